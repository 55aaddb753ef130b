using Bubbles.Grid;
using Bubbles.Toolkit;
using Engine.Maths;

namespace Bubbles.Actions.Analysis;

/// <summary>
/// The questions every rule asks of a step. A record applies at the step when the step holds it and its Order is not
/// above the step's. Results are new lists in the step's list order unless said otherwise; id sets keep first occurrence.
/// </summary>
public static class BubblesActionsExtensions
{
    /// <summary>The records that apply at this step and satisfy the predicate.</summary>
    public static List<BubblesActionVo> GetActions(this BubblesActionsAnalyzeContext context, Func<BubblesActionVo, bool> predicate)
    {
        var result = new List<BubblesActionVo>();
        var actions = context.Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (action.Order <= context.Order && predicate(action)) result.Add(action);
        }
        return result;
    }

    /// <summary>
    /// The step's own current-order list of the kind, not a copy: copy it before adding or removing records of that
    /// kind while walking it.
    /// </summary>
    public static IReadOnlyList<BubblesActionVo> GetActions(this BubblesActionsAnalyzeContext context, BubbleActionType actionType) =>
        context.CurrentOrderList(actionType);

    /// <summary>The records of the kind that apply at this step, as the record class of that kind.</summary>
    public static List<T> GetActions<T>(this BubblesActionsAnalyzeContext context, BubbleActionType actionType) where T : BubblesActionVo
    {
        var result = new List<T>();
        var actions = context.AnyOrderList(actionType);
        for (var i = 0; i < actions.Count; i++)
            if (actions[i].Order <= context.Order) result.Add(As<T>(actions[i]));
        return result;
    }

    public static List<T> GetActions<T>(this BubblesActionsAnalyzeContext context, Func<BubblesActionVo, bool> predicate) where T : BubblesActionVo
    {
        var result = new List<T>();
        var actions = context.Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (action.Order <= context.Order && predicate(action)) result.Add(As<T>(action));
        }
        return result;
    }

    /// <summary>Every record of the kind, whatever its order (lazy).</summary>
    public static IEnumerable<T> GetAllActions<T>(this BubblesActionsAnalyzeContext context, BubbleActionType actionType) where T : BubblesActionVo
    {
        foreach (var action in context.AnyOrderList(actionType)) yield return As<T>(action);
    }

    /// <summary>Every record that satisfies the predicate, whatever its order; one not of the class comes out as null (lazy).</summary>
    public static IEnumerable<T?> GetAllActions<T>(this BubblesActionsAnalyzeContext context, Func<BubblesActionVo, bool> predicate) where T : BubblesActionVo
    {
        foreach (var action in context.Actions)
            if (predicate(action)) yield return action as T;
    }

    /// <summary>Every acted-on id of the records, each once, in first-occurrence order.</summary>
    public static OrderedSet<GridItemId> GetGridItemIds(this IEnumerable<BubblesActionVo> actions)
    {
        var ids = new OrderedSet<GridItemId>();
        foreach (var action in actions)
            foreach (var id in action.GridItemIds) ids.Add(id);
        return ids;
    }

    public static IEnumerable<GridItem> GetGridItems(this IEnumerable<BubblesActionVo> actions, BubblesActionsAnalyzeContext context) =>
        GetGridItems(actions.GetGridItemIds(), context);

    public static IEnumerable<GridItem> GetGridItems(this IEnumerable<GridItemId> gridItemIds, BubblesActionsAnalyzeContext context)
    {
        foreach (var id in gridItemIds) yield return context.GameFieldRepository.Get(id);
    }

    public static IEnumerable<Vector2Int> GetCoordinates(this IEnumerable<GridItemId> gridItemIds, BubblesActionsAnalyzeContext context)
    {
        foreach (var id in gridItemIds) yield return context.GameFieldRepository.GetCoordinate(id);
    }

    public static IEnumerable<GridItemType> GetGridItemTypes(this IEnumerable<BubblesActionVo> actions, BubblesActionsAnalyzeContext context)
    {
        foreach (var item in actions.GetGridItems(context)) yield return item.GridItemType;
    }

    /// <summary>The colour matches that apply at this step.</summary>
    public static List<BubblesActionVo> GetMatchedActions(this BubblesActionsAnalyzeContext context) =>
        context.GetActions(static a => a.IsMatch);

    public static OrderedSet<GridItemId> GetMatchedGridItemIds(this BubblesActionsAnalyzeContext context) =>
        context.GetMatchedActions().GetGridItemIds();

    public static bool IsDestroySilently(this BubblesActionVo action) => action is PopBubbleActionVo { DestroySilently: true };

    public static bool HasAnyActionWithCurrentOrder(this BubblesActionsAnalyzeContext context, BubbleActionType actionType) =>
        context.CurrentOrderList(actionType).Count > 0;

    public static bool HasAnyActionWithAnyOrder(this BubblesActionsAnalyzeContext context, BubbleActionType actionType) =>
        context.AnyOrderList(actionType).Count > 0;

    private static T As<T>(BubblesActionVo action) where T : BubblesActionVo =>
        action as T ?? throw new InvalidCastException(
            $"BubblesActionsExtensions: record is not of the asked class, action=\"{action}\", class=\"{typeof(T).Name}\"");
}

public static class TriggeredBubblesActionsContextExtensions
{
    /// <summary>The Trigger records of the current order; only the root step of an analysis has one.</summary>
    public static IReadOnlyList<BubblesActionVo> GetTriggeredActions(this BubblesActionsAnalyzeContext context) =>
        context.GetActions(BubbleActionType.Trigger);
}

/// <summary>Which kinds destroy the items they act on (falls and relocations take items off without destroying them).</summary>
public sealed class DestroyableBubblesConfig
{
    private readonly HashSet<BubbleActionType> _types;

    public DestroyableBubblesConfig() =>
        _types = new HashSet<BubbleActionType> { BubbleActionType.Pop, BubbleActionType.SequentialPop, BubbleActionType.Uncover };

    public bool IsDestroyable(BubbleActionType actionType) => _types.Contains(actionType);
}

public static class DestroyableBubblesActionsContextExtensions
{
    /// <summary>The destroying records that apply at this step, silent pops only when asked.</summary>
    public static List<BubblesActionVo> GetDestroyableActions(this BubblesActionsAnalyzeContext context,
        DestroyableBubblesConfig config, bool includeSilent)
    {
        var result = new List<BubblesActionVo>();
        var actions = context.Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (action.Order > context.Order || !config.IsDestroyable(action.ActionType)) continue;
            if (!includeSilent && action.IsDestroySilently()) continue;
            result.Add(action);
        }
        return result;
    }
}

public static class BubblesActionsExpectationExtensions
{
    /// <summary>
    /// The ids the step takes off the grid, each once in first-occurrence order: those of the destroying records,
    /// then of the falls, then of the relocations (Relocate before RelocateGroup).
    /// </summary>
    public static OrderedSet<GridItemId> GetGridItemIdsWillBeRemovedFromRepository(this BubblesActionsAnalyzeContext context,
        DestroyableBubblesConfig destroyableBubblesConfig, bool includeSilent)
    {
        var ids = new OrderedSet<GridItemId>();
        var actions = context.Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (action.Order > context.Order || !destroyableBubblesConfig.IsDestroyable(action.ActionType)) continue;
            if (!includeSilent && action.IsDestroySilently()) continue;
            foreach (var id in action.GridItemIds) ids.Add(id);
        }
        var falls = context.CurrentOrderList(BubbleActionType.Fall);
        for (var i = 0; i < falls.Count; i++)
            foreach (var id in falls[i].GridItemIds) ids.Add(id);
        AddApplyingIds(ids, context, BubbleActionType.Relocate);
        AddApplyingIds(ids, context, BubbleActionType.RelocateGroup);
        return ids;
    }

    internal static void AddApplyingIds(ICollection<GridItemId> ids, BubblesActionsAnalyzeContext context, BubbleActionType actionType)
    {
        var actions = context.AnyOrderList(actionType);
        for (var i = 0; i < actions.Count; i++)
            if (actions[i].Order <= context.Order)
                foreach (var id in actions[i].GridItemIds) ids.Add(id);
    }
}

/// <summary>The step's pending changes in the shape the grid finders read.</summary>
public sealed class AnalyzeContextStepChanges : IGridStepChanges
{
    public AnalyzeContextStepChanges(BubblesActionsAnalyzeContext context, DestroyableBubblesConfig destroyableBubblesConfig)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(destroyableBubblesConfig);
        GridItemIdsWillBeRemoved = context.GetGridItemIdsWillBeRemovedFromRepository(destroyableBubblesConfig, includeSilent: true);
        RelocateGridItemsMapping = context.GetRelocatingActions().GetRelocateGridItemsMapping();
    }

    public IReadOnlyCollection<GridItemId> GridItemIdsWillBeRemoved { get; }
    public IReadOnlyDictionary<GridItemId, Vector2Int> RelocateGridItemsMapping { get; }
}

public static class FallingBubblesActionsContextExtensions
{
    /// <summary>The step's Fall records of the current order: the step's own list.</summary>
    public static IReadOnlyList<BubblesActionVo> GetFallingActions(this BubblesActionsAnalyzeContext context) =>
        context.CurrentOrderList(BubbleActionType.Fall);

    /// <summary>Takes the ids out of every Fall record: a record that loses some is replaced by one with the rest (if any).</summary>
    public static void RemoveFromFallingActions(this BubblesActionsAnalyzeContext context, IReadOnlyCollection<GridItemId> gridItemIds)
    {
        var actions = context.Actions;
        // Backwards: a replacement goes to the end of the list and is never visited again.
        for (var i = actions.Count - 1; i >= 0; i--)
        {
            if (i >= actions.Count || actions[i] is not FallBubbleActionVo fall) continue;
            var remainder = Without(fall.GridItemIds, gridItemIds);
            if (remainder == null) continue;
            context.RemoveAction(fall);
            if (remainder.Count > 0) context.AddAction(new FallBubbleActionVo(fall.TriggeredGridItemIds, remainder));
        }
    }

    /// <summary>
    /// Takes the ids out of every Fall record's triggers: a record that loses some is replaced by one with the rest;
    /// one that loses all its triggers is dropped, so its items no longer fall, unless
    /// <paramref name="keepUnsupported"/> is set: then it keeps them, since its items hang on nothing either way.
    /// </summary>
    public static void RemoveTriggeredGridItemIdsFromFallingActions(this BubblesActionsAnalyzeContext context, IReadOnlyCollection<GridItemId> gridItemIds,
        bool keepUnsupported = false)
    {
        var actions = context.Actions;
        for (var i = actions.Count - 1; i >= 0; i--)
        {
            if (i >= actions.Count || actions[i] is not FallBubbleActionVo fall) continue;
            var remainder = Without(fall.TriggeredGridItemIds, gridItemIds);
            if (remainder == null || (remainder.Count == 0 && keepUnsupported)) continue;
            context.RemoveAction(fall);
            if (remainder.Count > 0) context.AddAction(new FallBubbleActionVo(remainder, fall.GridItemIds));
        }
    }

    // The ids not in the removal set, or null when nothing would be dropped.
    private static List<GridItemId>? Without(IReadOnlyCollection<GridItemId> ids, IReadOnlyCollection<GridItemId> removed)
    {
        var drops = false;
        foreach (var id in ids)
            if (BubblesGameFieldRepositoryDecoratorFactory.CollectionContains(removed, id)) drops = true;
        if (!drops) return null;
        var remainder = new List<GridItemId>(ids.Count);
        foreach (var id in ids)
            if (!BubblesGameFieldRepositoryDecoratorFactory.CollectionContains(removed, id)) remainder.Add(id);
        return remainder;
    }
}

public static class RelocatingBubblesActionsContextExtensions
{
    /// <summary>The step's Relocate records, then its RelocateGroup records in the per-item form; a new list.</summary>
    public static List<RelocateBubbleActionVo> GetRelocatingActions(this BubblesActionsAnalyzeContext context)
    {
        var relocates = context.GetActions<RelocateBubbleActionVo>(BubbleActionType.Relocate);
        foreach (var group in context.GetActions<RelocateGroupActionVo>(BubbleActionType.RelocateGroup)) relocates.Add(group);
        return relocates;
    }

    public static List<Vector2Int> GetRelocatingActionsCoordinates(this BubblesActionsAnalyzeContext context)
    {
        var result = new List<Vector2Int>();
        foreach (var relocate in context.GetActions<RelocateBubbleActionVo>(BubbleActionType.Relocate)) result.AddRange(relocate.NewGridCoordinates);
        foreach (var group in context.GetActions<RelocateGroupActionVo>(BubbleActionType.RelocateGroup)) result.AddRange(group.NewCoordinates);
        return result;
    }

    public static List<GridItemId> GetRelocatingActionsIds(this BubblesActionsAnalyzeContext context)
    {
        var result = new List<GridItemId>();
        BubblesActionsExpectationExtensions.AddApplyingIds(result, context, BubbleActionType.Relocate);
        BubblesActionsExpectationExtensions.AddApplyingIds(result, context, BubbleActionType.RelocateGroup);
        return result;
    }

    /// <summary>Every id paired with the coordinate at its index, over all the records; keyed by id in first-seen order.</summary>
    public static OrderedDictionary<GridItemId, Vector2Int> GetRelocateGridItemsMapping(this IEnumerable<RelocateBubbleActionVo> actions)
    {
        var mapping = new OrderedDictionary<GridItemId, Vector2Int>();
        foreach (var action in actions)
        {
            var i = 0;
            foreach (var id in action.GridItemIds) mapping[id] = action.NewGridCoordinates[i++];
        }
        return mapping;
    }

    public static List<KeyValuePair<GridItemId, Vector2Int>> GetRelocateGridItemsMapping(this RelocateBubbleActionVo action)
    {
        var pairs = new List<KeyValuePair<GridItemId, Vector2Int>>(action.GridItemIds.Count);
        var i = 0;
        foreach (var id in action.GridItemIds) pairs.Add(new KeyValuePair<GridItemId, Vector2Int>(id, action.NewGridCoordinates[i++]));
        return pairs;
    }

    /// <summary>
    /// Takes the ids out of every Relocate record (group moves are left alone): a record that loses some is replaced
    /// by one with the rest and their targets, if any are left.
    /// </summary>
    public static void RemoveFromRelocateActions(this BubblesActionsAnalyzeContext context, IReadOnlyCollection<GridItemId> gridItemIds)
    {
        var actions = context.Actions;
        // Backwards: a replacement goes to the end of the list and is never visited again.
        for (var i = actions.Count - 1; i >= 0; i--)
        {
            if (i >= actions.Count || actions[i] is not RelocateBubbleActionVo relocate) continue;
            List<GridItemId>? ids = null;
            List<Vector2Int>? targets = null;
            var index = 0;
            var dropped = false;
            foreach (var id in relocate.GridItemIds)
            {
                if (BubblesGameFieldRepositoryDecoratorFactory.CollectionContains(gridItemIds, id)) dropped = true;
                else
                {
                    (ids ??= new List<GridItemId>()).Add(id);
                    (targets ??= new List<Vector2Int>()).Add(relocate.NewGridCoordinates[index]);
                }
                index++;
            }
            if (!dropped) continue;
            context.RemoveAction(relocate);
            if (ids != null) context.AddAction(new RelocateBubbleActionVo(relocate.TriggeredGridItemIds, ids, targets!));
        }
    }
}

public static class ChangeGridItemTypeActionsContextExtensions
{
    public static List<ChangeGridItemTypeActionVo> GetChangeGridItemTypeActions(this BubblesActionsAnalyzeContext context) =>
        context.GetActions<ChangeGridItemTypeActionVo>(BubbleActionType.ChangeGridItemType);

    /// <summary>Every type change the step holds, later orders included.</summary>
    public static List<ChangeGridItemTypeActionVo> GetAllChangeGridItemTypeActions(this BubblesActionsAnalyzeContext context) =>
        context.GetAllActions<ChangeGridItemTypeActionVo>(BubbleActionType.ChangeGridItemType).ToList();

    public static bool TryGetAllChangeGridItemTypeActions(this BubblesActionsAnalyzeContext context, out List<ChangeGridItemTypeActionVo>? actions)
    {
        if (!context.HasAnyActionWithAnyOrder(BubbleActionType.ChangeGridItemType))
        {
            actions = null;
            return false;
        }
        actions = context.GetAllChangeGridItemTypeActions();
        return true;
    }

    /// <summary>Id to new type over all the records; an id changed twice is a broken rule and throws.</summary>
    public static Dictionary<GridItemId, GridItemType> GetAllChangeGridItemTypeMappings(this IEnumerable<ChangeGridItemTypeActionVo> actions)
    {
        var mappings = new Dictionary<GridItemId, GridItemType>();
        foreach (var action in actions)
            foreach (var pair in action.GetAllChangeGridItemTypeMappings()) mappings.Add(pair.Key, pair.Value);
        return mappings;
    }

    public static List<KeyValuePair<GridItemId, GridItemType>> GetAllChangeGridItemTypeMappings(this ChangeGridItemTypeActionVo action) =>
        Pair(action.GridItemIds, action.ChangeToGridItemTypes);

    public static IEnumerable<KeyValuePair<GridItemId, GridItemType>> GetUpdatedTypes(this IEnumerable<GridItem> items,
        IReadOnlyDictionary<GridItemId, GridItemType> mappings)
    {
        foreach (var item in items) yield return new KeyValuePair<GridItemId, GridItemType>(item.GridItemId, mappings.GetUpdatedType(item));
    }

    public static GridItemType GetUpdatedType(this IReadOnlyDictionary<GridItemId, GridItemType> mappings, GridItem item) =>
        mappings.TryGetValue(item.GridItemId, out var type) ? type : item.GridItemType;

    internal static List<KeyValuePair<GridItemId, GridItemType>> Pair(IReadOnlyCollection<GridItemId> ids, IReadOnlyCollection<GridItemType> types)
    {
        var pairs = new List<KeyValuePair<GridItemId, GridItemType>>(ids.Count);
        using var type = types.GetEnumerator();
        foreach (var id in ids)
        {
            if (!type.MoveNext())
                throw new ArgumentException(
                    $"ChangeGridItemTypeActionsContextExtensions: fewer types than ids, ids=\"{ids.Count}\", types=\"{types.Count}\"");
            pairs.Add(new KeyValuePair<GridItemId, GridItemType>(id, type.Current));
        }
        return pairs;
    }
}

public static class PaintAndChangeGridItemTypeActionsContextExtensions
{
    public static List<PaintAndChangeGridItemTypeActionVo> GetPaintAndChangeGridItemTypeActions(this BubblesActionsAnalyzeContext context) =>
        context.GetActions<PaintAndChangeGridItemTypeActionVo>(BubbleActionType.PaintAndChangeGridItemType);
}
