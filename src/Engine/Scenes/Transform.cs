using System.Numerics;

namespace Engine.Scenes;

/// <summary>
/// Placement of a scene object and its place in the hierarchy. Local values are stored; world matrices are cached
/// and recomputed lazily after a change of this transform or of an ancestor (a dirty ancestor implies dirty
/// descendants, so marking stops at the first node already dirty). Euler angles are degrees, applied z first, then x,
/// then y; world y points up and z is depth.
/// </summary>
public sealed class Transform
{
    private static readonly List<Transform> NoChildren = new(0);

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private bool _worldDirty = true;
    private bool _inverseDirty = true;

    private Transform? _parent;
    private List<Transform> _children = NoChildren;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public IReadOnlyList<Transform> Children => _children;
    /// <summary>The children as the list itself, for the per-frame walks (no interface calls).</summary>
    internal List<Transform> ChildList => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale as the product of the local scales; exact unless a rotated parent scales non-uniformly.</summary>
    public Vector3 LossyScale
    {
        get { Refresh(); return _lossyScale; }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                // A zero scale has no inverse: answer identity rather than NaNs that would spread through users.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = FromToRotation(Vector3.UnitZ, value);
    }

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);
    /// <summary>Rotates a local direction into world space; scale and position are ignored.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Index among the parent's children, or among the scene's root objects.</summary>
    public int SiblingIndex
    {
        get
        {
            if (_parent != null) return _parent._children.IndexOf(this);
            return SceneObject.Scene?.RootList.IndexOf(SceneObject) ?? 0;
        }
        set
        {
            if (_parent != null) Move(_parent._children, this, value);
            else if (SceneObject.Scene != null) Move(SceneObject.Scene.RootList, SceneObject, value);
        }
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: a root of its current scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local ones.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new ArgumentException($"Transform: parent would create a cycle object=\"{SceneObject.Name}\", parent=\"{parent.SceneObject.Name}\"", nameof(parent));

        Vector3 position = default, scale = default;
        Quaternion rotation = default;
        if (worldPositionStays)
        {
            position = Position;
            rotation = Rotation;
            scale = LossyScale;
        }

        var oldScene = SceneObject.Scene;
        if (_parent != null) _parent.RemoveChild(this);
        else oldScene?.RootList.Remove(SceneObject);

        _parent = parent;
        if (parent != null)
        {
            if (parent._children == NoChildren) parent._children = new List<Transform>(4);
            parent._children.Add(this);
        }

        var newScene = parent != null ? parent.SceneObject.Scene : oldScene;
        if (parent == null) newScene?.RootList.Add(SceneObject);

        if (worldPositionStays)
        {
            if (parent == null)
            {
                _localPosition = position;
                _localRotation = rotation;
                _localScale = scale;
            }
            else
            {
                _localPosition = Vector3.Transform(position, parent.WorldToLocalMatrix);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }

        MarkDirty();
        SceneObject.OnParentChanged(oldScene, newScene);
    }

    internal void RemoveChild(Transform child) => _children.Remove(child);

    internal void DetachFromParentForDestroy()
    {
        if (_parent != null)
        {
            _parent.RemoveChild(this);
            _parent = null;
        }
    }

    /// <summary>
    /// Goes up whenever any placement changes (or an object's layer): caches of world placements, such as the
    /// physics, skip their sync while it stands still. Once read, a transform changes it again at its next change.
    /// </summary>
    internal static int ChangeStamp => _changeStamp;

    private static int _changeStamp;

    internal static void NoteChange() => Interlocked.Increment(ref _changeStamp);

    /// <summary>Goes up when this transform's world placement changes (its own, a parent's or its parenting), once
    /// per change after the placement was last read: a cache of it compares this instead of the matrix.</summary>
    internal int WorldVersion { get; private set; }

    private void MarkDirty()
    {
        if (_worldDirty) return;
        NoteChange();
        WorldVersion++;
        _worldDirty = true;
        _inverseDirty = true;
        var children = _children;
        for (var i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
            _lossyScale = _parent._lossyScale * _localScale;
        }
        _worldDirty = false;
        _inverseDirty = true;
    }

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;

    private static void Move<T>(List<T> list, T item, int index)
    {
        var from = list.IndexOf(item);
        if (from < 0) return;
        list.RemoveAt(from);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    private const float Rad2Deg = 57.29578f;
    private const float Deg2Rad = 1f / Rad2Deg;

    /// <summary>Rotation from Euler degrees: z applied first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    /// <summary>Euler degrees in [0, 360) of a rotation, inverse of <see cref="FromEuler"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var sinPitch = Math.Clamp(2f * (w * x - y * z), -1f, 1f);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2f, sinPitch);
            yaw = MathF.Atan2(-2f * (x * z - w * y), 1f - 2f * (y * y + z * z));
            roll = 0f;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (x * z + w * y), 1f - 2f * (x * x + y * y));
            roll = MathF.Atan2(2f * (x * y + w * z), 1f - 2f * (x * x + z * z));
        }
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0f) d += 360f;
        // Rounding can leave 360 after the addition; and tiny negatives should read as 0.
        if (d >= 359.9999f) d = 0f;
        return d;
    }

    /// <summary>The shortest rotation turning <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite: turn half way round an axis perpendicular to a, z when possible so 2D stays in the plane.
            var axis = Vector3.UnitZ - a * a.Z;
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(a, Vector3.UnitX);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
