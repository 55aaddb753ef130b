using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>A shot input: raised when the player releases a valid aim.</summary>
public interface IBubbleShootTrigger
{
    event Action ShootTriggered;
}

/// <summary>
/// The shooter under the grid: its slots (the front bubble, fired next, and the next one behind it), kept in step
/// with the type queue, the swap, the shot and the extra single-use bubbles other parts put in front.
/// </summary>
public interface IBubbleShooterController
{
    /// <summary>World position of the front slot; none when there is no view.</summary>
    Vector3? FrontBubblePosition { get; }

    /// <summary>Clean-up after a move: regenerates the queue and refills the front slot. Started and forgotten.</summary>
    void ClearInactiveTypesAndUpdateQueueAsync();

    /// <summary>Advances the queue by one and refills the slots; the new front type, none when the queue had nothing.</summary>
    Task<GridItemType?> NextFromQueueAsync();

    /// <summary>The mode the front bubble is aimed in, set whenever the slots settle.</summary>
    AimingMode AimingMode { get; }

    /// <summary>An extra bubble of this type is in front and the slots have settled.</summary>
    event Action<GridItemType>? ShooterReceivedAdditionalBubble;

    /// <summary>A bubble of this type left the front slot (every take, fired or not).</summary>
    event Action<GridItemType>? BubbleTaking;

    /// <summary>A bubble of this type is being fired.</summary>
    event Action<GridItemType>? BubbleFiring;

    /// <summary>A swap began; the type is that of the new front bubble.</summary>
    event Action<GridItemType>? BubbleSwapping;

    /// <summary>
    /// A shot failed after <see cref="BubbleFiring"/> without landing: its bubble is gone, a bubble of the same type
    /// is back in the front slot, and whoever locked input for the shot must release it.
    /// </summary>
    event Action<GridItemType>? ShotFailed;

    /// <summary>Puts an extra single-use bubble in front of the others.</summary>
    Task AddBubbleAsync(GridItemType gridItemType, IShooterAdditionalBubbleProvider bubbleProvider);

    /// <summary>Fires the front bubble on every <see cref="IBubbleShootTrigger.ShootTriggered"/>; dispose to stop.</summary>
    IDisposable RegisterShootInput(IBubbleShootTrigger trigger);

    /// <summary>Takes the front bubble out of the shooter; the caller owns it. None when the front slot is empty.</summary>
    IBubbleView? Take();

    /// <summary>The slot bubbles in slot order, none for an empty slot.</summary>
    IReadOnlyList<IBubbleView?> BubblesModels();
}

/// <summary>A part that puts extra single-use bubbles into the shooter (the boosters).</summary>
public interface IShooterAdditionalBubbleProvider
{
    /// <summary>Its bubble left the front slot, by any take.</summary>
    void OnShooterAdditionalBubbleTaken();

    /// <summary>Its bubble is about to be fired, before the take.</summary>
    void OnShooterAdditionalBubbleFiring();
}

/// <summary>A part of a bubble view that sets itself up once the bubble sits in a shooter slot.</summary>
public interface IShooterAsyncInitialize
{
    Task Initialize();
}

/// <summary>The shooter's scene side: the slot locations, their animations and the swap requests.</summary>
public interface IBubbleShooterView
{
    /// <summary>The parent of the aim visuals.</summary>
    Transform AimHelperContainer { get; }

    int MaxBubblesLocations { get; }

    /// <summary>The view's own speed when it has one, else the settings'.</summary>
    float ShootingSpeedMultiplier { get; }

    /// <summary>The slot locations, index 0 the front one.</summary>
    IReadOnlyList<Transform> BubbleLocationTransforms { get; }

    /// <summary>A swap request: the swap button or the Space key.</summary>
    event Action? RotateTriggered;

    void SetActive(bool value);

    /// <summary>Places a new bubble into slot location <paramref name="index"/>; it grows from nothing.</summary>
    Task SetBubbleAsync(SceneObject bubble, int index, CancellationToken cancellationToken = default);

    /// <summary>Moves a bubble already in the shooter to slot location <paramref name="index"/> along an arc.</summary>
    Task ChangeIndexAsync(SceneObject bubble, int index, CancellationToken cancellationToken = default);

    /// <summary>Where the front bubble sits; the aim starts here.</summary>
    Transform FrontBubbleTransform { get; }
}

/// <summary>"ChangedShooterBubble": the bubble now in the front slot, none when it is empty.</summary>
public sealed record ChangedShooterBubbleMessagePayload(IBubbleView? Bubble) : IChangedShooterBubblePayload
{
    public GridItemType? FrontBubbleType => Bubble?.Type;
}
