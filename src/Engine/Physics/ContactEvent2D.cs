using System.Numerics;

namespace Engine.Physics;

public enum ContactEventKind : byte { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

/// <summary>
/// One point of a contact as <see cref="Self"/> sees it: <see cref="Normal"/> is a unit vector from
/// <see cref="Other"/> (the shape that was hit) towards <see cref="Self"/>; <see cref="Point"/> is where the two
/// touch (on the surface of the shape that was run into). Separation is the gap there, negative when overlapping.
/// </summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, float Separation, Shape2D Other, Shape2D Self)
{
    /// <summary>The collider that was hit (the owner of <see cref="Other"/>).</summary>
    public Collider2D? Collider => Other.Owner as Collider2D;

    /// <summary>The receiver's collider (the owner of <see cref="Self"/>).</summary>
    public Collider2D? OwnCollider => Self.Owner as Collider2D;
}

/// <summary>
/// A contact that began or ended in the last step, as <see cref="Self"/> sees it. Each pair yields two events in a
/// row, the side of the shape created first leading. Exits and trigger events carry no contact points.
/// </summary>
public readonly struct ContactEvent2D
{
    internal readonly int ContactStart;

    internal ContactEvent2D(ContactEventKind kind, Shape2D self, Shape2D other, int contactStart, int contactCount)
    {
        Kind = kind;
        Self = self;
        Other = other;
        ContactStart = contactStart;
        ContactCount = contactCount;
    }

    public ContactEventKind Kind { get; }
    public Shape2D Self { get; }
    public Shape2D Other { get; }
    public int ContactCount { get; }
}
