using Bubbles.Shooter;
using Bubbles.Toolkit;
using Engine.Messaging;

namespace Bubbles.Level;

/// <summary>The level's input lock: while anyone holds it the player cannot aim, shoot or use boosters.</summary>
public sealed class BubbleLevelInteractionModel : ILevelInteractionLock
{
    private readonly Locker<BubbleLevelInteractionModel> _locker;

    public BubbleLevelInteractionModel(MessageDispatcher dispatcher)
    {
        ArgumentNullException.ThrowIfNull(dispatcher);
        _locker = new Locker<BubbleLevelInteractionModel>(
            () => dispatcher.SendMessage(LevelMessages.InteractionLocked),
            () => dispatcher.SendMessage(LevelMessages.InteractionUnlocked));
    }

    public bool IsInteractionLocked => _locker.IsInteractionLocked;

    /// <summary>Takes a lock; disposing the handle releases it, once however often it is disposed.</summary>
    public IDisposable LockInteraction() => _locker.Lock();

    /// <summary>A lock kept on purpose while a level's result is out (the finished level's input stays closed); never reported as a hang.</summary>
    public IDisposable HoldInteraction() => _locker.LockUnwatched();
}
