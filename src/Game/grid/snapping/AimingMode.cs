namespace Bubbles.Grid.Snapping;

/// <summary>What a shot is snapped to: an occupied cell or a free one.</summary>
public enum AimingMode
{
    /// <summary>At an occupied cell: the aimed boosters.</summary>
    ToBubble = 0,

    /// <summary>At a free cell: every other bubble.</summary>
    ToFreePlace = 1,
}
