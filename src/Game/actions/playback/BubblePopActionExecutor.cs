using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.Actions.Playback;

/// <summary>
/// Plays Pop actions. A silent pop removes the items without effects; an ordinary pop hands each item to the pop
/// executor of its current type (the default one when none is specific) and counts the item as done once that
/// executor reports its sync part or ends, so whatever the item does afterwards runs on past the action.
/// </summary>
public sealed class BubblePopActionExecutor : IBubblePopActionExecutor
{
    private readonly IBubbleViewsRepository _views;
    private readonly List<IGridItemPopExecutor> _popExecutors;
    private readonly IDefaultGridItemPopExecutor _defaultPopExecutor;

    public BubblePopActionExecutor(IBubbleViewsRepository views, IReadOnlyList<IGridItemPopExecutor> popExecutors,
        IDefaultGridItemPopExecutor defaultPopExecutor)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _defaultPopExecutor = defaultPopExecutor ?? throw new ArgumentNullException(nameof(defaultPopExecutor));
        _popExecutors = new List<IGridItemPopExecutor>(popExecutors ?? throw new ArgumentNullException(nameof(popExecutors)));
        // The default one is bound among them too; it must only ever be the fallback.
        _popExecutors.RemoveAll(e => ReferenceEquals(e, defaultPopExecutor));
    }

    public BubbleActionType ActionType => BubbleActionType.Pop;
    public int Order => 0;

    public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (action is not PopBubbleActionVo pop)
            throw new InvalidCastException($"BubblePopActionExecutor: not a pop action, action=\"{action}\"");
        return pop.DestroySilently ? PopSilently(pop.GridItemIds, context) : ExecuteAsync(pop.GridItemIds, context);
    }

    public Task ExecuteAsync(IEnumerable<GridItemId> gridItemIds, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(gridItemIds);
        ArgumentNullException.ThrowIfNull(context);
        var workers = new List<Task>();
        foreach (var id in gridItemIds) workers.Add(PopAsync(id, context));
        return Task.WhenAll(workers);
    }

    private Task PopSilently(IReadOnlyCollection<GridItemId> gridItemIds, BubbleActionsExecutionContext context)
    {
        var workers = new List<Task>(gridItemIds.Count);
        foreach (var id in gridItemIds) workers.Add(PopSilentlyAsync(id, context));
        return Task.WhenAll(workers);
    }

    private async Task PopSilentlyAsync(GridItemId id, BubbleActionsExecutionContext context)
    {
        if (context.IsGridItemExecutionStarted(id, this)) return;
        context.GridItemExecutionStarting?.Invoke(id, this, context);
        await this.WaitDependentGridItemExecutionsCompleted(context, id);
        _views.Get(id)?.Pop(destroy: true, isForced: false);
        context.GridItemExecutionCompleted?.Invoke(id, this, context);
    }

    private async Task PopAsync(GridItemId id, BubbleActionsExecutionContext context)
    {
        // An item an earlier Pop or sequential pop of this run started is not popped twice.
        if (context.IsGridItemExecutionStarted(id, this)) return;
        context.GridItemExecutionStarting?.Invoke(id, this, context);
        await this.WaitDependentGridItemExecutionsCompleted(context, id);

        var view = _views.Get(id);
        if (view == null)
        {
            // Gone already (dropped or popped by someone else): nothing to pop, and nothing may wait for it.
            context.GridItemExecutionCompleted?.Invoke(id, this, context);
            return;
        }
        var popExecutor = ChoosePopExecutor(view.Type);
        var syncPartDone = false;
        var ended = false;
        Task task;
        try
        {
            task = popExecutor.ExecuteAsync(id, context, () =>
            {
                if (syncPartDone) return;
                syncPartDone = true;
                context.SyncPartOfGridItemCompleted?.Invoke(id, this, context);
            });
        }
        catch (Exception e)
        {
            task = Task.FromException(e);
        }
        if (task.IsCompleted) OnEnded(task);
        else _ = task.ContinueWith(t => OnEnded(t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        if (!ended && !syncPartDone) await GameTask.WaitUntil(() => ended || syncPartDone);
        if (task.IsFaulted && !syncPartDone) await task;
        return;

        void OnEnded(Task t)
        {
            ended = true;
            if (t.IsCompletedSuccessfully)
            {
                context.GridItemExecutionCompleted?.Invoke(id, this, context);
                return;
            }
            if (!t.IsFaulted) return;
            // A broken pop must not hold back everything the item triggers until the run gives up: the item counts
            // as done, the error still faults the action (or, past the sync part, is logged here).
            if (syncPartDone) foreach (var e in t.Exception!.InnerExceptions) Log.Exception(e);
            context.GridItemExecutionCompleted?.Invoke(id, this, context);
        }
    }

    private IGridItemPopExecutor ChoosePopExecutor(GridItemType type)
    {
        IGridItemPopExecutor? found = null;
        foreach (var executor in _popExecutors)
        {
            if (!executor.IsSupportedType(type)) continue;
            if (found != null)
                throw new InvalidOperationException(string.Format(
                    "Few IGridItemPopExecutor implementation found, gridItemType=\"{0}\", current:{1} gridItemPopExecutors={2}",
                    type.ToText(), found.GetType().Name, executor.GetType().Name));
            found = executor;
        }
        return found ?? _defaultPopExecutor;
    }
}
