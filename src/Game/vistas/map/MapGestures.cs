using System.Numerics;
using Bubbles.Toolkit;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Prefs;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Vistas.Map;

/// <summary>The pointer and touches the map reads each frame; screen pixels from the bottom-left corner.</summary>
public interface IMapPointerInput
{
    /// <summary>A mouse can be used here (a desktop with a mouse).</summary>
    bool HasMouse { get; }
    Vector2 PointerPosition { get; }
    bool GetMouseButtonDown(int button);
    bool GetMouseButton(int button);
    bool GetMouseButtonUp(int button);
    float ScrollDelta { get; }
    int TouchCount { get; }
    Touch GetTouch(int index);
}

/// <summary>The engine's input for the map.</summary>
public sealed class InputStateMapPointer : IMapPointerInput
{
    private readonly InputState _input;

    public InputStateMapPointer(InputState input) => _input = input;

    public bool HasMouse => !OperatingSystem.IsAndroid() && !OperatingSystem.IsIOS();
    public Vector2 PointerPosition => _input.PointerPosition;
    public bool GetMouseButtonDown(int button) => _input.GetMouseButtonDown(button);
    public bool GetMouseButton(int button) => _input.GetMouseButton(button);
    public bool GetMouseButtonUp(int button) => _input.GetMouseButtonUp(button);
    public float ScrollDelta => _input.MouseWheel;
    public int TouchCount => _input.TouchCount;
    public Touch GetTouch(int index) => _input.GetTouch(index);
}

/// <summary>
/// The map camera's story offset: while a script plays, the story engine's camera offset lies on top of wherever the
/// map put the camera. Setting it moves the camera by the change at once; the bounds keep the camera's own place,
/// the offset is added after them.
/// </summary>
public sealed class MapCamera : Component
{
    private Vector2 _offset;

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            var change = value - _offset;
            _offset = value;
            Transform.Position += new Vector3(change, 0f);
        }
    }
}

/// <summary>The map camera's maths: the bounds clamp, the zoom about a point, the tap test.</summary>
public static class MapCameraMath
{
    public const float BoundsMargin = 0.001f;
    public const float SmallestSize = 0.1f;

    /// <summary>
    /// The size the bounds allow: at least <paramref name="minSize"/>, but never so large that the view leaves the
    /// bounds. The bounds win over the minimum, so a view never shows past the map's edge.
    /// </summary>
    public static float ClampSize(float size, float minSize, float boundMinX, float boundMaxX, float boundMinY, float boundMaxY, float screenWidth, float screenHeight)
    {
        var max = MathF.Min((boundMaxY - boundMinY) / 2f - BoundsMargin, (boundMaxX - boundMinX) * screenHeight / (2f * screenWidth) - BoundsMargin);
        return MathF.Max(SmallestSize, MathF.Min(MathF.Max(size, minSize), max));
    }

    /// <summary>The camera's centre kept so that a view of half extents (hx, hy) stays inside the bounds.</summary>
    public static Vector2 ClampPosition(Vector2 position, Vector2 halfExtents, float boundMinX, float boundMaxX, float boundMinY, float boundMaxY)
    {
        // A view wider than the bounds (a size below the bounds' limit cannot make one, but keep it safe) centres.
        var x = boundMinX + halfExtents.X > boundMaxX - halfExtents.X ? (boundMinX + boundMaxX) / 2f : Math.Clamp(position.X, boundMinX + halfExtents.X, boundMaxX - halfExtents.X);
        var y = boundMinY + halfExtents.Y > boundMaxY - halfExtents.Y ? (boundMinY + boundMaxY) / 2f : Math.Clamp(position.Y, boundMinY + halfExtents.Y, boundMaxY - halfExtents.Y);
        return new Vector2(x, y);
    }

    /// <summary>
    /// Size and centre after a pinch from <paramref name="oldDistance"/> to <paramref name="newDistance"/> about a
    /// screen point: the world point under it stays under it.
    /// </summary>
    public static (float Size, Vector2 Position) ZoomAbout(Vector2 cameraPosition, float size, Vector2 screenPoint, Vector2 screenSize, float oldDistance, float newDistance)
    {
        var newSize = MathF.Max(SmallestSize, size * oldDistance / newDistance);
        var fromCentre = screenPoint - screenSize / 2f;
        var before = cameraPosition + fromCentre * (2f * size / screenSize.Y);
        var after = cameraPosition + fromCentre * (2f * newSize / screenSize.Y);
        return (newSize, cameraPosition - (after - before));
    }

    public static bool IsTap(float seconds, float distance, float maxDuration, float maxDistance) => seconds <= maxDuration && distance <= maxDistance;
}

/// <summary>
/// Reads the player's touches or mouse on the map every frame: one finger (or the left button) pans, two fingers
/// (or the wheel) zoom about their midpoint (the cursor), a short near-still touch is a tap. At the end of every
/// frame the camera is pulled back inside the bounds. A touch that begins over the user interface is not the map's.
///
/// One pinch zooms once: this component alone moves and zooms the camera; its controller only switches it on and
/// off. The story's camera offset is not moved by a swipe; it lies on top of the camera (<see cref="MapCamera"/>).
/// </summary>
public sealed class MapGestures : Component
{
    private IDisposable? _endOfFrame;
    private Vector2 _touch0StartPosition;
    private double _touch0StartTime;
    private bool _report;

    public float MaxDistanceForTap { get; set; } = 40f;
    public float MaxDurationForTap { get; set; } = 0.4f;
    public bool UseMouse { get; set; } = true;
    public float MouseScrollSpeed { get; set; } = 2f;
    public bool ControlCamera { get; set; }
    /// <summary>The camera the gestures move; the map installer gives the lobby's "Main" camera.</summary>
    public Camera? Cam { get; set; }
    public bool UseBounds { get; set; }
    public float BoundMinX { get; set; } = -150f;
    public float BoundMaxX { get; set; } = 150f;
    public float BoundMinY { get; set; } = -150f;
    public float BoundMaxY { get; set; } = 150f;
    /// <summary>
    /// The closest zoom; the bounds still win over it. A small default: applied after the bounds, a minimum above
    /// half the bounds' height would undo every zoom and look-at at the end of each frame.
    /// </summary>
    public float CamMinSize { get; set; } = 1f;
    public Transform? Top { get; set; }
    public Transform? Bottom { get; set; }
    public Transform? Left { get; set; }
    public Transform? Right { get; set; }
    public bool CameraControlEnabled { get; private set; } = true;
    public bool IsTouching { get; private set; }
    public Vector2 TouchPosition { get; private set; }

    public IMapPointerInput? Input { get; set; }
    public IUiPointerBlocker? PointerBlocker { get; set; }
    /// <summary>Seconds since the start of the app; the world's unscaled clock unless a test sets another.</summary>
    public Func<double>? Now { get; set; }

    public event Action<Vector2>? OnStartTouch;
    public event Action<Vector2>? OnEndTouch;
    public event Action<Vector2>? OnTap;
    public event Action<Vector2>? OnSwipe;
    public event Action<Vector3, float, float>? OnPinch;

    private bool CanUseMouse => Input?.HasMouse == true;

    public void SetBoundaries()
    {
        if (Left != null) BoundMinX = Left.Position.X;
        if (Right != null) BoundMaxX = Right.Position.X;
        if (Bottom != null) BoundMinY = Bottom.Position.Y;
        if (Top != null) BoundMaxY = Top.Position.Y;
    }

    public void CancelCamera() => CameraControlEnabled = false;

    protected override void OnEnable()
    {
        _endOfFrame ??= World?.Loop.Register(FramePhase.EndOfFrame, _ => ClampToBounds(), order: -100);
    }

    protected override void OnDisable()
    {
        _endOfFrame?.Dispose();
        _endOfFrame = null;
    }

    protected override void Update() => ReadInput();

    /// <summary>This frame's input; the component's Update.</summary>
    public void ReadInput()
    {
        var input = Input;
        if (input == null) return;
        if (UseMouse && CanUseMouse) ReadMouse(input);
        else ReadTouches(input);
    }

    private double CurrentTime => Now?.Invoke() ?? Clock.UnscaledTime;

    private void ReadMouse(IMapPointerInput input)
    {
        var pointer = input.PointerPosition;
        if (input.GetMouseButtonDown(0) && !IsBlocked(pointer)) BeginTouch(pointer);
        if (input.GetMouseButton(0) && IsTouching)
        {
            var delta = pointer - TouchPosition;
            TouchPosition = pointer;
            if (delta.LengthSquared() >= 1e-10f) HandleSwipe(delta);
        }
        if (input.GetMouseButtonUp(0) && IsTouching)
        {
            if (MapCameraMath.IsTap((float)(CurrentTime - _touch0StartTime), Vector2.Distance(pointer, _touch0StartPosition), MaxDurationForTap, MaxDistanceForTap))
                HandleClick(pointer);
            EndTouch(pointer);
        }
        // The wheel over a window or panel is theirs (a scrolling list), not the map's.
        var scroll = input.ScrollDelta;
        if (scroll != 0f && !IsBlocked(pointer)) HandlePinch(pointer, 1f, scroll > 0f ? MouseScrollSpeed : 1f / MouseScrollSpeed);
    }

    private void ReadTouches(IMapPointerInput input)
    {
        switch (input.TouchCount)
        {
            case 1:
            {
                var touch = input.GetTouch(0);
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        if (!IsBlocked(touch.Position)) BeginTouch(touch.Position);
                        break;
                    case TouchPhase.Moved:
                        TouchPosition = touch.Position;
                        if (touch.DeltaPosition != Vector2.Zero && IsTouching) HandleSwipe(touch.DeltaPosition);
                        break;
                    case TouchPhase.Ended:
                        if (IsTouching && MapCameraMath.IsTap((float)(CurrentTime - _touch0StartTime), Vector2.Distance(touch.Position, _touch0StartPosition), MaxDurationForTap, MaxDistanceForTap))
                            HandleClick(touch.Position);
                        EndTouch(touch.Position);
                        break;
                }
                break;
            }
            case 2:
            {
                var a = input.GetTouch(0);
                var b = input.GetTouch(1);
                if (a.Phase == TouchPhase.Ended || b.Phase == TouchPhase.Ended) break;
                IsTouching = true;
                var oldDistance = Vector2.Distance(a.Position - a.DeltaPosition, b.Position - b.DeltaPosition);
                var newDistance = Vector2.Distance(a.Position, b.Position);
                if (oldDistance == newDistance || newDistance <= 0f || oldDistance <= 0f) break;
                HandlePinch((a.Position + b.Position) / 2f, oldDistance, newDistance);
                break;
            }
            default:
                if (IsTouching)
                {
                    OnEndTouch?.Invoke(TouchPosition);
                    IsTouching = false;
                }
                CameraControlEnabled = true;
                break;
        }
    }

    private void BeginTouch(Vector2 position)
    {
        _touch0StartPosition = position;
        _touch0StartTime = CurrentTime;
        IsTouching = true;
        TouchPosition = position;
        OnStartTouch?.Invoke(position);
    }

    private void EndTouch(Vector2 position)
    {
        _report = ControlCamera;
        OnEndTouch?.Invoke(position);
        CameraControlEnabled = true;
        IsTouching = false;
    }

    private bool IsBlocked(Vector2 position) => PointerBlocker?.BlocksPointerAt(new Vector3(position, 0f)) == true;

    private void HandleSwipe(Vector2 delta)
    {
        OnSwipe?.Invoke(delta);
        if (!ControlCamera || !CameraControlEnabled || Cam is not { } cam) return;
        var move = cam.ScreenToWorldPoint(new Vector3(delta, 0f)) - cam.ScreenToWorldPoint(Vector3.Zero);
        cam.Transform.Position -= move with { Z = 0f };
    }

    private void HandlePinch(Vector2 centre, float oldDistance, float newDistance)
    {
        OnPinch?.Invoke(new Vector3(centre, 0f), oldDistance, newDistance);
        if (!ControlCamera || !CameraControlEnabled || Cam is not { } cam) return;
        _report = true;
        var p = cam.Transform.Position;
        var (size, position) = MapCameraMath.ZoomAbout(new Vector2(p.X, p.Y), cam.OrthographicSize, centre, new Vector2(cam.Screen.Width, cam.Screen.Height), oldDistance, newDistance);
        cam.OrthographicSize = size;
        cam.Transform.Position = new Vector3(position, p.Z);
    }

    private void HandleClick(Vector2 position)
    {
        if (OnTap != null && !IsBlocked(position)) OnTap(position);
    }

    /// <summary>The end-of-frame bounds step: size first, then the centre; the story offset stays on top.</summary>
    public void ClampToBounds()
    {
        if (!ControlCamera || !UseBounds || Cam is not { } cam) return;
        var screen = new Vector2(cam.Screen.Width, cam.Screen.Height);
        var size = MapCameraMath.ClampSize(cam.OrthographicSize, CamMinSize, BoundMinX, BoundMaxX, BoundMinY, BoundMaxY, screen.X, screen.Y);
        if (size != cam.OrthographicSize) cam.OrthographicSize = size;
        var half = new Vector2(size * screen.X / screen.Y, size);
        var offset = cam.GetComponent<MapCamera>()?.Offset ?? Vector2.Zero;
        var p = cam.Transform.Position;
        var own = new Vector2(p.X, p.Y) - offset;
        var clamped = MapCameraMath.ClampPosition(own, half, BoundMinX, BoundMaxX, BoundMinY, BoundMaxY);
        if (clamped != own) cam.Transform.Position = new Vector3(clamped + offset, p.Z);
        if (!_report) return;
        // Where a gesture left the camera, once it has settled inside the bounds: what the window tests read.
        _report = false;
        var at = cam.Transform.Position;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"MapGestures: camera settled x=\"{at.X:0.###}\", y=\"{at.Y:0.###}\", size=\"{size:0.###}\""));
    }
}

/// <summary>Tells the map when a story script starts and stops playing.</summary>
public interface IMapScriptPlayState
{
    event Action? PlayStarted;
    event Action? PlayFinished;
}

/// <summary>
/// Switches the map's gestures on at the lobby start (with the bounds from the map's markers) and off while a story
/// script plays: no input is read and no bounds step runs meanwhile.
/// </summary>
public sealed class MapGesturesController : IVistasInitializable, IDisposable
{
    private readonly MapGestures _gestures;
    private readonly IMapScriptPlayState? _story;

    public MapGesturesController(MapGestures gestures, [Engine.Container.InjectOptional] IMapScriptPlayState? story = null)
    {
        _gestures = gestures;
        _story = story;
    }

    public int InitializationOrder => 0;

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        _gestures.ControlCamera = true;
        _gestures.UseBounds = true;
        _gestures.SetBoundaries();
        if (_story != null)
        {
            _story.PlayStarted += OnPlayStarted;
            _story.PlayFinished += OnPlayFinished;
        }
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        if (_story == null) return;
        _story.PlayStarted -= OnPlayStarted;
        _story.PlayFinished -= OnPlayFinished;
    }

    private void OnPlayStarted()
    {
        if (SceneObject.Exists(_gestures)) _gestures.SceneObject.SetActive(false);
    }

    private void OnPlayFinished()
    {
        if (SceneObject.Exists(_gestures)) _gestures.SceneObject.SetActive(true);
    }
}

/// <summary>Where the camera returns to at a lobby start: an item to look at and the look's size.</summary>
public sealed class ActiveLocationModel
{
    public const string ActiveLocationIdKey = "Vistas.ActiveLocation.Id";
    public const string ActiveLocationSizeKey = "Vistas.ActiveLocation.Size";

    private readonly IPreferences _prefs;

    public ActiveLocationModel(IPreferences prefs) => _prefs = prefs;

    public bool TryGetActiveLocation(out Guid locationId, out float size)
    {
        var found = _prefs.TryGetGuid(ActiveLocationIdKey, out var id);
        locationId = id ?? Guid.Empty;
        size = _prefs.GetFloat(ActiveLocationSizeKey, 0f);
        return found;
    }

    public void SetActiveLocation(Guid locationId, float size)
    {
        _prefs.TrySetGuid(ActiveLocationIdKey, locationId);
        _prefs.SetFloat(ActiveLocationSizeKey, size);
    }
}

/// <summary>At the lobby start, after the map and its gestures: the camera jumps to the saved location.</summary>
public sealed class ActiveLocationRestorer : IVistasInitializable
{
    private readonly ActiveLocationModel _model;
    private readonly IVistasMapPresenter _presenter;

    public ActiveLocationRestorer(ActiveLocationModel model, IVistasMapPresenter presenter)
    {
        _model = model;
        _presenter = presenter;
    }

    public int InitializationOrder => 1;

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        if (!_model.TryGetActiveLocation(out var id, out var size)) return Task.CompletedTask;
        Log.Info($"ActiveLocationRestorer: looking at the saved location, id=\"{VistasIds.Text(id)}\", size=\"{size.ToString(System.Globalization.CultureInfo.InvariantCulture)}\"");
        Engine.Tasks.GameTask.Forget(_presenter.LookAtAsync(id, size, 0f));
        return Task.CompletedTask;
    }
}
