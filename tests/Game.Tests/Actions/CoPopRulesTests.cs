/*
 * Checks how the analysis treats items that go silently with a closed golem above them, and how it
 * pops ice beside a match. The golem rule and the resolver are first run alone on hand-filled
 * contexts, then together in a full shot, where scripted matchers supply the golem pop and a
 * competing blast. Expected results are text records naming cell and layer, so an item taken by
 * the wrong record shows up as a changed line.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;

namespace Bubbles.Tests.Actions;

public class CoPopRulesTests : AnalysisTestBase
{
    /// <summary>
    /// The suffix puts the silent flag into the compared text, so one string comparison covers
    /// cells, triggers and silence.
    /// </summary>
    private static string Silent(BubblesActionVo action, GridPicture grid) => Describe(action, grid) + (action.IsDestroySilently() ? " silent" : "");

    private static string[] Records(BubblesActionsAnalyzeContext context, GridPicture grid) => context.Actions.Select(a => Silent(a, grid)).ToArray();

    /// <summary>
    /// The trigger is the top item of its cell, while popped items need a layer counted from 0 at
    /// the bottom: in B+Y+GolemClosed the golem is layer 2.
    /// </summary>
    private PopBubbleActionVo Pop(GridPicture grid, (int X, int Y) trigger, params (int X, int Y, int Layer)[] items) =>
        new(new[] { grid.IdAt(trigger.X, trigger.Y) }, items.Select(i => grid.IdAt(i.X, i.Y, i.Layer)).ToList());

    [Theory]
    [InlineData("B+Y+GolemClosed", new[] { "Pop@0 [0_0:1 0_0:0] <- [0_0] silent" })] // beneath it, the layer right under first
    [InlineData("GolemClosed+B", new string[0])] // a bottom golem takes nothing along
    [InlineData("B+GolemClosed+GolemClosed", new[] { "Pop@0 [0_0:0] <- [0_0:1] silent" })] // the lowest golem takes what lies under it
    public void A_destroyed_closed_golem_silently_destroys_what_lies_beneath_it(string cell, string[] expected)
    {
        var grid = GridPicture.Parse(cell);
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        var golem = grid.Model.GetGridItems(GridItemType.GolemClosed).Last().GridItemId;
        context.AddAction(new PopBubbleActionVo(new[] { golem }, golem));
        var rule = new CoPopMatcher(Destroyable, new CoPopConfig());

        // Run twice because a rule must not repeat itself: a second silent record would break the
        // expected list, which has one at most.
        rule.Match(context);
        rule.Match(context);

        // The golem's own pop, added by hand above, is not silent and so drops out of the
        // comparison.
        Assert.Equal(expected, context.Actions.Where(a => a.IsDestroySilently()).Select(a => Silent(a, grid)));
    }

    [Fact]
    public void The_resolver_takes_silently_destroyed_items_out_of_every_other_destroying_record()
    {
        var grid = GridPicture.Parse("B+Y+GolemClosed R R+Cloud G");
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        var owner = typeof(CoPopRulesTests);
        context.AddAction(Pop(grid, (0, 0), (0, 0, 2)));
        // This record owns layers 1 and 0 of the first cell. Below, the blast and the uncover also
        // claim layer 1, onlySilent claims layer 0, and the match claims both.
        context.AddAction(new PopBubbleActionVo(new[] { grid.IdAt(0, 0) }, new[] { grid.IdAt(0, 0, 1), grid.IdAt(0, 0, 0) }) { DestroySilently = true });
        var blast = Pop(grid, (1, 0), (1, 0, 0), (0, 0, 1));
        var onlySilent = Pop(grid, (1, 0), (0, 0, 0)); // left empty: it must go, not keep destroying
        var uncover = new UncoverGridItemActionVo(new[] { grid.IdAt(1, 0) }, new[] { grid.IdAt(0, 0, 1) });
        var match = new SequentialPopBubbleActionVo(new[] { grid.IdAt(1, 0) }, new[] { grid.IdAt(0, 0, 0), grid.IdAt(0, 0, 1) }) { IsMatch = true };
        var untouched = Pop(grid, (3, 0), (3, 0, 0));
        foreach (var action in new BubblesActionVo[] { blast, onlySilent, uncover, match, untouched })
        {
            context.AddAction(action);
            // The two golem records get no owner, so they must not turn up in the owner's list
            // checked at the end.
            context.AddActionOwnerActions(owner, action);
        }

        new CoPopResolverMatcher(Destroyable).Match(context);

        // Seven records went in and five remain: onlySilent and the uncover lost their single item
        // and are gone, while the blast keeps 1_0.
        Assert.Equal(new[]
        {
            "Pop@0 [0_0] <- [0_0]",
            "Pop@0 [0_0:1 0_0:0] <- [0_0] silent",
            "Pop@0 [1_0] <- [1_0]",
            "SequentialPop@0 [] <- [1_0]", // a sequential pop keeps its place, emptied
            "Pop@0 [3_0] <- [3_0]",
        }, Records(context, grid));
        // A record that shares nothing with the silent one must stay the same instance, not become
        // an equal copy.
        Assert.Same(untouched, context.Actions[^1]);
        Assert.True(context.Actions[3].IsMatch);
        // The replacements are registered again under the owners of the records they replace.
        Assert.Equal(new[] { "Pop@0 [3_0] <- [3_0]", "Pop@0 [1_0] <- [1_0]", "SequentialPop@0 [] <- [1_0]" },
            context.GetActionOwnerActions(owner).Select(a => Silent(a, grid)));
        // The blast was replaced by a smaller record, yet its remaining item must still count as
        // handled.
        Assert.True(context.IsGridItemHandled(grid.IdAt(1, 0)));
    }

    [Fact]
    public void In_a_shot_an_item_beneath_a_popped_golem_is_destroyed_only_silently()
    {
        // Stand-ins for the rules that pop the golem next to the shot and blast around it, each once per step.
        var grid = GridPicture.Parse("B+Y+GolemClosed R G\n G");
        var golem = grid.IdAt(0, 0);
        var popGolem = new ScriptedMatcher(3, c =>
        {
            // Once the golem is handled the condition fails, so a later pass does not pop it
            // again.
            if (c.Order == 0 && c.GetTriggeredActions().Count > 0 && !c.IsGridItemHandled(golem)) c.AddAction(Pop(grid, (0, 1), (0, 0, 2)));
        });
        var blasted = false;
        var blast = new ScriptedMatcher(6, c =>
        {
            if (c.Order != 0 || blasted) return;
            // The flag is set before the blast is added, so further passes add nothing. The blast
            // also claims 0_0:1 beneath the golem, which the result must list in the silent record
            // alone.
            blasted = true;
            c.AddAction(Pop(grid, (0, 1), (1, 0, 0), (0, 0, 1)));
        });
        var rules = CoreMatchers().Concat(new IBubbleMatcher[] { popGolem, new CoPopMatcher(Destroyable, new CoPopConfig()), new CoPopResolverMatcher(Destroyable), blast });

        var result = Shoot(Analyzer(grid, rules.ToArray()), grid, 0, 1);

        Assert.Equal(new[]
        {
            "Trigger@-1 [0_1] <- [0_1]",
            "Pop@0 [0_0] <- [0_1]",
            "Pop@0 [1_0] <- [0_1]",
            "Pop@0 [0_0:1 0_0:0] <- [0_0] silent",
        }, result.Select(a => Silent(a, grid)).Where(l => !l.StartsWith("Fall", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ice_on_top_next_to_a_match_pops_once_per_matched_neighbour()
    {
        // Full ice next to two matched items, half ice under a cloud, and full ice under a bubble.
        var grid = GridPicture.Parse("R R B+Ice+Y\n R B+Ice\n_ B+IceH+Cloud");
        var rules = CoreMatchers().Append(new PopByNeighbourMatchedMatcher(new PopByNeighbourMatchedConfig(), Destroyable)).ToArray();

        var result = Shoot(Analyzer(grid, rules), grid, 0, 1);

        // The shot 0_1 touches the ice at 1_1 and 1_2, and 1_0 touches 1_1 again, hence two
        // records naming 1_1. The ice at 2_0 is missing because a bubble covers it, and 0_0
        // touches no ice, so it triggers nothing.
        Assert.Equal(new[]
        {
            "Trigger@-1 [0_1] <- [0_1]",
            "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]",
            "Pop@0 [1_1 1_2:1] <- [0_1]",
            "Pop@0 [1_1] <- [1_0]",
        }, Describe(result, grid));
    }
}
