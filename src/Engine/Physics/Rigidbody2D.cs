using System.Numerics;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// A rigid body on a scene object. Each physics step its transform's world x and y are written into a kinematic or
/// static body (and into a dynamic one that game code moved), and a body that moved in the step (dynamic, or
/// kinematic with a velocity) is written back to the transform (z kept). Colliders on the object and its children hang from the nearest enabled body above them.
/// Settings made while the component is disabled are kept and applied when it is enabled.
/// </summary>
public sealed class Rigidbody2D : Component
{
    internal readonly List<Collider2D> AttachedColliders = new();
    internal Body2D? Body;
    internal PhysicsSystem2D? System;
    /// <summary>The transform's x and y when last read or written.</summary>
    internal Vector2 LastSynced;
    /// <summary>The body's position when last synced or written back.</summary>
    internal Vector2 LastBody;
    private BodyType2D _type = BodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _gravityScale = 1f;
    private float _mass = 1f;
    private bool _simulated = true;

    public BodyType2D BodyType
    {
        get => Body?.Type ?? _type;
        set
        {
            _type = value;
            if (Body != null) Body.Type = value;
        }
    }

    public bool IsKinematic
    {
        get => BodyType == BodyType2D.Kinematic;
        set => BodyType = value ? BodyType2D.Kinematic : BodyType2D.Dynamic;
    }

    public Vector2 Velocity
    {
        get => Body?.Velocity ?? _velocity;
        set
        {
            _velocity = value;
            if (Body != null) Body.Velocity = value;
        }
    }

    public float GravityScale
    {
        get => Body?.GravityScale ?? _gravityScale;
        set
        {
            _gravityScale = value;
            if (Body != null) Body.GravityScale = value;
        }
    }

    public float Mass
    {
        get => Body?.Mass ?? _mass;
        set
        {
            if (Body != null) Body.Mass = value;
            else if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Mass), $"Rigidbody2D: mass must be positive, mass=\"{value}\"");
            _mass = value;
        }
    }

    public bool Simulated
    {
        get => Body?.Simulated ?? _simulated;
        set
        {
            _simulated = value;
            if (Body != null) Body.Simulated = value;
        }
    }

    /// <summary>Forces reach dynamic bodies only; a disabled body drops them.</summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force) => Body?.AddForce(force, mode);

    protected override void OnEnable() => PhysicsSystem2D.Of(World)?.Add(this);

    protected override void OnDisable() => System?.Remove(this);

    internal void Apply(Body2D body)
    {
        body.Owner = this;
        body.Velocity = _velocity;
        body.GravityScale = _gravityScale;
        body.Mass = _mass;
        body.Simulated = _simulated;
    }

    internal void Keep(Body2D body)
    {
        _type = body.Type;
        _velocity = body.Velocity;
        _gravityScale = body.GravityScale;
        _mass = body.Mass;
        _simulated = body.Simulated;
    }

    internal BodyType2D StoredType => _type;
}
