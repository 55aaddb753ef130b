namespace Bubbles.Grid;

/// <summary>
/// Every kind of thing a grid layer can hold. The numbers are stored in level files and saved keys: they are fixed
/// values with gaps, never positions. Four-colour families follow Blue, Yellow, Red, Green, so a coloured type is its
/// family's base plus the colour (closed and opened boxes step by two).
/// </summary>
public enum GridItemType
{
    Empty = -2,
    Ceiling = -1,

    Blue = 0,
    Yellow = 1,
    Red = 2,
    Green = 3,

    Rock = 6,
    Cloud = 7,
    Soap = 8,

    RowBlast = 10,
    CircleBlast = 11,

    BlueGreen = 12,
    RedGreen = 13,
    YellowGreen = 14,
    BlueRed = 15,
    BlueYellow = 16,
    RedYellow = 17,

    BlueCreature = 18,
    YellowCreature = 19,
    RedCreature = 20,
    GreenCreature = 21,

    BlueButterfly = 22,
    YellowButterfly = 23,
    RedButterfly = 24,
    GreenButterfly = 25,

    ChargeableBooster = 26,

    BlueFruit = 27,
    YellowFruit = 28,
    RedFruit = 29,
    GreenFruit = 30,

    TempName1 = 31,
    TempName2 = 32,

    ThreeButterfly = 33,
    Snowflake = 34,
    ChainLeft = 35,
    ChainRight = 36,
    Hat = 37,

    BlueBoxClosed = 38,
    BlueBoxOpened = 39,
    YellowBoxClosed = 40,
    YellowBoxOpened = 41,
    RedBoxClosed = 42,
    RedBoxOpened = 43,
    GreenBoxClosed = 44,
    GreenBoxOpened = 45,

    GolemClosed = 50,
    GolemOpened = 51,

    RocketLeft = 52,
    RocketTopLeft = 53,
    RocketTopRight = 54,
    RocketRight = 55,

    Clone = 56,

    EnergyBubbleBlue = 57,
    EnergyBubbleYellow = 58,
    EnergyBubbleRed = 59,
    EnergyBubbleGreen = 60,

    Cannon = 61,

    IceHalf = 62,
    IceFull = 63,

    Poisoned = 64,

    Paint = 65,

    SinkPotion = 66,
    FrostPotion = 67,

    Egg = 68,

    MultiColorBooster = 69,
    LineBlastBooster = 70,
    ColumnBlastBooster = 71,
}

/// <summary>The plain colours, where a colour is named apart from an item type.</summary>
public enum GridItemTypeColor
{
    Blue = 0,
    Yellow = 1,
    Red = 2,
    Green = 3,
    TempName1 = 4,
    TempName2 = 5,
}

public static class GridItemTypeInfo
{
    /// <summary>Lowest and highest value that may be a member; membership masks and tables cover this range.</summary>
    public const int MinValue = -2;
    public const int MaxValue = 71;
    internal const int Span = MaxValue - MinValue + 1;

    private static readonly bool[] Defined = BuildDefined();
    private static readonly string[] Names = BuildNames();

    /// <summary>Whether the value is a member of the enumeration (values in the gaps are not).</summary>
    public static bool IsDefined(this GridItemType type)
    {
        var i = (int)type - MinValue;
        return (uint)i < Span && Defined[i];
    }

    /// <summary>The member name, or the decimal number for a value without a member; no allocation for members.</summary>
    public static string ToText(this GridItemType type) =>
        type.IsDefined() ? Names[(int)type - MinValue] : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static bool[] BuildDefined()
    {
        var defined = new bool[Span];
        foreach (var value in Enum.GetValues<GridItemType>()) defined[(int)value - MinValue] = true;
        return defined;
    }

    private static string[] BuildNames()
    {
        var names = new string[Span];
        foreach (var value in Enum.GetValues<GridItemType>()) names[(int)value - MinValue] = value.ToString();
        return names;
    }
}
