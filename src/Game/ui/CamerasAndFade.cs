using Engine.Container;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Bubbles.UI;

public static class CameraConfig
{
    public const string MainCameraId = "Main";
    public const string UICameraId = "UI";
}

/// <summary>Binds a scene's world camera under "Main", and the model the shooter and aiming reach it through.</summary>
public sealed class CameraInstaller : Installer
{
    private readonly Camera _mainCamera;

    public CameraInstaller(Camera mainCamera) => _mainCamera = mainCamera ?? throw new ArgumentNullException(nameof(mainCamera));

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<Camera>().WithId(CameraConfig.MainCameraId).FromInstance(_mainCamera);
        container.Bind<CameraModel>().AsSingle();
    }
}

public sealed class CameraModel
{
    private readonly Camera _mainCamera;

    public CameraModel([Inject(Id = CameraConfig.MainCameraId)] Camera mainCamera) => _mainCamera = mainCamera;

    public Camera Main => _mainCamera;
}

/// <summary>Hands the "Main" or the "UI" camera to the canvas on its object when it is created.</summary>
public sealed class CanvasCameraAssigner : Engine.Scenes.Component
{
    private Camera? _mainCamera;
    private Camera? _uiCamera;

    public string? CameraId { get; set; }

    [Inject]
    public void Construct([InjectOptional(Id = CameraConfig.UICameraId)] Camera? uiCamera, [InjectOptional(Id = CameraConfig.MainCameraId)] Camera? mainCamera)
    {
        _uiCamera = uiCamera;
        _mainCamera = mainCamera;
    }

    protected override void Awake()
    {
        var camera = CameraId switch
        {
            CameraConfig.MainCameraId => _mainCamera,
            CameraConfig.UICameraId => _uiCamera,
            _ => throw new ArgumentOutOfRangeException(nameof(CameraId), CameraId, "CanvasCameraAssigner: the camera id must be \"Main\" or \"UI\""),
        };
        var canvas = GetComponent<Canvas>() ?? throw new InvalidOperationException("CanvasCameraAssigner: no canvas on the object");
        canvas.WorldCamera = camera;
    }
}

/// <summary>Hands the scene's "Main" camera to the canvas on its object when it is injected.</summary>
public sealed class MainCameraIntoCanvasAssigner : Engine.Scenes.Component
{
    [Inject]
    public void Construct([Inject(Id = CameraConfig.MainCameraId)] Camera mainCamera)
    {
        var canvas = GetComponent<Canvas>() ?? throw new InvalidOperationException("MainCameraIntoCanvasAssigner: no canvas on the object");
        canvas.WorldCamera = mainCamera;
    }
}

/// <summary>A full-screen image that fades the screen to black and back; it takes touches only while it shows.</summary>
public sealed class FadeEffectView : Engine.Scenes.Component
{
    public Image? FillImage { get; set; }
    public float Duration { get; set; } = 0.35f;

    protected override void LateUpdate()
    {
        if (FillImage != null) FillImage.RaycastTarget = FillImage.Color.A > 0.01f;
    }
}

public sealed class FadeEffectPresenter
{
    private readonly FadeEffectView _fadeEffectView;

    public FadeEffectPresenter(FadeEffectView fadeEffectView) => _fadeEffectView = fadeEffectView;

    /// <summary>To opaque black, easing in; starts from whatever colour the image has now.</summary>
    public Task FadeInAsync() => FadeTo(new Color(0f, 0f, 0f, 1f), Ease.InQuad);

    /// <summary>To transparent black, easing out.</summary>
    public Task FadeOutAsync() => FadeTo(new Color(0f, 0f, 0f, 0f), Ease.OutQuad);

    private Task FadeTo(Color end, Ease ease)
    {
        var image = _fadeEffectView.FillImage ?? throw new InvalidOperationException("FadeEffectPresenter: the fade view has no image");
        image.RaycastTarget = true;
        // A fade started over a running one takes over from the colour reached so far.
        Tweens.KillTarget(image);
        var tween = Tweens.To(() => image.Color, c => image.Color = c, end, _fadeEffectView.Duration).SetEase(ease).SetTarget(image);
        return Tweens.AwaitCompletion(tween);
    }
}
