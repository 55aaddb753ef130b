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
    private int _watchedLocksCount;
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
    public IDisposable Lock() => Lock(watched: true);

    /// <summary>
    /// A lock held on purpose for as long as its owner decides, for instance a finished level keeping its input
    /// closed until its scene goes: it is never reported as a hang. The report watches the other locks only.
    /// </summary>
    public IDisposable LockUnwatched() => Lock(watched: false);

    private IDisposable Lock(bool watched)
    {
        _interactionLocksCount++;
        if (watched) _watchedLocksCount++;
        try
        {
            if (watched && _watchedLocksCount == 1)
            {
                _hangWatch = new CancellationTokenSource();
                TrackHangState(_hangWatch.Token).Forget();
            }
            if (_interactionLocksCount == 1) _lockAction?.Invoke();
        }
        catch
        {
            // The caller gets no handle to release, so the lock must not stay taken.
            _interactionLocksCount--;
            if (watched && --_watchedLocksCount == 0) StopHangWatch();
            throw;
        }
        return new DisposableAction(() => Release(watched));
    }

    private void Release(bool watched)
    {
        _interactionLocksCount--;
        // Stopped before the callback: the watched period is over whatever the callback does.
        if (watched && --_watchedLocksCount == 0) StopHangWatch();
        if (_interactionLocksCount > 0) return;
        _unlockAction?.Invoke();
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
