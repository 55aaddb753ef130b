using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Color = Engine.Rendering.Color;

namespace Engine.Tweening;

/// <summary>
/// Creates, pools and drives tweens. The host calls <see cref="Update"/> once per frame (see <see cref="Attach"/>);
/// every tween runs on scaled time unless set to unscaled. Main thread only.
/// </summary>
/// <remarks>
/// Tween instances are recycled. Callers hold <see cref="Tween"/> and <see cref="Sequence"/> handles, which carry
/// the instance's version: once a tween is killed its handles go stale (inactive, every call ignored), so an old
/// handle never reaches the tween that later reuses the instance. Killed instances return to the pool at the end
/// of the next <see cref="Update"/>.
/// </remarks>
public sealed class TweenRunner
{
    public const int DefaultTweenCapacity = 200;
    public const int DefaultSequenceCapacity = 50;

    private readonly List<TweenCore> _running = new();
    private readonly Stack<Tweener> _freeTweeners = new();
    private readonly Stack<SequenceCore> _freeSequences = new();
    private int _tweenCapacity = DefaultTweenCapacity;
    private int _sequenceCapacity = DefaultSequenceCapacity;
    private int _liveTweeners;
    private int _liveSequences;
    private bool _tweenCapacityWarned;
    private bool _sequenceCapacityWarned;
    private bool _updating;

    private static readonly HostSlot<TweenRunner> HostRunner = new(() => new TweenRunner());

    /// <summary>
    /// The runner the host's frame loop drives (one per <see cref="HostScope"/>); <see cref="Tweens"/> creates its
    /// tweens here.
    /// </summary>
    public static TweenRunner Default => HostRunner.Value;

    /// <summary>Tweens and sequences alive now, those inside sequences included.</summary>
    public int ActiveCount => _liveTweeners + _liveSequences;

    public int TweenCapacity => _tweenCapacity;
    public int SequenceCapacity => _sequenceCapacity;

    /// <summary>Registers <see cref="Update"/> in the frame loop's update phase.</summary>
    public IDisposable Attach(IFrameLoop loop, int order = 0)
    {
        ArgumentNullException.ThrowIfNull(loop);
        return loop.Register(FramePhase.Update, clock => Update(clock.DeltaTime, clock.UnscaledDeltaTime, clock.Time, clock.UnscaledTime), order);
    }

    // Endless loops are decorations (a slow spin, a pulse): they move on the ambient steps only, so that a scene
    // at rest draws a new picture at the ambient rate rather than every frame. This frame's clock; NaN outside a
    // clocked update (every frame is a step then).
    private double _time = double.NaN, _unscaledTime = double.NaN;
    private float _delta, _unscaledDelta;

    /// <summary>Whether this frame begins a new ambient step (of every <paramref name="steps"/>-th one), on scaled or unscaled time.</summary>
    internal bool AmbientStep(bool unscaled, int steps)
    {
        var time = unscaled ? _unscaledTime : _time;
        return double.IsNaN(time) || AmbientTime.BeginsStep(time, unscaled ? _unscaledDelta : _delta, steps);
    }

    /// <summary>
    /// Advances every tween by one frame whose end is at <paramref name="time"/> (scaled) and
    /// <paramref name="unscaledTime"/> seconds: endless loops show their new value only when a new
    /// <see cref="AmbientTime"/> step began.
    /// </summary>
    public void Update(float scaledDelta, float unscaledDelta, double time, double unscaledTime)
    {
        (_time, _delta, _unscaledTime, _unscaledDelta) = (time, scaledDelta, unscaledTime, unscaledDelta);
        try
        {
            Update(scaledDelta, unscaledDelta);
        }
        finally
        {
            _time = _unscaledTime = double.NaN;
        }
    }

    /// <summary>Advances every tween by one frame. Tweens created during the update first move at the next one.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (_updating)
        {
            Log.Error("TweenRunner: Update called from inside an update");
            return;
        }
        _updating = true;
        try
        {
            var count = _running.Count;
            for (var i = 0; i < count; i++)
            {
                var core = _running[i];
                if (!core.IsActive || core.Parent != null) continue;
                try
                {
                    core.Tick(core.Unscaled ? unscaledDelta : scaledDelta);
                }
                catch (Exception e)
                {
                    Log.Write(LogLevel.Error, $"TweenRunner: a tween failed and was killed error=\"{e.Message}\"", core.Target, e);
                    core.Kill();
                }
            }
        }
        finally
        {
            _updating = false;
        }
        Compact();
    }

    /// <summary>Pre-allocates pooled instances; beyond these numbers the pools grow, with one warning each.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        if (tweens < 0 || sequences < 0)
            throw new ArgumentOutOfRangeException(nameof(tweens), $"TweenRunner: negative capacity, tweens=\"{tweens}\", sequences=\"{sequences}\"");
        _tweenCapacity = tweens;
        _sequenceCapacity = sequences;
        _tweenCapacityWarned = _sequenceCapacityWarned = false;
        while (_freeTweeners.Count + _liveTweeners < tweens) _freeTweeners.Push(NewPooled(new Tweener(this)));
        while (_freeSequences.Count + _liveSequences < sequences) _freeSequences.Push(NewPooled(new SequenceCore(this)));
        if (_running.Capacity < tweens + sequences) _running.Capacity = tweens + sequences;
    }

    /// <summary>Kills every tween (callbacks of completion only when <paramref name="complete"/>); returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var killed = 0;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _running[i];
            if (!core.IsActive || core.Parent != null) continue;
            if (complete) core.Complete(withCallbacks: true);
            core.Kill();
            killed++;
        }
        return killed;
    }

    /// <summary>
    /// Kills every tween whose target is <paramref name="target"/>, and every sequence that holds one;
    /// returns how many were killed.
    /// </summary>
    public int KillTarget(object? target, bool complete = false)
    {
        if (target == null) return 0;
        var killed = 0;
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var core = _running[i];
            if (!core.IsActive || core.Parent != null || !core.HasTarget(target)) continue;
            if (complete) core.Complete(withCallbacks: true);
            core.Kill();
            killed++;
        }
        return killed;
    }

    /// <summary>Kills every tween without completing it, empties the pools and restores the default capacity.</summary>
    public void Clear()
    {
        KillAll();
        if (!_updating) Compact();
        _freeTweeners.Clear();
        _freeSequences.Clear();
        _tweenCapacity = DefaultTweenCapacity;
        _sequenceCapacity = DefaultSequenceCapacity;
        _tweenCapacityWarned = _sequenceCapacityWarned = false;
    }

    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Value(TweenKind.Float, getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration, false);

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Value(TweenKind.Vector2, getter, setter, new Vector4(endValue, 0f, 0f), duration, false);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Value(TweenKind.Vector3, getter, setter, new Vector4(endValue, 0f), duration, false);

    public Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Value(TweenKind.Vector4, getter, setter, endValue, duration, false);

    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Value(TweenKind.Color, getter, setter, ToVector(endValue), duration, false);

    /// <summary>From <paramref name="fromValue"/> (read when the tween starts) to the value the getter gives then.</summary>
    public Tween From(Func<float> getter, Action<float> setter, float fromValue, float duration) =>
        Value(TweenKind.Float, getter, setter, new Vector4(fromValue, 0f, 0f, 0f), duration, true);

    public Tween From(Func<Vector2> getter, Action<Vector2> setter, Vector2 fromValue, float duration) =>
        Value(TweenKind.Vector2, getter, setter, new Vector4(fromValue, 0f, 0f), duration, true);

    public Tween From(Func<Vector3> getter, Action<Vector3> setter, Vector3 fromValue, float duration) =>
        Value(TweenKind.Vector3, getter, setter, new Vector4(fromValue, 0f), duration, true);

    public Tween From(Func<Vector4> getter, Action<Vector4> setter, Vector4 fromValue, float duration) =>
        Value(TweenKind.Vector4, getter, setter, fromValue, duration, true);

    public Tween From(Func<Color> getter, Action<Color> setter, Color fromValue, float duration) =>
        Value(TweenKind.Color, getter, setter, ToVector(fromValue), duration, true);

    /// <summary>
    /// Turns Euler angles in degrees. <see cref="RotateMode.Fast"/> takes the shortest way on each axis and
    /// <see cref="RotateMode.FastBeyond360"/> goes straight to the angles; the two add modes add
    /// <paramref name="angles"/> to the start angles. The setter receives Euler angles and builds the rotation.
    /// </summary>
    public Tween Rotate(Func<Vector3> getter, Action<Vector3> setter, Vector3 angles, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = RentTweener();
        t.InitRotation(getter, setter, angles, duration, mode);
        return new Tween(t);
    }

    /// <summary>
    /// Moves through <paramref name="offsets"/> from the value read when the tween starts, linearly, segment i
    /// lasting <paramref name="segmentDurations"/>[i] seconds; the ease is not applied.
    /// </summary>
    public Tween ShakeWaypoints(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> offsets, ReadOnlySpan<float> segmentDurations)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (offsets.Length != segmentDurations.Length)
            throw new ArgumentException($"TweenRunner: one duration per waypoint, waypoints=\"{offsets.Length}\", durations=\"{segmentDurations.Length}\"", nameof(segmentDurations));
        var t = RentTweener();
        t.InitShake(getter, setter, offsets, segmentDurations);
        return new Tween(t);
    }

    /// <summary>
    /// Moves from the value read at the start through <paramref name="waypoints"/> along a Catmull-Rom curve,
    /// approximated by <paramref name="subdivisionsPerSegment"/> straight pieces per segment and run at constant
    /// speed; the ease shapes the progress along it.
    /// </summary>
    public Tween Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration, int subdivisionsPerSegment = 10)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = RentTweener();
        t.InitPath(TweenKind.Path3, getter, setter, waypoints, duration, subdivisionsPerSegment);
        return new Tween(t);
    }

    public Tween Path(Func<Vector2> getter, Action<Vector2> setter, ReadOnlySpan<Vector2> waypoints, float duration, int subdivisionsPerSegment = 10)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Span<Vector3> points = waypoints.Length <= 32 ? stackalloc Vector3[waypoints.Length] : new Vector3[waypoints.Length];
        for (var i = 0; i < waypoints.Length; i++) points[i] = new Vector3(waypoints[i], 0f);
        var t = RentTweener();
        t.InitPath(TweenKind.Path2, getter, setter, points, duration, subdivisionsPerSegment);
        return new Tween(t);
    }

    /// <summary>An empty sequence; fill it before the next update.</summary>
    public Sequence Sequence() => new(RentSequence());

    private Tween Value(TweenKind kind, Delegate getter, Delegate setter, Vector4 value, float duration, bool isFrom)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = RentTweener();
        t.InitValue(kind, getter, setter, value, duration, isFrom);
        return new Tween(t);
    }

    private static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    private Tweener RentTweener()
    {
        var t = _freeTweeners.Count > 0 ? _freeTweeners.Pop() : new Tweener(this);
        t.ResetForUse();
        _liveTweeners++;
        if (_liveTweeners > _tweenCapacity && !_tweenCapacityWarned)
        {
            _tweenCapacityWarned = true;
            Log.Warning($"TweenRunner: more tweens than the capacity, growing tweens=\"{_liveTweeners}\", capacity=\"{_tweenCapacity}\"");
        }
        _running.Add(t);
        return t;
    }

    private SequenceCore RentSequence()
    {
        var s = _freeSequences.Count > 0 ? _freeSequences.Pop() : new SequenceCore(this);
        s.ResetForUse();
        _liveSequences++;
        if (_liveSequences > _sequenceCapacity && !_sequenceCapacityWarned)
        {
            _sequenceCapacityWarned = true;
            Log.Warning($"TweenRunner: more sequences than the capacity, growing sequences=\"{_liveSequences}\", capacity=\"{_sequenceCapacity}\"");
        }
        _running.Add(s);
        return s;
    }

    private static T NewPooled<T>(T core) where T : TweenCore
    {
        core.IsPooled = true;
        return core;
    }

    internal void NoteKilled(TweenCore core)
    {
        if (core is SequenceCore) _liveSequences--;
        else _liveTweeners--;
    }

    internal void ReturnTweener(Tweener t)
    {
        if (t.IsPooled) return;
        t.ReleaseReferences();
        t.IsPooled = true;
        _freeTweeners.Push(t);
    }

    internal void ReturnSequence(SequenceCore s)
    {
        if (s.IsPooled) return;
        s.IsPooled = true;
        s.ReleaseReferences();
        _freeSequences.Push(s);
    }

    /// <summary>Drops killed tweens and those now inside sequences from the update list; killed ones go back to the pools.</summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var core = _running[read];
            if (core.IsActive)
            {
                if (core.Parent == null) _running[write++] = core;
                continue;
            }
            // A killed child of a sequence goes back with its sequence.
            if (core.Parent == null) core.Recycle();
        }
        _running.RemoveRange(write, _running.Count - write);
    }
}
