using System.Numerics;
using Bubbles.Grid;
using Engine.Logging;
using Engine.Physics;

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
    public const int LayerMask = 1536;

    public const string BubbleTag = "Bubble";

    /// <summary>
    /// Bounces before the line gives up even when reflections are unlimited: a heading that meets only walls (a flat
    /// one between two parallel walls) would otherwise bounce forever. The line then ends at the last wall it met.
    /// </summary>
    public const int MaxReflections = 10;

    private const int PointBeforeCollisionTolerance = 100;

    private readonly AimLimiterModel _limiterModel;

    public AimLinePointsCalculator(AimLimiterModel limiterModel) => _limiterModel = limiterModel;

    public void Calculate(Vector2 startPosition, Vector2 touchPosition, List<Vector2> resultsPoints)
    {
        var settings = BubbleServices.Settings;
        var distance = settings.CameraSize * 2f;
        var radius = settings.ShooterRadius;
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

        for (var i = 0; ; i++)
        {
            var from = resultsPoints[^1];
            var hit = Physics2D.CircleCast(from, radius, direction, distance, LayerMask);
            var collider = hit.Collider;
            if (collider == null) break;

            var next = GetPointBeforeCollision(hit.Centroid, direction, PointBeforeCollisionTolerance, radius);
            if (Vector2.Dot(direction, next - from) <= 0f)
            {
                Log.Error($"AimLinePointsCalculator: So looks this case happens sometimes :). Now let debug when it happens, from=\"{from}\", next=\"{next}\", direction=\"{direction}\"");
                break;
            }
            resultsPoints.Add(next);

            if (collider.CompareTag(BubbleTag)) break;
            if (i == reflections || i >= MaxReflections) break;
            direction = Vector2.Reflect(direction, hit.Normal);
        }

        if (resultsPoints.Count == 1) resultsPoints.Add(startPosition + direction * distance);
    }

    // The last point stepping back from the collision whose circle still touches a wall or a bubble, or the
    // collision point itself when the first step back is already clear.
    private static Vector2 GetPointBeforeCollision(Vector2 collisionPoint, Vector2 direction, int tolerance, float radius)
    {
        var previous = collisionPoint;
        for (var i = 1; i < tolerance; i++)
        {
            var candidate = collisionPoint - direction * i / tolerance;
            if (!Physics2D.OverlapCircle(candidate, radius, LayerMask)) return previous;
            previous = candidate;
        }
        Log.Warning($"AimLinePointsCalculator: GetPointBeforeCollision was not found, tolerance:{tolerance} iterations");
        return collisionPoint;
    }
}
