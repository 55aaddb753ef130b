using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Actions;

public class DestroyRulesTests : SpecialRulesTestBase
{
    // Stands in for a type-change rule: in step 0 the item at the cell (its bottom layer) takes the type.
    private static ScriptedMatcher Changes(GridPicture grid, int x, int y, GridItemType type) =>
        OncePerStep((int)BubbleMatchersExecutionOrder.ChangeGridItemTypeToMatchedNeighborsGridItemsMatcher, c => c.Order != 0
            ? Array.Empty<BubblesActionVo>()
            : new[] { new ChangeGridItemTypeActionVo(c.GetTriggeredActions().GetGridItemIds().ToList(), grid.IdAt(x, y, 0), type) });

    [Theory]
    // A shot with nothing around it pops itself, whatever it is.
    [InlineData("B . . . Rock", 4, 0, new[] { "Pop@0 [4_0] <- [4_0]" })]
    // Eggs and potions go off when shot; a rocket under a cloud beside the shot is reached through the cloud.
    [InlineData("B B\n Egg", 0, 1, new[] { "Pop@0 [0_1] <- [0_1]" })]
    [InlineData("B B\n SinkPotion", 0, 1, new[] { "Pop@0 [0_1] <- [0_1]" })]
    [InlineData("B B B\n Y RocketLeft+Cloud\n. G", 1, 2, new[] { "Pop@0 [1_1:0] <- [1_2]", "Pop@0 [0_1] <- [1_1:0]" })]
    // A cell that loses every other item drops its hat or golem with it; a plain bubble left keeps them.
    [InlineData("Hat+R R B\n R", 0, 1, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "Pop@0 [0_0:0] <- [0_0]" })]
    [InlineData("Hat+B+R R B\n R", 0, 1, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]" })]
    [InlineData("R+GolemOpened R B\n R", 0, 1, new[] { "SequentialPop@0 [0_1 0_0:0 1_0] <- [0_1]", "Pop@0 [0_0] <- [0_0:0]" })]
    [InlineData("R R\n R\nHat+Y", 0, 1, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "Fall@0 [0_2:0 0_2] <- [0_1]" })]
    // A snowflake pops when none of its neighbours stays, by all of them.
    [InlineData("R R Snowflake\n R", 0, 1, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "Pop@0 [2_0] <- [1_0]" })]
    [InlineData("R R Snowflake B\n R", 0, 1, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]" })]
    // Creatures, fruits, hats, boxes and clones left alone are destroyed together; one other item anywhere keeps them.
    [InlineData("R R BlueCreature Hat\n R", 0, 1, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "Pop@0 [2_0 3_0] <- [0_1 0_0 1_0]" })]
    [InlineData("R R BlueCreature\n R . . . Y", 0, 1, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]" })]
    // ... also those that were about to fall or move.
    [InlineData("R R\n R\nBlueFruit BlueCreature", 0, 1, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "Pop@0 [0_2 1_2] <- [0_1 0_0 1_0]" })]
    // ... while a bubble that only they held still falls after their pop.
    [InlineData(". . . . . . . B B B\n . . . . . . . . B\n. . . . . . B GreenCreature RedCreature", 7, 0, new[]
    {
        "SequentialPop@0 [7_0 8_0 9_0 8_1] <- [7_0]", "Fall@0 [6_2] <- [7_2]", "Pop@0 [7_2 8_2] <- [7_0 8_0 9_0 8_1]",
    })]
    public void Items_destroyed_by_what_happens_around_them(string picture, int x, int y, string[] expected)
    {
        var grid = GridPicture.Parse(picture);
        Assert.Equal(expected, Consequences(Analyze(grid, x, y), grid));
    }

    [Theory]
    // A clone that took a colour matches like a shot in the next step...
    [InlineData("R R Clone Y\n Y", new[]
    {
        "ChangeGridItemType@0 [2_0] <- [0_1]", "SequentialPop@1 [2_0 1_0 0_0] <- [2_0]", "Fall@1 [0_1] <- [0_0 1_0]",
    })]
    // ... unless poison lies on it: the poison goes with the change instead (again on the pass its pop causes, which
    // playback ignores), and no match follows.
    [InlineData("R R Clone+Poison Y\n Y", new[] { "ChangeGridItemType@0 [2_0:0] <- [0_1]", "Pop@0 [2_0] <- [0_1]", "Pop@0 [2_0] <- [0_1]" })]
    public void A_clone_that_changes_colour(string picture, string[] expected)
    {
        var grid = GridPicture.Parse(picture);
        Assert.Equal(expected, Consequences(Analyze(grid, 0, 1, Changes(grid, 2, 0, Red)), grid));
    }

    [Theory]
    [InlineData(false, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]" })]
    [InlineData(true, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "ChangeGridItemType@0 [2_0] <- [0_1]", "Pop@0 [2_0] <- [0_1 0_0 1_0]" })]
    public void Items_left_alone_are_judged_by_the_type_they_are_changing_to(bool becomesClone, string[] expected)
    {
        var grid = GridPicture.Parse("R R Y\n R");
        var extra = becomesClone ? new IBubbleMatcher[] { Changes(grid, 2, 0, Clone) } : Array.Empty<IBubbleMatcher>();
        Assert.Equal(expected, Consequences(Analyze(grid, 0, 1, extra), grid));
    }

    [Fact]
    public void Taking_items_out_of_destroying_actions()
    {
        var grid = GridPicture.Parse("B B B B");
        var ids = Enumerable.Range(0, 4).Select(x => grid.IdAt(x, 0)).ToArray();
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        var owner = typeof(DestroyRulesTests);
        var pop = new PopBubbleActionVo(new[] { ids[0] }, new[] { ids[0], ids[1] }) { DestroySilently = true };
        var emptied = new PopBubbleActionVo(new[] { ids[0] }, new[] { ids[2] });
        var uncover = new UncoverGridItemActionVo(new[] { ids[0] }, new[] { ids[3] });
        var waves = new SequentialPopBubbleActionVo(new[] { ids[0] }, new[] { ids[2], ids[3] }) { IsMatch = true };
        context.AddActions(new BubblesActionVo[] { pop, emptied, uncover, waves });
        context.AddActionOwnerActions(owner, new BubblesActionVo[] { pop, emptied, waves });

        context.RemoveFromAction(pop, new[] { ids[0] });
        context.RemoveFromAction(emptied, new[] { ids[2] });
        context.RemoveFromAction(uncover, new[] { ids[3] });
        context.RemoveFromAction(waves, new[] { ids[2], ids[3] });

        // A pop keeps its place, silence and owners; emptied pops and uncovers leave the step, so nothing destroys
        // what was taken out of them; a sequential pop stays, empty, in its place.
        Assert.Equal(new[] { "Pop@0 [1_0] <- [0_0]", "SequentialPop@0 [] <- [0_0]" }, Describe(context.Actions, grid));
        Assert.True(((PopBubbleActionVo)context.Actions[0]).DestroySilently);
        Assert.True(context.Actions[1].IsMatch);
        Assert.Equal(context.Actions, context.GetActionOwnerActions(owner));
        Assert.True(context.IsGridItemHandled(ids[1]));
        Assert.False(context.IsGridItemHandled(ids[0]));
    }
}
