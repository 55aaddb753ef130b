using Engine.Tasks;

namespace Bubbles.Toolkit;

public static class AsyncTaskExtensions
{
    /// <summary>
    /// Races <paramref name="task"/> against <paramref name="cancellationToken"/> without throwing for the cancellation:
    /// false when the task ends first, true when the token is cancelled first (at once when it already is) or the task
    /// itself ends cancelled. The token does not stop the task; other failures of the task propagate.
    /// </summary>
    public static async Task<bool> AttachExternalCancellationNoException(this Task task, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!await EndsBeforeCancellation(task, cancellationToken)) return true;
        return await task.SuppressCancellation();
    }

    /// <summary>As the form without result; the result is the task's, or the default of T when cancelled.</summary>
    public static async Task<(bool Cancelled, T Result)> AttachExternalCancellationNoException<T>(this Task<T> task,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!await EndsBeforeCancellation(task, cancellationToken)) return (true, default!);
        return await task.SuppressCancellation();
    }

    private static async Task<bool> EndsBeforeCancellation(Task task, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            task.Forget();
            return false;
        }
        if (task.IsCompleted || !cancellationToken.CanBeCanceled) return true;

        var cancelled = new TaskCompletionSource();
        using (cancellationToken.Register(static s => ((TaskCompletionSource)s!).TrySetResult(), cancelled))
        {
            if (await Task.WhenAny(task, cancelled.Task) == task) return true;
        }
        // Nobody awaits the task any more: its errors go to the log instead of vanishing.
        task.Forget();
        return false;
    }
}
