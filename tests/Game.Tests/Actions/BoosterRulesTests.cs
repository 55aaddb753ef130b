using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Tests.Fixtures;
using Engine.Maths;

namespace Bubbles.Tests.Actions;

public class BoosterRulesTests : SpecialRulesTestBase
{
    [Theory]
    // The largest group through the hit item, then the rest of the booster's cell; a colour group is a match.
    [InlineData("B B B Y\n B B+MultiColorBooster Y", 1, 1, "SequentialPop@0 [1_1:0 1_0 0_0 0_1 2_0 1_1] <- [1_1]", true)]
    // A two-colour item: equal groups go to the later colour (green), a larger red group wins.
    [InlineData("R R R RG+MultiColorBooster G G G", 3, 0, "SequentialPop@0 [3_0:0 4_0 5_0 6_0 3_0] <- [3_0]", true)]
    [InlineData("R R R R RG+MultiColorBooster G G G", 4, 0, "SequentialPop@0 [4_0:0 3_0 2_0 1_0 0_0 4_0] <- [4_0]", true)]
    // An item of no colour pops with its cell alone; clones group with clones but make no match.
    [InlineData("Rock+MultiColorBooster B", 0, 0, "SequentialPop@0 [0_0:0 0_0] <- [0_0]", false)]
    [InlineData("Clone+MultiColorBooster Clone Clone B", 0, 0, "SequentialPop@0 [0_0:0 1_0 2_0 0_0] <- [0_0]", false)]
    // A cloud over the hit item is looked through and stays.
    [InlineData("B+Cloud+MultiColorBooster B B Y", 0, 0, "SequentialPop@0 [0_0:0 1_0 2_0 0_0] <- [0_0]", true)]
    // The line blast takes its whole row, booster first, every layer but the covers (the pin stays).
    [InlineData("B+Snowflake Y R+LineBlastBooster G", 2, 0, "SequentialPop@0 [2_0 0_0:0 1_0 2_0:0 3_0] <- [2_0]", false)]
    public void A_booster_shot_is_analysed_by_its_own_rule_in_place_of_the_trigger(string picture, int x, int y, string expected, bool isMatch)
    {
        var grid = GridPicture.Parse(picture);

        var result = Analyze(grid, x, y);

        Assert.DoesNotContain(result, a => a.ActionType == BubbleActionType.Trigger);
        Assert.Equal(expected, Describe(result[0], grid));
        Assert.Equal(isMatch, result[0].IsMatch);
    }

    [Fact]
    public void The_column_booster_pops_itself_then_its_beam_along_the_aim_of_the_moment()
    {
        var grid = GridPicture.Parse(@"
            B  Y  B
             R  G
            Y  B+ColumnBlastBooster");
        Beam.AimUpFrom(1, 2);

        var upwards = Analyze(grid, 1, 2);

        // The beam starts in the booster's own cell: the booster is left out of it once, not the bubble under it.
        Assert.Equal(new[] { "Pop@0 [1_2] <- [1_2]", "Pop@0 [1_2:0 1_1 1_0] <- [1_2]" }, Describe(upwards, grid));

        Beam.Aim(new Vector2Int(1, 2), new Vector2Int(0, 1), new Vector2Int(0, 0), new Vector2Int(5, 5));
        var slanted = Analyze(grid, 1, 2);

        // The beam is read at each analysis; cells off the grid are not offered.
        Assert.Equal(2, Beam.Reads);
        Assert.Equal(new[] { "Pop@0 [1_2] <- [1_2]", "Pop@0 [1_2:0 0_1 0_0] <- [1_2]", "Fall@0 [0_2] <- [0_1 1_2:0 1_2]" },
            Describe(slanted, grid));
    }

    [Fact]
    public void A_booster_type_without_its_rule_fails_and_an_ordinary_shot_keeps_its_trigger()
    {
        var grid = GridPicture.Parse("B+LineBlastBooster B");
        var onlyMulticolour = new BoostersMatcher(new IBoosterMatcher[] { new MulticolorBoosterMatcher(new(), new()) });
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        context.AddAction(new TriggerChainBubbleActionVo(new[] { grid.IdAt(0, 0) }), -1);

        var error = Assert.Throws<InvalidOperationException>(() => onlyMulticolour.Match(context));
        Assert.Contains("gridItemType=\"LineBlastBooster\"", error.Message);

        var plain = new BubblesActionsAnalyzeContext(grid.Model);
        plain.AddAction(new TriggerChainBubbleActionVo(new[] { grid.IdAt(1, 0) }), -1);
        onlyMulticolour.Match(plain);
        Assert.Equal(new[] { "Trigger@-1 [1_0] <- [1_0]" }, Describe(plain.Actions, grid));
    }
}
