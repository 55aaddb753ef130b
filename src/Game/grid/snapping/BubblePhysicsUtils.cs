using System.Numerics;
using Engine.Logging;
using Engine.Physics;

namespace Bubbles.Grid.Snapping;

/// <summary>The aim line's physics: a cast of the shot's circle and a step back from where it met something.</summary>
public static class BubblePhysicsUtils
{
    /// <summary>Layers 9 and 10: walls and grid items.</summary>
    public const int LayerMask = BubblePhysicsLayers.AimMask;

    /// <summary>A circle of the shot's radius cast against walls and grid items; no collider when nothing is met.</summary>
    public static RaycastHit2D CircleCast(Vector2 point, Vector2 direction, float distance) =>
        Physics2D.CircleCast(point, BubbleServices.Settings.ShooterRadius, direction, distance, LayerMask);

    /// <summary>
    /// Steps back from <paramref name="collisionPoint"/> against <paramref name="direction"/> in steps of
    /// 1/<paramref name="tolerance"/> and answers the last point at which the shot's circle still overlaps a wall
    /// or a grid item (the collision point itself when the first step is already free). The aim line's end point
    /// depends on this being the last overlapping point, not the first free one. With no free step in reach it
    /// warns and answers the collision point.
    /// </summary>
    public static Vector2 GetPointBeforeCollision(Vector2 collisionPoint, Vector2 direction, int tolerance) =>
        GetPointBeforeCollision(collisionPoint, direction, tolerance, LayerMask);

    /// <summary>The same search, overlapping only the colliders of <paramref name="layerMask"/>.</summary>
    public static Vector2 GetPointBeforeCollision(Vector2 collisionPoint, Vector2 direction, int tolerance, int layerMask)
    {
        var radius = BubbleServices.Settings.ShooterRadius;
        var previous = collisionPoint;
        for (var i = 1; i < tolerance; i++)
        {
            var candidate = collisionPoint - direction * i / tolerance;
            if (!Physics2D.OverlapCircle(candidate, radius, layerMask)) return previous;
            previous = candidate;
        }
        Log.Warning($"BubblePhysicsUtils: GetPointBeforeCollision was not found, tolerance:{tolerance} iterations");
        return collisionPoint;
    }
}
