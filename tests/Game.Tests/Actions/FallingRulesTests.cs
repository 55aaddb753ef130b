/*
 * Checks which bubbles drop once a shot has destroyed what held them to the top row. Some tests
 * play a whole shot through the analyzer, some ask the checker for the loose groups directly, and
 * others drive the falling rule or the action context by hand. Grids are parsed from text pictures
 * whose indented lines are the odd rows. Analyzer results are compared as text such as "Fall@0
 * [0_2 1_2] <- [0_1]", giving the kind, the step, the affected items and the items that triggered
 * them.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Maths;

namespace Bubbles.Tests.Actions;

public class FallingRulesTests : AnalysisTestBase
{
    // The red shot at (0, 1) pops (0, 1), (1, 0) and (1, 1); the two items of row 2 hang only from those.
    private const string Hanging = @"
        B  R  B  B
         R  R
        {0}  Y";

    [Theory]
    [InlineData("Y", new[] { "Fall@0 [0_2 1_2] <- [0_1]" })]
    [InlineData("Snowflake", new string[0])] // a kept pin holds its cell and what hangs from it
    [InlineData("Rock", new[] { "Fall@0 [0_2 1_2] <- [0_1]" })] // nothing else holds
    [InlineData("Y+Poison", new[] { "Pop@0 [0_2] <- [0_1]", "Fall@0 [0_2:0 1_2] <- [0_1]" })] // poison pops, the rest falls
    public void Clusters_cut_from_the_ceiling_fall(string hangingCell, string[] expected)
    {
        // The cell under test lands at (0, 2), directly below the shot, with a yellow beside it at
        // (1, 2).
        var grid = GridPicture.Parse(string.Format(Hanging, hangingCell));

        var result = Shoot(Analyzer(grid, CoreMatchers()), grid, 0, 1);

        // The trigger and the pop are the same for each case, so a row states only what follows
        // them. In "0_2:0" the part after the colon is the layer: the poison above it has popped
        // and only the yellow beneath falls.
        Assert.Equal(new[] { "Trigger@-1 [0_1] <- [0_1]", "SequentialPop@0 [0_1 1_0 1_1] <- [0_1]" }.Concat(expected), Describe(result, grid));
    }

    [Theory]
    // A row-0 cell holds while it keeps any item, on any layer.
    [InlineData("R B\n Y", "0_0", "")]
    [InlineData("B+R B\n Y", "0_0", "")]
    [InlineData("R\n Y\nG", "0_0", "0_1 0_2 <- 0_0")]
    // Connected through a kept item of any type the group stays; only through destroyed cells it falls.
    [InlineData("R B\n Rock\nG", "0_0", "")]
    [InlineData("R B\n R\nG", "0_0 0_1", "0_2 <- 0_1")]
    // A region that floated already and touches nothing destroyed is not looked at.
    [InlineData("R B\n .\nG . . Y", "0_0", "")]
    // A pin being destroyed holds nothing.
    [InlineData("Snowflake\n Y", "0_0", "0_1 <- 0_0")]
    [InlineData("Y\n Snowflake\nG", "0_0", "")]
    [InlineData("Y\n Snowflake\nG", "0_0 0_1", "0_2 <- 0_1")]
    // One region next to several destroyed cells is one group, triggered by the cells next to its first start.
    [InlineData("R . R\n Y Y", "0_0 2_0", "0_1 1_1 <- 0_0")]
    // Nothing left: nothing falls.
    [InlineData("R\n R", "0_0 0_1", "")]
    public void Which_groups_lose_their_hold(string picture, string destroyedCells, string expected)
    {
        var grid = GridPicture.Parse(picture);
        // A destroyed cell stands for the items found there, so a picture with a cover needs no
        // separate ids in the test data.
        var destroyed = destroyedCells.Split(' ').SelectMany(c => grid.Model.GetGridItems(BubbleGridUtils.GridCoordinates(c)))
            .Select(i => i.GridItemId).ToList();
        var checker = new FallingBubblesChecker(new RootNavigator(Settings), Settings);

        var groups = checker.GetFallingGridItemIds(grid.Model, destroyed);

        // Keys and values are both coordinates: the value holds the cells that fall, the key the
        // destroyed cells that caused it. Without groups the join gives an empty string, which is
        // how a row says that nothing falls.
        Assert.Equal(expected, string.Join(" | ", groups.Select(g =>
            string.Join(" ", g.Value.Select(Text)) + " <- " + string.Join(" ", g.Key.Select(Text)))));
    }

    [Fact]
    public void Falls_are_rebuilt_from_scratch_on_every_pass()
    {
        var grid = GridPicture.Parse("R\n Y\nG");
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        // A leftover fall without triggers, put into step 7, which no pop on this grid justifies.
        var stale = new FallBubbleActionVo(GridItemId.EmptyList, new[] { grid.IdAt(0, 2) });
        context.AddAction(stale, 7);
        var falling = Falling();

        // Nothing is destroyed yet, so the pass has to clear the leftover fall and add none of its
        // own.
        falling.Match(context);
        Assert.Empty(context.AnyOrderActionsPerActionType[BubbleActionType.Fall]);

        var pop = new PopBubbleActionVo(GridItemId.EmptyList, grid.IdAt(0, 0));
        context.AddAction(pop);
        // Matching twice after the pop must still leave one fall; a rule that only appended would
        // report it twice.
        falling.Match(context);
        falling.Match(context);
        Assert.Equal(new[] { "Fall@0 [0_1 0_2] <- [0_0]" }, Describe(context.GetFallingActions(), grid));
    }

    [Fact]
    public void Falls_a_later_rule_trimmed_are_rebuilt_on_the_next_pass()
    {
        var grid = GridPicture.Parse(string.Format(Hanging, "Y"));
        var passes = 0;
        // The counter moves only in step 0, because the order is tested first, so the trimming
        // happens on the first pass of that step and on no later one. The full group in the result
        // shows that a later pass built the fall anew from the grid.
        var pruneOnce = new ScriptedMatcher(19, c =>
        {
            if (c.Order == 0 && passes++ == 0) c.RemoveFromFallingActions(new[] { grid.IdAt(1, 2) });
        });

        var result = Shoot(Analyzer(grid, CoreMatchers().Append(pruneOnce).ToArray()), grid, 0, 1);

        Assert.Equal(new[] { "Fall@0 [0_2 1_2] <- [0_1]" }, Describe(result.Where(a => a.ActionType == BubbleActionType.Fall), grid));
    }

    [Theory]
    [InlineData(false, "Fall@0 [0_2] <- [0_0 1_0]")]
    [InlineData(true, "Fall@0 [0_1 0_2] <- [1_0]")]
    public void Pruning_replaces_a_fall_by_what_is_left_and_drops_an_emptied_one(bool triggers, string expected)
    {
        // Both falls contain (0, 1) and both name (0, 0) as a trigger, so one removal touches the
        // two of them. Taking away item (0, 1) leaves the first with (0, 2) and empties the
        // second; taking away trigger (0, 0) leaves the first with (1, 0) and the second without a
        // trigger. In both cases the second action disappears.
        var grid = GridPicture.Parse("R R\n Y\nG");
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        var a = grid.IdAt(0, 0);
        var b = grid.IdAt(1, 0);
        var fall = new FallBubbleActionVo(new[] { a, b }, new[] { grid.IdAt(0, 1), grid.IdAt(0, 2) });
        var other = new FallBubbleActionVo(new[] { a }, new[] { grid.IdAt(0, 1) });
        context.AddAction(fall);
        context.AddAction(other);

        if (triggers) context.RemoveTriggeredGridItemIdsFromFallingActions(new[] { a });
        else context.RemoveFromFallingActions(new[] { grid.IdAt(0, 1) });

        Assert.Equal(new[] { expected }, Describe(context.Actions, grid));
    }

    [Fact]
    public void A_grid_below_the_rows_that_can_fall_is_refused_with_a_clear_error()
    {
        // The last row is 60. An item there is accepted, and it is not reported because it touches
        // nothing destroyed. One more item in row 61 makes the same call throw, with the
        // coordinate and the limit in the message.
        var model = new BubblesGameFieldRepository(10);
        model.Add(new Vector2Int(0, 0), new GridItemId(1), GridItemType.Red);
        model.Add(new Vector2Int(0, GameFieldGrid.LastRow), new GridItemId(2), GridItemType.Red);
        var checker = new FallingBubblesChecker(new RootNavigator(Settings), Settings);
        Assert.Empty(checker.GetFallingGridItemIds(model, new[] { new GridItemId(1) }));

        model.Add(new Vector2Int(0, GameFieldGrid.LastRow + 1), new GridItemId(3), GridItemType.Red);
        var error = Assert.Throws<ArgumentException>(() => checker.GetFallingGridItemIds(model, new[] { new GridItemId(1) }));
        Assert.Contains("coordinate=\"(0, 61)\", lastRow=\"60\"", error.Message);
    }

    /// <summary>
    /// Writes a cell as x_y, the form the test data uses, so expected strings compare directly.
    /// </summary>
    private static string Text(Vector2Int c) => $"{c.X}_{c.Y}";
}
