using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Engine.Tasks;

namespace Bubbles.Tests.Actions.StandIns;

/// <summary>What the stand-in executors did, one line per item step, stamped with the frame it happened in.</summary>
public sealed class PlaybackJournal
{
    private readonly Func<long> _frame;
    private readonly Func<GridItemId, string> _name;

    public PlaybackJournal(Func<long> frame, Func<GridItemId, string> name)
    {
        _frame = frame;
        _name = name;
    }

    public List<string> Lines { get; } = new();

    public void Write(string what, GridItemId id) => Lines.Add($"f{_frame()} {what} {_name(id)}");
}

/// <summary>
/// Executors that keep the playback contract without views, until the real ones exist: each item is announced, waits
/// for its dependent executions, reports its sync part after <see cref="SyncFrames"/> and completes after
/// <see cref="Frames"/> more frames.
/// </summary>
public abstract class StandInExecutor : IBubbleActionExecutor
{
    protected StandInExecutor(BubbleActionType actionType, int order, PlaybackJournal journal)
    {
        ActionType = actionType;
        Order = order;
        Journal = journal;
    }

    public BubbleActionType ActionType { get; }
    public int Order { get; }
    public int SyncFrames { get; init; } = 1;
    public int Frames { get; init; } = 2;
    protected PlaybackJournal Journal { get; }

    public abstract Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context);

    protected async Task PlayItem(GridItemId id, BubbleActionsExecutionContext context, string verb, string doneVerb)
    {
        context.GridItemExecutionStarting?.Invoke(id, this, context);
        await this.WaitDependentGridItemExecutionsCompleted(context, id);
        Journal.Write(verb, id);
        await GameTask.Frames(SyncFrames, context.CancellationToken);
        context.SyncPartOfGridItemCompleted?.Invoke(id, this, context);
        await GameTask.Frames(Frames, context.CancellationToken);
        Journal.Write(doneVerb, id);
        context.GridItemExecutionCompleted?.Invoke(id, this, context);
    }
}

/// <summary>The shot's items count as done at once; the shock wave plays on for a few frames.</summary>
public sealed class StandInTriggerExecutor : StandInExecutor
{
    public StandInTriggerExecutor(PlaybackJournal journal) : base(BubbleActionType.Trigger, 0, journal) { }

    public override Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        foreach (var id in action.GridItemIds)
        {
            context.GridItemExecutionStarting?.Invoke(id, this, context);
            Journal.Write("trigger", id);
            context.GridItemExecutionCompleted?.Invoke(id, this, context);
        }
        context.SyncPartOfActionCompleted?.Invoke(action, context);
        return GameTask.Frames(Frames, context.CancellationToken);
    }
}

/// <summary>Pops every item at once; an item this executor already started in the run is not popped again.</summary>
public sealed class StandInPopExecutor : StandInExecutor
{
    public StandInPopExecutor(PlaybackJournal journal) : base(BubbleActionType.Pop, 0, journal) { }

    public override Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        var items = new List<Task>();
        foreach (var id in action.GridItemIds)
            if (!context.IsGridItemExecutionStarted(id, this)) items.Add(PlayItem(id, context, "pop", "popped"));
        return Task.WhenAll(items);
    }
}

/// <summary>Pops in waves of neighbours over the grid it is given, one wave every 20 ms of game time.</summary>
public sealed class StandInSequentialPopExecutor : StandInExecutor
{
    private readonly IBubblesGameFieldRepository _grid;
    private readonly SequentialBubblePopActionExecutorConfig _config = new();

    public StandInSequentialPopExecutor(PlaybackJournal journal, IBubblesGameFieldRepository grid)
        : base(BubbleActionType.SequentialPop, 0, journal) => _grid = grid;

    public override async Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        var items = new List<Task>();
        foreach (var wave in NeighboursSequencesBuilder.Build(action.GridItemIds, _grid))
        {
            foreach (var id in wave) items.Add(PlayItem(id, context, "pop", "popped"));
            await GameTask.Delay(_config.DelayBetweenSequences, context.CancellationToken);
        }
        await Task.WhenAll(items);
    }
}

/// <summary>Drops every item; works on an item after the lower-order executors (its pop) are done with it.</summary>
public sealed class StandInFallExecutor : StandInExecutor
{
    public StandInFallExecutor(PlaybackJournal journal) : base(BubbleActionType.Fall, 100, journal) { }

    public override Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context) =>
        Task.WhenAll(action.GridItemIds.Select(id => PlayItem(id, context, "fall", "fallen")));
}
