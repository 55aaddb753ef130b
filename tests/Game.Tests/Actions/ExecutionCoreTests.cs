/*
 * Checks how BubbleActionsExecutor plays a list of actions: an action starts once its trigger
 * items are done and no action of lower order is still holding it back. ManualExecutor lets a test
 * decide when an action ends and raise the context's item events itself, while ManualFrameDriver
 * advances game time by hand, so waits on frames or delays move only when the test steps. The
 * tests also cover runs that go wrong through faults, missing executors, slow or stuck actions and
 * cancellation, mostly by reading the logged errors and the context's failed actions.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Tests.Actions.StandIns;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.Tests.Actions;

/// <summary>An executor the test drives: it records each start and hands back a task the test ends.</summary>
public sealed class ManualExecutor : IBubbleActionExecutor
{
    /// <summary>
    /// When set, it supplies the task itself and nothing is stored in Runs, so Finish would throw
    /// for such an action.
    /// </summary>
    private readonly Func<BubblesActionVo, BubbleActionsExecutionContext, Task>? _execute;

    /// <summary>
    /// The order matters when two executors work on the same item: the one with the higher order
    /// waits for the lower.
    /// </summary>
    public ManualExecutor(BubbleActionType actionType, int order = 0, Func<BubblesActionVo, BubbleActionsExecutionContext, Task>? execute = null)
    {
        ActionType = actionType;
        Order = order;
        _execute = execute;
    }

    public BubbleActionType ActionType { get; }
    public int Order { get; }
    /// <summary>
    /// Keeps start order and repeats, so a comparison with it also catches an action started twice.
    /// </summary>
    public List<BubblesActionVo> Started { get; } = new();
    public Dictionary<BubblesActionVo, TaskCompletionSource> Runs { get; } = new();
    /// <summary>
    /// Null until the first start, so Announce can be used only after an action has reached this
    /// executor.
    /// </summary>
    public BubbleActionsExecutionContext? Context { get; private set; }

    public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        Started.Add(action);
        Context = context;
        if (_execute != null) return _execute(action, context);
        var run = new TaskCompletionSource();
        Runs[action] = run;
        return run.Task;
    }

    /// <summary>
    /// Code waiting on the task can continue inside SetResult, which is why tests look for newly
    /// started actions right after this call, without stepping a frame. A second call for the same
    /// run throws.
    /// </summary>
    public void Finish(BubblesActionVo action) => Runs[action].SetResult();

    /// <summary>
    /// With completed false the item is left started but not done, the state in which actions
    /// triggered by it must still wait.
    /// </summary>
    public void Announce(GridItemId id, bool completed)
    {
        Context!.GridItemExecutionStarting?.Invoke(id, this, Context);
        if (completed) Context.GridItemExecutionCompleted?.Invoke(id, this, Context);
    }
}

public class ExecutionCoreTests : AnalysisTestBase
{
    /// <summary>
    /// Ids for tests that need no grid. The number 100 reappears in the expected unlock error.
    /// </summary>
    private static readonly GridItemId X = new(100);
    private static readonly GridItemId Y = new(101);

    /// <summary>
    /// Carries an order and no trigger items, so lower orders alone decide when it may start.
    /// </summary>
    private static LeadUpActionVo At(int order) => new() { Order = order };

    private static PopBubbleActionVo PopAt(int order, IReadOnlyList<GridItemId> triggers, params GridItemId[] ids) => new(triggers, ids) { Order = order };

    [Fact]
    public void A_shot_plays_frame_by_frame_in_dependency_order()
    {
        var grid = GridPicture.Parse(@"
            B  R  B  B
             R  R
            Y  Y");
        var actions = Shoot(Analyzer(grid, CoreMatchers()), grid, 0, 1);
        using var frames = new ManualFrameDriver();
        // Lines are stamped with the driver's frame count and name items by cell, which makes the
        // timing below comparable as text.
        var journal = new PlaybackJournal(() => frames.FrameCount, id => Cell(id, grid));
        var executor = new BubbleActionsExecutor(new IBubbleActionExecutor[]
        {
            new StandInTriggerExecutor(journal), new StandInPopExecutor(journal),
            new StandInSequentialPopExecutor(journal, grid.Model), new StandInFallExecutor(journal),
        });
        var starts = new List<string>();
        // Action starts are collected apart from the journal, because a start can come before its
        // first visible effect: the fall starts in f2 but its items move in f3.
        executor.ActionExecutionStarting += a => starts.Add($"f{frames.FrameCount} {a.ActionType}");

        var run = executor.ExecuteAsync(actions, CancellationToken.None);
        frames.RunToEnd(run);

        // The fall waits for its trigger item (the shot) to finish its pop's sync part, not for the whole pop.
        Assert.Equal(new[] { "f0 Trigger", "f0 SequentialPop", "f2 Fall" }, starts);
        // A pop lasts three frames here, f1 to f4 for the shot and f3 to f6 for its neighbours.
        // The falls begin in f3, while 1_0 and 1_1 are still popping until f6.
        Assert.Equal(new[]
        {
            "f0 trigger 0_1",
            "f1 pop 0_1", // waves from the shot outwards, 20 ms apart
            "f3 pop 1_0", "f3 pop 1_1",
            "f3 fall 0_2", "f3 fall 1_2",
            "f4 popped 0_1",
            "f6 popped 1_0", "f6 popped 1_1",
            "f6 fallen 0_2", "f6 fallen 1_2",
        }, journal.Lines);
        Assert.Empty(Errors());
    }

    [Fact]
    public void An_action_starts_once_its_trigger_items_are_done_and_no_lower_order_runs()
    {
        using var frames = new ManualFrameDriver();
        var trigger = new TriggerChainBubbleActionVo(new[] { X }) { Order = -1 };
        var popByX = PopAt(0, new[] { X }, Y);
        var a2 = At(2);
        var b2 = At(2);
        var c3 = At(3);
        var triggers = new ManualExecutor(BubbleActionType.Trigger);
        var pops = new ManualExecutor(BubbleActionType.Pop);
        var leads = new ManualExecutor(BubbleActionType.LeadUp);
        var run = new BubbleActionsExecutor(new IBubbleActionExecutor[] { triggers, pops, leads })
            .ExecuteAsync(new BubblesActionVo[] { trigger, popByX, a2, b2, c3 }, CancellationToken.None);

        // Starting the run is enough for the trigger, with no frame stepped. The pop waits for X,
        // and the lead-ups wait for the lower orders.
        Assert.Equal(new BubblesActionVo[] { trigger }, triggers.Started);
        triggers.Announce(X, completed: false);
        // Ending the sync part frees the orders above -1, so from here X alone holds back the pop.
        triggers.Context!.SyncPartOfActionCompleted?.Invoke(trigger, triggers.Context);
        Assert.Empty(pops.Started); // X started but not done
        triggers.Context.GridItemExecutionCompleted?.Invoke(X, triggers, triggers.Context);
        Assert.Equal(new BubblesActionVo[] { popByX }, pops.Started);
        Assert.Empty(leads.Started); // order 0 still running

        // The sync part is enough to let order 2 begin, although the pop's own task stays open
        // until the end of the test.
        pops.Context!.SyncPartOfActionCompleted?.Invoke(popByX, pops.Context);
        Assert.Equal(new BubblesActionVo[] { a2, b2 }, leads.Started); // both of order 2 in one scan
        leads.Finish(a2);
        // With b2 still running at order 2, finishing a2 must not let c3 in.
        Assert.Equal(2, leads.Started.Count);
        leads.Finish(b2);
        Assert.Equal(new BubblesActionVo[] { a2, b2, c3 }, leads.Started);

        leads.Finish(c3);
        pops.Finish(popByX);
        // The run needs every task ended, including those whose sync part was long over, before it
        // can complete.
        triggers.Finish(trigger);
        frames.RunToEnd(run, maxFrames: 2);
    }

    [Fact]
    public void An_executor_that_ends_at_once_still_releases_the_actions_after_it()
    {
        using var frames = new ManualFrameDriver();
        var first = At(0);
        var second = At(1);
        // The first task is already complete when it is returned, so no later completion arrives
        // to wake the run. It has to look for startable actions again by itself.
        var leads = new ManualExecutor(BubbleActionType.LeadUp, execute: (a, _) => a == first ? Task.CompletedTask : GameTask.NextFrame());

        var run = new BubbleActionsExecutor(new IBubbleActionExecutor[] { leads }).ExecuteAsync(new BubblesActionVo[] { first, second }, default);

        Assert.Equal(new BubblesActionVo[] { first, second }, leads.Started);
        frames.RunToEnd(run, maxFrames: 3);
    }

    [Fact]
    public void A_record_listed_twice_runs_once_and_the_run_ends_with_it()
    {
        using var frames = new ManualFrameDriver();
        var twice = At(0);
        var after = At(1);
        var leads = new ManualExecutor(BubbleActionType.LeadUp, execute: (_, _) => GameTask.NextFrame());

        // Three entries but two distinct actions: a run that waited for three endings would get
        // two and never finish within the ten frames.
        var run = new BubbleActionsExecutor(new IBubbleActionExecutor[] { leads }).ExecuteAsync(new BubblesActionVo[] { twice, after, twice }, default);

        frames.RunToEnd(run, maxFrames: 10);
        Assert.Equal(new BubblesActionVo[] { twice, after }, leads.Started);
    }

    [Fact]
    public void Item_bookkeeping_sequences_executors_and_honours_locks()
    {
        var context = new BubbleActionsExecutionContext(Array.Empty<BubblesActionVo>(), default);
        var pop = new ManualExecutor(BubbleActionType.Pop, 0);
        var fall = new ManualExecutor(BubbleActionType.Fall, 100);
        // The answer is false for an item nobody started, yet true when the list of executors to
        // ask about is empty, since nothing is left to wait for.
        Assert.False(context.IsGridItemExecutionCompleted(X)); // nobody started it
        Assert.True(context.IsGridItemExecutionCompleted(X, Array.Empty<IBubbleActionExecutor>()));
        // An executor must be registered on the item before its dependencies can be asked for,
        // otherwise the call throws.
        Assert.Throws<InvalidOperationException>(() => context.IsDependentGridExecutionsCompleted(X, fall));

        context.AddStartedExecutionGridItem(X, pop);
        context.AddStartedExecutionGridItem(X, fall);
        // The pop has order 0 and nothing before it, so it may proceed. The fall, at 100, waits
        // until the pop reports at least its sync part.
        Assert.True(context.IsDependentGridExecutionsCompleted(X, pop));
        Assert.False(context.IsDependentGridExecutionsCompleted(X, fall));
        context.AddSyncPartOfGridItemCompleted(X, pop);
        Assert.True(context.IsDependentGridExecutionsCompleted(X, fall));
        Assert.False(context.IsGridItemExecutionCompleted(X)); // the fall is not done with it yet
        context.AddCompletedGridItem(X, fall);
        // The pop has reported only its sync part and the fall full completion, and together they
        // make the item done.
        Assert.True(context.IsGridItemExecutionCompleted(X));

        var locker = new object();
        context.LockGridItemExecution(X, locker);
        // Locks by the same locker do not add up: two locks are released by the single unlock
        // below, and one more unlock throws.
        context.LockGridItemExecution(X, locker);
        Assert.False(context.IsDependentGridExecutionsCompleted(X, fall));
        context.UnlockGridItemExecution(X, locker);
        Assert.False(context.IsGridItemExecutionLocked(X));
        var error = Assert.Throws<InvalidOperationException>(() => context.UnlockGridItemExecution(X, locker));
        Assert.Equal($"Not found locked item to unlock, gridItemId=\"100\", locker=\"{locker}\"", error.Message);

        // Locking a list returns a disposable that releases all its items when the using block
        // ends.
        using (context.LockGridItemExecution(new[] { X, Y }, locker)) Assert.True(context.IsGridItemExecutionLocked(Y));
        Assert.False(context.IsGridItemExecutionLocked(X) || context.IsGridItemExecutionLocked(Y));
    }

    [Fact]
    public void Actions_triggered_by_one_item_alone()
    {
        var byX = PopAt(0, new[] { X }, Y);
        var byXandY = PopAt(0, new[] { X, Y }, Y);
        // Naming X twice still means X alone, so this action is found, while the one that also
        // needs Y is not.
        var byXtwice = PopAt(0, new[] { X, X }, Y);
        var context = new BubbleActionsExecutionContext(new BubblesActionVo[] { At(0), byX, byXandY, byXtwice }, default);

        Assert.Equal(new BubblesActionVo[] { byX, byXtwice }, context.GetActionsTriggeredBy(X));
    }

    /// <summary>
    /// Steps are half a second of real time. At scale 1, 19 steps make 9.5 s and 21 make 10.5 s; at
    /// scale 0.5, 39 make 9.75 s and 41 make 10.25 s. Each pair therefore straddles the ten seconds
    /// of game time.
    /// </summary>
    [Theory]
    [InlineData(1f, 19, 21)]
    [InlineData(0.5f, 39, 41)]
    public void A_slow_action_is_reported_once_after_ten_seconds_of_game_time(float timeScale, int quietSteps, int reportedSteps)
    {
        using var frames = new ManualFrameDriver();
        // The cap on a frame's time has to lie above the 0.5 s steps, or the step counts would not
        // add up as intended.
        frames.Clock.MaxDeltaSeconds = 1f;
        frames.TimeScale = timeScale;
        var slow = At(0);
        var alsoSlow = At(0);
        var leads = new ManualExecutor(BubbleActionType.LeadUp);
        var run = new BubbleActionsExecutor(new IBubbleActionExecutor[] { leads }).ExecuteAsync(new BubblesActionVo[] { slow, alsoSlow }, default);

        frames.Step(quietSteps, 0.5f);
        Assert.Empty(Errors());
        frames.Step(reportedSteps - quietSteps, 0.5f);
        // Both actions are overdue, but a single line is logged, and it names the first one.
        Assert.Equal(new[] { $"BubbleActionsExecutor: Action executes longer than usual, action={slow}, ActionExecutionUsualDurationSec=10" }, Errors());

        leads.Finish(slow);
        leads.Finish(alsoSlow);
        frames.RunToEnd(run, maxFrames: 2);
        Assert.Single(Errors());
    }

    [Fact]
    public void Faulted_executors_count_as_done_and_are_reported_in_one_line()
    {
        using var frames = new ManualFrameDriver();
        var twoFaults = At(0);
        var cancelled = At(0);
        var after = At(1);
        var faults = new TaskCompletionSource();
        // One task carries two exceptions, so the report has to unfold them instead of showing
        // just the first.
        faults.SetException(new[] { new InvalidOperationException("first"), new InvalidOperationException("second") });
        var leads = new ManualExecutor(BubbleActionType.LeadUp, execute: (a, _) =>
            a == twoFaults ? faults.Task : a == cancelled ? Task.FromCanceled(new CancellationToken(true)) : Task.CompletedTask);
        var executor = new BubbleActionsExecutor(new IBubbleActionExecutor[] { leads });
        BubbleActionsExecutionContext? context = null;
        // The run creates its own context, and this event is how the test gets hold of it.
        executor.ExecutionStarting += c => context = c;

        frames.RunToEnd(executor.ExecuteAsync(new BubblesActionVo[] { twoFaults, cancelled, after }, default), maxFrames: 2);

        // Neither the faulted nor the cancelled action may block order 1.
        Assert.Contains(after, leads.Started);
        var line = Assert.Single(Errors());
        Assert.StartsWith("BubbleActionsExecutor: Actions failed, actions=[first\n", line);
        Assert.Contains("\n----\nsecond\n", line);
        // A cancelled task counts as ended but not as failed, so it is absent here and from the
        // log line.
        Assert.Equal(new BubblesActionVo[] { twoFaults }, context!.FailedActions);
    }

    [Fact]
    public void A_kind_without_executor_fails_its_action_without_hanging_the_run()
    {
        using var frames = new ManualFrameDriver();
        var orphan = new FallBubbleActionVo(GridItemId.EmptyList, new[] { X });
        var after = At(1);
        var leads = new ManualExecutor(BubbleActionType.LeadUp, execute: (_, _) => Task.CompletedTask);

        var run = new BubbleActionsExecutor(new IBubbleActionExecutor[] { leads }).ExecuteAsync(new BubblesActionVo[] { orphan, after }, default);
        frames.RunToEnd(run, maxFrames: 2);

        Assert.Equal(new BubblesActionVo[] { after }, leads.Started);
        // The missing executor is logged twice: when the start fails, and again in the summary of
        // failed actions. In between, the action counts as ended, which lets order 1 run.
        Assert.Collection(Errors(),
            e => Assert.StartsWith("BubbleActionsExecutor: failed to start an action, action=\"ActionType: Fall", e),
            e => Assert.StartsWith("BubbleActionsExecutor: Actions failed, actions=[BubbleActionsExecutor: no executor for the action kind, actionType=\"Fall\"", e));
    }

    [Fact]
    public void A_run_that_never_ends_is_given_up_after_its_time_limit()
    {
        using var frames = new ManualFrameDriver();
        frames.Clock.MaxDeltaSeconds = 1f;
        var stuck = PopAt(0, GridItemId.EmptyList, X);
        var blocked = At(1);
        // Declared before it is assigned because the lambda passes the executor itself to the
        // event.
        ManualExecutor pops = null!;
        pops = new ManualExecutor(BubbleActionType.Pop, execute: async (a, c) =>
        {
            c.GridItemExecutionStarting?.Invoke(X, pops, c);
            // The lock is never released by the executor, so the check below shows that giving up
            // clears it.
            c.LockGridItemExecution(X, "projectile");
            // An endless delay that can end only through the context's token.
            await GameTask.Delay(float.PositiveInfinity, c.CancellationToken);
        });
        var leads = new ManualExecutor(BubbleActionType.LeadUp);
        var executor = new BubbleActionsExecutor(new IBubbleActionExecutor[] { pops, leads });
        BubbleActionsExecutionContext? context = null;
        executor.ExecutionStarting += c => context = c;

        var run = executor.ExecuteAsync(new BubblesActionVo[] { stuck, blocked }, default);
        // 59 steps of 0.5 s make 29.5 s, still inside the limit. At most three more frames, up to
        // 31 s, must end the run.
        frames.Step(59, 0.5f);
        Assert.False(run.IsCompleted);
        frames.RunToEnd(run, maxFrames: 3, deltaSeconds: 0.5f);

        Assert.Empty(leads.Started);
        // An action that never got to start is listed as failed too, next to the one that blocked
        // it.
        Assert.Equal(new BubblesActionVo[] { stuck, blocked }, context!.FailedActions);
        Assert.False(context.IsGridItemExecutionLocked(X));
        Assert.True(context.CancellationToken.IsCancellationRequested);
        var report = Errors().Last();
        Assert.Contains("did not end within the run's time limit, action=\"ActionType: Pop", report);
        Assert.Contains("started=\"False\"", report);
    }

    [Fact]
    public void A_cancelled_run_ends_cancelled_and_late_events_start_nothing()
    {
        using var frames = new ManualFrameDriver();
        using var cancel = new CancellationTokenSource();
        var first = PopAt(0, GridItemId.EmptyList, X);
        var byX = At(1);
        var pops = new ManualExecutor(BubbleActionType.Pop);
        var leads = new ManualExecutor(BubbleActionType.LeadUp);
        var run = new BubbleActionsExecutor(new IBubbleActionExecutor[] { pops, leads }).ExecuteAsync(new BubblesActionVo[] { first, byX }, cancel.Token);

        cancel.Cancel();
        frames.Step();
        Assert.True(run.IsCanceled);
        // The pop's task outlives the run. Ending it now would normally release order 1, but after
        // cancellation it must start nothing.
        pops.Finish(first);
        Assert.Empty(leads.Started);
    }

    [Fact]
    public void An_empty_list_faults_the_run()
    {
        using var frames = new ManualFrameDriver();
        // The failure arrives through the returned task, not as an exception from the call, and
        // needs no frame to show.
        var run = new BubbleActionsExecutor(Array.Empty<IBubbleActionExecutor>()).ExecuteAsync(Array.Empty<BubblesActionVo>(), default);
        Assert.True(run.IsFaulted);
    }

    /// <summary>
    /// Lower log levels are left out, and entries keep their logged order, which the checks on
    /// first and last lines rely on.
    /// </summary>
    private List<string> Errors() => LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
}
