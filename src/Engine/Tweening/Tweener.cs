/*
 * Animates one value, or a shake or path, by turning a pass number and a position in that pass
 * into a value handed to a setter delegate. TweenRunner rents an instance, resets it and calls one
 * Init method, which only stores its inputs. TweenCore.Goto later calls Startup once, after the
 * delay, to read the getter and fix the start and change, and then Apply for every shown step.
 * Apply eases the progress, asks Offset for the distance from the start and passes the sum to
 * Write. Startup has to come before Apply, because Apply relies on the start, change and path
 * samples it prepares.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Color = Engine.Rendering.Color;

namespace Engine.Tweening;

/// <summary>
/// Selects both the delegate type and the interpolation. Euler, Shake and Path3 share the Vector3
/// default branch of Read and Write, so a new kind with another delegate type needs its own case in
/// both.
/// </summary>
internal enum TweenKind
{
    Float,
    Vector2,
    Vector3,
    Vector4,
    Color,
    Euler,
    Shake,
    Path2,
    Path3,
}

/// <summary>
/// A single tween of one value read and written through a getter and a setter. Every kind keeps its value in a
/// <see cref="Vector4"/>, so one pooled class serves all kinds without boxing.
/// </summary>
internal sealed class Tweener : TweenCore
{
    internal TweenKind Kind;
    internal Ease Ease;
    /// <summary>
    /// Takes precedence over Ease when set; shakes use neither.
    /// </summary>
    internal AnimationCurve? Curve;
    /// <summary>
    /// Read only in Startup, so a change after the start has no effect; shakes and paths do not
    /// consult it.
    /// </summary>
    internal bool IsRelative;
    internal bool Snapping;

    private Delegate? _getter;
    private Delegate? _setter;
    private Vector4 _value; // end value, or the start value of a From tween, or the end angles
    private bool _isFrom;
    private RotateMode _rotateMode;
    private float _duration;
    private Vector4 _start;
    /// <summary>
    /// Offset from _start at full progress, and also the amount an incremental loop adds per
    /// finished pass.
    /// </summary>
    private Vector4 _change;

    // Shake: offsets and the end time of each segment. Path: the waypoints, then the sampled curve and the
    // distance along it of each sample. Kept across reuse so a pooled tweener stops allocating.
    private List<Vector3>? _points;
    private List<float>? _marks;
    private List<Vector3>? _samples;
    private List<float>? _distances;
    private int _subdivisions;

    internal Tweener(TweenRunner runner) : base(runner) { }

    internal override double PassDuration => _duration;

    /// <summary>
    /// The base call also runs ReleaseReferences, so the Init method must come after this one. The
    /// lists are emptied here because InitShake and InitPath append without clearing.
    /// </summary>
    internal override void ResetForUse()
    {
        base.ResetForUse();
        Ease = Ease.Unset;
        Curve = null;
        IsRelative = false;
        Snapping = false;
        _isFrom = false;
        _rotateMode = RotateMode.Fast;
        _value = _start = _change = Vector4.Zero;
        _points?.Clear();
        _marks?.Clear();
        _samples?.Clear();
        _distances?.Clear();
    }

    internal override void ReleaseReferences()
    {
        base.ReleaseReferences();
        // Delegates can capture game objects, which a pooled instance would otherwise keep alive.
        _getter = _setter = null;
        Curve = null;
    }

    internal override void Recycle() => Runner.ReturnTweener(this);

    /// <summary>
    /// The getter is not called here: the value is read in Startup, so changes made to it during
    /// the delay still count.
    /// </summary>
    internal void InitValue(TweenKind kind, Delegate getter, Delegate setter, Vector4 value, float duration, bool isFrom)
    {
        Kind = kind;
        _getter = getter;
        _setter = setter;
        _value = value;
        _isFrom = isFrom;
        _duration = ValidDuration(duration);
    }

    internal void InitRotation(Func<Vector3> getter, Action<Vector3> setter, Vector3 angles, float duration, RotateMode mode)
    {
        InitValue(TweenKind.Euler, getter, setter, new Vector4(angles, 0f), duration, false);
        _rotateMode = mode;
    }

    internal void InitShake(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> offsets, ReadOnlySpan<float> segmentDurations)
    {
        Kind = TweenKind.Shake;
        _getter = getter;
        _setter = setter;
        var points = _points ??= new List<Vector3>(offsets.Length);
        var marks = _marks ??= new List<float>(offsets.Length);
        var end = 0f;
        for (var i = 0; i < offsets.Length; i++)
        {
            points.Add(offsets[i]);
            // Marks are running totals: segments of 0.1 and 0.2 seconds give marks 0.1 and 0.3,
            // and the last total becomes the pass duration.
            end += ValidDuration(segmentDurations[i]);
            marks.Add(end);
        }
        _duration = end;
    }

    internal void InitPath(TweenKind kind, Delegate getter, Delegate setter, ReadOnlySpan<Vector3> waypoints, float duration, int subdivisions)
    {
        Kind = kind;
        _getter = getter;
        _setter = setter;
        var points = _points ??= new List<Vector3>(waypoints.Length);
        for (var i = 0; i < waypoints.Length; i++) points.Add(waypoints[i]);
        _duration = ValidDuration(duration);
        _subdivisions = Math.Max(1, subdivisions);
    }

    /// <summary>
    /// Negative, NaN and infinite durations are logged and become 0, which Apply shows as a
    /// finished pass.
    /// </summary>
    private static float ValidDuration(float seconds)
    {
        if (float.IsFinite(seconds) && seconds >= 0f) return seconds;
        Log.Error($"Tweener: bad duration, using 0 duration=\"{seconds}\"");
        return 0f;
    }

    protected override void Startup()
    {
        var current = Read();
        _start = current;
        switch (Kind)
        {
            case TweenKind.Euler:
                // From 350 to 10 degrees the plain difference is -340; Fast wraps it to +20, while
                // the remaining mode turns the full -340. The add modes and relative tweens take
                // the angles as the change itself.
                _change = IsRelative || _rotateMode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd
                    ? _value
                    : _rotateMode == RotateMode.Fast ? ShortestTurn(_value - current) : _value - current;
                break;
            case TweenKind.Shake:
                // Only incremental loops use this: the next pass starts where the last waypoint
                // left the value.
                _change = _points!.Count == 0 ? Vector4.Zero : new Vector4(_points[^1], 0f);
                break;
            case TweenKind.Path2:
            case TweenKind.Path3:
                BuildPath(new Vector3(current.X, current.Y, current.Z));
                _change = new Vector4(_samples![^1], 0f) - current;
                break;
            default:
                if (_isFrom)
                {
                    // With a current value of 5 and a from value of 2, the tween runs from 2 to 5;
                    // when relative, it runs from 7 back to 5.
                    _start = IsRelative ? current + _value : _value;
                    _change = current - _start;
                }
                else
                {
                    _change = IsRelative ? _value : _value - current;
                }
                break;
        }
    }

    protected override void Apply(int loop, double position, bool callbacks)
    {
        // A zero duration counts as full progress, which also avoids dividing by zero.
        var fraction = _duration > 0f ? (float)(position / _duration) : 1f;
        // Odd passes run backwards. Flipping before the ease makes the way back retrace the same
        // values, and a yoyo of two passes ends on its start value.
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) fraction = 1f - fraction;
        // Waypoint shakes move linearly between their waypoints whatever ease is set.
        var eased = Kind == TweenKind.Shake ? fraction
            : Curve != null ? Curve.EvaluateNormalized(fraction)
            : EaseFunctions.Evaluate(Ease, fraction);
        var value = _start + Offset(eased);
        // With start 0, change 10 and a linear ease, halfway through loop 2 gives 5 + 20 = 25.
        if (LoopType == LoopType.Incremental && loop > 0) value += _change * loop;
        Write(value);
    }

    private Vector4 Offset(float eased)
    {
        switch (Kind)
        {
            case TweenKind.Shake:
                return new Vector4(ShakeOffset(eased * _duration), 0f);
            case TweenKind.Path2:
            case TweenKind.Path3:
                // PathPoint returns an absolute point, so the start is taken off here for Apply to
                // add back.
                return new Vector4(PathPoint(eased), 0f) - _start;
            default:
                return _change * eased;
        }
    }

    /// <summary>
    /// Waypoints are offsets from the start value, not from one another, and the first segment
    /// leaves from zero. With marks 0.1 and 0.3, time 0.2 lies halfway through the second segment.
    /// </summary>
    private Vector3 ShakeOffset(float time)
    {
        var points = _points!;
        var marks = _marks!;
        var previous = Vector3.Zero;
        var previousEnd = 0f;
        for (var i = 0; i < points.Count; i++)
        {
            var end = marks[i];
            // The last segment also takes times that rounding pushes past its mark.
            if (time <= end || i == points.Count - 1)
            {
                var length = end - previousEnd;
                var f = length > 0f ? Math.Clamp((time - previousEnd) / length, 0f, 1f) : 1f;
                return Vector3.Lerp(previous, points[i], f);
            }
            previous = points[i];
            previousEnd = end;
        }
        return Vector3.Zero;
    }

    private void BuildPath(Vector3 start)
    {
        var waypoints = _points!;
        var samples = _samples ??= new List<Vector3>();
        var distances = _distances ??= new List<float>();
        samples.Clear();
        distances.Clear();

        // The path runs from where the target stands through the waypoints; a first waypoint at the start
        // itself would only add a standstill.
        var skip = waypoints.Count > 0 && Vector3.DistanceSquared(waypoints[0], start) < 1e-10f ? 1 : 0;
        // Control points are the start plus the waypoints kept; with none kept the loop is skipped
        // and the path is the start alone.
        var controls = waypoints.Count - skip + 1;
        samples.Add(start);
        distances.Add(0f);
        for (var i = 0; i + 1 < controls; i++)
        {
            // The end segments have no outer neighbour, so the nearest end point is repeated.
            var p0 = Control(Math.Max(i - 1, 0));
            var p1 = Control(i);
            var p2 = Control(i + 1);
            var p3 = Control(Math.Min(i + 2, controls - 1));
            for (var k = 1; k <= _subdivisions; k++)
            {
                var point = CatmullRom(p0, p1, p2, p3, (float)k / _subdivisions);
                // Must run before the new sample is added, while samples[^1] is still the previous
                // point. Both lists stay the same length, index for index.
                distances.Add(distances[^1] + Vector3.Distance(samples[^1], point));
                samples.Add(point);
            }
        }
        return;

        Vector3 Control(int index) => index == 0 ? start : waypoints[index - 1 + skip];
    }

    /// <summary>
    /// Yields p1 at s = 0 and p2 at s = 1, so the curve passes through the waypoints and
    /// neighbouring segments join.
    /// </summary>
    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float s)
    {
        var s2 = s * s;
        var s3 = s2 * s;
        return 0.5f * (2f * p1 + (p2 - p0) * s + (2f * p0 - 5f * p1 + 4f * p2 - p3) * s2 + (3f * p1 - p0 - 3f * p2 + p3) * s3);
    }

    /// <summary>The point at a fraction of the sampled path's length: constant speed along the path.</summary>
    private Vector3 PathPoint(float fraction)
    {
        var samples = _samples!;
        var distances = _distances!;
        var total = distances[^1];
        if (samples.Count == 1 || total <= 0f) return samples[^1];
        // Eases that overshoot are held at the path's ends, unlike plain values, which may go past
        // theirs.
        var distance = Math.Clamp(fraction, 0f, 1f) * total;
        int lo = 0, hi = distances.Count - 1;
        // Keeps distances[lo] at or below the distance sought until lo and hi are neighbours. For
        // distances 0, 1, 4 and a target of 2.5 it ends on 1 and 4, giving f = 0.5.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (distances[mid] <= distance) lo = mid; else hi = mid;
        }
        var length = distances[hi] - distances[lo];
        var f = length > 0f ? (distance - distances[lo]) / length : 1f;
        return Vector3.Lerp(samples[lo], samples[hi], f);
    }

    private static Vector4 ShortestTurn(Vector4 delta) =>
        new(Wrap(delta.X), Wrap(delta.Y), Wrap(delta.Z), 0f);

    /// <summary>
    /// Brings an angle into -180 to 180 by removing whole turns. Ties round to even, so 180 stays
    /// 180 but 540 becomes -180.
    /// </summary>
    private static float Wrap(float degrees) => degrees - 360f * MathF.Round(degrees / 360f);

    /// <summary>
    /// The casts need the exact delegate type that belongs to Kind; another type throws.
    /// </summary>
    private Vector4 Read()
    {
        switch (Kind)
        {
            case TweenKind.Float:
                return new Vector4(((Func<float>)_getter!)(), 0f, 0f, 0f);
            case TweenKind.Vector2:
            case TweenKind.Path2:
                return new Vector4(((Func<Vector2>)_getter!)(), 0f, 0f);
            case TweenKind.Vector4:
                return ((Func<Vector4>)_getter!)();
            case TweenKind.Color:
            {
                var c = ((Func<Color>)_getter!)();
                return new Vector4(c.R, c.G, c.B, c.A);
            }
            default:
                return new Vector4(((Func<Vector3>)_getter!)(), 0f);
        }
    }

    private void Write(Vector4 v)
    {
        // Rounds only what is written, so the rounding does not build up between frames. Halves go
        // to the even number: 2.5 becomes 2.
        if (Snapping) v = new Vector4(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z), MathF.Round(v.W));
        switch (Kind)
        {
            case TweenKind.Float:
                ((Action<float>)_setter!)(v.X);
                break;
            case TweenKind.Vector2:
            case TweenKind.Path2:
                ((Action<Vector2>)_setter!)(new Vector2(v.X, v.Y));
                break;
            case TweenKind.Vector4:
                ((Action<Vector4>)_setter!)(v);
                break;
            case TweenKind.Color:
                ((Action<Color>)_setter!)(new Color(v.X, v.Y, v.Z, v.W));
                break;
            default:
                ((Action<Vector3>)_setter!)(new Vector3(v.X, v.Y, v.Z));
                break;
        }
    }
}
