using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.LevelScene;

/// <summary>
/// Shows a won level's result; then back to the lobby once the window has faded out. The reward is written with the
/// win, in the same save as the next level, so no kill can separate them: the window only shows it. The stars toast
/// and the coins panel keep the balances from before the win until the star has landed.
/// </summary>
public sealed class LevelCompletedPresenter : IInitializable, IDisposable
{
    private readonly BubbleModuleService _bubbleModuleService;
    private readonly IBubbleLevelController _bubbleLevelController;
    private readonly SignalBus _signalBus;
    private readonly UIFrame _uiFrame;
    private readonly IUserModel _userModel;
    private readonly LevelsModel _levelsModel;
    private int? _starsBeforeLanding;
    private int? _coinsBeforeLanding;
    private LevelCompletedVistasWindow? _window;
    private StarsBalanceToastPopup? _toast;
    private readonly Action _onSuccess;

    public LevelCompletedPresenter(BubbleModuleService bubbleModuleService, IBubbleLevelController bubbleLevelController, SignalBus signalBus,
        UIFrame uiFrame, IUserModel userModel, LevelsModel levelsModel)
    {
        _bubbleModuleService = bubbleModuleService ?? throw new ArgumentNullException(nameof(bubbleModuleService));
        _bubbleLevelController = bubbleLevelController ?? throw new ArgumentNullException(nameof(bubbleLevelController));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _uiFrame = uiFrame ?? throw new ArgumentNullException(nameof(uiFrame));
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _onSuccess = OnLevelSuccess;
    }

    public event Action? WindowOpened;

    /// <summary>The reward's coins have landed: the coins panel shows the balance they made.</summary>
    public event Action? CoinsLanded;

    /// <summary>The coins balance to show while the reward is in flight (the one before the win); null otherwise.</summary>
    public int? CoinsBeforeLanding => _coinsBeforeLanding;

    public void Initialize()
    {
        _bubbleLevelController.LevelSucceeding += OnLevelSucceeding;
        _signalBus.Subscribe<LevelSuccessSignal>(_onSuccess);
    }

    public void Dispose()
    {
        _bubbleLevelController.LevelSucceeding -= OnLevelSucceeding;
        _signalBus.TryUnsubscribe<LevelSuccessSignal>(_onSuccess);
        DetachWindow();
    }

    // Raised before the success is committed: what the player had before the win.
    private void OnLevelSucceeding(IDeferredInvocation success)
    {
        _starsBeforeLanding ??= _userModel.UserStars;
        _coinsBeforeLanding ??= _userModel.UserCoins;
    }

    private void OnLevelSuccess()
    {
        if (!_uiFrame.OpenWindow(ScreenIds.LevelCompletedVistasWindow, new LevelCompletedWindowProps()))
        {
            // Without its window the player must still get back to the lobby (the reward is written already).
            LandAll();
            _bubbleModuleService.StartNextLevel();
            return;
        }
        var window = _uiFrame.GetWindow<LevelCompletedVistasWindow>(includeInactive: false);
        if (window == null)
        {
            LandAll();
            _bubbleModuleService.StartNextLevel();
            return;
        }
        _window = window;
        window.SetCoinsActive(true);
        window.SetCoinsCount(_levelsModel.LevelCoinsReward);
        window.SetSuccessInfo();
        window.FadeOutFinished += OnFadeOutFinished;
        window.StarAcquireAnimationFinished += OnStarLanded;
        window.CoinsAcquireAnimationFinished += OnCoinsLanded;
        window.FlightStarting += OnFlightStarting;
        _uiFrame.ScreenCloseRequested += OnCloseRequested;
        // Above the window's backdrop: the balance is where the star lands.
        _uiFrame.ShowPanel(ScreenIds.StarsBalanceToastPopup, null, PanelPriority.Prioritary);
        _toast = _uiFrame.GetWindow<StarsBalanceToastPopup>(includeInactive: false);
        _toast?.SetBalance(_starsBeforeLanding ?? _userModel.UserStars);
        if (_toast != null) window.SetAnimationTarget(_toast.PositionForAnimations);
        WindowOpened?.Invoke();
    }

    private void OnFlightStarting()
    {
        if (_toast != null) _window?.SetAnimationTarget(_toast.PositionForAnimations);
    }

    private void OnStarLanded()
    {
        _starsBeforeLanding = null;
        _toast?.SetBalance(_userModel.UserStars);
    }

    private void OnCoinsLanded()
    {
        if (_coinsBeforeLanding == null) return;
        _coinsBeforeLanding = null;
        CoinsLanded?.Invoke();
    }

    private void LandAll()
    {
        OnStarLanded();
        OnCoinsLanded();
    }

    private void OnCloseRequested(UIScreenController screen)
    {
        if (!ReferenceEquals(screen, _window)) return;
        // The frame closes the window itself right after this.
        _uiFrame.HidePanel(ScreenIds.StarsBalanceToastPopup);
    }

    private void OnFadeOutFinished()
    {
        DetachWindow();
        _bubbleModuleService.StartNextLevel();
    }

    private void DetachWindow()
    {
        _uiFrame.ScreenCloseRequested -= OnCloseRequested;
        if (_window == null) return;
        _window.FadeOutFinished -= OnFadeOutFinished;
        _window.StarAcquireAnimationFinished -= OnStarLanded;
        _window.CoinsAcquireAnimationFinished -= OnCoinsLanded;
        _window.FlightStarting -= OnFlightStarting;
        _window = null;
    }
}
