/*
 * Finds the cover items that leave in a step of a shot's analysis and writes an Uncover record for
 * them into the shared context. One lazy search does the work: from a set of acting ids it looks
 * into their cells or the cells around them and yields a record per cover found. The matchers
 * differ in which ids they treat as acting and in the order they give the records. Since the
 * search skips covers already recorded, the matcher that reaches a cover first decides its
 * triggers and order. The cleaner has to run ahead of the others, or the previous pass's records
 * would block the new ones.
 */
using Bubbles.Grid;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>The cover types: items that hide their cell and leave it when something happens in or next to it.</summary>
public sealed class UncoverBubblesConfig
{
    /// <summary>
    /// The type test and the matchers' presence checks both come from this list, so a new cover
    /// type is added here and nowhere else in these rules.
    /// </summary>
    private readonly GridItemTypeList _types = new(GridItemType.Cloud);

    public GridItemTypeList Types => _types;

    public bool IsUncover(GridItemType gridItemType) => _types.Contains(gridItemType);
}

/// <summary>Builds and finds Uncover records. A cover item gets at most one Uncover record in a pass.</summary>
public static class UncoverGridItemActionsContextExtensions
{
    public static IReadOnlyList<BubblesActionVo> GetUncoverActions(this BubblesActionsAnalyzeContext context) =>
        context.GetActions(BubbleActionType.Uncover);

    /// <summary>Whether any Uncover record of the step, whatever its order, acts on the id.</summary>
    public static bool HasInUncoverActions(this BubblesActionsAnalyzeContext context, GridItemId gridItemId)
    {
        // The lookup spans all orders because covers next to the shot are recorded one order below
        // the current one; a search of the current order alone would miss them and record the
        // cover twice.
        var uncovers = context.AnyOrderActionsPerActionType[BubbleActionType.Uncover];
        for (var i = 0; i < uncovers.Count; i++)
            foreach (var id in uncovers[i].GridItemIds)
                if (id.Equals(gridItemId)) return true;
        return false;
    }

    /// <summary>
    /// One record per cover item in the cells of the acting items, triggered by the acting items of its cell. Lazy:
    /// meant to be added while walked, so a cover that an added record already names is passed over.
    /// </summary>
    public static IEnumerable<UncoverGridItemActionVo> GetUncoverActionsForActingGridItems(this BubblesActionsAnalyzeContext context,
        IReadOnlyCollection<GridItemId> actingGridItemIds, UncoverBubblesConfig config) =>
        Uncovers(context, actingGridItemIds, config, neighbors: false);

    /// <summary>The same for cover items in the six cells around the acting items, triggered by the acting items around it.</summary>
    public static IEnumerable<UncoverGridItemActionVo> GetUncoverNeighborsActions(this BubblesActionsAnalyzeContext context,
        IReadOnlyCollection<GridItemId> actingGridItemIds, UncoverBubblesConfig config) =>
        Uncovers(context, actingGridItemIds, config, neighbors: true);

    /// <summary>Adds each record as it is made, at the order.</summary>
    public static void AddUncoverActions(this BubblesActionsAnalyzeContext context, IEnumerable<UncoverGridItemActionVo> actions, int order)
    {
        // The search runs as this loop walks it, not when the sequence was created. Each record is
        // in the context before the search resumes, so its duplicate check sees everything added
        // so far.
        foreach (var action in actions) context.AddAction(action, order);
    }

    /// <summary>
    /// As an iterator it runs nothing, not even the argument checks, until the first element is
    /// asked for. A null argument therefore throws in the caller's loop and not at the call that
    /// built the sequence.
    /// </summary>
    private static IEnumerable<UncoverGridItemActionVo> Uncovers(BubblesActionsAnalyzeContext context,
        IReadOnlyCollection<GridItemId> acting, UncoverBubblesConfig config, bool neighbors)
    {
        ArgumentNullException.ThrowIfNull(acting);
        ArgumentNullException.ThrowIfNull(config);
        if (acting.Count == 0) yield break;
        var grid = context.GameFieldRepository;
        var actingSet = new HashSet<GridItemId>(acting);
        // Keeps a cover that several acting items reach to one record within this walk, even if
        // the caller does not add what it receives.
        var seen = new HashSet<GridItemId>();
        // The covers around one acting item are collected first, so the walk over the grid's items
        // has ended before a record is handed out and the caller changes the context. The list is
        // reused and cleared for the next acting item.
        var covers = new List<GridItem>();
        foreach (var actingId in acting)
        {
            covers.Clear();
            var around = neighbors ? grid.GetNeighborGridItems(actingId) : grid.GetSameCoordinateGridItems(actingId);
            foreach (var item in around)
                if (config.IsUncover(item.GridItemType)) covers.Add(item);
            foreach (var cover in covers)
            {
                // The first test catches repeats inside this walk, the second covers recorded by
                // an earlier search or matcher.
                if (!seen.Add(cover.GridItemId) || context.HasInUncoverActions(cover.GridItemId)) continue;
                var triggers = new List<GridItemId>();
                // Triggers are gathered from the cover's side, so they include every acting item
                // that touches it and not just the one that led here. With acting items 4 and 5
                // both beside cover 9, item 4 finds it, the record gets triggers 4 and 5, and item
                // 5 later skips it. In the same-cell mode the cover's own id is a trigger too if
                // it is among the acting ids.
                var triggerItems = neighbors ? grid.GetNeighborGridItems(cover.GridItemId) : grid.GetSameCoordinateGridItems(cover.GridItemId);
                foreach (var item in triggerItems)
                    if (actingSet.Contains(item.GridItemId)) triggers.Add(item.GridItemId);
                yield return new UncoverGridItemActionVo(triggers, new[] { cover.GridItemId });
            }
        }
    }
}

/// <summary>Clears the step's Uncover records at the start of the uncover block, so each pass rebuilds them once.</summary>
public sealed class UncoverActionsCleaner : IBubbleMatcher
{
    public int Order => (int)BubbleMatchersExecutionOrder.UncoverActionsCleaner;

    /// <summary>
    /// Without this, the duplicate check would find last pass's records and keep their triggers and
    /// orders, even where the matches have changed since.
    /// </summary>
    public void Match(BubblesActionsAnalyzeContext context) => context.RemoveActions(BubbleActionType.Uncover);
}

/// <summary>
/// Covers next to the shot, and covers on the colour group the shot starts, leave at the shot's own order (before
/// the pops), triggered by the shot.
/// </summary>
public sealed class UncoverTriggeredGridItemsMatcher : IBubbleMatcher
{
    private readonly ISameColorBubblesMatcher _sameColorBubblesMatcher;
    private readonly UncoverBubblesConfig _uncoverBubblesConfig;

    public UncoverTriggeredGridItemsMatcher(ISameColorBubblesMatcher sameColorBubblesMatcher, UncoverBubblesConfig uncoverBubblesConfig)
    {
        _sameColorBubblesMatcher = sameColorBubblesMatcher ?? throw new ArgumentNullException(nameof(sameColorBubblesMatcher));
        _uncoverBubblesConfig = uncoverBubblesConfig ?? throw new ArgumentNullException(nameof(uncoverBubblesConfig));
        // Must follow the null check above, since it reads the config's Types. It lets Match
        // return at once on a grid without covers, before any search is made.
        _covers = new GridTypePresence(uncoverBubblesConfig.Types);
    }

    private readonly GridTypePresence _covers;

    public int Order => (int)BubbleMatchersExecutionOrder.UncoverTriggeredGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        if (!_covers.In(context.GameFieldRepository)) return;
        // Copied into a list because it is walked by the search and also handed to every record
        // below as its triggers.
        var triggered = context.GetTriggeredActions().GetGridItemIds().ToList();
        if (triggered.Count == 0) return;
        // The colour group is worked out afresh from the triggered ids, not read from Pop records.
        // If it is empty, the second loop below has nothing to walk.
        var matched = _sameColorBubblesMatcher.BubblesActionVos(triggered, context).GetGridItemIds().ToList();
        // One below the current order: while context.Order is 1, these covers are recorded at 0
        // and so come ahead of the records of the current order.
        var order = context.Order - 1;
        // The cover ids of the found record are kept but its triggers are replaced with the whole
        // triggered list.
        foreach (var uncover in context.GetUncoverNeighborsActions(triggered, _uncoverBubblesConfig))
            context.AddAction(new UncoverGridItemActionVo(triggered, uncover.GridItemIds), order);
        // The computed triggers would be the matched items of the cover's cell; replacing them
        // ties the cover to the shot and not to the pops. A cover that is both beside the shot and
        // on the group was added by the loop above and is passed over here.
        foreach (var uncover in context.GetUncoverActionsForActingGridItems(matched, _uncoverBubblesConfig))
            context.AddAction(new UncoverGridItemActionVo(triggered, uncover.GridItemIds), order);
    }
}

/// <summary>Covers on cells whose items leave the grid in the step: destroyed, silently popped, falling or moving.</summary>
public sealed class UncoverDestroyedGridItemsMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly UncoverBubblesConfig _uncoverBubblesConfig;

    public UncoverDestroyedGridItemsMatcher(DestroyableBubblesConfig destroyableBubblesConfig, UncoverBubblesConfig uncoverBubblesConfig)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _uncoverBubblesConfig = uncoverBubblesConfig ?? throw new ArgumentNullException(nameof(uncoverBubblesConfig));
        _covers = new GridTypePresence(uncoverBubblesConfig.Types);
    }

    private readonly GridTypePresence _covers;

    public int Order => (int)BubbleMatchersExecutionOrder.UncoverDestroyedGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        if (!_covers.In(context.GameFieldRepository)) return;
        // The set is computed from the records present now, so matchers that add pops or falls
        // have to run earlier in the pass for their cells to count.
        var leaving = context.GetGridItemIdsWillBeRemovedFromRepository(_destroyableBubblesConfig, includeSilent: true);
        context.AddUncoverActions(context.GetUncoverActionsForActingGridItems(leaving, _uncoverBubblesConfig), context.Order);
    }
}

/// <summary>Covers next to items that leave the grid in the step; a leaving cover uncovers nothing around it.</summary>
public sealed class UncoverNeighborsToDestroyedGridItemsMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly UncoverBubblesConfig _uncoverBubblesConfig;

    public UncoverNeighborsToDestroyedGridItemsMatcher(DestroyableBubblesConfig destroyableBubblesConfig, UncoverBubblesConfig uncoverBubblesConfig)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _uncoverBubblesConfig = uncoverBubblesConfig ?? throw new ArgumentNullException(nameof(uncoverBubblesConfig));
        _covers = new GridTypePresence(uncoverBubblesConfig.Types);
    }

    private readonly GridTypePresence _covers;

    public int Order => (int)BubbleMatchersExecutionOrder.UncoverNeighborsToDestroyedGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        if (!_covers.In(context.GameFieldRepository)) return;
        var grid = context.GameFieldRepository;
        var acting = new List<GridItemId>();
        // Covers are filtered out by their type in the grid. Without this, one cloud leaving would
        // set off the clouds beside it, and those ids could also turn up among the triggers.
        foreach (var id in context.GetGridItemIdsWillBeRemovedFromRepository(_destroyableBubblesConfig, includeSilent: true))
            if (!_uncoverBubblesConfig.IsUncover(grid.GetType(id))) acting.Add(id);
        context.AddUncoverActions(context.GetUncoverNeighborsActions(acting, _uncoverBubblesConfig), context.Order);
    }
}

/// <summary>Covers on and next to painted items.</summary>
public sealed class UncoverPaintAndChangeGridItemTypeGridItemsMatcher : IBubbleMatcher
{
    private readonly UncoverBubblesConfig _uncoverBubblesConfig;

    public UncoverPaintAndChangeGridItemTypeGridItemsMatcher(UncoverBubblesConfig uncoverBubblesConfig)
    {
        _uncoverBubblesConfig = uncoverBubblesConfig ?? throw new ArgumentNullException(nameof(uncoverBubblesConfig));
        _covers = new GridTypePresence(uncoverBubblesConfig.Types);
    }

    private readonly GridTypePresence _covers;

    public int Order => (int)BubbleMatchersExecutionOrder.UncoverPaintAndChangeGridItemTypeGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        if (!_covers.In(context.GameFieldRepository)) return;
        // Paint records of another order do not start this matcher, so the covers are recorded in
        // the same step as the paint that uncovers them.
        if (!context.HasAnyActionWithCurrentOrder(BubbleActionType.PaintAndChangeGridItemType)) return;
        var painted = context.GetPaintAndChangeGridItemTypeActions().GetGridItemIds();
        // Two searches are needed because the neighbour search looks around an item and not into
        // its own cell. The cell search goes first and wins: with painted items 1 and 2 side by
        // side and a cloud on 1, the cloud gets trigger 1, and the second search, reaching it from
        // 2, skips it.
        context.AddUncoverActions(context.GetUncoverActionsForActingGridItems(painted, _uncoverBubblesConfig), context.Order);
        context.AddUncoverActions(context.GetUncoverNeighborsActions(painted, _uncoverBubblesConfig), context.Order);
    }
}

/// <summary>Covers on falling cells.</summary>
public sealed class UncoverFallingGridItemsMatcher : IBubbleMatcher
{
    private readonly UncoverBubblesConfig _uncoverBubblesConfig;

    public UncoverFallingGridItemsMatcher(UncoverBubblesConfig uncoverBubblesConfig)
    {
        _uncoverBubblesConfig = uncoverBubblesConfig ?? throw new ArgumentNullException(nameof(uncoverBubblesConfig));
        _covers = new GridTypePresence(uncoverBubblesConfig.Types);
    }

    private readonly GridTypePresence _covers;

    public int Order => (int)BubbleMatchersExecutionOrder.UncoverFallingGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        if (!_covers.In(context.GameFieldRepository)) return;
        var falls = context.GetFallingActions();
        if (falls.Count == 0) return;
        // Only the cells of the falling items are searched; a fall has no effect on covers beside
        // it in this matcher. The triggers are the falling items that share the cover's cell.
        context.AddUncoverActions(context.GetUncoverActionsForActingGridItems(falls.GetGridItemIds(), _uncoverBubblesConfig), context.Order);
    }
}

/// <summary>Covers on and next to the items a level character's throw replaces.</summary>
public sealed class UncoverZezCharacterProgressionGridItemsMatcher : IBubbleMatcher
{
    private readonly UncoverBubblesConfig _uncoverBubblesConfig;

    public UncoverZezCharacterProgressionGridItemsMatcher(UncoverBubblesConfig uncoverBubblesConfig)
    {
        _uncoverBubblesConfig = uncoverBubblesConfig ?? throw new ArgumentNullException(nameof(uncoverBubblesConfig));
        _covers = new GridTypePresence(uncoverBubblesConfig.Types);
    }

    private readonly GridTypePresence _covers;

    public int Order => (int)BubbleMatchersExecutionOrder.UncoverZezCharacterProgressionGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        if (!_covers.In(context.GameFieldRepository)) return;
        // Throws are taken from all orders of the step, unlike the paint matcher's check of the
        // current order, while the Uncover records still go in at the current order.
        var throws = context.AnyOrderActionsPerActionType[BubbleActionType.ZezCharacterThrowGridItemType];
        if (throws.Count == 0) return;
        var replaced = throws.GetGridItemIds();
        // Covers on a replaced item are recorded before those around it, so a cover that qualifies
        // both ways takes its triggers from its own cell.
        context.AddUncoverActions(context.GetUncoverActionsForActingGridItems(replaced, _uncoverBubblesConfig), context.Order);
        context.AddUncoverActions(context.GetUncoverNeighborsActions(replaced, _uncoverBubblesConfig), context.Order);
    }
}
