using Bubbles.App.NetworkIssues;
using Bubbles.App.Startup;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.App.Windows;

/// <summary>A popup that reports each of its buttons by an id, for the headless presenters of the start-up.</summary>
public sealed class ButtonsWindow : BaseWindow
{
    public event Action<string>? ButtonClicked;

    public Label? TitleLabel { get; set; }
    public Label? BodyLabel { get; set; }
    /// <summary>A line the opener fills with <see cref="DetailProps"/>, such as an address.</summary>
    public Label? Detail { get; set; }

    private readonly List<(Button Button, string Id)> _buttons = new();
    private UIFrame? _frame;

    [Inject]
    public void Construct([InjectOptional] UIFrame? frame = null)
    {
        _frame = frame;
        // Where each button is on the canvas, from the top left: what the window tests click.
        WindowOpened += () => Log.Info($"ButtonsWindow: shown id=\"{ScreenId}\", buttons=\"{string.Join(";", _buttons.Select(b => $"{b.Id}={CanvasPoints.Of(_frame, b.Button)}"))}\"");
    }

    public void Add(Button button, string id)
    {
        _buttons.Add((button, id));
        button.Clicked += () => ButtonClicked?.Invoke(id);
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        if (Detail != null && Properties is DetailProps detail) Detail.Text = detail.Text;
    }
}

/// <summary>The text of a <see cref="ButtonsWindow"/>'s detail line.</summary>
public sealed class DetailProps : WindowProperties
{
    public string Text { get; init; } = "";
}

/// <summary>
/// The windows of the start-up and of a lost connection, alive in every scene (a network failure can come in any
/// of them): terms, network issues, force update and the plain start-up error.
/// </summary>
public static class StartupWindowTemplates
{
    public const string RetryButtonId = "retry";

    public static IReadOnlyList<Template> All(TermsLinksConfig links) =>
    [
        new Template(ScreenIds.TermsAndConditionsPopup, () => Terms(links)),
        new Template(ScreenIds.NetworkIssuesWindow, () => Single(ScreenIds.NetworkIssuesWindow, "No connection",
            "The game cannot reach its server. Check your connection and try again.", "Reconnect", NetworkIssuesWindowPresenter.ReconnectButtonId)),
        new Template(ScreenIds.AppForceUpdateWindow, () => Single(ScreenIds.AppForceUpdateWindow, "Update needed",
            "This version of the game is too old to play on. Please install the latest version.", "Update", AppForceUpdateWindowController.ContinueButtonId)),
        new Template(ScreenIds.ProgressNotSavedWindow, () => Single(ScreenIds.ProgressNotSavedWindow, "Progress not saved",
            "Your progress could not be saved: the disk may be full. The game keeps it while it runs and tries again; free some space, then press Retry.",
            "Retry", ProgressSaveWatcher.RetryButtonId)),
        new Template(ScreenIds.LinkAddressPopup, LinkAddress),
        new Template(ScreenIds.StartupErrorWindow, () => Single(ScreenIds.StartupErrorWindow, "Something went wrong",
            "The game could not finish starting. The log file in the game's data folder says why.", "Try again", RetryButtonId)),
    ];

    private static SceneObject Terms(TermsLinksConfig links)
    {
        var parts = PopupBuilder.Build<ButtonsWindow>(ScreenIds.TermsAndConditionsPopup, "Welcome!",
            "Before you play, please read our terms of use and privacy policy. By continuing you agree to them.",
            "Continue", null, closeCross: false, contentHeight: 90f);
        Modal(parts.View);
        parts.View.Add(parts.Ok!, TermsAndConditionsPopupPresenter.ContinueButtonId);
        parts.View.Add(LinkButton(parts.Content.Transform, "TermsButton", "Terms of use", -128f), links.TermsOfUseLinkId);
        parts.View.Add(LinkButton(parts.Content.Transform, "PrivacyButton", "Privacy policy", 128f), links.PrivacyPolicyLinkId);
        return parts.Root;
    }

    // Where no browser opens: the address to read, and a button that copies it.
    private static SceneObject LinkAddress()
    {
        var parts = PopupBuilder.Build<ButtonsWindow>(ScreenIds.LinkAddressPopup, "Open in a browser",
            "No browser could be opened here. Copy the address and open it in one:", "Copy", null, contentHeight: 80f);
        parts.View.Add(parts.Ok!, TermsAndConditionsPopupPresenter.CopyButtonId);
        var address = UiKit.Label(parts.Content.Transform, "Address", "", 28f, UiStyle.Ink);
        address.Rect!.Stretch();
        address.Bold = true;
        parts.View.Detail = address;
        return parts.Root;
    }

    // A small button for a link: its caption smaller than a main button's, with room to its edges.
    private static Button LinkButton(Transform parent, string name, string caption, float x)
    {
        var button = UiKit.Button(parent, name, caption, ButtonLook.Secondary);
        button.GetComponent<RectTransform>()!.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(244f, 70f), new System.Numerics.Vector2(x, 0f));
        var label = button.GetComponentInChildren<Label>();
        if (label != null) label.FontSize = 30f;
        return button;
    }

    private static SceneObject Single(string id, string title, string body, string caption, string buttonId)
    {
        var parts = PopupBuilder.Build<ButtonsWindow>(id, title, body, caption, null, closeCross: false);
        parts.View.TitleLabel = parts.Title;
        parts.View.BodyLabel = parts.Body;
        Modal(parts.View);
        parts.View.Add(parts.Ok!, buttonId);
        return parts.Root;
    }

    // These windows stand between the player and the game: Escape must not close them without an answer.
    private static void Modal(ButtonsWindow view) => view.Properties.CloseOnEscape = false;
}

/// <summary>
/// The window seam of the session's presenters, over the UI frame. The start-up windows are built and registered
/// when first opened, not at launch: most runs never show them, and the first frame comes sooner.
/// </summary>
public sealed class UIFrameWindowOpener : IWindowOpener
{
    private readonly UIFrame _frame;
    private readonly UIFrameRepository _repository;
    private readonly IObjectInjector _injector;
    private readonly Dictionary<string, Template> _onDemand;

    public UIFrameWindowOpener(UIFrame frame, UIFrameRepository repository, IObjectInjector injector, TermsLinksConfig links)
    {
        _frame = frame;
        _repository = repository;
        _injector = injector;
        _onDemand = StartupWindowTemplates.All(links).ToDictionary(t => t.Name);
    }

    private sealed class Handle : IOpenedWindow
    {
        private readonly ButtonsWindow? _view;

        public Handle(string id, ButtonsWindow? view)
        {
            WindowId = id;
            _view = view;
        }

        public string WindowId { get; }

        public event Action<string>? Clicked
        {
            add { if (_view != null) _view.ButtonClicked += value; }
            remove { if (_view != null) _view.ButtonClicked -= value; }
        }

        public void SetText(string title, string body)
        {
            if (_view?.TitleLabel != null) _view.TitleLabel.Text = title;
            if (_view?.BodyLabel != null) _view.BodyLabel.Text = body;
        }
    }

    public IOpenedWindow? Open(string windowId, object? properties = null)
    {
        if (!_frame.WindowLayer.IsRegistered(windowId) && _onDemand.TryGetValue(windowId, out var template))
            new UIFrameScreensRegistrar([template], _repository, _injector).Initialize();
        if (!_frame.WindowLayer.IsRegistered(windowId))
        {
            Log.Error($"UIFrameWindowOpener: no such window windowId=\"{windowId}\"");
            return null;
        }
        if (_frame.IsWindowOpen(windowId)) return null;
        if (!_frame.OpenWindow(windowId, properties as WindowProperties)) return null;
        Log.Info($"UIFrameWindowOpener: window opened windowId=\"{windowId}\"");
        return new Handle(windowId, _frame.WindowLayer.Get(windowId) as ButtonsWindow);
    }

    public void Close(string windowId, bool animate = true) => _frame.CloseWindow(windowId, animate);

    public bool IsFrontmost(string windowId) =>
        _frame.WindowLayer.CurrentWindow is { } current && ReferenceEquals(current, _frame.WindowLayer.Get(windowId));
}
