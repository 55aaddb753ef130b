/*
 * Checks the UI helpers that game screens build on: canvas coordinate conversion, camera
 * assignment, the full-screen fade, the tween effects and the title ribbon. Most tests start a
 * headless harness, build a few objects under the frame's canvas or instantiate a template through
 * a container, then step frames and read the components back. The ribbon test needs no harness,
 * because it only compares two freshly built object trees.
 */
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.Toolkit.Effects.Tweening;
using Bubbles.Toolkit.Effects.Tweening.Fade;
using Bubbles.UI;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Tests.UI;

public sealed class UiToolkitTests
{
    /// <summary>
    /// The node is parented to the frame's canvas, so anchors resolve against its 720 × 1280
    /// rectangle.
    /// </summary>
    private static RectTransform Node(GameUiHarness ui, string name) =>
        new SceneObject(name, ui.Frame.Canvas.Transform) { Layer = Canvas.UILayer }.AddComponent<RectTransform>();

    /// <summary>
    /// Anchored positions count from the canvas centre: x = 1 gives (1 − 0.5) × 720 = 360 and y = 0
    /// gives (0 − 0.5) × 1280 = -640. The first row's z of 7 shows that depth is dropped.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 7f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 360f, -640f)]
    [InlineData(0f, 1f, 0f, -360f, 640f)]
    public void ViewportToAnchoredPositionUsesTheCanvasOwnRectangle(float x, float y, float z, float ax, float ay)
    {
        using var ui = new GameUiHarness().Start();
        Assert.Equal(new Vector3(ax, ay, 0f), ui.Frame.Canvas.ViewportToAnchoredPosition(new Vector3(x, y, z)));
        Assert.Equal(new Vector3(ax, ay, 0f), ui.Frame.Canvas.ScreenToAnchoredPosition(new Vector3(x * 720f, y * 1280f, 0f)));
    }

    [Fact]
    public void TheCentreOfARectangleIsTheMidpointOfItsCorners()
    {
        using var ui = new GameUiHarness().Start();
        // With anchor and pivot both at the bottom-left, the corner lies at (10, 20), so the
        // centre is (10 + 50, 20 + 20) = (60, 40).
        var rect = Node(ui, "box").Place(new Vector2(0f, 0f), new Vector2(100f, 40f), new Vector2(10f, 20f), Vector2.Zero);
        Assert.Equal(new Vector3(60f, 40f, 0f), rect.GetCenterWorld());
    }

    [Fact]
    public void TheCanvasCameraAssignerHandsOverTheChosenCamera_AndRefusesOtherIds()
    {
        using var ui = new GameUiHarness().Start();
        var injector = ui.Host.Project.Container;
        // The id is set inside the factory because the assigner does its work during Instantiate;
        // setting it on the returned object would come too late for the checks below.
        SceneObject Make(string? id)
        {
            var template = new Template("canvas", () =>
            {
                var o = new SceneObject("canvas");
                o.AddComponent<RectTransform>();
                o.AddComponent<Canvas>();
                o.AddComponent<CanvasCameraAssigner>().CameraId = id;
                return o;
            });
            return template.Instantiate(null, injector);
        }
        Assert.Same(ui.Frame.Camera, Make("UI").GetComponent<Canvas>()!.WorldCamera);
        // The project has no "Main" camera: the canvas is cleared.
        Assert.Null(Make("Main").GetComponent<Canvas>()!.WorldCamera);
        // An unknown id also ends with no camera; the error naming the component and the id is
        // what reports the mistake.
        Assert.Null(Make("Other").GetComponent<Canvas>()!.WorldCamera);
        Assert.Contains(ui.Lines(LogLevel.Error), l => l.Contains("CanvasCameraAssigner") && l.Contains("Other"));
    }

    [Fact]
    public void ASecondFadeStartsFromTheColourTheFirstReached()
    {
        using var ui = new GameUiHarness().Start();
        var fade = ui.Host.Project.Container.Resolve<FadeEffectPresenter>();
        var view = ui.Host.Project.Container.Resolve<FadeEffectView>();
        // The task is kept and not awaited, since it advances only when the test steps frames.
        var into = fade.FadeInAsync();
        ui.Run(view.Duration * 0.5f);
        var midway = view.FillImage!.Color;
        // This guards the test itself: at either end of the fade, the comparison below would prove
        // nothing.
        Assert.InRange(midway.A, 0.05f, 0.95f);
        var back = fade.FadeOutAsync();
        ui.Step();
        // A fade-out that began from the full colour would jump above the midway alpha on its
        // first frame.
        Assert.True(view.FillImage.Color.A <= midway.A);
        Assert.True(view.FillImage.RaycastTarget);
        ui.Run(view.Duration + 0.1f);
        Assert.True(back.IsCompletedSuccessfully);
        Assert.Equal(0f, view.FillImage.Color.A, 3);
        // The image stops blocking input one frame after the fade-out task has completed, so the
        // check needs this step.
        ui.Step();
        Assert.False(view.FillImage.RaycastTarget);
        // The overtaken fade-in must end too, or a caller awaiting it would hang; whether it ends
        // as success or cancellation is left open.
        Assert.True(into.IsCompleted);
    }

    [Fact]
    public void UiTweenEffectsMoveAndFade_ThenRewind()
    {
        using var ui = new GameUiHarness().Start();
        var target = Node(ui, "target").Place(new Vector2(0.5f, 0.5f), new Vector2(100f, 100f));
        var image = target.SceneObject.AddComponent<Image>();
        var group = target.SceneObject.AddComponent<CanvasGroup>();
        var effects = new SceneObject("effects", ui.Frame.Canvas.Transform);
        var move = effects.AddComponent<MoveEffectRectTransform>();
        move.Target = target;
        move.From = new Vector3(-50f, 0f, 0f);
        move.To = new Vector3(120f, 30f, 0f);
        move.SetDurationInSeconds(0.5f);
        var fadeGroup = effects.AddComponent<CanvasGroupFadeEffect>();
        fadeGroup.Target = group;
        fadeGroup.AlphaFrom = 1f;
        fadeGroup.AlphaTo = 0.2f;
        fadeGroup.SetDurationInSeconds(0.5f);
        var fadeImage = effects.AddComponent<ImageFadeEffect>();
        fadeImage.Target = image;
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        fadeImage.AlphaFrom = 1f;
        fadeImage.AlphaTo = 0f;
        // This effect keeps its end value, while the other two go back to their From values on
        // completion.
        fadeImage.RewindOnComplete = false;
        fadeImage.SetDurationInSeconds(0.5f);
        move.Play();
        fadeGroup.Play();
        fadeImage.Play();
        // Play applies From at once, before any frame has run.
        Assert.Equal(new Vector2(-50f, 0f), target.LocalPosition);
        ui.Run(0.25f);
        Assert.InRange(target.AnchoredPosition.X, 0f, 120f);
        Assert.InRange(group.Alpha, 0.2f, 1f);
        ui.Run(0.4f);
        // The rewind goes to From, (-50, 0), not to the centre where the target stood before Play.
        // The 0.25 s and 0.4 s runs together outlast the 0.5 s effects.
        Assert.Equal(new Vector2(-50f, 0f), target.LocalPosition);
        Assert.Equal(1f, group.Alpha);
        // Only alpha is animated, so the red, green and blue set before Play survive.
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), image.Color);
    }

    [Fact]
    public void TheCameraInstallerBindsTheMainCameraAndItsModel_AndTheMainAssignerHandsItToItsCanvas()
    {
        using var ui = new GameUiHarness().Start();
        var main = new SceneObject("Main Camera").AddComponent<Camera>();
        // Declared after the harness, so it is disposed before the project container that it is a
        // child of.
        using var scene = ui.Host.Project.Container.CreateChild("scene");
        scene.Install(new CameraInstaller(main));
        scene.Build();
        Assert.Same(main, scene.Resolve<CameraModel>().Main);
        // Instantiating with the scene container is essential: the main camera is bound there and
        // not in the project.
        var canvas = new Template("canvas", () =>
        {
            var o = new SceneObject("canvas");
            o.AddComponent<RectTransform>();
            o.AddComponent<Canvas>();
            o.AddComponent<MainCameraIntoCanvasAssigner>();
            return o;
        }).Instantiate(null, scene).GetComponent<Canvas>()!;
        Assert.Same(main, canvas.WorldCamera);
    }
}

/// <summary>A popup's ribbon and a hand-built window's ribbon are one look; only the width follows the card.</summary>
public sealed class TitleRibbonTests
{
    private sealed class Popup : BaseWindow { }

    /// <summary>
    /// Puts the compared look into one string, so a failure shows which property differs. The
    /// ribbon's width is left out and only its height is read, because the width follows the card.
    /// </summary>
    private static string Look(Label title)
    {
        var ribbon = title.Transform.Parent!.SceneObject;
        var image = ribbon.GetComponent<Image>()!;
        var rect = ribbon.GetComponent<RectTransform>()!;
        var label = title.Rect!;
        return $"{ribbon.Name} height={rect.SizeDelta.Y} at={rect.AnchoredPosition} anchor={rect.AnchorMin}/{rect.AnchorMax} pivot={rect.Pivot} " +
            $"colours={image.GradientTop}/{image.Color}/{image.CornerRadius} shadow={image.ShadowSoftness}/{image.ShadowOffset} border={image.BorderWidth}/{image.BorderColor} " +
            $"title={title.FontSize}/{title.Bold}/{title.WordWrap}/{title.ShadowDistance} inset={label.SizeDelta}/{label.AnchoredPosition}";
    }

    [Fact]
    public void APopupAndATitledCardDrawTheSameRibbon()
    {
        // The popup derives its ribbon width from the card, 520 for a card of 600, while the
        // hand-built card is given 520 directly.
        var popup = PopupBuilder.Build<Popup>("RibbonPopup", "Well done!", "Body", cardWidth: 600f);
        var window = new SceneObject("RibbonWindow") { Layer = Canvas.UILayer };
        window.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(600f, 400f));
        var (_, title) = UiKit.TitledCard(window.Transform, "Windows", 520f);

        Assert.Equal(Look(popup.Title), Look(title));
        Assert.Equal(520f, popup.Title.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.SizeDelta.X);
    }
}
