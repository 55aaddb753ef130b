using Bubbles.Grid;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Maths;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>Items that never drop off the grid: when they lose their hold they move, one by one, to a free cell.</summary>
public sealed class RelocatingGridItemsConfig
{
    public GridItemTypeList Types { get; } = new(GridItemTypes.Creatures.Concat(GridItemTypes.Fruits));

    public bool IsRelocating(GridItemType gridItemType) => Types.Contains(gridItemType);
}

/// <summary>Items that move to a free cell together with everything in their cell when they lose their hold.</summary>
public sealed class RelocatingGroupConfig
{
    public GridItemTypeList Types { get; } = new(GridItemTypes.Boxes);

    public bool IsNonFallingGroup(GridItemType gridItemType) => Types.Contains(gridItemType);
}

/// <summary>
/// A falling box moves, with the items of its cell that are not destroyed (covers stay in the fall), to a random free
/// cell next to what stays. Rebuilds its moves on every pass from the step's falls, and drops the creature moves of
/// the pass before, which the next rule rebuilds after it. A box cell that finds no cell left keeps falling.
/// </summary>
public sealed class RelocateNonFallingGroupMatcher : IBubbleMatcher
{
    private readonly RelocatingGroupConfig _relocatingGroupConfig;
    private readonly RelocatingGridItemsConfig _relocatingGridItemsConfig;
    private readonly IGridItemsFinder<Vector2Int> _placesToSnapFinder;
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;

    public RelocateNonFallingGroupMatcher(RelocatingGroupConfig relocatingGroupConfig, RelocatingGridItemsConfig relocatingGridItemsConfig,
        [Inject(Id = Finders.PlacesToSnap)] IGridItemsFinder<Vector2Int> placesToSnapFinder, DestroyableBubblesConfig destroyableBubblesConfig)
    {
        _relocatingGroupConfig = relocatingGroupConfig ?? throw new ArgumentNullException(nameof(relocatingGroupConfig));
        _relocatingGridItemsConfig = relocatingGridItemsConfig ?? throw new ArgumentNullException(nameof(relocatingGridItemsConfig));
        _placesToSnapFinder = placesToSnapFinder ?? throw new ArgumentNullException(nameof(placesToSnapFinder));
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.RelocateNonFallingGroupMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        context.RemoveActions(BubbleActionType.RelocateGroup);
        // The creature moves of an earlier pass are stale until the next rule redoes them: left in, the free-cell
        // finder would count their targets as standing items and could send a box next to where nothing will hang.
        context.RemoveActions(BubbleActionType.Relocate);
        var falls = context.GetFallingActions();
        if (falls.Count == 0) return;
        var model = context.GameFieldRepository;
        var view = model.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);

        var boxCells = new OrderedSet<Vector2Int>();
        foreach (var id in falls.GetGridItemIds())
            if (_relocatingGroupConfig.IsNonFallingGroup(view.GetType(id))) boxCells.Add(model.GetCoordinate(id));
        if (boxCells.Count == 0) return;

        var destroyed = context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: true).GetGridItemIds();
        var stacks = new List<List<GridItemId>>(boxCells.Count);
        var moving = new List<GridItemId>();
        foreach (var cell in boxCells)
        {
            var stack = new List<GridItemId>();
            foreach (var item in view.GetGridItems(cell))
                if (!destroyed.Contains(item.GridItemId)) stack.Add(item.GridItemId);
            stacks.Add(stack);
            foreach (var item in model.GetGridItems(cell))
                if (!destroyed.Contains(item.GridItemId)) moving.Add(item.GridItemId);
        }
        // Every box cell waits for the items around all of them, as one.
        var triggers = view.GetSurroundingGridItems(moving).GetGridItemIds().ToList();

        var candidates = Candidates(context, view);
        var used = new List<Vector2Int>();
        var relocated = new List<GridItemId>();
        foreach (var stack in stacks)
        {
            if (!TryGetFree(candidates, used, out var target))
            {
                // The finder now also sees the moves added so far.
                candidates = Candidates(context, view);
                if (!TryGetFree(candidates, used, out target))
                {
                    Log.Warning($"RelocateNonFallingGroupMatcher: no free cell left, the box cell keeps falling, " +
                                $"GridItemIds=\"{string.Join(",", stack)}\", used=\"{used.Count}\"");
                    continue;
                }
            }
            context.AddAction(new RelocateGroupActionVo(triggers, stack, target));
            used.Add(target);
            relocated.AddRange(stack);
        }
        if (relocated.Count > 0) context.RemoveFromFallingActions(relocated);
    }

    private List<Vector2Int> Candidates(BubblesActionsAnalyzeContext context, IBubblesGameFieldRepository view) =>
        _placesToSnapFinder.SelectAll(new AnalyzeContextStepChanges(context, _destroyableBubblesConfig), view).Shuffle().ToList();

    private static bool TryGetFree(List<Vector2Int> candidates, List<Vector2Int> used, out Vector2Int target)
    {
        foreach (var cell in candidates)
        {
            if (used.Contains(cell)) continue;
            target = cell;
            return true;
        }
        target = default;
        return false;
    }
}

/// <summary>
/// A falling creature or fruit moves to a random free cell next to what stays, each to its own cell. Adjacent movers
/// never wait for each other: each waits for the items around its whole cluster. Rebuilds its moves on every pass from
/// the step's falls, so it runs after the box rule and also settles the waits between the two. An item that finds no
/// cell left keeps falling. Reuses its lists, so it is not re-entrant.
/// </summary>
public sealed class RelocateNonFallingGridItemsMatcher : IBubbleMatcher
{
    private readonly RelocatingGridItemsConfig _nonFallingBubbleConfig;
    private readonly IGridItemsFinder<Vector2Int> _placesToSnapFinder;
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly List<Vector2Int> _possibleCoordinates = new();
    private readonly List<GridItemId> _expectedToRelocateGridItemIds = new();
    private readonly List<GridItemId> _nonFallingGridItemIds = new();
    private readonly List<Vector2Int> _usedCoordinates = new();

    public RelocateNonFallingGridItemsMatcher(RelocatingGridItemsConfig nonFallingBubbleConfig,
        [Inject(Id = Finders.PlacesToSnap)] IGridItemsFinder<Vector2Int> placesToSnapFinder, DestroyableBubblesConfig destroyableBubblesConfig)
    {
        _nonFallingBubbleConfig = nonFallingBubbleConfig ?? throw new ArgumentNullException(nameof(nonFallingBubbleConfig));
        _placesToSnapFinder = placesToSnapFinder ?? throw new ArgumentNullException(nameof(placesToSnapFinder));
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.RelocateNonFallingGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        context.RemoveActions(BubbleActionType.Relocate);
        _possibleCoordinates.Clear();
        _expectedToRelocateGridItemIds.Clear();
        _usedCoordinates.Clear();
        var falls = context.GetFallingActions();
        if (falls.Count == 0) return;
        var view = context.GameFieldRepository.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        foreach (var fall in falls)
            foreach (var id in fall.GridItemIds)
                if (_nonFallingBubbleConfig.IsRelocating(view.GetType(id))) _expectedToRelocateGridItemIds.Add(id);
        if (_expectedToRelocateGridItemIds.Count == 0) return;

        // Cells the box rule took in this pass are not free either.
        _usedCoordinates.AddRange(context.GetRelocatingActionsCoordinates());
        var relocated = new List<GridItemId>();
        var index = 0;
        foreach (var id in _expectedToRelocateGridItemIds)
        {
            if (!TryGetTarget(context, view, ref index, out var target))
            {
                Log.Warning($"RelocateNonFallingGridItemsMatcher: no free cell left, the item keeps falling, GridItemId=\"{id}\", " +
                            $"used=\"{_usedCoordinates.Count}\"");
                continue;
            }
            context.AddAction(new RelocateBubbleActionVo(ClusterSurroundings(view, id), id, new List<Vector2Int> { target }));
            _usedCoordinates.Add(target);
            relocated.Add(id);
        }
        if (relocated.Count > 0) context.RemoveFromFallingActions(relocated);
        context.BreakRelocationTriggerCycles();
    }

    // The next candidate of the shuffled fill; a used-up fill is refilled once (the finder then sees the moves so far).
    private bool TryGetTarget(BubblesActionsAnalyzeContext context, IBubblesGameFieldRepository view, ref int index, out Vector2Int target)
    {
        var refilled = false;
        while (true)
        {
            while (index < _possibleCoordinates.Count)
            {
                target = _possibleCoordinates[index++];
                if (!_usedCoordinates.Contains(target)) return true;
            }
            if (refilled)
            {
                target = default;
                return false;
            }
            _possibleCoordinates.Clear();
            _possibleCoordinates.AddRange(_placesToSnapFinder.SelectAll(new AnalyzeContextStepChanges(context, _destroyableBubblesConfig), view).Shuffle());
            index = 0;
            refilled = true;
        }
    }

    // The items around the cluster of adjacent movers that holds the item.
    private List<GridItemId> ClusterSurroundings(IBubblesGameFieldRepository view, GridItemId gridItemId)
    {
        var cluster = _nonFallingGridItemIds;
        cluster.Clear();
        cluster.Add(gridItemId);
        while (true)
        {
            var grown = false;
            foreach (var item in view.GetSurroundingGridItems(cluster).ToList())
            {
                if (!_expectedToRelocateGridItemIds.Contains(item.GridItemId) || !_nonFallingBubbleConfig.IsRelocating(item.GridItemType)) continue;
                cluster.Add(item.GridItemId);
                grown = true;
            }
            if (!grown) break;
        }
        return view.GetSurroundingGridItems(cluster).GetGridItemIds().ToList();
    }
}

public static class RelocationTriggerCycles
{
    /// <summary>
    /// Moves of one step must not wait for each other's items: a box cell next to a moving creature names the creature
    /// among its triggers and the creature names the box, and playback would start neither. Every trigger that is an
    /// item moved in the step is replaced by the triggers of the move that carries it (followed on as far as it goes),
    /// so each move waits only for items that other actions play.
    /// </summary>
    public static void BreakRelocationTriggerCycles(this BubblesActionsAnalyzeContext context)
    {
        var moves = new List<BubblesActionVo>(context.GetActions(BubbleActionType.Relocate));
        moves.AddRange(context.GetActions(BubbleActionType.RelocateGroup));
        if (moves.Count < 2) return;
        var mover = new Dictionary<GridItemId, BubblesActionVo>();
        foreach (var move in moves)
            foreach (var id in move.GridItemIds) mover[id] = move;

        var replacements = new List<(BubblesActionVo Move, List<GridItemId> Triggers)>();
        foreach (var move in moves)
        {
            var waits = false;
            foreach (var id in move.TriggeredGridItemIds) waits |= mover.ContainsKey(id);
            if (!waits) continue;
            var triggers = new OrderedSet<GridItemId>();
            var visited = new HashSet<BubblesActionVo>(ReferenceEqualityComparer.Instance) { move };
            Expand(move);
            replacements.Add((move, triggers.ToList()));

            void Expand(BubblesActionVo from)
            {
                foreach (var id in from.TriggeredGridItemIds)
                {
                    if (!mover.TryGetValue(id, out var carrier)) triggers.Add(id);
                    else if (visited.Add(carrier)) Expand(carrier);
                }
            }
        }

        foreach (var (move, triggers) in replacements)
        {
            // Typed as the base: a group move would otherwise convert implicitly to its per-item form.
            BubblesActionVo replacement = move switch
            {
                RelocateBubbleActionVo relocate => new RelocateBubbleActionVo(triggers, relocate.GridItemIds, relocate.NewGridCoordinates),
                RelocateGroupActionVo group => (BubblesActionVo)new RelocateGroupActionVo(triggers, group.GridItemIds, group.NewCoordinates[0]),
                _ => throw new InvalidOperationException($"RelocationTriggerCycles: not a move, action=\"{move}\""),
            };
            replacement.Order = move.Order;
            context.ReplaceAction(move, replacement);
        }
    }
}
