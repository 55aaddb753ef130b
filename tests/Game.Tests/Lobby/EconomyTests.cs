/*
 * Tests the lobby's star economy and the signals its module sends, without windows, network or
 * saved files. The first class builds a small world of seasons, tasks and a user, then drives
 * three things over it: paying for or refusing a task, fetching season content, and the dot that
 * announces tasks. Hand-written doubles count window openings, list content calls in order and
 * raise task events when a test asks. The second class feeds events to the module service and
 * compares the resulting signals, in order, with expected text. Asynchronous calls advance only as
 * the manual frame driver is stepped.
 */
using Bubbles.Analytics;
using Bubbles.App.Remote;
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Content;
using Engine.Logging;
using Engine.Prefs;
using Engine.Signals;
using Engine.Tasks;
using static Bubbles.Tests.Vistas.VistasFixture;

namespace Bubbles.Tests.Lobby;

/// <summary>The task price, the season content downloads and the task dot, over small hand-built seasons.</summary>
public class EconomyTests
{
    /// <summary>
    /// Gives no view for any window, so the task selection controller has to open and close without
    /// one.
    /// </summary>
    private sealed class NoWindows : IVistasWindows
    {
        public TView? OpenWindow<TView>(string windowId, object? properties = null) where TView : class => null;
        public void CloseWindow(string windowId, bool animate = true) { }
    }

    /// <summary>
    /// ExecuteAsync answers true but raises no event. A task therefore ends only when the test
    /// calls Complete or Cancel, in the order the test chooses.
    /// </summary>
    private sealed class Executor : ITaskExecutor
    {
        public Guid? CompletingTaskId { get; set; }
        public event TaskCompletionDelegate? TaskCompleting { add { } remove { } }
        public event TaskCompletionDelegate? TaskComplete;
        public event TaskCompletionDelegate? TaskCompleteCanceled;
        public System.Threading.Tasks.Task<bool> ExecuteAsync(Guid taskId) => System.Threading.Tasks.Task.FromResult(true);
        public void Complete(Guid id) => TaskComplete?.Invoke(id);
        public void Cancel(Guid id) => TaskCompleteCanceled?.Invoke(id);
    }

    /// <summary>
    /// Counts openings instead of showing anything. CloseWindow does nothing, so IsWindowOpen stays
    /// true after the first opening.
    /// </summary>
    private sealed class NotEnough : INotEnoughStarsWindowController
    {
        public int Opened;
        public bool IsWindowOpen => Opened > 0;
        public void OpenWindow() => Opened++;
        public void CloseWindow() { }
    }

    /// <summary>A season of <paramref name="count"/> tasks "t1"… priced 1, 2, …; the model with the first <paramref name="finished"/> done.</summary>
    private sealed class World
    {
        public readonly SeasonsConfig Config;
        public readonly TasksModel Tasks;
        public readonly SeasonsRepository Seasons;
        public readonly VistasModel Model;
        /// <summary>
        /// The user and the model keep separate preference stores, so a value saved by one cannot
        /// show up in the other.
        /// </summary>
        public readonly UserModel User = new(new MemoryPreferences());
        public readonly Executor Executor = new();
        public readonly SignalBus Bus = new();
        public readonly TaskSelectionWindowController Window;

        public World(int count, int finished = 0, int seasons = 1, IEnumerable<ITaskConfig>? tasks = null)
        {
            // A given task list replaces the generated one and count is then ignored. Without a
            // list, a count of 3 makes t1, t2 and t3, all active and priced 1, 2 and 3. The line
            // below builds at least one season, even for a season count of 0.
            var list = tasks?.ToList() ?? Enumerable.Range(1, count).Select(i => (ITaskConfig)new TaskConfig($"S001_D001_t{i}", Text(Id($"t{i}")), starPrice: i, isActive: true)).ToList();
            (Config, Tasks, Seasons) = Build(Vistas.VistasFixture.Seasons(Enumerable.Repeat(1, Math.Max(1, seasons)).ToArray()), list.ToArray());
            Model = new VistasModel(new MemoryPreferences(), Config, Seasons, Tasks);
            // Tasks are finished from the front, so 4 finished out of 10 leaves t5 as the next
            // one. This relies on the generated names; worlds with their own list leave finished
            // at 0.
            for (var i = 1; i <= finished; i++) Model.FinishTask(Id($"t{i}"));
            // The signals are declared before the window controller receives the bus. No test in
            // this class subscribes to the analytics signal, hence its optional subscriber.
            Bus.DeclareSignal<ShowTaskSelectionWindowSignal>();
            Bus.DeclareSignal<SendAnalyticsSignal>().OptionalSubscriber();
            Window = new TaskSelectionWindowController(Bus, new NoWindows(), Model, Executor, Tasks);
        }
    }

    // ---- price ----

    // (stars, group, remote row "default:b" or "", task, expected stars, cancelled, not-enough opened)
    [Theory]
    [InlineData(5, "a", "", "t5", 0, false, 0)]        // stars equal to the price: paid, down to 0
    [InlineData(3, "a", "", "t0", 3, false, 0)]        // a price of 0 leaves the stars
    [InlineData(4, "a", "", "t5", 4, true, 1)]         // too few: refused, the window one frame later
    [InlineData(3, "b", "4:2", "t5", 1, false, 0)]     // group b pays the row's b price
    [InlineData(3, "a", "4:2", "t5", 3, true, 1)]      // everyone else the row's default price
    [InlineData(9, "a", "", "missing", 9, true, 0)]    // not found: never an unpaid task
    public void An_activation_pays_its_price_or_is_refused(int stars, string group, string row, string task, int expectedStars, bool cancelled, int notEnough)
    {
        using var frames = new ManualFrameDriver();
        using var log = new LogCapture();
        var world = new World(0, tasks: [new TaskConfig("S001_D001_t5", Text(Id("t5")), starPrice: 5), new TaskConfig("S001_D001_t0", Text(Id("t0")), starPrice: 0)]);
        // Group and stars are set before the remote row is applied and before the price controller
        // starts, so both see the finished user.
        world.User.UserABGroup = group;
        world.User.UserStars = stars;
        // With an empty row no applier runs and t5 keeps its configured price of 5.
        if (row.Length > 0)
        {
            var repository = new RemoteTasksConfigRepository();
            var p = row.Split(':');
            // The row "4:2" gives t5 a default price of 4 and a b price of 2. With 3 stars, group
            // b pays 2 and keeps 1, while group a is one star short and is refused.
            repository.Add(new RemoteTaskConfig(Id("t5"), int.Parse(p[0]), int.Parse(p[1]), "S001_D001_t5"));
            new RemoteTasksConfigsApplier(world.User, world.Tasks, repository).Initialize();
        }
        var window = new NotEnough();
        var price = new TaskActivationPriceController(world.User, world.Executor, world.Seasons, world.Window, window);
        price.Initialize();
        // A refusal is read from this object: the controller cancels the activation and does not
        // report through a return value.
        var activation = new AwaitableDeferredInvocation(null, false);

        frames.RunUntilComplete(price.TakeStarFromUserAsync(Id(task), activation, null));
        // The charge attempt has completed but the window must not have opened yet. The two frames
        // stepped next give a delayed opening time to happen, so the count below is final.
        Assert.Equal(0, window.Opened);
        frames.Step(2);

        Assert.Equal((expectedStars, cancelled, notEnough), (world.User.UserStars, activation.IsCancelled, window.Opened));
        // Compares two booleans, so the error must be logged for the missing task and must be
        // absent in the other cases.
        Assert.Equal(task == "missing", log.Lines(LogLevel.Error).Any(l => l.StartsWith($"TaskActivationPriceController didn't find task {Text(Id("missing"))}")));
    }

    /// <summary>
    /// Two charges are open at the same time, so a controller that remembered only the latest one
    /// would give back the wrong amount.
    /// </summary>
    [Theory]
    [InlineData("decline", 10)]     // the choice declined (the task cancelled): the price comes back
    [InlineData("complete", 3)]     // a finished task keeps its price, and a later cancel gives nothing
    public void Each_charge_is_given_back_once_when_its_task_does_not_get_done(string end, int expectedStars)
    {
        using var frames = new ManualFrameDriver();
        var world = new World(0, tasks: [new TaskConfig("S001_D001_t5", Text(Id("t5")), starPrice: 5), new TaskConfig("S001_D001_t2", Text(Id("t2")), starPrice: 2)]);
        world.User.UserStars = 10;
        var price = new TaskActivationPriceController(world.User, world.Executor, world.Seasons, world.Window);
        price.Initialize();
        frames.RunUntilComplete(price.TakeStarFromUserAsync(Id("t5"), new AwaitableDeferredInvocation(null, false), null));
        frames.RunUntilComplete(price.TakeStarFromUserAsync(Id("t2"), new AwaitableDeferredInvocation(null, false), null));
        // 10 stars less 5 for t5 and 2 for t2. Declining both brings back 5 and 2, which makes 10
        // again.
        Assert.Equal(3, world.User.UserStars);

        // The second activation's charge must not stand in for the first's.
        if (end == "decline") { world.Executor.Cancel(Id("t5")); world.Executor.Cancel(Id("t2")); }
        // Completing a task settles its charge, so the cancel of t5 that follows finds nothing to
        // return and the stars stay at 3.
        if (end == "complete") { world.Executor.Complete(Id("t5")); world.Executor.Complete(Id("t2")); world.Executor.Cancel(Id("t5")); }
        world.Executor.Cancel(Id("t5"));   // a second end of the same task gives nothing more

        Assert.Equal(expectedStars, world.User.UserStars);
        // However a task ends, its entry must be removed, because an entry left behind could be
        // paid out by a later cancel.
        Assert.Empty(price.Charged);
    }

    /// <summary>
    /// The content check runs before payment. The user could easily afford t1, which costs 1, so an
    /// unchanged 10 stars shows that the price step was not reached.
    /// </summary>
    [Fact]
    public void A_failed_content_check_cancels_before_the_price_and_an_error_in_it_cancels_too()
    {
        using var frames = new ManualFrameDriver();
        using var log = new LogCapture();
        var world = new World(3);
        world.User.UserStars = 10;
        var price = new TaskActivationPriceController(world.User, world.Executor, world.Seasons, world.Window);
        price.Initialize();
        // The first check answers no, the second throws before it returns a task. Both must lead
        // to the same refusal.
        foreach (var check in new Func<System.Threading.Tasks.Task<bool>>[] { () => System.Threading.Tasks.Task.FromResult(false), () => throw new InvalidOperationException("boom") })
        {
            var pre = new TaskActivationPreprocessor(world.Window, new Check(check), price);
            var activation = new AwaitableDeferredInvocation(null, false);
            frames.RunUntilComplete(pre.HoldAsync(Id("t1"), activation));
            Assert.True(activation.IsCancelled);
            // A refused activation must hold no lock once HoldAsync has completed, also when the
            // check threw.
            Assert.Equal(0, activation.LocksCount);
        }
        Assert.Equal(10, world.User.UserStars);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("activation refused") && l.Contains("boom"));
    }

    /// <summary>
    /// The delegate runs on each call, so the exception is thrown inside the preprocessor and not
    /// while the test sets things up.
    /// </summary>
    private sealed class Check(Func<Task<bool>> answer) : ISeasonDependenciesCheck
    {
        public Task<bool> TryDownloadSeasonDependenciesAsync(Guid taskId) => answer();
    }

    // ---- season content downloads ----

    private sealed class Client : IRemoteContentClient
    {
        /// <summary>
        /// The answer for any label that has no entry in Sizes. A size of 0 means that nothing is
        /// left to download.
        /// </summary>
        public long Size;
        /// <summary>
        /// Affects downloads only; size queries succeed even when this is set.
        /// </summary>
        public bool Fails;
        public Dictionary<string, long> Sizes = new();
        /// <summary>
        /// Keeps the calls in order. The loading run writes to the same list, so one joined string
        /// shows how its screen falls between the size query and the download.
        /// </summary>
        public readonly List<string> Calls = new();

        public IAsyncOperationHandle DownloadDependenciesAsync(object key)
        {
            Calls.Add("download " + key);
            return new Handle(Fails ? ContentOperationStatus.Failed : ContentOperationStatus.Succeeded, 0);
        }

        public IAsyncOperationHandle<long> GetDownloadSizeAsync(object key)
        {
            Calls.Add("size " + key);
            // A label's own entry wins over the common size. The cast expects string keys and
            // throws on any other type.
            return new Handle(ContentOperationStatus.Succeeded, Sizes.TryGetValue((string)key, out var size) ? size : Size);
        }

        /// <summary>
        /// Serves as the handle for both kinds of operation and is done from the start. Its task
        /// completes normally even for a failed download, so a caller has to read Status to notice
        /// the failure.
        /// </summary>
        private sealed class Handle(ContentOperationStatus status, long size) : IAsyncOperationHandle, IAsyncOperationHandle<long>
        {
            public bool IsDone => true;
            public ContentOperationStatus Status => status;
            public DownloadStatus GetDownloadStatus() => new(size, size, true);
            public Task ToAsyncTask() => Task.CompletedTask;
            public Task Task => Task.CompletedTask;
            /// <summary>
            /// Both interfaces have a member named Task with different types, so the one with the
            /// size has to be implemented explicitly.
            /// </summary>
            Task<long> IAsyncOperationHandle<long>.Task => Task.FromResult(size);
        }
    }

    /// <summary>
    /// Counts how often the player would have been told about a failed download.
    /// </summary>
    private sealed class Failure : ISeasonDownloadFailureWindow
    {
        public int Shown;
        public void ShowMessage() => Shown++;
    }

    /// <summary>
    /// Never reports a cancellation. Success is taken from the handle's status after its task has
    /// completed, since that task does not fail by itself.
    /// </summary>
    private sealed class Loading(List<string> calls) : ISeasonDownloadLoadingRun
    {
        public async Task<(bool Cancelled, bool Succeeded)> RunAsync(IAsyncOperationHandle operation, CancellationToken cancellationToken)
        {
            calls.Add("loading screen");
            await operation.ToAsyncTask();
            return (false, operation.Status == ContentOperationStatus.Succeeded);
        }
    }

    // (tasks left of 10, seasons, size, fails) -> answer, the client's calls, the window
    [Theory]
    [InlineData(6, 2, 100, false, true, "", 0)]                                                            // 6 left: nothing yet
    [InlineData(5, 2, 100, false, true, "size Vistas.Season_02|download Vistas.Season_02", 0)]            // 5 left: a background fetch
    [InlineData(1, 2, 100, false, true, "size Vistas.Season_02|download Vistas.Season_02|loading screen", 0)] // the last task: behind the loading screen
    [InlineData(1, 2, 100, true, false, "size Vistas.Season_02|download Vistas.Season_02|loading screen", 1)]  // ... which failed: refused, the window
    [InlineData(1, 2, 0, false, true, "size Vistas.Season_02", 0)]                                        // already cached: no loading screen
    [InlineData(1, 1, 100, false, true, "", 0)]                                                            // the last season: nothing to fetch
    [InlineData(5, 2, 100, true, true, "size Vistas.Season_02|download Vistas.Season_02", 0)]             // a failed background fetch refuses nothing
    public void The_activation_check_fetches_the_next_season_when_few_tasks_are_left(int left, int seasons, long size, bool fails, bool answer,
        string calls, int windows)
    {
        using var frames = new ManualFrameDriver();
        // With 5 left, t1 to t5 are finished here and t6 is the task being started further down.
        var world = new World(10, finished: 10 - left, seasons: seasons);
        var client = new Client { Size = size, Fails = fails };
        var failure = new Failure();
        using var downloader = new VistasNextSeasonAssetsPreDownloader(world.Model, world.Seasons, new SeasonsListing(seasons), failure,
            new Loading(client.Calls), client, world.Bus);

        // The task about to be started still counts as left, so 1 means that this activation
        // finishes the season.
        Assert.Equal(left, downloader.TasksAmountToCompleteSeason);
        Assert.Equal(answer, frames.RunToResult(downloader.TryDownloadSeasonDependenciesAsync(Id($"t{10 - left + 1}"))));
        // A background fetch does not hold up the answer, so it gets two more frames to make its
        // calls before the list is read.
        frames.Step(2);

        // The whole list is compared, so an extra query, a missing download or a wrong order fails
        // the test.
        Assert.Equal(calls, string.Join("|", client.Calls));
        Assert.Equal(windows, failure.Shown);
    }

    /// <summary>
    /// The start-up path has the same limit as the activation check: 6 tasks left fetch nothing, 5
    /// left fetch the next season. A size of 0 stops after the query, and without a next season
    /// there is no query at all.
    /// </summary>
    [Theory]
    [InlineData(6, 2, 100, "")]
    [InlineData(5, 2, 100, "size Vistas.Season_02|download Vistas.Season_02")]
    [InlineData(5, 2, 0, "size Vistas.Season_02")]
    [InlineData(1, 1, 100, "")]
    public void The_lobby_start_prefetches_the_next_season_in_the_background(int left, int seasons, long size, string calls)
    {
        using var frames = new ManualFrameDriver();
        var world = new World(10, finished: 10 - left, seasons: seasons);
        var client = new Client { Size = size };
        using var downloader = new VistasNextSeasonAssetsPreDownloader(world.Model, world.Seasons, new SeasonsListing(seasons), new Failure(),
            new Loading(client.Calls), client, world.Bus);

        frames.RunUntilComplete(downloader.InitializeAsync(CancellationToken.None));
        // Initialization may complete before the background fetch has made its calls, so two more
        // frames are stepped.
        frames.Step(2);

        Assert.Equal(calls, string.Join("|", client.Calls));
    }

    /// <summary>
    /// A player still in the first season needs no downloaded content, so even the size query is
    /// left out. The client offers a size of 10, which would show up as a download if the step
    /// asked.
    /// </summary>
    [Fact]
    public void The_current_season_step_of_season_one_asks_nothing()
    {
        using var frames = new ManualFrameDriver();
        var world = new World(3);
        var client = new Client { Size = 10 };
        var step = new VistasCurrentSeasonAssetsDownloader(world.Model, world.Seasons, new Failure(), client, world.Bus);
        frames.RunUntilComplete(step.InitializeAsync(CancellationToken.None));
        Assert.Empty(client.Calls);
        // Season numbers are padded to two digits: 2 becomes 02, while 12 stays as it is.
        Assert.Equal(["Vistas.Season_02", "Vistas.Season_03", "Vistas.Season_12"], new[] { 2, 3, 12 }.Select(SeasonContentLabels.Of));
    }

    [Theory]
    [InlineData(false, "size Vistas.Season_02|size Vistas.Season_03|download Vistas.Season_03", 0)]
    [InlineData(true, "size Vistas.Season_02|size Vistas.Season_03|download Vistas.Season_03", 1)]
    public void The_current_season_step_fetches_only_what_is_missing_and_a_failure_fails_the_step_with_the_window(bool fails, string calls, int windows)
    {
        using var frames = new ManualFrameDriver();
        var tasks = new ITaskConfig[]
        {
            new TaskConfig("S001_D001_a", Text(Id("a")), isActive: true), new TaskConfig("S002_D001_b", Text(Id("b")), isActive: true),
            new TaskConfig("S003_D001_c", Text(Id("c")), isActive: true),
        };
        var world = new World(0, seasons: 3, tasks: tasks);
        // Being in season three makes the step look at seasons two and three. Season one is not
        // asked for.
        world.Model.SeasonId = Id("s3");
        // Season two has nothing left to download and season three has 500, so both are queried
        // but only season three is fetched.
        var client = new Client { Fails = fails, Sizes = { ["Vistas.Season_02"] = 0, ["Vistas.Season_03"] = 500 } };
        var failure = new Failure();
        var step = new VistasCurrentSeasonAssetsDownloader(world.Model, world.Seasons, failure, client, world.Bus);

        var run = step.InitializeAsync(CancellationToken.None);
        // Polls for completion instead of awaiting, because the failing row ends with a faulted
        // task whose exception is examined below.
        frames.RunUntil(() => run.IsCompleted);

        Assert.Equal(calls, string.Join("|", client.Calls));
        Assert.Equal(windows, failure.Shown);
        Assert.Equal(fails, run.IsFaulted);
        // The message names both labels, including the one that was already present. The task
        // wraps its exception in an aggregate, so the thrown one is the inner exception.
        if (fails) Assert.Equal("VistasCurrentSeasonAssetsDownloader InitializeAsync failed, labels=\"Vistas.Season_02,Vistas.Season_03\"", run.Exception!.InnerException!.Message);
    }

    // ---- the task dot ----

    // stored flags "enough unseen", then steps; "t5" (price 5) is active before the lobby starts, "activate" adds "t9"
    [Theory]
    [InlineData("0 0", "", "none")]
    [InlineData("2 2", "", "none")]                                            // only a stored 1 is true
    [InlineData("0 1", "", "dot")]                                             // an unseen task survives a restart
    [InlineData("1 0", "", "none")]                                            // affordability is worked out again at once
    [InlineData("0 0", "activate", "dot")]
    [InlineData("0 0", "activate open", "none")]
    [InlineData("0 0", "stars5", "dot")]
    [InlineData("0 0", "stars5 stars4", "none")]
    [InlineData("0 0", "activate stars5 open", "dot")]                         // seen, but still affordable
    public void The_dot_shows_while_a_task_is_unseen_or_affordable(string stored, string steps, string expected)
    {
        var prefs = new MemoryPreferences();
        // The first number is the stored "enough stars" flag, the second the "unseen task" flag.
        // They are written before the model is initialized so that it starts from them.
        var flags = stored.Split(' ').Select(int.Parse).ToArray();
        prefs.SetInt(TaskNotificationModel.EnoughKey, flags[0]);
        prefs.SetInt(TaskNotificationModel.UnseenKey, flags[1]);
        var world = new World(0, tasks: [new TaskConfig("S001_D001_t5", Text(Id("t5")), starPrice: 5), new TaskConfig("S001_D001_t9", Text(Id("t9")), starPrice: 9)]);
        // Activated before the controller exists, so t5 does not count as newly unseen: the row
        // without flags or steps expects no dot.
        world.Model.SetTaskAsActive(Id("t5"));
        // Zero stars cannot pay for t5. A stored "enough" flag is therefore out of date, and the
        // controller has to clear it when it initializes.
        world.User.UserStars = 0;
        var model = new TaskNotificationModel(prefs);
        model.Initialize();
        var controller = new TaskNotificationController(model, world.Window, world.Model, world.User, world.Seasons);
        controller.Initialize();

        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // t9 costs 9, which no row can afford, so activating it can light the dot only through
            // the unseen flag.
            if (step == "activate") world.Model.SetTaskAsActive(Id("t9"));
            // Opening the window marks the new task as seen but leaves affordability alone, so
            // with 5 stars the dot stays on.
            if (step == "open") { world.Window.OpenWindow(); world.Window.CloseWindow(); }
            // The number follows the five letters of "stars". At 5 the user can just afford t5; at
            // 4 nothing is affordable and the dot goes out again.
            if (step.StartsWith("stars", StringComparison.Ordinal)) world.User.UserStars = int.Parse(step[5..]);
        }

        Assert.Equal(expected, model.HaveNotification ? "dot" : "none");
        // Checked before anything is disposed, so each flag must already be stored when it changes
        // and not only at shutdown.
        Assert.Equal((model.HasUnseenTask, model.EnoughStartToConductTask),
            (prefs.GetInt(TaskNotificationModel.UnseenKey) == 1, prefs.GetInt(TaskNotificationModel.EnoughKey) == 1));
        controller.Dispose();
        model.Dispose();
    }
}

/// <summary>The module bridge: the start-up groups' server logs with their timings, and the events turned into analytics.</summary>
public class VistasModuleServiceTests
{
    /// <summary>
    /// Raises the start-up events on request, so the service can be tested without running any real
    /// start-up.
    /// </summary>
    private sealed class Controller : IVistasController
    {
        public bool IsInitialized => false;
        public float InitializeProgress01 => 0f;
        public event Action? InitializingCanceled;
        public event Action<IGrouping<int, IVistasInitializable>>? InitializingComponents;
        public event Action<IGrouping<int, IVistasInitializable>>? ComponentsInitialized;
        /// <summary>
        /// Each read gives a new task that never completes; code awaiting it would hang.
        /// </summary>
        public Task<VistasStartupOutcome> Completion => new TaskCompletionSource<VistasStartupOutcome>().Task;
        public IReadOnlyList<string> FailedSteps => [];
        public void Group(int order, params IVistasInitializable[] members)
        {
            // Grouping by a constant gives one group whose key is the order passed in, whatever
            // order the members report. At least one member is needed, because an empty list makes
            // no group and Single throws.
            var group = members.GroupBy(_ => order).Single();
            InitializingComponents?.Invoke(group);
            ComponentsInitialized?.Invoke(group);
        }
        public void Cancel() => InitializingCanceled?.Invoke();
    }

    /// <summary>
    /// Stands for the player starting a task by hand or picking one of its choices.
    /// </summary>
    private sealed class Added : INewAddedTasksActivator
    {
        public event Action<Guid>? TaskManuallyActivated;
        public event Action<Guid, Guid>? ChoiceOfTaskManuallySelected;
        public void Activate(Guid id) => TaskManuallyActivated?.Invoke(id);
        public void Choose(Guid id, Guid choice) => ChoiceOfTaskManuallySelected?.Invoke(id, choice);
    }

    /// <summary>
    /// Its class name appears in the expected log text, so renaming it means changing those lines
    /// too.
    /// </summary>
    private sealed class Step(int order) : IVistasInitializable
    {
        public int InitializationOrder => order;
        public System.Threading.Tasks.Task InitializeAsync(CancellationToken cancellationToken) => System.Threading.Tasks.Task.CompletedTask;
    }

    /// <summary>
    /// A second type for the same order, which shows that the names in a group are joined with a
    /// comma.
    /// </summary>
    private sealed class OtherStep() : IVistasInitializable
    {
        public int InitializationOrder => 1;
        public System.Threading.Tasks.Task InitializeAsync(CancellationToken cancellationToken) => System.Threading.Tasks.Task.CompletedTask;
    }

    /// <summary>
    /// Only completion can be triggered; subscribers to the other two events are dropped.
    /// </summary>
    private sealed class Executor : ITaskExecutor
    {
        public Guid? CompletingTaskId { get; set; }
        public event TaskCompletionDelegate? TaskCompleting { add { } remove { } }
        public event TaskCompletionDelegate? TaskComplete;
        public event TaskCompletionDelegate? TaskCompleteCanceled { add { } remove { } }
        public System.Threading.Tasks.Task<bool> ExecuteAsync(Guid taskId) => System.Threading.Tasks.Task.FromResult(true);
        public void Complete(Guid id) => TaskComplete?.Invoke(id);
    }

    [Fact]
    public void Module_events_become_server_logs_analytics_and_log_lines()
    {
        using var log = new LogCapture();
        var (config, tasks, seasons) = Build(Vistas.VistasFixture.Seasons(1), new TaskConfig("S001_D001_a", Text(Id("a")), isActive: true));
        var model = new VistasModel(new MemoryPreferences(), config, seasons, tasks);
        var bus = new SignalBus();
        bus.DeclareSignal<SendServerLogSignal>();
        bus.DeclareSignal<SendAnalyticsSignal>();
        var lines = new List<string>();
        // Both kinds of signal go into one list, so the comparison also covers their order
        // relative to each other.
        bus.Subscribe<SendServerLogSignal>(s => lines.Add($"log {s.Message} {Pairs(s.ParametersBuilder)}"));
        bus.Subscribe<SendAnalyticsSignal>(s => lines.Add($"bi {s.AnalyticsEvent} {Pairs(s.ParametersBuilder)}"));
        var controller = new Controller();
        var added = new Added();
        var executor = new Executor();
        var user = new UserModel(new MemoryPreferences()) { UserABGroup = "b" };
        var service = new VistasModuleService(bus, seasons, model, executor, new FeaturesModel(new MemoryPreferences(), []), user, controller, added);
        // The service has to be initialized before the first event, or the start-up groups would
        // go unrecorded.
        service.Initialize();

        controller.Group(-1, new Step(-1));
        controller.Group(1, new Step(1), new OtherStep());
        controller.Cancel();
        added.Activate(Id("a"));
        added.Choose(Id("a"), Id("c"));
        executor.CompletingTaskId = Id("a");
        executor.Complete(Id("a"));
        // No task has this id, so the completion must give an error line in the log and no
        // analytics signal.
        executor.CompletingTaskId = Id("gone");
        executor.Complete(Id("gone"));
        service.Dispose();
        controller.Group(2, new Step(2));   // unsubscribed

        // The service passes the user's group on to the model, which was built without one.
        Assert.Equal("b", model.ABGroup);
        // Durations differ from run to run, so each is replaced by N before comparing. The cancel
        // line ends in a space because it has no parameters to print. Nothing appears for order 2,
        // since that group came after Dispose.
        Assert.Equal(string.Join("\n", [
            "log Vistas.InitializingComponents, vistasInitializableNames=\"Step\" index=-1",
            "log Vistas.ComponentsInitialized, vistasInitializableNames=\"Step\" index=-1 duration=N",
            "log Vistas.InitializingComponents, vistasInitializableNames=\"Step,OtherStep\" index=1",
            "log Vistas.ComponentsInitialized, vistasInitializableNames=\"Step,OtherStep\" index=1 duration=N",
            "log Vistas.InitializingCanceled ",
            $"log Task manually activated task_id={Id("a")}",
            $"log Choice manually selected task_id={Id("a")} task_choice_id={Id("c")}",
            $"bi TaskComplete task_id={Id("a")} task_name=S001_D001_a",
        ]), System.Text.RegularExpressions.Regex.Replace(string.Join("\n", lines), @"duration=\d+", "duration=N"));
        Assert.Contains($"Task complete, Name=\"S001_D001_a\", ID=\"{Text(Id("a"))}\"", log.Lines(LogLevel.Info));
        Assert.Contains(log.Lines(LogLevel.Error), l => l == $"TaskCompleteHandler didn't find task {Text(Id("gone"))}");
    }

    /// <summary>
    /// Writes the parameters as key=value in the order the builder holds them. A signal without a
    /// builder gives an empty string.
    /// </summary>
    private static string Pairs(AnalyticsEventParametersBuilder? builder) =>
        builder == null ? "" : string.Join(" ", builder.Parameters.Select(p => $"{p.Key}={p.Value}"));
}
