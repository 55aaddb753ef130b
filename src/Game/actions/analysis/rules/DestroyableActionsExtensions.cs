using Bubbles.Grid;
using Bubbles.Toolkit;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>Takes items out of destroying records, keeping each record's place, order, flags and owners.</summary>
public static class DestroyableActionsExtensions
{
    /// <summary>
    /// The pop without the ids. A pop left with no ids leaves the step altogether: kept, it would still destroy
    /// what the caller meant to take out. The ids it keeps are marked handled for the step's re-run.
    /// </summary>
    public static void RemoveFromAction(this BubblesActionsAnalyzeContext context, PopBubbleActionVo action, IReadOnlyCollection<GridItemId> gridItemIds)
    {
        var remaining = Remaining(action, gridItemIds);
        if (remaining == null) return;
        var owners = DropFromOwners(context, action);
        if (remaining.Count == 0)
        {
            context.RemoveAction(action);
            return;
        }
        var replacement = new PopBubbleActionVo(action.TriggeredGridItemIds, remaining) { DestroySilently = action.DestroySilently };
        Replace(context, action, replacement, owners);
        context.HandleGridItemIds(remaining);
    }

    /// <summary>The uncover without the ids; one left with no ids leaves the step.</summary>
    public static void RemoveFromAction(this BubblesActionsAnalyzeContext context, UncoverGridItemActionVo action, IReadOnlyCollection<GridItemId> gridItemIds)
    {
        var remaining = Remaining(action, gridItemIds);
        if (remaining == null) return;
        var owners = DropFromOwners(context, action);
        if (remaining.Count == 0)
        {
            context.RemoveAction(action);
            return;
        }
        Replace(context, action, new UncoverGridItemActionVo(action.TriggeredGridItemIds, remaining), owners);
    }

    /// <summary>Always replaced, by a sequential pop of the other ids (each once), even when that leaves none.</summary>
    public static void RemoveFromAction(this BubblesActionsAnalyzeContext context, SequentialPopBubbleActionVo action,
        IReadOnlyCollection<GridItemId> gridItemIds)
    {
        var remaining = new OrderedSet<GridItemId>();
        foreach (var id in action.GridItemIds)
            if (!BubblesGameFieldRepositoryDecoratorFactory.CollectionContains(gridItemIds, id)) remaining.Add(id);
        var owners = DropFromOwners(context, action);
        Replace(context, action, new SequentialPopBubbleActionVo(action.TriggeredGridItemIds, remaining.ToList()), owners);
    }

    // The ids not taken out, or null when none is.
    private static List<GridItemId>? Remaining(BubblesActionVo action, IReadOnlyCollection<GridItemId> gridItemIds)
    {
        var remaining = new List<GridItemId>(action.GridItemIds.Count);
        foreach (var id in action.GridItemIds)
            if (!BubblesGameFieldRepositoryDecoratorFactory.CollectionContains(gridItemIds, id)) remaining.Add(id);
        return remaining.Count == action.GridItemIds.Count ? null : remaining;
    }

    private static List<Type> DropFromOwners(BubblesActionsAnalyzeContext context, BubblesActionVo action)
    {
        var owners = new List<Type>(context.GetActionOwnerKeys(action));
        foreach (var owner in owners) context.RemoveActionFromActionOwners(owner, action);
        return owners;
    }

    // A match stays a match: the rules that follow a colour match read the flag.
    private static void Replace(BubblesActionsAnalyzeContext context, BubblesActionVo action, BubblesActionVo replacement, List<Type> owners)
    {
        replacement.Order = action.Order;
        replacement.IsMatch = action.IsMatch;
        context.ReplaceAction(action, replacement);
        foreach (var owner in owners) context.AddActionOwnerActions(owner, replacement);
    }
}
