namespace Engine.Core;

/// <summary>
/// The game clock, advanced once per frame by the frame loop. Each raw delta is clamped to
/// <see cref="MaxDeltaSeconds"/> because the first frame carries all start-up time (and a stall would
/// otherwise make every timer jump at once).
/// </summary>
public sealed class GameClock : IGameClock
{
    private float _timeScale = 1f;
    private float _maxDeltaSeconds = 0.1f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Multiplies scaled time; 0 freezes it. Negative or non-finite values are a bug.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"GameClock: time scale must be finite and >= 0, value=\"{value}\"");
            _timeScale = value;
        }
    }

    /// <summary>Upper bound of one frame's delta, in real seconds.</summary>
    public float MaxDeltaSeconds
    {
        get => _maxDeltaSeconds;
        set
        {
            if (!(value > 0f))
                throw new ArgumentOutOfRangeException(nameof(value), $"GameClock: max delta must be > 0, value=\"{value}\"");
            _maxDeltaSeconds = value;
        }
    }

    /// <summary>Begins a new frame of <paramref name="rawDeltaSeconds"/> real seconds (negative or NaN count as 0).</summary>
    public void Advance(float rawDeltaSeconds)
    {
        var unscaled = rawDeltaSeconds > 0f ? Math.Min(rawDeltaSeconds, _maxDeltaSeconds) : 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * _timeScale;
        UnscaledTime += unscaled;
        Time += DeltaTime;
    }
}
