using Bubbles.Grid;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Tasks;

namespace Bubbles.Actions.Analysis;

/// <summary>
/// Plays an analysis result on the live grid. It decides only when each action may start: once the items that set it
/// off are done and no action of lower Order is still running, it goes to the one executor of its kind. Every
/// executor event and every action end re-examines the list. A run never hangs: an action that cannot start or never
/// ends is given up after a time limit in game time, and failures are reported in one line at the end.
/// </summary>
public sealed class BubbleActionsExecutor : IBubbleActionsExecutor
{
    /// <summary>Seconds of game time after which a still-running action is reported.</summary>
    public const int ActionExecutionUsualDurationSec = 10;

    /// <summary>Seconds of game time after which a run gives up on what is left and completes.</summary>
    public const int ExecutionTimeLimitSec = 30;

    private readonly IReadOnlyList<IBubbleActionExecutor> _bubbleActionExecutors;
    private readonly IPlaybackResync? _resync;
    private readonly ZolvoLogger _logger = new ZolvoLogger<BubbleActionsExecutor>();

    public BubbleActionsExecutor(IReadOnlyList<IBubbleActionExecutor> bubbleActionExecutors,
        [Inject(Optional = true)] IPlaybackResync? resync = null)
    {
        _bubbleActionExecutors = bubbleActionExecutors ?? throw new ArgumentNullException(nameof(bubbleActionExecutors));
        _resync = resync;
    }

    public event Action<BubbleActionsExecutionContext>? ExecutionStarting;
    public event Action<BubblesActionVo>? ActionExecutionStarting;

    public async Task ExecuteAsync(IReadOnlyList<BubblesActionVo> bubblesModelsActions, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(bubblesModelsActions);
        using var runSource = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var context = new BubbleActionsExecutionContext(bubblesModelsActions, runSource.Token);
        ExecutionStarting?.Invoke(context);
        var run = new Run(this, context);
        run.Attach();
        try
        {
            if (bubblesModelsActions.Count == 0)
                throw new InvalidOperationException("BubbleActionsExecutor: nothing to play, the action list is empty");
            run.Start(bubblesModelsActions[0]);

            var clock = GameTask.Scheduler.Clock;
            var deadline = clock.Time + ExecutionTimeLimitSec;
            await GameTask.WaitUntil(() => run.AllCompleted || clock.Time >= deadline, cancellationToken);
            if (!run.AllCompleted)
            {
                // Settles what is left as failed (detached first), then stops the executors still waiting on this run.
                run.GiveUp();
                runSource.Cancel();
            }
            LogFailedActions(context);
            if (context.FailedActions.Count > 0 && !cancellationToken.IsCancellationRequested) Resync(context.FailedActions);
        }
        finally
        {
            // Also on cancellation: an abandoned run must not start further actions from late executor events.
            run.Detach();
        }
    }

    private IBubbleActionExecutor GetExecutor(BubblesActionVo action)
    {
        for (var i = 0; i < _bubbleActionExecutors.Count; i++)
            if (_bubbleActionExecutors[i].ActionType == action.ActionType) return _bubbleActionExecutors[i];
        throw new InvalidOperationException(
            $"BubbleActionsExecutor: no executor for the action kind, actionType=\"{action.ActionType.ToText()}\", action=\"{action}\"");
    }

    // One error line over every faulted action (given-up ones included); cancelled ones do not count.
    private void LogFailedActions(BubbleActionsExecutionContext context)
    {
        List<string>? texts = null;
        foreach (var pair in context.Tasks)
        {
            if (!pair.Value.IsFaulted) continue;
            context.AddFailedAction(pair.Key);
            foreach (var e in pair.Value.Exception!.InnerExceptions) (texts ??= new List<string>()).Add(e.Message + "\n" + e.StackTrace);
        }
        if (texts != null) _logger.Error("Actions failed, actions=[" + string.Join("\n----\n", texts) + "]");
    }

    private void Resync(IReadOnlyList<BubblesActionVo> failed)
    {
        if (_resync == null) return;
        try
        {
            _resync.Resync(failed);
        }
        catch (Exception e)
        {
            // The run is over either way: a failing resync must not fail the turn.
            _logger.Error($"the grid could not be resynced after failed actions, failed=\"{failed.Count}\", error=\"{e.Message}\"");
        }
    }

    private void LogDebug(string callback, GridItemId gridItemId)
    {
        if (ZolvoLogger.Level > ZolvoLogger.LogLevel.Debug) return;
        _logger.Debug($"{callback}, gridItemId=\"{gridItemId}\"");
    }

    /// <summary>The state of one run: its handlers, the action starts, the watchdogs and the count of ended actions.</summary>
    private sealed class Run
    {
        private readonly BubbleActionsExecutor _owner;
        private readonly BubbleActionsExecutionContext _context;
        private readonly Dictionary<BubblesActionVo, TaskCompletionSource> _pending = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<BubblesActionVo, CancellationTokenSource> _watchdogs = new(ReferenceEqualityComparer.Instance);
        private readonly GridItemExecutionCallback _onStarting;
        private readonly GridItemExecutionCallback _onCompleted;
        private readonly GridItemExecutionCallback _onSyncPart;
        private readonly ActionExecutionCallback _onActionSyncPart;
        private readonly int _distinctActions;
        private int _completed;
        private bool _attached;
        private bool _watchdogReported;

        public Run(BubbleActionsExecutor owner, BubbleActionsExecutionContext context)
        {
            _owner = owner;
            _context = context;
            // A list may name one record twice; it runs once, so it is counted once.
            _distinctActions = new HashSet<BubblesActionVo>(context.Actions, ReferenceEqualityComparer.Instance).Count;
            _onStarting = (id, executor, _) =>
            {
                _owner.LogDebug("OnGridItemExecutionStarting", id);
                _context.AddStartedExecutionGridItem(id, executor);
                ExecuteTriggeredActions();
            };
            _onCompleted = (id, executor, _) =>
            {
                _owner.LogDebug("OnGridItemExecutionCompleted", id);
                _context.AddCompletedGridItem(id, executor);
                ExecuteTriggeredActions();
            };
            _onSyncPart = (id, executor, _) =>
            {
                _owner.LogDebug("OnSyncPartOfGridItemCompleted", id);
                _context.AddSyncPartOfGridItemCompleted(id, executor);
                ExecuteTriggeredActions();
            };
            _onActionSyncPart = (action, _) =>
            {
                _context.AddSyncPartOfActionCompleted(action);
                ExecuteTriggeredActions();
            };
        }

        public bool AllCompleted => _completed >= _distinctActions;

        public void Attach()
        {
            _context.GridItemExecutionStarting += _onStarting;
            _context.GridItemExecutionCompleted += _onCompleted;
            _context.SyncPartOfGridItemCompleted += _onSyncPart;
            _context.SyncPartOfActionCompleted += _onActionSyncPart;
            _attached = true;
        }

        public void Detach()
        {
            if (!_attached) return;
            _attached = false;
            _context.GridItemExecutionStarting -= _onStarting;
            _context.GridItemExecutionCompleted -= _onCompleted;
            _context.SyncPartOfGridItemCompleted -= _onSyncPart;
            _context.SyncPartOfActionCompleted -= _onActionSyncPart;
            foreach (var watchdog in _watchdogs.Values) watchdog.Cancel();
            _watchdogs.Clear();
        }

        /// <summary>Starts every action that is not started, not waiting for a trigger item and not blocked by a lower order.</summary>
        public void ExecuteTriggeredActions()
        {
            if (!_attached) return;
            var actions = _context.Actions;
            var lowestRunning = LowestOrderNotDone();
            for (var i = 0; i < actions.Count; i++)
            {
                var action = actions[i];
                if (_context.IsActionStarted(action) || IsWaitingForTrigger(action) || lowestRunning < action.Order) continue;
                Start(action);
                lowestRunning = LowestOrderNotDone();
            }
        }

        public void Start(BubblesActionVo action)
        {
            // The task is recorded before the executor runs: a scan from inside the executor sees the action as
            // started, and an executor that ends at once, or a failure to start, still completes the action.
            var completion = new TaskCompletionSource();
            _pending.Add(action, completion);
            Task task;
            try
            {
                _owner.ActionExecutionStarting?.Invoke(action);
                _context.AddTask(completion.Task, action);
                _context.AddStartedAction(action);
                task = _owner.GetExecutor(action).ExecuteAsync(action, _context)
                       ?? throw new InvalidOperationException($"BubbleActionsExecutor: the executor gave no task, action=\"{action}\"");
            }
            catch (Exception e)
            {
                _owner._logger.Error($"failed to start an action, action=\"{action}\", error=\"{e.Message}\"");
                if (!_context.IsActionStarted(action))
                {
                    _context.AddTask(completion.Task, action);
                    _context.AddStartedAction(action);
                }
                Settle(action, t => t.TrySetException(e));
                return;
            }

            var watchdog = CancellationTokenSource.CreateLinkedTokenSource(_context.CancellationToken);
            _watchdogs[action] = watchdog;
            LogActionExecutionTakeLongerThanUsual(action, watchdog.Token).Forget();
            if (task.IsCompleted) OnExecutorTaskEnded(action, task);
            else task.ContinueWith(t => OnExecutorTaskEnded(action, t), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        /// <summary>At the time limit: every action not yet ended, started or not, ends as failed; item locks are released.</summary>
        public void GiveUp()
        {
            // Detached first: settling what is left must not start anything more.
            Detach();
            var actions = _context.Actions;
            var left = new List<BubblesActionVo>();
            var seen = new HashSet<BubblesActionVo>(ReferenceEqualityComparer.Instance);
            for (var i = 0; i < actions.Count; i++)
                if (!_context.IsActionCompleted(actions[i]) && seen.Add(actions[i])) left.Add(actions[i]);
            _context.ReleaseAllLocks();
            foreach (var action in left)
            {
                var timeout = new TimeoutException(
                    $"BubbleActionsExecutor: the action did not end within the run's time limit, action=\"{action}\", " +
                    $"started=\"{_context.IsActionStarted(action)}\", ExecutionTimeLimitSec=\"{ExecutionTimeLimitSec}\"");
                if (!_context.IsActionStarted(action))
                {
                    var completion = new TaskCompletionSource();
                    _pending.Add(action, completion);
                    _context.AddTask(completion.Task, action);
                    _context.AddStartedAction(action);
                }
                Settle(action, t => t.TrySetException(timeout));
            }
        }

        private void OnExecutorTaskEnded(BubblesActionVo action, Task task)
        {
            if (_watchdogs.Remove(action, out var watchdog))
            {
                watchdog.Cancel();
                watchdog.Dispose();
            }
            Settle(action, completion =>
            {
                if (task.IsFaulted) return completion.TrySetException(task.Exception!.InnerExceptions);
                if (task.IsCanceled) return completion.TrySetCanceled();
                return completion.TrySetResult();
            });
        }

        private void Settle(BubblesActionVo action, Func<TaskCompletionSource, bool> settle)
        {
            if (!_pending.TryGetValue(action, out var completion) || !settle(completion)) return;
            _completed++;
            ExecuteTriggeredActions();
        }

        private async Task LogActionExecutionTakeLongerThanUsual(BubblesActionVo action, CancellationToken token)
        {
            if (await GameTask.DelayQuiet(ActionExecutionUsualDurationSec, token)) return;
            // One line per run: a stuck playback must not flood the error log.
            if (_watchdogReported) return;
            _watchdogReported = true;
            _owner._logger.Error($"Action executes longer than usual, action={action}, ActionExecutionUsualDurationSec={ActionExecutionUsualDurationSec}");
        }

        private bool IsWaitingForTrigger(BubblesActionVo action)
        {
            foreach (var id in action.TriggeredGridItemIds)
                if (!_context.IsGridItemExecutionStarted(id) || !_context.IsGridItemExecutionCompleted(id)) return true;
            return false;
        }

        // Done for ordering: ended, or its synchronous part reported.
        private int LowestOrderNotDone()
        {
            var lowest = int.MaxValue;
            var actions = _context.Actions;
            for (var i = 0; i < actions.Count; i++)
            {
                var action = actions[i];
                if (action.Order >= lowest || _context.IsActionCompleted(action) || _context.IsSyncPartOfActionCompleted(action)) continue;
                lowest = action.Order;
            }
            return lowest;
        }
    }
}
