using static Bubbles.Grid.GridItemType;

namespace Bubbles.Grid;

/// <summary>
/// The named sets of item types that rules, views and tools consult instead of listing types themselves.
/// Built once, in this order, and never changed.
/// </summary>
public static class GridItemTypes
{
    public static readonly GridItemTypeList Colors = new(Blue, Yellow, Red, Green, TempName1, TempName2);

    public static readonly GridItemTypeList MultiColors = new(RedGreen, BlueRed, RedYellow, BlueGreen, YellowGreen, BlueYellow);

    /// <summary>The colour match groups: red, green, yellow, blue. A two-colour bubble is in both of its groups.</summary>
    public static readonly IReadOnlyList<GridItemTypeList> Matches = new[]
    {
        new GridItemTypeList(Red, RedGreen, BlueRed, RedYellow, RedCreature, RedButterfly, RedFruit, RedBoxClosed, RedBoxOpened, EnergyBubbleRed),
        new GridItemTypeList(Green, RedGreen, BlueGreen, YellowGreen, GreenCreature, GreenButterfly, GreenFruit, GreenBoxClosed, GreenBoxOpened, EnergyBubbleGreen),
        new GridItemTypeList(Yellow, YellowGreen, BlueYellow, RedYellow, YellowCreature, YellowButterfly, YellowFruit, YellowBoxClosed, YellowBoxOpened, EnergyBubbleYellow),
        new GridItemTypeList(Blue, BlueGreen, BlueRed, BlueYellow, BlueCreature, BlueButterfly, BlueFruit, BlueBoxClosed, BlueBoxOpened, EnergyBubbleBlue),
    };

    public static readonly GridItemTypeList Creatures = new(BlueCreature, YellowCreature, RedCreature, GreenCreature);
    public static readonly GridItemTypeList OpenBoxes = new(BlueBoxOpened, YellowBoxOpened, RedBoxOpened, GreenBoxOpened);
    public static readonly GridItemTypeList ClosedBoxes = new(BlueBoxClosed, YellowBoxClosed, RedBoxClosed, GreenBoxClosed);
    public static readonly GridItemTypeList Boxes = new(OpenBoxes.Concat(ClosedBoxes));
    public static readonly GridItemTypeList IceBlockers = new(IceHalf, IceFull);
    public static readonly GridItemTypeList Fruits = new(BlueFruit, YellowFruit, RedFruit, GreenFruit);
    public static readonly GridItemTypeList ColorButterflies = new(BlueButterfly, GreenButterfly, RedButterfly, YellowButterfly);
    public static readonly GridItemTypeList EnergyBubbles = new(EnergyBubbleBlue, EnergyBubbleYellow, EnergyBubbleRed, EnergyBubbleGreen);
    public static readonly GridItemTypeList CircleBlasts = new(CircleBlast, ChargeableBooster);
    public static readonly GridItemTypeList Boosters = new(ChargeableBooster, MultiColorBooster, LineBlastBooster, ColumnBlastBooster);
    public static readonly GridItemTypeList PayableBoosters = new(MultiColorBooster, LineBlastBooster, ColumnBlastBooster);
    public static readonly GridItemTypeList Hats = new(Hat);
    public static readonly GridItemTypeList TakesColorFromBelowLayerTypes = new(ChainLeft, ChainRight, Poisoned);
    public static readonly GridItemTypeList Pins = new(Snowflake);

    /// <summary>Covers a shot or a blast reaches through. Snowflake is listed twice; only membership is asked.</summary>
    public static readonly GridItemTypeList InteractionTransparentTypes = CreateInteractionTransparentTypes();

    public static readonly GridItemTypeList Rockets = new(RocketLeft, RocketTopLeft, RocketTopRight, RocketRight);
    public static readonly GridItemTypeList Cannons = new(Cannon);
    public static readonly GridItemTypeList Potions = new(SinkPotion, FrostPotion);

    public static readonly GridItemTypeList Blockers =
        new(new[] { Cloud, GolemOpened, GolemClosed, Egg }.Concat(Pins).Concat(Boxes).Concat(IceBlockers).Distinct());

    /// <summary>
    /// Every member of every match group that shares a type with <paramref name="itemTypes"/>, groups in their order.
    /// Repeats stay: a two-colour type's members appear once per group.
    /// </summary>
    public static IReadOnlyList<GridItemType> GetMatchColor(IReadOnlyList<GridItemType> itemTypes)
    {
        var result = new List<GridItemType>();
        foreach (var group in Matches)
        {
            var shares = false;
            for (var i = 0; i < itemTypes.Count && !shares; i++) shares = group.Contains(itemTypes[i]);
            if (shares) result.AddRange(group);
        }
        return result;
    }

    /// <summary>
    /// Which collectible family all the given types belong to: "Creatures", "Fruits" or "Hats".
    /// An empty collection belongs to none (a collect goal without types is refused, not shown as creatures).
    /// </summary>
    public static bool TryGetGridItemTypesName(IReadOnlyCollection<GridItemType> gridItemTypes, out string? gridItemTypesName)
    {
        gridItemTypesName = null;
        if (gridItemTypes.Count == 0) return false;
        if (All(gridItemTypes, Creatures)) gridItemTypesName = "Creatures";
        else if (All(gridItemTypes, Fruits)) gridItemTypesName = "Fruits";
        else if (All(gridItemTypes, Hats)) gridItemTypesName = "Hats";
        return gridItemTypesName != null;
    }

    private static bool All(IEnumerable<GridItemType> types, GridItemTypeList family)
    {
        foreach (var type in types)
            if (!family.Contains(type)) return false;
        return true;
    }

    private static GridItemTypeList CreateInteractionTransparentTypes()
    {
        var list = new List<GridItemType> { Cloud, Snowflake, GolemOpened };
        list.AddRange(Pins);
        return new GridItemTypeList(list);
    }
}
