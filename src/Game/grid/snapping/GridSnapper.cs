using System.Numerics;
using Bubbles.Grid.Views;
using Bubbles.Toolkit;
using Engine.Physics;
using Engine.Rendering;

namespace Bubbles.Grid.Snapping;

/// <summary>
/// Where a shot that touched the grid at a point may go: the attachment points around the grid items near the
/// point (for a shot that takes a free cell) or those items themselves (for a shot placed onto an item), nearest
/// first. World positions; the grid's width is tested on world x against the grid's edge columns.
/// </summary>
public static class GridSnapper
{
    /// <summary>The angle between two neighbour directions.</summary>
    public const float Theta = MathF.PI / 3f;

    /// <summary>How many grid items the query around a point keeps; more are dropped.</summary>
    public const int CollideBufferSize = 30;

    [ThreadStatic] private static RaycastHit2D[]? t_hits;

    public static Vector2? AdjustToGrid(Vector2 collisionPoint, AimingMode aimingMode) =>
        aimingMode == AimingMode.ToBubble ? AdjustToBubble(collisionPoint) : AdjustToFreePlace(collisionPoint);

    /// <summary>The nearest attachment point inside the grid's width, or none when no grid item is near.</summary>
    public static Vector2? AdjustToFreePlace(Vector2 collisionPoint)
    {
        var candidates = GetNearestSnapPositions(collisionPoint);
        if (AimLineDebugUtil.DebugEnabled)
            foreach (var candidate in candidates)
                AimLineDebugUtil.DrawPoint(candidate, 0.05f, new Color(0f, 0f, 1f), 2f);
        foreach (var candidate in candidates)
            if (!IsTaken(candidate)) return candidate;
        return null;
    }

    [ThreadStatic] private static Collider2D[]? t_taken;

    /// <summary>Whether a grid item already stands at the point: a free-place shot must never be offered its cell.</summary>
    public static bool IsTaken(Vector2 point)
    {
        var found = t_taken ??= new Collider2D[8];
        var count = Physics2D.OverlapCircleAll(point, BubbleServices.Settings.BubbleRadius * 0.5f, BubblePhysicsLayers.GridItemsMask, found);
        var taken = false;
        for (var i = 0; i < count; i++)
            if (found[i] != null && found[i].CompareTag(BubblePhysicsLayers.BubbleTag)) taken = true;
        Array.Clear(found, 0, count);
        return taken;
    }

    /// <summary>The nearest grid item inside the grid's width, or none.</summary>
    public static Vector2? AdjustToBubble(Vector2 collisionPoint)
    {
        var candidates = GetNearestBubblePositions(collisionPoint);
        return candidates.Count > 0 ? candidates[0] : null;
    }

    /// <summary>Attachment points of the grid items around the point, inside the grid's width, nearest first.</summary>
    public static List<Vector2> GetNearestSnapPositions(Vector2 collisionPoint)
    {
        var result = GetAttachmentPoints(PositionsOf(GetCollideBubbles(collisionPoint)));
        KeepInsideGridWidth(result);
        SortByDistance(result, collisionPoint);
        return result;
    }

    /// <summary>Positions of the grid items around the point, inside the grid's width, nearest first.</summary>
    public static List<Vector2> GetNearestBubblePositions(Vector2 collisionPoint)
    {
        var result = PositionsOf(GetCollideBubbles(collisionPoint));
        KeepInsideGridWidth(result);
        SortByDistance(result, collisionPoint);
        return result;
    }

    /// <summary>
    /// The grid items whose colliders overlap a circle of 1.1 bubble radii at the point (layer 10, tagged "Bubble"),
    /// in the order the query gives them.
    /// </summary>
    public static List<Collider2D> GetCollideBubbles(Vector2 location)
    {
        var hits = t_hits ??= new RaycastHit2D[CollideBufferSize];
        var radius = BubbleServices.Settings.BubbleRadius * 1.1f;
        var count = Physics2D.CircleCastAll(location, radius, Vector2.UnitY, 0f, BubblePhysicsLayers.GridItemsMask, hits);
        var result = new List<Collider2D>(count);
        for (var i = 0; i < count; i++)
        {
            var collider = hits[i].Collider;
            if (collider != null && collider.CompareTag(BubblePhysicsLayers.BubbleTag)) result.Add(collider);
        }
        Array.Clear(hits, 0, count);
        return result;
    }

    /// <summary>
    /// The six neighbour points of each position (right, upper right, upper left, left, lower left, lower right),
    /// positions in order; repeats dropped at their later occurrences, then every point that is one of the positions.
    /// </summary>
    public static List<Vector2> GetAttachmentPoints(IReadOnlyList<Vector2> positions)
    {
        var size = BubbleServices.Settings.BubbleSize;
        var comparer = Vector2EqualityComparer.Instance;
        var result = new List<Vector2>(positions.Count * 6);
        foreach (var position in positions)
        {
            for (var index = 0; index < 6; index++)
            {
                var (sin, cos) = MathF.SinCos(index * Theta);
                var point = position + size * new Vector2(cos, sin);
                if (!Contains(result, point, comparer)) result.Add(point);
            }
        }
        result.RemoveAll(p => Contains(positions, p, comparer));
        return result;
    }

    /// <summary>World x and y of each collider's scene object.</summary>
    public static List<Vector2> PositionsOf(IReadOnlyList<Collider2D> colliders)
    {
        var result = new List<Vector2>(colliders.Count);
        foreach (var collider in colliders)
        {
            var p = collider.SceneObject.Transform.Position;
            result.Add(new Vector2(p.X, p.Y));
        }
        return result;
    }

    private static void KeepInsideGridWidth(List<Vector2> points)
    {
        var left = BubblesUtils.LeftEdge;
        var right = -left;
        points.RemoveAll(p => !(p.X >= left && p.X <= right));
    }

    private static void SortByDistance(List<Vector2> points, Vector2 from)
    {
        // Stable: equal distances keep the query order, then the direction order.
        var ordered = points.Select((p, i) => (p, i)).OrderBy(e => Vector2.DistanceSquared(e.p, from)).ThenBy(e => e.i).Select(e => e.p).ToArray();
        points.Clear();
        points.AddRange(ordered);
    }

    private static bool Contains(IReadOnlyList<Vector2> points, Vector2 point, Vector2EqualityComparer comparer)
    {
        for (var i = 0; i < points.Count; i++)
            if (comparer.Equals(points[i], point)) return true;
        return false;
    }
}
