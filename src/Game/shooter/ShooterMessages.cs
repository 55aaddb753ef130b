using Bubbles.Grid;

namespace Bubbles.Shooter;

/// <summary>The level messages of the shooter and the aim.</summary>
public static class ShooterMessages
{
    public const string ChangingShooterBubble = "ChangingShooterBubble";
    public const string ChangedShooterBubble = "ChangedShooterBubble";
    public const string FiredBubble = "FiredBubble";
    public const string Aiming = "Aiming";
    public const string AimingFinished = "AimingFinished";
    public const string AimingPositionChanged = "AimingPositionChanged";
}

/// <summary>What the aim reads of the "ChangedShooterBubble" payload: the type of the bubble now in front, none when the front slot is empty.</summary>
public interface IChangedShooterBubblePayload
{
    GridItemType? FrontBubbleType { get; }
}
