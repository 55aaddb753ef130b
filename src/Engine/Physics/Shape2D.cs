using System.Globalization;
using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A collider of a <see cref="PhysicsWorld2D"/>. On a body, <see cref="Offset"/> is relative to the body's position;
/// without one the shape is static and <see cref="Offset"/> is its world position.
/// </summary>
public abstract class Shape2D
{
    internal readonly PhysicsWorld2D World;
    internal bool Alive = true;
    internal bool ProxyDirty;
    internal bool PairDirty;
    internal int VisitStamp;
    internal int EvalStamp;
    internal int CellMinX, CellMinY, CellMaxX, CellMaxY;
    internal bool InCells;
    internal bool Oversize;
    private Vector2 _offset;
    private int _layer;
    private bool _isTrigger;
    private bool _enabled = true;

    private protected Shape2D(PhysicsWorld2D world, int id, Body2D? body, Vector2 offset)
    {
        World = world;
        Id = id;
        Body = body;
        _offset = PhysicsWorld2D.CheckFinite(offset, nameof(offset));
    }

    /// <summary>Creation order within the world; ties between hits at one distance go to the lower id.</summary>
    public int Id { get; }

    public Body2D? Body { get; }
    public bool IsAlive => Alive;

    /// <summary>The shape's owner (the collider component), handed back by hits and contacts.</summary>
    public object? Owner { get; set; }

    public string? Tag { get; set; }

    /// <summary>Bounce kept along the normal, 0 (none) to 1 (no loss); a pair bounces with the larger of its two.</summary>
    public float Restitution { get; set; }

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            PhysicsWorld2D.CheckFinite(value, nameof(Offset));
            if (_offset == value) return;
            _offset = value;
            MarkGeometryChanged();
        }
    }

    public int Layer
    {
        get => _layer;
        set
        {
            PhysicsWorld2D.CheckLayer(value, nameof(Layer));
            if (_layer == value) return;
            _layer = value;
            World.MarkPairDirty(this);
        }
    }

    /// <summary>A trigger reports enter and exit events and never stops anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World.MarkPairDirty(this);
        }
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            World.MarkPairDirty(this);
        }
    }

    /// <summary>Alive, enabled and on a simulated body (or on none).</summary>
    public bool IsActive => Alive && _enabled && (Body == null || Body.Simulated);

    public Vector2 Centre => Body == null ? _offset : Body.Position + _offset;

    public Bounds2D Bounds
    {
        get
        {
            var g = Geom;
            return new Bounds2D(g.Min, g.Max);
        }
    }

    internal abstract Geom Geom { get; }

    internal BodyType2D Motion => Body?.Type ?? BodyType2D.Static;

    private protected void MarkGeometryChanged()
    {
        World.MarkProxyDirty(this);
        World.MarkPairDirty(this);
    }

    private protected static float CheckSize(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, $"Shape2D: size must be finite and not negative, {name}=\"{value.ToString(CultureInfo.InvariantCulture)}\"");
        return value;
    }
}

public sealed class CircleShape2D : Shape2D
{
    private float _radius;

    internal CircleShape2D(PhysicsWorld2D world, int id, Body2D? body, float radius, Vector2 offset)
        : base(world, id, body, offset) => _radius = CheckSize(radius, "radius");

    public float Radius
    {
        get => _radius;
        set
        {
            CheckSize(value, "radius");
            if (_radius == value) return;
            _radius = value;
            MarkGeometryChanged();
        }
    }

    internal override Geom Geom => Geom.Circle(Centre, _radius);
}

/// <summary>An axis-aligned box.</summary>
public sealed class BoxShape2D : Shape2D
{
    private Vector2 _size;

    internal BoxShape2D(PhysicsWorld2D world, int id, Body2D? body, Vector2 size, Vector2 offset)
        : base(world, id, body, offset)
    {
        CheckSize(size.X, "size.x");
        CheckSize(size.Y, "size.y");
        _size = size;
    }

    public Vector2 Size
    {
        get => _size;
        set
        {
            CheckSize(value.X, "size.x");
            CheckSize(value.Y, "size.y");
            if (_size == value) return;
            _size = value;
            MarkGeometryChanged();
        }
    }

    internal override Geom Geom => Geom.Box(Centre, _size * 0.5f);
}
