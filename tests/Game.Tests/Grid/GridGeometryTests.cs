/*
 * Tests the hexagonal grid arithmetic of BubbleGridUtils and HexagonalDirectionHelper: which
 * coordinates are inside the grid, neighbours, coordinate text, discs and rays. Even rows have 10
 * cells and odd rows 9, shifted half a cell to the right, so the result of a diagonal step depends
 * on the parity of the row it starts from. Expected lists are compared in order. The neighbour
 * cache and OutOfBounds are static and outlive a single call.
 */
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Engine.Maths;

namespace Bubbles.Tests.Grid;

public class GridGeometryTests : GridTestBase
{
    /// <summary>
    /// The last x is 9 in even rows and 8 in odd ones. Rows have no upper limit, so 500 passes, but
    /// negative rows fail.
    /// </summary>
    [Theory]
    [InlineData(9, 0, true)]
    [InlineData(9, 1, false)]
    [InlineData(8, 1, true)]
    [InlineData(0, 60, true)]
    [InlineData(0, 500, true)]
    [InlineData(-1, 0, false)]
    [InlineData(0, -1, false)]
    public void Grid_coordinate_test_uses_the_row_width(int x, int y, bool expected) =>
        Assert.Equal(expected, BubbleGridUtils.IsGridCoordinate(new Vector2Int(x, y)));

    // Margin (3, 3), width 10. Odd rows above row 0 are wider (remainder truncated toward zero): rockets rely on it.
    [Theory]
    [InlineData(-3, 0, true)]
    [InlineData(-4, 0, false)]
    [InlineData(12, 0, true)]
    [InlineData(13, 0, false)]
    [InlineData(11, 1, true)]
    [InlineData(12, 1, false)]
    [InlineData(13, -1, true)]
    [InlineData(14, -1, false)]
    [InlineData(12, -2, true)]
    [InlineData(13, -2, false)]
    [InlineData(0, -3, true)]
    [InlineData(0, -4, false)]
    public void Widened_test_keeps_the_sign_of_the_remainder(int x, int y, bool expected) =>
        Assert.Equal(expected, BubbleGridUtils.IsGridCoordinate(new Vector2Int(x, y), new Vector2Int(3, 3)));

    [Fact]
    public void Widened_test_without_margin_equals_the_plain_test()
    {
        // The ranges cross the left, right and top borders in both parities. The wider odd rows
        // above row 0 make no difference here, because without a margin negative rows are refused
        // anyway.
        for (var y = -2; y < 4; y++)
            for (var x = -2; x < 12; x++)
                Assert.Equal(BubbleGridUtils.IsGridCoordinate(new(x, y)), BubbleGridUtils.IsGridCoordinate(new(x, y), Vector2Int.Zero));
    }

    /// <summary>
    /// The order is upper left, upper right, left, right, lower left, lower right. From an even row
    /// the diagonal neighbours have x - 1 and x, from an odd row x and x + 1. Row -1 must count as
    /// odd although -1 % 2 is -1 in C#. Coordinates outside the grid are included, so callers have
    /// to filter them.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "-1,-1 0,-1 -1,0 1,0 -1,1 0,1")]
    [InlineData(0, 1, "0,0 1,0 -1,1 1,1 0,2 1,2")]
    [InlineData(4, 4, "3,3 4,3 3,4 5,4 3,5 4,5")]
    [InlineData(2, -1, "2,-2 3,-2 1,-1 3,-1 2,0 3,0")]
    [InlineData(500, 700, "499,699 500,699 499,700 501,700 499,701 500,701")]
    public void Neighbours_come_in_fixed_order(int x, int y, string expected) =>
        Assert.Equal(expected, string.Join(" ", BubbleGridUtils.NeighborsGridCoordinates(new(x, y)).Select(c => $"{c.X},{c.Y}")));

    [Fact]
    public void Neighbours_are_one_shared_list_per_coordinate()
    {
        var first = BubbleGridUtils.NeighborsGridCoordinates(new(3, 3));
        // Callers get the same list object for the same coordinate, so changing it would change
        // the answer for everyone. After ClearCaches only equal content is required, not the same
        // object.
        Assert.Same(first, BubbleGridUtils.NeighborsGridCoordinates(new(3, 3)));
        BubbleGridUtils.ClearCaches();
        Assert.Equal(first, BubbleGridUtils.NeighborsGridCoordinates(new(3, 3)));
        Assert.Equal(new[] { "3_2", "4_2", "2_3", "4_3", "3_4", "4_4" }, BubbleGridUtils.NeighborsGridItemIds(new(3, 3)));
    }

    [Theory]
    [InlineData(3, 12, "3_12")]
    [InlineData(-1, -1, "-1_-1")]
    [InlineData(0, 0, "0_0")]
    public void Coordinate_text_round_trips(int x, int y, string text)
    {
        Assert.Equal(text, BubbleGridUtils.IdFromGridCoordinates(x, y));
        Assert.Equal(new Vector2Int(x, y), BubbleGridUtils.GridCoordinates(text));
    }

    /// <summary>
    /// GridCoordinates is more lenient than IsGridId, which refuses this same kind of text.
    /// </summary>
    [Fact]
    public void Parts_after_the_second_are_ignored() =>
        Assert.Equal(new Vector2Int(1, 2), BubbleGridUtils.GridCoordinates("1_2_3"));

    /// <summary>
    /// The last case doesn't fit an int, yet it must give the same FormatException as the others
    /// and not an OverflowException. The message quotes the whole text even if only one part is
    /// bad, and TryParse answers false for each of these.
    /// </summary>
    [Theory]
    [InlineData("12")]
    [InlineData("a_1")]
    [InlineData("1_")]
    [InlineData("")]
    [InlineData("99999999999_1")]
    public void Malformed_coordinate_text_fails_naming_it(string text)
    {
        var e = Assert.Throws<FormatException>(() => BubbleGridUtils.GridCoordinates(text));
        Assert.Contains($"idString=\"{text}\"", e.Message);
        Assert.False(BubbleGridUtils.TryParse(text, out _));
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("3_x", false)]
    [InlineData("-1_2", false)]
    [InlineData("1_2_3", false)]
    [InlineData("_1", false)]
    [InlineData("2_3\n", false)]
    [InlineData("\u0663_1", false)]
    [InlineData("99999999999_0", false)]
    [InlineData("20_0", false)]
    [InlineData("9_1", false)]
    [InlineData("2_3", true)]
    [InlineData("9_0", true)]
    public void IsGridId_accepts_only_digits_underscore_digits_inside_the_grid(string? text, bool expected) =>
        Assert.Equal(expected, BubbleGridUtils.IsGridId(text));

    [Fact]
    public void Radius_disc_is_ordered_row_by_row()
    {
        Assert.Equal(new[] { new Vector2Int(5, 5) }, BubbleGridUtils.GridCoordinatesInRadius(new(5, 5), 0));
        // A negative radius is treated like 0 and gives just the centre.
        Assert.Equal(new[] { new Vector2Int(5, 5) }, BubbleGridUtils.GridCoordinatesInRadius(new(5, 5), -2));
        Assert.Equal(
            new Vector2Int[] { new(5, 4), new(6, 4), new(4, 5), new(5, 5), new(6, 5), new(5, 6), new(6, 6) },
            BubbleGridUtils.GridCoordinatesInRadius(new(5, 5), 1));
        var disc = BubbleGridUtils.GridCoordinatesInRadius(new(0, 0), 2);
        // 1 centre + 6 + 12 cells in the two rings. Cells outside the grid are kept, as (-1, -2)
        // shows.
        Assert.Equal(19, disc.Count);
        Assert.Contains(new Vector2Int(-1, -2), disc);
    }

    [Fact]
    public void Abs_distance_is_per_axis() =>
        Assert.Equal(new Vector2Int(3, 4), BubbleGridUtils.GetAbsDistance(new(5, -1), new(2, 3)));

    /// <summary>
    /// A ray going up-left from (2, 4) lowers x only when it leaves an even row: (1, 3), (1, 2),
    /// (0, 1), (0, 0). With the margin it goes on up to 3 cells outside, so Left from (1, 0) ends
    /// at x = -3. Downward directions give an empty result, even when the start cell is asked for.
    /// </summary>
    public static TheoryData<int, int, HexagonalDirections, bool, bool, Vector2Int[]> RayCases() => new()
    {
        { 2, 4, HexagonalDirections.TopLeft, false, false, new Vector2Int[] { new(1, 3), new(1, 2), new(0, 1), new(0, 0) } },
        { 2, 4, HexagonalDirections.TopLeft, false, true, new Vector2Int[] { new(2, 4), new(1, 3), new(1, 2), new(0, 1), new(0, 0) } },
        { 2, 4, HexagonalDirections.TopRight, false, false, new Vector2Int[] { new(2, 3), new(3, 2), new(3, 1), new(4, 0) } },
        { 8, 1, HexagonalDirections.Right, false, false, Array.Empty<Vector2Int>() },
        { 7, 1, HexagonalDirections.Right, false, false, new Vector2Int[] { new(8, 1) } },
        { 1, 0, HexagonalDirections.Left, false, false, new Vector2Int[] { new(0, 0) } },
        { 1, 0, HexagonalDirections.Left, true, false, new Vector2Int[] { new(0, 0), new(-1, 0), new(-2, 0), new(-3, 0) } },
        { 0, 1, HexagonalDirections.TopLeft, true, false, new Vector2Int[] { new(0, 0), new(-1, -1), new(-1, -2), new(-2, -3) } },
        { 2, 4, HexagonalDirections.BottomLeft, false, true, Array.Empty<Vector2Int>() },
        { 2, 4, HexagonalDirections.BottomRight, true, true, Array.Empty<Vector2Int>() },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Rays_walk_until_they_leave_the_grid(int x, int y, HexagonalDirections direction, bool margin, bool self, Vector2Int[] expected)
    {
        Assert.Equal(expected, HexagonalDirectionHelper.GetDirectionShift(new(x, y), direction, margin, self));
        // OutOfBounds is static and holds the margin of the latest GetDirectionShift call, so it
        // has to be read after the call.
        Assert.Equal(margin ? new Vector2Int(3, 3) : Vector2Int.Zero, HexagonalDirectionHelper.OutOfBounds);
    }

    [Fact]
    public void Direction_steps_and_values_are_fixed()
    {
        // The numbers are checked one by one, so reordering the enum members fails here.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, new[] { HexagonalDirections.Left, HexagonalDirections.TopLeft, HexagonalDirections.BottomLeft,
            HexagonalDirections.Right, HexagonalDirections.TopRight, HexagonalDirections.BottomRight }.Select(d => (int)d));
        // These are the diagonal steps where x changes: up-left from an even row and up-right from
        // an odd one, in line with the neighbour lists above.
        Assert.Equal(new Vector2Int(-1, -1), HexagonalDirectionHelper.GridDirections.LeftEvenShift);
        Assert.Equal(new Vector2Int(1, -1), HexagonalDirectionHelper.GridDirections.RightOddShift);
    }
}
