/*
 * Runs the start-up as a queue of weighted steps and makes sure that a failed run is followed by a
 * message to the player. ExecuteAsync fills the loading controller, waits for it and returns true,
 * or passes the failure to TellThePlayer. The handler for connectivity issues works beside it
 * through two shared fields: the run's cancellation source, which is set only during a run, and a
 * flag that remembers why the run was cancelled. Initialize has to come first, or a lost
 * connection will not cancel the run. A retry reloads the Init scene instead of calling
 * ExecuteAsync again.
 */
using System.Diagnostics;
using Bubbles.Analytics;
using Bubbles.App.Loading;
using Bubbles.App.NetworkIssues;
using Bubbles.App.Session;
using Bubbles.App.Startup;
using Bubbles.App.Windows;
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.App.Init;

/// <summary>
/// The remote-table steps of the start-up's concurrent group (features, levels catalogue with the current level,
/// task prices, the cached remote tables). Each slot gives way to the real step when the remote-tables code binds it.
/// </summary>
public sealed record StartupTableTasks(ILoadingTask Features, ILoadingTask LevelsConfig, ILoadingTask TasksConfig, ILoadingTask RemoteConfigs)
{
    /// <summary>
    /// Fills all four slots with tasks that succeed at once, so a run can finish without any table
    /// code. The names appear only in the log.
    /// </summary>
    public static StartupTableTasks Pending() =>
        new(new PendingTableTask("features"), new PendingTableTask("levels order"), new PendingTableTask("task prices"), new PendingTableTask("remote tables"));
}

/// <summary>A start-up table that has no download yet: it says so in the log and succeeds, so the start-up goes on.</summary>
public sealed class PendingTableTask(string table) : ILoadingTask
{
    public bool IsLoading => false;
    public float Progress01 { get; private set; }
    public event Action<float>? Progress01Changed;

    /// <summary>
    /// Finishes inside the call and ignores the token. Progress01 is set before the event, so a
    /// handler that reads the property already sees 1.
    /// </summary>
    public Task<bool> StartLoadingAsync(CancellationToken cancellationToken)
    {
        Log.Info($"PendingTableTask: table not fetched, nothing loads it yet table=\"{table}\"");
        Progress01 = 1f;
        Progress01Changed?.Invoke(1f);
        return Task.FromResult(true);
    }
}

/// <summary>
/// One start-up run: terms gate (1), the concurrent group of sign-in, minimum version and remote tables (50), the
/// app-init-finished step (1), entering the lobby until the meta-game module has started (49). A connectivity
/// problem cancels the run (the network-issues window then offers to reconnect); any other failure ends with the
/// start-up error window, whose retry runs the start-up again, so the player never waits on an endless loading
/// screen.
/// </summary>
public sealed class AppInitCommand : IInitializable, IDisposable
{
    /// <summary>
    /// The four weights add up to 101 (1 + 50 + 1 + 49), so none of them is a percentage.
    /// </summary>
    public const int TermsWeight = 1;
    public const int ConcurrentGroupWeight = 50;
    public const int AppInitFinishedWeight = 1;
    public const int EnterLobbyWeight = 49;

    private readonly SignalBus _signalBus;
    private readonly IInitModel _initModel;
    private readonly LevelsModel _levelsModel;
    private readonly IAppVersionModel _appVersionModel;
    private readonly LoadingPresenter _loadingPresenter;
    private readonly LoadingProgressAnalyticEventSender _progressSender;
    private readonly LoadingController _loadingController;
    private readonly StartupTableTasks _tables;
    private readonly IMinimumSupportedAppVersionInitializer _minimumVersion;
    private readonly AppForceUpdateWindowController _forceUpdate;
    private readonly TermsAndConditionsPopupPresenter _terms;
    private readonly NetworkReachabilityController _network;
    private readonly NetworkIssuesWindowPresenter _networkWindow;
    private readonly IUserAuthentificationTask _authentication;
    private readonly LobbySceneLoader _lobbySceneLoader;
    private readonly StartupErrorWindowPresenter _errorWindow;
    private readonly StartupTablesReport? _tablesReport;
    private CancellationTokenSource? _lifetimeCts;
    /// <summary>
    /// Set only while ExecuteAsync runs. IsExecuting and the connectivity handler both take null to
    /// mean that there is no run to cancel.
    /// </summary>
    private CancellationTokenSource? _executionCts;
    /// <summary>
    /// Outlives the cancellation source, because TellThePlayer reads it after the run has been
    /// cleaned up.
    /// </summary>
    private bool _connectivityLost;

    public AppInitCommand(SignalBus signalBus, IInitModel initModel, LevelsModel levelsModel, IAppVersionModel appVersionModel,
        LoadingPresenter loadingPresenter, LoadingProgressAnalyticEventSender progressSender, LoadingController loadingController,
        StartupTableTasks tables, IMinimumSupportedAppVersionInitializer minimumVersion, AppForceUpdateWindowController forceUpdate,
        TermsAndConditionsPopupPresenter terms, NetworkReachabilityController network, NetworkIssuesWindowPresenter networkWindow,
        IUserAuthentificationTask authentication, LobbySceneLoader lobbySceneLoader, StartupErrorWindowPresenter errorWindow,
        [InjectOptional] StartupTablesReport? tablesReport = null)
    {
        _tablesReport = tablesReport;
        _signalBus = signalBus;
        _initModel = initModel;
        _levelsModel = levelsModel;
        _appVersionModel = appVersionModel;
        _loadingPresenter = loadingPresenter;
        _progressSender = progressSender;
        _loadingController = loadingController;
        _tables = tables;
        _minimumVersion = minimumVersion;
        _forceUpdate = forceUpdate;
        _terms = terms;
        _network = network;
        _networkWindow = networkWindow;
        _authentication = authentication;
        _lobbySceneLoader = lobbySceneLoader;
        _errorWindow = errorWindow;
    }

    public bool IsExecuting => _executionCts != null;

    /// <summary>
    /// Raised in the third step, after the concurrent group has succeeded and before the lobby
    /// starts to load. A run that fails earlier does not raise it.
    /// </summary>
    public event Action? RemoteConfigsInitializationFinished;

    public void Initialize()
    {
        _lifetimeCts = new CancellationTokenSource();
        _network.ConnectivityIssueReceived += OnNetworkConnectivityIssueReceived;
    }

    public void Dispose()
    {
        _network.ConnectivityIssueReceived -= OnNetworkConnectivityIssueReceived;
        _lifetimeCts?.Cancel();
        _lifetimeCts?.Dispose();
        _lifetimeCts = null;
    }

    /// <summary>One start-up run; true when the lobby was reached.</summary>
    public async Task<bool> ExecuteAsync()
    {
        Log.Info("Application Version : " + _appVersionModel.AppVersion);
        _executionCts = new CancellationTokenSource();
        // Cleared for each run, or an earlier connection loss would hide the error window of a
        // later, unrelated failure.
        _connectivityLost = false;
        var success = false;
        try
        {
            _levelsModel.IsTapEnabled = false;
            _levelsModel.ShouldHideTapEdges = false;
            _signalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.Init, null));
            _loadingPresenter.ShowUserId = _loadingPresenter.ShowAppVersion = _loadingPresenter.ShowLoadingProgressLabel = true;
            _progressSender.StartMonitorLoadingProgress();

            // The six tasks have equal weights, so each counts for a sixth of the group whatever
            // its real duration.
            var group = new CompositeLoadingTask()
                .AddConcurrentTask(1, _authentication)
                .AddConcurrentTask(1, _minimumVersion)
                .AddConcurrentTask(1, _tables.Features)
                .AddConcurrentTask(1, _tables.LevelsConfig)
                .AddConcurrentTask(1, _tables.TasksConfig)
                .AddConcurrentTask(1, _tables.RemoteConfigs);
            var token = _executionCts.Token;
            // The order matters: sign-in and downloads wait behind the terms gate, and the lobby
            // loads only after the tables. The lobby task gets the same token as the controller,
            // so one cancel reaches both.
            _loadingController
                .Enqueue(TermsWeight, new LoadingTask(TermsStepAsync))
                .Enqueue(ConcurrentGroupWeight, group)
                .Enqueue(AppInitFinishedWeight, new LoadingTask(AppInitFinished))
                .Enqueue(EnterLobbyWeight, _lobbySceneLoader.GetLoadLobbySceneTask(token));

            try
            {
                // A step can also fail without an exception. The result is then false and the
                // controller may name the failed task.
                success = await _loadingController.StartLoadingAsync(token);
            }
            catch (OperationCanceledException)
            {
                // Cancellation is the expected outcome of a lost connection, so it is not logged
                // as a broken run.
                success = false;
            }
        }
        catch (Exception e)
        {
            // Nothing is rethrown: the caller gets false, and the player is still told below.
            Log.Write(LogLevel.Error, $"AppInitCommand: the start-up run broke error=\"{e.Message}\"", this, e);
            success = false;
        }
        finally
        {
            _loadingPresenter.ShowUserId = _loadingPresenter.ShowAppVersion = _loadingPresenter.ShowLoadingProgressLabel = false;
            _progressSender.StopMonitorLoadingProgress();
            _executionCts?.Dispose();
            // From here on the connectivity handler ignores new issues, as there is no run left to
            // cancel.
            _executionCts = null;
        }

        if (success)
        {
            Log.Info($"AppInitCommand: lobby shown seconds_since_launch=\"{SecondsSinceLaunch():0.000}\"");
            return true;
        }
        TellThePlayer();
        return false;
    }

    /// <summary>Every failed run ends with a window: the network one or the force update when they are up, else the plain error.</summary>
    private void TellThePlayer()
    {
        // Either sign is enough: the flag covers an issue that came during this run, the property
        // a message that is already on screen. The error window would only cover it.
        if (_connectivityLost || _networkWindow.IsShowingMessage)
        {
            Log.Warning("AppInitCommand: the start-up stopped on a connectivity problem");
            return;
        }
        // An open update window already tells the player what to do, so no retry is offered on top
        // of it.
        if (_forceUpdate.IsOpen)
        {
            Log.Warning("AppInitCommand: the start-up stopped, the app must be updated");
            return;
        }
        Log.Error($"AppInitCommand: the start-up failed task=\"{_loadingController.FailedTaskName ?? "none"}\"");
        _errorWindow.Show();
    }

    private async Task TermsStepAsync(CancellationToken cancellationToken)
    {
        // A player who agreed earlier passes this step at once, without a popup.
        if (_initModel.IsTermsAndConditionsAgreed) return;
        // ShowAsync takes no token, so WaitAsync is what lets a cancelled run stop waiting for the
        // player's answer. It ends only the wait and does not close the popup. A false result
        // becomes an exception, which makes the step fail.
        if (!await _terms.ShowAsync().WaitAsync(cancellationToken))
            throw new InvalidOperationException("AppInitCommand: the terms popup could not be opened");
    }

    private Task AppInitFinished()
    {
        _tablesReport?.Report();
        _signalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.AppInitFinished, null));
        RemoteConfigsInitializationFinished?.Invoke();
        return Task.CompletedTask;
    }

    private void OnNetworkConnectivityIssueReceived()
    {
        // An issue outside a run changes nothing here.
        if (_executionCts == null) return;
        // Must be set before Cancel, which can run the waiting code synchronously, as far as
        // TellThePlayer, where the flag is read.
        _connectivityLost = true;
        _executionCts.Cancel();
        _loadingController.ResetLoadingQueue();
    }

    /// <summary>
    /// Seconds between the process start and now, both in local time. The value is only
    /// informative, so a system that does not give the start time yields NaN instead of an
    /// exception.
    /// </summary>
    public static double SecondsSinceLaunch()
    {
        try
        {
            return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }
}

/// <summary>The plain start-up error: its button runs the whole start-up again by reloading Init.</summary>
public sealed class StartupErrorWindowPresenter
{
    private readonly IWindowOpener _windows;
    private readonly IInitSceneReloader _reloader;
    /// <summary>
    /// Non-null while the window is up. It prevents a second window and a second reload.
    /// </summary>
    private IOpenedWindow? _view;

    public StartupErrorWindowPresenter(IWindowOpener windows, IInitSceneReloader reloader)
    {
        _windows = windows;
        _reloader = reloader;
    }

    public bool IsOpen => _view != null;

    public void Show()
    {
        if (_view != null) return;
        // Open may return null. The presenter then still counts as closed, and the next Show tries
        // again.
        _view = _windows.Open(ScreenIds.StartupErrorWindow);
        if (_view != null) _view.Clicked += OnClicked;
    }

    private void OnClicked(string id)
    {
        // Only the retry button acts; clicks with another id leave the window open.
        if (id != StartupWindowTemplates.RetryButtonId || _view == null) return;
        // The handler and the view are dropped before closing and reloading, so a further click
        // cannot start a second reload.
        _view.Clicked -= OnClicked;
        _view = null;
        _windows.Close(ScreenIds.StartupErrorWindow, animate: false);
        _reloader.ReloadInit();
    }
}
