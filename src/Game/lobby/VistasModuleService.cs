/*
 * Listens to the meta-game module and reports what happens there. Initialize passes the settings
 * in and then subscribes; each handler builds parameters and sends them through Analytics or
 * ServerLog, which fire a signal on the bus if it is declared. Task handlers look the task up
 * through the executor's CompletingTaskId, so they depend on the executor still holding it while
 * it raises its events. Start-up groups are timed by a stopwatch per group key, started and
 * stopped by the controller's paired events.
 */
using System.Diagnostics;
using Bubbles.Analytics;
using Bubbles.Player;
using Bubbles.Vistas;
using Bubbles.Vistas.Story;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.Lobby;

/// <summary>
/// The lobby's bridge to the meta-game module: hands it the player's A/B group and the intro switch before it starts,
/// and turns its events into analytics, server logs and log lines, with the time each start-up group took.
/// </summary>
public sealed class VistasModuleService : IInitializable, IDisposable
{
    private readonly SignalBus _bus;
    private readonly ISeasonsRepository _seasons;
    private readonly IVistasModel _model;
    private readonly ITaskExecutor _executor;
    private readonly IFeaturesModel _features;
    private readonly IUserModel _user;
    private readonly IVistasController _controller;
    private readonly INewAddedTasksActivator _added;
    private readonly SkipDialogButtonPresenter? _skip;
    private readonly IStoryScriptPlayer? _player;
    /// <summary>
    /// Keyed by the start-up group's key, the same number that is reported as the index.
    /// </summary>
    private readonly Dictionary<int, Stopwatch> _groups = new();
    private bool _subscribed;

    public VistasModuleService(SignalBus bus, ISeasonsRepository seasons, IVistasModel model, ITaskExecutor executor, IFeaturesModel features,
        IUserModel user, IVistasController controller, INewAddedTasksActivator added,
        [InjectOptional] SkipDialogButtonPresenter? skip = null, [InjectOptional] IStoryScriptPlayer? player = null)
    {
        _bus = bus;
        _seasons = seasons;
        _model = model;
        _executor = executor;
        _features = features;
        _user = user;
        _controller = controller;
        _added = added;
        _skip = skip;
        _player = player;
    }

    public void Initialize()
    {
        // Both settings are handed over on every call, ahead of the guard below, so a repeated
        // Initialize refreshes them without doubling the subscriptions.
        _model.SetABGroup(_user.UserABGroup);
        _model.IsIntroMovieEnabled = _features.IsFeatureEnabled(FeatureType.VistasIntro);
        if (_subscribed) return;
        _subscribed = true;
        _executor.TaskComplete += OnTaskComplete;
        _model.ChoiceSelectionConfirmed += OnChoiceConfirmed;
        if (_skip != null) _skip.SkipClicked += OnSkipClicked;
        if (_player != null)
        {
            _player.PlayStarted += OnPlayStarted;
            _player.PlayFinished += OnPlayFinished;
        }
        _added.TaskManuallyActivated += OnTaskManuallyActivated;
        _added.ChoiceOfTaskManuallySelected += OnChoiceManuallySelected;
        _controller.InitializingComponents += OnInitializingComponents;
        _controller.ComponentsInitialized += OnComponentsInitialized;
        _controller.InitializingCanceled += OnInitializingCanceled;
    }

    public void Dispose()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _executor.TaskComplete -= OnTaskComplete;
            _model.ChoiceSelectionConfirmed -= OnChoiceConfirmed;
            if (_skip != null) _skip.SkipClicked -= OnSkipClicked;
            if (_player != null)
            {
                _player.PlayStarted -= OnPlayStarted;
                _player.PlayFinished -= OnPlayFinished;
            }
            _added.TaskManuallyActivated -= OnTaskManuallyActivated;
            _added.ChoiceOfTaskManuallySelected -= OnChoiceManuallySelected;
            _controller.InitializingComponents -= OnInitializingComponents;
            _controller.ComponentsInitialized -= OnComponentsInitialized;
            _controller.InitializingCanceled -= OnInitializingCanceled;
        }
        // A group that began but did not complete, as after a cancelled start-up, still has a
        // running watch here.
        foreach (var watch in _groups.Values) watch.Stop();
    }

    /// <summary>A text followed by key="value" pairs.</summary>
    public static string Pairs(string text, params (string Key, object? Value)[] pairs) =>
        text + string.Concat(pairs.Select(p => $", {p.Key}=\"{(p.Value is Guid g ? VistasIds.Text(g) : p.Value)}\""));

    /// <summary>
    /// The reported task comes from CompletingTaskId and not from the argument, which serves only
    /// the error line.
    /// </summary>
    private void OnTaskComplete(Guid taskId)
    {
        if (!TryCompletingTask(out var task))
        {
            Log.Error($"TaskCompleteHandler didn't find task {VistasIds.Text(taskId)}");
            return;
        }
        // The null-forgiving mark holds because TryCompletingTask returns true only with a task
        // that is not null.
        Analytics(AnalyticsEvent.TaskComplete, new AnalyticsEventParametersBuilder().SetTaskId(task!.ID).SetTaskName(task.Name));
        // Pairs appends each value in quotes, giving a line such as Task complete, Name="Bench",
        // ID="..." with the id written by VistasIds.Text.
        Log.Info(Pairs("Task complete", ("Name", task.Name), ("ID", task.ID)));
    }

    private void OnChoiceConfirmed(Guid choiceId)
    {
        // Checked apart from the lookup because TryCompletingTask returns false for this case too,
        // and it deserves a warning, not an error.
        if (_executor.CompletingTaskId == null)
        {
            // Confirmed with no task running (the development map restorer): nothing to report for a task.
            Log.Warning($"ChoiceConfirmedHandler: no task is running, choice {VistasIds.Text(choiceId)}");
            return;
        }
        if (!TryCompletingTask(out var task))
        {
            Log.Error($"ChoiceConfirmedHandler didn't find task for choice {VistasIds.Text(choiceId)}");
            return;
        }
        Analytics(AnalyticsEvent.TaskChoiceConfirmed, new AnalyticsEventParametersBuilder().SetTaskId(task!.ID).SetTaskName(task.Name).SetTaskChoiceId(choiceId));
        Log.Info(Pairs("Choice confirmed", ("Name", task.Name), ("ID", task.ID), ("choiceId", choiceId)));
    }

    /// <summary>
    /// Gives false in each case where there is nothing to report: no completing task, an id the
    /// repository does not find or returns as null, or a lookup that throws
    /// InvalidOperationException. Callers must not read task after a false.
    /// </summary>
    private bool TryCompletingTask(out ITaskConfig? task)
    {
        task = null;
        if (_executor.CompletingTaskId is not { } id) return false;
        try
        {
            return _seasons.TryGetTask(id, out task) && task != null;
        }
        catch (InvalidOperationException)
        {
            // An unknown id must not break the executor's event: it is reported like a task not found.
            return false;
        }
    }

    private void OnSkipClicked(string scriptName, int lineIndex, TimeSpan sinceActivation)
    {
        // Rounds to whole milliseconds, with halves going to the even neighbour: 1500.5 gives 1500
        // and 1501.5 gives 1502.
        var ms = (long)Math.Round(sinceActivation.TotalMilliseconds, MidpointRounding.ToEven);
        Analytics(AnalyticsEvent.DialogSkipped, new AnalyticsEventParametersBuilder().SetScriptName(scriptName).SetIndex(lineIndex).SetDuration(ms));
        Log.Info(Pairs("Dialog skipped", ("scriptName", scriptName), ("lineIndex", lineIndex), ("timeSinceTaskActivation", $"{ms}s")));
    }

    private void OnPlayStarted(string scriptName)
    {
        Analytics(AnalyticsEvent.DialogScriptStarted, new AnalyticsEventParametersBuilder().SetScriptName(scriptName));
        Log.Info(Pairs("Script play started", ("scriptName", scriptName)));
    }

    private void OnPlayFinished(string scriptName)
    {
        Analytics(AnalyticsEvent.DialogScriptFinished, new AnalyticsEventParametersBuilder().SetScriptName(scriptName));
        Log.Info(Pairs("Script play finished", ("scriptName", scriptName)));
    }

    /// <summary>
    /// Manual activations and choices go to the server log only; they send no analytics event and
    /// write no local line.
    /// </summary>
    private void OnTaskManuallyActivated(Guid taskId) =>
        ServerLog("Task manually activated", new AnalyticsEventParametersBuilder().SetTaskId(taskId));

    private void OnChoiceManuallySelected(Guid taskId, Guid choiceId) =>
        ServerLog("Choice manually selected", new AnalyticsEventParametersBuilder().SetTaskId(taskId).SetTaskChoiceId(choiceId));

    private void OnInitializingComponents(IGrouping<int, IVistasInitializable> group)
    {
        // The watch starts before the log is sent, so the measured time includes that sending. A
        // group key seen again replaces its old watch and is timed from zero.
        _groups[group.Key] = Stopwatch.StartNew();
        ServerLog(Pairs("Vistas.InitializingComponents", ("vistasInitializableNames", Names(group))), new AnalyticsEventParametersBuilder().SetIndex(group.Key));
    }

    private void OnComponentsInitialized(IGrouping<int, IVistasInitializable> group)
    {
        // Stays 0 when no start was seen for this group; the completion is still reported.
        var ms = 0L;
        if (_groups.TryGetValue(group.Key, out var watch))
        {
            watch.Stop();
            // The cast cuts the fraction off, so 12.9 ms is reported as 12.
            ms = (long)watch.Elapsed.TotalMilliseconds;
        }
        ServerLog(Pairs("Vistas.ComponentsInitialized", ("vistasInitializableNames", Names(group))),
            new AnalyticsEventParametersBuilder().SetIndex(group.Key).SetDuration(ms));
    }

    /// <summary>
    /// Carries no group, and leaves the watches of unfinished groups running until Dispose.
    /// </summary>
    private void OnInitializingCanceled() => ServerLog("Vistas.InitializingCanceled", new AnalyticsEventParametersBuilder());

    /// <summary>
    /// Uses the runtime type names in group order, for example "MapLoader,TaskLoader".
    /// </summary>
    private static string Names(IEnumerable<IVistasInitializable> group) => string.Join(",", group.Select(m => m.GetType().Name));

    // A composition without analytics (a test, a tool) declares neither signal.
    private void Analytics(AnalyticsEvent e, AnalyticsEventParametersBuilder builder)
    {
        // When the signal is not declared the event is dropped, but the handlers that call this
        // still write their own log lines.
        if (_bus.IsDeclared<SendAnalyticsSignal>()) _bus.Fire(new SendAnalyticsSignal(e, builder));
    }

    private void ServerLog(string message, AnalyticsEventParametersBuilder builder)
    {
        // Unlike the analytics handlers, the callers here write no local line, so without the
        // declared signal the message is lost.
        if (_bus.IsDeclared<SendServerLogSignal>()) _bus.Fire(new SendServerLogSignal(ServerLogType.ClientLog, message, builder));
    }
}
