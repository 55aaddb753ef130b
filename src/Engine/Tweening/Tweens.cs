using System.Numerics;
using Color = Engine.Rendering.Color;

namespace Engine.Tweening;

/// <summary>Shortcuts onto <see cref="TweenRunner.Default"/>, and the awaitable end of a tween.</summary>
public static class Tweens
{
    public static TweenRunner Runner => TweenRunner.Default;

    /// <summary>
    /// Waits for the tween's end. A kill (its natural end included) resumes the await normally, inline in the
    /// call that killed it. A token cancelled later kills the tween where it stands at its next update (once its
    /// delay is over) and the await still resumes normally. A token already cancelled here kills the tween at once
    /// and the await ends cancelled. A tween no longer active, or complete, ends at once; the absent tween is an
    /// argument error. A tween inside a sequence ends with its sequence; the token does not kill it.
    /// </summary>
    public static Task AwaitCompletion(Tween tween, CancellationToken cancellationToken = default)
    {
        if (tween.IsNone) throw new ArgumentException("Tweens: cannot await an absent tween", nameof(tween));
        var core = tween.Live;
        if (core == null || core.IsCompleted) return Task.CompletedTask;
        if (cancellationToken.IsCancellationRequested)
        {
            if (core.Parent == null) core.Kill();
            return Task.FromCanceled(cancellationToken);
        }
        return core.AddAwaiter(cancellationToken);
    }

    /// <inheritdoc cref="AwaitCompletion(Tween, CancellationToken)"/>
    public static Task AwaitCompletion(Tween? tween, CancellationToken cancellationToken = default)
    {
        if (tween == null) throw new ArgumentNullException(nameof(tween), "Tweens: cannot await an absent tween");
        return AwaitCompletion(tween.Value, cancellationToken);
    }

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) => Runner.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) => Runner.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) => Runner.To(getter, setter, endValue, duration);
    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) => Runner.To(getter, setter, endValue, duration);
    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) => Runner.To(getter, setter, endValue, duration);

    public static Tween From(Func<float> getter, Action<float> setter, float fromValue, float duration) => Runner.From(getter, setter, fromValue, duration);
    public static Tween From(Func<Vector2> getter, Action<Vector2> setter, Vector2 fromValue, float duration) => Runner.From(getter, setter, fromValue, duration);
    public static Tween From(Func<Vector3> getter, Action<Vector3> setter, Vector3 fromValue, float duration) => Runner.From(getter, setter, fromValue, duration);
    public static Tween From(Func<Vector4> getter, Action<Vector4> setter, Vector4 fromValue, float duration) => Runner.From(getter, setter, fromValue, duration);
    public static Tween From(Func<Color> getter, Action<Color> setter, Color fromValue, float duration) => Runner.From(getter, setter, fromValue, duration);

    public static Tween Rotate(Func<Vector3> getter, Action<Vector3> setter, Vector3 angles, float duration, RotateMode mode = RotateMode.Fast) =>
        Runner.Rotate(getter, setter, angles, duration, mode);

    public static Tween ShakeWaypoints(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> offsets, ReadOnlySpan<float> segmentDurations) =>
        Runner.ShakeWaypoints(getter, setter, offsets, segmentDurations);

    public static Tween Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration, int subdivisionsPerSegment = 10) =>
        Runner.Path(getter, setter, waypoints, duration, subdivisionsPerSegment);

    public static Tween Path(Func<Vector2> getter, Action<Vector2> setter, ReadOnlySpan<Vector2> waypoints, float duration, int subdivisionsPerSegment = 10) =>
        Runner.Path(getter, setter, waypoints, duration, subdivisionsPerSegment);

    public static Sequence Sequence() => Runner.Sequence();

    public static int KillTarget(object? target, bool complete = false) => Runner.KillTarget(target, complete);

    public static int KillAll(bool complete = false) => Runner.KillAll(complete);
}
