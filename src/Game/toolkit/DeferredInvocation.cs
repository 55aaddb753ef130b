using Engine.Logging;

namespace Bubbles.Toolkit;

/// <summary>
/// An action that runs, synchronously inside the release, when the last lock on it is released, unless it was
/// cancelled. The owner creates it locked, raises its event, then disposes it to drop its own lock.
/// </summary>
public class DeferredInvocation : IDeferredInvocation, IDisposable
{
    private bool _isDisposed;
    private bool _holdsCreationLock;
    private bool _hasRun;
    private DisposableAction? _actionInvocationHandle;

    public DeferredInvocation(Action? action, bool lockOnCreation)
    {
        LocksCount = lockOnCreation ? 1 : 0;
        _holdsCreationLock = lockOnCreation;
        _actionInvocationHandle = new DisposableAction(action);
    }

    /// <summary>Unreleased locks, the owner's creation lock included. Never below 0.</summary>
    public int LocksCount { get; private set; }

    public bool IsCancelled { get; private set; }

    public virtual void Cancel()
    {
        _actionInvocationHandle = null;
        IsCancelled = true;
    }

    public IDisposable Lock()
    {
        if (_hasRun)
        {
            // Nothing is left to hold back; counting this lock would only pretend it delays something.
            Log.Warning($"DeferredInvocation: lock after the action ran is ignored, LocksCount=\"{LocksCount}\"");
            return new DisposableAction(null);
        }
        LocksCount++;
        return new DisposableAction(ReleaseLock);
    }

    private void ReleaseLock() => Unlock();

    /// <summary>Releases one lock; true when this release ran the action (or found none to run).</summary>
    protected virtual bool Unlock()
    {
        if (LocksCount <= 0)
        {
            // A release without a lock would let a later single lock run the action while another is still held.
            Log.Warning($"DeferredInvocation: release without a lock is ignored, LocksCount=\"{LocksCount}\"");
            return false;
        }
        LocksCount--;
        if (LocksCount != 0 || IsCancelled || _actionInvocationHandle == null) return false;
        var handle = _actionInvocationHandle;
        _actionInvocationHandle = null;
        _hasRun = true;
        handle.Dispose();
        return true;
    }

    /// <summary>
    /// The owner's release of its creation lock. An invocation created unlocked has no creation lock, so its
    /// disposal releases nothing: owners of unlocked invocations dispose them when they are done with them, and
    /// that must neither run the action nor take a listener's lock away.
    /// </summary>
    public void Dispose()
    {
        if (_isDisposed) return;
        _isDisposed = true;
        if (!_holdsCreationLock) return;
        _holdsCreationLock = false;
        Unlock();
    }
}
