using Bubbles.Toolkit;
using Engine.Messaging;

namespace Bubbles.Shooter;

/// <summary>The shooter's two lock counters and whether its slots are being rearranged.</summary>
public sealed class BubbleShooterModel
{
    private readonly MessageDispatcher _dispatcher;
    private readonly Locker<BubbleShooterModel> _interactionLocker = new();
    private readonly Locker<BubbleShooterModel> _rotationLocker = new();
    private bool _isBubblesSwitching;

    public BubbleShooterModel(MessageDispatcher dispatcher) => _dispatcher = dispatcher;

    public bool IsInteractionLocked => _interactionLocker.IsInteractionLocked;

    /// <summary>While held, swaps are ignored.</summary>
    public bool IsRotationLocked => _rotationLocker.IsInteractionLocked;

    /// <summary>A rise sends "ChangingShooterBubble"; a fall sends nothing.</summary>
    public bool IsBubblesSwitching
    {
        get => _isBubblesSwitching;
        set
        {
            if (_isBubblesSwitching == value) return;
            _isBubblesSwitching = value;
            if (value) _dispatcher.SendMessage(ShooterMessages.ChangingShooterBubble);
        }
    }

    public IDisposable LockInteraction() => _interactionLocker.Lock();

    public IDisposable LockRotation() => _rotationLocker.Lock();
}

/// <summary>What the shooter reads of the level's input lock.</summary>
public interface ILevelInteractionLock
{
    bool IsInteractionLocked { get; }
}

public sealed class BubbleShooterInteractionModel
{
    private readonly ILevelInteractionLock _levelInteraction;
    private readonly BubbleShooterModel _shooterModel;

    public BubbleShooterInteractionModel(ILevelInteractionLock levelInteraction, BubbleShooterModel shooterModel)
    {
        _levelInteraction = levelInteraction;
        _shooterModel = shooterModel;
    }

    /// <summary>The shooter's own interaction lock does not enter into it.</summary>
    public bool AimingAllowed => !_levelInteraction.IsInteractionLocked && !_shooterModel.IsBubblesSwitching;
}
