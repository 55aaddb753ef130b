/*
 * Holds the lobby's views and the adapter that opens its windows by id through the UI frame. A
 * presenter passes a plain record; the adapter wraps it in window properties, and the view reads
 * it back from the payload when its properties are set. Clicks travel the other way: the views
 * subscribe to their buttons in AddListeners, unsubscribe in RemoveListeners, and pass each click
 * on as an event or straight to a presenter. Labels and buttons are assigned from outside and may
 * be null, so the views check before they use them.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Player;
using Bubbles.Sound;
using Bubbles.UI;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Lobby;

/// <summary>Window properties that carry a presenter's own record to the view.</summary>
public class PayloadWindowProperties : WindowProperties
{
    /// <summary>
    /// Untyped, so the reader has to test for the record it expects; a missing or different record
    /// then counts as no data.
    /// </summary>
    public object? Payload { get; init; }
}

/// <summary>A window that makes its own framework properties around a presenter's record.</summary>
public interface IPayloadWindow
{
    /// <summary>
    /// The result must be of the properties type the window is declared with. The payload may be
    /// null, since a window can be opened without a record.
    /// </summary>
    WindowProperties MakeProperties(object? payload);
}

/// <summary>
/// The lobby's windows through the UI frame: opened by id with the presenters' records, each answering its view.
/// Serves both the lobby's window seam and the lives' one.
/// </summary>
public sealed class UIFrameLobbyScreens : IWindowOpener, IVistasWindows
{
    private readonly UIFrame _frame;

    public UIFrameLobbyScreens(UIFrame frame) => _frame = frame;

    /// <summary>
    /// Opens the window and returns its screen as the wanted view. Null means either an unknown id,
    /// which is logged, or a screen that does not implement TView; in the second case the window
    /// has still been asked to open. The frame's own answer is not passed on.
    /// </summary>
    public TView? OpenWindow<TView>(string windowId, object? properties = null) where TView : class
    {
        var window = _frame.WindowLayer.Get(windowId);
        if (window == null)
        {
            Log.Error($"UIFrameLobbyScreens: no such window, id=\"{windowId}\"");
            return null;
        }
        _frame.OpenWindow(windowId, Wrap(window, properties));
        return window.Screen as TView;
    }

    public void CloseWindow(string windowId, bool animate = true) => _frame.CloseWindow(windowId, animate);

    /// <summary>
    /// The lives' way in reports success instead of a view. It returns false for an unknown id and
    /// for a window that is already open, so a second request does not set new properties on the
    /// open one.
    /// </summary>
    bool IWindowOpener.OpenWindow(string windowId, object? properties)
    {
        var window = _frame.WindowLayer.Get(windowId);
        if (window == null)
        {
            Log.Error($"UIFrameLobbyScreens: no such window, id=\"{windowId}\"");
            return false;
        }
        if (_frame.IsWindowOpen(windowId)) return false;
        return _frame.OpenWindow(windowId, Wrap(window, properties));
    }

    void IWindowOpener.CloseWindow(string windowId, bool animated) => _frame.CloseWindow(windowId, animated);

    public bool IsWindowOpen(string windowId) => _frame.IsWindowOpen(windowId);

    /// <summary>
    /// The order of the arms decides. Ready-made properties pass through untouched. A payload
    /// window comes next, ahead of the null arm, so it gets its own properties even without a
    /// record. For other windows null stays null and a record is put in the general wrapper. For
    /// example, a LobbyWindowProps for the lobby window becomes a LobbyVistasWindowProperties
    /// carrying that record.
    /// </summary>
    private static WindowProperties? Wrap(IWindowController window, object? properties) => properties switch
    {
        WindowProperties p => p,
        _ when window.Screen is IPayloadWindow payload => payload.MakeProperties(properties),
        null => null,
        _ => new PayloadWindowProperties { Payload = properties },
    };
}

/// <summary>
/// The lobby window is a base screen, not a popup, and Escape must not close it. Setting this in
/// the constructor covers every instance, whoever creates it.
/// </summary>
public sealed class LobbyVistasWindowProperties : PayloadWindowProperties
{
    public LobbyVistasWindowProperties()
    {
        IsPopup = false;
        CloseOnEscape = false;
    }
}

/// <summary>
/// The main lobby window over the map: the next level's number, the play button, the tasks button with its dot,
/// and the season's name. It only raises its buttons' clicks.
/// </summary>
public sealed class LobbyVistasWindow : WindowController<LobbyVistasWindowProperties>, ILobbyVistasWindowView, IPayloadWindow
{
    private IUserModel? _user;
    private UIFrame? _frame;
    private Engine.Signals.SignalBus? _bus;
    private App.Loading.LoadingController? _loading;

    public Button? LaunchLevelButton { get; set; }
    public Button? TasksButton { get; set; }
    public Label? CurrentLevelLabel { get; set; }
    public SceneObject? NotificationImage { get; set; }

    public event Action? LaunchLevelClick;
    public event Action? TasksButtonClicked;

    /// <summary>
    /// Only the user model is required. Without a loading controller the play button never waits,
    /// and without a user model the number falls back to 1.
    /// </summary>
    [Inject]
    public void Construct(IUserModel user, [InjectOptional] UIFrame? frame = null, [InjectOptional] Engine.Signals.SignalBus? bus = null,
        [InjectOptional] App.Loading.LoadingController? loading = null)
    {
        _loading = loading;
        _user = user;
        _frame = frame;
        _bus = bus;
    }

    public WindowProperties MakeProperties(object? payload) => new LobbyVistasWindowProperties { Payload = payload };

    /// <summary>
    /// Null when the window was opened without a record or with one of another type.
    /// </summary>
    public LobbyWindowProps? LobbyProps => Properties.Payload as LobbyWindowProps;

    /// <summary>
    /// Hides the two buttons, not the window: title and plate stay. While play is hidden,
    /// DefaultButton is null as well.
    /// </summary>
    public void SetActive(bool active)
    {
        LaunchLevelButton?.SceneObject.SetActive(active);
        TasksButton?.SceneObject.SetActive(active);
    }

    public void SetNotification(bool visible) => NotificationImage?.SetActive(visible);

    /// <summary>
    /// The level is read at this moment only, so a level gained while the window stays open shows
    /// after the properties are set again. A stored 0 gives "1", and 12 gives "12".
    /// </summary>
    protected override void OnPropertiesSet()
    {
        // A player who has not finished a level yet has none stored; that player plays level 1.
        var level = Math.Max(1, _user?.UserLevel ?? 1);
        if (CurrentLevelLabel != null) CurrentLevelLabel.Text = level.ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Must mirror RemoveListeners line by line; a handler left behind would raise its event twice
    /// once the listeners are added again.
    /// </summary>
    protected override void AddListeners()
    {
        if (LaunchLevelButton != null) LaunchLevelButton.Clicked += RaisePlay;
        if (TasksButton != null) TasksButton.Clicked += RaiseTasks;
        InTransitionFinished += OnShown;
    }

    protected override void RemoveListeners()
    {
        if (LaunchLevelButton != null) LaunchLevelButton.Clicked -= RaisePlay;
        if (TasksButton != null) TasksButton.Clicked -= RaiseTasks;
        InTransitionFinished -= OnShown;
    }

    /// <summary>
    /// Offers play as the default only while it is really visible, counting its parents too, so a
    /// hidden button cannot be triggered this way.
    /// </summary>
    public override Button? DefaultButton => LaunchLevelButton is { SceneObject.ActiveInHierarchy: true } ? LaunchLevelButton : null;

    private void RaisePlay()
    {
        // Behind the loading screen, while the lobby still starts, play waits.
        if (_loading?.IsLoading == true) return;
        // The sound comes after the loading check, so an ignored press is silent, and before the
        // event, so it is fired even if a handler throws.
        Click();
        LaunchLevelClick?.Invoke();
    }

    private void RaiseTasks()
    {
        Click();
        TasksButtonClicked?.Invoke();
    }

    private void Click() => _bus.TryFire(SoundTriggeredSignal.Play(GameSounds.Button, MixerGroups.Menu));

    /// <summary>
    /// Runs when the opening transition has finished, so the logged button points belong to the
    /// window at rest and not to a moment of its slide.
    /// </summary>
    private void OnShown(UIScreenController _) =>
        Log.Info($"LobbyVistasWindow: shown level=\"{CurrentLevelLabel?.Text}\", playButton=\"{CanvasPoints.Of(_frame, LaunchLevelButton)}\", tasksButton=\"{CanvasPoints.Of(_frame, TasksButton)}\"");
}

/// <summary>The stars counter: plain digits.</summary>
public sealed class StarsTopPanel : PanelController
{
    public Label? Counter { get; set; }
    /// <summary>The star icon; a flying star of a task's price starts here.</summary>
    public Image? StartIcon { get; set; }
    public string CounterText => Counter?.Text ?? "";

    public void SetCount(int count)
    {
        if (Counter != null) Counter.Text = TopPanelFormats.Stars(count);
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);
}

/// <summary>
/// Keys of the panel's placement table. A new value needs an entry in Locations before SetLocation
/// can use it.
/// </summary>
public enum CoinsPanelLocation
{
    LeftTop = 0,
    MiddleTop = 1,
}

/// <summary>A placement of a rectangle, in the order it is applied after the pivot.</summary>
public sealed record RectTransformLocation(Vector2 AnchoredPosition, Vector2 SizeDelta, Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot);

/// <summary>The coins counter: grouped digits, a plus button and two placements.</summary>
public sealed class CoinsTopPanel : PanelController
{
    public Label? Counter { get; set; }
    public Image? Icon { get; set; }
    public Button? PlusButton { get; set; }
    public Dictionary<CoinsPanelLocation, RectTransformLocation> Locations { get; } = new();
    public string CounterText => Counter?.Text ?? "";

    public void SetCount(int count)
    {
        if (Counter != null) Counter.Text = TopPanelFormats.Coins(count);
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    /// <summary>
    /// Looks the placement up before touching the rectangle, so a missing entry is logged and
    /// leaves the panel exactly where it was. Anchors, pivot, offset and size are all written, so
    /// nothing of the former placement remains.
    /// </summary>
    public void SetLocation(CoinsPanelLocation location)
    {
        if (!Locations.TryGetValue(location, out var place))
        {
            Log.Error($"CoinsTopPanel: Missing data for {location} location");
            return;
        }
        var rect = GetComponent<RectTransform>()!;
        rect.Pivot = place.Pivot;
        rect.AnchoredPosition = place.AnchoredPosition;
        rect.AnchorMin = place.AnchorMin;
        rect.AnchorMax = place.AnchorMax;
        rect.SizeDelta = place.SizeDelta;
    }
}

/// <summary>The lobby's lives counter: lives on the heart, the time to the next life or "Full", and a plus button.</summary>
public sealed class LivesTopPanel : PanelController, ILivesTopPanel
{
    public Label? Counter { get; set; }
    public Label? TimerCounter { get; set; }
    public Button? PlusLivesButton { get; set; }

    public string CounterText => Counter?.Text ?? "";
    public string TimerCounterText => TimerCounter?.Text ?? "";

    public event Action? PlusLivesClicked;

    public void SetCounterText(string text)
    {
        if (Counter != null) Counter.Text = text;
    }

    public void SetTimerCounterText(string text)
    {
        if (TimerCounter != null) TimerCounter.Text = text;
    }

    /// <summary>
    /// Compares the object's own flag, not its visibility through its parents, and skips the call
    /// when nothing would change, so it can be called repeatedly with the same value.
    /// </summary>
    public void SetActive(bool active)
    {
        if (SceneObject.ActiveSelf != active) SceneObject.SetActive(active);
    }

    /// <summary>
    /// Reads false when there is no button, and setting it then does nothing.
    /// </summary>
    public bool PlusButtonActive
    {
        get => PlusLivesButton != null && PlusLivesButton.SceneObject.ActiveSelf;
        set => PlusLivesButton?.SceneObject.SetActive(value);
    }

    protected override void AddListeners()
    {
        if (PlusLivesButton != null) PlusLivesButton.Clicked += RaisePlus;
    }

    protected override void RemoveListeners()
    {
        if (PlusLivesButton != null) PlusLivesButton.Clicked -= RaisePlus;
    }

    private void RaisePlus() => PlusLivesClicked?.Invoke();
}

/// <summary>Opened when the stars do not cover a task's price: play a level, or close.</summary>
public sealed class NotEnoughStarsWindow : BaseWindow, INotEnoughStarsWindowView
{
    /// <summary>
    /// Stores no handlers of its own: both accessors pass them to the base window's continue event,
    /// so removing a handler finds the same one that was added. The interface's close event is met
    /// by the inherited member.
    /// </summary>
    public event Action? PlayButtonClicked
    {
        add => ContinueButtonClicked += value;
        remove => ContinueButtonClicked -= value;
    }
}

/// <summary>A shell popup whose two buttons are reported to the lobby's presenters.</summary>
public abstract class LobbyPopup<TProps> : BaseWindow<TProps>, IPopupView where TProps : WindowProperties, new()
{
    /// <summary>
    /// The two events are other names for the base window's button events, which lets a presenter
    /// depend on IPopupView alone. Add and remove must target the same base event.
    /// </summary>
    public event Action? ContinueClicked
    {
        add => ContinueButtonClicked += value;
        remove => ContinueButtonClicked -= value;
    }

    public event Action? CloseClicked
    {
        add => CloseButtonClicked += value;
        remove => CloseButtonClicked -= value;
    }
}

/// <summary>
/// Accepts a record through the payload, and gets its properties object even when opened with none.
/// </summary>
public sealed class ComingSoonLevelsPopup : LobbyPopup<PayloadWindowProperties>, IPayloadWindow
{
    public WindowProperties MakeProperties(object? payload) => new PayloadWindowProperties { Payload = payload };
}

/// <summary>
/// Not a payload window, so opening it without a record passes null properties to the frame.
/// </summary>
public sealed class ComingSoonTasksPopup : LobbyPopup<WindowProperties>;

public sealed class UpdateTheAppToPlayLevelWindow : BaseWindow;

/// <summary>
/// The refill-lives popup, drawn: its texts follow the lives' presenter (which the countdown updates every second)
/// and its buttons go to it. <see cref="Opened"/> and <see cref="Closing"/> let the coins counter come forward.
/// </summary>
public sealed class RefillLivesPopup : BaseWindow<PayloadWindowProperties>, IPayloadWindow
{
    /// <summary>
    /// Optional; without it the popup keeps the values it was opened with and its buttons do
    /// nothing beyond the base window's own handling.
    /// </summary>
    private RefillLivesWindowPresenter? _presenter;

    public Label? Timer { get; set; }
    public Label? LivesAmount { get; set; }
    public Label? RefillButtonText { get; set; }

    public event Action? Opened;
    public event Action? Closing;

    [Inject]
    public void Construct([InjectOptional] RefillLivesWindowPresenter? presenter = null) => _presenter = presenter;

    public WindowProperties MakeProperties(object? payload) => new PayloadWindowProperties { Payload = payload };

    /// <summary>
    /// Fills the labels from the record so that the starting texts are gone before the first
    /// Update. The price is written here alone; Update refreshes only the time and the lives.
    /// Opened is raised with or without a record.
    /// </summary>
    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        if (Properties.Payload is RefillLivesWindowProps props)
        {
            Copy(Timer, RefillLivesWindowView.FormatTime(props.Time));
            Copy(LivesAmount, props.LivesAmount.ToString(CultureInfo.InvariantCulture));
            Copy(RefillButtonText, props.RefillPrice.ToString(CultureInfo.InvariantCulture));
        }
        Opened?.Invoke();
    }

    /// <summary>
    /// Raised while the popup is hiding, as the counterpart of Opened; listeners that changed
    /// something on opening can undo it here.
    /// </summary>
    protected override void WhileHiding()
    {
        base.WhileHiding();
        Closing?.Invoke();
    }

    protected override void AddListeners()
    {
        base.AddListeners();
        ContinueButtonClicked += OnContinue;
        CloseButtonClicked += OnClose;
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        ContinueButtonClicked -= OnContinue;
        CloseButtonClicked -= OnClose;
    }

    /// <summary>
    /// Polls the presenter's view, because the countdown changes there and no event reports it to
    /// this popup. Skipped while the popup is not visible.
    /// </summary>
    protected override void Update()
    {
        if (_presenter == null || !IsVisible) return;
        var view = _presenter.View;
        Copy(Timer, view.TimerText);
        Copy(LivesAmount, view.LivesAmount);
    }

    /// <summary>
    /// Called at every update, so it writes only when the text differs. The reference check comes
    /// first as a quick way out when the string is the very same object.
    /// </summary>
    private static void Copy(Label? label, string text)
    {
        if (label != null && !ReferenceEquals(label.Text, text) && label.Text != text) label.Text = text;
    }

    private void OnContinue() => _presenter?.OnContinueClicked();
    private void OnClose() => _presenter?.OnCloseClicked();
}

/// <summary>The lives-full popup, drawn; its buttons go to the lives' presenter.</summary>
public sealed class LivesFullPopup : BaseWindow<PayloadWindowProperties>, IPayloadWindow
{
    private LivesFullWindowPresenter? _presenter;

    public Label? MaxLives { get; set; }

    [Inject]
    public void Construct([InjectOptional] LivesFullWindowPresenter? presenter = null) => _presenter = presenter;

    public WindowProperties MakeProperties(object? payload) => new PayloadWindowProperties { Payload = payload };

    /// <summary>
    /// The maximum is written once per opening; without the expected record the label keeps its
    /// former text.
    /// </summary>
    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        if (MaxLives != null && Properties.Payload is LivesFullWindowProps props)
            MaxLives.Text = props.MaxLivesAmount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The base listeners are added first, and the popup then subscribes to its own button events
    /// to forward them to the presenter. RemoveListeners has to drop the same two.
    /// </summary>
    protected override void AddListeners()
    {
        base.AddListeners();
        ContinueButtonClicked += OnConfirm;
        CloseButtonClicked += OnClose;
    }

    protected override void RemoveListeners()
    {
        base.RemoveListeners();
        ContinueButtonClicked -= OnConfirm;
        CloseButtonClicked -= OnClose;
    }

    private void OnConfirm() => _presenter?.OnConfirmClicked();
    private void OnClose() => _presenter?.OnCloseClicked();
}
