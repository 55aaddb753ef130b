using Engine.Core;
using Engine.Logging;

namespace Engine.Tweening;

/// <summary>
/// A handle to a tween or a sequence. <c>default</c> is the absent tween. Once the tween is killed (its natural end
/// included, unless auto-kill is off) the handle is stale: inactive, and every call on it is ignored, even after
/// the runner reuses the instance for another tween. Settings apply before the tween's first update; settings on
/// a tween already inside a sequence that would change its timing are refused with an error.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>The instance while this handle still owns it, else null.</summary>
    internal TweenCore? Live => _core != null && _core.Version == _version ? _core : null;

    /// <summary>True for the absent tween (<c>default</c>), which no factory returns.</summary>
    public bool IsNone => _core == null;

    /// <summary>Not yet killed.</summary>
    public bool IsActive => Live != null;

    /// <summary>Every pass has played (a killed tween answers false).</summary>
    public bool IsComplete => Live is { IsCompleted: true };

    /// <summary>Active, not paused and not complete (its delay counts as playing).</summary>
    public bool IsPlaying => Live is { IsPaused: false, IsCompleted: false };

    public object? Target => Live?.Target;

    /// <summary>Seconds of one pass, without delay and loops (0 once killed).</summary>
    public float Duration => Live is { } c ? (float)c.PassDuration : 0f;

    public Tween SetDelay(float seconds)
    {
        Live?.SetDelay(seconds);
        return this;
    }

    /// <summary>Passes: negative for endless, 0 counts as 1.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        Live?.SetLoops(count, type);
        return this;
    }

    /// <summary>Ease of a single tween (ignored by sequences and waypoint shakes).</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is Tweener t)
        {
            t.Ease = ease;
            t.Curve = null;
        }
        return this;
    }

    /// <summary>Eases by <paramref name="curve"/> over the curve's own time span.</summary>
    public Tween SetEase(AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (Live is Tweener t) t.Curve = curve;
        return this;
    }

    /// <summary>The end value (or the from value of a From tween) becomes an offset from the value at the start.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is Tweener t) t.IsRelative = relative;
        return this;
    }

    /// <summary>Rounds every written component to whole units.</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (Live is Tweener t) t.Snapping = snapping;
        return this;
    }

    /// <summary>
    /// An endless loop shows its value only on every <paramref name="steps"/>-th ambient step (at the value of that
    /// moment, so the motion keeps its timing): for a slow spin whose rim moves about a pixel a step, half as many
    /// new pictures. Ignored by tweens that end.
    /// </summary>
    public Tween SetAmbientSteps(int steps)
    {
        if (Live is { } c) c.AmbientSteps = Math.Max(1, steps);
        return this;
    }

    /// <summary>Runs on unscaled time (it plays while the time scale is 0). Ignored inside a sequence.</summary>
    public Tween SetUpdate(bool unscaled)
    {
        if (Live is { } c) c.Unscaled = unscaled;
        return this;
    }

    /// <summary>With auto-kill off the tween stays active and complete after its natural end until killed.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } c) c.AutoKill = autoKill;
        return this;
    }

    /// <summary>The object <see cref="TweenRunner.KillTarget"/> finds this tween by.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c) c.Target = target;
        return this;
    }

    /// <summary>Kills the tween, without completing it, at the first update that finds the lifetime over.</summary>
    public Tween SetLifetime(ITweenLifetime? lifetime)
    {
        if (Live is { } c) c.Lifetime = lifetime;
        return this;
    }

    /// <summary>When the delay is over, before the start value is read.</summary>
    public Tween OnStart(Action? callback)
    {
        if (Live is { } c) c.StartCallback = callback;
        return this;
    }

    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } c) c.UpdateCallback = callback;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        if (Live is { } c) c.CompleteCallback = callback;
        return this;
    }

    public Tween OnKill(Action? callback)
    {
        if (Live is { } c) c.KillCallback = callback;
        return this;
    }

    public void Play()
    {
        if (Controllable("Play") is { } c) c.IsPaused = false;
    }

    public void Pause()
    {
        if (Controllable("Pause") is { } c) c.IsPaused = true;
    }

    /// <summary>Jumps to the end (the start is read first when it has not started) and ends as naturally. No effect on an endless tween.</summary>
    public void Complete(bool withCallbacks = true) => Controllable("Complete")?.Complete(withCallbacks);

    /// <summary>Stops where it stands, or at its end when <paramref name="complete"/>.</summary>
    public void Kill(bool complete = false)
    {
        var c = Controllable("Kill");
        if (c == null) return;
        if (complete) c.Complete(withCallbacks: true);
        c.Kill();
    }

    /// <inheritdoc cref="Tweens.AwaitCompletion(Tween, CancellationToken)"/>
    public Task ToTask(CancellationToken cancellationToken = default) => Tweens.AwaitCompletion(this, cancellationToken);

    private TweenCore? Controllable(string operation)
    {
        var c = Live;
        if (c?.Parent == null) return c;
        Log.Error($"Tween: {operation} refused, a tween inside a sequence follows its sequence");
        return null;
    }

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_core, _version);
    public static bool operator ==(Tween left, Tween right) => left.Equals(right);
    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}
