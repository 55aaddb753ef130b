using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Core;
using Engine.Maths;

namespace Bubbles.Level;

/// <summary>
/// Where the lead-up marker is: its cell (or the cell it is flying to), and the cell the current climb step aims at.
/// The marker's cell starts far below every row, so no row test succeeds before the marker is placed.
/// </summary>
public sealed class LeadUpModel
{
    public static readonly Vector2Int Unplaced = new(int.MaxValue, int.MaxValue);

    public ObservableValue<Vector2Int> LeadUpGridPosition { get; } = new(Unplaced);

    /// <summary>Drives the pop zone and the grid scroll.</summary>
    public Vector2Int LeadUpTargetGridPosition { get; set; }
}

/// <summary>The lead-up marker's tuning: how many rows stay visible above its target, and its look.</summary>
public sealed class LeadUpSettings
{
    public int VisibleAmountOfRows { get; init; } = 4;
}

/// <summary>Plans the marker's climb: from a start cell, the chain of free cells to the highest one it can reach.</summary>
public sealed class LeadUpNavigator
{
    private readonly IBubbleViewsRepository _views;
    private readonly IBubbleGameSettings _settings;
    private readonly BreadthSearch _breadthSearch;

    public LeadUpNavigator(IBubbleViewsRepository bubbleViewsRepository, IBubbleGameSettings bubbleGameSettings)
    {
        _views = bubbleViewsRepository ?? throw new ArgumentNullException(nameof(bubbleViewsRepository));
        _settings = bubbleGameSettings ?? throw new ArgumentNullException(nameof(bubbleGameSettings));
        _breadthSearch = new BreadthSearch(bubbleGameSettings);
    }

    /// <summary>The lowest occupied row.</summary>
    public int MaxRow
    {
        get
        {
            var max = 0;
            foreach (var (coordinate, cell) in _views.GlobalStorage)
                if (cell.Count > 0 && coordinate.Y > max) max = coordinate.Y;
            return max;
        }
    }

    /// <summary>
    /// Free cells count, and so does the ceiling. A cell whose views are all popping counts as free: the climb is
    /// planned when the move's pops have reached their sync part, before their views have left the grid.
    /// </summary>
    public GameFieldGrid CreateGrid(bool ceilingOnBottom) => new(null, _settings.RowBubbleCount, cell =>
    {
        var views = _views.Get(cell);
        if (IsFree(views)) return true;
        return (ceilingOnBottom ? views[0] : views[^1]).Type == GridItemType.Ceiling;
    });

    public bool IsFree(Vector2Int cell) => IsFree(_views.Get(cell));

    private static bool IsFree(IReadOnlyList<IBubbleView> views)
    {
        foreach (var view in views)
            if (!view.IsPopping) return false;
        return true;
    }

    /// <summary>The path upward, beginning with the first step after the start; empty when nothing higher is reachable.</summary>
    public List<Vector2Int> FindPath(Vector2Int startPosition)
    {
        var any = false;
        foreach (var cell in _views.GlobalStorage.Values)
            if (!IsFree(cell)) { any = true; break; }
        if (!any) return new List<Vector2Int>();

        var grid = CreateGrid(ceilingOnBottom: false);
        var reachable = _breadthSearch.GetReachableList(grid, startPosition);
        var goal = reachable[0];
        foreach (var cell in reachable)
            if (cell.Y < goal.Y) goal = cell;

        var search = new AStarSearch(grid, startPosition, goal);
        var cameFrom = search.SearchPaths();
        var minRow = int.MaxValue;
        foreach (var cell in cameFrom.Keys)
            if (cell.Y < minRow) minRow = cell.Y;
        return minRow < startPosition.Y ? search.DeconstructPath() : new List<Vector2Int>();
    }
}

/// <summary>
/// Lead-up levels: the bubble container scrolls so that the marker's target row is the L-th visible row, never
/// further down than an ordinary level would and never above the top. The pop zone starts each scroll itself.
/// </summary>
public sealed class LeadUpTargetProvider : IGirdTargetProvider
{
    private readonly LeadUpModel _model;
    private readonly LeadUpSettings _leadUpSettings;
    private readonly IBubbleGameSettings _settings;
    private readonly IBubbleViewsRepository _views;

    public LeadUpTargetProvider(LeadUpModel model, LeadUpSettings leadUpSettings, IBubbleGameSettings settings, IBubbleViewsRepository views)
    {
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _leadUpSettings = leadUpSettings ?? throw new ArgumentNullException(nameof(leadUpSettings));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _views = views ?? throw new ArgumentNullException(nameof(views));
    }

    public float MaxDuration => 2f;

    public float GetTargetY() => _settings.BubbleRowHeight * TargetRow(
        _model.LeadUpTargetGridPosition.Y, _views.GetMaxGridY(), _settings.VisibleAmountOfRows, _leadUpSettings.VisibleAmountOfRows);

    /// <summary>The first visible row for a target row T, lowest occupied row M, V visible rows and L rows down to the target.</summary>
    public static int TargetRow(int t, int m, int v, int l) => Math.Max(Math.Min(t + v - l, m) - v + 1, 0);

    public IReadOnlyCollection<string> GetEventNames() => Array.Empty<string>();
}
