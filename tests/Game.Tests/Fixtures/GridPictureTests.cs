/*
 * Pins the text grammar of GridPicture in both directions: parsing into a model with ids, and
 * rendering back to one canonical spacing. Exact ids can be asserted because the GridTestBase
 * constructor resets the id factory before each test.
 */
using Bubbles.Grid;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Fixtures;

public class GridPictureTests : GridTestBase
{
    [Fact]
    public void Picture_builds_layers_and_ids_in_reading_order()
    {
        // The blank first line is dropped, so "B" lands in row 0. The "_" cell exists but takes no
        // factory id, which is why BR gets 4 straight after RedBoxClosed's 3.
        var grid = GridPicture.Parse(@"
            B  Y+Cloud  .  RedBoxClosed   // a comment
             _  BR+Poison
            ");
        Assert.Equal(new ulong[] { 0, 1, 2, 3, 4, 5 }, grid.Model.GetGridItems().Select(i => i.GridItemId.Payload));
        Assert.Equal(new[] { Blue, Yellow, Cloud, RedBoxClosed, BlueRed, Poisoned }, grid.Model.GetGridItems().Select(i => i.GridItemType));
        Assert.Equal(new GridItemId(2), grid.IdAt(1, 0));
        Assert.Equal(new GridItemId(1), grid.IdAt(1, 0, 0));
        Assert.Equal(Poisoned, grid.ItemAt(1, 1).GridItemType);
        Assert.True(grid.Model.GridItemsPerCoordinateStorage.ContainsKey(new Vector2Int(0, 1)));
        Assert.False(grid.Model.GridItemsPerCoordinateStorage.ContainsKey(new Vector2Int(2, 0)));
        Assert.Equal(6, grid.Layers.Count);
        // The emptied cell 0_1 yields no record, so 1_1 is at index 3.
        Assert.Equal(new[] { "0_0", "1_0", "3_0", "1_1" }, grid.ToBubbleVos().Select(v => v.Coordinate));
        Assert.Equal(new[] { BlueRed, Poisoned }, grid.ToBubbleVos()[3].Types);
    }

    [Fact]
    public void Render_and_normalize_agree_on_one_spacing()
    {
        // The inner blank line counts as row 2, making Ice+Snowflake row 3, an odd row that gains
        // a one-space indent.
        const string picture = @"
            B   Y+Cloud   .  .
              G    .

            Ice+Snowflake";
        var rendered = GridPicture.Render(GridPicture.Parse(picture).Model);
        Assert.Equal("B Y+Cloud\n G\n\n Ice+Snowflake", rendered);
        Assert.Equal(rendered, GridPicture.Normalize(picture));
        Assert.Equal("R", GridPicture.Render(GridPicture.Parse("Red").Model));
    }

    /// <summary>
    /// "3" would parse as an enum number, so ParseLayer rejects leading digits.
    /// </summary>
    [Theory]
    [InlineData("B Purple", "code=\"Purple\"")]
    [InlineData("B 3", "code=\"3\"")]
    [InlineData("B+", "code=\"\"")]
    [InlineData("B B B B B B B B B B B", "row=\"0\", cells=\"11\", width=\"10\"")]
    [InlineData("B\nB B B B B B B B B B", "row=\"1\", cells=\"10\", width=\"9\"")]
    public void Picture_mistakes_fail_loudly(string picture, string message) =>
        Assert.Contains(message, Assert.Throws<FormatException>(() => GridPicture.Parse(picture)).Message);
}
