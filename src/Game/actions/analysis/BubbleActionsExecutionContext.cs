using Bubbles.Grid;
using Bubbles.Toolkit;

namespace Bubbles.Actions.Analysis;

/// <summary>Plays the actions of one kind on the live grid, following the executor contract of the execution core.</summary>
public interface IBubbleActionExecutor
{
    BubbleActionType ActionType { get; }

    /// <summary>Sequences executors on one item: an executor works on an item after every started executor of lower Order is done with it.</summary>
    int Order { get; }

    /// <summary>
    /// For each item: announce the start, wait for the item's dependent executions, report the sync part (optional)
    /// and the completion. The task ends when the executor is done with the action; any end counts as completion.
    /// </summary>
    Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context);
}

/// <summary>Pops one item of the types it supports; the pop executor delegates to it.</summary>
public interface IGridItemPopExecutor
{
    bool IsSupportedType(GridItemType gridItemType);

    /// <summary>Calls <paramref name="syncPartOfGridItemCompleted"/> when the part that holds up later actions is done.</summary>
    Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted);
}

/// <summary>Plays the result list of an analysis; completes when every action's executor task has ended.</summary>
public interface IBubbleActionsExecutor
{
    Task ExecuteAsync(IReadOnlyList<BubblesActionVo> bubblesModelsActions, CancellationToken cancellationToken);

    event Action<BubbleActionsExecutionContext>? ExecutionStarting;
    event Action<BubblesActionVo>? ActionExecutionStarting;
}

/// <summary>
/// Brings the live grid back in line with the analysis after a run in which actions failed: what was to leave the grid
/// leaves it, what was to move stands at its target. The next turn's analysis reads the live grid, so it must be
/// the grid the last analysis predicted.
/// </summary>
public interface IPlaybackResync
{
    void Resync(IReadOnlyList<BubblesActionVo> failedActions);
}

public delegate void GridItemExecutionCallback(GridItemId gridItemId, IBubbleActionExecutor executor, BubbleActionsExecutionContext context);

public delegate void ActionExecutionCallback(BubblesActionVo action, BubbleActionsExecutionContext context);

/// <summary>
/// The bookkeeping of one playback run: which actions started and ended, and per item which executors started,
/// finished or finished the synchronous part of their work, and who locks it. Executors report only through the
/// four callback fields (invoke them with a null check); anyone may add a handler. Main thread only.
/// </summary>
public sealed class BubbleActionsExecutionContext
{
    private static readonly IEqualityComparer<object?> Identity = ReferenceEqualityComparer.Instance;

    private readonly HashSet<BubblesActionVo> _startedActions = new(Identity);
    private readonly OrderedDictionary<BubblesActionVo, Task> _tasks = new(Identity);
    private readonly HashSet<BubblesActionVo> _completedSyncPartOfActionActions = new(Identity);
    private readonly Dictionary<GridItemId, HashSet<IBubbleActionExecutor>> _startedExecutionGridItemIds = new();
    private readonly Dictionary<GridItemId, HashSet<IBubbleActionExecutor>> _completedExecutionGridItemIds = new();
    private readonly Dictionary<GridItemId, HashSet<IBubbleActionExecutor>> _completedSyncPartOfExecutionGridItemIds = new();
    private readonly Dictionary<GridItemId, HashSet<object>> _lockedGridItemIds = new();
    private readonly List<BubblesActionVo> _failedActions = new();

    public GridItemExecutionCallback? GridItemExecutionStarting;
    public GridItemExecutionCallback? GridItemExecutionCompleted;
    public GridItemExecutionCallback? SyncPartOfGridItemCompleted;
    public ActionExecutionCallback? SyncPartOfActionCompleted;

    public BubbleActionsExecutionContext(IReadOnlyList<BubblesActionVo> actions, CancellationToken cancellationToken)
    {
        Actions = actions ?? throw new ArgumentNullException(nameof(actions));
        CancellationToken = cancellationToken;
    }

    /// <summary>The list being played, as passed in.</summary>
    public IReadOnlyList<BubblesActionVo> Actions { get; }

    /// <summary>Executors use it for their own waits; it also fires when the run gives up on what is left.</summary>
    public CancellationToken CancellationToken { get; }

    public IEnumerable<KeyValuePair<BubblesActionVo, Task>> Tasks => _tasks;

    /// <summary>The actions whose playback faulted or was given up, once the run has ended; empty for a clean run.</summary>
    public IReadOnlyList<BubblesActionVo> FailedActions => _failedActions;

    public void AddTask(Task task, BubblesActionVo action)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(action);
        if (!_tasks.TryAdd(action, task))
            throw new ArgumentException($"BubbleActionsExecutionContext: the action has a task already, action=\"{action}\"", nameof(action));
    }

    public void AddStartedAction(BubblesActionVo action) => _startedActions.Add(action);
    public bool IsActionStarted(BubblesActionVo action) => _startedActions.Contains(action);

    /// <summary>True when a task is recorded for the action and it has ended in any state.</summary>
    public bool IsActionCompleted(BubblesActionVo action) => _tasks.TryGetValue(action, out var task) && task.IsCompleted;

    public void AddSyncPartOfActionCompleted(BubblesActionVo action) => _completedSyncPartOfActionActions.Add(action);
    public bool IsSyncPartOfActionCompleted(BubblesActionVo action) => _completedSyncPartOfActionActions.Contains(action);

    public void AddStartedExecutionGridItem(GridItemId gridItemId, IBubbleActionExecutor executor) =>
        Add(_startedExecutionGridItemIds, gridItemId, executor);

    public bool IsGridItemExecutionStarted(GridItemId gridItemId) => _startedExecutionGridItemIds.ContainsKey(gridItemId);

    public bool IsGridItemExecutionStarted(GridItemId gridItemId, IBubbleActionExecutor executor) =>
        _startedExecutionGridItemIds.TryGetValue(gridItemId, out var started) && started.Contains(executor);

    public void AddSyncPartOfGridItemCompleted(GridItemId gridItemId, IBubbleActionExecutor executor) =>
        Add(_completedSyncPartOfExecutionGridItemIds, gridItemId, executor);

    public void AddCompletedGridItem(GridItemId gridItemId, IBubbleActionExecutor executor) =>
        Add(_completedExecutionGridItemIds, gridItemId, executor);

    /// <summary>True when someone started the item and every executor that did has completed it or its sync part.</summary>
    public bool IsGridItemExecutionCompleted(GridItemId gridItemId) =>
        _startedExecutionGridItemIds.TryGetValue(gridItemId, out var started) && IsGridItemExecutionCompleted(gridItemId, started);

    public bool IsGridItemExecutionCompleted(GridItemId gridItemId, IEnumerable<IBubbleActionExecutor> startedBubbleActionExecutors)
    {
        foreach (var executor in startedBubbleActionExecutors)
            if (!IsDone(gridItemId, executor)) return false;
        return true;
    }

    /// <summary>
    /// True when every started executor of lower Order is done with the item and nobody locks it. The asking executor
    /// announces its start first; asking about an item nobody started is a broken contract.
    /// </summary>
    public bool IsDependentGridExecutionsCompleted(GridItemId gridItemId, IBubbleActionExecutor executor)
    {
        ArgumentNullException.ThrowIfNull(executor);
        if (!_startedExecutionGridItemIds.TryGetValue(gridItemId, out var started))
            throw new InvalidOperationException(
                $"BubbleActionsExecutionContext: no executor started the item, gridItemId=\"{gridItemId}\", executor=\"{executor}\"");
        foreach (var other in started)
            if (other.Order < executor.Order && !IsDone(gridItemId, other)) return false;
        return !IsGridItemExecutionLocked(gridItemId);
    }

    public bool IsGridItemExecutionLocked(GridItemId gridItemId) =>
        _lockedGridItemIds.TryGetValue(gridItemId, out var lockers) && lockers.Count > 0;

    /// <summary>Holds back the item's executors until unlocked; the same locker twice is one lock.</summary>
    public void LockGridItemExecution(GridItemId gridItemId, object locker)
    {
        ArgumentNullException.ThrowIfNull(gridItemId);
        ArgumentNullException.ThrowIfNull(locker);
        if (!_lockedGridItemIds.TryGetValue(gridItemId, out var lockers))
            _lockedGridItemIds.Add(gridItemId, lockers = new HashSet<object>(Identity));
        lockers.Add(locker);
    }

    public void UnlockGridItemExecution(GridItemId gridItemId, object locker)
    {
        if (!_lockedGridItemIds.TryGetValue(gridItemId, out var lockers) || !lockers.Remove(locker))
            throw new InvalidOperationException($"Not found locked item to unlock, gridItemId=\"{gridItemId}\", locker=\"{locker}\"");
    }

    /// <summary>Locks every id; disposing the handle unlocks the same ids with the same locker.</summary>
    public IDisposable LockGridItemExecution(IReadOnlyCollection<GridItemId> gridItemIds, object locker)
    {
        ArgumentNullException.ThrowIfNull(gridItemIds);
        foreach (var id in gridItemIds) LockGridItemExecution(id, locker);
        return new DisposableAction(() => UnlockGridItemExecution(gridItemIds, locker));
    }

    /// <summary>Unlocks each id in turn, stopping at the first that the locker does not hold.</summary>
    public void UnlockGridItemExecution(IEnumerable<GridItemId> gridItemIds, object locker)
    {
        foreach (var id in gridItemIds) UnlockGridItemExecution(id, locker);
    }

    internal void ReleaseAllLocks() => _lockedGridItemIds.Clear();

    internal void AddFailedAction(BubblesActionVo action) => _failedActions.Add(action);

    private bool IsDone(GridItemId gridItemId, IBubbleActionExecutor executor) =>
        (_completedExecutionGridItemIds.TryGetValue(gridItemId, out var completed) && completed.Contains(executor))
        || (_completedSyncPartOfExecutionGridItemIds.TryGetValue(gridItemId, out var sync) && sync.Contains(executor));

    private static void Add(Dictionary<GridItemId, HashSet<IBubbleActionExecutor>> map, GridItemId gridItemId, IBubbleActionExecutor executor)
    {
        ArgumentNullException.ThrowIfNull(gridItemId);
        ArgumentNullException.ThrowIfNull(executor);
        if (!map.TryGetValue(gridItemId, out var set)) map.Add(gridItemId, set = new HashSet<IBubbleActionExecutor>(Identity));
        set.Add(executor);
    }
}

public static class BubbleActionsExecutionContextExtensions
{
    /// <summary>The actions, in list order, triggered by the item alone (every trigger is that item).</summary>
    public static List<BubblesActionVo> GetActionsTriggeredBy(this BubbleActionsExecutionContext context, GridItemId gridItemId)
    {
        var result = new List<BubblesActionVo>();
        foreach (var action in context.Actions)
        {
            if (action.TriggeredGridItemIds.Count == 0) continue;
            var only = true;
            foreach (var trigger in action.TriggeredGridItemIds)
                if (!trigger.Equals(gridItemId)) only = false;
            if (only) result.Add(action);
        }
        return result;
    }
}

public static class BubbleActionExecutorExtensions
{
    /// <summary>
    /// Ends at the first frame update at which every lower-Order executor started on the item is done with it and
    /// nobody locks it; cancelled by the run's token. Call it after announcing the start on the item.
    /// </summary>
    public static Task WaitDependentGridItemExecutionsCompleted(this IBubbleActionExecutor executor,
        BubbleActionsExecutionContext context, GridItemId gridItemId)
    {
        ArgumentNullException.ThrowIfNull(executor);
        ArgumentNullException.ThrowIfNull(context);
        return Engine.Tasks.GameTask.WaitUntil(() => context.IsDependentGridExecutionsCompleted(gridItemId, executor), context.CancellationToken);
    }
}
