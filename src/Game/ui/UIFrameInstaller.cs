using Engine.Container;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Bubbles.Analytics;
using Engine.UI;

namespace Bubbles.UI;

/// <summary>
/// The app-wide UI: the one UI frame, its camera under "UI", its event system, the screen repository and the
/// full-screen fade (drawn over every layer).
/// </summary>
public sealed class UIFrameInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        new SignalBusInstaller().InstallBindings(container);
        // The popups report through it; the analytics pipeline subscribes when it is there.
        container.DeclareSignal<SendAnalyticsSignal>().OptionalSubscriber();
        PopupEventBuilder.PopupTypeOf = id => ScreenTypes.GetPopupType(id).ToString();
        container.Bind<UIFrame>().FromMethod(c =>
        {
            // Popups size themselves to their text before it is first drawn: measure it as it will be drawn.
            if (c.TryResolve<ITextMeasurer>() is { } measurer) Label.DefaultMeasurer = measurer;
            return UIFrame.Create(c.Resolve<World>(), c.Resolve<InputState>(), c.Resolve<IScreen>());
        }).AsSingle().NonLazy();
        container.Bind<Camera>().WithId(CameraConfig.UICameraId).FromMethod(c => c.Resolve<UIFrame>().Camera).AsSingle();
        container.Bind<UIEventSystem>().FromMethod(c => c.Resolve<UIFrame>().Events!).AsSingle();
        container.Bind<UIFrameRepository>().AsSingle();
        container.Bind<FadeEffectView>().FromMethod(c => CreateFadeView(c.Resolve<UIFrame>())).AsSingle();
        container.Bind<FadeEffectPresenter>().AsSingle();
    }

    public static FadeEffectView CreateFadeView(UIFrame frame)
    {
        var rect = UiKit.Node(frame.Canvas.Transform, "FadeEffect");
        rect.Stretch();
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = new Color(0f, 0f, 0f, 0f);
        image.RaycastTarget = false;
        var view = rect.SceneObject.AddComponent<FadeEffectView>();
        view.FillImage = image;
        return view;
    }
}

/// <summary>Answers the game's pointer readers: true over any blocking element of the UI frame's canvases.</summary>
public sealed class UIFramePointerBlocker : Bubbles.Toolkit.IUiPointerBlocker
{
    private readonly UIEventSystem _events;

    public UIFramePointerBlocker(UIEventSystem events) => _events = events;

    public bool BlocksPointerAt(System.Numerics.Vector3 screenPosition) =>
        _events.IsPointerOverBlockingElement(new System.Numerics.Vector2(screenPosition.X, screenPosition.Y));
}
