using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Messaging;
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

/// <summary>Scrolls the bubble container to the target provider's height whenever one of its messages arrives.</summary>
public sealed class BubbleLevelContainerController : IInitializable, IDisposable
{
    private const float SameTargetTolerance = 0.01f;

    private readonly BubbleLevel _bubbleLevel;
    private readonly IGirdTargetProvider _targetProvider;
    private readonly IBubbleGameSettings _settings;
    private readonly MessageDispatcher _dispatcher;
    private readonly MessageHandler _onMessage;
    private CancellationTokenSource? _scroll;
    private float _scrollTarget;

    public BubbleLevelContainerController(BubbleLevel bubbleLevel, IGirdTargetProvider targetProvider, IBubbleGameSettings settings,
        MessageDispatcher dispatcher)
    {
        _bubbleLevel = bubbleLevel ?? throw new ArgumentNullException(nameof(bubbleLevel));
        _targetProvider = targetProvider ?? throw new ArgumentNullException(nameof(targetProvider));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onMessage = m => TryAnimateAsync(m.Type == LevelMessages.ReactionsFinished).Forget();
    }

    public void Initialize()
    {
        foreach (var name in _targetProvider.GetEventNames()) _dispatcher.AddListener(name, _onMessage, immediate: true);
    }

    public void Dispose()
    {
        foreach (var name in _targetProvider.GetEventNames()) _dispatcher.RemoveListener(name, _onMessage, immediate: true);
        _scroll?.Cancel();
    }

    /// <summary>Places the container at its target at once (level start).</summary>
    public void SnapToTarget()
    {
        var container = _bubbleLevel.BubbleContainer;
        var p = container.LocalPosition;
        container.LocalPosition = p with { Y = _targetProvider.GetTargetY() };
    }

    public async Task TryAnimateAsync(bool immediately)
    {
        var target = _targetProvider.GetTargetY();
        if (_scroll != null && Math.Abs(_scrollTarget - target) < SameTargetTolerance) return;
        _scroll?.Cancel();
        var scroll = _scroll = new CancellationTokenSource();
        _scrollTarget = target;
        try
        {
            if (!immediately && await GameTask.DelayQuiet(0.1f, scroll.Token)) return;
            var container = _bubbleLevel.BubbleContainer;
            var rows = Math.Abs(container.LocalPosition.Y - target) / _settings.BubbleRowHeight;
            var duration = Math.Min(0.1f + 0.15f * rows, _targetProvider.MaxDuration);
            await container.DoLocalMoveY(target, duration).SetEase(Ease.OutQuad).SetLifetime(container.SceneObject).ToTask(scroll.Token);
        }
        finally
        {
            if (_scroll == scroll) _scroll = null;
            scroll.Dispose();
        }
    }
}
