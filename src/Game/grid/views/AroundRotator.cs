using System.Numerics;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Grid.Views;

/// <summary>Moves a transform around a centre to a target, one step per frame (the shooter's swap of its bubbles).</summary>
public sealed class AroundRotator
{
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>
    /// Turns the offset from <paramref name="centerPoint"/> to the target's offset in <paramref name="duration"/>
    /// seconds of game time, counter-clockwise unless the clockwise way is at most 1 degree, and lands exactly on the
    /// target, keeping the start z. Ends early when the transform goes.
    /// </summary>
    public async Task RotateRoutine(Transform? transform, Vector2 target, Vector2 centerPoint, float duration)
    {
        if (transform == null) return;
        var time = 0f;
        var position = transform.Position;
        var startRelCenter = new Vector2(position.X, position.Y) - centerPoint;
        var endRelCenter = target - centerPoint;
        var a = SignedAngle(startRelCenter, endRelCenter);
        var direction = a < -1f ? (a + 360f) / a : 1f;
        var startLength = startRelCenter.Length();
        var endLength = endRelCenter.Length();
        while (Exists(transform) && time < duration)
        {
            time += transform.SceneObject.World?.Clock.DeltaTime ?? 0f;
            var f = MathF.Min(time / duration, 1f);
            var t = f * direction;
            var offset = Rotate(startLength > 0f ? startRelCenter / startLength : Vector2.UnitX, a * t * DegreesToRadians)
                * (startLength + (endLength - startLength) * t);
            transform.Position = new Vector3(centerPoint + offset, position.Z);
            await GameTask.NextFrame();
        }
        if (Exists(transform)) transform.Position = new Vector3(target.X, target.Y, position.Z);
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive, within ±180.</summary>
    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        var cross = from.X * to.Y - from.Y * to.X;
        var dot = Vector2.Dot(from, to);
        return MathF.Atan2(cross, dot) / DegreesToRadians;
    }

    private static Vector2 Rotate(Vector2 v, float radians)
    {
        var (s, c) = MathF.SinCos(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    private static bool Exists(Transform t) => SceneObject.Exists(t.SceneObject);
}
