using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.LevelScene;
using Engine.Container;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Level;

/// <summary>Where the bubble container scrolls to (Gird, not Grid, is the contract's own spelling).</summary>
public interface IGirdTargetProvider
{
    float MaxDuration { get; }

    /// <summary>The container's local height: a row height per row scrolled, 0 for no scroll.</summary>
    float GetTargetY();

    /// <summary>The level messages after which the container scrolls.</summary>
    IReadOnlyCollection<string> GetEventNames();
}

/// <summary>Ordinary levels: the lowest occupied row is the last visible one, and the grid never scrolls above its top.</summary>
public sealed class SimpleTargetProvider : IGirdTargetProvider
{
    private static readonly string[] EventNames = { LevelMessages.ReactionsFinished, LevelMessages.BubbleViewRemovedFromGrid };

    private readonly IBubbleViewsRepository _views;
    private readonly IBubbleGameSettings _settings;

    public SimpleTargetProvider(IBubbleViewsRepository views, IBubbleGameSettings settings)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
    }

    public float MaxDuration => 0.5f;

    public float GetTargetY() => _settings.BubbleRowHeight * Math.Max(_views.GetMaxGridY() - _settings.VisibleAmountOfRows + 1, 0);

    public IReadOnlyCollection<string> GetEventNames() => EventNames;
}

/// <summary>
/// Scrolls the bubble container to the target provider's height whenever one of its messages arrives, one move at a
/// time: a changed target replaces the running move, the same target lets it go on. It counts as a level animation
/// from the first move's start to the last move's end.
/// </summary>
public sealed class BubbleLevelContainerController : BaseLevelAnimationController, IInitializable, IDisposable
{
    public const float StartDelaySeconds = 0.1f;

    private readonly BubbleLevel _bubbleLevel;
    private readonly IGirdTargetProvider _gridTargetProvider;
    private readonly IBubbleGameSettings _bubbleGameSettings;
    private readonly MessageDispatcher _dispatcher;
    private readonly MessageHandler _onMessage;
    private CancellationTokenSource? _activeAnimationCancellationTokenSource;
    private float _targetY;
    private bool _listening;

    public BubbleLevelContainerController(BubbleLevel bubbleLevel, IGirdTargetProvider gridTargetProvider, IBubbleGameSettings bubbleGameSettings,
        MessageDispatcher dispatcher)
    {
        _bubbleLevel = bubbleLevel ?? throw new ArgumentNullException(nameof(bubbleLevel));
        _gridTargetProvider = gridTargetProvider ?? throw new ArgumentNullException(nameof(gridTargetProvider));
        _bubbleGameSettings = bubbleGameSettings ?? throw new ArgumentNullException(nameof(bubbleGameSettings));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onMessage = m => TryAnimateAsync(m.Type == LevelMessages.ReactionsFinished).Forget();
    }

    /// <summary>Seconds a move of <paramref name="rows"/> rows takes with a longest duration of <paramref name="maxDuration"/>.</summary>
    public static float MoveDuration(float rows, float maxDuration) => Math.Min(0.1f + Math.Abs(rows) * 0.15f, maxDuration);

    public void Initialize()
    {
        if (_listening) return;
        _listening = true;
        foreach (var name in _gridTargetProvider.GetEventNames()) _dispatcher.AddListener(name, _onMessage, immediate: true);
    }

    public void Dispose()
    {
        if (_listening)
        {
            _listening = false;
            foreach (var name in _gridTargetProvider.GetEventNames()) _dispatcher.RemoveListener(name, _onMessage, immediate: true);
        }
        var running = _activeAnimationCancellationTokenSource;
        _activeAnimationCancellationTokenSource = null;
        running?.Cancel();
        running?.Dispose();
    }

    /// <summary>Places the container at its target at once (a lead-up level's start).</summary>
    public void SnapToTarget()
    {
        var container = _bubbleLevel.BubbleContainer;
        var p = container.LocalPosition;
        container.LocalPosition = p with { Y = _gridTargetProvider.GetTargetY() };
    }

    public async Task TryAnimateAsync(bool immediate)
    {
        if (_activeAnimationCancellationTokenSource != null)
        {
            if (Approximately(_targetY, _gridTargetProvider.GetTargetY())) return;
            _activeAnimationCancellationTokenSource.Cancel();
            _activeAnimationCancellationTokenSource.Dispose();
            _activeAnimationCancellationTokenSource = null;
        }
        else IsAnimating = true;

        var source = new CancellationTokenSource();
        _activeAnimationCancellationTokenSource = source;
        var token = source.Token;
        try
        {
            await AlignToTargetAsync(immediate, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        if (token.IsCancellationRequested) return;
        _activeAnimationCancellationTokenSource = null;
        source.Dispose();
        IsAnimating = false;
    }

    private async Task AlignToTargetAsync(bool immediate, CancellationToken token)
    {
        _targetY = _gridTargetProvider.GetTargetY();
        var container = _bubbleLevel.BubbleContainer;
        var rows = (container.LocalPosition.Y - _targetY) / _bubbleGameSettings.BubbleRowHeight;
        var duration = MoveDuration(rows, _gridTargetProvider.MaxDuration);
        if (!immediate && await GameTask.DelayQuiet(StartDelaySeconds, token)) return;
        if (token.IsCancellationRequested || !SceneObject.Exists(container.SceneObject)) return;
        await ScrollTween(container, _targetY, duration).ToTask(token);
    }

    /// <summary>
    /// Moves the container's local height to <paramref name="targetY"/> with the same easing as a plain move, but shows
    /// it in whole pixels of the level's screen (counted from the target, so it lands on it exactly): every bubble
    /// moves with the container, and a frame whose move is less than a pixel would draw the whole grid again for it.
    /// </summary>
    public static Tween ScrollTween(Transform container, float targetY, float duration)
    {
        var y = container.LocalPosition.Y;
        return Tweens.To(() => y, v =>
            {
                y = v;
                container.LocalPosition = container.LocalPosition with { Y = targetY + AmbientTime.Quantized(v - targetY, BubbleGameSettings.LevelPixel) };
            }, targetY, duration)
            .SetTarget(container).SetLifetime(container.SceneObject);
    }

    /// <summary>Equal within a millionth of the larger magnitude, or within eight of the smallest positive floats.</summary>
    public static bool Approximately(float a, float b) =>
        Math.Abs(b - a) < Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), float.Epsilon * 8f);
}
