/*
 * Pins down how grid items are identified, compared, printed and stored in level files. Ids come
 * from one shared counter, items take equality and hash from their id alone, and a cell's text is
 * built from the texts of its items. The counter is shared state, so the first expected number
 * holds only if it stands at zero before the test body runs.
 */
using System.Text.Json;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Engine.Maths;

namespace Bubbles.Tests.Grid;

public class GridItemIdentityTests : GridTestBase
{
    [Fact]
    public void Factory_issues_ids_from_zero_after_each_init()
    {
        var factory = GridItemIdFactory.Instance;
        Assert.Equal(new[] { "0", "1", "2" }, new[] { factory.Generate(), factory.Generate(), factory.Generate() }.Select(i => i.ToString()));
        // The static reset reaches the instance fetched earlier: after 0, 1 and 2 that same
        // reference gives 0 again.
        GridItemIdFactory.Init();
        Assert.Equal("0", factory.Generate().ToString());
    }

    [Fact]
    public void Ids_compare_by_payload()
    {
        var a = new GridItemId(5);
        var b = new GridItemId(5);
        Assert.True(a.Equals(b));
        Assert.True(a.Equals((object)b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals(null));
        // A boxed ulong with the same payload is still unequal, because the type counts too.
        Assert.False(a.Equals((object)5UL));
        Assert.False(a.Equals(new GridItemId(6)));
        Assert.Equal("18446744073709551615", new GridItemId(ulong.MaxValue).ToString());
    }

    [Fact]
    public void Items_compare_by_id_only()
    {
        var id = new GridItemId(17);
        var item = new GridItem(id, GridItemType.Blue);
        Assert.Equal(item, new GridItem(new GridItemId(17), GridItemType.Red));
        Assert.Equal(item.GetHashCode(), id.GetHashCode());
        Assert.False(item.Equals(id));
        Assert.Equal("17:Blue", item.ToString());
        // No enum name exists for 48, so the number itself is printed.
        Assert.Equal("17:48", new GridItem(id, (GridItemType)48).ToString());
    }

    [Fact]
    public void Cell_prints_coordinate_and_items()
    {
        var cell = new GridCell(new Vector2Int(3, 0), new[] { new GridItem(new GridItemId(0), GridItemType.Blue), new GridItem(new GridItemId(1), GridItemType.Poisoned) });
        Assert.Equal("(3, 0):0:Blue,1:Poisoned", cell.ToString());
    }

    [Fact]
    public void Level_file_cell_reads_and_writes_numbers()
    {
        var options = new JsonSerializerOptions();
        // The fields come in another order than they are written, and the unknown one is ignored.
        var vo = JsonSerializer.Deserialize<BubbleVo>("{\"types\":[0,64],\"id\":\"3_0\",\"extra\":1}", options)!;
        Assert.Equal("3_0", vo.Coordinate);
        Assert.Equal(new Vector2Int(3, 0), vo.GridCoordinates);
        Assert.Equal(new[] { GridItemType.Blue, GridItemType.Poisoned }, vo.Types);
        Assert.Equal("{\"id\":\"3_0\",\"types\":[0,64]}", JsonSerializer.Serialize(vo, options));
        Assert.Equal(new[] { GridItemType.Cloud }, new BubbleVo("1_1", GridItemType.Cloud).Types);
    }
}
