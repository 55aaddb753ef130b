/*
 * Plays special-item actions on a headless scene and checks on which frame each view reacts. A
 * test calls Start first, which builds the scene from a picture and fills the fields that At, Core
 * and Play read. Play starts a turn on a new execution core and returns its task, but the test has
 * to step the scene itself, through Frame, FramesUntil or RunRecordingPops, so time is counted in
 * frames. Failures inside a turn are looked for in the captured log rather than in the task.
 */
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Maths;

namespace Bubbles.Tests.Playback;

/// <summary>The special items' executors on real views of a headless grid scene, played frame by frame through the execution core.</summary>
public sealed class SpecialItemPlaybackTests : IDisposable
{
    /// <summary>
    /// Created with the test object, so it is already capturing while Start builds the scene.
    /// </summary>
    private readonly LogCapture _log = new();
    private GridScene _scene = null!;
    private BubblePopController? _popController;
    /// <summary>
    /// Set by Core, not by Start. It stays null until Core or Play has run, and each further call
    /// replaces it, so event handlers belong after the call whose turn they watch.
    /// </summary>
    private ButterflyGridItemPopExecutor _butterflies = null!;

    /// <summary>
    /// Runs once per test, before At, Core or Play, because each test brings its own picture. The
    /// pop controller needs the scene's repository, and it is initialised before the picture is
    /// placed so that it is there when the views arrive.
    /// </summary>
    private void Start(string picture)
    {
        _scene = new GridScene(bindFirst: c => c.Install(new ShotEffectsInstaller()));
        _popController = new BubblePopController(_scene.Repository);
        _popController.Initialize();
        _scene.Place(picture, ceiling: false);
    }

    /// <summary>
    /// The controller goes before the scene whose repository it was given. The null checks cover a
    /// test that fails before Start has finished.
    /// </summary>
    public void Dispose()
    {
        _popController?.Dispose();
        _log.Dispose();
        _scene?.Dispose();
    }

    /// <summary>
    /// A flight needs a generator of follow-up actions. This one returns none, so the pops in a
    /// turn are just those the test lists.
    /// </summary>
    private sealed class NoActions : IProjectileActionGenerator
    {
        public IReadOnlyCollection<BubblesActionVo> GenerateActions(GridItemId gridItemId, BubblesActionsAnalyzeContext context,
            IReadOnlyCollection<GridItemId> triggeredGridItemIds) => Array.Empty<BubblesActionVo>();
    }

    /// <summary>
    /// Takes column, then row. In a stacked cell such as "B+Cloud" it returns the cloud, not the
    /// bubble under it. An empty cell's null gets past the "!" and shows up at the first use of the
    /// view.
    /// </summary>
    private IBubbleView At(int x, int y) => _scene.Repository.GetTop(new Vector2Int(x, y))!;

    /// <summary>
    /// Asks the repository only. A view's scene object can outlive its entry there, for instance
    /// while an effect plays out, which is what SceneObjectExists checks.
    /// </summary>
    private bool Gone(IBubbleView view) => _scene.Repository.Get(view.Id) == null;

    private BubbleActionsExecutor Core()
    {
        var views = _scene.Repository;
        var pool = _scene.Container.Resolve<PopEffectPool>();
        var fallback = new DefaultGridItemPopExecutor(views, pool);
        _butterflies = new ButterflyGridItemPopExecutor(views, _scene.Container.Resolve<ButterflyView.Factory>(), _scene.Level);
        // The default executor is listed here and is also passed below as the fallback, as one
        // shared instance.
        var specific = new IGridItemPopExecutor[]
        {
            fallback, _butterflies, new RocketGridItemPopExecutor(views, new DirectionConfig()), new EggGridItemPopExecutor(views),
            new CannonShootPopExecutor(views, _scene.Container.Resolve<IBubbleDynamicUtils>(), new CannonConfig()),
        };
        var pop = new BubblePopActionExecutor(views, specific, fallback);
        return new BubbleActionsExecutor(new IBubbleActionExecutor[]
        {
            pop, new TriggerBubbleActionExecutor(views, new TriggerBubblesConfig()), new ProjectileMovementBubbleActionExecutor(),
            new UncoverBubbleActionExecutor(views), new ChangeGridItemTypeActionExecutor(views),
        });
    }

    /// <summary>
    /// Order -1 sorts the trigger ahead of the pops, which the tests number from 0.
    /// </summary>
    private static TriggerChainBubbleActionVo Trigger(IBubbleView shot) => new(new[] { shot.Id }) { Order = -1 };

    /// <summary>
    /// The first argument is the item that causes the pop, the rest are the items popped.
    /// PopOf(shot, 0, rocket) followed by PopOf(rocket, 1, a, b) reads: the shot pops the rocket,
    /// then the rocket pops a and b.
    /// </summary>
    private static PopBubbleActionVo PopOf(IBubbleView by, int order, params IBubbleView[] views) =>
        new(new[] { by.Id }, views.Select(v => v.Id).ToArray()) { Order = order };

    /// <summary>
    /// The item is both the trigger and the projectile. Targets are grid cells, not view ids, so a
    /// flight can name a cell where no pop is planned.
    /// </summary>
    private ProjectileMovementBubbleActionVo Flight(IBubbleView item, int order, params Vector2Int[] targets) =>
        new(new[] { item.Id }, item.Id, targets, new NoActions()) { Order = order };

    private Task Play(params BubblesActionVo[] actions) => Core().ExecuteAsync(actions, CancellationToken.None);

    /// <summary>The frame at which each view first pops, counted from the call.</summary>
    private Dictionary<IBubbleView, int> RunRecordingPops(Task run, IEnumerable<IBubbleView> watched, int limit = 900)
    {
        var firstPop = new Dictionary<IBubbleView, int>();
        var list = watched.ToList();
        // Stops early only when the run has ended and each watched view has popped; a view that
        // never pops keeps the loop going to the limit.
        for (var frame = 0; frame < limit && !(run.IsCompleted && list.All(firstPop.ContainsKey)); frame++)
        {
            // Looks before stepping, so frame 0 means the view popped within the call itself. Gone
            // catches a view that left the repository without being seen popping.
            foreach (var v in list)
                if (!firstPop.ContainsKey(v) && (v.IsPopping || Gone(v))) firstPop[v] = frame;
            _scene.Frame();
        }
        // IsCompleted is also true for a failed or cancelled task, so this proves only that the
        // turn ended. A view that never popped has no entry, and looking it up in the result
        // throws.
        Assert.True(run.IsCompleted, "the playback did not end");
        return firstPop;
    }

    [Fact]
    public void ACloud_SwellsToOnePointThree_ThenVanishes_AndIsDoneWithinSixTenths()
    {
        Start("B+Cloud  B");
        var (cloud, shot) = (At(0, 0), At(1, 0));
        var scales = new List<float>();
        var run = Play(Trigger(shot), new UncoverGridItemActionVo(new[] { shot.Id }, new[] { cloud.Id }));
        var frames = 0;
        // The short circuit leaves frames equal to the frames stepped once the run ends; a run
        // that hangs leaves it at 121 and fails the range below.
        while (!run.IsCompleted && frames++ < 120)
        {
            scales.Add(cloud.SceneObject.Transform.LocalScale.X);
            _scene.Frame();
        }
        Assert.True(run.IsCompleted);
        // At 60 frames a second, six tenths are 36 frames; the range leaves a little room on both
        // sides.
        Assert.InRange(frames, 34, 42);
        // Scales are sampled once per frame, so the exact peak may fall between two samples; the
        // upper bound allows for float rounding only.
        Assert.InRange(scales.Max(), 1.27f, 1.3001f);
        Assert.True(_scene.FramesUntil(() => Gone(cloud), 60));
    }

    [Fact]
    public void ATypeChange_RestylesThenRetypes_AndAGoneItemCompletesAtOnce()
    {
        Start("RocketLeft  B  B");
        var (rocket, shot, gone) = (At(0, 0), At(1, 0), At(2, 0));
        // The id is kept before the removal, so the action can still name an item that has no view
        // any more.
        var goneId = gone.Id;
        _scene.Repository.Remove(goneId);
        // Ids and types pair up by index: the rocket gets RocketTopLeft and the removed item would
        // get Red.
        var run = Play(Trigger(shot), new ChangeGridItemTypeActionVo(new[] { shot.Id }, new[] { rocket.Id, goneId },
            new[] { GridItemType.RocketTopLeft, GridItemType.Red }));
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 240));
        Assert.Equal(GridItemType.RocketTopLeft, rocket.Type);
        // The removed view keeps the Blue it was placed with, so the second pair was skipped
        // without an error.
        Assert.Equal(GridItemType.Blue, gone.Type);
        Assert.Empty(_log.Lines(LogLevel.Error));
    }

    [Fact]
    public void ARocket_HoldsEachItemOnItsRayUntilItGetsThere_AndLetsItemsOffTheRayGoAtItsSyncPart()
    {
        // The ray runs right along row 0 from column 1 and meets columns 2 to 5. The Y in row 1
        // lies off it.
        Start("B  RocketRight  R  R  R  R\n Y");
        var (shot, rocket, near, far, off) = (At(0, 0), At(1, 0), At(2, 0), At(5, 0), At(0, 1));
        // Both rocket pops share order 1, so the difference in frames comes from the rocket's ray
        // and not from the order of the actions.
        var run = Play(Trigger(shot), PopOf(shot, 0, rocket), PopOf(rocket, 1, near, At(3, 0), At(4, 0), far), PopOf(rocket, 1, off));

        var pops = RunRecordingPops(run, new[] { rocket, near, far, off });

        Assert.True(pops[off] < pops[near], $"off={pops[off]} near={pops[near]}");
        Assert.True(pops[near] < pops[far], $"near={pops[near]} far={pops[far]}");
        Assert.True(_scene.FramesUntil(() => !SceneObjectExists(rocket), 300));
        Assert.Empty(_log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ARocketThatCannotLaunch_LetsItsHeldItemsGo_SoTheTurnEnds()
    {
        Start("B  RocketRight  R  R");
        var (shot, rocket, a, b) = (At(0, 0), At(1, 0), At(2, 0), At(3, 0));
        // Without its animation event delegate the rocket cannot launch, which is the failure the
        // log line below names.
        rocket.SceneObject.GetComponentInChildren<RocketView>(includeInactive: true)!.AnimationEventsDelegate = null;
        var run = Play(Trigger(shot), PopOf(shot, 0, rocket), PopOf(rocket, 1, a, b));

        // The frames are not read, as the held items need not pop here. What counts is the
        // assertion inside that the run ends.
        RunRecordingPops(run, new[] { a, b }, 300);

        Assert.Contains(_log.Lines(LogLevel.Error), l => l.Contains("Actions failed") && l.Contains("no event relay"));
    }

    [Fact]
    public void ACannon_PopsItsTargetOnlyOnceTheShellHasLanded()
    {
        Start("B  Cannon  R  R  R  R  G\n\n\n\n\n B");
        var (shot, cannon, target) = (At(0, 0), At(1, 0), At(6, 0));
        var cannonView = cannon.SceneObject.GetComponentInChildren<CannonView>(includeInactive: true)!;
        var shell = cannonView.Projectile!.Transform;
        var targetWorld = _scene.World(6, 0);
        // NaN lies in no range, so the check below also fails if the target never raises Popping.
        var shellAtStart = float.NaN;
        // Measured at the moment the target starts to pop, with Z flattened so that a difference
        // in drawing depth does not count as distance.
        target.Popping += (_, _, _) => shellAtStart = Vector3.Distance(shell.Position with { Z = 0 }, targetWorld with { Z = 0 });
        var run = Play(Trigger(shot), PopOf(shot, 0, cannon), Flight(cannon, 1, new Vector2Int(6, 0)), PopOf(cannon, 2, target));

        var pops = RunRecordingPops(run, new[] { cannon, target });

        Assert.True(pops[target] > 30, $"target popped at frame {pops[target]}");
        Assert.InRange(shellAtStart, 0f, 0.05f);
        Assert.True(_scene.FramesUntil(() => !SceneObjectExists(cannon), 300));
        Assert.Empty(_log.Lines(LogLevel.Warning));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void ACannonWithoutOneTarget_EndsItsTurn(int targets)
    {
        Start("B  Cannon  R  R");
        var (shot, cannon) = (At(0, 0), At(1, 0));
        // Two targets give the cells (2,0) and (3,0); zero gives an empty array, and the flight is
        // then left out altogether.
        var cells = Enumerable.Range(2, targets).Select(x => new Vector2Int(x, 0)).ToArray();
        var actions = new List<BubblesActionVo> { Trigger(shot), PopOf(shot, 0, cannon) };
        if (targets > 0) actions.Add(Flight(cannon, 1, cells));
        var run = Play(actions.ToArray());

        RunRecordingPops(run, new[] { cannon }, 300);

        var failed = _log.Lines(LogLevel.Error).Any(l => l.Contains("Should be only one canon"));
        // Two targets end the turn through a logged error. With none, nothing is logged as such
        // and the cannon must simply disappear.
        Assert.Equal(targets >= 2, failed);
        if (targets == 0) Assert.True(_scene.FramesUntil(() => Gone(cannon), 120));
    }

    [Theory]
    [InlineData("BlueButterfly", 1)]
    [InlineData("ThreeButterfly", 3)]
    [InlineData("BlueButterfly", 0)]
    public void AButterflyItem_SendsOneButterflyPerTarget_AndEachTargetPopsOnlyWhenItsButterflyArrives(string item, int count)
    {
        // Three line breaks put Y and G in row 3, so the candidates sit at (5,0), (0,3) and (3,3).
        Start($"B  {item}  R  _  _  R\n\n\n Y  _  _  G");
        var (shot, butterfly) = (At(0, 0), At(1, 0));
        var candidates = new[] { At(5, 0), At(0, 3), At(3, 3) };
        var targets = candidates.Take(count).ToArray();
        var actions = new List<BubblesActionVo> { Trigger(shot), PopOf(shot, 0, butterfly) };
        if (count > 0) actions.Add(Flight(butterfly, 1, targets.Select(t => _scene.Repository.TryGetCoordinate(t.Id, out var c) ? c : default).ToArray()));
        actions.AddRange(targets.Select(t => PopOf(butterfly, 2, t)));
        // Core creates _butterflies, so the handlers can only be attached after this line; no
        // frame has been stepped by then.
        var run = Core().ExecuteAsync(actions, CancellationToken.None);
        var events = new List<string>();
        _butterflies.Released += t => events.Add($"released {t.ToText()}");
        _butterflies.StartFly += t => events.Add($"fly {t.ToText()}");
        var poppedBeforeArrival = 0;
        _butterflies.Collected += t => events.Add($"collected {t.ToText()}");
        // Counts a pop as early while no butterfly has been collected yet.
        foreach (var t in targets)
            t.Popping += (_, _, _) => { if (events.Count(e => e.StartsWith("collected")) == 0) poppedBeforeArrival++; };

        RunRecordingPops(run, targets.Append(butterfly), 900);

        Assert.True(_scene.FramesUntil(() => events.Count(e => e.StartsWith("collected")) == count, 600));
        Assert.Equal(0, poppedBeforeArrival);
        var type = GridPicture.ParseLayer(item).ToText();
        // Both sides are sorted because several butterflies may interleave. A count of 3 expects
        // nine entries, three of each kind, and a count of 0 expects none.
        Assert.Equal(new[] { "released", "fly", "collected" }.SelectMany(e => Enumerable.Repeat($"{e} {type}", count)).Order(), events.Order());
        Assert.DoesNotContain(_log.Lines(LogLevel.Warning), l => l.Contains("PopExecutor"));
    }

    [Fact]
    public void AButterflyWhoseTargetNeverStarts_FliesThereAnywayAfterItsLimit_AndSaysSo()
    {
        Start("B  BlueButterfly  R  _  _  R");
        var (shot, butterfly) = (At(0, 0), At(1, 0));
        // A projectile with a target but no action at it: nothing will ever start there.
        var run = Play(Trigger(shot), PopOf(shot, 0, butterfly), Flight(butterfly, 1, new Vector2Int(5, 0)));
        var collected = 0;
        _butterflies.Collected += _ => collected++;

        // The turn ends while the butterfly is still under way; its arrival is awaited separately
        // below.
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 120), "the turn waits for the butterfly");
        // Turns seconds into frames at 60 a second, with five seconds on top of the limit for the
        // flight itself.
        Assert.True(_scene.FramesUntil(() => collected == 1, (int)(60 * (ButterflyGridItemPopExecutor.TargetStartLimitSeconds + 5))));
        Assert.Contains(_log.Lines(LogLevel.Warning), l => l.Contains("the target did not start in time"));
    }

    [Fact]
    public void ACancelledUncover_StopsItsPulse_AndEndsCancelled()
    {
        Start("B+Cloud  B");
        var (cloud, shot) = (At(0, 0), At(1, 0));
        using var cancel = new CancellationTokenSource();
        var action = new UncoverGridItemActionVo(new[] { shot.Id }, new[] { cloud.Id });
        // The executor runs without a core here, so the test holds the token and sees the
        // completion event directly.
        var context = new BubbleActionsExecutionContext(new BubblesActionVo[] { action }, cancel.Token);
        var completed = false;
        context.GridItemExecutionCompleted += (_, _, _) => completed = true;

        var run = new UncoverBubbleActionExecutor(_scene.Repository).ExecuteAsync(action, context);
        _scene.Frame(10);
        cancel.Cancel();
        _scene.Frame(2);
        // Read two frames after the cancel, to let it take effect. An equal value ten frames later
        // shows that the pulse has stopped wherever it was.
        var scale = cloud.SceneObject.Transform.LocalScale.X;
        _scene.Frame(10);

        Assert.True(run.IsCanceled);
        Assert.False(completed);
        Assert.Equal(scale, cloud.SceneObject.Transform.LocalScale.X);
        Assert.False(Gone(cloud));
    }

    [Fact]
    public void AnEgg_ReportsItsSyncPartFirst_AndPopsForcedWithItsOwnHatch()
    {
        Start("B  Egg  B");
        var (shot, egg) = (At(0, 0), At(1, 0));
        bool? forced = null;
        egg.Popped += (_, isForced) => forced = isForced;
        bool? existedAtSync = null;
        var core = Core();
        // The core makes its own context, so the sync handler is hooked in as execution starts,
        // and this must be set up before ExecuteAsync.
        core.ExecutionStarting += context => context.SyncPartOfGridItemCompleted += (id, _, _) =>
        {
            // A null forced means Popped has not been raised yet, which is how the order of sync
            // part and pop is checked.
            if (id.Equals(egg.Id)) existedAtSync = SceneObjectExists(egg) && forced == null;
        };
        var run = core.ExecuteAsync(new BubblesActionVo[] { Trigger(shot), PopOf(shot, 0, egg) }, CancellationToken.None);

        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 120));
        Assert.True(existedAtSync, "the sync part comes before the pop and the hatch");
        Assert.True(forced);
        Assert.True(_scene.FramesUntil(() => !SceneObjectExists(egg), 300));
    }

    [Fact]
    public void AProjectileMovement_HoldsItsItemUntilUnlocked()
    {
        Start("B  B");
        var (shot, item) = (At(0, 0), At(1, 0));
        var locker = new object();
        var flight = Flight(item, 0, new Vector2Int(5, 0));
        var context = new BubbleActionsExecutionContext(new BubblesActionVo[] { flight }, CancellationToken.None);
        // With no core to do the bookkeeping, the test records starts and completions in the
        // context; the final IsGridItemExecutionCompleted check relies on it.
        context.GridItemExecutionStarting += (id, e, c) => c.AddStartedExecutionGridItem(id, e);
        context.GridItemExecutionCompleted += (id, e, c) => c.AddCompletedGridItem(id, e);
        // The lock is taken before the executor starts, and the same locker object has to release
        // it.
        context.LockGridItemExecution(item.Id, locker);

        var run = new ProjectileMovementBubbleActionExecutor().ExecuteAsync(flight, context);
        _scene.Frame(5);
        Assert.False(run.IsCompleted);
        context.UnlockGridItemExecution(item.Id, locker);
        Assert.True(_scene.FramesUntil(() => run.IsCompleted, 3));
        Assert.True(context.IsGridItemExecutionCompleted(item.Id));
        _ = shot;
    }

    private sealed class UpHeading : Bubbles.Shooter.IAimHeadingProvider
    {
        public Vector2 Heading { get; set; } = Vector2.UnitY;
    }

    [Fact]
    public void AColumnBeam_LetsEachHeldItemGoAsItPassesBesideIt_AndWhateverItMissedWhenItEnds()
    {
        // The booster in row 2 fires upwards, so the beam passes row 1 before row 0. The item at
        // (0,0) is five columns away and is never passed.
        Start("R  R  R  R  R  R  R  R  R  R\n R  R  R  R  R  R  R  R  R\nB  B  B  B  B  ColumnBlastBooster  B  B  B  B");
        var booster = At(5, 2);
        var (near, far, missed) = (At(4, 1), At(4, 0), At(0, 0));
        var views = _scene.Repository;
        var column = new ColumnBlastBoosterGridItemPopExecutor(views, _scene.Container.Resolve<IBubbleDynamicUtils>(), new UpHeading());
        var fallback = new DefaultGridItemPopExecutor(views, _scene.Container.Resolve<PopEffectPool>());
        var pop = new BubblePopActionExecutor(views, new IGridItemPopExecutor[] { fallback, column }, fallback);
        var core = new BubbleActionsExecutor(new IBubbleActionExecutor[] { pop, new TriggerBubbleActionExecutor(views, new TriggerBubblesConfig()) });
        var from = booster.SceneObject.Transform.Position;
        // Twenty points 0.51 apart reach 9.69 above the booster, beyond both rows.
        var points = Enumerable.Range(0, 20).Select(i => new Vector2(from.X, from.Y + 0.51f * i)).ToList();
        // The test plays the shooter's part and starts the beam itself, before the turn that pops
        // the booster.
        booster.SceneObject.GetComponent<Bubbles.Shooter.ColumnBlastBoosterView>()!.Shoot(booster.SceneObject, points, Vector2.UnitY, CancellationToken.None);

        var run = core.ExecuteAsync(new BubblesActionVo[] { Trigger(booster), PopOf(booster, 0, booster), PopOf(booster, 1, near, far, missed) }, CancellationToken.None);
        var pops = RunRecordingPops(run, new[] { booster, near, far, missed });

        Assert.True(pops[near] < pops[far], $"near={pops[near]} far={pops[far]}");
        Assert.True(pops[missed] >= pops[far], $"missed={pops[missed]} far={pops[far]}");
        Assert.True(pops[missed] > 50, $"the missed item waited for the end of the beam, missed={pops[missed]}");
        // One item left over means that near and far were let go in passing, and only the missed
        // one by the beam's end.
        Assert.Contains(_log.Lines(LogLevel.Warning), l => l.Contains("the beam ended before it passed every held item") && l.Contains("items=\"1\""));
    }

    private static bool SceneObjectExists(IBubbleView view) => Engine.Scenes.SceneObject.Exists(view.SceneObject);
}
