using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>
/// A small 2D physics world (x right, y up): bodies without rotation, circle and axis-aligned box shapes, layers
/// with a collision matrix, contact events and casts. Main thread only. The host calls <see cref="Step"/> once per
/// frame with the scaled delta; events of that step are in <see cref="Events"/> until the next one.
/// </summary>
public sealed partial class PhysicsWorld2D
{
    /// <summary>A layer mask with every layer.</summary>
    public const int AllLayers = -1;

    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    private readonly UniformGrid2D _grid;
    private readonly List<Body2D> _bodies = new();
    private readonly List<Shape2D> _shapes = new();
    private readonly List<Shape2D> _proxyDirty = new();
    private readonly List<Shape2D> _pairDirty = new();
    private readonly uint[] _collides = new uint[32];
    private bool _matrixChanged;
    private bool _hasDeadBodies;
    private bool _hasDeadShapes;
    private int _nextBodyId;
    private int _nextShapeId;

    /// <param name="cellSize">Broadphase cell edge; about two bubble diameters suits a grid of bubbles.</param>
    public PhysicsWorld2D(float cellSize = 1f)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
            throw new ArgumentOutOfRangeException(nameof(cellSize), $"PhysicsWorld2D: cellSize=\"{cellSize.ToString(CultureInfo.InvariantCulture)}\"");
        _grid = new UniformGrid2D(cellSize);
        Array.Fill(_collides, uint.MaxValue);
    }

    public Vector2 Gravity { get; set; } = DefaultGravity;

    /// <summary>Whether casts and overlap tests report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count - CountDead(_bodies);
    public int ShapeCount => _shapes.Count - CountDead(_shapes);

    /// <summary>Contact events of the last step, in the order the contacts began; exits after them, by pair.</summary>
    public ReadOnlySpan<ContactEvent2D> Events => CollectionsMarshal.AsSpan(_events);

    public ReadOnlySpan<ContactPoint2D> GetContacts(in ContactEvent2D e) =>
        CollectionsMarshal.AsSpan(_contacts).Slice(e.ContactStart, e.ContactCount);

    public Body2D CreateBody(BodyType2D type, Vector2 position)
    {
        var body = new Body2D(this, _nextBodyId++, type, position);
        _bodies.Add(body);
        return body;
    }

    public CircleShape2D CreateCircle(Body2D? body, float radius, Vector2 offset = default)
    {
        CheckBody(body);
        return Add(new CircleShape2D(this, _nextShapeId++, body, radius, offset));
    }

    public BoxShape2D CreateBox(Body2D? body, Vector2 size, Vector2 offset = default)
    {
        CheckBody(body);
        return Add(new BoxShape2D(this, _nextShapeId++, body, size, offset));
    }

    /// <summary>Destroys the body and its shapes. Pairs they were in end with exit events at the next step.</summary>
    public void DestroyBody(Body2D body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!body.Alive) return;
        CheckBody(body);
        for (var i = body.ShapeList.Count - 1; i >= 0; i--) DestroyShape(body.ShapeList[i]);
        body.Alive = false;
        _hasDeadBodies = true;
    }

    /// <summary>Destroys the shape. Pairs it was in end with exit events at the next step.</summary>
    public void DestroyShape(Shape2D shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (!shape.Alive) return;
        if (shape.World != this) throw new ArgumentException($"PhysicsWorld2D: shape of another world, shape=\"{shape.Id}\"", nameof(shape));
        shape.Alive = false;
        _grid.Remove(shape);
        shape.Body?.ShapeList.Remove(shape);
        _hasDeadShapes = true;
    }

    /// <summary>Whether shapes on layers a and b meet (both ways). Every pair of layers meets by default.</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (collide)
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        else
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        _matrixChanged = true;
    }

    public bool GetLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (_collides[a] & (1u << b)) != 0;
    }

    internal void MarkProxyDirty(Shape2D shape)
    {
        if (shape.ProxyDirty || !shape.Alive) return;
        shape.ProxyDirty = true;
        _proxyDirty.Add(shape);
    }

    internal void MarkPairDirty(Shape2D shape)
    {
        if (shape.PairDirty || !shape.Alive) return;
        shape.PairDirty = true;
        _pairDirty.Add(shape);
    }

    internal static Vector2 CheckFinite(Vector2 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            throw new ArgumentException($"PhysicsWorld2D: not a finite vector, {name}=\"{value.ToString(null, CultureInfo.InvariantCulture)}\"", name);
        return value;
    }

    internal static void CheckLayer(int layer, string name)
    {
        if ((uint)layer > 31)
            throw new ArgumentOutOfRangeException(name, $"PhysicsWorld2D: layer must be 0 to 31, {name}=\"{layer}\"");
    }

    private T Add<T>(T shape) where T : Shape2D
    {
        _shapes.Add(shape);
        shape.Body?.ShapeList.Add(shape);
        MarkProxyDirty(shape);
        MarkPairDirty(shape);
        return shape;
    }

    private void CheckBody(Body2D? body)
    {
        if (body == null) return;
        if (body.World != this) throw new ArgumentException($"PhysicsWorld2D: body of another world, body=\"{body.Id}\"", nameof(body));
        if (!body.Alive) throw new ArgumentException($"PhysicsWorld2D: body is destroyed, body=\"{body.Id}\"", nameof(body));
    }

    private void FlushProxies()
    {
        for (var i = 0; i < _proxyDirty.Count; i++)
        {
            var shape = _proxyDirty[i];
            shape.ProxyDirty = false;
            if (shape.Alive) _grid.Update(shape);
        }
        _proxyDirty.Clear();
    }

    private void Compact()
    {
        if (_hasDeadBodies)
        {
            _hasDeadBodies = false;
            _bodies.RemoveAll(static b => !b.Alive);
        }
        if (_hasDeadShapes)
        {
            _hasDeadShapes = false;
            _shapes.RemoveAll(static s => !s.Alive);
        }
    }

    private bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    private static int CountDead(List<Body2D> list)
    {
        var n = 0;
        foreach (var b in list) if (!b.Alive) n++;
        return n;
    }

    private static int CountDead(List<Shape2D> list)
    {
        var n = 0;
        foreach (var s in list) if (!s.Alive) n++;
        return n;
    }
}
