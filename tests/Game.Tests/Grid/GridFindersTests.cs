using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid;

public class GridFindersTests : GridTestBase
{
    // One item in each of rows 0 to maxRow at column 0, a second in the last two rows; ids are the row numbers
    // (the second items 100 + row).
    private static BubblesGameFieldRepository Column(int maxRow)
    {
        var model = new BubblesGameFieldRepository(10);
        for (var y = 0; y <= maxRow; y++) model.Add(new(0, y), new GridItemId((ulong)y), Blue);
        for (var y = maxRow - 1; y <= maxRow; y++) model.Add(new(1, y), new GridItemId(100 + (ulong)y), Red);
        return model;
    }

    private static GridStepChanges Changes(IEnumerable<ulong>? removed = null, params (ulong Id, int X, int Y)[] moves)
    {
        var relocations = new OrderedDictionary<GridItemId, Vector2Int>();
        foreach (var (id, x, y) in moves) relocations[new GridItemId(id)] = new Vector2Int(x, y);
        return new GridStepChanges((removed ?? Array.Empty<ulong>()).Select(p => new GridItemId(p)).ToList(), relocations);
    }

    private IReadOnlyList<ulong> Standing(IGridStepChanges changes, IBubblesGameFieldRepository repo) =>
        new GridItemsCanBeInteractedFinder(Settings).SelectAll(changes, repo).Select(i => i.Payload).ToList();

    [Fact]
    public void Band_ends_at_the_lowest_row()
    {
        var standing = Standing(GridStepChanges.None, Column(20));
        // Cell creation order: column 0 top down, then (1, 19) and (1, 20).
        Assert.Equal(new ulong[] { 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 119, 120 }, standing);
    }

    [Fact]
    public void Band_rises_when_the_lowest_rows_are_emptied()
    {
        var standing = Standing(Changes(new ulong[] { 19, 20, 119, 120 }), Column(20));
        Assert.Equal(Enumerable.Range(9, 10).Select(i => (ulong)i), standing);
    }

    [Fact]
    public void A_short_grid_stands_whole()
    {
        var model = Column(4);
        Assert.Equal(model.GetGridItems().Select(i => i.GridItemId.Payload), Standing(GridStepChanges.None, model));
    }

    [Fact]
    public void A_relocation_below_the_grid_moves_the_band_and_comes_last()
    {
        // Relocating items also leave their old cells, so they are among the removals.
        var standing = Standing(Changes(new ulong[] { 5 }, (5, 3, 22)), Column(20));
        Assert.Equal(new ulong[] { 13, 14, 15, 16, 17, 18, 19, 20, 119, 120, 5 }, standing);

        // Only moves whose target lies in the band are listed, after the items that stay.
        standing = Standing(Changes(new ulong[] { 15, 4 }, (15, 3, 19), (4, 3, 2)), Column(20));
        Assert.Equal(new ulong[] { 11, 12, 13, 14, 16, 17, 18, 19, 20, 119, 120, 15 }, standing);
    }

    [Fact]
    public void Finders_respect_the_view_they_are_given()
    {
        var grid = GridPicture.Parse("B+Cloud R");
        var standing = new GridItemsCanBeInteractedFinder(Settings).SelectAll(GridStepChanges.None, grid.Model.DecorateAsExcept(Cloud));
        Assert.Equal(new[] { grid.IdAt(0, 0, 0), grid.IdAt(1, 0) }, standing);
    }

    [Fact]
    public void Colours_come_in_match_group_order()
    {
        var grid = GridPicture.Parse("B RedCreature BR T1 Rock");
        Assert.Equal(new[] { Red, Blue }, new ColorsCanBeInteractedFinder(Settings).SelectAll(GridStepChanges.None, grid.Model));
        Assert.Empty(new ColorsCanBeInteractedFinder(Settings).SelectAll(GridStepChanges.None, GridPicture.Parse("T1 Rock").Model));
    }

    [Fact]
    public void Snap_cells_are_free_neighbours_of_standing_items()
    {
        var grid = GridPicture.Parse(@"
            B  R  .  Y
             G  .");
        var finder = new CellsCanBeSnappedFinder(Settings);
        // Per standing item in cell order (B, R, Y, G), its free neighbours in neighbour order, each once.
        Assert.Equal(new Vector2Int[] { new(2, 0), new(1, 1), new(4, 0), new(2, 1), new(3, 1), new(0, 2), new(1, 2) },
            finder.SelectAll(GridStepChanges.None, grid.Model));

        // R is destroyed and G moves to (2, 0): R's and G's cells free up, (2, 0) is taken, and G is asked at its target.
        var changes = new GridStepChanges(new[] { grid.IdAt(1, 0), grid.IdAt(0, 1) },
            new OrderedDictionary<GridItemId, Vector2Int> { [grid.IdAt(0, 1)] = new(2, 0) });
        Assert.Equal(new Vector2Int[] { new(1, 0), new(0, 1), new(4, 0), new(2, 1), new(3, 1), new(1, 1) },
            finder.SelectAll(changes, grid.Model));
    }

    [Fact]
    public void Snap_cells_of_an_empty_grid_are_the_top_row()
    {
        var cells = new CellsCanBeSnappedFinder(Settings).SelectAll(GridStepChanges.None, new BubblesGameFieldRepository(10));
        Assert.Equal(Enumerable.Range(0, 10).Select(x => new Vector2Int(x, 0)), cells);
    }

    [Fact]
    public void No_cell_to_shoot_at_on_an_empty_grid()
    {
        var random = UseScriptedRandom().Doubles(0.9);
        var found = new NonEmptyGridCoordinatesFinder(Settings).Find(Array.Empty<Vector2Int>(), Array.Empty<Vector2Int>(), new BubblesGameFieldRepository(10), out var result, 0);
        Assert.False(found);
        Assert.Equal(Vector2Int.Zero, result);
        Assert.Equal(new[] { "NextBool(50)" }, random.Draws);
    }

    [Fact]
    public void Only_added_cell_is_chosen_when_everything_else_goes()
    {
        var grid = GridPicture.Parse("B R\n G");
        UseScriptedRandom().Doubles(0.9, 0.9, 0.9).Ints(0);
        var removed = grid.Model.GridItemsPerCoordinateStorage.Keys.ToList();
        Assert.True(new NonEmptyGridCoordinatesFinder(Settings).Find(removed, new Vector2Int[] { new(4, 2) }, grid.Model, out var result, 0));
        Assert.Equal(new Vector2Int(4, 2), result);
    }

    [Fact]
    public void Random_cell_prefers_the_band_rows_that_won_their_draw()
    {
        // Rows 0 to 12 occupied; band = lowest 10 rows (3 to 12), minus one excluded row: rows 4 to 12 draw.
        var model = new BubblesGameFieldRepository(10);
        ulong id = 0;
        for (var y = 0; y <= 12; y++)
            for (var x = 0; x < 3; x++) model.Add(new(x, y), new GridItemId(id++), Blue);
        // Draws for rows 4..12 in ascending order: rows 6 and 9 win; the first winner from the top is row 6.
        var random = UseScriptedRandom().Doubles(0.9, 0.9, 0.1, 0.9, 0.9, 0.2, 0.9, 0.9, 0.9).Ints(2);
        var removed = new Vector2Int[] { new(0, 6) };
        Assert.True(new NonEmptyGridCoordinatesFinder(Settings).Find(removed, new Vector2Int[] { new(7, 6) }, model, out var result, 1));
        // Candidates of row 6: (1,6), (2,6), then the added (7,6).
        Assert.Equal(new Vector2Int(7, 6), result);
        Assert.Equal(Enumerable.Repeat("NextBool(50)", 9).Append("Next(3)"), random.Draws);
    }

    [Fact]
    public void Without_a_winning_row_the_walk_goes_from_the_bottom_up()
    {
        var grid = GridPicture.Parse("B B\n G\n\n");
        var random = UseScriptedRandom().Doubles(0.7, 0.7).Ints(0);
        Assert.True(new NonEmptyGridCoordinatesFinder(Settings).Find(Array.Empty<Vector2Int>(), Array.Empty<Vector2Int>(), grid.Model, out var result, 0));
        Assert.Equal(new Vector2Int(0, 1), result);
        Assert.Equal(new[] { "NextBool(50)", "NextBool(50)", "Next(1)" }, random.Draws);
    }
}
