using System.Numerics;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>A shot input: raised when the player releases a valid aim.</summary>
public interface IBubbleShootTrigger
{
    event Action ShootTriggered;
}

/// <summary>The shooter as the aim sees it.</summary>
public interface IBubbleShooterController
{
    /// <summary>World position of the front slot; none when there is no view.</summary>
    Vector3? FrontBubblePosition { get; }

    /// <summary>The mode the front bubble is aimed in, set whenever the slots settle.</summary>
    AimModel.AimingMode AimingMode { get; }

    /// <summary>Fires the front bubble on every <see cref="IBubbleShootTrigger.ShootTriggered"/>; dispose to stop.</summary>
    IDisposable RegisterShootInput(IBubbleShootTrigger trigger);
}

/// <summary>The shooter's view as the aim sees it.</summary>
public interface IBubbleShooterView
{
    /// <summary>Where the front bubble sits; the aim starts here.</summary>
    Transform FrontBubbleTransform { get; }
}
