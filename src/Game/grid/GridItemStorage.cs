using static Bubbles.Grid.GridItemType;

namespace Bubbles.Grid;

/// <summary>
/// The stacking order of item kinds in a cell, as layer keys: a bubble at the bottom, then chains, boxes, poison, the
/// golem, ice, cloud, and a pin on top. Views add the key to their drawing order; the editor sorts a cell's layers by it.
/// </summary>
public static class GridItemStorage
{
    public static readonly GridItemTypeList DefaultLayerBubbles = new(
        Blue, BlueButterfly, BlueCreature, BlueGreen, BlueRed, ChargeableBooster, Green, GreenButterfly, GreenCreature,
        Red, RedButterfly, RedCreature, RedGreen, RedYellow, Yellow, YellowButterfly, YellowCreature, YellowGreen,
        CircleBlast, RowBlast, Rock, TempName1, TempName2, Hat, EnergyBubbleBlue, EnergyBubbleGreen, EnergyBubbleRed,
        EnergyBubbleYellow);

    /// <summary>Layer key to the types of that layer, in key order.</summary>
    public static readonly IReadOnlyDictionary<int, GridItemTypeList> ItemLayers = new System.Collections.ObjectModel.ReadOnlyDictionary<int, GridItemTypeList>(new OrderedDictionary<int, GridItemTypeList>
    {
        [0] = DefaultLayerBubbles,
        [1000] = new(ChainLeft),
        [1001] = new(ChainRight),
        [2000] = GridItemTypes.OpenBoxes,
        [2001] = GridItemTypes.ClosedBoxes,
        [3000] = new(Poisoned),
        [4000] = new(GolemClosed, GolemOpened),
        [5000] = new(IceHalf),
        [5001] = new(IceFull),
        [6000] = new(Cloud),
        [10000] = GridItemTypes.Pins,
    });

    private static readonly int[] KeyByType = BuildKeys();

    /// <summary>The key of the first layer listing the type; 0 for every type no layer lists.</summary>
    public static int GetIndexByType(GridItemType gridItemType)
    {
        var i = (int)gridItemType - GridItemTypeInfo.MinValue;
        return (uint)i < (uint)KeyByType.Length ? KeyByType[i] : 0;
    }

    public static int GetIndexByType(GridItemType? gridItemType) =>
        gridItemType.HasValue ? GetIndexByType(gridItemType.Value) : 0;

    private static int[] BuildKeys()
    {
        var keys = new int[GridItemTypeInfo.Span];
        for (var i = 0; i < keys.Length; i++)
        {
            var type = (GridItemType)(i + GridItemTypeInfo.MinValue);
            foreach (var layer in ItemLayers)
            {
                if (!layer.Value.Contains(type)) continue;
                keys[i] = layer.Key;
                break;
            }
        }
        return keys;
    }
}

/// <summary>The editor's record of one layer of a cell.</summary>
public sealed class EditorTypes
{
    public int Index;
    public GridItemType Type;
}
