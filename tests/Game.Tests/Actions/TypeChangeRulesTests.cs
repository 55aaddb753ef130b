/*
 * Tests the rules that change an item's type in place: a clone taking the colour of a match beside
 * it, and golems and rockets turning at the end of a shot. The clone tests prepare a context with
 * a recorded match and run the rule alone. The end-of-shot tests mostly send a whole shot through
 * an analyzer built from EndOfShotRules and then read the actions at order 20000. Changes turns
 * the resulting actions into text for comparison.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Actions;

public class TypeChangeRulesTests : AnalysisTestBase
{
    /// <summary>
    /// Other actions are filtered out. The new types after "=" stand in the same order as the
    /// changed items in the first brackets, so the two lists are read pairwise.
    /// </summary>
    private static string[] Changes(IEnumerable<BubblesActionVo> actions, GridPicture grid) =>
        actions.OfType<ChangeGridItemTypeActionVo>()
            .Select(a => $"{Describe(a, grid)} = {string.Join(" ", a.ChangeToGridItemTypes.Select(t => t.ToText()))}").ToArray();

    private static ChangeGridItemTypeToMatchedNeighborsGridItemsMatcher CloneRule() => new(new(), new NonCountableBubblesConfig(), new GridItemColorDeterminer());

    // The root step of the shot at (0, 1) with its colour match recorded.
    private BubblesActionsAnalyzeContext Matched(GridPicture grid)
    {
        // The trigger goes in at order -1, before the match, because the colour rule is then asked
        // what that trigger sets off in this same context.
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        context.AddAction(new TriggerChainBubbleActionVo(new[] { grid.IdAt(0, 1) }), -1);
        foreach (var record in SameColor().BubblesActionVos(new[] { grid.IdAt(0, 1) }, context)) context.AddAction(record);
        return context;
    }

    /// <summary>
    /// In these pictures 1_0 is the matched cell that touches the clone at 2_0, hence the source
    /// "[1_0]". The ":0" suffix appears when the clone is the bottom layer under something else.
    /// </summary>
    [Theory]
    [InlineData("R R Clone\n R", "ChangeGridItemType@0 [2_0] <- [1_0] = Red")]
    [InlineData("R RG Clone\n R", "ChangeGridItemType@0 [2_0] <- [1_0] = Red")] // red three times, green once
    [InlineData("RG G Clone\n G", "ChangeGridItemType@0 [2_0] <- [1_0] = Green")] // green three times, red once
    [InlineData("R R Clone+ChL\n R", "ChangeGridItemType@0 [2_0:0] <- [1_0] = Red")] // a chain does not hide it
    [InlineData("R R Clone+Cloud\n R", "ChangeGridItemType@0 [2_0:0] <- [1_0] = Red")] // nor a cloud
    [InlineData("R R Clone+Poison\n R", "ChangeGridItemType@0 [2_0:0] <- [1_0] = Red")] // nor poison
    [InlineData("R R Clone+B\n R", null)] // an ordinary bubble does
    [InlineData("T1 T1 Clone\n T1", null)] // a colour without a group has nothing to hand on
    public void A_clone_on_top_next_to_a_match_takes_its_most_frequent_colour(string picture, string? expected)
    {
        var grid = GridPicture.Parse(picture);
        var context = Matched(grid);
        var rule = CloneRule();

        // Matching twice shows that the change already recorded stops a second one; the expected
        // list holds one entry at most.
        rule.Match(context);
        rule.Match(context);

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, Changes(context.Actions, grid));
    }

    [Theory]
    [InlineData("change")]
    [InlineData("paint")]
    [InlineData("non-countable")]
    public void A_clone_changes_once_and_only_for_countable_matches(string setup)
    {
        var grid = GridPicture.Parse("R R Clone\n R+Poison");
        var clone = grid.IdAt(2, 0);
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        // The match is built by hand: the red at 1_0, which touches the clone, and the top layer
        // of 0_1, which is the poison.
        var match = new SequentialPopBubbleActionVo(GridItemId.EmptyList, new[] { grid.IdAt(1, 0, 0), grid.IdAt(0, 1) }) { IsMatch = true };
        switch (setup)
        {
            case "change":
                // Recorded at order 5 rather than the context's own order, so the rule must search
                // all orders to see that the clone has already changed.
                context.AddAction(new ChangeGridItemTypeActionVo(GridItemId.EmptyList, clone, Blue), 5);
                break;
            case "paint":
                // A paint is a different action type, so it is not counted below, yet it must
                // still keep the clone from changing.
                context.AddAction(new PaintAndChangeGridItemTypeActionVo(grid.IdAt(0, 0), GridItemId.EmptyList, clone, Blue));
                break;
            default:
                // The poison layer of the match: the only matched item left next to the clone is not counted.
                match = new SequentialPopBubbleActionVo(GridItemId.EmptyList, new[] { grid.IdAt(0, 1) }) { IsMatch = true };
                break;
        }
        context.AddAction(match);

        CloneRule().Match(context);

        // The one change in the "change" case is the action added by the setup itself; in no case
        // may the rule add its own.
        Assert.Equal(setup == "change" ? 1 : 0, context.GetAllChangeGridItemTypeActions().Count);
    }

    /// <summary>
    /// The core matchers come first, followed by the two rules that act at the end of the shot.
    /// </summary>
    private IBubbleMatcher[] EndOfShotRules() => CoreMatchers().Concat(new IBubbleMatcher[]
    {
        new LeadUpMatcher(new BubbleActionsAnalyzerConfig()),
        new ChangeGridItemTypeAfterShootGridItemsMatcher(new(), Destroyable, new BubbleActionsAnalyzerConfig()),
    }).ToArray();

    [Fact]
    public void At_the_end_of_a_shot_golems_and_rockets_turn_once_unless_destroyed_or_covered_and_one_LeadUp_closes_it()
    {
        // A rocket next to the shot that another rule destroys, a closed golem, an opened one under a cloud, a closed
        // one under a bubble, and a rocket out of reach of the shot.
        var grid = GridPicture.Parse("R R RocketLeft GolemClosed GolemOpened+Cloud GolemClosed+B RocketRight\n R");
        var rocket = grid.IdAt(2, 0);
        var destroyRocket = new ScriptedMatcher(3, c =>
        {
            // The guard limits the pop to order 0 and to one occurrence, since a matcher can be
            // run again on a context that already holds its action.
            if (c.Order == 0 && !c.HasAnyActionWithAnyOrder(BubbleActionType.Pop)) c.AddAction(new PopBubbleActionVo(new[] { grid.IdAt(0, 1) }, rocket));
        });

        var result = Shoot(Analyzer(grid, EndOfShotRules().Append(destroyRocket).ToArray()), grid, 0, 1);

        // Only the closing step is examined; the pops of the shot itself have lower orders.
        var end = result.Where(a => a.Order == 20000).ToList();
        Assert.Equal(new[] { BubbleActionType.LeadUp, BubbleActionType.ChangeGridItemType }, end.Select(a => a.ActionType));
        // The closed golem at 3_0 opens, the one under a cloud at 4_0 closes, and the right rocket
        // at 6_0 turns left. The rocket at 2_0 is missing because it was popped, and the golem at
        // 5_0 because a bubble covers it.
        Assert.Equal(new[] { "ChangeGridItemType@20000 [3_0 4_0:0 6_0] <- [] = GolemOpened GolemClosed RocketLeft" }, Changes(end, grid));
    }

    [Fact]
    public void A_shot_that_pops_nothing_still_ends_with_one_LeadUp_and_the_turns_are_made_once()
    {
        // No two bubbles share a colour, so the shot at 0_1 forms no match.
        var grid = GridPicture.Parse("B GolemClosed\n Y");
        var analyzer = Analyzer(grid, EndOfShotRules());

        var result = Shoot(analyzer, grid, 0, 1);

        Assert.Equal(new[] { "Trigger@-1 [0_1] <- [0_1]", "LeadUp@20000 [] <- []", "ChangeGridItemType@20000 [1_0] <- []" }, Describe(result, grid));
        var rule = new ChangeGridItemTypeAfterShootGridItemsMatcher(new(), Destroyable, new BubbleActionsAnalyzerConfig());
        // Runs the rule directly on a bare last-step context. The second call must leave the very
        // same action instance in place, neither adding to it nor replacing it.
        var last = new BubblesActionsAnalyzeContext(grid.Model, null, 20000);
        rule.Match(last);
        var made = Assert.Single(last.Actions);
        rule.Match(last);
        Assert.Same(made, Assert.Single(last.Actions));
    }

    [Fact]
    public void Golems_toggle_and_rockets_cycle_through_four_directions()
    {
        var config = new ChangeGridItemTypeAfterShootGridItemsConfig();
        Assert.Equal(GolemClosed, config.GetChangeGridItemType(config.GetChangeGridItemType(GolemClosed)));
        var rocket = RocketLeft;
        var seen = new List<GridItemType>();
        // Each result is fed back as the next input, so the fourth step has to close the cycle at
        // RocketLeft.
        for (var i = 0; i < 4; i++) seen.Add(rocket = config.GetChangeGridItemType(rocket));
        Assert.Equal(new[] { RocketTopLeft, RocketTopRight, RocketRight, RocketLeft }, seen);
        // A type with no follow-up is an error, so callers must ask only about golems and rockets.
        Assert.Throws<KeyNotFoundException>(() => config.GetChangeGridItemType(Red));
    }
}
