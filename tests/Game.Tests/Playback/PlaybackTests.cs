/*
 * Plays pops, falls, relocations and trigger waves on real views in a headless grid scene. Each
 * test calls Start, lays out bubbles from a text picture, and mostly builds a core with Core and
 * Pop and hands it actions through Play, which also journals the item events. Frames are then
 * stepped by hand and the journal, the repository and the views are checked. ManualPopExecutor
 * replaces the pop of one bubble type, so a test can hold it open or make it fail.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.LevelScene;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Maths;

namespace Bubbles.Tests.Playback;

/// <summary>The executors on real views of a headless grid scene, played through the execution core.</summary>
public sealed class PlaybackTests : IDisposable
{
    /// <summary>
    /// Needed because a failed action shows up in the engine log: the tests look for its message
    /// there and not in the run's task.
    /// </summary>
    private readonly LogCapture _log = new();
    private GridScene _scene = null!;
    private BubblePopController? _popController;

    /// <summary>The scene's frame scheduler belongs to the thread that makes it: each test makes its own.</summary>
    private void Start()
    {
        _scene = new GridScene();
        _popController = new BubblePopController(_scene.Repository);
        _popController.Initialize();
    }

    public void Dispose()
    {
        // The controller goes before the scene whose repository it works on. The null checks cover
        // a test that failed before or during Start.
        _popController?.Dispose();
        _log.Dispose();
        _scene?.Dispose();
    }

    /// <summary>Pops of one type that report their sync part at once and end when the test says so (or fail at once).</summary>
    private sealed class ManualPopExecutor(GridItemType type, bool throws = false) : IGridItemPopExecutor
    {
        /// <summary>
        /// One source for every pop this executor plays, so a single SetResult ends them all. Left
        /// unset, the pops stay open.
        /// </summary>
        public TaskCompletionSource Ends { get; } = new();
        public bool IsSupportedType(GridItemType gridItemType) => gridItemType == type;

        public Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
        {
            // Fails through the task and before the sync part is reported, so the item gives
            // neither signal to those waiting on it.
            if (throws) return Task.FromException(new InvalidOperationException("pop broke"));
            syncPartOfGridItemCompleted();
            return Ends.Task;
        }
    }

    private IBubbleView At(int x, int y) => _scene.Repository.GetTop(new Vector2Int(x, y))!;

    private PopEffectPool Pool => _scene.Container.Resolve<PopEffectPool>();

    /// <summary>
    /// The default executor is passed twice: last in the list, after the specific ones, and again
    /// as the fallback.
    /// </summary>
    private BubblePopActionExecutor Pop(params IGridItemPopExecutor[] specific)
    {
        var fallback = new DefaultGridItemPopExecutor(_scene.Repository, Pool);
        return new BubblePopActionExecutor(_scene.Repository, specific.Append(fallback).ToList(), fallback);
    }

    /// <summary>
    /// Plain and sequential pops share the same pop executor, so a specific executor given to Pop
    /// serves both.
    /// </summary>
    private BubbleActionsExecutor Core(BubblePopActionExecutor pop) => new(new IBubbleActionExecutor[]
    {
        new TriggerBubbleActionExecutor(_scene.Repository, new TriggerBubblesConfig()), pop,
        new SequentialBubblePopActionExecutor(pop, new SequentialBubblePopActionExecutorConfig(), _scene.Repository),
        new FallingBubbleActionExecutor(_scene.Repository, new BubbleFallAnimation()),
        new RelocateBubbleActionExecutor(_scene.Repository),
    });

    /// <summary>
    /// The journal is attached when the execution starts, before any item does, so even events
    /// raised inside the ExecuteAsync call are caught. Playing the same core twice would attach it
    /// twice and double the entries.
    /// </summary>
    private Task Play(BubbleActionsExecutor core, List<string> events, params BubblesActionVo[] actions)
    {
        core.ExecutionStarting += context => Journal(context, events);
        return core.ExecuteAsync(actions, CancellationToken.None);
    }

    private void Journal(BubbleActionsExecutionContext context, List<string> events)
    {
        context.GridItemExecutionStarting += (id, e, _) => events.Add($"start {Name(id)} {e.ActionType}");
        context.SyncPartOfGridItemCompleted += (id, e, _) => events.Add($"sync {Name(id)} {e.ActionType}");
        context.GridItemExecutionCompleted += (id, e, _) => events.Add($"done {Name(id)} {e.ActionType}");
    }

    /// <summary>
    /// Looked up at the moment of the event, so an item that has already left the grid is
    /// journalled as "gone" and not by its old cell.
    /// </summary>
    private string Name(GridItemId id) => _scene.Repository.TryGetCoordinate(id, out var c) ? $"{c.X}_{c.Y}" : "gone";

    /// <summary>
    /// Opens the chain: the actions played after it name the shot's id as their trigger.
    /// </summary>
    private static TriggerChainBubbleActionVo Trigger(IBubbleView shot) => new(new[] { shot.Id }) { Order = -1 };

    /// <summary>
    /// Means out of the repository only. A falling view is gone in this sense while its scene
    /// object is still on its way down.
    /// </summary>
    private bool Gone(IBubbleView view) => _scene.Repository.Get(view.Id) == null;

    [Fact]
    public void APop_PlaysTheEffectBeforeTheViewPops_AndAnItemInTwoPopsPopsOnce()
    {
        Start();
        _scene.Place("R  R  R", ceiling: false);
        var (shot, a, b) = (At(0, 0), At(1, 0), At(2, 0));
        var events = new List<string>();

        var run = Play(Core(Pop()), events, Trigger(shot),
            new PopBubbleActionVo(new[] { shot.Id }, new[] { a.Id, b.Id }), new PopBubbleActionVo(new[] { shot.Id }, new[] { b.Id }));
        _scene.Frame(5);
        // Five frames in, the view must still stand untouched, neither popping nor removed,
        // because the effect comes first.
        Assert.False(a.IsPopping || Gone(a));
        Assert.True(_scene.FramesUntil(() => run.IsCompleted && Gone(a) && Gone(b)));

        // The bubble at 2_0 is listed by both pop actions but may start only once.
        Assert.Equal(1, events.Count(e => e == "start 2_0 Pop"));
        Assert.Equal(1, Pool.Count);
    }

    [Fact]
    public void AReportedSyncPart_ReleasesWhatTheItemTriggers_WhileItsPopRunsOn()
    {
        Start();
        _scene.Place("B  Y  R", ceiling: false);
        var (shot, yellow, red) = (At(0, 0), At(1, 0), At(2, 0));
        var yellows = new ManualPopExecutor(GridItemType.Yellow);
        var events = new List<string>();

        // Red is triggered by yellow and not by the shot. As yellow's pop stays open until the
        // test ends it, red can only go on the strength of yellow's reported sync part.
        var run = Play(Core(Pop(yellows)), events, Trigger(shot),
            new PopBubbleActionVo(new[] { shot.Id }, new[] { yellow.Id }), new PopBubbleActionVo(new[] { yellow.Id }, new[] { red.Id }) { Order = 1 });
        Assert.True(_scene.FramesUntil(() => Gone(red)));
        Assert.Contains("sync 1_0 Pop", events);
        Assert.DoesNotContain("done 1_0 Pop", events);

        yellows.Ends.SetResult();
        // No frame is stepped after SetResult: the rest of the pop runs inside that call, so the
        // entry is there at once.
        Assert.Contains("done 1_0 Pop", events);
        Assert.True(_scene.FramesUntil(() => run.IsCompleted));
    }

    [Fact]
    public void ABrokenPop_StillLetsWhatItTriggersPlay_AndTwoPopExecutorsForOneTypeAreRefused()
    {
        Start();
        // The second row's yellow is kept for the second run; the first one uses only the row
        // above.
        _scene.Place("B  Y  R\n Y", ceiling: false);
        var (shot, yellow, red, other) = (At(0, 0), At(1, 0), At(2, 0), At(0, 1));

        var broken = Play(Core(Pop(new ManualPopExecutor(GridItemType.Yellow, throws: true))), new List<string>(), Trigger(shot),
            new PopBubbleActionVo(new[] { shot.Id }, new[] { yellow.Id }), new PopBubbleActionVo(new[] { yellow.Id }, new[] { red.Id }) { Order = 1 });
        // IsCompleted is true for a failed task as well, so this only shows that the chain did not
        // hang and that red popped. The failure itself is looked for in the log.
        Assert.True(_scene.FramesUntil(() => broken.IsCompleted && Gone(red), 120));
        Assert.Contains(_log.Lines(LogLevel.Error), l => l.Contains("Actions failed") && l.Contains("pop broke"));

        // Both executors accept Yellow. Building the pop executor with them is allowed; the clash
        // is found only when a yellow bubble has to be popped.
        var twice = Play(Core(Pop(new ManualPopExecutor(GridItemType.Yellow), new ManualPopExecutor(GridItemType.Yellow))), new List<string>(),
            Trigger(shot), new PopBubbleActionVo(new[] { shot.Id }, new[] { other.Id }));
        Assert.True(_scene.FramesUntil(() => twice.IsCompleted, 120));
        Assert.Contains(_log.Lines(LogLevel.Error), l => l.Contains(
            "Few IGridItemPopExecutor implementation found, gridItemType=\"Yellow\", current:ManualPopExecutor gridItemPopExecutors=ManualPopExecutor"));
    }

    [Fact]
    public void ASilentPop_IsDoneAtOnce_EvenWhileTheViewHoldsItsPop_AndPlaysNoEffect()
    {
        Start();
        _scene.Place("B  B", ceiling: false);
        var (shot, silent) = (At(0, 0), At(1, 0));
        var events = new List<string>();
        var run = Play(Core(Pop()), events, Trigger(shot), new PopBubbleActionVo(new[] { shot.Id }, new[] { silent.Id }) { DestroySilently = true });

        _scene.Frame(2);

        // Done is journalled while the view is still popping, so a silent pop does not wait for
        // its view. The item leaves the grid only later.
        Assert.Contains("done 1_0 Pop", events);
        Assert.True(silent.IsPopping);
        Assert.True(_scene.FramesUntil(() => run.IsCompleted && Gone(silent)));
        Assert.Equal(2, Pool.Count);
    }

    [Fact]
    public void TheTrigger_IsDoneInTheShotsFrame_AndItsWaveNudgesTheNeighboursOutAndBack()
    {
        Start();
        _scene.Place("B  R  G", ceiling: false);
        var (shot, near) = (At(0, 0), At(1, 0));
        var events = new List<string>();
        var nearStart = near.SceneObject.Transform.LocalPosition;
        var shotStart = shot.SceneObject.Transform.LocalPosition;

        var run = Play(Core(Pop()), events, Trigger(shot));
        // No frame has passed yet, so the trigger both starts and ends inside the ExecuteAsync
        // call, while the wave goes on after it.
        Assert.Equal(new[] { "start 0_0 Trigger", "done 0_0 Trigger" }, events);
        _scene.Frame(9);

        Assert.Equal(shotStart, shot.SceneObject.Transform.LocalPosition);
        var pushed = near.SceneObject.Transform.LocalPosition - nearStart;
        // The neighbour sits straight to the right of the shot, so the push must be along X alone;
        // the Y bound only allows for rounding.
        Assert.True(pushed.X > 0.02f && Math.Abs(pushed.Y) < 1e-4f, $"pushed={pushed}");
        Assert.True(_scene.FramesUntil(() => run.IsCompleted));
        Assert.Equal(nearStart, near.SceneObject.Transform.LocalPosition);
    }

    [Fact]
    public void TheWave_MovesABubbleOnlyAPixelOrMoreAtATime_LeavesOnesItWouldMoveLessStill_AndBringsAllHome()
    {
        Start();
        // From the shot at 0, pushes of 5/70, 2/70 and 1/70 of a unit; a pixel is 1/66.7.
        _scene.Place("B  R  G  Y  B  R  G", ceiling: false);
        var shot = At(0, 0);
        var views = new[] { At(1, 0), At(4, 0), At(5, 0) };
        var starts = views.Select(v => v.SceneObject.Transform.LocalPosition).ToArray();
        // Taken from a default config, the same as the one Core gives the trigger executor, so the
        // test follows a changed default.
        var pixel = new TriggerBubblesConfig().SmallestMove;
        var moves = new int[views.Length];
        var last = starts.ToArray();
        var run = Play(Core(Pop()), new List<string>(), Trigger(shot));
        // The cap of 40 frames makes a run that never ends fail at the assertion below instead of
        // looping forever.
        for (var frame = 0; frame < 40 && !run.IsCompleted; frame++)
        {
            _scene.Frame(1);
            for (var i = 0; i < views.Length; i++)
            {
                var now = views[i].SceneObject.Transform.LocalPosition;
                // Frames without movement are skipped and last keeps the position of the latest
                // move, so the distance is measured from move to move and not from frame to frame.
                if (now == last[i]) continue;
                // Every step is at least a pixel, but for the last one home.
                if (now != starts[i]) Assert.True(System.Numerics.Vector3.Distance(now, last[i]) >= pixel * 0.999f, $"view {i}: {last[i]} -> {now}");
                moves[i]++;
                last[i] = now;
            }
        }
        Assert.True(run.IsCompleted);
        // The near one goes out and back in several steps, fewer than the wave's 18 frames; the far one stays.
        Assert.InRange(moves[0], 4, 12);
        Assert.InRange(moves[1], 2, 4);
        // A push of 1/70 is smaller than a pixel of 1/66.7, so this bubble must not move at all.
        Assert.Equal(0, moves[2]);
        for (var i = 0; i < views.Length; i++) Assert.Equal(starts[i], views[i].SceneObject.Transform.LocalPosition);
    }

    [Fact]
    public void ASequentialPop_PopsSeparateGroupsSideBySide_OneWaveEveryTwentyMilliseconds()
    {
        Start();
        _scene.Place("R  R  R  _  _  R  R", ceiling: false);
        // Two groups, columns 0 to 2 and 5 to 6, parted by two empty cells.
        var ids = new[] { At(0, 0).Id, At(1, 0).Id, At(2, 0).Id, At(5, 0).Id, At(6, 0).Id };
        var action = new SequentialPopBubbleActionVo(new[] { ids[0] }, ids);
        var context = new BubbleActionsExecutionContext(new BubblesActionVo[] { action }, CancellationToken.None);
        // The executor runs here without the core, so the test does the core's bookkeeping itself.
        // Without it the context would not learn which items have started or reported their sync
        // part.
        context.GridItemExecutionStarting += (id, e, c) => c.AddStartedExecutionGridItem(id, e);
        context.SyncPartOfGridItemCompleted += (id, e, c) => c.AddSyncPartOfGridItemCompleted(id, e);
        var clock = _scene.Host.Clock;
        var start = clock.Time;
        var starts = new List<(string Cell, double Time)>();
        context.GridItemExecutionStarting += (id, _, _) => starts.Add((Name(id), clock.Time - start));
        // This executor's Ends is never set, yet the run must complete: the waves go by the
        // reported sync parts and do not wait for the pops to end.
        var pop = Pop(new ManualPopExecutor(GridItemType.Red));

        var run = new SequentialBubblePopActionExecutor(pop, new SequentialBubblePopActionExecutorConfig(), _scene.Repository).ExecuteAsync(action, context);
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 60));

        // Each wave takes one bubble from each group: 0_0 with 5_0, then 1_0 with 6_0. The shorter
        // group is then used up and 2_0 goes alone.
        Assert.Equal(new[] { "0_0", "5_0", "1_0", "6_0", "2_0" }, starts.Select(s => s.Cell));
        Assert.Equal(starts[0].Time, starts[1].Time);
        Assert.Equal(starts[2].Time, starts[3].Time);
        // Three waves with a wait of 0.02 seconds after each add up to the 0.06 checked last.
        Assert.True(starts[2].Time - starts[0].Time >= 0.02 && starts[4].Time - starts[2].Time >= 0.02);
        // The last wave is followed by its wait too.
        Assert.True(clock.Time - start >= 0.06);
    }

    [Fact]
    public void AFall_IsDoneOnceBegun_TheViewLeavesTheGridAtOnce_AndGoesWhenFarEnough()
    {
        Start();
        _scene.Place("B  R", ceiling: false);
        var (shot, falling) = (At(0, 0), At(1, 0));
        var events = new List<string>();
        var run = Play(Core(Pop()), events, Trigger(shot), new FallBubbleActionVo(new[] { shot.Id }, new[] { falling.Id }));

        _scene.Frame();
        // The name "gone" shows the order: the item had already left the repository when its
        // completion was raised, one frame into the run.
        Assert.Contains("done gone Fall", events);
        Assert.True(Gone(falling));
        Assert.Equal(BubbleFallAnimation.FallingLayer, falling.SceneObject.Layer);
        var y = falling.SceneObject.Transform.Position.Y;
        _scene.Frame(10);
        Assert.True(falling.SceneObject.Transform.Position.Y < y);
        // Allows up to 600 frames, since the view is destroyed only after it has fallen far
        // enough, long after its item was reported done.
        Assert.True(_scene.FramesUntil(() => run.IsCompleted && falling.SceneObject.IsDestroyed, 600));
    }

    [Fact]
    public void ARelocation_TakesTheItemOutWhileItMoves_AndPutsItOnTopAtTheNewCellAtItsOldDepth()
    {
        Start();
        // The fruit moves from 1_0 to 1_1, where a cloud already lies, so the target cell holds
        // two items afterwards.
        _scene.Place("B  RedFruit\n _  Cloud", ceiling: false);
        var (shot, fruit) = (At(0, 0), At(1, 0));
        // The animation is added by hand, and the last assertion checks that no warning about a
        // missing one was logged.
        fruit.SceneObject.AddComponent<RelocateFruitAnimation>();
        var z = fruit.SceneObject.Transform.Position.Z;
        var target = new Vector2Int(1, 1);
        var below = _scene.Repository.GetTop(target)!;
        var removed = new List<IBubbleView>();
        // Subscribed before the play, so the removal is caught whenever it happens. Later the list
        // must hold the fruit and nothing else.
        _scene.Repository.BubbleRemoved += removed.Add;

        var run = Play(Core(Pop()), new List<string>(), Trigger(shot),
            new RelocateBubbleActionVo(new[] { shot.Id }, fruit.Id, new List<Vector2Int> { target }));
        _scene.Frame(2);
        Assert.Equal(new[] { fruit }, removed);
        Assert.True(Gone(fruit));

        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 120));
        // A cell lists its items from the bottom up, so the fruit coming second means it lies on
        // top of the cloud.
        Assert.Equal(new[] { below, fruit }, _scene.Repository.Get(target));
        // Only the place in the grid changes: the depth stays exactly as it was, while X must
        // match the new cell to three decimals.
        Assert.Equal(z, fruit.SceneObject.Transform.Position.Z);
        Assert.Equal(BubblesUtils.LocalPositionFromGridCoordinates(target).X, fruit.SceneObject.Transform.LocalPosition.X, 3);
        Assert.DoesNotContain(_log.Lines(LogLevel.Warning), l => l.Contains("no relocation animation"));
    }
}
