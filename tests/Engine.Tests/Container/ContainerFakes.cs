using Engine.Core;

namespace Engine.Tests.Container;

/// <summary>A clock the test moves by hand.</summary>
public sealed class HandClock : IGameClock
{
    public float DeltaTime { get; set; }
    public float UnscaledDeltaTime { get; set; }
    public double Time { get; set; }
    public double UnscaledTime { get; set; }
    public float TimeScale { get; set; } = 1;
    public long FrameCount { get; set; }

    /// <summary>Advances by <paramref name="realSeconds"/> at the current time scale.</summary>
    public void Advance(float realSeconds)
    {
        UnscaledDeltaTime = realSeconds;
        DeltaTime = realSeconds * TimeScale;
        UnscaledTime += realSeconds;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>A frame loop that runs its callbacks only when the test asks, by order then registration.</summary>
public sealed class HandFrameLoop : IFrameLoop
{
    private readonly List<(FramePhase Phase, int Order, int Seq, Action<IGameClock> Callback)> _callbacks = new();
    private int _seq;

    public HandClock HandClock { get; } = new();
    public IGameClock Clock => HandClock;

    public IDisposable Register(FramePhase phase, Action<IGameClock> callback, int order = 0)
    {
        // The rising sequence number makes each entry distinct, so Remove, which compares tuples
        // by value, takes out exactly this one even when the same callback is registered twice.
        var entry = (phase, order, _seq++, callback);
        _callbacks.Add(entry);
        return new Registration(() => _callbacks.Remove(entry));
    }

    public int Count(FramePhase phase) => _callbacks.Count(c => c.Phase == phase);

    public void Run(FramePhase phase)
    {
        // ToList takes a snapshot, so a callback may register or dispose during the run; an entry
        // disposed midway is still called this time.
        foreach (var c in _callbacks.Where(c => c.Phase == phase).OrderBy(c => c.Order).ThenBy(c => c.Seq).ToList())
            c.Callback(Clock);
    }

    private sealed class Registration(Action dispose) : IDisposable
    {
        public void Dispose() => dispose();
    }
}
