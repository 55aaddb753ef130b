using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;

namespace Bubbles.Tests.Actions;

public class BlastRulesTests : SpecialRulesTestBase
{
    // The rule's records after the items at the cells were destroyed by a plain pop.
    private string[] AfterDestroying(IBubbleMatcher rule, GridPicture grid, params string[] cells)
    {
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        var destroyed = new PopBubbleActionVo(GridItemId.EmptyList, cells.Select(c => Id(grid, c)).ToList());
        context.AddAction(destroyed);
        rule.Match(context);
        rule.Match(context); // a second pass of the step adds nothing
        return Describe(context.Actions.Where(a => !ReferenceEquals(a, destroyed)), grid);
    }

    private static GridItemId Id(GridPicture grid, string cell)
    {
        var c = BubbleGridUtils.GridCoordinates(cell);
        return grid.IdAt(c.X, c.Y);
    }

    [Fact]
    public void Circle_and_row_blasts_set_each_other_off_in_the_step_of_the_shot()
    {
        // The shot sets off the circle blast beside it; its disc catches the row blast, whose row holds a second
        // circle blast. Covers aside, everything around is destroyed in step 0 and the cut-off (0, 2) falls.
        var grid = GridPicture.Parse(@"
            Y  Y  Y  Y  Y  Y
             Y  RowBlast  Y  Y  CircleBlast
            Y  Y  CircleBlast  Y  Y  Y
             .  .  R");

        Assert.Equal(new[]
        {
            "Pop@0 [2_2] <- [2_3]",
            "Pop@0 [2_1 1_2 3_2 2_3 1_1] <- [2_2]",
            "Pop@0 [1_1 0_1 2_1 3_1 4_1] <- [1_1]",
            "Pop@0 [4_0 3_1 4_2 5_0 5_2] <- [4_1]",
            "Fall@0 [0_2] <- [0_1 1_2]",
        }, Consequences(Analyze(grid, 2, 3), grid));
    }

    [Theory]
    // Nearest first (the six neighbours are one apart, the diagonal ones a little further), the blast itself left out.
    [InlineData("B B B\n B CircleBlast B\nB B B", "1_1", "Pop@0 [1_0 0_1 2_1 1_2 2_0 2_2] <- [1_1]")]
    // Poison is blasted through to the layer below; covers are looked through and stay.
    [InlineData("B B+Poison\n B+Cloud CircleBlast\n. Cloud", "1_1", "Pop@0 [1_0 1_0:0 0_1:0] <- [1_1]")]
    // The chargeable booster reaches two rings out.
    [InlineData("B B B B\n B B B\nB B ChargeableBooster B B\n B B B\nB B B B", "2_2",
        "Pop@0 [2_1 1_2 3_2 2_3 1_1 1_3 2_0 0_2 4_2 2_4 1_0 3_0 0_1 0_3 1_4 3_4] <- [2_2]")]
    public void A_destroyed_circle_blast_pops_its_disc(string picture, string blast, string expected)
    {
        var grid = GridPicture.Parse(picture);
        Assert.Equal(new[] { expected }, AfterDestroying(new CircleBlastMatcher(new(), Destroyable, Explode), grid, blast));
    }

    [Fact]
    public void A_second_circle_blast_in_the_disc_goes_off_in_the_same_step_by_its_own_id()
    {
        var grid = GridPicture.Parse("B CircleBlast CircleBlast B");
        Assert.Equal(new[] { "Pop@0 [0_0 2_0] <- [1_0]", "Pop@0 [1_0 3_0] <- [2_0]" },
            AfterDestroying(new CircleBlastMatcher(new(), Destroyable, Explode), grid, "1_0"));
    }

    [Theory]
    // Nearest cells first, equal distances in row order; the blast is among the popped items.
    [InlineData("B . B RowBlast B B", "RowBlast", "Pop@0 [3_0 2_0 4_0 5_0 0_0] <- [3_0]")]
    [InlineData("B+Snowflake RowBlast Cloud R+Poison", "RowBlast", "Pop@0 [1_0 0_0:0 3_0 3_0:0] <- [1_0]")]
    // Other rows are not touched, and a destroyed plain bubble sets off nothing.
    [InlineData("B B\n RowBlast Y\nG", "RowBlast", "Pop@0 [0_1 1_1] <- [0_1]")]
    [InlineData("B RowBlast", "B", "")]
    public void A_destroyed_row_blast_pops_its_row(string picture, string destroyed, string expected)
    {
        var grid = GridPicture.Parse(picture);
        var cell = grid.Model.GetGridItems().First(i => GridPicture.LayerCode(i.GridItemType) == destroyed);
        var at = grid.Model.GetCoordinate(cell.GridItemId);
        Assert.Equal(expected == "" ? Array.Empty<string>() : new[] { expected },
            AfterDestroying(new RowBlasterMatcher(Destroyable, Explode), grid, $"{at.X}_{at.Y}"));
    }

    [Fact]
    public void A_row_blast_touching_the_shot_goes_off_without_being_destroyed_first()
    {
        var grid = GridPicture.Parse(@"
            B  B  RowBlast  B
             .  .  R");
        Assert.Equal(new[] { "Pop@0 [2_0 1_0 3_0 0_0] <- [2_1]", "Fall@0 [2_1] <- [2_0 3_0]" }, Consequences(Analyze(grid, 2, 1), grid));
    }

    [Theory]
    // Rays run from the neighbour outwards to the edge, nearest first, over cells with a visible item.
    [InlineData("B B B\n B B\nB B RocketTopLeft", "2_2", "Pop@0 [1_1 1_0] <- [2_2]")]
    [InlineData("B B B B\n B B B\nB B RocketTopRight", "2_2", "Pop@0 [2_1 3_0] <- [2_2]")]
    [InlineData("B RocketRight . Y+Cloud Cloud R+Poison", "1_0", "Pop@0 [3_0:0 5_0 5_0:0] <- [1_0]")]
    [InlineData("Y . RocketLeft", "2_0", "Pop@0 [0_0] <- [2_0]")]
    // A ray over nothing still gives its record: playback flies the rocket from it.
    [InlineData("RocketLeft B", "0_0", "Pop@0 [] <- [0_0]")]
    public void A_destroyed_rocket_pops_its_ray_once_per_step(string picture, string rocket, string expected)
    {
        var grid = GridPicture.Parse(picture);
        Assert.Equal(new[] { expected }, AfterDestroying(new DirectionalBlastMatcher(Destroyable, new(), Explode, new()), grid, rocket));
    }

    [Fact]
    public void A_shot_next_to_a_rocket_fires_it_and_what_hangs_from_the_ray_falls()
    {
        var grid = GridPicture.Parse(@"
            B  B  B  B
             Y  RocketLeft  .
            .  G");
        Assert.Equal(new[]
        {
            "Pop@0 [1_1] <- [1_2]",
            "Pop@0 [0_1] <- [1_1]",
            "Fall@0 [1_2] <- [0_1 1_1]",
        }, Consequences(Analyze(grid, 1, 2), grid));
    }

    [Fact]
    public void Rockets_know_their_direction_and_nothing_else_has_one()
    {
        var directions = new DirectionConfig();
        Assert.Equal(HexagonalDirections.TopRight, directions.GetDirection(GridItemType.RocketTopRight));
        var error = Assert.Throws<ArgumentException>(() => directions.GetDirection(GridItemType.Blue));
        Assert.StartsWith("There are no direction for gridItemType:Blue", error.Message);
        Assert.Throws<KeyNotFoundException>(() => new CircleBlastBubblesConfig().Size(GridItemType.Blue));
    }

    [Fact]
    public void A_circle_blast_shell_pops_its_landing_cell_and_the_ring_around_it()
    {
        // The cell of covers only is chosen and adds nothing; the target itself is popped.
        var grid = GridPicture.Parse("B Cloud B\n Y+Cloud R");
        var shell = new CircleBlastProjectileActionGenerator(new CircleBlastMatcher(new(), Destroyable, Explode), Explode);
        var shooter = new[] { new GridItemId(99) };

        var records = shell.GenerateActions(grid.IdAt(1, 1), new BubblesActionsAnalyzeContext(grid.Model), shooter);

        Assert.Equal(new[] { "Pop@0 [1_1 0_1:0 2_0] <- [#99]" }, Describe(records, grid));
    }
}
