using System.Globalization;
using System.Numerics;
using Bubbles.Analytics;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;

namespace Bubbles.LevelScene;

/// <summary>Fired app-wide once a won level's reward is written (<see cref="LevelSuccessCommand"/>, run by the level's hub).</summary>
public sealed class LevelSuccessSignal;

/// <summary>
/// The reward of a won level: reported first, so the report describes the level just won; then the next level at
/// once, a star, and the catalogue's coins. A reward of 0 asks nothing of the coins: there is no change to make.
/// </summary>
public sealed class LevelSuccessCommand
{
    private readonly LevelsModel _levelsModel;
    private readonly SignalBus _signalBus;
    private readonly IUserModel _userModel;

    public LevelSuccessCommand(LevelsModel levelsModel, SignalBus signalBus, IUserModel userModel)
    {
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _userModel = userModel ?? throw new ArgumentNullException(nameof(userModel));
    }

    public void Execute()
    {
        var builder = LevelAnalytics.Shots(_levelsModel, LevelAnalytics.LevelParameters(_levelsModel, new AnalyticsEventParametersBuilder()))
            .AddOrSetParameter("goal_left", _levelsModel.GoalItemsLeft);
        Log.Info($"Succeeded level: {_levelsModel.LevelId}  {_levelsModel.LevelName} ");
        _signalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.LevelSuccess, builder));
        _userModel.UserLevel = LevelNumbers.Current(_userModel) + 1;
        // Long arithmetic: the model stops a balance at its maximum, where an int sum would already have wrapped.
        _userModel.UserStars = (int)Math.Min(int.MaxValue, _userModel.UserStars + 1L);
        var reward = _levelsModel.LevelCoinsReward;
        if (reward != 0)
            _userModel.SetCoins((int)Math.Clamp(_userModel.UserCoins + (long)reward, int.MinValue, int.MaxValue), GoodsChangeReason.Bonus, GoodsChangeSubReason.LevelSuccess);
    }
}

public sealed class LevelCompletedWindowProps : WindowProperties;

/// <summary>The completed window as its presenter drives it.</summary>
public interface ILevelCompleteWindow
{
    void SetAnimationTarget(Vector3 worldPosition);
    void SetSuccessInfo();
    void SetCoinsCount(int value);
    void SetCoinsActive(bool active);
    event Action? FadeOutFinished;
    event Action? StarAcquireAnimationFinished;
    event Action? CoinsAcquireAnimationFinished;
}

/// <summary>
/// "Level Passed" with the coin reward and a big star; play or close flies the star into the stars toast, then the
/// window fades out after a short pause.
/// </summary>
public sealed class LevelCompletedVistasWindow : WindowController<LevelCompletedWindowProps>, ILevelCompleteWindow
{
    public const string Id = "LevelCompletedVistasWindow";
    public const string SuccessTitle = "Level Passed";
    public const float FlightSeconds = 1f;

    private Vector3 _animationTarget;
    private bool _flying;
    private Button? _listenedPlay;
    private Button? _listenedClose;

    public Image? StarTemplate { get; set; }
    public Image? StarGlow { get; set; }
    public Button? PlayButton { get; set; }
    public Button? CloseButton { get; set; }
    public Label? LevelTitle { get; set; }
    public int FadeOutDelayMilliseconds { get; set; } = 450;
    public SceneObject? CoinsContainer { get; set; }
    public Label? CoinsCounterText { get; set; }

    public event Action? FadeOutFinished;
    public event Action? StarAcquireAnimationFinished;
    public event Action? CoinsAcquireAnimationFinished;

    /// <summary>Just before the star leaves: the last moment to aim it (the toast has been laid out by then).</summary>
    public event Action? FlightStarting;

    public override Button? DefaultButton => PlayButton;

    public override bool HandleEscape()
    {
        if (_flying || CloseButton == null) return false;
        return CloseButton.Press();
    }

    public void SetAnimationTarget(Vector3 worldPosition) => _animationTarget = worldPosition;
    public void SetSuccessInfo()
    {
        if (LevelTitle != null) LevelTitle.Text = SuccessTitle;
    }

    public void SetCoinsCount(int value)
    {
        if (CoinsCounterText != null) CoinsCounterText.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void SetCoinsActive(bool active) => CoinsContainer?.SetActive(active);

    protected override void OnPropertiesSet()
    {
        base.OnPropertiesSet();
        _flying = false;
        StarTemplate?.SceneObject.SetActive(true);
        StarGlow?.SceneObject.SetActive(true);
    }

    protected override void AddListeners()
    {
        _listenedPlay = PlayButton;
        _listenedClose = CloseButton;
        if (_listenedPlay != null) _listenedPlay.Clicked += OnButtonClicked;
        if (_listenedClose != null) _listenedClose.Clicked += OnButtonClicked;
    }

    protected override void RemoveListeners()
    {
        if (_listenedPlay != null) _listenedPlay.Clicked -= OnButtonClicked;
        if (_listenedClose != null) _listenedClose.Clicked -= OnButtonClicked;
        _listenedPlay = _listenedClose = null;
    }

    private void OnButtonClicked()
    {
        if (_flying) return;
        _flying = true;
        FlyStarAsync(SceneObject.DestroyCancellationToken).Forget();
    }

    private async Task FlyStarAsync(CancellationToken token)
    {
        OutTransitionFinished += OnFadeOut;
        FlightStarting?.Invoke();
        if (StarTemplate != null)
        {
            var copy = UiKit.Icon(Transform, "FlyingStar", UiIcons.Star, StarTemplate.Rect?.SizeDelta.X ?? 160f);
            copy.Rect!.SizeDelta = StarTemplate.Rect?.SizeDelta ?? new Vector2(160f, 160f);
            var from = StarTemplate.Rect?.WorldPosition ?? Vector2.Zero;
            var start = new Vector3(from, 0f);
            copy.Rect.WorldPosition = from;
            StarTemplate.SceneObject.SetActive(false);
            StarGlow?.SceneObject.SetActive(false);
            var target = _animationTarget;
            var bend = start + new Vector3(-60f, 60f, 0f);
            // One eased run over four steps: a lift, a swell, a shrink and the dash into the toast.
            var tween = Tweens.To(() => 0f, t => Place(copy.Rect, start, bend, target, t), 1f, FlightSeconds).SetEase(Ease.OutQuint);
            var cancelled = await tween.ToTask(token).SuppressCancellation();
            if (cancelled || token.IsCancellationRequested)
            {
                tween.Kill();
                return;
            }
            SceneObject.Destroy(copy.SceneObject);
        }
        StarAcquireAnimationFinished?.Invoke();
        CoinsAcquireAnimationFinished?.Invoke();
        if (await GameTask.DelayMsQuiet(FadeOutDelayMilliseconds, token) || token.IsCancellationRequested) return;
        RequestClose();
    }

    /// <summary>Where the star is at progress <paramref name="t"/>: 0.3 s lift, 0.3 s swell to 1.3, 0.2 s shrink to 0.2, 0.2 s dash.</summary>
    public static (Vector3 Position, float Scale) FlightAt(Vector3 start, Vector3 bend, Vector3 target, float t)
    {
        if (t < 0.3f) return (Vector3.Lerp(start, bend, t / 0.3f), 1f);
        if (t < 0.6f) return (bend, 1f + 0.3f * (t - 0.3f) / 0.3f);
        if (t < 0.8f) return (bend, 1.3f - 1.1f * (t - 0.6f) / 0.2f);
        return (Vector3.Lerp(bend, target, Math.Min(1f, (t - 0.8f) / 0.2f)), 0.2f);
    }

    private static void Place(RectTransform star, Vector3 start, Vector3 bend, Vector3 target, float t)
    {
        var (position, scale) = FlightAt(start, bend, target, t);
        star.Transform.LocalScale = new Vector3(scale, scale, 1f);
        star.WorldPosition = new Vector2(position.X, position.Y);
    }

    private void OnFadeOut(UIScreenController _)
    {
        OutTransitionFinished -= OnFadeOut;
        FadeOutFinished?.Invoke();
    }

    public static Template CreateTemplate() => new(Id, () =>
    {
        var parts = PopupBuilder.Build<LevelCompletedVistasWindow>(Id, SuccessTitle, " ", okCaption: "Play", contentHeight: 260f, cardWidth: 620f);
        var view = parts.View;
        view.LevelTitle = parts.Title;
        view.PlayButton = parts.Ok;
        view.CloseButton = parts.Close;
        parts.Body.Text = "Well done!";
        var glow = UiKit.Icon(parts.Content.Transform, "StarGlow", BubbleArtGlow(), 250f);
        glow.Color = new Color(1f, 0.85f, 0.35f, 0.55f);
        glow.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(250f, 250f), new Vector2(0f, -90f), new Vector2(0.5f, 0.5f));
        var star = UiKit.Icon(parts.Content.Transform, "Star", UiIcons.Star, 160f);
        star.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(160f, 160f), new Vector2(0f, -90f), new Vector2(0.5f, 0.5f));
        view.StarTemplate = star;
        view.StarGlow = glow;
        var coins = UiKit.Counter(parts.Content.Transform, "CoinsReward", UiIcons.Coin, "0", 220f);
        var coinsRoot = coins.Transform.Parent!.SceneObject;
        coinsRoot.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(220f, 64f), new Vector2(0f, 36f), new Vector2(0.5f, 0.5f));
        view.CoinsContainer = coinsRoot;
        view.CoinsCounterText = coins;
        return parts.Root;
    });

    private static Sprite BubbleArtGlow() => Grid.Views.BubbleArt.Glow("completed_star_glow", 128);
}

public sealed class StarsBalanceToastProps : PanelProperties;

/// <summary>The stars balance at the top of the screen; the flying star lands on its icon.</summary>
public sealed class StarsBalanceToastPopup : PanelController<StarsBalanceToastProps>
{
    public const string Id = "StarsBalanceToastPopup";

    public RectTransform? StarAnimationTargetRect { get; set; }
    public Label? BalanceLabel { get; set; }

    public Vector3 PositionForAnimations => new(StarAnimationTargetRect?.WorldPosition ?? GetComponent<RectTransform>()?.WorldPosition ?? Vector2.Zero, 0f);

    public void SetBalance(int stars)
    {
        if (BalanceLabel != null) BalanceLabel.Text = string.Format(CultureInfo.InvariantCulture, "{0}", stars);
    }

    public static Template CreateTemplate() => new(Id, () =>
    {
        var root = new SceneObject(Id) { Layer = Canvas.UILayer };
        // Left of the middle: the coins panel shown beside it on the completed window sits at the top right.
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(260f, 96f), new Vector2(-100f, -150f), new Vector2(0.5f, 1f));
        var view = root.AddComponent<StarsBalanceToastPopup>();
        var pill = UiKit.Panel(root.Transform, "Pill", UiStyle.PillTop, UiStyle.PillBottom, 44f);
        pill.BorderColor = new Color(1f, 1f, 1f, 0.45f);
        pill.BorderWidth = 3f;
        pill.Rect!.Stretch();
        var icon = UiKit.Icon(root.Transform, "StarIcon", UiIcons.Star, 84f);
        icon.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(84f, 84f), new Vector2(50f, 0f), new Vector2(0.5f, 0.5f));
        var label = UiKit.Label(root.Transform, "Balance", "0", 48f, Color.White);
        label.Bold = true;
        label.ShadowDistance = 2.5f;
        label.Rect!.Stretch(100f, 6f, 20f, 10f);
        view.StarAnimationTargetRect = icon.Rect;
        view.BalanceLabel = label;
        PopupBuilder.AddMotion(view, PopupMotion.SlideFromTop);
        return root;
    });
}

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
        if (!_uiFrame.OpenWindow(LevelCompletedVistasWindow.Id, new LevelCompletedWindowProps()))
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
        _uiFrame.ShowPanel(StarsBalanceToastPopup.Id, null, PanelPriority.Prioritary);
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
        _uiFrame.HidePanel(StarsBalanceToastPopup.Id);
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
