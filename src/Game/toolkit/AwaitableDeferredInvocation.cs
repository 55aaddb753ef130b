namespace Bubbles.Toolkit;

/// <summary>
/// A deferred invocation whose owner can await the moment the action ran. Usually created unlocked and without an
/// action: the owner raises its event and awaits <see cref="WaitForInvocationAsync"/>.
/// </summary>
public class AwaitableDeferredInvocation : DeferredInvocation
{
    private readonly TaskCompletionSource _taskCompletionSource = new();

    public AwaitableDeferredInvocation(Action? action, bool lockOnCreation) : base(action, lockOnCreation)
    {
    }

    public override void Cancel()
    {
        base.Cancel();
        _taskCompletionSource.TrySetCanceled();
    }

    protected override bool Unlock()
    {
        bool ran;
        try
        {
            ran = base.Unlock();
        }
        catch (Exception e)
        {
            // The action ran and failed: the waiter learns it instead of waiting for ever.
            _taskCompletionSource.TrySetException(e);
            throw;
        }
        if (ran) _taskCompletionSource.TrySetResult();
        return ran;
    }

    /// <summary>
    /// Completes at once when no lock is held, otherwise when the last release runs the action; ends cancelled when
    /// <see cref="DeferredInvocation.Cancel"/> comes first. A cancel made while no lock was held still completes
    /// the wait normally, so an owner that must respect a veto reads <see cref="DeferredInvocation.IsCancelled"/>
    /// after the wait.
    /// </summary>
    public Task WaitForInvocationAsync() => LocksCount < 1 ? Task.CompletedTask : _taskCompletionSource.Task;
}
