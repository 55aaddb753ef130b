using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Color = Engine.Rendering.Color;

namespace Engine.Tweening;

/// <summary>
/// Tween shortcuts for transforms and renderers on <see cref="Tweens.Runner"/>. Every tween made here has the
/// transform or renderer as its target (so <see cref="KillTweens(Transform, bool)"/> finds it) and dies, without
/// completing, with the object it moves.
/// </summary>
public static class TransformTweens
{
    // ---- position ----

    public static Tween DoMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Bind(Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetSnapping(snapping), t);

    public static Tween DoLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Bind(Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetSnapping(snapping), t);

    public static Tween DoMoveX(this Transform t, float end, float duration, bool snapping = false) =>
        Bind(Tweens.To(() => t.Position.X, x => t.Position = t.Position with { X = x }, end, duration).SetSnapping(snapping), t);

    public static Tween DoMoveY(this Transform t, float end, float duration, bool snapping = false) =>
        Bind(Tweens.To(() => t.Position.Y, y => t.Position = t.Position with { Y = y }, end, duration).SetSnapping(snapping), t);

    public static Tween DoLocalMoveX(this Transform t, float end, float duration, bool snapping = false) =>
        Bind(Tweens.To(() => t.LocalPosition.X, x => t.LocalPosition = t.LocalPosition with { X = x }, end, duration).SetSnapping(snapping), t);

    public static Tween DoLocalMoveY(this Transform t, float end, float duration, bool snapping = false) =>
        Bind(Tweens.To(() => t.LocalPosition.Y, y => t.LocalPosition = t.LocalPosition with { Y = y }, end, duration).SetSnapping(snapping), t);

    /// <summary>World position along a Catmull-Rom path from where the transform stands through <paramref name="waypoints"/>.</summary>
    public static Tween DoPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, int resolution = 10) =>
        Bind(Tweens.Path(() => t.Position, v => t.Position = v, waypoints, duration, resolution), t);

    public static Tween DoLocalPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration, int resolution = 10) =>
        Bind(Tweens.Path(() => t.LocalPosition, v => t.LocalPosition = v, waypoints, duration, resolution), t);

    /// <summary>
    /// Shakes the local position around where it stands and ends back there: <paramref name="vibrato"/> swings per
    /// second in the x-y plane, each turned away from the previous one by 180 degrees give or take up to
    /// <paramref name="randomness"/> degrees, shrinking to nothing when <paramref name="fadeOut"/>.
    /// </summary>
    public static Tween DoShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        t.DoShakePosition(duration, new Vector3(strength, strength, 0f), vibrato, randomness, snapping, fadeOut);

    public static Tween DoShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
    {
        var count = Math.Clamp((int)MathF.Round(Math.Max(vibrato, 1) * Math.Max(duration, 0f)), 2, 256);
        Span<Vector3> offsets = stackalloc Vector3[count];
        Span<float> durations = stackalloc float[count];
        var angle = Random.Shared.NextSingle() * 360f;
        for (var i = 0; i < count; i++)
        {
            durations[i] = Math.Max(duration, 0f) / count;
            if (i == count - 1)
            {
                offsets[i] = Vector3.Zero;
                break;
            }
            var size = fadeOut ? 1f - (float)i / (count - 1) : 1f;
            var radians = angle * (MathF.PI / 180f);
            offsets[i] = new Vector3(MathF.Cos(radians) * strength.X, MathF.Sin(radians) * strength.Y, 0f) * size;
            angle += 180f + (Random.Shared.NextSingle() * 2f - 1f) * randomness;
        }
        return Bind(Tweens.ShakeWaypoints(() => t.LocalPosition, v => t.LocalPosition = v, offsets, durations).SetSnapping(snapping), t);
    }

    // ---- rotation ----

    public static Tween DoRotate(this Transform t, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Bind(Tweens.Rotate(() => t.EulerAngles, v => t.EulerAngles = v, endAngles, duration, mode), t);

    public static Tween DoLocalRotate(this Transform t, Vector3 endAngles, float duration, RotateMode mode = RotateMode.Fast) =>
        Bind(Tweens.Rotate(() => t.LocalEulerAngles, v => t.LocalEulerAngles = v, endAngles, duration, mode), t);

    // ---- scale ----

    public static Tween DoScale(this Transform t, float end, float duration) => t.DoScale(new Vector3(end), duration);

    public static Tween DoScale(this Transform t, Vector3 end, float duration) =>
        Bind(Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration), t);

    public static Tween DoScaleX(this Transform t, float end, float duration) =>
        Bind(Tweens.To(() => t.LocalScale.X, x => t.LocalScale = t.LocalScale with { X = x }, end, duration), t);

    public static Tween DoScaleY(this Transform t, float end, float duration) =>
        Bind(Tweens.To(() => t.LocalScale.Y, y => t.LocalScale = t.LocalScale with { Y = y }, end, duration), t);

    // ---- colour (sprites, text, shapes, lines, particles, skeletons: every renderer tints by its colour) ----

    public static Tween DoColor(this Renderer r, Color end, float duration) =>
        Bind(Tweens.To(() => r.Color, c => r.Color = c, end, duration), r);

    /// <summary>Alpha only; the colour channels stay as they are during the tween.</summary>
    public static Tween DoFade(this Renderer r, float endAlpha, float duration) =>
        Bind(Tweens.To(() => r.Color.A, a => r.Color = r.Color.WithAlpha(a), endAlpha, duration), r);

    // ---- values ----

    /// <summary>From <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>; no target.</summary>
    public static Tween DoFloat(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var value = from;
        return Tweens.To(() => value, v => { value = v; setter(v); }, to, duration);
    }

    /// <summary>A float property of <paramref name="owner"/>, killed with it and found by <see cref="KillTweens(Component, bool)"/>.</summary>
    public static Tween DoFloat(this Component owner, Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return Tweens.To(getter, setter, end, duration).SetTarget(owner).SetLifetime(owner);
    }

    // ---- kill ----

    /// <summary>Kills the tweens whose target is the transform; answers how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.KillTarget(t, complete);

    /// <summary>Kills the tweens whose target is the component (renderer shortcuts, <see cref="DoFloat(Component, Func{float}, Action{float}, float, float)"/>).</summary>
    public static int KillTweens(this Component c, bool complete = false) => Tweens.KillTarget(c, complete);

    private static Tween Bind(Tween tween, Transform t) => tween.SetTarget(t).SetLifetime(t.SceneObject);

    private static Tween Bind(Tween tween, Renderer r) => tween.SetTarget(r).SetLifetime(r);
}
