/*
 * Drives the UI frame without a real window, through UiHarness, and checks window history,
 * transitions, keys, pointer blocking, panels and drawing. Every test builds its own harness; all
 * but the camera test then register screens with the Window and Panel helpers and address them by
 * id, so registration has to come before opening. Results are read as state, as recorded events or
 * as the text tree from UiPicture. Opening and closing change the state at once, while keys, taps
 * and drawing need frames, which the harness steps.
 */
using System.Numerics;
using Engine.Input;
using Engine.Scenes;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// Disposing a harness clears the static TweenRunner.Default. Tests in one xUnit collection run one
/// after another, so no test of this collection clears another's tweens midway.
/// </summary>
[Collection(DefaultRunnerCollection.Name)]
public sealed class UIFrameTests
{
    private sealed class TestWindow : WindowController
    {
        public Button? Ok { get; set; }
        public List<string> Hooks { get; } = new();
        /// <summary>
        /// Null for a window built without withOk, which then has no button for Return to press.
        /// </summary>
        public override Button? DefaultButton => Ok;
        protected override void AddListeners() => Hooks.Add("add");
        protected override void RemoveListeners() => Hooks.Add("remove");
        protected override void OnPropertiesSet() => Hooks.Add("properties");
        protected override void WhileHiding() => Hooks.Add("hiding");
    }

    private sealed class TestPanel : PanelController { }

    /// <summary>Finishes only when told, so a test sees the screen mid-transition.</summary>
    private sealed class HeldTransition : ScreenTransition
    {
        public Action? Pending { get; private set; }
        public int Stops { get; private set; }
        public override void Animate(Transform target, Action callWhenFinished) => Pending = callWhenFinished;
        /// <summary>
        /// Drops the callback without invoking it, so a stopped transition does not report an end.
        /// </summary>
        public override void Stop(Transform target) { Pending = null; Stops++; }
        /// <summary>
        /// Pending is cleared before the call, so a callback that starts a new animation keeps its
        /// own Pending. With nothing pending this does nothing.
        /// </summary>
        public void Finish() { var p = Pending; Pending = null; p?.Invoke(); }
    }

    /// <summary>
    /// Builds a 400 × 300 window at the canvas centre and registers it under its own object name.
    /// The object starts without a parent; the frame places it in a layer, and it stays inactive
    /// until opened.
    /// </summary>
    private static TestWindow Window(UiHarness ui, string id, bool withOk = false)
    {
        var o = new SceneObject(id) { Layer = Canvas.UILayer };
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
        o.AddComponent<Image>();
        var window = o.AddComponent<TestWindow>();
        if (withOk)
        {
            var ok = ui.Node("ok", o.Transform).Place(new Vector2(0.5f, 0f), new Vector2(200, 80), new Vector2(0, 20));
            ok.SceneObject.AddComponent<Image>();
            window.Ok = ok.SceneObject.AddComponent<Button>();
        }
        ui.Frame.RegisterScreen(id, window, o.Transform);
        return window;
    }

    private static TestPanel Panel(UiHarness ui, string id)
    {
        var o = new SceneObject(id) { Layer = Canvas.UILayer };
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(700, 100));
        var panel = o.AddComponent<TestPanel>();
        ui.Frame.RegisterScreen(id, panel, o.Transform);
        return panel;
    }

    /// <summary>
    /// The registration order (Offer, Shop, Info) differs from the opening order (Info, Offer,
    /// Shop), so the expected tree can only come from the opening order.
    /// </summary>
    [Fact]
    public void WindowsStackInAHistory_TheBackdropLiesUnderTheTopPopup_AndClosingHandsCurrentBack()
    {
        using var ui = new UiHarness();
        Window(ui, "Offer");
        Window(ui, "Shop");
        Window(ui, "Info");
        ui.Frame.OpenWindow("Info", new WindowProperties { IsPopup = false });
        ui.Frame.OpenWindow("Offer");
        ui.Frame.OpenWindow("Shop");
        ui.Run(0.5f);
        Assert.Equal("Shop", ui.Frame.CurrentWindowId);
        // Children are listed in sibling order, and the backdrop sits directly before the top
        // popup, above everything opened earlier.
        Assert.Equal("""
            WindowLayer
              Info
              Offer
              Backdrop
              Shop
            """, UiPicture.Of(ui.Frame.WindowLayer.Transform, withRects: false));

        ui.Frame.CloseWindow("Shop");
        ui.Step();
        Assert.Equal("Offer", ui.Frame.CurrentWindowId);
        Assert.Equal("""
            WindowLayer
              Info
              Backdrop
              Offer
            """, UiPicture.Of(ui.Frame.WindowLayer.Transform, withRects: false));
        ui.Frame.CloseCurrentWindow();
        Assert.Equal("Info", ui.Frame.CurrentWindowId);
        // Info was opened with IsPopup false, so no backdrop is needed. UiPicture skips inactive
        // objects, which is why a hidden backdrop and closed windows leave no line.
        Assert.Equal("""
            WindowLayer
              Info
            """, UiPicture.Of(ui.Frame.WindowLayer.Transform, withRects: false));
    }

    [Fact]
    public void AScreenGoesThroughItsHooksInOrder_AndItsTransitionsReportTheirEnds()
    {
        using var ui = new UiHarness();
        var window = Window(ui, "Popup");
        // Two separate transitions let the test end the way in and the way out independently.
        var into = window.SceneObject.AddComponent<HeldTransition>();
        var outOf = window.SceneObject.AddComponent<HeldTransition>();
        window.InTransition = into;
        window.OutTransition = outOf;
        var ends = new List<string>();
        window.InTransitionFinished += s => ends.Add("in " + s.ScreenId);
        window.OutTransitionFinished += s => ends.Add("out " + s.ScreenId);

        Assert.False(window.SceneObject.ActiveSelf);
        ui.Frame.OpenWindow("Popup");
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Empty(ends);
        into.Finish();
        ui.Frame.CloseWindow("Popup");
        // The window stays active while its out-transition is pending; only the finished callback
        // deactivates it.
        Assert.True(window.SceneObject.ActiveSelf);
        outOf.Finish();
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Equal(["in Popup", "out Popup"], ends);

        // Closed without its transition, and before the in-transition ended: the in end never comes.
        ui.Frame.OpenWindow("Popup");
        ui.Frame.CloseWindow("Popup", animate: false);
        // Finish was not called in this second round, so a null Pending shows that closing stopped
        // the in-transition.
        Assert.Null(into.Pending);
        Assert.False(window.SceneObject.ActiveSelf);
        Assert.Equal(["in Popup", "out Popup", "out Popup"], ends);

        SceneObject.Destroy(window.SceneObject);
        ui.Step();
        // Two open and close rounds give two pairs of properties and hiding, whether animated or
        // not, while the listeners are added once and removed once, on destruction.
        Assert.Equal(["add", "properties", "hiding", "properties", "hiding", "remove"], window.Hooks);
        Assert.False(ui.Frame.WindowLayer.IsRegistered("Popup"));
    }

    [Fact]
    public void ASecondRegistrationOfAnIdFails()
    {
        using var ui = new UiHarness();
        Window(ui, "Same");
        var e = Assert.Throws<ArgumentException>(() => Window(ui, "Same"));
        Assert.Contains("id=\"Same\"", e.Message);
        // Windows and panels share one set of ids, so a panel cannot take a window's id either.
        Assert.Throws<ArgumentException>(() => Panel(ui, "Same"));
    }

    [Fact]
    public void EscapeClosesTheTopPopupWhereAllowed_AndReturnPressesItsDefaultButton()
    {
        using var ui = new UiHarness();
        var under = Window(ui, "Under", withOk: true);
        var top = Window(ui, "Top", withOk: true);
        var presses = new List<string>();
        under.Ok!.Clicked += () => presses.Add("under");
        top.Ok!.Clicked += () => presses.Add("top");
        var requests = new List<string>();
        ui.Frame.ScreenCloseRequested += s => requests.Add(s.ScreenId);
        ui.Frame.OpenWindow("Under");
        // Top refuses Escape, while Under is opened with default properties and accepts it.
        ui.Frame.OpenWindow("Top", new WindowProperties { CloseOnEscape = false });

        ui.Key(KeyCode.Return);
        ui.Key(KeyCode.Escape);
        Assert.Equal(["top"], presses);
        Assert.True(ui.Frame.IsWindowOpen("Top"));
        // An Escape that is not allowed raises no close request at all.
        Assert.Empty(requests);

        ui.Frame.CloseWindow("Top");
        ui.Key(KeyCode.Escape);
        // Only Under is listed: closing Top from code raised no request, the Escape did.
        Assert.Equal(["Under"], requests);
        Assert.False(ui.Frame.IsWindowOpen("Under"));
        // With no window open, Return finds no default button and the list of presses stays as it
        // was.
        ui.Key(KeyCode.Return);
        Assert.Equal(["top"], presses);
    }

    [Fact]
    public void APressOnAPopupNeverReachesWhatLiesBelow()
    {
        using var ui = new UiHarness();
        var under = Window(ui, "Under", withOk: true);
        var underClicks = 0;
        under.Ok!.Clicked += () => underClicks++;
        Window(ui, "Top");
        ui.Frame.OpenWindow("Under", new WindowProperties { IsPopup = false });
        ui.Run(0.2f);
        // The button of the lower window, at the bottom of the 400 × 300 window in the middle.
        ui.Tap(360, 640 + 150 - 60);
        // This first click proves that the point hits the button, so an unchanged count later
        // means blocked, not missed. The window's bottom edge is at y 790; 20 of offset and half
        // the button's height of 80 give 730.
        Assert.Equal(1, underClicks);

        ui.Frame.OpenWindow("Top");
        ui.Step();
        // The first tap lands on Top, which covers the button. The second is outside both windows,
        // which span x 160 to 560 and y 490 to 790, so only the backdrop can stop it.
        ui.Tap(360, 640 + 150 - 60);
        ui.Tap(20, 20);
        Assert.Equal(1, underClicks);
        Assert.True(ui.Events.IsPointerOverBlockingElement(new Vector2(20, 20)));
    }

    [Fact]
    public void PanelsShowInTheLayerOfTheirPriority_AndHideAllHidesEverything()
    {
        using var ui = new UiHarness();
        var panel = Panel(ui, "TopPanel");
        Window(ui, "Popup");
        ui.Frame.ShowPanel("TopPanel");
        Assert.Equal("Panels", panel.Transform.Parent!.SceneObject.Name);
        // Showing an open panel with another priority moves it to that priority's layer and keeps
        // it open.
        ui.Frame.ShowPanel("TopPanel", priority: PanelPriority.Tutorial);
        Assert.Equal("TutorialPanels", panel.Transform.Parent!.SceneObject.Name);
        Assert.True(ui.Frame.IsPanelOpen("TopPanel"));
        ui.Frame.OpenWindow("Popup");

        ui.Frame.HideAll();
        Assert.False(ui.Frame.IsPanelOpen("TopPanel"));
        Assert.False(ui.Frame.IsWindowOpen("Popup"));
        Assert.Null(ui.Frame.CurrentWindowId);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheUICanvasDrawsOnlyOnTheUICamera()
    {
        using var ui = new UiHarness();
        // A second camera on the same screen would draw the panel a second time if it did not
        // leave out the UI layer.
        var main = new SceneObject("Main Camera", ui.Host.World.PersistentScene).AddComponent<Engine.Rendering.Camera>();
        main.Screen = ui.Screen;
        ui.Node("panel").Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        ui.Step();
        var rects = 0;
        foreach (ref readonly var c in ui.List.Commands)
            if (c.Kind == Engine.Rendering.DrawKind.Rect && c.Size == new Vector2(100, 100))
            {
                rects++;
                // A centred 100 × 100 panel on 720 × 1280 has its corner at (720 - 100) / 2 = 310
                // and (1280 - 100) / 2 = 590.
                Assert.Equal(new Vector2(310, 590), c.Position);
            }
        Assert.Equal(1, rects);
    }
}
