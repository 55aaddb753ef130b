using System.Globalization;
using System.Numerics;

namespace Engine.Physics;

public enum BodyType2D : byte
{
    /// <summary>Moved by velocity, gravity and forces; the solver stops it at solid shapes.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity or by its owner; the solver never moves it.</summary>
    Kinematic,
    /// <summary>Never moves in a step.</summary>
    Static,
}

public enum ForceMode2D : byte
{
    /// <summary>Accumulated and applied once at the next step: velocity += force / mass × that step's delta.</summary>
    Force,
    /// <summary>Applied at once: velocity += impulse / mass.</summary>
    Impulse,
}

/// <summary>A rigid body of a <see cref="PhysicsWorld2D"/>: a position its shapes hang from, no rotation.</summary>
public sealed class Body2D
{
    internal readonly List<Shape2D> ShapeList = new();
    internal Vector2 PendingForce;
    internal bool Moved;
    internal bool Alive = true;
    private readonly PhysicsWorld2D _world;
    private Vector2 _position;
    private BodyType2D _type;
    private float _mass = 1f;
    private bool _simulated = true;

    internal Body2D(PhysicsWorld2D world, int id, BodyType2D type, Vector2 position)
    {
        _world = world;
        Id = id;
        _type = type;
        _position = PhysicsWorld2D.CheckFinite(position, nameof(position));
    }

    /// <summary>Creation order within the world.</summary>
    public int Id { get; }

    public PhysicsWorld2D World => _world;
    public bool IsAlive => Alive;
    public object? Owner { get; set; }
    public IReadOnlyList<Shape2D> Shapes => ShapeList;
    public Vector2 Velocity { get; set; }

    /// <summary>Multiplies the world's gravity for this body; 0 flies straight.</summary>
    public float GravityScale { get; set; } = 1f;

    public BodyType2D Type
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            MarkChanged();
        }
    }

    public Vector2 Position
    {
        get => _position;
        set
        {
            PhysicsWorld2D.CheckFinite(value, nameof(Position));
            if (_position == value) return;
            _position = value;
            MarkMoved();
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(Mass), $"Body2D: mass must be positive, mass=\"{value.ToString(CultureInfo.InvariantCulture)}\"");
            _mass = value;
        }
    }

    /// <summary>A body that is not simulated keeps its state but takes no part in steps or queries.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            if (_simulated == value) return;
            _simulated = value;
            MarkChanged();
        }
    }

    /// <summary>Forces and impulses act on dynamic bodies only.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        PhysicsWorld2D.CheckFinite(force, nameof(force));
        if (_type != BodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse) Velocity += force / _mass;
        else PendingForce += force;
    }

    /// <summary>Moves the body without marking its pairs for a fresh look (the solver's own moves).</summary>
    internal void Translate(Vector2 delta)
    {
        _position += delta;
        for (var i = 0; i < ShapeList.Count; i++) _world.MarkProxyDirty(ShapeList[i]);
    }

    private void MarkMoved()
    {
        Moved = true;
        for (var i = 0; i < ShapeList.Count; i++) _world.MarkProxyDirty(ShapeList[i]);
    }

    private void MarkChanged()
    {
        MarkMoved();
        for (var i = 0; i < ShapeList.Count; i++) _world.MarkPairDirty(ShapeList[i]);
    }
}
