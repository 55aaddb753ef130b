/*
 * Checks the action records and the analysis context that collects them, without running an
 * analyzer. Contexts are built by hand over a fresh repository, and items are bare ids that need
 * not stand on any grid. The tests add records to a context and then read it back through its
 * different views: by type, by step order, by owner, and as the ids a step takes off the grid.
 * List order is part of what most of them assert.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Engine.Maths;

namespace Bubbles.Tests.Actions;

public class ActionRecordsAndContextTests : GridTestBase
{
    private static GridItemId[] Ids(params ulong[] payloads) => payloads.Select(p => new GridItemId(p)).ToArray();

    /// <summary>
    /// Step 0 is the root and has no context before it; any other order gets a fresh one as its
    /// predecessor.
    /// </summary>
    private static BubblesActionsAnalyzeContext Context(int order = 0) =>
        new(new BubblesGameFieldRepository(10), order == 0 ? null : new BubblesActionsAnalyzeContext(new BubblesGameFieldRepository(10)), order);

    [Fact]
    public void Records_start_plain_and_print_for_logs()
    {
        var pop = new PopBubbleActionVo(Ids(5), Ids(6, 7)) { Order = 3 };
        Assert.Equal("ActionType: Pop, Order: 3, TriggeredGridItemIds: 5, GridItemIds: 6,7, IsMatch: False", pop.ToString());

        // A group moves to a single cell, so the target is repeated once per item: three items
        // give (4,7) three times, and no items give an empty list.
        var group = new RelocateGroupActionVo(Ids(1), Ids(1, 2, 3), new Vector2Int(4, 7));
        Assert.Equal(Enumerable.Repeat(new Vector2Int(4, 7), 3), group.NewCoordinates);
        Assert.Empty(new RelocateGroupActionVo(Ids(1), Ids(), new Vector2Int(4, 7)).NewCoordinates);
        RelocateBubbleActionVo single = group;
        Assert.Equal((group.TriggeredGridItemIds, group.GridItemIds, group.NewCoordinates), (single.TriggeredGridItemIds, single.GridItemIds, single.NewGridCoordinates));

        var trigger = new TriggerChainBubbleActionVo(Ids(9));
        // A chain trigger is its own cause: one list instance serves as both items and triggers.
        Assert.Same(trigger.GridItemIds, trigger.TriggeredGridItemIds);
        Assert.Empty(new LeadUpActionVo().GridItemIds);
        Assert.Empty(new AddGridItemActionVo(Ids(9), Array.Empty<AddGridItemPayload>()).GridItemIds);
        Assert.All(new BubblesActionVo[] { pop, group, trigger, new LeadUpActionVo() }, a => Assert.False(a.IsMatch));
        Assert.Equal(0, group.Order);
    }

    /// <summary>
    /// The context stands at step 3. An action for a later step is held but hidden from the
    /// current-step views, while one for step 3 or earlier counts as current.
    /// </summary>
    [Fact]
    public void Actions_apply_at_their_step_or_are_carried()
    {
        var context = Context(3);
        var later = new PopBubbleActionVo(Ids(1), Ids(1));
        var now = new PopBubbleActionVo(Ids(1), Ids(2));
        var earlier = new FallBubbleActionVo(Ids(1), Ids(3));
        context.AddAction(later, 5);
        // Without an explicit order the action belongs to the context's own step, here 3.
        context.AddAction(now);
        context.AddAction(earlier, 2);

        Assert.Equal(5, later.Order);
        Assert.Equal(new BubblesActionVo[] { later, now, earlier }, context.Actions);
        Assert.Equal(new BubblesActionVo[] { later, now }, context.AnyOrderActionsPerActionType[BubbleActionType.Pop]);
        // Only the pop for step 3 shows here; the one for step 5 appears in the any-order views
        // above and below.
        Assert.Equal(new BubblesActionVo[] { now }, context.GetActions(BubbleActionType.Pop));
        Assert.Equal(new[] { now }, context.GetActions<PopBubbleActionVo>(BubbleActionType.Pop));
        Assert.Equal(new[] { later, now }, context.GetAllActions<PopBubbleActionVo>(BubbleActionType.Pop));
        // The fall was added with order 2, which is already past at step 3, so it applies now.
        Assert.True(context.HasAnyActionWithCurrentOrder(BubbleActionType.Fall));
        // A type without actions gives an empty list, so callers can index by type without
        // checking for the key.
        Assert.Empty(context.CurrentOrderActionsPerActionType[BubbleActionType.Uncover]);

        // Removes by type across all orders, so the pop waiting for step 5 goes as well.
        context.RemoveActions(BubbleActionType.Pop);
        Assert.Equal(new BubblesActionVo[] { earlier }, context.Actions);
        Assert.False(context.HasAnyActionWithAnyOrder(BubbleActionType.Pop));
        Assert.Equal(new BubblesActionVo[] { earlier }, context.GetFallingActions());
    }

    [Fact]
    public void Replacing_keeps_the_place_and_a_missing_origin_changes_nothing()
    {
        var context = Context(1);
        var a = new PopBubbleActionVo(Ids(1), Ids(1));
        var b = new PopBubbleActionVo(Ids(1), Ids(2));
        var trimmed = new PopBubbleActionVo(Ids(1), Ids(3));
        context.AddAction(a);
        context.AddAction(b);

        // The new record takes index 0 in both the full list and the per-type list; appending it
        // would change the order in which actions are read.
        context.ReplaceAction(a, trimmed);
        Assert.Equal(new BubblesActionVo[] { trimmed, b }, context.Actions);
        Assert.Equal(new BubblesActionVo[] { trimmed, b }, context.GetActions(BubbleActionType.Pop));

        // The first call fails because a has already been replaced, the second because a pop
        // cannot become a fall. Both must throw before touching the lists, as the last assertion
        // shows.
        Assert.Throws<ArgumentOutOfRangeException>(() => context.ReplaceAction(a, new PopBubbleActionVo(Ids(1), Ids(4))));
        Assert.Throws<ArgumentException>(() => context.ReplaceAction(b, new FallBubbleActionVo(Ids(1), Ids(4))));
        Assert.Equal(new BubblesActionVo[] { trimmed, b }, context.Actions);
    }

    [Fact]
    public void Owners_take_back_what_they_produced_and_marks_are_per_step()
    {
        var context = Context();
        var mine = new PopBubbleActionVo(Ids(1), Ids(1));
        var other = new PopBubbleActionVo(Ids(1), Ids(2));
        context.AddActions(new[] { mine, other });
        // Registering an owner only links it to an action; the actions themselves were added once
        // above, and the count stays 2 however many owners they have.
        context.AddActionOwnerActions(typeof(string), mine);
        context.AddActionOwnerActions(typeof(int), new[] { mine, other });

        Assert.Equal(new[] { typeof(string), typeof(int) }, context.GetActionOwnerKeys(mine));
        context.RemoveActionFromActionOwners(typeof(string), mine);
        Assert.Equal(new[] { typeof(int) }, context.GetActionOwnerKeys(mine));
        // Once its last action is unlinked, an owner reads as the shared empty list, the same as
        // having nothing.
        Assert.Same(BubblesActionVo.EmptyList, context.GetActionOwnerActions(typeof(string)));
        context.RemoveActionOwnerActions(typeof(long));
        Assert.Equal(2, context.Actions.Count);
        // Unlike unlinking, this takes the owner's actions out of the context: both belong to int,
        // so 2 becomes 0. The unknown owner long changed nothing.
        context.RemoveActionOwnerActions(typeof(int));
        Assert.Empty(context.Actions);

        var rule = new object();
        // This mark is held per rule instance and item, so another rule may still handle item 1;
        // the mark on item 2 below is tied to no rule.
        context.HandledMatcherGridItemId(rule, new GridItemId(1));
        context.HandleGridItemIds(Ids(2));
        Assert.True(context.IsHandledMatcherGridItemId(rule, new GridItemId(1)));
        Assert.False(context.IsHandledMatcherGridItemId(new object(), new GridItemId(1)));
        Assert.True(context.IsGridItemHandled(new GridItemId(2)));
        var next = new BubblesActionsAnalyzeContext(context.GameFieldRepository.Clone(), context, 1);
        Assert.False(next.IsHandledMatcherGridItemId(rule, new GridItemId(1)) || next.IsGridItemHandled(new GridItemId(2)));
        // Contexts are listed from the newest step back to the root.
        Assert.Equal(new[] { next, context }, next.AllContexts);
        Assert.Same(context, next.RootContext);
        Assert.Same(context, context.RootContext);
    }

    /// <summary>
    /// Ids are gathered by kind of action and not by order of adding, and each id is listed once.
    /// </summary>
    [Fact]
    public void The_ids_a_step_takes_off_the_grid()
    {
        var context = Context();
        var silent = new PopBubbleActionVo(Ids(), Ids(1, 2)) { DestroySilently = true };
        context.AddAction(silent);
        context.AddAction(new SequentialPopBubbleActionVo(Ids(), Ids(3, 1)));
        context.AddAction(new FallBubbleActionVo(Ids(), Ids(2, 4)));
        context.AddAction(new RelocateGroupActionVo(Ids(), Ids(6), new Vector2Int(1, 1)));
        context.AddAction(new RelocateBubbleActionVo(Ids(), new GridItemId(5), new() { new Vector2Int(2, 2) }));
        // Carried to step 1, so item 9 is missing from both results of step 0.
        context.AddAction(new PopBubbleActionVo(Ids(), Ids(9)), 1);

        Assert.Equal(Ids(1, 2, 3, 4, 5, 6), context.GetGridItemIdsWillBeRemovedFromRepository(new DestroyableBubblesConfig(), includeSilent: true));
        // Skipping the silent pop of 1 and 2 does not drop those ids: 1 still comes from the
        // sequential pop (3, 1) and 2 from the fall (2, 4), which is why the list now starts with
        // 3.
        Assert.Equal(Ids(3, 1, 2, 4, 5, 6), context.GetGridItemIdsWillBeRemovedFromRepository(new DestroyableBubblesConfig(), includeSilent: false));
        Assert.True(silent.IsDestroySilently());
        Assert.False(new SequentialPopBubbleActionVo(Ids(), Ids()).IsDestroySilently());

        var changes = new AnalyzeContextStepChanges(context, new DestroyableBubblesConfig());
        // Step changes count silent pops too. Moved items 5 and 6 are listed as removed from their
        // old cells and also mapped to their new ones.
        Assert.Equal(Ids(1, 2, 3, 4, 5, 6), changes.GridItemIdsWillBeRemoved);
        Assert.Equal(new[] { (5ul, new Vector2Int(2, 2)), (6ul, new Vector2Int(1, 1)) },
            changes.RelocateGridItemsMapping.Select(p => (p.Key.Payload, p.Value)));
    }
}
