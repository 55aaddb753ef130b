/*
 * Drives the loading presenter and its queue frame by frame and checks what reaches the view. The
 * rig wires a signal bus, the queue, a user model and the presenter together, and ticks the
 * presenter from a manual frame driver. A test enqueues a task, often a gate it opens by hand,
 * starts the queue without awaiting it, steps frames and reads what the view recorded. Setting the
 * gate's result lets the run finish, and RunToResult steps the frames that its ending needs.
 */
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.App.Loading;
using Bubbles.App.Startup;
using Bubbles.Player;
using Engine.Logging;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Tests.App;

public class LoadingScreenTests
{
    /// <summary>Records what the presenter asked of it; showing can be made to fail.</summary>
    private sealed class RecordingView : ILoadingView
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Starts below the 0 to 1 range, so a slider that was never set fails the range check
        /// instead of passing as empty.
        /// </summary>
        public float Slider = -1f;
        public bool FinalPart;
        public string UserId = "";
        public bool ShowFails;
        public float ProgressAnimationSmoothTime => 0.5f;
        public SceneObject RootObject { get; } = new("View");

        public Task ShowAsync(CancellationToken cancellationToken)
        {
            Calls.Add("show");
            // The failure comes back as a faulted task and not as a throw from the call itself, so
            // the presenter meets it where it observes the task.
            return ShowFails ? Task.FromException(new InvalidOperationException("no font")) : Task.CompletedTask;
        }

        public void Hide() => Calls.Add("hide");

        public async Task HideAsync(CancellationToken cancellationToken)
        {
            // Written before the wait, so the entry keeps the slider value of the moment the hide
            // began. Exactly 1 prints as slider=1; 0.99 would not match what the tests look for.
            Calls.Add($"hide-async slider={Slider}");
            await GameTask.Frames(3, cancellationToken);
        }

        public void SetLoadingSliderValue(float value01) => Slider = value01;
        public void SetPercentLabelActive(bool isActive) => Calls.Add($"percent={isActive}");
        public void SetLoadingSliderFinalPartActive(bool isActive) => FinalPart = isActive;
        public void SetUserIDLabelActive(bool isActive) => Calls.Add($"user={isActive}");
        public void SetUserIDLabelText(string text) => UserId = text;
        public void SetAppVersionLabelActive(bool isActive) => Calls.Add($"version={isActive}");
        public void SetAppVersionLabelText(string text) => Calls.Add(text);
    }

    private sealed class Instantiator : ILoadingViewInstantiator
    {
        public readonly RecordingView View = new();
        /// <summary>
        /// Hands out the same view whatever the template, so a test can set ShowFails before the
        /// run and still read the view after the presenter has let go of it.
        /// </summary>
        public ILoadingView Instantiate(Template template) => View;
    }

    private sealed class Rig : IDisposable
    {
        public readonly ManualFrameDriver Frames = new();
        public readonly LoadingController Queue = new();
        public readonly SignalBus Bus = new();
        public readonly UserModel User = new(new MemoryPreferences());
        public readonly Instantiator Views = new();
        public readonly LoadingPresenter Presenter;
        public readonly List<SendAnalyticsSignal> Analytics = new();

        public Rig()
        {
            Bus.DeclareSignal<UserAuthorizedSignal>().OptionalSubscriber();
            Bus.DeclareSignal<SendAnalyticsSignal>();
            Bus.Subscribe<SendAnalyticsSignal>(Analytics.Add);
            Queue.Initialize();
            Presenter = new LoadingPresenter(Bus, Queue, User, new AppVersionModel("1.4.2"),
                new LoadingViewConfig(new Template("Default", () => new SceneObject("Default"))), Views, Frames.Clock);
            Presenter.Initialize();
            // Ties the presenter to the driver: its smoothing moves on when a test steps a frame,
            // and stands still between steps.
            Frames.Register(Engine.Core.FramePhase.Update, _ => Presenter.Tick());
        }

        public RecordingView View => Views.View;

        public void Dispose()
        {
            // The presenter goes first, while the queue and the clock it was built on are still
            // alive.
            Presenter.Dispose();
            Queue.Dispose();
            Frames.Dispose();
        }
    }

    /// <summary>
    /// A loading task whose progress and outcome the test decides. It counts as loading until
    /// Result is set, even before it is started, and it ends with whatever bool the test puts
    /// there.
    /// </summary>
    private sealed class Gate : ILoadingTask
    {
        public readonly TaskCompletionSource<bool> Result = new();
        public bool IsLoading => !Result.Task.IsCompleted;
        public float Progress01 { get; private set; }
        public event Action<float>? Progress01Changed;
        /// <summary>
        /// The assignment is evaluated before the handlers run, so a handler that reads Progress01
        /// already sees the new value.
        /// </summary>
        public void Report(float p) => Progress01Changed?.Invoke(Progress01 = p);
        public Task<bool> StartLoadingAsync(CancellationToken cancellationToken) => Result.Task;
    }

    [Fact]
    public void The_slider_follows_a_jump_smoothly_shows_its_final_part_near_the_end_and_is_full_before_the_hide()
    {
        using var rig = new Rig();
        var gate = new Gate();
        rig.Queue.Enqueue(1, gate);
        rig.Presenter.ShowLoadingProgressLabel = true;
        var run = rig.Queue.StartLoadingAsync(CancellationToken.None);
        rig.Frames.Step();
        Assert.Contains("percent=True", rig.View.Calls);

        // Progress leaps from 0 to 1 at once. One frame later the slider must have moved, but by
        // no more than 0.2, which proves it eases and does not copy the value.
        gate.Report(1f);
        rig.Frames.Step();
        Assert.InRange(rig.View.Slider, 0.001f, 0.2f);
        Assert.False(rig.View.FinalPart);
        // Counts the frames until the final part lights up. At 60 frames a second the accepted 0.5
        // to 2.5 seconds are 30 to 150 frames; the limit of 600 just ends a wait that would never
        // succeed.
        var frames = rig.Frames.RunUntil(() => rig.View.FinalPart, maxFrames: 600);
        // About the view's smoothing time: a critically damped approach is within 1% after roughly four of them.
        Assert.InRange(frames / 60f, 0.5f, 2.5f);
        Assert.True(rig.View.Slider >= LoadingPresenter.FinalPartThreshold);

        gate.Result.SetResult(true);
        Assert.True(rig.Frames.RunToResult(run));
        // Easing alone had brought the slider near 1; the exact 1 here shows it was filled before
        // the hide started.
        Assert.Contains("hide-async slider=1", rig.View.Calls);
        Assert.Null(rig.Presenter.CurrentView);
    }

    /// <summary>
    /// The gate never reports progress and ends with false, so the full slider seen at the hide
    /// comes from the ending of the run and not from the task.
    /// </summary>
    [Fact]
    public void A_failed_run_still_fills_the_slider_and_fades_the_view_out()
    {
        using var rig = new Rig();
        var gate = new Gate();
        rig.Queue.Enqueue(1, gate);
        var run = rig.Queue.StartLoadingAsync(CancellationToken.None);
        rig.Frames.Step(2);
        gate.Result.SetResult(false);
        Assert.False(rig.Frames.RunToResult(run));
        Assert.Contains("hide-async slider=1", rig.View.Calls);
        Assert.Null(rig.Presenter.CurrentView);
    }

    [Fact]
    public void A_view_that_fails_to_show_does_not_hold_the_run()
    {
        using var rig = new Rig();
        rig.View.ShowFails = true;
        rig.Queue.Enqueue(1, new LoadingTask(() => Task.CompletedTask));
        using var log = new LogCapture();
        // The run must succeed within 30 frames although the view never showed; the error is
        // logged, not passed on to the queue's caller.
        Assert.True(rig.Frames.RunToResult(rig.Queue.StartLoadingAsync(CancellationToken.None), maxFrames: 30));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("failed to show") && l.Contains("no font"));
    }

    [Fact]
    public void A_sign_up_during_the_run_refills_the_user_id_label()
    {
        using var rig = new Rig();
        rig.User.UserId = "stored-id";
        var gate = new Gate();
        rig.Queue.Enqueue(1, gate);
        rig.Presenter.ShowUserId = rig.Presenter.ShowAppVersion = true;
        var run = rig.Queue.StartLoadingAsync(CancellationToken.None);
        rig.Frames.Step();
        Assert.Equal("User Id: stored-id", rig.View.UserId);
        Assert.Contains("Version: 1.4.2", rig.View.Calls);

        rig.User.UserId = "new-id";
        // The model is changed first because the signal is fired without an id: the label is
        // refilled from the model. The check follows with no frame stepped, so the refill has to
        // happen during Fire.
        rig.Bus.Fire(new UserAuthorizedSignal());
        Assert.Equal("User Id: new-id", rig.View.UserId);
        gate.Result.SetResult(true);
        rig.Frames.RunToResult(run);
    }

    [Fact]
    public void Loading_progress_is_reported_every_five_seconds_until_the_monitor_stops()
    {
        using var rig = new Rig();
        var sender = new LoadingProgressAnalyticEventSender(rig.Queue, rig.Bus);
        var gate = new Gate();
        rig.Queue.Enqueue(4, gate);
        var run = rig.Queue.StartLoadingAsync(CancellationToken.None);
        sender.StartMonitorLoadingProgress();
        rig.Frames.Step();
        gate.Report(0.5f);
        // Twelve seconds of frames cover the reports at 5 and 10 seconds; the next would be due at
        // 15.
        rig.Frames.Step(12 * 60, 1f / 60f);
        sender.StopMonitorLoadingProgress();
        // Ten more seconds would pass both 15 and 20, so a monitor still running would add events
        // and break the expected list.
        rig.Frames.Step(10 * 60, 1f / 60f);

        var events = rig.Analytics.Where(a => a.AnalyticsEvent == AnalyticsEvent.LoadingProgressChanged).ToList();
        Assert.Equal([5L, 10L], events.Select(e => (long)e.ParametersBuilder!.GetParameterValue("duration")!));
        // Progress is sent as a whole percentage: the reported 0.5 arrives as 50.
        Assert.All(events, e => Assert.Equal(50, e.ParametersBuilder!.GetParameterValue("progress")));
        // Opens the gate so the run ends before the rig is disposed.
        gate.Result.SetResult(true);
        rig.Frames.RunToResult(run);
    }
}
