/*
 * Gives the tween tests a plain object to animate and a runner advanced by hand, so results depend
 * on the seconds passed in and not on a clock. The tween helpers fix a linear ease, which makes
 * expected values simple fractions.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Values tweens write into, and a runner stepped by hand.</summary>
internal sealed class Probe
{
    public float F;
    public Vector2 V2;
    public Vector3 V;
    public Color C;
}

internal sealed class Lifetime : ITweenLifetime
{
    public bool IsAlive { get; set; } = true;
}

internal static class RunnerSteps
{
    public static void Step(this TweenRunner runner, float seconds, int frames = 1)
    {
        // Scaled and unscaled time advance equally here; tests of the time scale call Update
        // themselves.
        for (var i = 0; i < frames; i++) runner.Update(seconds, seconds);
    }

    public static Tween Float(this TweenRunner runner, Probe p, float end, float duration) =>
        runner.To(() => p.F, v => p.F = v, end, duration).SetEase(Ease.Linear);

    public static Tween Vec(this TweenRunner runner, Probe p, Vector3 end, float duration) =>
        runner.To(() => p.V, v => p.V = v, end, duration).SetEase(Ease.Linear);
}
