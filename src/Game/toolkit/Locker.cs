using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.Toolkit;

/// <summary>
/// Counts the parties that hold a piece of interaction state locked. The lock callback runs when the first lock of
/// a locked period is taken, the unlock callback when its last lock is released. A locked period that lasts
/// <see cref="HandDurationMs"/> of scaled game time is reported once as a warning: a forgotten release otherwise
/// shows only as a frozen game.
/// </summary>
/// <typeparam name="T">The owner, named in the warning.</typeparam>
public sealed class Locker<T>
{
    public const int HandDurationMs = 10000;

    private readonly Type _ownerType = typeof(T);
    private readonly Action? _lockAction;
    private readonly Action? _unlockAction;
    private int _interactionLocksCount;
    private CancellationTokenSource? _hangWatch;

    public Locker() : this(null, null)
    {
    }

    public Locker(Action? lockAction, Action? unlockAction)
    {
        _lockAction = lockAction;
        _unlockAction = unlockAction;
    }

    public bool IsInteractionLocked => _interactionLocksCount > 0;

    /// <summary>Takes one lock; disposing the handle releases it (once, however often it is disposed).</summary>
    public IDisposable Lock()
    {
        _interactionLocksCount++;
        if (_interactionLocksCount == 1)
        {
            try
            {
                _hangWatch = new CancellationTokenSource();
                TrackHangState(_hangWatch.Token).Forget();
                _lockAction?.Invoke();
            }
            catch
            {
                // The caller gets no handle to release, so the lock must not stay taken.
                _interactionLocksCount--;
                StopHangWatch();
                throw;
            }
        }
        return new DisposableAction(Release);
    }

    private void Release()
    {
        _interactionLocksCount--;
        if (_interactionLocksCount > 0) return;
        try
        {
            _unlockAction?.Invoke();
        }
        finally
        {
            // Stopped even when the callback throws: the state is unlocked, a later warning would be false.
            StopHangWatch();
        }
    }

    private void StopHangWatch()
    {
        var watch = _hangWatch;
        if (watch == null) return;
        _hangWatch = null;
        watch.Cancel();
        watch.Dispose();
    }

    private async Task TrackHangState(CancellationToken cancellationToken)
    {
        var cancelled = await GameTask.DelayMsQuiet(HandDurationMs, cancellationToken);
        if (cancelled || cancellationToken.IsCancellationRequested) return;
        Log.Warning($"State was not unlocked, owner=\"{_ownerType.FullName}\", duration=\"{HandDurationMs}\"ms");
    }
}
