/*
 * Drives the Vistas start-up frame by frame and checks the order of its step groups, the progress
 * it reports and the outcomes it can end with. Rig builds a container with the steps a test asks
 * for and starts the controller; a HandStep then holds its group open until the test calls Finish,
 * Fail or CancelItself. After ending a step a test runs frames, which gives the controller the
 * chance to move on to the next group. The hand steps of a rig share one journal, which records
 * the order of their starts.
 */
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Tests.Vistas;

/// <summary>A start-up step the test ends by hand; it notes when it starts and what progress it saw.</summary>
public abstract class HandStep(List<string> journal, int order) : IVistasInitializable
{
    /// <summary>
    /// Null until InitializeAsync runs. Finish, Fail and CancelItself dereference it, so the step
    /// must have started before a test calls them.
    /// </summary>
    private TaskCompletionSource? _done;
    /// <summary>
    /// A delegate, because the steps are created and bound before the container that provides the
    /// controller is built.
    /// </summary>
    public Func<IVistasController>? Controller { get; set; }
    public CancellationToken Token { get; private set; }
    public int InitializationOrder => order;
    public bool Started => _done != null;

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        Token = cancellationToken;
        journal.Add($"{GetType().Name}@{Controller?.Invoke().InitializeProgress01:0.0}");
        _done = new TaskCompletionSource();
        // Lets a cancelled start-up release a step nobody finished. The Try form does nothing when
        // the step has already ended.
        cancellationToken.Register(() => _done.TrySetCanceled(cancellationToken));
        return _done.Task;
    }

    public void Finish() => _done!.TrySetResult();
    public void Fail(Exception e) => _done!.TrySetException(e);
    public void CancelItself() => _done!.TrySetCanceled();
}

/// <summary>
/// Steps are told apart by type: Rig.Step finds them by it, and the journal and logs show its name.
/// Equal orders form a group, so EngineStep and DownloadStep run together at -1, and the others run
/// alone at 0, 1, 2 and 100.
/// </summary>
public sealed class EngineStep(List<string> j) : HandStep(j, -1);
public sealed class DownloadStep(List<string> j) : HandStep(j, -1);
public sealed class MapStep(List<string> j) : HandStep(j, 0);
public sealed class ActivateStep(List<string> j) : HandStep(j, 1);
public sealed class CatchUpStep(List<string> j) : HandStep(j, 2);
public sealed class PreDownloadStep(List<string> j) : HandStep(j, 100);

public sealed class ThrowingStep : IVistasInitializable
{
    public int InitializationOrder => 0;
    /// <summary>
    /// Throws in the call itself, so the controller gets no task back. HandStep.Fail covers the
    /// other route, a task that faults later.
    /// </summary>
    public Task InitializeAsync(CancellationToken cancellationToken) => throw new InvalidOperationException("map broke");
}

public class VistasControllerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ManualFrameDriver Frames = new();
        public readonly List<string> Journal = new();
        public readonly DiContainer Container = new();
        public int InitializedSignals;
        public readonly List<IVistasInitializable> Steps = new();

        public Rig(Func<List<string>, IVistasInitializable[]> steps)
        {
            Container.Install(new VistasProjectInstaller());
            foreach (var step in steps(Journal))
            {
                Steps.Add(step);
                Container.Bind<IVistasInitializable>().FromInstance(step);
            }
            Container.Install(new CoreInstallerWithoutModel());
            Container.Build();
            // Subscribed before Initialize, because a start-up with no steps fires the signal
            // during that call.
            Container.Resolve<SignalBus>().Subscribe<VistasInitialized>(() => InitializedSignals++);
            // Must also come before Initialize, which starts the first group and so makes its
            // steps read the progress.
            foreach (var s in Steps.OfType<HandStep>()) s.Controller = () => Controller;
            Container.Initialize();
        }

        public IVistasController Controller => Container.Resolve<IVistasController>();
        public T Step<T>() => Steps.OfType<T>().Single();

        /// <summary>
        /// The container goes first, so a start-up still under way is cancelled while its frame
        /// driver exists.
        /// </summary>
        public void Dispose()
        {
            Container.Dispose();
            Frames.Dispose();
        }
    }

    // The controller alone: the model is not needed by the start-up itself.
    private sealed class CoreInstallerWithoutModel : Installer
    {
        public override void InstallBindings(DiContainer container) =>
            container.BindInterfacesTo<VistasController>().AsSingle().NonLazy();
    }

    private static IVistasInitializable[] AllSteps(List<string> j) =>
        // Bound out of order on purpose: groups follow the order value, members the binding order.
        [new MapStep(j), new EngineStep(j), new DownloadStep(j), new PreDownloadStep(j), new ActivateStep(j), new CatchUpStep(j)];

    [Fact]
    public void Groups_run_in_ascending_order_with_their_members_together_and_progress_jumps_per_group()
    {
        using var rig = new Rig(AllSteps);
        var c = rig.Controller;

        Assert.Equal(["EngineStep@0.0", "DownloadStep@0.0"], rig.Journal);
        // Progress counts the members of groups that have started, not finished: two of the six
        // steps are running.
        Assert.Equal(2f / 6, c.InitializeProgress01, 5);

        rig.Step<EngineStep>().Finish();
        rig.Frames.Step(3);
        Assert.False(rig.Step<MapStep>().Started); // the group waits for its slowest member

        // Each row ends the running group and expects the next one to start with its members
        // counted in. Finishing DownloadStep starts MapStep, so progress goes from 2/6 to 3/6.
        var expected = new (Action Finish, Func<bool> NextStarted, float Progress)[]
        {
            (rig.Step<DownloadStep>().Finish, () => rig.Step<MapStep>().Started, 3f / 6),
            (rig.Step<MapStep>().Finish, () => rig.Step<ActivateStep>().Started, 4f / 6),
            (rig.Step<ActivateStep>().Finish, () => rig.Step<CatchUpStep>().Started, 5f / 6),
            (rig.Step<CatchUpStep>().Finish, () => rig.Step<PreDownloadStep>().Started, 1f),
        };
        foreach (var (finish, nextStarted, progress) in expected)
        {
            finish();
            rig.Frames.RunUntil(nextStarted, maxFrames: 5);
            Assert.Equal(progress, c.InitializeProgress01, 5);
        }
        Assert.False(c.IsInitialized); // progress is 1 while the last group still runs
        Assert.Equal(0, rig.InitializedSignals);

        rig.Step<PreDownloadStep>().Finish();
        rig.Frames.RunUntil(() => c.IsInitialized, maxFrames: 5);
        Assert.Equal(1, rig.InitializedSignals);
        Assert.Equal(VistasStartupOutcome.Initialized, rig.Frames.RunToResult(c.Completion, maxFrames: 1));
        Assert.Equal(["EngineStep", "DownloadStep", "MapStep", "ActivateStep", "CatchUpStep", "PreDownloadStep"],
            rig.Journal.Select(l => l.Split('@')[0]));
    }

    [Fact]
    public void Steps_that_throw_fail_or_cancel_themselves_do_not_stop_the_start_up_and_are_logged_by_name()
    {
        using var log = new LogCapture();
        using var rig = new Rig(j => [new EngineStep(j), new DownloadStep(j), new ThrowingStep(), new MapStep(j), new ActivateStep(j)]);
        // The first group ends with one fault and one cancellation, and the group at order 0 must
        // start all the same.
        rig.Step<EngineStep>().Fail(new IOException("no engine"));
        rig.Step<DownloadStep>().CancelItself();
        rig.Frames.RunUntil(() => rig.Step<MapStep>().Started, maxFrames: 5);
        rig.Step<MapStep>().Finish();
        rig.Frames.RunUntil(() => rig.Step<ActivateStep>().Started, maxFrames: 5);
        rig.Step<ActivateStep>().Finish();
        rig.Frames.RunUntil(() => rig.Controller.IsInitialized, maxFrames: 5);

        Assert.Equal(1, rig.InitializedSignals);
        // Group order comes first, then binding order: the two steps at -1 stand before
        // ThrowingStep at 0.
        Assert.Equal(["EngineStep", "DownloadStep", "ThrowingStep"], rig.Controller.FailedSteps);
        var errors = log.Lines(LogLevel.Error).ToList();
        Assert.Contains(errors, l => l.Contains("step=\"EngineStep\"") && l.Contains("no engine"));
        Assert.Contains(errors, l => l.Contains("step=\"ThrowingStep\"") && l.Contains("map broke"));
        Assert.Contains(errors, l => l.Contains("cancelled itself") && l.Contains("step=\"DownloadStep\""));
    }

    [Fact]
    public void Disposing_while_a_group_waits_cancels_once_and_never_reports_initialized()
    {
        using var rig = new Rig(AllSteps);
        var c = rig.Controller;
        var cancelled = 0;
        c.InitializingCanceled += () => cancelled++;
        rig.Step<EngineStep>().Finish();
        rig.Step<DownloadStep>().Finish();
        rig.Frames.RunUntil(() => rig.Step<MapStep>().Started, maxFrames: 5);

        rig.Container.Dispose();
        // Runs frames after the disposal, so that a start-up which went on regardless would have
        // time to show itself.
        rig.Frames.Step(5);

        Assert.True(rig.Step<MapStep>().Token.IsCancellationRequested);
        Assert.Equal(1, cancelled);
        Assert.False(c.IsInitialized);
        Assert.Equal(0, rig.InitializedSignals);
        // Canceled is a result of the completion task, not an exception, so a waiter can read it
        // like the other outcomes.
        Assert.Equal(VistasStartupOutcome.Canceled, rig.Frames.RunToResult(c.Completion, maxFrames: 1));
        Assert.False(rig.Step<ActivateStep>().Started);
    }

    [Fact]
    public void A_loading_screen_waiting_for_a_hung_start_up_gets_timed_out_instead_of_waiting_forever()
    {
        using var log = new LogCapture();
        using var rig = new Rig(j => [new EngineStep(j)]);
        // The wait's own limit has to end it. The 400 frames below are a ceiling that keeps the
        // test from hanging.
        var wait = rig.Controller.WaitForInitializationAsync(2f);

        Assert.Equal(VistasStartupOutcome.TimedOut, rig.Frames.RunToResult(wait, maxFrames: 400));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("did not finish its start-up"));
        // The time-out ended that one wait, not the start-up: once the step finishes, a second
        // wait gets Initialized.
        rig.Step<EngineStep>().Finish();
        rig.Frames.RunUntil(() => rig.Controller.IsInitialized, maxFrames: 5);
        Assert.Equal(VistasStartupOutcome.Initialized, rig.Frames.RunToResult(rig.Controller.WaitForInitializationAsync(2f), maxFrames: 1));
    }

    [Fact]
    public void Groups_are_traced_with_their_order_and_member_names()
    {
        // These preferences are static, so the finally block puts them back; otherwise the trace
        // level would leak into other tests.
        var saved = Bubbles.Toolkit.ZolvoLogger.Preferences;
        var prefs = new Engine.Prefs.MemoryPreferences();
        prefs.SetInt(Bubbles.Toolkit.ZolvoLogger.LogLevelPrefsKey, (int)Bubbles.Toolkit.ZolvoLogger.LogLevel.Trace);
        Bubbles.Toolkit.ZolvoLogger.Preferences = prefs;
        try
        {
            using var log = new LogCapture();
            using var rig = new Rig(j => [new EngineStep(j), new DownloadStep(j), new MapStep(j)]);
            rig.Step<EngineStep>().Finish();
            rig.Step<DownloadStep>().Finish();
            rig.Frames.RunUntil(() => rig.Step<MapStep>().Started, maxFrames: 5);

            // MapStep has an initializing line but no initialized one, as it is still running. The
            // trace lines are captured at Info level.
            Assert.Equal(
            [
                "VistasController: initializing: order=\"-1\", types=\"EngineStep,DownloadStep\"",
                "VistasController: initialized: order=\"-1\", types=\"EngineStep,DownloadStep\"",
                "VistasController: initializing: order=\"0\", types=\"MapStep\"",
            ], log.Lines(LogLevel.Info));
        }
        finally
        {
            Bubbles.Toolkit.ZolvoLogger.Preferences = saved;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_signal_wait_ends_when_the_signal_comes_or_when_its_time_is_up(bool fire)
    {
        using var frames = new ManualFrameDriver();
        var bus = new SignalBus();
        // Allows the signal to be fired with nobody subscribed, as the last line of the test does.
        bus.DeclareSignal<VistasInitialized>().OptionalSubscriber();
        var wait = bus.WaitForSignal<VistasInitialized>(1f);
        frames.Step(10);
        Assert.False(wait.IsCompleted);
        if (fire) bus.Fire(new VistasInitialized());

        var ran = frames.RunUntilComplete(wait, maxFrames: 100);

        // The ten frames above are not counted here. A fired signal ends the wait within one
        // frame, while the time limit takes more than 40 further frames.
        Assert.True(fire ? ran <= 1 : ran > 40);
        // Running out of time also completes the task normally, so its status does not tell the
        // two cases apart.
        Assert.True(wait.IsCompletedSuccessfully);
        bus.Fire(new VistasInitialized()); // unsubscribed: nobody left to hear it, and that is fine
    }

    [Fact]
    public async Task A_start_up_without_a_frame_scheduler_reports_failure_instead_of_never_ending()
    {
        using var log = new LogCapture();
        // Runs on a pool thread where no ManualFrameDriver is created. A throwing step alone is
        // merely listed as failed, so the Failed outcome comes from the lack of a scheduler.
        // Task.Run unwraps the returned Completion, and the container is already disposed when the
        // outcome is read.
        var outcome = await Task.Run(() =>
        {
            using var container = new DiContainer();
            container.Install(new VistasProjectInstaller());
            container.Bind<IVistasInitializable>().FromInstance(new ThrowingStep());
            container.BindInterfacesTo<VistasController>().AsSingle().NonLazy();
            container.Initialize();
            return container.Resolve<IVistasController>().Completion;
        });

        Assert.Equal(VistasStartupOutcome.Failed, outcome);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("VistasController: the start-up broke"));
    }

    [Fact]
    public void With_no_steps_the_module_reports_itself_initialized_with_full_progress()
    {
        // No frame is run: with nothing to wait for, the start-up completes inside
        // Container.Initialize, and zero of zero steps counts as full progress.
        using var rig = new Rig(_ => []);
        Assert.True(rig.Controller.IsInitialized);
        Assert.Equal(1f, rig.Controller.InitializeProgress01);
        Assert.Equal(1, rig.InitializedSignals);
    }
}
