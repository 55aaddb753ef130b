namespace Engine.Tasks;

/// <summary>
/// The main thread's synchronization context: a post from any thread runs at the next pump of its
/// <see cref="FrameScheduler"/>, at the start of the update phase.
/// </summary>
/// <remarks>
/// Design choice: when a task is ended on the main thread while this context is current, .NET runs the
/// awaiting continuations captured on this same context inline, inside the call that ended the task (it
/// posts only when the completing thread's context differs). So a parent resumes synchronously when its
/// child ends on the main thread, and resumes at the next update when the child ended on another thread.
/// The scheduler makes this context current during its pump so that waits it ends resume inline too.
/// </remarks>
public sealed class FrameSynchronizationContext : SynchronizationContext
{
    internal FrameSynchronizationContext(FrameScheduler scheduler) => Scheduler = scheduler;

    public FrameScheduler Scheduler { get; }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        Scheduler.Enqueue(d, state);
    }

    /// <summary>Runs at once on the main thread; another thread would have to block on the frame, which we never want.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (Environment.CurrentManagedThreadId != Scheduler.MainThreadId)
            throw new NotSupportedException($"FrameSynchronizationContext: Send from another thread, thread=\"{Environment.CurrentManagedThreadId}\"");
        d(state);
    }

    // The same instance, so that continuations compare equal to the current context and run inline.
    public override SynchronizationContext CreateCopy() => this;
}
