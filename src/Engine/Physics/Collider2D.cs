using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// A collider on a scene object: its layer is the object's layer, its tag the object's tag. It hangs from the
/// nearest enabled <see cref="Rigidbody2D"/> on its object or above it; with none it is static. Sizes are scaled by
/// the transform's lossy scale; rotation is ignored (boxes stay axis-aligned). A disabled collider leaves the
/// physics and joins it again, as a new shape, when enabled.
/// </summary>
public abstract class Collider2D : Component
{
    internal Shape2D? ShapeRef;
    internal Rigidbody2D? Attached;
    internal PhysicsSystem2D? System;
    private Vector2 _offset;
    private bool _isTrigger;
    private float _restitution;

    /// <summary>The shape in the physics world while the collider is enabled.</summary>
    public Shape2D? Shape => ShapeRef is { IsAlive: true } s ? s : null;

    public Rigidbody2D? AttachedRigidbody => Attached;
    public string Tag => SceneObject.Tag;
    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Centre offset in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Changed();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (Shape != null) Shape.IsTrigger = value;
        }
    }

    /// <summary>0 (no bounce) to 1 (no loss along the normal); a pair bounces with the larger of its two.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            if (Shape != null) Shape.Restitution = value;
        }
    }

    /// <summary>World bounds as the physics sees them now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            var (centre, half) = Placement();
            return new Bounds2D(centre - half, centre + half);
        }
    }

    protected override void OnEnable() => PhysicsSystem2D.Of(World)?.Add(this);

    protected override void OnDisable() => System?.Remove(this);

    /// <summary>World centre and half extents from the transform.</summary>
    internal (Vector2 Centre, Vector2 Half) Placement()
    {
        var t = Transform;
        var centre = Vector3.Transform(new Vector3(_offset, 0f), t.LocalToWorldMatrix);
        var scale = t.LossyScale;
        return (new Vector2(centre.X, centre.Y), HalfExtents(new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y))));
    }

    internal void Configure(Shape2D shape)
    {
        shape.Owner = this;
        shape.IsTrigger = _isTrigger;
        shape.Restitution = _restitution;
    }

    /// <summary>Puts the current placement, size and layer into the shape.</summary>
    internal void Sync(Shape2D shape)
    {
        var (centre, half) = Placement();
        shape.Offset = shape.Body == null ? centre : centre - shape.Body.Position;
        Resize(shape, half);
        shape.Layer = SceneObject.Layer;
        _synced = (shape, Transform.WorldVersion, shape.Body?.Position ?? default, shape.Layer);
    }

    // What the shape was last brought up to date with: the same again needs no sync.
    private (Shape2D? Shape, int Version, Vector2 BodyAt, int Layer) _synced = (null, -1, default, 0);

    /// <summary>Whether <paramref name="shape"/> still stands where the last sync put it: neither the transform nor
    /// the body moved since, nor the layer changed.</summary>
    internal bool InSync(Shape2D shape) =>
        ReferenceEquals(_synced.Shape, shape) && _synced.Version == Transform.WorldVersion
        && _synced.Layer == SceneObject.Layer && _synced.BodyAt == (shape.Body?.Position ?? default);

    internal abstract Shape2D CreateShape(PhysicsWorld2D world, Body2D? body);
    private protected abstract Vector2 HalfExtents(Vector2 absoluteScale);
    private protected abstract void Resize(Shape2D shape, Vector2 half);

    private protected void Changed()
    {
        if (Shape != null) Sync(Shape);
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius before scaling; the larger of the x and y scales applies.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Radius), $"CircleCollider2D: radius=\"{value}\", object=\"{Owner?.Name}\"");
            _radius = value;
            Changed();
        }
    }

    internal override Shape2D CreateShape(PhysicsWorld2D world, Body2D? body) => world.CreateCircle(body, 0f);

    private protected override Vector2 HalfExtents(Vector2 absoluteScale) => new(_radius * MathF.Max(absoluteScale.X, absoluteScale.Y));

    private protected override void Resize(Shape2D shape, Vector2 half) => ((CircleShape2D)shape).Radius = half.X;
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Full width and height before scaling.</summary>
    public Vector2 Size
    {
        get => _size;
        set
        {
            if (!(value.X >= 0f) || !(value.Y >= 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(Size), $"BoxCollider2D: size=\"{value}\", object=\"{Owner?.Name}\"");
            _size = value;
            Changed();
        }
    }

    internal override Shape2D CreateShape(PhysicsWorld2D world, Body2D? body) => world.CreateBox(body, Vector2.Zero);

    private protected override Vector2 HalfExtents(Vector2 absoluteScale) => _size * absoluteScale * 0.5f;

    private protected override void Resize(Shape2D shape, Vector2 half) => ((BoxShape2D)shape).Size = half * 2f;
}
