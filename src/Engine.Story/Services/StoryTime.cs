using Engine.Tasks;

namespace Engine.Story;

/// <summary>
/// The story's frame-timed waits: they poll once per frame at the update, from the next frame on, and count only the
/// time during which the engine's host is active, so a deactivated engine stands still.
/// </summary>
public sealed class StoryTime
{
    private readonly FrameScheduler _scheduler;
    private readonly Func<bool> _isActive;

    public StoryTime(FrameScheduler scheduler, Func<bool> isActive)
    {
        _scheduler = scheduler;
        _isActive = isActive;
    }

    public FrameScheduler Scheduler => _scheduler;
    public bool IsRunning => _isActive();

    /// <summary>Ends normally when <paramref name="seconds"/> of active time have passed or <paramref name="endEarly"/> holds.</summary>
    public Task WaitAsync(float seconds, Func<bool> endEarly)
    {
        if (endEarly() || !(seconds > 0)) return Task.CompletedTask;
        var elapsed = 0.0;
        return _scheduler.WaitFor(() =>
        {
            if (_isActive()) elapsed += _scheduler.Clock.DeltaTime;
            return elapsed >= seconds || endEarly();
        }, until: true);
    }

    /// <summary>Ends normally at the first frame at which <paramref name="condition"/> holds while the engine runs.</summary>
    public Task WaitUntilAsync(Func<bool> condition) =>
        condition() ? Task.CompletedTask : _scheduler.WaitFor(() => _isActive() && condition(), until: true);

    /// <summary>
    /// Drives <paramref name="apply"/> with the linear progress 0..1 over <paramref name="seconds"/> of active time;
    /// <paramref name="endEarly"/> jumps it to 1. Ends normally in every case.
    /// </summary>
    public Task TweenAsync(float seconds, Action<float> apply, Func<bool> endEarly)
    {
        if (endEarly() || !(seconds > 0))
        {
            apply(1f);
            return Task.CompletedTask;
        }
        var elapsed = 0.0;
        return _scheduler.WaitFor(() =>
        {
            if (_isActive()) elapsed += _scheduler.Clock.DeltaTime;
            var done = elapsed >= seconds || endEarly();
            apply(done ? 1f : (float)(elapsed / seconds));
            return done;
        }, until: true);
    }
}
