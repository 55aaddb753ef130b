/*
 * Runs the level screen's window and the way out of a level. A back press reaches the top panel
 * presenter, which wraps the quit in a locked deferred invocation and offers it to listeners. If a
 * life is at stake, the quit presenter adds its own lock during that event and opens the question.
 * Leaving releases that lock, so the quit runs and loads the lobby; staying cancels the
 * invocation, which the top panel presenter notices and then listens to the button again. Both
 * presenters need Initialize before a press, and the top panel presenter also needs AttachView
 * once the window exists.
 */
using System.Numerics;
using Bubbles.Analytics;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.LevelScene;

public sealed class LevelWindowProps : WindowProperties
{
    /// <summary>
    /// The other constructor chains to this one, so the level window is not treated as a popup
    /// whichever is used.
    /// </summary>
    public LevelWindowProps() => IsPopup = false;

    public LevelWindowProps(string userId, long userLevel) : this()
    {
        UserId = userId;
        UserLevel = userLevel;
    }

    public string UserId { get; } = "";
    public long UserLevel { get; }

    /// <summary>The number shown at the top: the level being played (none for a level file played in development).</summary>
    public int ShownLevel { get; init; }
}

/// <summary>
/// The level screen's own window, under every popup: the back button at the top left and the level's number.
/// Escape presses the back button while no popup is above it.
/// </summary>
public sealed class LevelWindow : WindowController<LevelWindowProps>
{
    /// <summary>
    /// The button actually subscribed to, kept so that RemoveListeners detaches from the same one
    /// even if BackButton has been reassigned since.
    /// </summary>
    private Button? _listened;

    public Button? BackButton { get; set; }
    public Label? LevelLabel { get; set; }
    public event Action? BackButtonClicked;

    /// <summary>
    /// Reports the key as handled only when the button exists, is interactable and accepts the
    /// press; with the button disabled, Escape does nothing here.
    /// </summary>
    public override bool HandleEscape() => BackButton is { } back && back.Interactable && back.Press();

    public void SetBackButtonEnabled(bool enabled)
    {
        if (BackButton != null) BackButton.Interactable = enabled;
    }

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        // Level 12 gives "Level 12"; 0 or less gives an empty label.
        if (LevelLabel != null) LevelLabel.Text = Properties.ShownLevel > 0 ? $"Level {Properties.ShownLevel}" : "";
    }

    protected override void AddListeners()
    {
        _listened = BackButton;
        if (_listened != null) _listened.Clicked += Raise;
    }

    protected override void RemoveListeners()
    {
        if (_listened != null) _listened.Clicked -= Raise;
        _listened = null;
    }

    private void Raise() => BackButtonClicked?.Invoke();

    public static Template CreateTemplate() => new(ScreenIds.LevelWindow, () =>
    {
        var root = new SceneObject(ScreenIds.LevelWindow) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Stretch();
        var view = root.AddComponent<LevelWindow>();
        var back = UiKit.Panel(root.Transform, "BackButton", UiStyle.SecondaryTop, UiStyle.SecondaryBottom, 40f);
        back.BorderColor = Color.White;
        back.BorderWidth = 4f;
        back.ShadowSoftness = 12f;
        // An 84 by 84 button centred 62 in and 62 down from the top left corner, which leaves a
        // margin of 62 - 42 = 20 on both sides.
        back.Rect!.Place(new Vector2(0f, 1f), new Vector2(84f, 84f), new Vector2(62f, -62f), new Vector2(0.5f, 0.5f));
        var arrow = UiKit.Label(back.Transform, "Arrow", "<", 52f, Color.White);
        arrow.Bold = true;
        arrow.ShadowDistance = 2f;
        arrow.Rect!.Stretch(0f, 0f, 4f, 6f);
        var button = back.SceneObject.AddComponent<Button>();
        button.TargetGraphic = back;
        view.BackButton = button;
        var label = UiKit.Label(root.Transform, "LevelNumber", "", 30f, Color.FromHex("#FFF3D6"));
        label.Bold = true;
        label.ShadowDistance = 2f;
        // Centred 62 below the top, level with the back button; at 220 wide and 130 in from the
        // right, its margin there is 130 - 110 = 20.
        label.Rect!.Place(new Vector2(1f, 1f), new Vector2(220f, 50f), new Vector2(-130f, -62f), new Vector2(0.5f, 0.5f));
        label.RaycastTarget = false;
        view.LevelLabel = label;
        return root;
    });
}

/// <summary>
/// The level's way out: the back button asks to quit with a deferred invocation that listeners may hold (the quit
/// confirmation) or call off; a quit carried out settles the reserved life, reports <c>LevelQuit</c> and goes back
/// to the lobby. The button does nothing while the level's result is being decided.
/// </summary>
public sealed class LevelTopPanelPresenter : IInitializable, IDisposable
{
    private readonly MessageDispatcher _dispatcher;
    private readonly SignalBus _signalBus;
    private readonly LevelsModel _levelsModel;
    private readonly ILevelScenes _scenes;
    private readonly LivesLevelController? _livesLevelController;
    /// <summary>
    /// Both handlers are kept in fields so that Dispose removes the very delegates that Initialize
    /// added.
    /// </summary>
    private readonly MessageHandler _onFinished;
    private readonly MessageHandler _onSettled;
    /// <summary>
    /// Exists from Initialize to Dispose; cancelling it ends a watch that is still waiting on a
    /// quit.
    /// </summary>
    private CancellationTokenSource? _lifetime;
    private LevelWindow? _view;
    /// <summary>
    /// True while OnBackButtonClicked is subscribed to the view. It keeps Arm from subscribing
    /// twice, which would turn one press into two requests.
    /// </summary>
    private bool _armed;

    public LevelTopPanelPresenter(MessageDispatcher dispatcher, SignalBus signalBus, LevelsModel levelsModel, ILevelScenes scenes,
        [InjectOptional] LivesLevelController? livesLevelController = null)
    {
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));
        _livesLevelController = livesLevelController;
        // Reads the view when the message arrives, so it works for a window attached after
        // Initialize and does nothing once Dispose has cleared it.
        _onFinished = _ => _view?.SetBackButtonEnabled(false);
        _onSettled = _ => _view?.SetBackButtonEnabled(true);
    }

    public event Action<IDeferredInvocation>? LevelQuitRequested;
    public event Action? LevelQuitting;

    public void Initialize()
    {
        _lifetime = new CancellationTokenSource();
        _dispatcher.AddListener(LevelMessages.LevelFinished, _onFinished, immediate: true);
        _dispatcher.AddListener(LevelMessages.LevelSuccess, _onSettled, immediate: true);
        _dispatcher.AddListener(LevelMessages.LevelFailed, _onSettled, immediate: true);
    }

    /// <summary>Takes the level window's back button (the window opens when the level starts).</summary>
    public void AttachView(LevelWindow view)
    {
        if (_view == view) return;
        // Must come before the view is swapped, because Disarm unsubscribes from whatever _view
        // holds at that moment.
        Disarm();
        _view = view ?? throw new ArgumentNullException(nameof(view));
        Arm();
    }

    public void Dispose()
    {
        _dispatcher.RemoveListener(LevelMessages.LevelFinished, _onFinished, immediate: true);
        _dispatcher.RemoveListener(LevelMessages.LevelSuccess, _onSettled, immediate: true);
        _dispatcher.RemoveListener(LevelMessages.LevelFailed, _onSettled, immediate: true);
        // Disarm needs the view, so it runs before the field is cleared.
        Disarm();
        _view = null;
        if (_lifetime == null) return;
        _lifetime.Cancel();
        _lifetime.Dispose();
        _lifetime = null;
    }

    /// <summary>The back button's press: one request at a time.</summary>
    public void OnBackButtonClicked()
    {
        // Stops listening first, so further presses raise nothing until a cancelled quit arms the
        // button again.
        Disarm();
        // Created locked, so the quit cannot run while listeners are still deciding. If none adds
        // a lock or cancels, the Dispose below releases the only lock and QuitLevel runs within
        // this call.
        var quit = new DeferredInvocation(QuitLevel, lockOnCreation: true);
        if (_lifetime != null) WatchForCancelAsync(quit, _lifetime.Token).Forget();
        try
        {
            LevelQuitRequested?.Invoke(quit);
        }
        finally
        {
            // In a finally, so a listener that throws does not leave the creation lock in place.
            quit.Dispose();
        }
    }

    /// <summary>
    /// Gives the button back after a called-off quit. A quit that goes through is not cancelled, so
    /// the button stays disarmed and the wait ends with the token.
    /// </summary>
    private async Task WatchForCancelAsync(DeferredInvocation quit, CancellationToken token)
    {
        // The wait returns true when the token cancelled it; the second test catches a disposal
        // that comes just as the wait completes. Either way the view must not be armed again.
        if (await GameTask.WaitUntil(() => quit.IsCancelled, token).SuppressCancellation() || token.IsCancellationRequested) return;
        Arm();
    }

    /// <summary>
    /// Listeners and the reserved life are dealt with first, then the report is filled from the
    /// levels model, and the lobby is loaded last because that leaves the level.
    /// </summary>
    private void QuitLevel()
    {
        LevelQuitting?.Invoke();
        _livesLevelController?.OnLevelQuitting();
        var builder = LevelAnalytics.Shots(_levelsModel, LevelAnalytics.LevelParameters(_levelsModel, new AnalyticsEventParametersBuilder()))
            .AddOrSetParameter("level_goal_type", _levelsModel.LevelGoalType.ToString())
            .AddOrSetParameter("level_goal_target", _levelsModel.GoalsInitialCount)
            .AddOrSetParameter("goal_left", _levelsModel.GoalItemsLeft);
        _signalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.LevelQuit, builder));
        _scenes.LoadLobby();
    }

    private void Arm()
    {
        if (_armed || _view == null) return;
        _armed = true;
        _view.BackButtonClicked += OnBackButtonClicked;
    }

    private void Disarm()
    {
        if (!_armed || _view == null) return;
        _armed = false;
        _view.BackButtonClicked -= OnBackButtonClicked;
    }
}

/// <summary>"Leave the level?" with a yes, a no and the close cross.</summary>
public sealed class LevelQuitWindow : BaseWindow
{
    private Button? _listenedNo;

    public Button? NoButton { get; set; }
    public event Action? NoButtonClicked;

    protected override void AddListeners()
    {
        base.AddListeners();
        _listenedNo = NoButton;
        if (_listenedNo != null) _listenedNo.Clicked += RaiseNo;
    }

    protected override void RemoveListeners()
    {
        if (_listenedNo != null) _listenedNo.Clicked -= RaiseNo;
        _listenedNo = null;
        base.RemoveListeners();
    }

    private void RaiseNo() => NoButtonClicked?.Invoke();

    public static Template CreateTemplate() => new(ScreenIds.LevelQuitPopup, () =>
    {
        // "Leave" is the OK button and arrives as the base window's continue click; "Stay" is the
        // secondary button and has its own event.
        var parts = PopupBuilder.Build<LevelQuitWindow>(ScreenIds.LevelQuitPopup, "Leave the level?", "You will lose a life.", okCaption: "Leave", secondaryCaption: "Stay");
        parts.View.NoButton = parts.Secondary;
        return parts.Root;
    });
}

/// <summary>
/// Holds a quit that would cost the reserved life and asks first, with the level's input locked; leaving lets the
/// quit go through, staying (no or the cross) calls it off and the level goes on. Nothing is asked when no life is
/// at stake.
/// </summary>
public sealed class LevelQuitWindowPresenter : BaseWindowPresenter<LevelQuitWindow>, IInitializable, IDisposable
{
    private readonly LevelTopPanelPresenter _levelTopPanelPresenter;
    private readonly LivesLevelController? _livesLevelController;
    private readonly BubbleLevelInteractionModel _bubbleLevelInteractionModel;
    private readonly ILivesModel _livesModel;
    private readonly Action _onNo;
    /// <summary>
    /// The quit being held, needed to cancel it. It is set and cleared together with the handle
    /// below.
    /// </summary>
    private IDeferredInvocation? _commitLevelQuitDI;
    /// <summary>
    /// This presenter's lock on the quit; disposing it lets the quit run.
    /// </summary>
    private IDisposable? _commitLevelQuitDIHandle;
    /// <summary>
    /// Keeps the level's input locked while the question is out; null when nothing is held.
    /// </summary>
    private IDisposable? _bubbleLevelInteractionLockHandle;

    public LevelQuitWindowPresenter(UIFrame uiFrame, SignalBus signalBus, LevelTopPanelPresenter levelTopPanelPresenter,
        BubbleLevelInteractionModel bubbleLevelInteractionModel, ILivesModel livesModel, [InjectOptional] LivesLevelController? livesLevelController = null)
        : base(uiFrame, signalBus, ScreenIds.LevelQuitPopup)
    {
        _levelTopPanelPresenter = levelTopPanelPresenter ?? throw new ArgumentNullException(nameof(levelTopPanelPresenter));
        _bubbleLevelInteractionModel = bubbleLevelInteractionModel ?? throw new ArgumentNullException(nameof(bubbleLevelInteractionModel));
        _livesModel = livesModel ?? throw new ArgumentNullException(nameof(livesModel));
        _livesLevelController = livesLevelController;
        _onNo = OnNoButtonClicked;
    }

    public bool IsHoldingQuit => _commitLevelQuitDI != null;

    public void Initialize() => _levelTopPanelPresenter.LevelQuitRequested += OnQuitRequested;

    public void Dispose()
    {
        // Only the subscription and the input lock are given up here; a quit still held is neither
        // run nor cancelled.
        _levelTopPanelPresenter.LevelQuitRequested -= OnQuitRequested;
        ReleaseInputLock();
    }

    private void OnQuitRequested(IDeferredInvocation quit)
    {
        // Returning without a lock lets the quit run as soon as the event returns, so with 0 lives
        // the player leaves unasked.
        if (!LivesLevelController.ShouldConfirmQuit(_livesLevelController) || _livesModel.UserLives < 1) return;
        _commitLevelQuitDI = quit;
        // Taken inside the event, before the top panel presenter releases its own lock; any later
        // and the quit would already have run.
        _commitLevelQuitDIHandle = quit.Lock();
        if (TryOpenWindow(null, PopupOpeningTrigger.Unknown))
            // Held on purpose while the question is out, however long the player thinks.
            _bubbleLevelInteractionLockHandle ??= _bubbleLevelInteractionModel.HoldInteraction();
    }

    protected override void SubscribeToView()
    {
        base.SubscribeToView();
        if (View != null) View.NoButtonClicked += _onNo;
    }

    protected override void UnsubscribeFromView()
    {
        if (View != null) View.NoButtonClicked -= _onNo;
        base.UnsubscribeFromView();
    }

    protected override void CloseWindow(bool animate)
    {
        // Done here so that each close passing through this method gives input back; a second call
        // finds no handle and does nothing.
        ReleaseInputLock();
        base.CloseWindow(animate);
    }

    protected override void OnContinueButtonClicked()
    {
        base.OnContinueButtonClicked();
        // The fields are cleared before the release, because disposing the handle can run
        // QuitLevel at once and IsHoldingQuit should already be false by then.
        var handle = _commitLevelQuitDIHandle;
        _commitLevelQuitDI = null;
        _commitLevelQuitDIHandle = null;
        handle?.Dispose();
    }

    protected override void OnCloseButtonClicked()
    {
        base.OnCloseButtonClicked();
        CancelQuit();
    }

    private void OnNoButtonClicked()
    {
        // The base window knows nothing of the no button, so the close is asked for here.
        CloseWindow(true);
        CancelQuit();
    }

    /// <summary>
    /// Cancels through the invocation and drops the lock handle undisposed, as releasing it is what
    /// lets a quit run. The top panel presenter's watch then sees the cancellation and arms the
    /// back button. Does nothing when no quit is held.
    /// </summary>
    private void CancelQuit()
    {
        var quit = _commitLevelQuitDI;
        _commitLevelQuitDI = null;
        _commitLevelQuitDIHandle = null;
        quit?.Cancel();
    }

    private void ReleaseInputLock()
    {
        var handle = _bubbleLevelInteractionLockHandle;
        _bubbleLevelInteractionLockHandle = null;
        handle?.Dispose();
    }
}
