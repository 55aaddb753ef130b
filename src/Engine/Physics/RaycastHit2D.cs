using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// One hit of a cast. A miss has no <see cref="Shape"/>. <see cref="Normal"/> is a unit vector from the hit shape
/// towards the cast shape; <see cref="Point"/> lies on the hit shape's surface; <see cref="Centroid"/> is where the
/// cast shape's centre is when it meets the hit shape.
/// </summary>
public struct RaycastHit2D
{
    public Shape2D? Shape;
    public Vector2 Point;
    public Vector2 Centroid;
    public Vector2 Normal;
    public float Distance;
    public float Fraction;

    public readonly bool IsHit => Shape != null;

    /// <summary>The collider component of the hit shape; null on a miss.</summary>
    public readonly Collider2D? Collider => Shape?.Owner as Collider2D;
}
