/*
 * Pins the protocol that GridItemActionExecutor keeps around its subclasses, using a small
 * subclass that only records its plays. A test wires the context's events to a log and to the
 * context's own bookkeeping, runs an action and compares the two logs. A headless GridScene
 * supplies the frames on which a waiting item gets to go on.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;

namespace Bubbles.Tests.Playback;

/// <summary>The executors' common protocol: start announced at once, play after the item's locks, completion after the play.</summary>
public sealed class GridItemActionExecutorTests : IDisposable
{
    // The frame scheduler belongs to the thread that makes the scene: the test makes it.
    private GridScene? _scene;

    public void Dispose() => _scene?.Dispose();

    // Plays an item by recording it; an item in Lost is left uncompleted.
    private sealed class RecordingExecutor(bool waits = true) : GridItemActionExecutor<FallBubbleActionVo>
    {
        public List<string> Log { get; } = new();
        /// <summary>
        /// Items listed here make PlayAsync answer false, which the base class must take as not
        /// completed.
        /// </summary>
        public HashSet<GridItemId> Lost { get; } = new();
        public override BubbleActionType ActionType => BubbleActionType.Fall;
        protected override string ActionKind => "fall";
        /// <summary>
        /// The switch under test: when false, an item plays even while its execution is locked.
        /// </summary>
        protected override bool WaitsForDependencies => waits;

        protected override void Check(FallBubbleActionVo action)
        {
            // Makes an empty action unfit, so that the refusal test can tell this check from the
            // one on the action's type.
            if (action.GridItemIds.Count == 0) throw new ArgumentException("no items");
        }

        protected override Task<bool> PlayAsync(FallBubbleActionVo action, GridItemId id, int index, BubbleActionsExecutionContext context)
        {
            Log.Add($"play {id} #{index}");
            return Task.FromResult(!Lost.Contains(id));
        }
    }

    private static (BubbleActionsExecutionContext Context, List<string> Log) Context(FallBubbleActionVo action)
    {
        var log = new List<string>();
        var context = new BubbleActionsExecutionContext(new BubblesActionVo[] { action }, CancellationToken.None);
        // The bookkeeping the execution core does.
        context.GridItemExecutionStarting += (id, executor, c) => { c.AddStartedExecutionGridItem(id, executor); log.Add($"start {id}"); };
        // The completion is recorded in the context before it is logged, so the log never runs
        // ahead of the context's state.
        context.GridItemExecutionCompleted += (id, executor, c) => { c.AddCompletedGridItem(id, executor); log.Add($"done {id}"); };
        return (context, log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_locked_item_plays_only_once_unlocked_unless_the_executor_never_waits(bool waits)
    {
        _scene = new GridScene();
        var a = new GridItemId(1);
        var b = new GridItemId(2);
        var action = new FallBubbleActionVo(new[] { a }, new[] { a, b });
        var (context, log) = Context(action);
        var executor = new RecordingExecutor(waits);
        executor.Lost.Add(b);
        // Both items are locked under one handle before the run begins; disposing of it frees them
        // together.
        var held = context.LockGridItemExecution(new[] { a, b }, "test");

        var run = executor.ExecuteAsync(action, context);
        // The condition is never true, so this only lets three frames pass, enough for a play that
        // ignored the lock to show.
        _scene.FramesUntil(() => false, 3);
        var beforeUnlock = string.Join(", ", log.Concat(executor.Log));
        held.Dispose();
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 30));
        Assert.True(run.IsCompletedSuccessfully);

        // While the lock holds, a waiting executor has announced both items and played neither.
        // One that never waits finishes item 1 before it starts item 2. The two logs are joined
        // end to end, so the plays stand last whatever their real moment.
        Assert.Equal(waits ? "start 1, start 2" : "start 1, done 1, start 2, play 1 #0, play 2 #1", beforeUnlock);
        Assert.Contains("done 1", log);
        // Item 2 is in Lost: its play answered false, so no completion is announced, yet the run
        // as a whole still succeeds.
        Assert.DoesNotContain("done 2", log);
    }

    /// <summary>
    /// Drops the returned task, so Assert.Throws can only see an exception thrown by the call
    /// itself. A failure carried by the task would go unseen and the test would fail.
    /// </summary>
    private static void Start(IBubbleActionExecutor executor, BubblesActionVo action, BubbleActionsExecutionContext context) =>
        _ = executor.ExecuteAsync(action, context);

    [Fact]
    public void A_wrong_or_unfit_action_is_refused_before_any_item_starts()
    {
        var empty = new FallBubbleActionVo(Array.Empty<GridItemId>(), Array.Empty<GridItemId>());
        // Has an item to pop, so it is refused for its type and not for being empty.
        var pop = new PopBubbleActionVo(Array.Empty<GridItemId>(), new[] { new GridItemId(3) });
        var (context, log) = Context(empty);
        var executor = new RecordingExecutor();

        // Thrown by the call itself, not by the task it would return.
        Assert.Throws<ArgumentException>(() => Start(executor, empty, context));
        var wrong = Assert.Throws<InvalidCastException>(() => Start(executor, pop, context));
        Assert.StartsWith("RecordingExecutor: not a fall action", wrong.Message, StringComparison.Ordinal);
        Assert.Empty(log);
    }
}
