/*
 * Decides which grid cells to mark for the bubble being aimed, with one strategy per group of
 * bubble types. The provider asks the strategies which of them supports a type and insists on a
 * single answer; the edge presenter then passes that strategy a snap cell and gets cells back.
 * Most answers follow from the snap cell and the grid, so the presenter can cache them. The column
 * booster follows the heading instead, so its type is on the ignore list and it limits its own
 * recalculation.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Maths;

namespace Bubbles.Shooter;

/// <summary>Which cells to mark while the player aims the front bubble of one kind at a snap cell.</summary>
public interface IAimHighlighter
{
    /// <summary>
    /// Asked when the front bubble changes, before any cells are requested. An implementation may
    /// remember the type here, as ChargeableBoosterHighlighter does.
    /// </summary>
    bool IsStrategyForType(GridItemType gridItemType);
    IEnumerable<Vector2Int> GetHighlightGridPositions(Vector2Int snapPosition);
}

public interface IAimHighlighterProvider
{
    IAimHighlighter GetAimHighlighter(GridItemType gridItemType);
}

public sealed class AimHighlightProvider : IAimHighlighterProvider
{
    private readonly IReadOnlyList<IAimHighlighter> _highlighters;

    public AimHighlightProvider(IReadOnlyList<IAimHighlighter> highlighters) => _highlighters = highlighters ?? throw new ArgumentNullException(nameof(highlighters));

    /// <summary>
    /// A type must be claimed by exactly one highlighter: none or several throws. A new shooter
    /// bubble type therefore needs a highlighter that supports it, and no overlap with the others.
    /// </summary>
    public IAimHighlighter GetAimHighlighter(GridItemType gridItemType)
    {
        // ToList asks each highlighter once, which matters because the question can change a
        // highlighter's state.
        var found = _highlighters.Where(h => h.IsStrategyForType(gridItemType)).ToList();
        if (found.Count == 1) return found[0];
        if (found.Count == 0)
            throw new NotImplementedException($"Highlighter is not implemented,GridItemType=\"{gridItemType.ToText()}\"");
        throw new ArgumentException(
            $"Few highlighter implementations found but expected single,GridItemType=\"{gridItemType.ToText()}\", supportedStrategies=\"{string.Join(",", found.Select(h => h.GetType().FullName))}\"");
    }
}

/// <summary>The kinds whose marks depend on the heading, not on the snap cell, so they are never cached per cell.</summary>
public sealed class IgnoreHighlightCachingConfig
{
    /// <summary>
    /// A type whose cells can change while the snap cell stays the same belongs here; otherwise the
    /// presenter would repeat the first result for that cell until the gesture ends.
    /// </summary>
    public IReadOnlyList<GridItemType> IgnoreList { get; } = new GridItemTypeList(GridItemType.ColumnBlastBooster);

    public bool IsIgnore(GridItemType gridItemType) => IgnoreList.Contains(gridItemType);
}

/// <summary>A plain colour bubble marks the cell it will snap into.</summary>
public sealed class SnapPositionHighlighter : IAimHighlighter
{
    public IReadOnlyList<GridItemType> SupportedGridItemTypes { get; } = GridItemTypes.Colors.ToList();

    public bool IsStrategyForType(GridItemType gridItemType) => SupportedGridItemTypes.Contains(gridItemType);

    public IEnumerable<Vector2Int> GetHighlightGridPositions(Vector2Int snapPosition) => new[] { snapPosition };
}

/// <summary>The line blast marks the whole row it hits.</summary>
public sealed class LineBlastBoosterHighlighter : IAimHighlighter
{
    private readonly IBubbleGameSettings _settings;

    public LineBlastBoosterHighlighter(IBubbleGameSettings settings) => _settings = settings ?? throw new ArgumentNullException(nameof(settings));

    public bool IsStrategyForType(GridItemType gridItemType) => gridItemType == GridItemType.LineBlastBooster;

    public IEnumerable<Vector2Int> GetHighlightGridPositions(Vector2Int snapPosition)
    {
        // Odd rows hold one bubble fewer. With a RowBubbleCount of 11, row 4 yields x from 0 to 10
        // and row 5 yields x from 0 to 9.
        var count = _settings.RowBubbleCount - (snapPosition.Y & 1);
        for (var i = 0; i < count; i++) yield return new Vector2Int(i, snapPosition.Y);
    }
}

/// <summary>The chargeable booster (radius 2) and the circle blast (radius 1) mark the rings around the snap cell.</summary>
public sealed class ChargeableBoosterHighlighter : IAimHighlighter
{
    private readonly CircleBlastBubblesConfig _config;
    /// <summary>
    /// One instance serves two types, and the request for cells carries no type, so the last
    /// supported type asked about chooses the radius.
    /// </summary>
    private GridItemType _lastType = GridItemType.ChargeableBooster;

    public ChargeableBoosterHighlighter(CircleBlastBubblesConfig config) => _config = config ?? throw new ArgumentNullException(nameof(config));

    public bool IsStrategyForType(GridItemType gridItemType)
    {
        // Other types return before the assignment, so asking about them leaves the remembered
        // type alone.
        if (gridItemType is not (GridItemType.ChargeableBooster or GridItemType.CircleBlast)) return false;
        _lastType = gridItemType;
        return true;
    }

    public IEnumerable<Vector2Int> GetHighlightGridPositions(Vector2Int snapPosition) =>
        BubbleGridUtils.GridCoordinatesInRadius(snapPosition, _config.Size(_lastType));
}

/// <summary>The multicolour booster marks the items it would pop when it hits the item in the snap cell.</summary>
public sealed class MatchHighlighter : IAimHighlighter
{
    private readonly IBubbleGameSettings _settings;
    private readonly IBubbleViewsRepository _views;
    private readonly MulticolorBoosterMatcher _matcher;

    public MatchHighlighter(IBubbleGameSettings settings, IBubbleViewsRepository views, MulticolorBoosterMatcher matcher)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _matcher = matcher ?? throw new ArgumentNullException(nameof(matcher));
    }

    public bool IsStrategyForType(GridItemType gridItemType) => gridItemType == GridItemType.MultiColorBooster;

    public IEnumerable<Vector2Int> GetHighlightGridPositions(Vector2Int snapPosition)
    {
        var cells = new List<Vector2Int>();
        var top = _views.GetTop(snapPosition);
        // An empty snap cell, an item without a coordinate or one off the grid skips the matcher
        // and leaves the list empty for the fallback below.
        if (top != null && _views.TryGetCoordinate(top.Id, out var at) && BubbleGridUtils.IsGridCoordinate(at))
        {
            // The game field is rebuilt from the views on each call; the presenter's cache spares
            // that work for cells already visited in the gesture.
            var context = new BubblesActionsAnalyzeContext(BubblesUtils.CreateGameField(_settings, _views));
            // Items the matcher names but the repository cannot place are left out.
            foreach (var id in _matcher.BubblesActionVos(top.Id, context).GridItemIds)
                if (_views.TryGetCoordinate(id, out var cell)) cells.Add(cell);
        }
        // The result is never empty, so the player still sees where the shot lands when nothing
        // would match.
        if (cells.Count == 0) cells.Add(snapPosition);
        return cells;
    }
}

/// <summary>
/// The column booster marks the occupied cells beside its beam along the current heading. Asked every frame while
/// aiming, it recomputes only every sixth request.
/// </summary>
public sealed class ColumnBoosterHighlighter : IAimHighlighter
{
    public const int RecalculateEvery = 6;

    private readonly IColumnBoosterHelper _helper;
    private readonly IBubbleViewsRepository _views;
    /// <summary>
    /// Reused between calls and handed out directly, so a caller that keeps the result must copy
    /// it.
    /// </summary>
    private readonly OrderedSet _gridPositions = new();
    private int _movedCount;

    public ColumnBoosterHighlighter(IColumnBoosterHelper helper, IBubbleViewsRepository views)
    {
        _helper = helper ?? throw new ArgumentNullException(nameof(helper));
        _views = views ?? throw new ArgumentNullException(nameof(views));
    }

    public bool IsStrategyForType(GridItemType gridItemType) => gridItemType == GridItemType.ColumnBlastBooster;

    public IEnumerable<Vector2Int> GetHighlightGridPositions(Vector2Int snapPosition)
    {
        // The count starts at 0, so requests 1 to 6 return the list as it stands, request 7
        // computes it, and the next computations come at 13 and 19.
        if (_movedCount >= RecalculateEvery)
        {
            _movedCount = 0;
            _gridPositions.Clear();
            // The filter accepts cells that have a top item other than the ceiling.
            foreach (var cell in _helper.GetGridPositions(c => _views.GetTop(c) is { } top && top.Type != GridItemType.Ceiling))
                _gridPositions.Add(cell);
        }
        _movedCount++;
        return _gridPositions.Items;
    }

    /// <summary>
    /// Keeps cells in the order first added and drops repeats, so a cell gets one mark and equal
    /// results compare equal in the presenter's ordered check.
    /// </summary>
    private sealed class OrderedSet
    {
        private readonly HashSet<Vector2Int> _set = new();
        public List<Vector2Int> Items { get; } = new();
        public void Add(Vector2Int cell) { if (_set.Add(cell)) Items.Add(cell); }
        public void Clear() { _set.Clear(); Items.Clear(); }
    }
}
