/*
 * Chooses, builds and runs the level-lost window. When the level controller reports a failure, the
 * window controller asks the identifier getter for a layout, creates a view of the goal and opens
 * the window with it. The window itself just raises button events; the controller closes it, waits
 * for the out transition and then retries or loads the lobby. A retry refused by the start command
 * leads to the refill offer, whose cancel reopens the same layout. The controller's window field
 * is set while a window is open and wired, and it guards against opening or closing twice.
 */
using System.Numerics;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.LevelScene;

public interface ILevelFailWindowIdentifierGetter
{
    /// <summary>
    /// May throw InvalidDataException or ArgumentOutOfRangeException when no layout fits; the
    /// window controller answers these two with the standard window.
    /// </summary>
    string GetScreenId();
}

/// <summary>The failed window's layout by the first failed reason in type order: water floats, running out of shots is standard.</summary>
public sealed class LevelFailWindowIdentifierGetter : ILevelFailWindowIdentifierGetter
{
    private readonly IBubbleLevelCompleteAnalyzer _analyzer;

    public LevelFailWindowIdentifierGetter(IBubbleLevelCompleteAnalyzer analyzer) => _analyzer = analyzer ?? throw new ArgumentNullException(nameof(analyzer));

    public string GetScreenId() => GetScreenId(_analyzer.FailReasons);

    /// <summary>
    /// Takes the confirmed reason whose type has the lowest numeric value, whatever the order of
    /// the list. Null, an empty list or a list of unconfirmed reasons ends in InvalidDataException.
    /// Renumbering the enum therefore changes which window wins when several reasons are confirmed.
    /// </summary>
    public static string GetScreenId(IReadOnlyList<LevelFailReason>? reasons)
    {
        foreach (var type in Enum.GetValues<LevelFailConditionType>().OrderBy(t => (int)t))
            if (reasons != null && reasons.Any(r => r.Type == type && r.IsConfirmed)) return IdOf(type);
        throw new InvalidDataException("There are no fail reason");
    }

    /// <summary>
    /// A new failure type needs its own arm here, otherwise picking it throws.
    /// </summary>
    public static string IdOf(LevelFailConditionType failConditionType) => failConditionType switch
    {
        LevelFailConditionType.SinkLevel => ScreenIds.LevelFailedWindowFloating,
        LevelFailConditionType.OutOfShots => ScreenIds.LevelFailedWindow,
        _ => throw new ArgumentOutOfRangeException(nameof(failConditionType), failConditionType, null),
    };
}

public sealed class LevelFailedWindowProps : WindowProperties
{
    public LevelFailedWindowProps() { }
    public LevelFailedWindowProps(LevelInfoView levelInfoView) => LevelInfoView = levelInfoView;
    /// <summary>
    /// Null when the parameterless constructor is used. The view is created by the controller and
    /// handed to the window through here.
    /// </summary>
    public LevelInfoView? LevelInfoView { get; }
}

/// <summary>The lost level's goal, retry and back to the lobby; a heart shows that a retry costs a life.</summary>
public sealed class LevelFailedWindow : WindowController<LevelFailedWindowProps>
{
    /// <summary>
    /// Kept apart from the public properties, so RemoveListeners reaches the same instances that
    /// AddListeners subscribed to, even if a property was reassigned meanwhile.
    /// </summary>
    private Button? _listenedRetry;
    private Button? _listenedClose;

    public Button? RetryLevelButton { get; set; }
    public Button? CloseButton { get; set; }
    public Label? GoalText { get; set; }
    public RectTransform? InfoPanelParent { get; set; }
    public SceneObject? LivesIcon { get; set; }
    public LevelInfoView? CurrentInfoView { get; private set; }

    public event Action? RetryLevelButtonClicked;
    public event Action? CloseButtonClicked;

    /// <summary>
    /// False as well when the layout has no icon.
    /// </summary>
    public bool IsLivesIconActive => LivesIcon?.ActiveSelf == true;

    public override Button? DefaultButton => RetryLevelButton;

    /// <summary>
    /// Escape acts as the lobby button. A disabled button leaves it unhandled, which blocks it
    /// while the window is closing.
    /// </summary>
    public override bool HandleEscape() => CloseButton is { } close && close.Interactable && close.Press();

    public void SetRetryButtonInteractable(bool value)
    {
        if (RetryLevelButton != null) RetryLevelButton.Interactable = value;
    }

    public void SetCloseButtonInteractable(bool value)
    {
        if (CloseButton != null) CloseButton.Interactable = value;
    }

    public void SetLivesIconEnabled(bool value) => LivesIcon?.SetActive(value);

    protected override void AddListeners()
    {
        _listenedRetry = RetryLevelButton;
        _listenedClose = CloseButton;
        if (_listenedRetry != null) _listenedRetry.Clicked += RaiseRetry;
        if (_listenedClose != null) _listenedClose.Clicked += RaiseClose;
    }

    protected override void RemoveListeners()
    {
        if (_listenedRetry != null) _listenedRetry.Clicked -= RaiseRetry;
        if (_listenedClose != null) _listenedClose.Clicked -= RaiseClose;
        _listenedRetry = _listenedClose = null;
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        // Receives both the outgoing view and the new one, so CurrentInfoView may be updated only
        // after this call.
        LevelInfoPlacement.Replace(CurrentInfoView, Properties.LevelInfoView, InfoPanelParent, GoalText);
        CurrentInfoView = Properties.LevelInfoView;
    }

    private void RaiseRetry() => RetryLevelButtonClicked?.Invoke();
    private void RaiseClose() => CloseButtonClicked?.Invoke();

    /// <summary>
    /// One window class serves both layouts; the id tells them apart when the controller looks for
    /// the open one.
    /// </summary>
    public static Template CreateTemplate(string id, bool floating) => new(id, () =>
    {
        var parts = PopupBuilder.Build<LevelFailedWindow>(id, floating ? "Swept away!" : "Level failed", " ", okCaption: "Retry",
            secondaryCaption: "Lobby", closeCross: false, motion: floating ? PopupMotion.SlideFromBottom : PopupMotion.Scale, contentHeight: 170f,
            cardWidth: 620f);
        var view = parts.View;
        view.RetryLevelButton = parts.Ok;
        // There is no cross in this layout, so the secondary button is the way to the lobby.
        view.CloseButton = parts.Secondary;
        view.GoalText = parts.Body;
        view.InfoPanelParent = parts.Content;
        // Sits inside the retry button, so the price of a life is shown on the action that costs
        // it.
        var heart = UiKit.Icon(parts.Ok!.Transform, "LivesIcon", UiIcons.Heart, 54f);
        heart.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(54f, 54f), new Vector2(36f, 2f), new Vector2(0.5f, 0.5f));
        view.LivesIcon = heart.SceneObject;
        parts.Card.GradientTop = floating ? Color.FromHex("#E8F6FF") : parts.Card.GradientTop;
        return parts.Root;
    });
}

/// <summary>
/// Opens the failed window when a failure went through, with the level's goal; retry goes through the start gate
/// and reloads the level, the other button goes back to the lobby, each once the window has faded out.
/// </summary>
public sealed class LevelFailedWindowController : IInitializable, IDisposable
{
    private readonly UIFrame _uiFrame;
    private readonly LevelInfoView.Factory _levelInfoViewFactory;
    private readonly ILevelGoalsAnalyzer _levelGoalsAnalyzer;
    private readonly BubbleModuleService _bubbleModuleService;
    private readonly IBubbleLevelController _bubbleLevelController;
    private readonly ILevelFailWindowIdentifierGetter _levelFailWindowIdentifierGetter;
    private readonly ILevelScenes _scenes;
    /// <summary>
    /// Optional; without it the lives icon stays off.
    /// </summary>
    private readonly IFeaturesModel? _featuresModel;
    private readonly ILevelStartCommand _levelStartCommand;
    private readonly IRefillLivesWindowController? _refillLives;
    /// <summary>
    /// Optional; without it the goal view gets no level items and keeps its template's default
    /// picture.
    /// </summary>
    private readonly BubbleLevelVo? _level;
    private LevelFailedWindow? _window;
    /// <summary>
    /// Kept after the window has closed, because a refused retry reopens the same layout from it.
    /// </summary>
    private string? _windowId;
    /// <summary>
    /// True from a refused retry until the refill is cancelled, so that a cancel from a refill
    /// opened elsewhere brings up no window.
    /// </summary>
    private bool _awaitingRefill;

    public LevelFailedWindowController(UIFrame uiFrame, LevelInfoView.Factory levelInfoViewFactory, ILevelGoalsAnalyzer levelGoalsAnalyzer,
        BubbleModuleService bubbleModuleService, IBubbleLevelController bubbleLevelController, ILevelFailWindowIdentifierGetter levelFailWindowIdentifierGetter,
        ILevelScenes scenes, ILevelStartCommand levelStartCommand, [InjectOptional] IFeaturesModel? featuresModel = null,
        [InjectOptional] IRefillLivesWindowController? refillLives = null, [InjectOptional] BubbleLevelVo? level = null)
    {
        _refillLives = refillLives;
        _level = level;
        _uiFrame = uiFrame ?? throw new ArgumentNullException(nameof(uiFrame));
        _levelInfoViewFactory = levelInfoViewFactory ?? throw new ArgumentNullException(nameof(levelInfoViewFactory));
        _levelGoalsAnalyzer = levelGoalsAnalyzer ?? throw new ArgumentNullException(nameof(levelGoalsAnalyzer));
        _bubbleModuleService = bubbleModuleService ?? throw new ArgumentNullException(nameof(bubbleModuleService));
        _bubbleLevelController = bubbleLevelController ?? throw new ArgumentNullException(nameof(bubbleLevelController));
        _levelFailWindowIdentifierGetter = levelFailWindowIdentifierGetter ?? throw new ArgumentNullException(nameof(levelFailWindowIdentifierGetter));
        _scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));
        _levelStartCommand = levelStartCommand ?? throw new ArgumentNullException(nameof(levelStartCommand));
        _featuresModel = featuresModel;
    }

    /// <summary>
    /// Turns false as soon as closing starts, before the out transition has ended.
    /// </summary>
    public bool IsWindowOpened => _window != null;
    public string? WindowId => _windowId;

    public void Initialize()
    {
        _bubbleLevelController.LevelFailed += OnLevelFailed;
        if (_refillLives != null) _refillLives.RefillCanceled += OnRefillCanceled;
    }

    public void Dispose()
    {
        _bubbleLevelController.LevelFailed -= OnLevelFailed;
        if (_refillLives != null) _refillLives.RefillCanceled -= OnRefillCanceled;
        // Closes without a follow-up action: neither a retry nor the lobby is started from here.
        if (_window != null) CloseWindow();
    }

    private void OnLevelFailed()
    {
        string id;
        try
        {
            // The level is lost either way, so a missing or unknown reason must not leave the
            // player without a window. Other exceptions pass through.
            id = _levelFailWindowIdentifierGetter.GetScreenId();
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
        {
            Log.Error($"LevelFailedWindowController: no failed reason to show, the standard window opens, error=\"{e.Message}\"");
            id = ScreenIds.LevelFailedWindow;
        }
        OpenWindow(id);
    }

    public void OpenWindow(string windowId)
    {
        // A second failure, or a call from outside, while a window is open changes nothing, and no
        // second goal view is created.
        if (_window != null) return;
        _windowId = windowId;
        // The first goal that is not null is described; a level without one is described as
        // clear-all.
        var goal = _levelGoalsAnalyzer.LevelGoalVos.FirstOrDefault(g => g != null) ?? new ClearAllBubblesLevelGoalVO();
        var info = _levelInfoViewFactory.Create(goal, _level?.ExistingBubbles);
        // The view is created without a parent; inactive, it does not show by itself outside the
        // window.
        info.SceneObject.SetActive(false);
        if (!_uiFrame.OpenWindow(windowId, new LevelFailedWindowProps(info)))
        {
            // No window has taken the view over, so it is destroyed here, and the lobby is loaded
            // to give the player a way on.
            SceneObject.Destroy(info.SceneObject);
            Log.Error($"LevelFailedWindowController: the failed window cannot open, going to the lobby, id=\"{windowId}\"");
            _scenes.LoadLobby();
            return;
        }
        // Events are wired to the instance found after opening, since OpenWindow reports just
        // success or failure.
        _window = FindOpen(windowId);
        if (_window == null) return;
        _window.RetryLevelButtonClicked += OnRetry;
        _window.CloseButtonClicked += OnClose;
        // CloseWindow disables both buttons, so a window instance that is shown again needs them
        // enabled.
        _window.SetRetryButtonInteractable(true);
        _window.SetCloseButtonInteractable(true);
        _window.SetLivesIconEnabled(_featuresModel?.IsFeatureEnabled(FeatureType.Lives) == true);
    }

    private LevelFailedWindow? FindOpen(string id)
    {
        // Matching by type is not enough, as both layouts share this class; the screen id decides.
        foreach (var window in _uiFrame.SceneObject.GetComponentsInChildren<LevelFailedWindow>(includeInactive: false))
            if (window.ScreenId == id) return window;
        return null;
    }

    private void OnRetry() => CloseThen(() =>
    {
        // Asked after the window has faded out. By then the window field is null, so OpenWindow
        // can bring the window back if the start is refused.
        if (_levelStartCommand.TryStart())
        {
            _bubbleModuleService.RetryLevel();
            return;
        }
        // No life to retry with: the refill offer is up and its cancel brings this window back; without an offer the
        // window comes back at once, so the player is never left without a way on.
        if (_refillLives != null) _awaitingRefill = true;
        else OpenWindow(_windowId ?? ScreenIds.LevelFailedWindow);
    });

    private void OnRefillCanceled()
    {
        if (!_awaitingRefill) return;
        // Cleared before opening, so one refused retry gives one reopening.
        _awaitingRefill = false;
        OpenWindow(_windowId ?? ScreenIds.LevelFailedWindow);
    }

    private void OnClose() => CloseThen(_scenes.LoadLobby);

    /// <summary>
    /// Runs the action once the current window's out transition has ended. A second press finds no
    /// window and returns, so the first choice wins.
    /// </summary>
    private void CloseThen(Action next)
    {
        // Held locally because CloseWindow clears the field, while the handler still has to
        // unsubscribe from this instance.
        var window = _window;
        if (window == null) return;
        void OnOut(UIScreenController _)
        {
            // Unsubscribes before the action, which may reopen the window; otherwise its next
            // fade-out would run the old action again.
            window.OutTransitionFinished -= OnOut;
            next();
        }
        // Must come before CloseWindow, or a transition that ends at once would be missed and the
        // action would not run.
        window.OutTransitionFinished += OnOut;
        CloseWindow();
    }

    private void CloseWindow()
    {
        var window = _window;
        if (window == null) return;
        // Disabled first, so neither a press nor Escape works during the out animation.
        window.SetRetryButtonInteractable(false);
        window.SetCloseButtonInteractable(false);
        window.RetryLevelButtonClicked -= OnRetry;
        window.CloseButtonClicked -= OnClose;
        // Cleared before the frame is called, so code that runs from the close already sees no
        // open window.
        _window = null;
        // The id is set here whenever a window was open, because OpenWindow stores it before it
        // looks the window up.
        _uiFrame.CloseWindow(_windowId!, animate: true);
    }
}
