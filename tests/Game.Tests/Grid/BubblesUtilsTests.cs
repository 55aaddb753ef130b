/*
 * Tests the BubblesUtils helpers that convert between cells and positions, build a model from live
 * grid layers, match colours and count types, plus two BubbleGridUtils queries that work on those
 * counts. The helpers are static, so most tests just compare a result with fixed values; the model
 * test goes through GridPicture to get layers in and readable text out.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid;

public class BubblesUtilsTests : GridTestBase
{
    /// <summary>
    /// Columns are 1 apart, rows go down by about 0.866 (half the square root of 3), and odd rows
    /// sit half a cell to the right. For (3, 2) that gives x = -4.5 + 3 = -1.5 and y = -0.5 - 2 *
    /// 0.866 = -2.232. Row -1 counts as odd and lies above row 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -4.5f, -0.5f)]
    [InlineData(0, 1, -4.0f, -1.366f)]
    [InlineData(9, 0, 4.5f, -0.5f)]
    [InlineData(0, -1, -4.0f, 0.366f)]
    [InlineData(3, 2, -1.5f, -2.232f)]
    public void Cell_centres_in_the_container(int x, int y, float px, float py)
    {
        var p = BubblesUtils.LocalPositionFromGridCoordinates(new Vector2Int(x, y));
        Assert.Equal(px, p.X, 4);
        Assert.Equal(py, p.Y, 4);
        Assert.Equal(0f, p.Z);
        Assert.Equal(-4.5f, BubblesUtils.LeftEdge);
    }

    [Fact]
    public void Every_cell_centre_maps_back_to_its_cell()
    {
        for (var y = 0; y < 14; y++)
            for (var x = 0; x < 10 - (y & 1); x++)
                Assert.Equal(new Vector2Int(x, y), BubblesUtils.GridCoordinatesFromLocalPosition(BubblesUtils.LocalPositionFromGridCoordinates(x, y)));
    }

    [Fact]
    public void Ties_go_to_the_candidate_examined_first()
    {
        // Exactly halfway between (0, 0) and (1, 0).
        Assert.Equal(new Vector2Int(0, 0), BubblesUtils.GridCoordinatesFromLocalPosition(new Vector3(-4f, -0.5f, 0f)));
        // Distances from a NaN point are NaN, and NaN is never less than anything, so no candidate
        // can win; the answer must still be a cell and not an exception.
        Assert.Equal(new Vector2Int(0, 0), BubblesUtils.GridCoordinatesFromLocalPosition(new Vector3(float.NaN, float.NaN, 0f)));
    }

    [Fact]
    public void Model_from_the_live_grid_leaves_out_the_ceiling()
    {
        // The ceiling lies in row -1 and comes first in the joined layers, so it has to be left
        // out by its row and not by its place in the list.
        var ceiling = GridPicture.Parse("Ceiling Ceiling", firstRow: -1);
        var grid = GridPicture.Parse("B+Cloud . R");
        var model = BubblesUtils.CreateGameField(Settings, ceiling.Layers.Concat(grid.Layers));
        Assert.Equal("B+Cloud . R", GridPicture.Render(model));
        Assert.Equal(Cloud, model.GetTop(new(0, 0)));
        Assert.DoesNotContain(model.GridItemsPerCoordinateStorage.Keys, c => c.Y < 0);
        Assert.Equal(grid.Model.GetGridItems().Select(i => i.GridItemId), model.GetGridItems().Select(i => i.GridItemId));
        Assert.Equal(10, model.ItemsCountInRow);
    }

    /// <summary>
    /// Two types match when they are equal or share a colour, so BlueGreen matches both Blue and
    /// GreenCreature. Types such as Rock match only themselves here.
    /// </summary>
    [Theory]
    [InlineData(Blue, Blue, true)]
    [InlineData(RedYellow, Yellow, true)]
    [InlineData(BlueGreen, Blue, true)]
    [InlineData(BlueGreen, GreenCreature, true)]
    [InlineData(RedBoxOpened, EnergyBubbleRed, true)]
    [InlineData(Blue, Red, false)]
    [InlineData(BlueRed, Green, false)]
    [InlineData(TempName1, Blue, false)]
    [InlineData(TempName1, TempName1, true)]
    [InlineData(Rock, Rock, true)]
    [InlineData(Rock, Blue, false)]
    [InlineData(MultiColorBooster, Blue, false)]
    public void Colour_match_is_symmetric(GridItemType a, GridItemType b, bool expected)
    {
        Assert.Equal(expected, BubblesUtils.AreMatching(a, b));
        Assert.Equal(expected, BubblesUtils.AreMatching(b, a));
    }

    [Fact]
    public void Unknown_first_type_is_a_missing_key()
    {
        // Equal types match before any lookup, so even the undefined value 46 matches itself. When
        // the types differ, an unknown second type is just no match, while an unknown first type
        // throws.
        Assert.True(BubblesUtils.AreMatching((GridItemType)46, (GridItemType)46));
        Assert.False(BubblesUtils.AreMatching(Blue, (GridItemType)46));
        Assert.Contains("type1=\"46\"", Assert.Throws<KeyNotFoundException>(() => BubblesUtils.AreMatching((GridItemType)46, Blue)).Message);
    }

    [Fact]
    public void Type_totals_drive_the_matching_queries()
    {
        var totals = BubblesUtils.GetTypeTotal(new[] { Red, Blue, Red, Blue, Blue });
        Assert.Equal(new[] { Red, Blue }, totals.Keys);
        Assert.Equal(new[] { 2, 3 }, totals.Values);

        // Red is present with a count of 0, which must be treated as absent: it matches nothing
        // and is not listed as available.
        var counts = new OrderedDictionary<GridItemType, int> { [Red] = 0, [Blue] = 3, [Green] = 1 };
        Assert.False(BubbleGridUtils.IsMatchingOtherTypes(counts, Red));
        Assert.True(BubbleGridUtils.IsMatchingOtherTypes(counts, BlueGreen));
        Assert.True(BubbleGridUtils.IsMatchingOtherTypes(counts, Blue));
        Assert.Equal(new[] { Blue, Green }, BubbleGridUtils.GetAvailableColorTypes(counts));
    }
}
