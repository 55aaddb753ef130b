namespace Engine.Core;

/// <summary>The game clock as one frame sees it. Scaled values follow <see cref="TimeScale"/>; unscaled ones do not.</summary>
public interface IGameClock
{
    /// <summary>Scaled seconds of this frame (0 while the time scale is 0).</summary>
    float DeltaTime { get; }
    /// <summary>Real seconds of this frame, after the first-frame clamp.</summary>
    float UnscaledDeltaTime { get; }
    /// <summary>Scaled seconds since start.</summary>
    double Time { get; }
    /// <summary>Unscaled seconds since start.</summary>
    double UnscaledTime { get; }
    float TimeScale { get; set; }
    /// <summary>Number of frames begun so far (the first frame is 1).</summary>
    long FrameCount { get; }
}
