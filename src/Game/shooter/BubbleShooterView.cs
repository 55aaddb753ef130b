using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Shooter;

/// <summary>
/// Moves transforms along arcs around a centre, stepped by its owner once per frame. Radius and angle change evenly
/// from the start to the target, and a move ends exactly on its target.
/// </summary>
public sealed class AroundRotator
{
    private sealed class Arc
    {
        public required Transform Transform;
        public required Vector2 Centre;
        public required Vector2 From;
        public required Vector3 Target;
        public required float Duration;
        public required CancellationToken Token;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public float Elapsed;
    }

    private readonly List<Arc> _arcs = new();

    public int Running => _arcs.Count;

    /// <summary>Ends when the transform is on the target, or at once when its object goes; a cancellation ends it cancelled.</summary>
    public Task RotateRoutine(Transform transform, Vector3 target, Vector3 centre, float duration, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (cancellationToken.IsCancellationRequested) return Task.FromCanceled(cancellationToken);
        // One move per transform: a newer one takes over from where the older one stands.
        for (var i = _arcs.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_arcs[i].Transform, transform)) continue;
            _arcs[i].Done.TrySetResult();
            _arcs.RemoveAt(i);
        }
        var p = transform.Position;
        var arc = new Arc
        {
            Transform = transform, Centre = new Vector2(centre.X, centre.Y), From = new Vector2(p.X, p.Y), Target = target,
            Duration = duration, Token = cancellationToken,
        };
        _arcs.Add(arc);
        if (!(duration > 0f)) Step(0f);
        return arc.Done.Task;
    }

    public void Step(float deltaTime)
    {
        for (var i = _arcs.Count - 1; i >= 0; i--)
        {
            var arc = _arcs[i];
            if (!SceneObject.Exists(arc.Transform.SceneObject))
            {
                _arcs.RemoveAt(i);
                arc.Done.TrySetResult();
                continue;
            }
            if (arc.Token.IsCancellationRequested)
            {
                _arcs.RemoveAt(i);
                arc.Done.TrySetCanceled(arc.Token);
                continue;
            }
            arc.Elapsed += deltaTime;
            var t = arc.Duration > 0f ? Math.Clamp(arc.Elapsed / arc.Duration, 0f, 1f) : 1f;
            var z = arc.Transform.Position.Z;
            if (t >= 1f)
            {
                arc.Transform.Position = new Vector3(arc.Target.X, arc.Target.Y, z);
                _arcs.RemoveAt(i);
                arc.Done.TrySetResult();
                continue;
            }
            var at = PointOnArc(arc.Centre, arc.From, new Vector2(arc.Target.X, arc.Target.Y), t);
            arc.Transform.Position = new Vector3(at, z);
        }
    }

    /// <summary>The point a fraction <paramref name="t"/> of the way from one point to another around the centre, the short way round.</summary>
    public static Vector2 PointOnArc(Vector2 centre, Vector2 from, Vector2 to, float t)
    {
        var a = from - centre;
        var b = to - centre;
        var ra = a.Length();
        var rb = b.Length();
        if (ra < 1e-5f || rb < 1e-5f) return Vector2.Lerp(from, to, t);
        var angleA = MathF.Atan2(a.Y, a.X);
        var delta = MathF.Atan2(b.Y, b.X) - angleA;
        if (delta > MathF.PI) delta -= 2f * MathF.PI;
        else if (delta < -MathF.PI) delta += 2f * MathF.PI;
        var angle = angleA + delta * t;
        var radius = ra + (rb - ra) * t;
        return centre + radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }
}

/// <summary>
/// A round button in the world: a press and a release of the primary button inside it is a click. It also tells the
/// aim that a press on it is not an aim.
/// </summary>
public sealed class WorldButton : Component, IUiPointerBlocker
{
    private bool _pressedInside;

    /// <summary>World units.</summary>
    public float Radius { get; set; } = 0.6f;

    /// <summary>The camera that maps the pointer; the main camera of the world when none is set.</summary>
    public Camera? Camera { get; set; }

    public event Action? Clicked;

    public bool BlocksPointerAt(Vector3 screenPosition) => IsActiveAndEnabled && Contains(screenPosition);

    protected override void Update()
    {
        // The touch's phases, not the held state: a click shorter than a frame still begins and ends.
        var input = GameInput.Instance;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        var inside = Contains(new Vector3(touch.Position, 0f));
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _pressedInside = inside;
                break;
            case TouchPhase.Ended:
                var click = _pressedInside && inside;
                _pressedInside = false;
                if (click) Clicked?.Invoke();
                break;
            case TouchPhase.Canceled:
                _pressedInside = false;
                break;
        }
    }

    protected override void OnDisable() => _pressedInside = false;

    private bool Contains(Vector3 screenPosition)
    {
        var camera = Camera ??= FindMainCamera();
        if (camera == null) return false;
        var world = camera.ScreenToWorldPoint(screenPosition);
        var centre = Transform.Position;
        var dx = world.X - centre.X;
        var dy = world.Y - centre.Y;
        return dx * dx + dy * dy <= Radius * Radius;
    }

    private Camera? FindMainCamera()
    {
        var cameras = World?.FindObjectsOfType<Camera>();
        if (cameras == null) return null;
        foreach (var camera in cameras)
            if (camera.Name == CanvasExtensions.MainCameraName) return camera;
        return null;
    }
}

/// <summary>
/// The shooter's scene side: slot locations, the bubbles' moves between them, and the swap requests from the swap
/// button and the Space key.
/// </summary>
public sealed class BubbleShooterView : Component, IBubbleShooterView
{
    public const float FrontScale = 1f;
    public const float BackScale = 0.8f;

    private readonly AroundRotator _rotator = new();
    private Transform[] _locations = Array.Empty<Transform>();
    private IBubbleGameSettings? _settings;
    private WorldButton? _button;

    /// <summary>The slot locations, index 0 the front.</summary>
    public Transform[] Locations
    {
        get => _locations;
        set => _locations = value ?? throw new ArgumentNullException(nameof(value));
    }

    public WorldButton? RotateShooterButton
    {
        get => _button;
        set
        {
            if (_button != null && IsActiveAndEnabled) _button.Clicked -= RaiseRotate;
            _button = value;
            if (_button != null && IsActiveAndEnabled) _button.Clicked += RaiseRotate;
        }
    }

    public Transform AimHelperContainer { get; set; } = null!;

    /// <summary>Seconds of every slot move and scale animation.</summary>
    public float AnimateTotalTime { get; set; } = 0.25f;

    public float? ShootingSpeedOverride { get; set; }

    public int MaxBubblesLocations => _locations.Length;

    public float ShootingSpeedMultiplier => ShootingSpeedOverride ?? Settings.ShootingSpeedMultiplier;

    public IReadOnlyList<Transform> BubbleLocationTransforms => _locations;

    public Transform FrontBubbleTransform => _locations.Length > 0
        ? _locations[0]
        : throw new InvalidOperationException($"BubbleShooterView: the view has no slot location, object=\"{SceneObject.Name}\"");

    public event Action? RotateTriggered;

    private IBubbleGameSettings Settings => _settings ?? BubbleServices.Settings;

    [Inject]
    public void Construct(IBubbleGameSettings settings) => _settings = settings;

    public void SetActive(bool value) => SceneObject.SetActive(value);

    public async Task SetBubbleAsync(SceneObject bubble, int index, CancellationToken cancellationToken = default)
    {
        var location = Location(index);
        var t = bubble.Transform;
        t.SetParent(location, worldPositionStays: false);
        t.Position = location.Position;
        bubble.Layer = BubblePhysicsLayers.Shot;
        t.LocalScale = Vector3.Zero;
        await ScaleAsync(t, index, cancellationToken);
    }

    public async Task ChangeIndexAsync(SceneObject bubble, int index, CancellationToken cancellationToken = default)
    {
        var location = Location(index);
        bubble.Transform.SetParent(location, worldPositionStays: true);
        await Task.WhenAll(ArcAsync(bubble.Transform, index, cancellationToken), ScaleAsync(bubble.Transform, index, cancellationToken));
    }

    protected override void OnEnable()
    {
        if (_button != null) _button.Clicked += RaiseRotate;
    }

    protected override void OnDisable()
    {
        if (_button != null) _button.Clicked -= RaiseRotate;
    }

    protected override void Update()
    {
        _rotator.Step(Clock.DeltaTime);
        if (GameInput.Instance.GetKeyUp(KeyCode.Space)) RaiseRotate();
    }

    private void RaiseRotate() => RotateTriggered?.Invoke();

    private Task ScaleAsync(Transform bubble, int index, CancellationToken cancellationToken)
    {
        var scale = index == 0 ? FrontScale : BackScale;
        var tween = bubble.DoScale(scale, AnimateTotalTime);
        return Tweens.AwaitCompletion(tween, cancellationToken);
    }

    private async Task ArcAsync(Transform bubble, int index, CancellationToken cancellationToken)
    {
        if (!IsActiveAndEnabled) return;
        var centre = Vector3.Zero;
        foreach (var location in _locations) centre += location.Position;
        centre /= _locations.Length;
        await _rotator.RotateRoutine(bubble, Location(index).Position, centre, AnimateTotalTime, cancellationToken);
        if (SceneObject.Exists(bubble.SceneObject)) bubble.LocalPosition = Vector3.Zero;
    }

    private Transform Location(int index) =>
        (uint)index < (uint)_locations.Length
            ? _locations[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"BubbleShooterView: no slot location index=\"{index}\", count=\"{_locations.Length}\"");
}
