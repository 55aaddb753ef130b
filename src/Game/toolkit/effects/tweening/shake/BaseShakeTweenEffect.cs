using System.Numerics;
using Engine.Core;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening.Shake;

/// <summary>
/// A shake through waypoints around where the target stands: <see cref="Frequency"/> + 1 waypoints whose size follows
/// <see cref="Slope"/> over the shake, alternating in sign, each but the last jittered by up to 0.1. The shake lasts
/// <see cref="Effect.DurationSeconds"/> × (n + 1) / n.
/// </summary>
public abstract class BaseShakeTweenEffect : BaseTweenEffect
{
    private const float Jitter = 0.1f;

    public Transform? Target { get; set; }
    /// <summary>Shake every axis by the first component of <see cref="AmplitudeAxis"/>.</summary>
    public bool IsUniform { get; set; }
    public Vector3 AmplitudeAxis { get; set; }
    /// <summary>Number of swings; at least 1.</summary>
    public int Frequency { get; set; }
    public AnimationCurve Slope { get; set; } = AnimationCurve.Constant(0f, 1f, 1f);
    /// <summary>The source of the jitter.</summary>
    public Random Random { get; set; } = Random.Shared;

    protected override void Start()
    {
        if (Target == null) LogError("Invalid target on Tween Effect");
        base.Start();
    }

    /// <summary>A waypoint tween of the value <paramref name="getter"/> and <paramref name="setter"/> reach.</summary>
    public Tween Shake(Func<Vector3> getter, Action<Vector3> setter)
    {
        var a = IsUniform ? new Vector3(AmplitudeAxis.X) : AmplitudeAxis;
        var n = Frequency;
        if (n < 1)
            throw new ArgumentOutOfRangeException(nameof(Frequency), $"BaseShakeTweenEffect: frequency must be at least 1 frequency=\"{n}\", object=\"{SceneObject.Name}\"");
        var step = 1f / n;
        Span<Vector3> waypoints = n < 64 ? stackalloc Vector3[n + 1] : new Vector3[n + 1];
        Span<float> durations = n < 64 ? stackalloc float[n + 1] : new float[n + 1];
        for (var i = 0; i <= n; i++)
        {
            var s = Slope.Evaluate(step * i);
            if (i < n) s = s - Jitter + 2f * Jitter * Random.NextSingle();
            if (i % 2 == 0) s = -s;
            waypoints[i] = a * s;
            durations[i] = step * DurationSeconds;
        }
        return Tweens.ShakeWaypoints(getter, setter, waypoints, durations);
    }
}
