namespace Bubbles.Actions.Analysis;

/// <summary>What an action record does to the grid. The values are compared and stored: they never change.</summary>
public enum BubbleActionType
{
    Trigger = 0,
    Pop = 1,
    SequentialPop = 2,
    Fall = 3,
    Relocate = 4,
    ProjectileMovement = 5,

    /// <summary>A projectile arrived; lives only inside the analysis, never in a result list.</summary>
    ActivateProjectile = 6,

    Uncover = 7,
    LeadUp = 8,
    ChangeGridItemType = 9,
    RelocateGroup = 10,
    Add = 11,
    PaintAndChangeGridItemType = 12,
    ZezCharacterThrowGridItemType = 13,
}

public static class BubbleActionTypeInfo
{
    /// <summary>Number of kinds; the values run from 0 to Count - 1 without gaps, so they can index arrays.</summary>
    public const int Count = 14;

    private static readonly string[] Names = BuildNames();

    /// <summary>The member name without allocating.</summary>
    public static string ToText(this BubbleActionType type) =>
        (uint)type < Count ? Names[(int)type] : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] BuildNames()
    {
        var names = new string[Count];
        foreach (var value in Enum.GetValues<BubbleActionType>()) names[(int)value] = value.ToString();
        return names;
    }
}
