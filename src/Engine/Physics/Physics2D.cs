using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Queries and settings of the current scene world's physics (<see cref="PhysicsSystem2D.Current"/>). Every query
/// syncs moved transforms first. Hits and contacts lead to their <see cref="Collider2D"/> through
/// <see cref="RaycastHit2D.Collider"/>; see <see cref="PhysicsWorld2D"/> for what casts and overlaps report.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = PhysicsWorld2D.AllLayers;

    public static PhysicsSystem2D System =>
        PhysicsSystem2D.Current ?? throw new InvalidOperationException("Physics2D: the current world has no physics");

    public static Vector2 Gravity
    {
        get => System.PhysicsWorld.Gravity;
        set => System.PhysicsWorld.Gravity = value;
    }

    public static void SetLayerCollision(int a, int b, bool collide) => System.PhysicsWorld.SetLayerCollision(a, b, collide);
    public static bool GetLayerCollision(int a, int b) => System.PhysicsWorld.GetLayerCollision(a, b);

    public static RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask = AllLayers) =>
        Synced().CircleCast(origin, radius, direction, distance, layerMask);

    public static int CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, Span<RaycastHit2D> results) =>
        Synced().CircleCastAll(origin, radius, direction, distance, layerMask, results);

    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = AllLayers) =>
        Synced().Raycast(origin, direction, distance, layerMask);

    public static int BoxCastAll(Vector2 centre, Vector2 size, Vector2 direction, float distance, int layerMask, Span<RaycastHit2D> results) =>
        Synced().BoxCastAll(centre, size, direction, distance, layerMask, results);

    public static bool OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers) =>
        Synced().OverlapCircle(point, radius, layerMask);

    /// <summary>Whether any collider overlaps the circle; <paramref name="first"/> is the earliest registered of them.</summary>
    public static bool OverlapCircle(Vector2 point, float radius, int layerMask, out Collider2D? first)
    {
        var found = Synced().OverlapCircle(point, radius, layerMask, out var shape);
        first = shape?.Owner as Collider2D;
        return found;
    }

    /// <summary>Colliders overlapping the circle, in registration order, into <paramref name="results"/>.</summary>
    public static int OverlapCircleAll(Vector2 point, float radius, int layerMask, Span<Collider2D> results)
    {
        var system = System;
        system.SyncTransforms();
        var shapes = system.ShapeScratch(results.Length);
        var count = system.PhysicsWorld.OverlapCircleAll(point, radius, layerMask, shapes);
        var n = 0;
        for (var i = 0; i < count; i++)
            if (shapes[i].Owner is Collider2D c) results[n++] = c;
        shapes[..count].Clear();
        return n;
    }

    private static PhysicsWorld2D Synced()
    {
        var system = System;
        system.SyncTransforms();
        return system.PhysicsWorld;
    }
}
