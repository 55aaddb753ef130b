/*
 * Plays a colour match as overlapping waves. ExecuteAsync has NeighboursSequencesBuilder group the
 * action's items into waves, with NeighborIds as its lookup of adjacent items, then hands the
 * waves one after another to the Pop executor with a configured pause after each. It finishes only
 * when the pops of all waves have finished.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Tasks;

namespace Bubbles.Actions.Playback;

/// <summary>Pops a colour match as waves spreading from item to neighbour, one wave every few milliseconds.</summary>
public sealed class SequentialBubblePopActionExecutor : IBubbleActionExecutor
{
    private readonly IBubblePopActionExecutor _popExecutor;
    private readonly SequentialBubblePopActionExecutorConfig _config;
    private readonly IBubbleViewsRepository _views;

    public SequentialBubblePopActionExecutor(IBubblePopActionExecutor popExecutor, SequentialBubblePopActionExecutorConfig config,
        IBubbleViewsRepository views)
    {
        _popExecutor = popExecutor ?? throw new ArgumentNullException(nameof(popExecutor));
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _views = views ?? throw new ArgumentNullException(nameof(views));
    }

    public BubbleActionType ActionType => BubbleActionType.SequentialPop;
    public int Order => 0;

    /// <summary>Raises no events itself: the Pop executor starts, reports and completes every item.</summary>
    public async Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(context);
        var waves = NeighboursSequencesBuilder.Build(action.GridItemIds, NeighborIds);
        var pops = new List<Task>(waves.Count);
        foreach (var wave in waves)
        {
            // Kept rather than awaited, so a wave starts while earlier ones still play: with three
            // waves and delay d they start at about 0, d and 2d. The pause also follows the last
            // wave.
            pops.Add(_popExecutor.ExecuteAsync(wave, context));
            await GameTask.Delay(_config.DelayBetweenSequences);
        }
        await Task.WhenAll(pops);
    }

    private IEnumerable<GridItemId> NeighborIds(GridItemId id)
    {
        // An item without a coordinate in the views yields no neighbours, so nothing spreads from
        // it.
        if (!_views.TryGetCoordinate(id, out _)) yield break;
        foreach (var cell in _views.GetNeighborGridItems(id))
            foreach (var view in cell)
                yield return view.Id;
    }
}
