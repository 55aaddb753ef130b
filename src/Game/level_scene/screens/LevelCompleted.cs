/*
 * Runs the level-won window from the button press to the fade-out. The presenter fills in the
 * coins and the title and aims the star; play and close then share one handler, which starts a
 * single star flight. The flight moves a temporary copy of the star, raises the landing events,
 * waits, and asks for the window to be closed. FadeOutFinished follows once the out transition has
 * ended. The aim is read as the flight begins, so it has to be set by then, at the latest from
 * FlightStarting.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;
using Engine.UI;

namespace Bubbles.LevelScene;

public sealed class LevelCompletedWindowProps : WindowProperties;

/// <summary>The completed window as its presenter drives it.</summary>
public interface ILevelCompleteWindow
{
    /// <summary>
    /// Has to be called before the star leaves; the flight takes its own copy of the target.
    /// </summary>
    void SetAnimationTarget(Vector3 worldPosition);
    void SetSuccessInfo();
    void SetCoinsCount(int value);
    void SetCoinsActive(bool active);
    /// <summary>
    /// Raised at the end of the out transition that follows a star flight, so a listener may leave
    /// the level here.
    /// </summary>
    event Action? FadeOutFinished;
    event Action? StarAcquireAnimationFinished;
    /// <summary>
    /// Raised directly after StarAcquireAnimationFinished in the same call, so star listeners have
    /// run by then.
    /// </summary>
    event Action? CoinsAcquireAnimationFinished;
}

/// <summary>
/// "Level Passed" with the coin reward and a big star; play or close flies the star into the stars toast, then the
/// window fades out after a short pause.
/// </summary>
public sealed class LevelCompletedVistasWindow : WindowController<LevelCompletedWindowProps>, ILevelCompleteWindow
{
    public const string SuccessTitle = "Level Passed";
    public const float FlightSeconds = 1f;

    private Vector3 _animationTarget;
    /// <summary>
    /// Set by the first press and cleared when properties are next set, so one opening gives at
    /// most one flight.
    /// </summary>
    private bool _flying;
    /// <summary>
    /// The buttons actually subscribed to. The public properties can be reassigned while listening,
    /// and unsubscribing through them would then miss the old buttons.
    /// </summary>
    private Button? _listenedPlay;
    private Button? _listenedClose;

    public Image? StarTemplate { get; set; }
    public Image? StarGlow { get; set; }
    public Button? PlayButton { get; set; }
    public Button? CloseButton { get; set; }
    public Label? LevelTitle { get; set; }
    /// <summary>
    /// The pause between the landing events and the close request.
    /// </summary>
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
        // During the flight Escape is reported as unhandled and presses nothing; the window is
        // already on its way to closing.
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
        // The flight hides the star and its glow, so both must be shown again if this window is
        // opened another time.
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
        // The token ends the flight when the window's object is destroyed, so nothing touches a
        // dead window afterwards.
        FlyStarAsync(SceneObject.DestroyCancellationToken).Forget();
    }

    private async Task FlyStarAsync(CancellationToken token)
    {
        // Subscribed before the close is requested, so the end of the out transition cannot be
        // missed.
        OutTransitionFinished += OnFadeOut;
        // Runs in the same call as the press. Handlers may call SetAnimationTarget here, because
        // the target is read further down.
        FlightStarting?.Invoke();
        if (StarTemplate != null)
        {
            var copy = UiKit.Icon(Transform, "FlyingStar", UiIcons.Star, StarTemplate.Rect?.SizeDelta.X ?? 160f);
            // Icon takes a single size, so the full size is copied over to keep a template that is
            // not square.
            copy.Rect!.SizeDelta = StarTemplate.Rect?.SizeDelta ?? new Vector2(160f, 160f);
            var from = StarTemplate.Rect?.WorldPosition ?? Vector2.Zero;
            var start = new Vector3(from, 0f);
            copy.Rect.WorldPosition = from;
            StarTemplate.SceneObject.SetActive(false);
            StarGlow?.SceneObject.SetActive(false);
            var target = _animationTarget;
            // The bend lies 60 units left of and 60 above the start: from (100, 200) the star
            // lifts to (40, 260).
            var bend = start + new Vector3(-60f, 60f, 0f);
            // One eased run over four steps: a lift, a swell, a shrink and the dash into the toast.
            var tween = Tweens.To(() => 0f, t => Place(copy.Rect, start, bend, target, t), 1f, FlightSeconds).SetEase(Ease.OutQuint);
            var cancelled = await tween.ToTask(token).SuppressCancellation();
            if (cancelled || token.IsCancellationRequested)
            {
                // On cancellation neither the landing events nor the close request follow.
                tween.Kill();
                return;
            }
            SceneObject.Destroy(copy.SceneObject);
        }
        // Also reached without a star template, so the balances are still updated and the window
        // still closes.
        StarAcquireAnimationFinished?.Invoke();
        CoinsAcquireAnimationFinished?.Invoke();
        if (await GameTask.DelayMsQuiet(FadeOutDelayMilliseconds, token) || token.IsCancellationRequested) return;
        RequestClose();
    }

    /// <summary>Where the star is at progress <paramref name="t"/>: 0.3 s lift, 0.3 s swell to 1.3, 0.2 s shrink to 0.2, 0.2 s dash.</summary>
    public static (Vector3 Position, float Scale) FlightAt(Vector3 start, Vector3 bend, Vector3 target, float t)
    {
        // The thresholds are shares of eased progress, not of clock time. With OutQuint over one
        // second, progress passes 0.3 after about 0.07 s and 0.8 after about 0.28 s, so the dash
        // fills the rest. Neighbouring steps meet at the same position and scale, which avoids
        // jumps.
        if (t < 0.3f) return (Vector3.Lerp(start, bend, t / 0.3f), 1f);
        // At t = 0.45 the scale is 1 + 0.3 * 0.15 / 0.3 = 1.15.
        if (t < 0.6f) return (bend, 1f + 0.3f * (t - 0.3f) / 0.3f);
        // At t = 0.7 the scale is 1.3 - 1.1 * 0.1 / 0.2 = 0.75.
        if (t < 0.8f) return (bend, 1.3f - 1.1f * (t - 0.6f) / 0.2f);
        // Capped at 1 because Vector3.Lerp does not clamp: rounding past the end would overshoot
        // the target.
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
        // Removes itself so that a later opening does not raise FadeOutFinished twice.
        OutTransitionFinished -= OnFadeOut;
        FadeOutFinished?.Invoke();
    }

    public static Template CreateTemplate() => new(ScreenIds.LevelCompletedVistasWindow, () =>
    {
        var parts = PopupBuilder.Build<LevelCompletedVistasWindow>(ScreenIds.LevelCompletedVistasWindow, SuccessTitle, " ", okCaption: "Play", contentHeight: 260f, cardWidth: 620f);
        var view = parts.View;
        view.LevelTitle = parts.Title;
        view.PlayButton = parts.Ok;
        view.CloseButton = parts.Close;
        parts.Body.Text = "Well done!";
        var glow = UiKit.Icon(parts.Content.Transform, "StarGlow", BubbleArtGlow(), 250f);
        glow.Color = new Color(1f, 0.85f, 0.35f, 0.55f);
        // Same anchor and offset as the star below, so the two stay concentric; move them
        // together.
        glow.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(250f, 250f), new Vector2(0f, -90f), new Vector2(0.5f, 0.5f));
        var star = UiKit.Icon(parts.Content.Transform, "Star", UiIcons.Star, 160f);
        star.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(160f, 160f), new Vector2(0f, -90f), new Vector2(0.5f, 0.5f));
        view.StarTemplate = star;
        view.StarGlow = glow;
        var coins = UiKit.Counter(parts.Content.Transform, "CoinsReward", UiIcons.Coin, "0", 220f);
        // Counter returns the label; its parent is the object to place and to toggle, so hiding
        // the reward hides the whole counter.
        var coinsRoot = coins.Transform.Parent!.SceneObject;
        coinsRoot.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(220f, 64f), new Vector2(0f, 36f), new Vector2(0.5f, 0.5f));
        view.CoinsContainer = coinsRoot;
        view.CoinsCounterText = coins;
        return parts.Root;
    });

    private static Sprite BubbleArtGlow() => Grid.Views.BubbleArt.Glow("completed_star_glow", 128);
}
