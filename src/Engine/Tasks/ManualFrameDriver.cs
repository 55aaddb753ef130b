using Engine.Core;

namespace Engine.Tasks;

/// <summary>
/// Drives a frame loop and its scheduler by hand, for tests: frames advance only when asked, with a fixed
/// delta. The scheduler's context is current on the creating thread until disposal, so create the driver
/// inside the test method (<c>using var frames = new ManualFrameDriver();</c>), not in a constructor.
/// </summary>
public sealed class ManualFrameDriver : IDisposable
{
    public const float DefaultDelta = 1f / 60f;
    public const int DefaultMaxFrames = 10_000;

    private readonly IDisposable _contextScope;

    public ManualFrameDriver()
    {
        Loop = new FrameLoop();
        Scheduler = new FrameScheduler(Loop);
        _contextScope = Scheduler.Install();
    }

    public FrameLoop Loop { get; }
    public GameClock Clock => Loop.Clock;
    public FrameScheduler Scheduler { get; }
    public long FrameCount => Clock.FrameCount;

    public float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public IDisposable Register(FramePhase phase, Action<IGameClock> callback, int order = 0) => Loop.Register(phase, callback, order);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void Step(float deltaSeconds = DefaultDelta) => Loop.RunFrame(deltaSeconds);

    public void Step(int frames, float deltaSeconds = DefaultDelta)
    {
        for (var i = 0; i < frames; i++) Loop.RunFrame(deltaSeconds);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (tested before each frame) and answers how many ran.</summary>
    /// <exception cref="TimeoutException">When it still does not hold after <paramref name="maxFrames"/> frames.</exception>
    public int RunUntil(Func<bool> done, int maxFrames = DefaultMaxFrames, float deltaSeconds = DefaultDelta)
    {
        ArgumentNullException.ThrowIfNull(done);
        for (var frames = 0; ; frames++)
        {
            if (done()) return frames;
            if (frames == maxFrames)
                throw new TimeoutException($"ManualFrameDriver: condition still false after frames=\"{maxFrames}\"");
            Loop.RunFrame(deltaSeconds);
        }
    }

    /// <summary>Runs frames until <paramref name="task"/> has ended, in any state, and answers how many ran.</summary>
    /// <exception cref="TimeoutException">When it is still running after <paramref name="maxFrames"/> frames.</exception>
    public int RunUntilComplete(Task task, int maxFrames = DefaultMaxFrames, float deltaSeconds = DefaultDelta)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            return RunUntil(() => task.IsCompleted, maxFrames, deltaSeconds);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"ManualFrameDriver: task still running after frames=\"{maxFrames}\"");
        }
    }

    /// <summary>Runs frames until <paramref name="task"/> has ended and answers its result (rethrowing its error or cancellation).</summary>
    public T RunToResult<T>(Task<T> task, int maxFrames = DefaultMaxFrames, float deltaSeconds = DefaultDelta)
    {
        RunUntilComplete(task, maxFrames, deltaSeconds);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames until <paramref name="task"/> has ended, rethrowing its error or cancellation.</summary>
    public void RunToEnd(Task task, int maxFrames = DefaultMaxFrames, float deltaSeconds = DefaultDelta)
    {
        RunUntilComplete(task, maxFrames, deltaSeconds);
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Scheduler.Dispose();
        _contextScope.Dispose();
    }
}
