using System.Numerics;
using Bubbles.Grid;
using Engine.Logging;
using Bubbles.Grid.Snapping;

namespace Bubbles.Shooter;

public interface IAimLinePointsCalculator
{
    /// <summary>Clears <paramref name="resultsPoints"/> and fills it with the aim polyline from the start towards the touch.</summary>
    void Calculate(Vector2 startPosition, Vector2 touchPosition, List<Vector2> resultsPoints);
}

/// <summary>
/// Casts the shot's circle from the front bubble along the heading and bounces it off the walls until it meets a grid
/// bubble, meets nothing, or runs out of reflections. Allocation-free: it fills the caller's list.
/// </summary>
public sealed class AimLinePointsCalculator : IAimLinePointsCalculator
{
    /// <summary>Layers 9 and 10: the walls and the grid bubbles.</summary>
    public const int LayerMask = BubblePhysicsUtils.LayerMask;

    public const string BubbleTag = "Bubble";

    /// <summary>
    /// Bounces before the line gives up even when reflections are unlimited: a heading that meets only walls (a flat
    /// one between two parallel walls) would otherwise bounce forever. The line then ends at the last wall it met.
    /// </summary>
    public const int MaxReflections = 10;

    private const int PointBeforeCollisionTolerance = 100;

    /// <summary>How far off a wall (along its normal) the cast after a bounce starts, so that it does not begin overlapping that wall.</summary>
    public const float WallClearance = 0.005f;

    private readonly AimLimiterModel _limiterModel;

    public AimLinePointsCalculator(AimLimiterModel limiterModel) => _limiterModel = limiterModel;

    public void Calculate(Vector2 startPosition, Vector2 touchPosition, List<Vector2> resultsPoints)
    {
        var settings = BubbleServices.Settings;
        var distance = settings.CameraSize * 2f;
        resultsPoints.Clear();
        resultsPoints.Add(startPosition);

        var offset = touchPosition - startPosition;
        var length = offset.Length();
        if (!(length > 1e-5f))
        {
            // No heading: nothing to cast along.
            resultsPoints.Add(startPosition);
            return;
        }
        var direction = offset / length;
        var reflections = _limiterModel.ReflectionsAmount;

        var castFrom = startPosition;
        for (var i = 0; ; i++)
        {
            var from = resultsPoints[^1];
            var hit = BubblePhysicsUtils.CircleCast(castFrom, direction, distance);
            var collider = hit.Collider;
            if (collider == null) break;

            // The step back looks only at what was hit: near a wall, the wall itself would hide every free point
            // before a bubble standing against it.
            var next = BubblePhysicsUtils.GetPointBeforeCollision(hit.Centroid, direction, PointBeforeCollisionTolerance,
                1 << collider.SceneObject.Layer);
            if (Vector2.Dot(direction, next - from) <= 0f)
            {
                Log.Error($"AimLinePointsCalculator: So looks this case happens sometimes :). Now let debug when it happens, from=\"{from}\", next=\"{next}\", direction=\"{direction}\"");
                break;
            }
            resultsPoints.Add(next);

            if (collider.CompareTag(BubbleTag)) break;
            if (i == reflections || i >= MaxReflections) break;
            direction = Vector2.Reflect(direction, hit.Normal);
            // Off the wall along the new heading, not along the wall's normal: the line goes on from the very point
            // where the flying shot bounces, so a bubble it grazes on the way is met by both or by neither.
            var away = Vector2.Dot(direction, hit.Normal);
            castFrom = hit.Centroid + direction * (WallClearance / MathF.Max(away, WallClearance));
        }

        if (resultsPoints.Count == 1) resultsPoints.Add(startPosition + direction * distance);
    }
}
