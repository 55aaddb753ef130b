using Bubbles.Toolkit.Effects;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Tests.Toolkit.Effects;

/// <summary>
/// A world, the frame scheduler and the shared tween runner, stepped by hand in frames of 1/16 s (exact in
/// binary, so times add up without drift). Create it inside the test method.
/// </summary>
internal sealed class EffectScene : IDisposable
{
    public const float Frame = 1f / 16f;

    private readonly IDisposable _tweens;

    public EffectScene()
    {
        Frames = new ManualFrameDriver();
        World = new World(Frames.Loop);
        World.Current = World;
        TweenRunner.Default.Clear();
        _tweens = TweenRunner.Default.Attach(Frames.Loop);
        Log = new LogCapture();
    }

    public ManualFrameDriver Frames { get; }
    public World World { get; }
    public LogCapture Log { get; }
    public double Time => Frames.Clock.Time;

    public IEnumerable<string> Warnings => Log.Lines(LogLevel.Warning);
    public IEnumerable<string> Errors => Log.Lines(LogLevel.Error);

    public T Add<T>(string name = "fx") where T : Component, new() => new SceneObject(name).AddComponent<T>();

    public void Step(int frames = 1) => Frames.Step(frames, Frame);

    /// <summary>Runs whole frames covering <paramref name="seconds"/>.</summary>
    public void Seconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    /// <summary>Runs the first frame, in which the effects made so far start up.</summary>
    public void StartUp() => Step();

    /// <summary>Runs frames until the task ends and answers the game time that took.</summary>
    public double RunUntilEnded(Task task, double maxSeconds = 30)
    {
        var start = Time;
        Frames.RunUntilComplete(task, (int)(maxSeconds / Frame), Frame);
        return Time - start;
    }

    /// <summary>A fresh play of the effect, run until it ends.</summary>
    public Task PlayToEnd(Effect effect)
    {
        var play = effect.PlayAsync(CancellationToken.None);
        RunUntilEnded(play);
        return play;
    }

    /// <summary>The result of a task that has ended.</summary>
    public static T ResultOf<T>(Task<T> task) => task.IsCompleted
        ? task.GetAwaiter().GetResult()
        : throw new InvalidOperationException("EffectScene: the task is still running");

    public void Dispose()
    {
        Log.Dispose();
        TweenRunner.Default.Clear();
        _tweens.Dispose();
        World.Dispose();
        Frames.Dispose();
    }
}

/// <summary>
/// An effect that only keeps time: it waits its delay and duration (forever when looped, like an endless tween) and
/// records what was asked of it.
/// </summary>
internal sealed class ProbeEffect : Effect, ILoopedEffect, IResettable
{
    public float Duration { get; set; } = 1f;
    public bool IsLooped { get; set; }
    public Exception? Failure { get; set; }
    public List<string> Journal { get; set; } = new();
    public double? StartedAt { get; private set; }
    public double? EndedAt { get; private set; }
    public bool? LoopedWhenStarted { get; private set; }
    public int Completes { get; private set; }
    public int Cancels { get; private set; }
    public int Resets { get; private set; }

    public override float DurationSeconds => Duration;
    public override bool IsPlaying { get; protected set; }

    public override async Task PlayAsync(CancellationToken cancellationToken)
    {
        IsPlaying = true;
        LoopedWhenStarted = IsLooped;
        StartedAt = World!.Clock.Time;
        Journal.Add($"{SceneObject.Name}.play");
        if (Failure != null) throw Failure;
        if (IsLooped) await Task.Delay(Timeout.Infinite, cancellationToken);
        else await WaitSeconds(StartDelaySeconds + Duration, cancellationToken);
        EndedAt = World!.Clock.Time;
        IsPlaying = false;
    }

    public override void Complete()
    {
        Completes++;
        IsPlaying = false;
        Journal.Add($"{SceneObject.Name}.complete");
    }

    public override void Cancel()
    {
        Cancels++;
        IsPlaying = false;
        Journal.Add($"{SceneObject.Name}.cancel");
    }

    public void Reset() => Resets++;
}

internal static class TaskState
{
    /// <summary>"running", "done", "cancelled" or "failed".</summary>
    public static string Of(Task task) =>
        !task.IsCompleted ? "running" : task.IsCanceled ? "cancelled" : task.IsFaulted ? "failed" : "done";
}
