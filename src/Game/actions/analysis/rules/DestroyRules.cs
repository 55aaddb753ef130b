using Bubbles.Grid;
using Bubbles.Toolkit;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>Special items that go off when they are the shot or lie on top of a cell next to it.</summary>
public sealed class DestroyNeighborsOfTriggeredGridItemsConfig
{
    public DestroyNeighborsOfTriggeredGridItemsConfig() =>
        Types = new GridItemTypeList(GridItemTypes.Rockets.Concat(GridItemTypes.Cannons).Concat(GridItemTypes.Potions)
            .Concat(GridItemTypes.CircleBlasts).Append(GridItemType.Egg));

    public GridItemTypeList Types { get; }

    public bool Match(GridItemType gridItemType) => Types.Contains(gridItemType);
}

/// <summary>Items that match like a shot after they took a colour, unless their cell carries a restricted layer.</summary>
public sealed class DestroyJustChangedGridItemTypeMatchesGridItemsConfig
{
    public GridItemTypeList Types { get; } = new(GridItemType.Clone);
    public GridItemTypeList RestrictedTypes { get; } = new(GridItemType.Poisoned);

    public bool Match(GridItemType gridItemType) => Types.Contains(gridItemType);

    public bool AllowToMatch(GridItemType gridItemType) => !RestrictedTypes.Contains(gridItemType);
}

/// <summary>Items that cannot stay in a cell once everything else of the cell is gone.</summary>
public sealed class DestroyJustLostSameCoordinateGridItemsConfig
{
    private readonly GridItemTypeList _types = new(new[] { GridItemType.GolemOpened, GridItemType.GolemClosed, GridItemType.Poisoned }
        .Concat(GridItemTypes.Pins).Concat(GridItemTypes.Hats));

    public GridItemTypeList Types => _types;

    public bool Match(GridItemType gridItemType) => _types.Contains(gridItemType);
}

/// <summary>Items that pop once none of their neighbours stays.</summary>
public sealed class DestroyJustLostNeighborsGridItemsConfig
{
    public GridItemTypeList Types { get; } = new(GridItemTypes.Pins);
}

/// <summary>Items that are all destroyed together when nothing but such items is left on the grid.</summary>
public sealed class DestroyLeftOnlyGridItemsConfig
{
    public DestroyLeftOnlyGridItemsConfig() =>
        Types = new GridItemTypeList(GridItemTypes.Creatures.Concat(GridItemTypes.Fruits).Concat(GridItemTypes.Hats)
            .Concat(GridItemTypes.Boxes).Append(GridItemType.Clone));

    public GridItemTypeList Types { get; }

    public bool Match(GridItemType gridItemType) => Types.Contains(gridItemType);
}

/// <summary>What the rule for changing clones asks of the spreading configuration: which changing types lose their poison.</summary>
public interface IChangeTypeOriginDestroyConfig
{
    /// <summary>An item of this type that changes type takes the poison of its cell with it.</summary>
    bool IsNeedToDestroyFromOriginChangeType(GridItemType gridItemType);
}

/// <summary>A shot that lands with nothing at all around it pops itself.</summary>
public sealed class DestroyHaveNoNeighborsTriggeredGridItemsMatcher : IBubbleMatcher
{
    public int Order => (int)BubbleMatchersExecutionOrder.HaveNoNeighborsTriggeredBubblesMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var triggers = context.GetTriggeredActions();
        if (triggers.Count == 0) return;
        var model = context.GameFieldRepository;
        foreach (var id in triggers.GetGridItemIds())
        {
            if (context.IsHandledMatcherGridItemId(this, id)) return;
            if (model.GetNeighborGridItems(id).Any()) continue;
            context.AddAction(new PopBubbleActionVo(new[] { id }, id));
            context.HandledMatcherGridItemId(this, id);
        }
    }
}

/// <summary>Rockets, cannons, potions, circle blasts and eggs go off when they are the shot or on top next to it, once per step.</summary>
public sealed class DestroyNeighborsOfTriggeredGridItemsMatcher : IBubbleMatcher
{
    private readonly DestroyNeighborsOfTriggeredGridItemsConfig _destroyNeighborsOfTriggeredGridItemsConfig;

    public DestroyNeighborsOfTriggeredGridItemsMatcher(DestroyNeighborsOfTriggeredGridItemsConfig destroyNeighborsOfTriggeredGridItemsConfig) =>
        _destroyNeighborsOfTriggeredGridItemsConfig = destroyNeighborsOfTriggeredGridItemsConfig
            ?? throw new ArgumentNullException(nameof(destroyNeighborsOfTriggeredGridItemsConfig));

    public int Order => (int)BubbleMatchersExecutionOrder.DestroyNeighborsOfTriggeredGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var triggers = context.GetTriggeredActions();
        if (triggers.Count == 0) return;
        var view = context.GameFieldRepository.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        foreach (var trigger in triggers.GetGridItemIds())
        {
            TryDestroy(context, view.GetType(trigger), trigger, trigger);
            foreach (var neighbor in view.GetTopNeighborGridItems(trigger).ToList())
                TryDestroy(context, neighbor.GridItemType, neighbor.GridItemId, trigger);
        }
    }

    private void TryDestroy(BubblesActionsAnalyzeContext context, GridItemType type, GridItemId gridItemId, GridItemId trigger)
    {
        if (!_destroyNeighborsOfTriggeredGridItemsConfig.Match(type) || context.IsHandledMatcherGridItemId(this, gridItemId)) return;
        context.AddAction(new PopBubbleActionVo(new[] { trigger }, gridItemId));
        context.HandledMatcherGridItemId(this, gridItemId);
    }
}

/// <summary>A clone that took a colour in the previous step matches like a shot, unless poison lies in its cell.</summary>
public sealed class DestroyJustChangedGridItemTypeMatchesGridItemsMatcher : IBubbleMatcher
{
    private readonly ISameColorBubblesMatcher _sameColorBubblesMatcher;
    private readonly DestroyJustChangedGridItemTypeMatchesGridItemsConfig _destroyJustChangedGridItemTypeMatchesGridItemsConfig;

    public DestroyJustChangedGridItemTypeMatchesGridItemsMatcher(ISameColorBubblesMatcher sameColorBubblesMatcher,
        DestroyJustChangedGridItemTypeMatchesGridItemsConfig destroyJustChangedGridItemTypeMatchesGridItemsConfig)
    {
        _sameColorBubblesMatcher = sameColorBubblesMatcher ?? throw new ArgumentNullException(nameof(sameColorBubblesMatcher));
        _destroyJustChangedGridItemTypeMatchesGridItemsConfig = destroyJustChangedGridItemTypeMatchesGridItemsConfig
            ?? throw new ArgumentNullException(nameof(destroyJustChangedGridItemTypeMatchesGridItemsConfig));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.DestroyJustChangedGridItemTypeMatchesGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var previous = context.PreviousContext;
        if (previous == null || !previous.HasAnyActionWithCurrentOrder(BubbleActionType.ChangeGridItemType)) return;
        var config = _destroyJustChangedGridItemTypeMatchesGridItemsConfig;
        var before = previous.GameFieldRepository;
        var kept = new List<GridItemId>();
        foreach (var id in previous.GetChangeGridItemTypeActions().GetGridItemIds())
        {
            if (!context.GameFieldRepository.TryGetGridItem(id, out _) || !config.Match(before.GetType(id))) continue;
            if (context.IsHandledMatcherGridItemId(this, id)) continue;
            var allowed = true;
            foreach (var layer in before.GetSameCoordinateGridItems(id))
                allowed &= config.AllowToMatch(layer.GridItemType);
            if (allowed) kept.Add(id);
        }
        if (kept.Count == 0) return;
        context.AddActions(_sameColorBubblesMatcher.BubblesActionVos(kept, context));
        foreach (var id in kept) context.HandledMatcherGridItemId(this, id);
    }
}

/// <summary>
/// Golems, poison, pins and hats pop when every other item of their cell leaves in this step. Takes back and redoes
/// its pops on every pass, so they always follow what leaves.
/// </summary>
public sealed class DestroyJustLostSameCoordinateGridItemsMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly DestroyJustLostSameCoordinateGridItemsConfig _destroyJustLostSameCoordinateGridItemsConfig;

    public DestroyJustLostSameCoordinateGridItemsMatcher(DestroyableBubblesConfig destroyableBubblesConfig,
        DestroyJustLostSameCoordinateGridItemsConfig destroyJustLostSameCoordinateGridItemsConfig)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _destroyJustLostSameCoordinateGridItemsConfig = destroyJustLostSameCoordinateGridItemsConfig
            ?? throw new ArgumentNullException(nameof(destroyJustLostSameCoordinateGridItemsConfig));
        _clinging = new GridTypePresence(destroyJustLostSameCoordinateGridItemsConfig.Types);
    }

    private readonly GridTypePresence _clinging;

    public int Order => (int)BubbleMatchersExecutionOrder.DestroyJustLostSameCoordinateGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        context.RemoveActionOwnerActions(GetType());
        // Only items of the listed types can be left behind to pop.
        if (!_clinging.In(context.GameFieldRepository)) return;
        var leaving = context.GetGridItemIdsWillBeRemovedFromRepository(_destroyableBubblesConfig, includeSilent: true);
        if (leaving.Count == 0) return;
        var model = context.GameFieldRepository;
        var staying = new List<GridItem>();
        var pops = new List<BubblesActionVo>();
        foreach (var id in leaving)
        {
            staying.Clear();
            var lost = true;
            foreach (var item in model.GetSameCoordinateGridItems(id))
            {
                if (leaving.Contains(item.GridItemId)) continue;
                if (!_destroyJustLostSameCoordinateGridItemsConfig.Match(item.GridItemType)) lost = false;
                staying.Add(item);
            }
            if (!lost) continue;
            foreach (var item in staying) pops.Add(new PopBubbleActionVo(new[] { id }, item.GridItemId));
        }
        if (pops.Count == 0) return;
        context.AddActions(pops);
        context.AddActionOwnerActions(GetType(), pops);
    }
}

/// <summary>A snowflake pops once every item around it leaves in this step.</summary>
public sealed class DestroyJustLostNeighborsGridItemsMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly DestroyJustLostNeighborsGridItemsConfig _destroyJustLostNeighborsGridItemsConfig;

    public DestroyJustLostNeighborsGridItemsMatcher(DestroyableBubblesConfig destroyableBubblesConfig,
        DestroyJustLostNeighborsGridItemsConfig destroyJustLostNeighborsGridItemsConfig)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _destroyJustLostNeighborsGridItemsConfig = destroyJustLostNeighborsGridItemsConfig
            ?? throw new ArgumentNullException(nameof(destroyJustLostNeighborsGridItemsConfig));
        _pins = new GridTypePresence(destroyJustLostNeighborsGridItemsConfig.Types);
    }

    private readonly GridTypePresence _pins;

    public int Order => (int)BubbleMatchersExecutionOrder.DestroyJustLostNeighborsGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        if (!_pins.In(context.GameFieldRepository)) return;
        var leaving = context.GetGridItemIdsWillBeRemovedFromRepository(_destroyableBubblesConfig, includeSilent: true);
        if (leaving.Count == 0) return;
        var model = context.GameFieldRepository;
        foreach (var pin in model.GetGridItems(_destroyJustLostNeighborsGridItemsConfig.Types).ToList())
        {
            if (leaving.Contains(pin.GridItemId)) continue;
            var neighbors = new List<GridItemId>();
            var alone = true;
            foreach (var neighbor in model.GetNeighborGridItems(pin.GridItemId))
            {
                if (!leaving.Contains(neighbor.GridItemId)) alone = false;
                neighbors.Add(neighbor.GridItemId);
            }
            if (alone) context.AddAction(new PopBubbleActionVo(neighbors, pin.GridItemId));
        }
    }
}

/// <summary>
/// When only creatures, fruits, hats, boxes and clones are left after the step, they are all destroyed together in
/// this step, and taken out of the step's falls and moves. Uses reused sets, so it is not re-entrant.
/// </summary>
public sealed class DestroyLeftOnlyGridItemsMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly DestroyLeftOnlyGridItemsConfig _destroyLeftOnlyGridItemsConfig;
    private readonly HashSet<GridItemId> _gridItemIdsWillBeRemovedFromRepository = new();
    private readonly OrderedSet<GridItemId> _gridItemIdsWillRemainsAfterRemovesFromRepository = new();

    public DestroyLeftOnlyGridItemsMatcher(DestroyableBubblesConfig destroyableBubblesConfig, DestroyLeftOnlyGridItemsConfig destroyLeftOnlyGridItemsConfig)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _destroyLeftOnlyGridItemsConfig = destroyLeftOnlyGridItemsConfig ?? throw new ArgumentNullException(nameof(destroyLeftOnlyGridItemsConfig));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.DestroyLeftOnlyGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var staying = _gridItemIdsWillRemainsAfterRemovesFromRepository;
        staying.Clear();
        var own = context.GetActionOwnerActions(GetType());

        var destroyed = new List<GridItemId>();
        foreach (var action in context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: true))
            if (!Contains(own, action)) destroyed.AddRange(action.GridItemIds);
        var removed = GetGridItemIdsWillBeRemovedFromRepository(context, destroyed);

        Dictionary<GridItemId, GridItemType>? changes = null;
        if (context.TryGetAllChangeGridItemTypeActions(out var changeActions)) changes = changeActions!.GetAllChangeGridItemTypeMappings();

        foreach (var cell in context.GameFieldRepository.GridItemsPerCoordinateStorage)
        {
            var layers = cell.Value;
            for (var i = 0; i < layers.Count; i++)
            {
                var item = layers[i];
                if (removed.Contains(item.GridItemId)) continue;
                var type = changes != null ? changes.GetUpdatedType(item) : item.GridItemType;
                // One item of another kind keeps everything where it is.
                if (!_destroyLeftOnlyGridItemsConfig.Match(type)) return;
                staying.Add(item.GridItemId);
            }
        }
        if (staying.Count == 0) return;

        var ids = staying.ToList();
        context.RemoveFromFallingActions(ids);
        // A fall that only these items held still falls, after their pop: dropping it would leave its items hanging.
        context.RemoveTriggeredGridItemIdsFromFallingActions(ids, keepUnsupported: true);
        context.RemoveFromRelocateActions(ids);
        var pop = new PopBubbleActionVo(destroyed, ids);
        context.RemoveActionOwnerActions(GetType());
        context.AddActionOwnerActions(GetType(), pop);
        context.AddAction(pop);
    }

    private HashSet<GridItemId> GetGridItemIdsWillBeRemovedFromRepository(BubblesActionsAnalyzeContext context, List<GridItemId> destroyed)
    {
        var removed = _gridItemIdsWillBeRemovedFromRepository;
        removed.Clear();
        foreach (var id in destroyed) removed.Add(id);
        foreach (var fall in context.GetFallingActions())
            foreach (var id in fall.GridItemIds) removed.Add(id);
        return removed;
    }

    private static bool Contains(IReadOnlyList<BubblesActionVo> actions, BubblesActionVo action)
    {
        for (var i = 0; i < actions.Count; i++)
            if (ReferenceEquals(actions[i], action)) return true;
        return false;
    }
}

/// <summary>
/// A clone that changes type takes the poison of its cell with it. No guard against a second pass: playback pops an
/// item once per run, so a repeated pop changes nothing.
/// </summary>
public sealed class DestroyOnChangeGridItemTypeMatcher : IBubbleMatcher
{
    private readonly IChangeTypeOriginDestroyConfig _spreadGridItemsConfig;

    public DestroyOnChangeGridItemTypeMatcher(IChangeTypeOriginDestroyConfig spreadGridItemsConfig) =>
        _spreadGridItemsConfig = spreadGridItemsConfig ?? throw new ArgumentNullException(nameof(spreadGridItemsConfig));

    public int Order => (int)BubbleMatchersExecutionOrder.DestroyOnChangeGridItemTypeMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        if (!context.HasAnyActionWithCurrentOrder(BubbleActionType.ChangeGridItemType)) return;
        var view = context.GameFieldRepository.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        var cells = view.GridItemsPerCoordinateStorage;
        var triggers = context.GetTriggeredActions().GetGridItemIds().ToList();
        foreach (var id in context.GetChangeGridItemTypeActions().GetGridItemIds())
        {
            if (!view.TryGetCoordinate(id, out var coordinate) || !cells.TryGetValue(coordinate, out var layers)) continue;
            GridItem? poison = null;
            var trigger = false;
            foreach (var layer in layers)
            {
                if (IsNeedToBeDestroyed(layer.GridItemType)) poison ??= layer;
                if (DestroyTrigger(layer.GridItemType)) trigger = true;
            }
            if (poison != null && trigger) context.AddAction(new PopBubbleActionVo(triggers, poison.GridItemId));
        }
    }

    private static bool IsNeedToBeDestroyed(GridItemType gridItemType) => gridItemType == GridItemType.Poisoned;

    private bool DestroyTrigger(GridItemType gridItemType) => _spreadGridItemsConfig.IsNeedToDestroyFromOriginChangeType(gridItemType);
}
