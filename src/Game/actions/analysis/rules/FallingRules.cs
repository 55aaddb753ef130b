using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Maths;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>
/// Which cells lose their hold when given items are destroyed. A kept cell holds when it lies in row 0 or keeps a pin;
/// everything connected to a holding cell through kept items stays. Only regions next to a destroyed cell are looked
/// at. The maps are allocated once and reused, so calls must not overlap and a result is read before the next call.
/// </summary>
public sealed class FallingBubblesChecker
{
    /// <summary>Rows the root map covers (0 to 61).</summary>
    public const int MappedRows = BreadthSearch.MappedRows;

    public static readonly List<KeyValuePair<IEnumerable<Vector2Int>, List<Vector2Int>>> Empty = new();

    private readonly RootNavigator _rootNavigator;
    private readonly Dictionary<Vector2Int, byte> _bubblesRootMap;
    private readonly OrderedSet<Vector2Int> _coordinates;
    private readonly List<Vector2Int> _destroyedCells = new();
    private readonly HashSet<Vector2Int> _destroyedSet = new();
    private readonly OrderedSet<Vector2Int> _startCells = new();
    private readonly HashSet<GridItemId> _destroyedIds = new();
    private readonly List<Vector2Int> _keptCells = new();

    public FallingBubblesChecker(RootNavigator rootNavigator, IBubbleGameSettings bubbleGameSettings)
    {
        _rootNavigator = rootNavigator ?? throw new ArgumentNullException(nameof(rootNavigator));
        ArgumentNullException.ThrowIfNull(bubbleGameSettings);
        var rowBubbleCount = bubbleGameSettings.RowBubbleCount;
        _bubblesRootMap = new Dictionary<Vector2Int, byte>(rowBubbleCount * 60);
        _coordinates = new OrderedSet<Vector2Int>(rowBubbleCount * MappedRows);
        for (var y = 0; y < MappedRows; y++)
            for (var x = 0; x < rowBubbleCount - (y & 1); x++)
            {
                var cell = new Vector2Int(x, y);
                _bubblesRootMap[cell] = RootNavigator.NotRoot;
                _coordinates.Add(cell);
            }
    }

    /// <summary>
    /// The groups that fall: per group the destroyed cells next to where it was found, and its cells by row then column.
    /// The list is the navigator's (or <see cref="Empty"/>) and is overwritten by the next call.
    /// </summary>
    /// <exception cref="ArgumentException">When the model holds items below the last row the flood reaches.</exception>
    public List<KeyValuePair<IEnumerable<Vector2Int>, List<Vector2Int>>> GetFallingGridItemIds(
        IBubblesGameFieldRepository repository, IReadOnlyCollection<GridItemId> gridItemIdsToDestroy)
    {
        ArgumentNullException.ThrowIfNull(repository);
        ArgumentNullException.ThrowIfNull(gridItemIdsToDestroy);
        // Only cells this checker marked kept can hold another state (the flood enters no others), so resetting
        // those resets the whole map.
        foreach (var cell in _keptCells) _bubblesRootMap[cell] = RootNavigator.NotRoot;
        _keptCells.Clear();
        _destroyedCells.Clear();
        _destroyedSet.Clear();
        _destroyedIds.Clear();
        foreach (var id in gridItemIdsToDestroy) _destroyedIds.Add(id);

        var anyKept = false;
        foreach (var cell in repository.GridItemsPerCoordinateStorage)
        {
            var layers = cell.Value;
            if (layers.Count == 0) continue;
            var kept = false;
            var pinned = false;
            for (var i = 0; i < layers.Count; i++)
            {
                if (_destroyedIds.Contains(layers[i].GridItemId)) continue;
                kept = true;
                if (GridItemTypes.Pins.Contains(layers[i].GridItemType)) pinned = true;
            }
            var coordinate = cell.Key;
            if (!kept)
            {
                _destroyedCells.Add(coordinate);
                _destroyedSet.Add(coordinate);
                continue;
            }
            // Rows above the grid (the ceiling) are not part of the flood; rows below it cannot be flooded at all.
            if (coordinate.Y < 0) continue;
            if (coordinate.Y > GameFieldGrid.LastRow)
                throw new ArgumentException(
                    $"FallingBubblesChecker: the grid is taller than the rows that can fall, coordinate=\"{coordinate}\", " +
                    $"lastRow=\"{GameFieldGrid.LastRow}\"", nameof(repository));
            if (!_bubblesRootMap.ContainsKey(coordinate)) continue;
            _bubblesRootMap[coordinate] = coordinate.Y == 0 || pinned ? RootNavigator.Root : RootNavigator.NotWatched;
            _keptCells.Add(coordinate);
            anyKept = true;
        }
        if (!anyKept) return Empty;

        _startCells.Clear();
        foreach (var destroyed in _destroyedCells)
            foreach (var neighbor in BubbleGridUtils.NeighborsGridCoordinates(destroyed))
                if (BubbleGridUtils.IsGridCoordinate(neighbor) && !_destroyedSet.Contains(neighbor)) _startCells.Add(neighbor);

        return _rootNavigator.GetNotConnectedGroups(_bubblesRootMap, _startCells, _destroyedSet);
    }
}

/// <summary>Rebuilds the step's falls from scratch on every pass, so they always match the final set of destroyed items.</summary>
public sealed class FallingBubblesMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly FallingBubblesChecker _fallingBubblesChecker;

    // The last pass: on a re-run of the same step with the same destroyed items and its falls untouched, the rebuild
    // would make the very same falls, so the flood is skipped.
    private BubblesActionsAnalyzeContext? _lastContext;
    private readonly List<GridItemId> _lastDestroyed = new();
    private readonly List<BubblesActionVo> _lastFalls = new();

    public FallingBubblesMatcher(DestroyableBubblesConfig destroyableBubblesConfig, FallingBubblesChecker fallingBubblesChecker)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _fallingBubblesChecker = fallingBubblesChecker ?? throw new ArgumentNullException(nameof(fallingBubblesChecker));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.FallingBubblesMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var destroyed = context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: true).GetGridItemIds();
        if (IsRepeat(context, destroyed))
        {
            // As a rebuild would: the same falls, moved to the end of the step's list.
            foreach (var fall in _lastFalls) context.RemoveAction(fall);
            foreach (var fall in _lastFalls) context.AddAction(fall);
            return;
        }

        context.RemoveActions(BubbleActionType.Fall);
        _lastContext = null;
        if (destroyed.Count == 0) return;

        var model = context.GameFieldRepository;
        _lastFalls.Clear();
        foreach (var group in _fallingBubblesChecker.GetFallingGridItemIds(model, destroyed))
        {
            var triggers = new List<GridItemId>();
            foreach (var item in model.GetGridItemIds(group.Key)) triggers.Add(item.GridItemId);
            var falling = new List<GridItemId>();
            foreach (var item in model.GetGridItemIds(group.Value))
                if (!destroyed.Contains(item.GridItemId)) falling.Add(item.GridItemId);
            var action = new FallBubbleActionVo(triggers, falling);
            context.AddAction(action);
            _lastFalls.Add(action);
        }
        _lastContext = context;
        _lastDestroyed.Clear();
        _lastDestroyed.AddRange(destroyed);
    }

    private bool IsRepeat(BubblesActionsAnalyzeContext context, OrderedSet<GridItemId> destroyed)
    {
        if (!ReferenceEquals(context, _lastContext) || destroyed.Count != _lastDestroyed.Count) return false;
        var i = 0;
        foreach (var id in destroyed)
            if (!id.Equals(_lastDestroyed[i++])) return false;
        var falls = context.AnyOrderActionsPerActionType[BubbleActionType.Fall];
        if (falls.Count != _lastFalls.Count) return false;
        for (var j = 0; j < falls.Count; j++)
            if (!ReferenceEquals(falls[j], _lastFalls[j]) || falls[j].Order != context.Order || falls[j].IsMatch) return false;
        return true;
    }
}

/// <summary>Items of these types pop instead of falling.</summary>
public sealed class DestroyableFallingGridItemsConfig
{
    public DestroyableFallingGridItemsConfig() => Types = new GridItemTypeList(GridItemType.Poisoned);

    public GridItemTypeList Types { get; }

    public bool IsDestroyNonFalling(GridItemType gridItemType) => Types.Contains(gridItemType);
}

/// <summary>
/// Falling poisoned items pop (triggered like their fall); the new pop makes the step run again, and the falls are
/// then rebuilt without them.
/// </summary>
public sealed class DestroyFallingGridItemsMatcher : IBubbleMatcher
{
    private readonly DestroyableFallingGridItemsConfig _destroyableFallingGridItemsConfig;

    public DestroyFallingGridItemsMatcher(DestroyableFallingGridItemsConfig destroyableFallingGridItemsConfig)
    {
        _destroyableFallingGridItemsConfig = destroyableFallingGridItemsConfig
            ?? throw new ArgumentNullException(nameof(destroyableFallingGridItemsConfig));
        _popping = new GridTypePresence(destroyableFallingGridItemsConfig.Types);
    }

    private readonly GridTypePresence _popping;

    public int Order => (int)BubbleMatchersExecutionOrder.DestroyFallingGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var falls = context.GetActions(BubbleActionType.Fall);
        if (falls.Count == 0 || !_popping.In(context.GameFieldRepository)) return;
        var model = context.GameFieldRepository;
        var pops = new List<BubblesActionVo>();
        foreach (var id in falls.GetGridItemIds())
        {
            if (!_destroyableFallingGridItemsConfig.IsDestroyNonFalling(model.Get(id).GridItemType)) continue;
            pops.Add(new PopBubbleActionVo(FirstFallHolding(falls, id).TriggeredGridItemIds, id));
        }
        foreach (var pop in pops) context.AddAction(pop);
    }

    private static BubblesActionVo FirstFallHolding(IReadOnlyList<BubblesActionVo> falls, GridItemId id)
    {
        for (var i = 0; i < falls.Count; i++)
            foreach (var candidate in falls[i].GridItemIds)
                if (candidate.Equals(id)) return falls[i];
        throw new InvalidOperationException($"DestroyFallingGridItemsMatcher: no fall holds the item, GridItemId=\"{id}\"");
    }
}
