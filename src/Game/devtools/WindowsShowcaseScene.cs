using System.Globalization;
using System.Numerics;
using Bubbles.Analytics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.DevTools;

/// <summary>The sample popup of the windows showcase.</summary>
public sealed class SamplePopup : BaseWindow { }

/// <summary>Opens the sample popup with a chosen motion and reports it like every popup of the game.</summary>
public sealed class SamplePopupPresenter : BaseWindowPresenter<SamplePopup>
{
    public SamplePopupPresenter(UIFrame uiFrame, SignalBus signalBus) : base(uiFrame, signalBus, WindowsShowcaseScene.PopupId) { }

    public bool Open(PopupMotion motion)
    {
        var view = UIFrame.GetWindow<SamplePopup>(includeInactive: true);
        if (view != null && !IsWindowOpen)
        {
            foreach (var t in view.SceneObject.GetComponents<ScreenTransition>()) t.Destroy();
            view.InTransition = view.OutTransition = null;
            PopupBuilder.AddMotion(view, motion);
        }
        return TryOpenWindow(null, PopupOpeningTrigger.Unknown);
    }
}

/// <summary>The showcase's window: buttons for each popup motion and one of each control.</summary>
public sealed class SampleWindow : WindowController
{
    public Dictionary<PopupMotion, Button> MotionButtons { get; } = new();
    public Button? PanelButton { get; set; }
    public Slider? Progress { get; set; }
}

/// <summary>A panel of counters along the top.</summary>
public sealed class CountersPanel : PanelController { }

/// <summary>
/// A development scene for the UI: a sample window at the bottom with a button per popup motion (scale and four
/// slides) and a toggle group, a slider, a progress bar and a text field; a counters panel at the top; and between
/// them a piece of world that logs every press that reaches it, so it shows that the UI keeps its presses.
/// </summary>
public static class WindowsShowcaseScene
{
    public const string SceneName = "Windows";
    public const int BuildIndex = 103;
    public const string WindowId = "SampleWindow";
    public const string PopupId = "SamplePopup";
    public const string PanelId = "CountersPanel";

    public static void Register(Engine.Hosting.EngineHost host)
    {
        host.Project.Scenes.Register(SceneName, () => new Installer[] { new UIFrameScreensInstaller(Templates()) });
        host.Scenes.RegisterScene(SceneName, BuildIndex, Build);
    }

    public static IReadOnlyList<Template> Templates() =>
    [
        new Template(WindowId, BuildWindow),
        new Template(PopupId, () => PopupBuilder.Build<SamplePopup>(PopupId, "Well done!",
            "A popup drawn from code: a card, a ribbon, a <color=#E5484D><b>soft shadow</b></color> and two buttons. Escape closes it, Return presses OK.",
            "OK", null).Root),
        new Template(PanelId, BuildPanel),
    ];

    private static void Build(Scene scene, ISceneContainer container)
    {
        var camera = new SceneObject("Main Camera", scene).AddComponent<Camera>();
        camera.Name = "Main";
        camera.OrthographicSize = 6.4f;
        camera.BackgroundColor = Color.FromHex("#141A2E");
        var backdrop = new SceneObject("Backdrop", scene).AddComponent<SpriteRenderer>();
        backdrop.Sprite = Grid.Views.BubbleArt.Gradient("windows_backdrop", Color.FromHex("#3A5BA8"), Color.FromHex("#22356E"), Color.FromHex("#101A3A"));
        backdrop.Size = new Vector2(7.2f, 12.8f);
        backdrop.SortingLayerName = "Background";
        var colors = new[] { "#FF5A6E", "#FFC93C", "#4FD17A", "#3D7BFF", "#B46BFF" };
        for (var i = 0; i < colors.Length; i++)
        {
            var bubble = new SceneObject($"Bubble{i}", scene).AddComponent<SpriteRenderer>();
            bubble.Sprite = SpritePainter.Bubble($"windows_bubble_{i}", 96, Color.FromHex(colors[i]));
            bubble.Size = new Vector2(0.9f, 0.9f);
            bubble.Transform.Position = new Vector3(-2.4f + i * 1.2f, 3.3f + (i % 2) * 0.55f, 0f);
        }
        var director = new SceneObject("WindowsShowcase", scene).AddComponent<WindowsShowcaseDirector>();
        container.Injector.Inject(director);
    }

    private static SceneObject BuildWindow()
    {
        var root = new SceneObject(WindowId) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(680f, 800f), new Vector2(0f, 24f));
        var window = root.AddComponent<SampleWindow>();
        var card = UiKit.Panel(root.Transform, "Card", UiStyle.CardTop, UiStyle.CardBottom);
        card.BorderColor = Color.White;
        card.BorderWidth = 4f;
        card.Rect!.Stretch();
        var ribbon = UiKit.Panel(card.Transform, "TitleRibbon", UiStyle.RibbonTop, UiStyle.RibbonBottom, 30f);
        ribbon.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(560f, 88f), new Vector2(0f, 30f), new Vector2(0.5f, 1f));
        var title = UiKit.Label(ribbon.Transform, "Title", "Windows", UiStyle.TitleSize, Color.White);
        title.Rect!.Stretch(10f, 4f, 10f, 8f);
        title.Bold = true;
        title.ShadowDistance = 3f;

        var caption = UiKit.Label(card.Transform, "Hint", "Open a popup:", 30f, UiStyle.InkSoft);
        caption.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(600f, 40f), new Vector2(0f, -84f), new Vector2(0.5f, 1f));
        (PopupMotion Motion, string Caption, Vector2 At, ButtonLook Look)[] buttons =
        [
            (PopupMotion.Scale, "Pop", new Vector2(-150f, -190f), ButtonLook.Primary),
            (PopupMotion.SlideFromTop, "From top", new Vector2(150f, -190f), ButtonLook.Secondary),
            (PopupMotion.SlideFromBottom, "From bottom", new Vector2(-150f, -300f), ButtonLook.Secondary),
            (PopupMotion.SlideFromLeft, "From left", new Vector2(150f, -300f), ButtonLook.Secondary),
            (PopupMotion.SlideFromRight, "From right", new Vector2(-150f, -410f), ButtonLook.Secondary),
        ];
        foreach (var (motion, text, at, look) in buttons)
        {
            var b = UiKit.Button(card.Transform, $"{motion}Button", text, look);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(280f, 90f), at, new Vector2(0.5f, 0.5f));
            window.MotionButtons[motion] = b;
        }
        var panelButton = UiKit.Button(card.Transform, "PanelButton", "Panel", ButtonLook.Danger);
        panelButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(280f, 90f), new Vector2(150f, -410f), new Vector2(0.5f, 0.5f));
        window.PanelButton = panelButton;

        var group = card.SceneObject.AddComponent<ToggleGroup>();
        var easy = UiKit.Toggle(card.Transform, "EasyToggle", "Easy");
        easy.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(250f, 60f), new Vector2(-130f, -510f), new Vector2(0.5f, 0.5f));
        var hard = UiKit.Toggle(card.Transform, "HardToggle", "Hard");
        hard.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(250f, 60f), new Vector2(170f, -510f), new Vector2(0.5f, 0.5f));
        easy.Group = group;
        hard.Group = group;
        easy.SetIsOnWithoutNotify(true);

        var slider = UiKit.Slider(card.Transform, "VolumeSlider", true, new Vector2(540f, 22f));
        slider.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(540f, 22f), new Vector2(0f, -590f), new Vector2(0.5f, 0.5f));
        slider.SetValueWithoutNotify(0.6f);
        var progress = UiKit.Slider(card.Transform, "Progress", false, new Vector2(540f, 16f));
        progress.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(540f, 16f), new Vector2(0f, -640f), new Vector2(0.5f, 0.5f));
        window.Progress = progress;

        var field = UiKit.InputField(card.Transform, "NameField", "Your name", new Vector2(540f, 76f));
        field.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(540f, 76f), new Vector2(0f, -720f), new Vector2(0.5f, 0.5f));
        field.CharacterLimit = 16;
        field.Submitted += text => Log.Info($"WindowsShowcase: name submitted text=\"{text}\"");

        PopupBuilder.AddMotion(window, PopupMotion.SlideFromBottom);
        return root;
    }

    private static SceneObject BuildPanel()
    {
        var root = new SceneObject(PanelId) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(700f, 110f), new Vector2(0f, -10f));
        var panel = root.AddComponent<CountersPanel>();
        var lives = UiKit.Counter(root.Transform, "Lives", UiIcons.Heart, "5", 190f);
        lives.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(190f, 60f), new Vector2(-225f, 0f));
        var coins = UiKit.Counter(root.Transform, "Coins", UiIcons.Coin, "1,250", 200f);
        coins.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(200f, 60f), new Vector2(10f, 0f));
        var stars = UiKit.Counter(root.Transform, "Stars", UiIcons.Star, "42", 170f);
        stars.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(170f, 60f), new Vector2(230f, 0f));
        PopupBuilder.AddMotion(panel, PopupMotion.SlideFromTop);
        return root;
    }
}

/// <summary>Drives the showcase: opens the window and the panel, wires the buttons and logs what happens.</summary>
public sealed class WindowsShowcaseDirector : Component
{
    private UIFrame? _frame;
    private SignalBus? _signals;
    private InputState? _input;
    private SamplePopupPresenter? _popup;
    private SampleWindow? _window;
    private float _progress;

    [Inject]
    public void Construct(UIFrame frame, SignalBus signals, InputState input)
    {
        _frame = frame;
        _signals = signals;
        _input = input;
    }

    protected override void Start()
    {
        if (_frame == null || _signals == null) return;
        _signals.Subscribe<SendAnalyticsSignal>(OnAnalytics);
        _popup = new SamplePopupPresenter(_frame, _signals);
        _popup.WindowOpened += () =>
        {
            var view = _popup.View;
            if (view == null) return;
            Log.Info($"WindowsShowcase: popup opened okButton=\"{CanvasPoint(view.OkButton)}\", closeButton=\"{CanvasPoint(view.CloseButton)}\"");
        };
        _window = _frame.GetWindow<SampleWindow>(includeInactive: true);
        if (_window != null)
        {
            foreach (var (motion, button) in _window.MotionButtons)
            {
                var m = motion;
                button.Clicked += () =>
                {
                    Log.Info($"WindowsShowcase: button clicked name=\"{m}\"");
                    _popup.Open(m);
                };
            }
            if (_window.PanelButton != null)
                _window.PanelButton.Clicked += () =>
                {
                    if (_frame.IsPanelOpen(WindowsShowcaseScene.PanelId)) _frame.HidePanel(WindowsShowcaseScene.PanelId);
                    else _frame.ShowPanel(WindowsShowcaseScene.PanelId);
                };
            _window.InTransitionFinished += _ => Log.Info(
                $"WindowsShowcase: window ready popButton=\"{CanvasPoint(_window.MotionButtons[PopupMotion.Scale])}\", world=\"360,330\"");
        }
        _frame.ScreenCloseRequested += s => Log.Info($"WindowsShowcase: close requested id=\"{s.ScreenId}\"");
        _frame.ShowPanel(WindowsShowcaseScene.PanelId);
        _frame.OpenWindow(WindowsShowcaseScene.WindowId, new WindowProperties { IsPopup = false, CloseOnEscape = false });
    }

    protected override void Update()
    {
        if (_input == null || _frame == null) return;
        if (_input.GetMouseButtonDown(0))
        {
            var events = _frame.Events;
            var blocked = events != null && events.BlocksPointer;
            if (!blocked) Log.Info($"WindowsShowcase: the scene took a press at=\"{Point(_input.PointerPosition)}\"");
        }
        if (_window?.Progress != null)
        {
            _progress = (_progress + Clock.UnscaledDeltaTime * 0.25f) % 1f;
            _window.Progress.SetValueWithoutNotify(_progress);
        }
    }

    protected override void OnDestroy() => _signals?.TryUnsubscribe<SendAnalyticsSignal>(OnAnalytics);

    private static void OnAnalytics(SendAnalyticsSignal signal)
    {
        var b = signal.ParametersBuilder;
        var parameters = b?.Keys.Select(k => $"{k}={b.GetParameterValue(k)}") ?? [];
        Log.Info($"WindowsShowcase: analytics event=\"{signal.AnalyticsEvent}\", parameters=\"{string.Join(", ", parameters)}\"");
    }

    /// <summary>A button's centre in canvas pixels from the top-left, as a window reports pointer positions.</summary>
    private string CanvasPoint(Component? c)
    {
        var rect = c?.GetComponent<RectTransform>();
        if (rect == null || _frame == null) return "";
        var world = rect.GetCenterWorld();
        var screen = _frame.Canvas.WorldToScreen(new Vector2(world.X, world.Y));
        var height = _frame.Camera.Screen.Height;
        return Point(new Vector2(screen.X, height - screen.Y));
    }

    private static string Point(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(p.X)},{MathF.Round(p.Y)}");
}
