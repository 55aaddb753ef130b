/*
 * Checks the number that gives an item type its height in a cell's stack, from 0 for the plain
 * balls up to 10000 for Snowflake, so that sorting by it lists covers after what they cover.
 */
using Bubbles.Grid;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid;

public class GridItemStorageTests
{
    /// <summary>
    /// Types without a layer of their own, Empty and the undefined 999 among them, fall back to 0
    /// and do not throw.
    /// </summary>
    [Theory]
    [InlineData(Blue, 0)]
    [InlineData(EnergyBubbleYellow, 0)]
    [InlineData(ChainLeft, 1000)]
    [InlineData(ChainRight, 1001)]
    [InlineData(GreenBoxOpened, 2000)]
    [InlineData(RedBoxClosed, 2001)]
    [InlineData(Poisoned, 3000)]
    [InlineData(GolemOpened, 4000)]
    [InlineData(IceHalf, 5000)]
    [InlineData(IceFull, 5001)]
    [InlineData(Cloud, 6000)]
    [InlineData(Snowflake, 10000)]
    [InlineData(BlueYellow, 0)]
    [InlineData(RocketLeft, 0)]
    [InlineData(Empty, 0)]
    [InlineData((GridItemType)999, 0)]
    public void Layer_key_of_a_type(GridItemType type, int key)
    {
        Assert.Equal(key, GridItemStorage.GetIndexByType(type));
        Assert.Equal(key, GridItemStorage.GetIndexByType((GridItemType?)type));
    }

    [Fact]
    public void Keys_sort_a_cell_bottom_to_top()
    {
        Assert.Equal(0, GridItemStorage.GetIndexByType((GridItemType?)null));
        Assert.Equal(new[] { Blue, IceFull, Snowflake }, new[] { Snowflake, Blue, IceFull }.OrderBy(GridItemStorage.GetIndexByType));
        // Compared as a sequence, so the keys must also come out in ascending order.
        Assert.Equal(new[] { 0, 1000, 1001, 2000, 2001, 3000, 4000, 5000, 5001, 6000, 10000 }, GridItemStorage.ItemLayers.Keys);
        Assert.Equal(28, GridItemStorage.DefaultLayerBubbles.Count);
    }
}
