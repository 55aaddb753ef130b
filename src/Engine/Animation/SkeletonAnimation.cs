using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Animation;

/// <summary>The mirroring of a skeleton: negative scales flip the drawing and the attachment points.</summary>
public sealed class Skeleton
{
    internal Skeleton() { }

    public SkeletonData? Data { get; internal set; }
    public float ScaleX { get; set; } = 1f;
    public float ScaleY { get; set; } = 1f;
}

/// <summary>Draws a skeletal character procedurally from its current animations (name and time per track).</summary>
public interface ISkeletonPainter
{
    void Paint(SkeletonAnimation skeleton, in RenderView view, DrawList output);
}

/// <summary>
/// A skeletal character in the world: <see cref="SkeletonData"/>, an <see cref="AnimationState"/> advanced in
/// Update by scaled game time (unless <see cref="UnscaledTime"/>) times <see cref="TimeScale"/>, and a
/// <see cref="Painter"/> that draws it. With <see cref="AnimationName"/> set before it wakes, it starts that
/// animation on track 0 by itself.
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    private SkeletonData? _data;
    private string? _startName;

    public SkeletonAnimation()
    {
        Skeleton = new Skeleton();
        AnimationState = new AnimationState();
    }

    /// <summary>Setting other data clears every track.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            if (_data == value) return;
            AnimationState.ClearTracks();
            _data = value;
            Skeleton.Data = value;
            AnimationState.Data = value;
        }
    }

    public Skeleton Skeleton { get; }
    public AnimationState AnimationState { get; }

    /// <summary>The renderer's own speed, on top of <see cref="Animation.AnimationState.TimeScale"/>.</summary>
    public float TimeScale { get; set; } = 1f;
    public bool UnscaledTime { get; set; }

    /// <summary>Loop flag used by <see cref="AnimationName"/>.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>The animation of track 0; setting it (once awake) sets that animation with <see cref="Loop"/>.</summary>
    public string? AnimationName
    {
        get => AnimationState.GetCurrent(0)?.AnimationName ?? (Awoken ? null : _startName);
        set
        {
            if (!Awoken)
            {
                _startName = value;
                return;
            }
            if (string.IsNullOrEmpty(value)) AnimationState.ClearTrack(0);
            else if (AnimationState.GetCurrent(0)?.AnimationName != value) AnimationState.SetAnimation(0, value, Loop);
        }
    }

    /// <summary>Duration of the named animation, 0 (with an error logged) when there is none.</summary>
    public float FindAnimationDuration(string name)
    {
        var a = _data?.FindAnimation(name);
        if (a != null) return a.Duration;
        Engine.Logging.Log.Error($"SkeletonAnimation: no animation animation=\"{name}\", skeleton=\"{_data?.Name}\"");
        return 0f;
    }

    /// <summary>Size of the drawing in local units, for bounds and painters.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public ISkeletonPainter? Painter { get; set; }

    /// <summary>
    /// Where the named point is now, in local units with the skeleton's scale applied: keyed by the highest track
    /// whose animation keys it, else its setup offset; zero for an unknown point.
    /// </summary>
    public Vector2 GetPointLocalOffset(string point)
    {
        var offset = Vector2.Zero;
        var found = false;
        var tracks = AnimationState.Tracks;
        for (var i = tracks.Count - 1; i >= 0 && !found; i--)
            if (tracks[i] is { } e && e.Animation.TryGetPoint(point, e.AnimationTime, out offset)) found = true;
        if (!found && !(_data != null && _data.TryGetSetupOffset(point, out offset))) return Vector2.Zero;
        return new Vector2(offset.X * Skeleton.ScaleX, offset.Y * Skeleton.ScaleY);
    }

    /// <summary>The named point in world space.</summary>
    public Vector3 GetPointPosition(string point) => Transform.TransformPoint(new Vector3(GetPointLocalOffset(point), 0f));

    public override Bounds Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            return new Bounds(Transform.Position, new Vector3(MathF.Abs(Size.X * s.X * Skeleton.ScaleX), MathF.Abs(Size.Y * s.Y * Skeleton.ScaleY), 0f));
        }
    }

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(_startName) && _data != null) AnimationState.SetAnimation(0, _startName, Loop);
        _startName = null;
    }

    /// <summary>Ends every track, so whoever waits for an entry to end is released with the character.</summary>
    protected override void OnDestroy() => AnimationState.ClearTracks();

    protected override void Update()
    {
        var delta = UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        AnimationState.Update(delta * Math.Max(TimeScale, 0f));
    }

    protected internal override void Draw(in RenderView view, DrawList output)
    {
        if (Color.A <= 0f) return;
        Painter?.Paint(this, view, output);
    }
}

/// <summary>Keeps its object on an attachment point of a skeleton, after the frame's animation updates.</summary>
public sealed class BoneFollower : Component
{
    public SkeletonAnimation? SkeletonAnimation { get; set; }
    public string PointName { get; set; } = "";

    /// <summary>Moves onto the point now.</summary>
    public void Follow()
    {
        if (SkeletonAnimation == null || string.IsNullOrEmpty(PointName) || !Exists(SkeletonAnimation)) return;
        Transform.Position = SkeletonAnimation.GetPointPosition(PointName);
    }

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private static bool Exists(Component c) => SceneObject.Exists(c);
}
