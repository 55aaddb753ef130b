using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// Runs one frame: advances the clock, then every phase in <see cref="FramePhase"/> order. Within a phase,
/// callbacks run by ascending order, ties in registration order. A registration made during a frame starts
/// with the next frame; a disposed registration never runs again, even later in the same frame.
/// A callback that throws is logged and the frame goes on.
/// </summary>
public sealed class FrameLoop : IFrameLoop
{
    private static readonly FramePhase[] Phases = (FramePhase[])Enum.GetValues(typeof(FramePhase));

    private readonly List<Registration>[] _phases;
    private readonly List<Registration> _pending = new();
    private bool _hasDead;

    public FrameLoop(GameClock? clock = null)
    {
        Clock = clock ?? new GameClock();
        _phases = new List<Registration>[Phases.Length];
        for (var i = 0; i < _phases.Length; i++) _phases[i] = new List<Registration>();
    }

    public GameClock Clock { get; }
    IGameClock IFrameLoop.Clock => Clock;

    /// <summary>The phase running now; null between frames.</summary>
    public FramePhase? CurrentPhase { get; private set; }

    public IDisposable Register(FramePhase phase, Action<IGameClock> callback, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if ((uint)phase >= (uint)_phases.Length)
            throw new ArgumentOutOfRangeException(nameof(phase), $"FrameLoop: unknown phase=\"{phase}\"");
        var registration = new Registration(this, phase, order, callback);
        _pending.Add(registration);
        return registration;
    }

    public void RunFrame(float rawDeltaSeconds)
    {
        if (CurrentPhase != null)
            throw new InvalidOperationException($"FrameLoop: RunFrame called inside a frame, phase=\"{CurrentPhase}\"");
        ApplyChanges();
        Clock.Advance(rawDeltaSeconds);
        try
        {
            for (var p = 0; p < _phases.Length; p++)
            {
                CurrentPhase = Phases[p];
                var list = _phases[p];
                for (var i = 0; i < list.Count; i++)
                {
                    var r = list[i];
                    if (!r.Alive) continue;
                    try { r.Callback(Clock); }
                    catch (Exception e) { Log.Exception(e, r.Callback.Target); }
                }
            }
        }
        finally
        {
            CurrentPhase = null;
        }
    }

    private void ApplyChanges()
    {
        if (_hasDead)
        {
            _hasDead = false;
            foreach (var list in _phases) list.RemoveAll(static r => !r.Alive);
        }
        if (_pending.Count == 0) return;
        foreach (var r in _pending)
        {
            if (!r.Alive) continue;
            var list = _phases[(int)r.Phase];
            // Upper bound of the order: later registrations of equal order go after earlier ones.
            int lo = 0, hi = list.Count;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (list[mid].Order <= r.Order) lo = mid + 1; else hi = mid;
            }
            list.Insert(lo, r);
        }
        _pending.Clear();
    }

    private sealed class Registration(FrameLoop loop, FramePhase phase, int order, Action<IGameClock> callback) : IDisposable
    {
        public readonly FramePhase Phase = phase;
        public readonly int Order = order;
        public readonly Action<IGameClock> Callback = callback;
        public bool Alive = true;

        public void Dispose()
        {
            if (!Alive) return;
            Alive = false;
            loop._hasDead = true;
        }
    }
}
