/*
 * Drives the stars, coins and lives counters at the top of the lobby. Stars and coins wait for
 * VistasInitialized, lives for LobbyInitializedSignal; each then asks the UIFrame to show its
 * panel, reads the view back from the panel layer and fills it or hands it on. Until then Panel is
 * null and changes to it are skipped, so the first show must read the current count and story
 * state itself. The refill-lives controller has no panel of its own and calls the coins
 * controller's ShowPanel again with another priority.
 */
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.Player;
using Bubbles.Shop;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Bubbles.Vistas.Story;
using Engine.Container;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.Lobby;

/// <summary>The stars counter of the lobby: shown once the module has started, then kept up to date.</summary>
public sealed class StarsTopPanelController : IInitializable, IDisposable
{
    private readonly UIFrame _frame;
    private readonly IUserModel _user;
    private readonly SignalBus _bus;
    private readonly IStoryScriptPlayer? _story;
    private bool _subscribed;

    public StarsTopPanelController(UIFrame frame, IUserModel user, SignalBus bus, [InjectOptional] IStoryScriptPlayer? story = null)
    {
        _frame = frame;
        _user = user;
        _bus = bus;
        _story = story;
    }

    /// <summary>The shown stars view; none before the first show.</summary>
    public StarsTopPanel? Panel { get; private set; }

    public void Initialize()
    {
        _bus.Subscribe<VistasInitialized>(OnVistasInitialized);
        _user.UserStarsChanged += OnStarsChanged;
        if (_story != null)
        {
            _story.PlayStarted += OnPlayStarted;
            _story.PlayFinished += OnPlayFinished;
        }
        _subscribed = true;
    }

    public void Dispose()
    {
        // Makes Dispose do nothing before Initialize and on a second call.
        if (!_subscribed) return;
        _subscribed = false;
        _bus.TryUnsubscribe<VistasInitialized>(OnVistasInitialized);
        _user.UserStarsChanged -= OnStarsChanged;
        if (_story != null)
        {
            _story.PlayStarted -= OnPlayStarted;
            _story.PlayFinished -= OnPlayFinished;
        }
    }

    private void OnVistasInitialized()
    {
        _frame.ShowPanel(ScreenIds.StarsTopPanel);
        // The view can be looked up only after ShowPanel; a missing screen or one of another type
        // leaves Panel null, and the calls below do nothing.
        Panel = _frame.PanelLayer.Get(ScreenIds.StarsTopPanel)?.Screen as StarsTopPanel;
        Panel?.SetCount(_user.UserStars);
        // If the story began before this point, OnPlayStarted met a null Panel, so the hiding is
        // made up for here.
        if (_story?.IsPlaying == true) Panel?.SetActive(false);
    }

    /// <summary>
    /// A change before the first show is dropped without loss, since OnVistasInitialized reads
    /// UserStars afresh.
    /// </summary>
    private void OnStarsChanged(int value, int prevValue) => Panel?.SetCount(value);

    // A story plays over the lobby without its counters.
    private void OnPlayStarted(string _) => Panel?.SetActive(false);
    private void OnPlayFinished(string _) => Panel?.SetActive(true);
}

/// <summary>
/// The coins counter: shown at the top middle once the module has started; moved to the tutorial layer while a
/// popup that is about coins is open. Its plus button opens the coin shop, and shows once the shop's store is ready.
/// </summary>
public sealed class CoinsTopPanelController : IInitializable, IDisposable
{
    private readonly UIFrame _frame;
    private readonly IUserModel _user;
    private readonly SignalBus _bus;
    private readonly IFeaturesModel _features;
    private readonly IPurchaseRequestInvoker? _shop;
    private readonly IGameStoreNotifier? _store;
    /// <summary>
    /// True while OnStoreInitialized is attached to the store; it prevents a second subscription
    /// and tells Dispose whether there is one to remove.
    /// </summary>
    private bool _waitingForStore;
    /// <summary>
    /// The view whose plus button carries OnPlus. It is kept apart from Panel so that the handler
    /// can be taken off the old view after Panel has changed.
    /// </summary>
    private CoinsTopPanel? _boundView;
    private bool _subscribed;

    private readonly IStoryScriptPlayer? _story;

    public CoinsTopPanelController(UIFrame frame, IUserModel user, SignalBus bus, IFeaturesModel features, [InjectOptional] IPurchaseRequestInvoker? shop = null,
        [InjectOptional] IStoryScriptPlayer? story = null, [InjectOptional] IGameStoreNotifier? store = null)
    {
        _store = store;
        _story = story;
        _frame = frame;
        _user = user;
        _bus = bus;
        _features = features;
        _shop = shop;
    }

    public CoinsTopPanel? Panel { get; private set; }

    public void Initialize()
    {
        _bus.Subscribe<VistasInitialized>(OnVistasInitialized);
        _user.UserCoinsChanged += OnCoinsChanged;
        if (_story != null)
        {
            _story.PlayStarted += OnPlayStarted;
            _story.PlayFinished += OnPlayFinished;
        }
        _subscribed = true;
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _bus.TryUnsubscribe<VistasInitialized>(OnVistasInitialized);
        _user.UserCoinsChanged -= OnCoinsChanged;
        if (_story != null)
        {
            _story.PlayStarted -= OnPlayStarted;
            _story.PlayFinished -= OnPlayFinished;
        }
        // The view may outlive this controller, so its button must not keep calling OnPlus.
        if (_boundView?.PlusButton != null) _boundView.PlusButton.Clicked -= OnPlus;
        _boundView = null;
        if (_waitingForStore && _store != null) _store.Initialized -= OnStoreInitialized;
        _waitingForStore = false;
    }

    /// <summary>
    /// Runs at the start and again whenever the refill-lives popup opens or closes, so each step
    /// must bear repetition. The view is looked up anew, placed, bound if it changed, and
    /// refreshed.
    /// </summary>
    public void ShowPanel(PanelPriority priority, CoinsPanelLocation location)
    {
        _frame.ShowPanel(ScreenIds.CoinsTopPanel, new PanelProperties { Priority = priority }, priority);
        Panel = _frame.PanelLayer.Get(ScreenIds.CoinsTopPanel)?.Screen as CoinsTopPanel;
        if (Panel == null) return;
        Panel.SetLocation(location);
        // Binds only when the view differs from the last one. Without this test every show would
        // add OnPlus again, and after three shows one click would send three purchase requests.
        if (_boundView != Panel)
        {
            if (_boundView?.PlusButton != null) _boundView.PlusButton.Clicked -= OnPlus;
            _boundView = Panel;
            if (Panel.PlusButton != null) Panel.PlusButton.Clicked += OnPlus;
        }
        Panel.SetCount(_user.UserCoins);
        RefreshPlusButton();
    }

    /// <summary>
    /// Decides the plus button's state in order: payments off or no shop hides it, a ready shop
    /// shows it, and otherwise the decision is put off until the store reports that it is
    /// initialized.
    /// </summary>
    private void RefreshPlusButton()
    {
        if (Panel?.PlusButton is not { } plus) return;
        if (!_features.IsFeatureEnabled(FeatureType.Payments) || _shop == null)
        {
            SetPlus(plus, false);
            return;
        }
        if (_shop.IsReady)
        {
            SetPlus(plus, true);
            return;
        }
        // The button keeps its state until the store is up.
        if (_waitingForStore || _store == null) return;
        // Reached only with a store present and no wait under way, so later shows of the panel
        // don't subscribe again.
        _waitingForStore = true;
        _store.Initialized += OnStoreInitialized;
    }

    /// <summary>
    /// Visibility and interactivity change together, so a hidden button is not left interactable.
    /// </summary>
    private static void SetPlus(Button plus, bool shown)
    {
        plus.SceneObject.SetActive(shown);
        plus.Interactable = shown;
    }

    /// <summary>
    /// Handles one store event per wait. The flag must be cleared before the refresh: if the shop
    /// is still not ready, RefreshPlusButton can then subscribe for another round instead of
    /// returning early.
    /// </summary>
    private void OnStoreInitialized()
    {
        if (_store != null) _store.Initialized -= OnStoreInitialized;
        _waitingForStore = false;
        RefreshPlusButton();
    }

    private void OnVistasInitialized()
    {
        ShowPanel(PanelPriority.None, CoinsPanelLocation.MiddleTop);
        // Comes after ShowPanel because Panel is set there; a story already playing would
        // otherwise have the counter over it.
        if (_story?.IsPlaying == true) Panel?.SetActive(false);
    }

    private void OnPlayStarted(string _) => Panel?.SetActive(false);
    private void OnPlayFinished(string _) => Panel?.SetActive(true);

    private void OnCoinsChanged(int value, int prevValue) => Panel?.SetCount(value);

    private void OnPlus() => _shop?.RequestPurchase(PopupOpeningTrigger.CoinsButton);
}

/// <summary>While the refill-lives popup is open the coins counter stands over it, since the popup spends coins.</summary>
public sealed class CoinsTopPanelActivityControllerLobby : IInitializable, IDisposable
{
    private readonly UIFrame _frame;
    private readonly CoinsTopPanelController _coins;
    /// <summary>
    /// Null when the popup was not found or after Dispose; both cases leave nothing to unsubscribe.
    /// </summary>
    private RefillLivesPopup? _popup;

    public CoinsTopPanelActivityControllerLobby(UIFrame frame, CoinsTopPanelController coins)
    {
        _frame = frame;
        _coins = coins;
    }

    public void Initialize()
    {
        // The popup is looked up once, so its screen must already be in the window layer when this
        // runs; otherwise the coins counter does not react to it.
        _popup = _frame.WindowLayer.Get(ScreenIds.RefillLivesPopup)?.Screen as RefillLivesPopup;
        if (_popup == null) return;
        _popup.Opened += OnOpened;
        _popup.Closing += OnClosing;
    }

    public void Dispose()
    {
        if (_popup == null) return;
        _popup.Opened -= OnOpened;
        _popup.Closing -= OnClosing;
        _popup = null;
    }

    private void OnOpened() => _coins.ShowPanel(PanelPriority.Tutorial, CoinsPanelLocation.MiddleTop);
    /// <summary>
    /// Returns the counter to the same priority and location that the coins controller uses at the
    /// start.
    /// </summary>
    private void OnClosing() => _coins.ShowPanel(PanelPriority.None, CoinsPanelLocation.MiddleTop);
}

/// <summary>
/// Shows the lives panel when the lobby is ready and hands it to the lives' panel controller; tells it when a story
/// starts and ends, as the panel stays hidden while one plays.
/// </summary>
public sealed class LivesTopPanelPresenter(UIFrame frame, SignalBus bus, LivesTopPanelController controller,
    [InjectOptional] IStoryScriptPlayer? story = null)
    : SignalListener<LobbyInitializedSignal>(bus), IInitializable, IDisposable
{
    private readonly UIFrame _frame = frame;
    private readonly LivesTopPanelController _controller = controller;
    private readonly IStoryScriptPlayer? _story = story;

    /// <summary>
    /// Implemented explicitly so that the call to Initialize below reaches the method inherited
    /// from SignalListener and not this one; the story wiring is then added to it.
    /// </summary>
    void IInitializable.Initialize()
    {
        Initialize();
        if (_story == null) return;
        _story.PlayStarted += OnPlayStarted;
        _story.PlayFinished += OnPlayFinished;
        // PlayStarted has already passed for a running story, so the controller is told here,
        // possibly before it has a panel.
        if (_story.IsPlaying) _controller.OnScriptPlayStarted();
    }

    /// <summary>
    /// Mirrors the explicit Initialize: the inherited Dispose runs first, also when there is no
    /// story player.
    /// </summary>
    void IDisposable.Dispose()
    {
        Dispose();
        if (_story == null) return;
        _story.PlayStarted -= OnPlayStarted;
        _story.PlayFinished -= OnPlayFinished;
    }

    private void OnPlayStarted(string _) => _controller.OnScriptPlayStarted();
    private void OnPlayFinished(string _) => _controller.OnScriptPlayFinished();

    public LivesTopPanel? Panel { get; private set; }

    /// <summary>
    /// Shows the panel first, as the lookup depends on it, and attaches it only if the layer
    /// returns a LivesTopPanel.
    /// </summary>
    protected override void OnSignal()
    {
        _frame.ShowPanel(ScreenIds.LivesTopPanel, null, PanelPriority.None);
        Panel = _frame.PanelLayer.Get(ScreenIds.LivesTopPanel)?.Screen as LivesTopPanel;
        if (Panel != null) _controller.AttachPanel(Panel);
    }
}
