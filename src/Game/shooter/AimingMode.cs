namespace Bubbles.Shooter;

/// <summary>How a shot takes its cell.</summary>
public enum AimingMode
{
    /// <summary>Onto an occupied cell, as its new top layer (booster shots).</summary>
    ToBubble = 0,

    /// <summary>Into a free cell (ordinary shots).</summary>
    ToFreePlace = 1,
}
