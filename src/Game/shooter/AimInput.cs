using System.Numerics;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>The parent of the aim visuals; the shooter sets it to its view's container when it initialises.</summary>
public sealed class AimHelperContainerModel
{
    public Transform? AimContainer { get; set; }
}

/// <summary>The current aim heading, a unit vector; (0, 0) until first written.</summary>
public interface IAimHeadingProvider
{
    Vector2 Heading { get; set; }
}

public sealed class AimHeadingProvider : IAimHeadingProvider
{
    public Vector2 Heading { get; set; }
}

public interface IAimOriginProvider
{
    /// <summary>World position of the shooter's front bubble.</summary>
    Vector2 GetAimPosition();

    /// <summary>A point local to the front bubble, in world space.</summary>
    Vector2 GetAimTransformPoint(Vector2 position);
}

public sealed class AimOriginProvider : IAimOriginProvider
{
    private readonly IBubbleShooterView _shooterView;

    public AimOriginProvider(IBubbleShooterView shooterView) => _shooterView = shooterView;

    public Vector2 GetAimPosition()
    {
        var p = _shooterView.FrontBubbleTransform.Position;
        return new Vector2(p.X, p.Y);
    }

    public Vector2 GetAimTransformPoint(Vector2 position)
    {
        var p = _shooterView.FrontBubbleTransform.TransformPoint(new Vector3(position, 0f));
        return new Vector2(p.X, p.Y);
    }
}

public sealed class AimConfig
{
    /// <summary>Length of the limiter's probe, in the front bubble's local units.</summary>
    public int AimDistance { get; } = 30;

    /// <summary>Degrees; flatter headings are refused while reflections are off.</summary>
    public int AimAllowedAngle { get; } = 125;
}

/// <summary>The bubble types whose aim may not bounce off the walls.</summary>
public sealed class AimReflectionConfig
{
    public IReadOnlyList<GridItemType> ReflectionRestrictedList { get; } = new GridItemTypeList(GridItemType.ColumnBlastBooster);

    public bool IsReflectionRestricted(GridItemType type)
    {
        foreach (var restricted in ReflectionRestrictedList)
            if (restricted == type) return true;
        return false;
    }
}

public sealed class AimLimiterModel
{
    /// <summary>-1: unlimited reflections; 0: none, and flat headings are refused. Off until the first front bubble is known.</summary>
    public int ReflectionsAmount { get; set; }

    public bool IsAimingLimited => ReflectionsAmount == 0;

    public void SetReflectionModeEnabled(bool enabled) => ReflectionsAmount = enabled ? -1 : 0;
}

public interface IAimLimiter
{
    /// <summary>True when aiming along the unit <paramref name="heading"/> is not allowed.</summary>
    bool IsLimited(Vector2 heading);
}

/// <summary>Turns reflections off for the types that must fly straight, and then refuses headings that are too flat.</summary>
public sealed class AimLimiter : IInitializable, IDisposable, IAimLimiter
{
    private readonly IBubbleShooterView _shooterView;
    private readonly AimReflectionConfig _reflectionConfig;
    private readonly AimConfig _aimConfig;
    private readonly AimLimiterModel _model;
    private readonly MessageDispatcher _dispatcher;
    private readonly MessageHandler _onChangedShooterBubble;

    public AimLimiter(IBubbleShooterView shooterView, AimReflectionConfig reflectionConfig, AimConfig aimConfig,
        AimLimiterModel model, MessageDispatcher dispatcher)
    {
        _shooterView = shooterView;
        _reflectionConfig = reflectionConfig;
        _aimConfig = aimConfig;
        _model = model;
        _dispatcher = dispatcher;
        _onChangedShooterBubble = OnChangedShooterBubble;
    }

    public void Initialize() => _dispatcher.AddListener(ShooterMessages.ChangedShooterBubble, _onChangedShooterBubble, immediate: true);

    public void Dispose() => _dispatcher.RemoveListener(ShooterMessages.ChangedShooterBubble, _onChangedShooterBubble, immediate: true);

    public bool IsLimited(Vector2 heading)
    {
        if (_model.ReflectionsAmount != 0) return false;
        var front = _shooterView.FrontBubbleTransform;
        var probe = front.TransformPoint(new Vector3(heading * _aimConfig.AimDistance, 0f));
        var shooter = front.Position;
        // The angle is taken between the probe's end and the shooter as seen from a point on the world's x axis.
        // That point sits straight above the shooter, so moving the scene sideways does not tilt the allowed range.
        var origin = new Vector2(shooter.X, 0f);
        var a = new Vector2(probe.X, probe.Y) - origin;
        var b = new Vector2(shooter.X, shooter.Y) - origin;
        return Angle(a, b) < _aimConfig.AimAllowedAngle;
    }

    internal static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }

    private void OnChangedShooterBubble(IMessage message)
    {
        if (message.Data is not IChangedShooterBubblePayload payload) return;
        var restricted = payload.FrontBubbleType is { } type && _reflectionConfig.IsReflectionRestricted(type);
        _model.ReflectionsAmount = restricted ? 0 : -1;
    }
}

/// <summary>The template of the aim panel.</summary>
public sealed class AimHelperSettings
{
    public AimHelperSettings(Template aimHelperViewPrefabReference) => AimHelperViewPrefabReference = aimHelperViewPrefabReference;

    public Template AimHelperViewPrefabReference { get; }
}

/// <summary>The aim panel: the area, centred on its object, in which a press aims.</summary>
public sealed class AimHelperView : Component
{
    /// <summary>Width and height in the object's local units.</summary>
    public Vector2 Size { get; set; } = new(10f, 16f);

    /// <summary>Bottom-left, top-left, top-right, bottom-right, in world space.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException($"AimHelperView: corners need four entries, length=\"{corners.Length}\"", nameof(corners));
        var h = Size * 0.5f;
        var t = Transform;
        corners[0] = t.TransformPoint(new Vector3(-h.X, -h.Y, 0f));
        corners[1] = t.TransformPoint(new Vector3(-h.X, h.Y, 0f));
        corners[2] = t.TransformPoint(new Vector3(h.X, h.Y, 0f));
        corners[3] = t.TransformPoint(new Vector3(h.X, -h.Y, 0f));
    }

    public sealed class Factory : PlaceholderFactory<AimHelperView>
    {
    }
}

/// <summary>
/// Turns the pointer into aim events, once per frame: a press inside the aim panel along an allowed heading aims;
/// releasing it fires; leaving the panel or the allowed headings while pressing ends the gesture without a shot.
/// </summary>
public sealed class AimHelper : ITickable, ILevelInitializable
{
    private readonly AimHelperContainerModel _containerModel;
    private readonly IFactory<AimHelperView> _viewFactory;
    private readonly Camera _camera;
    private readonly BubbleShooterInteractionModel _interactionModel;
    private readonly IAimLimiter _limiter;
    private readonly IAimOriginProvider _originProvider;
    private readonly IAimHeadingProvider _headingProvider;
    private readonly IUiPointerBlocker? _pointerBlocker;
    private readonly Vector3[] _corners = new Vector3[4];
    private AimHelperView? _view;
    private bool _initialized;
    private bool _wasAimingBefore;

    public AimHelper(AimHelperContainerModel containerModel, IFactory<AimHelperView> viewFactory,
        [Inject(Id = CanvasExtensions.MainCameraName)] Camera camera, BubbleShooterInteractionModel interactionModel,
        IAimLimiter limiter, IAimOriginProvider originProvider, IAimHeadingProvider headingProvider,
        [InjectOptional] IUiPointerBlocker? pointerBlocker = null)
    {
        _containerModel = containerModel;
        _viewFactory = viewFactory;
        _camera = camera;
        _interactionModel = interactionModel;
        _limiter = limiter;
        _originProvider = originProvider;
        _headingProvider = headingProvider;
        _pointerBlocker = pointerBlocker;
    }

    /// <summary>A press on a window or panel of the UI frame is the UI's, never an aim.</summary>
    private static bool OverBlockingUi() => Engine.UI.UIEventSystem.For(Engine.Scenes.World.Current)?.BlocksPointer ?? false;

    public event Action? AimingStarted;
    public event Action<Vector2>? Moved;
    public event Action? AimingFinished;
    public event Action? Fired;

    /// <summary>The aim panel, made at initialisation.</summary>
    public AimHelperView? View => _view;

    public void Initialize()
    {
        _initialized = true;
        _view = _viewFactory.Create();
        var container = _containerModel.AimContainer;
        if (container == null)
        {
            Log.Warning("AimHelper: no aim container, the aim panel stays where it was made");
            return;
        }
        _view.Transform.SetParent(container, worldPositionStays: false);
        _view.Transform.LocalScale = Vector3.One;
    }

    public void StopAiming() => AimingFinished?.Invoke();

    public void Fire() => Fired?.Invoke();

    public void Tick()
    {
        if (!_initialized || _view == null || !_interactionModel.AimingAllowed) return;
        var input = GameInput.Instance;
        var pressed = input.GetMouseButton(0) || IsSingleTouchDown(input);
        var pointer = input.MousePosition;
        if (pressed && ((_pointerBlocker != null && _pointerBlocker.BlocksPointerAt(pointer)) || OverBlockingUi())) return;

        var world3 = _camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 0f));
        var world = new Vector2(world3.X, world3.Y);
        _view.GetWorldCorners(_corners);
        var min = _corners[0];
        var max = _corners[2];
        var inside = world.X >= min.X && world.X <= max.X && world.Y >= min.Y && world.Y <= max.Y;

        var heading = Normalized(world - _originProvider.GetAimPosition());
        _headingProvider.Heading = heading;
        var active = pressed && inside && !_limiter.IsLimited(heading);

        // The state moves on before the events: a failing listener must not make the next frame fire again.
        var wasAiming = _wasAimingBefore;
        _wasAimingBefore = active;
        if (active)
        {
            if (!wasAiming) AimingStarted?.Invoke();
            Moved?.Invoke(world);
        }
        else if (wasAiming)
        {
            AimingFinished?.Invoke();
            if (!pressed) Fired?.Invoke();
        }
    }

    // A lifted finger is still reported in the frame it ends; it no longer presses.
    private static bool IsSingleTouchDown(IGameInput input)
    {
        if (input.TouchCount != 1) return false;
        var phase = input.GetTouch(0).Phase;
        return phase != TouchPhase.Ended && phase != TouchPhase.Canceled;
    }

    private static Vector2 Normalized(Vector2 v)
    {
        var length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }
}
