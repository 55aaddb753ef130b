using Engine.Core;
using Engine.Logging;

namespace Engine.Tasks;

/// <summary>
/// The single-threaded scheduler of the main thread: it owns the <see cref="FrameSynchronizationContext"/>,
/// the frame waits, delays and timers, and is pumped once per frame at the very start of the update phase.
/// </summary>
/// <remarks>
/// A pump first runs the posts queued before it, then tests the waits registered before it, in registration
/// order. Posts and waits added during a pump belong to the next one, so a wait never ends inside the call
/// that starts it and a wait's first test comes at the next update. Cancellation is polled, not
/// registered: a cancelled wait notices at the next update, never inside <c>Cancel()</c>. A token that is
/// already cancelled when the wait starts ends it cancelled at once, as .NET's own waits do.
/// </remarks>
public sealed class FrameScheduler : IDisposable
{
    private readonly IDisposable _registration;
    private readonly object _postGate = new();
    private List<WorkItem> _incoming = new();
    private List<WorkItem> _running = new();
    private readonly List<IWait> _waits = new();
    private bool _disposed;

    public FrameScheduler(IFrameLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        Clock = loop.Clock;
        MainThreadId = Environment.CurrentManagedThreadId;
        Context = new FrameSynchronizationContext(this);
        _registration = loop.Register(FramePhase.Update, _ => Pump(), int.MinValue);
    }

    /// <summary>The scheduler whose context is current on this thread; null off the main thread.</summary>
    public static FrameScheduler? Current => (SynchronizationContext.Current as FrameSynchronizationContext)?.Scheduler;

    public IGameClock Clock { get; }
    public FrameSynchronizationContext Context { get; }
    /// <summary>The thread that created the scheduler (or adopted it since): the main thread.</summary>
    public int MainThreadId { get; private set; }
    /// <summary>Waits and timers not yet ended (ended ones are dropped at the pump that ends them).</summary>
    public int PendingWaitCount => _waits.Count;

    /// <summary>Makes <see cref="Context"/> current on this thread until the scope is disposed.</summary>
    public IDisposable Install()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        return new ContextScope(previous);
    }

    /// <summary>The calling thread becomes the main thread (a host built on a worker is handed to the thread that runs its frames).</summary>
    internal void AdoptCurrentThread() => MainThreadId = Environment.CurrentManagedThreadId;

    public Task NextFrame(CancellationToken cancellationToken = default) => Frames(1, cancellationToken);

    /// <summary>Resumes at the update of the <paramref name="frames"/>-th frame after the current one (0 or less: at once).</summary>
    public Task Frames(int frames, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        if (frames <= 0) return Task.CompletedTask;
        return Add(new FrameWait(Clock.FrameCount + frames, cancellationToken)).Task;
    }

    /// <summary>
    /// Ends at the first update at which <paramref name="seconds"/> of scaled (or unscaled) time have passed,
    /// at the earliest at the next update. Infinity waits until cancelled.
    /// </summary>
    public Task Delay(double seconds, CancellationToken cancellationToken = default, bool unscaled = false)
    {
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        return Add(new DelayWait(Target(seconds, unscaled), unscaled, quiet: false, cancellationToken)).Task;
    }

    /// <summary>Like <see cref="Delay"/>, but a cancellation ends it normally with true.</summary>
    public Task<bool> DelayQuiet(double seconds, CancellationToken cancellationToken = default, bool unscaled = false)
    {
        if (cancellationToken.IsCancellationRequested) return CachedTrue;
        return Add(new DelayWait(Target(seconds, unscaled), unscaled, quiet: true, cancellationToken)).Task;
    }

    /// <summary>Tests <paramref name="predicate"/> once per update, from the next one on, and ends when it answers <paramref name="until"/>.</summary>
    public Task WaitFor(Func<bool> predicate, bool until, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        return Add(new PredicateWait(predicate, until, cancellationToken)).Task;
    }

    /// <summary>Cancels <paramref name="source"/> at the first update after <paramref name="seconds"/> of scaled (or unscaled) time.</summary>
    public void CancelAfter(CancellationTokenSource source, double seconds, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsCancellationRequested) return;
        Add(new CancelTimer(source, Target(seconds, unscaled), unscaled));
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _registration.Dispose();
        lock (_postGate) _incoming.Clear();
        _waits.Clear();
    }

    internal void Enqueue(SendOrPostCallback callback, object? state)
    {
        lock (_postGate)
        {
            if (_disposed) return;
            _incoming.Add(new WorkItem(callback, state));
        }
    }

    private static readonly Task<bool> CachedTrue = Task.FromResult(true);

    private double Target(double seconds, bool unscaled)
    {
        if (double.IsNaN(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), "FrameScheduler: delay is not a number, seconds=\"NaN\"");
        return (unscaled ? Clock.UnscaledTime : Clock.Time) + Math.Max(0, seconds);
    }

    private T Add<T>(T wait) where T : IWait
    {
        if (_disposed) throw new ObjectDisposedException(nameof(FrameScheduler));
        _waits.Add(wait);
        return wait;
    }

    private void Pump()
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            var waitCount = _waits.Count;
            RunPosts();
            TestWaits(waitCount);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private void RunPosts()
    {
        lock (_postGate) (_incoming, _running) = (_running, _incoming);
        for (var i = 0; i < _running.Count; i++)
        {
            var item = _running[i];
            try { item.Callback(item.State); }
            catch (Exception e) { Log.Exception(e); }
        }
        _running.Clear();
    }

    private void TestWaits(int count)
    {
        var write = 0;
        for (var i = 0; i < count; i++)
        {
            if (_disposed) return;
            var wait = _waits[i];
            bool ended;
            try { ended = wait.Test(Clock); }
            catch (Exception e) { Log.Exception(e); ended = true; }
            if (!ended) _waits[write++] = wait;
        }
        if (_disposed) return;
        // Waits added while testing sit after the tested ones; keep them, in order.
        for (var i = count; i < _waits.Count; i++) _waits[write++] = _waits[i];
        _waits.RemoveRange(write, _waits.Count - write);
    }

    private readonly record struct WorkItem(SendOrPostCallback Callback, object? State);

    private sealed class ContextScope(SynchronizationContext? previous) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    private interface IWait
    {
        /// <summary>True when the wait has ended and can be dropped.</summary>
        bool Test(IGameClock clock);
    }

    // Waits are their own completion sources: one allocation less per wait.
    private sealed class FrameWait(long targetFrame, CancellationToken token) : TaskCompletionSource, IWait
    {
        public bool Test(IGameClock clock)
        {
            if (token.IsCancellationRequested)
            {
                TrySetCanceled(token);
                return true;
            }
            if (clock.FrameCount < targetFrame) return false;
            TrySetResult();
            return true;
        }
    }

    private sealed class DelayWait(double target, bool unscaled, bool quiet, CancellationToken token) : TaskCompletionSource<bool>, IWait
    {
        public bool Test(IGameClock clock)
        {
            if (token.IsCancellationRequested)
            {
                if (quiet) TrySetResult(true); else TrySetCanceled(token);
                return true;
            }
            if ((unscaled ? clock.UnscaledTime : clock.Time) < target) return false;
            TrySetResult(false);
            return true;
        }
    }

    private sealed class PredicateWait(Func<bool> predicate, bool until, CancellationToken token) : TaskCompletionSource, IWait
    {
        public bool Test(IGameClock clock)
        {
            if (token.IsCancellationRequested)
            {
                TrySetCanceled(token);
                return true;
            }
            bool value;
            try { value = predicate(); }
            catch (Exception e) { TrySetException(e); return true; }
            if (value != until) return false;
            TrySetResult();
            return true;
        }
    }

    private sealed class CancelTimer(CancellationTokenSource source, double target, bool unscaled) : IWait
    {
        public bool Test(IGameClock clock)
        {
            if (source.IsCancellationRequested) return true;
            if ((unscaled ? clock.UnscaledTime : clock.Time) < target) return false;
            try { source.Cancel(); }
            catch (ObjectDisposedException) { }
            catch (AggregateException e) { foreach (var inner in e.InnerExceptions) Log.Exception(inner); }
            return true;
        }
    }
}
