using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Engine.Container;
using Engine.Logging;
using Engine.Messaging;
using Engine.Tasks;

namespace Bubbles.Level;

/// <summary>The level's evaluation at the end of a turn: goals and fail conditions, then win, fail or play on.</summary>
public interface ITurnEvaluation
{
    Task EvaluateTurnAsync();
}

/// <summary>
/// The turn, in one place and in this order: a landed shot is analysed at once, its reactions are played back,
/// "ReactionsFinished" tells the level's parts (characters, scroll, goals' views) the turn's reactions are over, then
/// the level evaluates its goals and fail conditions, which ends the level or gives input back. A turn that fails
/// (analysis, playback or a listener) is logged and still announced and evaluated: one faulty turn must not freeze
/// the level.
/// </summary>
public sealed class SnappedBubblesController : IInitializable, IDisposable
{
    private readonly BubbleActionsAnalyzer _analyzer;
    private readonly IBubbleActionsExecutor _executor;
    private readonly MessageDispatcher _dispatcher;
    private readonly CancellationTokenSource _lifetime = new();
    private readonly MessageHandler _onSnapped;
    private readonly GridItemId[] _triggers = new GridItemId[1];
    private readonly ITurnEvaluation? _evaluation;

    public SnappedBubblesController(BubbleActionsAnalyzer analyzer, IBubbleActionsExecutor executor, MessageDispatcher dispatcher,
        [InjectOptional] ITurnEvaluation? evaluation = null)
    {
        _evaluation = evaluation;
        _analyzer = analyzer ?? throw new ArgumentNullException(nameof(analyzer));
        _executor = executor ?? throw new ArgumentNullException(nameof(executor));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _onSnapped = OnSnapped;
    }

    public void Initialize() => _dispatcher.AddListener(LevelMessages.SnappedBubble, _onSnapped, immediate: true);

    public void Dispose()
    {
        _dispatcher.RemoveListener(LevelMessages.SnappedBubble, _onSnapped, immediate: true);
        if (_lifetime.IsCancellationRequested) return;
        _lifetime.Cancel();
        _lifetime.Dispose();
    }

    private void OnSnapped(IMessage message)
    {
        if (message.Data is not SnappedBubbleMessagePayload payload)
            throw new InvalidCastException(
                $"SnappedBubblesController: \"{LevelMessages.SnappedBubble}\" without its payload, data=\"{message.Data?.GetType().Name ?? "null"}\"");
        PlayTurnAsync(payload).Forget();
    }

    private async Task PlayTurnAsync(SnappedBubbleMessagePayload payload)
    {
        var finished = new ReactionsFinishedMessagePayload(payload.GridItemType, payload.GridCoordinates);
        var coordinate = payload.GridCoordinates;
        Log.Info($"Snapped bubble. Type: {payload.GridItemType.ToText()} | GridCoordinates: ({coordinate.X}, {coordinate.Y})");
        var token = _lifetime.Token;
        try
        {
            _triggers[0] = payload.GridItemId;
            var actions = _analyzer.Analyze(new List<GridItemId>(_triggers));
            await _executor.ExecuteAsync(actions, token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            Log.Error($"SnappedBubblesController: the turn failed, its result is evaluated anyway, gridItemId=\"{payload.GridItemId}\", " +
                      $"type=\"{payload.GridItemType.ToText()}\", error=\"{e.Message}\"");
            Log.Exception(e);
        }
        if (token.IsCancellationRequested) return;
        try
        {
            _dispatcher.SendMessageData(LevelMessages.ReactionsFinished, finished);
        }
        catch (Exception e)
        {
            Log.Error($"SnappedBubblesController: a \"{LevelMessages.ReactionsFinished}\" listener failed, error=\"{e.Message}\"");
            Log.Exception(e);
        }
        // Last: every part has seen the turn's end before its result is read.
        if (_evaluation != null) await _evaluation.EvaluateTurnAsync();
    }
}
