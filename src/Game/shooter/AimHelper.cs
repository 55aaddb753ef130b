using System.Numerics;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>The parent of the aim visuals; the shooter sets it to its view's container when it initialises.</summary>
public sealed class AimHelperContainerModel
{
    public Transform? AimContainer { get; set; }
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
