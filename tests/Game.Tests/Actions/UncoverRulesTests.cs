using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Engine.Maths;

namespace Bubbles.Tests.Actions;

public class UncoverRulesTests : AnalysisTestBase
{
    private IBubbleMatcher[] Rules()
    {
        var config = new UncoverBubblesConfig();
        return CoreMatchers().Concat(new IBubbleMatcher[]
        {
            new UncoverActionsCleaner(),
            new UncoverTriggeredGridItemsMatcher(SameColor(), config),
            new UncoverDestroyedGridItemsMatcher(Destroyable, config),
            new UncoverNeighborsToDestroyedGridItemsMatcher(Destroyable, config),
            new UncoverPaintAndChangeGridItemTypeGridItemsMatcher(config),
            new UncoverFallingGridItemsMatcher(config),
        }).ToArray();
    }

    [Theory]
    // Next to the shot: uncovered at the shot's order, by the shot; two cells away it stays.
    [InlineData("B+Cloud B Y B+Cloud\n G", 0, 1, new[] { "Uncover@-1 [0_0] <- [0_1]" })]
    // On the matched group, away from the shot: uncovered by the shot, once.
    [InlineData("R R R+Cloud B\n R", 0, 1, new[] { "Uncover@-1 [2_0] <- [0_1]", "SequentialPop@0 [0_1 0_0 1_0 2_0:0] <- [0_1]" })]
    // Next to a popped bubble: uncovered at the step's order by the popped neighbour; the cloud next to it stays.
    [InlineData("R R B+Cloud B+Cloud\n R", 0, 1, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "Uncover@0 [2_0] <- [1_0]" })]
    // On a falling bubble: uncovered by its bubble, and after the re-run it no longer falls.
    [InlineData("R R\n R\nG\n G+Cloud", 0, 1, new[] { "SequentialPop@0 [0_1 0_0 1_0] <- [0_1]", "Fall@0 [0_2 0_3:0] <- [0_1]", "Uncover@0 [0_3] <- [0_3:0]" })]
    public void Clouds_leave_once_per_pass_with_the_first_rule_that_reaches_them(string picture, int x, int y, string[] expected)
    {
        var grid = GridPicture.Parse(picture);

        var result = Shoot(Analyzer(grid, Rules()), grid, x, y);

        Assert.Equal(new[] { $"Trigger@-1 [{x}_{y}] <- [{x}_{y}]" }.Concat(expected), Describe(result, grid));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Covers_on_and_next_to_a_painted_or_replaced_item_leave_with_it(bool thrown)
    {
        var grid = GridPicture.Parse("B+Cloud R+Cloud B B+Cloud");
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        var target = grid.IdAt(1, 0, layer: 0);
        IBubbleMatcher rule = thrown
            ? new UncoverZezCharacterProgressionGridItemsMatcher(new UncoverBubblesConfig())
            : new UncoverPaintAndChangeGridItemTypeGridItemsMatcher(new UncoverBubblesConfig());
        context.AddAction(thrown
            ? new ZezCharacterThrowGridItemActionVo(GridItemId.EmptyList, new[] { target }, new[] { new GridItem(new GridItemId(99), GridItemType.Green) },
                new[] { new Vector2Int(1, 0) })
            : new PaintAndChangeGridItemTypeActionVo(grid.IdAt(2, 0), GridItemId.EmptyList, target, GridItemType.Green));

        rule.Match(context);
        rule.Match(context);

        Assert.Equal(new[] { "Uncover@0 [1_0] <- [1_0:0]", "Uncover@0 [0_0] <- [1_0:0]" },
            Describe(context.GetUncoverActions(), grid));
    }

    [Fact]
    public void Rules_notice_covers_added_to_removed_from_or_retyped_in_a_model_they_have_seen()
    {
        var grid = GridPicture.Parse("R B");
        var presence = new GridTypePresence(new UncoverBubblesConfig().Types);
        var cloud = new GridItemId(50);

        Assert.False(presence.In(grid.Model));
        grid.Model.Add(new Vector2Int(1, 0), cloud, GridItemType.Cloud);
        Assert.True(presence.In(grid.Model));
        Assert.True(presence.In(grid.Model.DecorateAsExcept(GridItemType.Cloud))); // a view may hide them: the rule then looks
        Assert.False(presence.In(GridPicture.Parse("R B").Model));
        grid.Model.Remove(cloud);
        Assert.False(presence.In(grid.Model));

        // A type change in place (paint, the type changers) makes or takes a kind as much as an add or a removal.
        var blue = grid.IdAt(1, 0);
        grid.Model.ChangeGridItemType(blue, GridItemType.Cloud);
        Assert.True(presence.In(grid.Model));
        grid.Model.ChangeGridItemType(blue, GridItemType.Blue);
        Assert.False(presence.In(grid.Model));
    }

    [Fact]
    public void A_rule_that_needs_a_kind_finds_it_once_a_type_change_in_place_has_made_it()
    {
        var grid = GridPicture.Parse("B R B");
        var rule = new UncoverPaintAndChangeGridItemTypeGridItemsMatcher(new UncoverBubblesConfig());
        BubblesActionsAnalyzeContext Painted()
        {
            var context = new BubblesActionsAnalyzeContext(grid.Model);
            context.AddAction(new PaintAndChangeGridItemTypeActionVo(grid.IdAt(0, 0), GridItemId.EmptyList, grid.IdAt(1, 0), GridItemType.Green), context.Order);
            return context;
        }

        var before = Painted();
        rule.Match(before);
        Assert.Empty(before.GetUncoverActions());

        // The same model, one of its items retyped into a cover: the rule must not trust what it saw before.
        grid.Model.ChangeGridItemType(grid.IdAt(2, 0), GridItemType.Cloud);
        var after = Painted();
        rule.Match(after);
        Assert.Equal(new[] { "Uncover@0 [2_0] <- [1_0]" }, Describe(after.GetUncoverActions(), grid));
    }
}
