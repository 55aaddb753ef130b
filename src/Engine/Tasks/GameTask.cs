using Engine.Logging;

namespace Engine.Tasks;

/// <summary>
/// Frame-timed waits and task helpers over the main thread's <see cref="FrameScheduler.Current"/>.
/// Every wait resumes at the start of an update phase. Delays follow scaled game time unless asked
/// otherwise, so they stand still while the time scale is 0.
/// </summary>
public static class GameTask
{
    /// <summary>The scheduler of this thread; calling a wait anywhere else is a bug.</summary>
    public static FrameScheduler Scheduler => FrameScheduler.Current
        ?? throw new InvalidOperationException("GameTask: no frame scheduler is current on this thread, thread=\"" +
                                               Environment.CurrentManagedThreadId + "\" (install one, e.g. with a ManualFrameDriver created in the test method)");

    public static Task NextFrame(CancellationToken cancellationToken = default) => Scheduler.Frames(1, cancellationToken);

    public static Task Frames(int frames, CancellationToken cancellationToken = default) => Scheduler.Frames(frames, cancellationToken);

    public static Task Delay(float seconds, CancellationToken cancellationToken = default, bool unscaled = false) =>
        Scheduler.Delay(seconds, cancellationToken, unscaled);

    /// <summary><see cref="TimeSpan.MaxValue"/> and <see cref="Timeout.InfiniteTimeSpan"/> wait until cancelled.</summary>
    public static Task Delay(TimeSpan span, CancellationToken cancellationToken = default, bool unscaled = false) =>
        Scheduler.Delay(Seconds(span), cancellationToken, unscaled);

    public static Task DelayMs(int milliseconds, CancellationToken cancellationToken = default, bool unscaled = false) =>
        Scheduler.Delay(milliseconds / 1000.0, cancellationToken, unscaled);

    /// <summary>A delay that ends normally when cancelled, answering true then.</summary>
    public static Task<bool> DelayQuiet(float seconds, CancellationToken cancellationToken = default, bool unscaled = false) =>
        Scheduler.DelayQuiet(seconds, cancellationToken, unscaled);

    public static Task<bool> DelayQuiet(TimeSpan span, CancellationToken cancellationToken = default, bool unscaled = false) =>
        Scheduler.DelayQuiet(Seconds(span), cancellationToken, unscaled);

    public static Task<bool> DelayMsQuiet(int milliseconds, CancellationToken cancellationToken = default, bool unscaled = false) =>
        Scheduler.DelayQuiet(milliseconds / 1000.0, cancellationToken, unscaled);

    /// <summary>A delay in real seconds, unaffected by the time scale (timeouts, timings).</summary>
    public static Task RealtimeDelay(float seconds, CancellationToken cancellationToken = default) =>
        Scheduler.Delay(seconds, cancellationToken, unscaled: true);

    /// <summary>Ends at the first update, from the next one on, at which <paramref name="predicate"/> holds.</summary>
    public static Task WaitUntil(Func<bool> predicate, CancellationToken cancellationToken = default) =>
        Scheduler.WaitFor(predicate, until: true, cancellationToken);

    /// <summary>Ends at the first update, from the next one on, at which <paramref name="predicate"/> no longer holds.</summary>
    public static Task WaitWhile(Func<bool> predicate, CancellationToken cancellationToken = default) =>
        Scheduler.WaitFor(predicate, until: false, cancellationToken);

    /// <summary>Cancels <paramref name="source"/> after <paramref name="seconds"/> of scaled game time.</summary>
    public static void CancelAfterScaled(CancellationTokenSource source, float seconds) => Scheduler.CancelAfter(source, seconds);

    /// <summary>Cancels <paramref name="source"/> after <paramref name="seconds"/> of real time.</summary>
    public static void CancelAfterUnscaled(CancellationTokenSource source, float seconds) => Scheduler.CancelAfter(source, seconds, unscaled: true);

    /// <summary>A source cancelled when any of <paramref name="tokens"/> is; the caller disposes it.</summary>
    public static CancellationTokenSource Linked(params CancellationToken[] tokens) => CancellationTokenSource.CreateLinkedTokenSource(tokens);

    /// <summary>
    /// Ends when every task has ended, or at once with the first task that ends cancelled or faulted,
    /// taking that task's state. An empty list ends at once.
    /// </summary>
    public static Task WhenAllOrFirstFailure(IEnumerable<Task> tasks)
    {
        ArgumentNullException.ThrowIfNull(tasks);
        var array = tasks.ToArray();
        if (array.Length == 0) return Task.CompletedTask;
        foreach (var t in array)
            if (t == null) throw new ArgumentException("GameTask: WhenAllOrFirstFailure got a null task", nameof(tasks));
        return new AllOrFirstFailure(array).Task;
    }

    public static Task WhenAllOrFirstFailure(params Task[] tasks) => WhenAllOrFirstFailure((IEnumerable<Task>)tasks);

    /// <summary>Awaits <paramref name="task"/> and answers true when it ended cancelled; faults still throw.</summary>
    public static async Task<bool> SuppressCancellation(this Task task)
    {
        try
        {
            await task;
            return false;
        }
        catch (OperationCanceledException) when (task.IsCanceled)
        {
            return true;
        }
    }

    /// <summary>Awaits <paramref name="task"/> and answers (true, default) when it ended cancelled; faults still throw.</summary>
    public static async Task<(bool Cancelled, T Result)> SuppressCancellation<T>(this Task<T> task)
    {
        try
        {
            return (false, await task);
        }
        catch (OperationCanceledException) when (task.IsCanceled)
        {
            return (true, default!);
        }
    }

    /// <summary>Lets <paramref name="task"/> run on unobserved; its errors, not its cancellation, go to the error log.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted)
        {
            LogFault(task);
            return;
        }
        task.ContinueWith(static t => LogFault(t), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>Starts <paramref name="start"/> now and forgets it; see <see cref="Forget"/>.</summary>
    public static void Run(Func<Task> start)
    {
        ArgumentNullException.ThrowIfNull(start);
        Task task;
        try { task = start(); }
        catch (OperationCanceledException) { return; }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        task.Forget();
    }

    private static void LogFault(Task task)
    {
        if (!task.IsFaulted) return;
        foreach (var e in task.Exception!.InnerExceptions) Log.Exception(e);
    }

    private static double Seconds(TimeSpan span) =>
        span == TimeSpan.MaxValue || span == Timeout.InfiniteTimeSpan ? double.PositiveInfinity : span.TotalSeconds;

    private sealed class AllOrFirstFailure : TaskCompletionSource
    {
        private int _remaining;

        public AllOrFirstFailure(Task[] tasks)
        {
            _remaining = tasks.Length;
            foreach (var t in tasks)
            {
                if (Task.IsCompleted) return;
                if (t.IsCompleted) OnEnded(t);
                else t.ContinueWith(static (t, s) => ((AllOrFirstFailure)s!).OnEnded(t), this, CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }

        private void OnEnded(Task t)
        {
            if (t.IsFaulted) TrySetException(t.Exception!.InnerExceptions);
            else if (t.IsCanceled) TrySetCanceled(TokenOf(t));
            if (Interlocked.Decrement(ref _remaining) == 0) TrySetResult();
        }

        private static CancellationToken TokenOf(Task cancelled)
        {
            try { cancelled.GetAwaiter().GetResult(); }
            catch (OperationCanceledException e) { return e.CancellationToken; }
            return default;
        }
    }
}
