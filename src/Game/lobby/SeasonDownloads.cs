/*
 * Brings the downloadable content of seasons from 2 upward onto the device as the player
 * progresses. At start-up, VistasCurrentSeasonAssetsDownloader makes sure the content up to the
 * current season is there, and VistasNextSeasonAssetsPreDownloader then looks one season ahead.
 * The look-ahead runs again when a task is activated, and for the season's last task it makes the
 * activation wait behind the loading screen. A successful look-ahead fetch raises
 * SeasonContentFetched, which SeasonContentArrival remembers until the season's last task
 * completes, and then it loads the lobby again.
 */
using System.Diagnostics;
using System.Globalization;
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.App.Loading;
using Bubbles.App.NetworkIssues;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Content;
using Engine.Logging;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Lobby;

/// <summary>The content labels of the seasons: season 1 ships with the game and has none.</summary>
public static class SeasonContentLabels
{
    /// <summary>
    /// The number is padded to two digits, so 3 gives "Vistas.Season_03" and 12 gives
    /// "Vistas.Season_12". The string must match the label in the remote content exactly.
    /// </summary>
    public static string Of(int seasonNumber) => string.Format(CultureInfo.InvariantCulture, "Vistas.Season_{0:00}", seasonNumber);

    /// <summary>The labels of seasons 2 to <paramref name="seasonNumber"/>, ascending.</summary>
    public static IReadOnlyList<string> UpTo(int seasonNumber) => Enumerable.Range(2, Math.Max(0, seasonNumber - 1)).Select(Of).ToList();
}

/// <summary>The window a failed season download opens (the network issues window in the game).</summary>
public interface ISeasonDownloadFailureWindow
{
    void ShowMessage();
}

/// <summary>
/// The presenter is optional, so in a container without one a failed download ends in a log warning
/// and not in an exception.
/// </summary>
public sealed class NetworkIssuesSeasonDownloadFailureWindow([InjectOptional] NetworkIssuesWindowPresenter? presenter = null) : ISeasonDownloadFailureWindow
{
    public void ShowMessage()
    {
        if (presenter != null) presenter.ShowMessage();
        else Log.Warning("NetworkIssuesSeasonDownloadFailureWindow: no network issues window here");
    }
}

/// <summary>A download run behind the loading screen, its percent on the progress label.</summary>
public interface ISeasonDownloadLoadingRun
{
    /// <returns>(cancelled, succeeded).</returns>
    Task<(bool Cancelled, bool Succeeded)> RunAsync(IAsyncOperationHandle operation, CancellationToken cancellationToken);
}

public sealed class LoadingScreenSeasonDownloadRun : ISeasonDownloadLoadingRun
{
    private readonly LoadingController? _loading;
    private readonly LoadingPresenter? _presenter;
    private readonly TaskSelectionWindowController? _tasks;

    public LoadingScreenSeasonDownloadRun([InjectOptional] LoadingController? loading = null, [InjectOptional] LoadingPresenter? presenter = null,
        [InjectOptional] TaskSelectionWindowController? tasks = null)
    {
        _loading = loading;
        _presenter = presenter;
        _tasks = tasks;
    }

    public async Task<(bool Cancelled, bool Succeeded)> RunAsync(IAsyncOperationHandle operation, CancellationToken cancellationToken)
    {
        // Without a loading controller the operation is awaited directly and judged by its final
        // status. The token plays no part here, so Cancelled is false on this path.
        if (_loading == null)
        {
            await operation.ToAsyncTask();
            return (false, operation.Status == ContentOperationStatus.Succeeded);
        }
        if (_presenter != null) _presenter.ShowLoadingProgressLabel = true;
        // The loading screen lies under the windows: the task list goes first (its activation stays held).
        _tasks?.CloseWindow();
        // The finally below turns the progress label off whether the run succeeds, fails or is
        // cancelled; otherwise the next ordinary loading would still show a percentage.
        try
        {
            _loading.ResetLoadingQueue();
            // The caller has already started the operation, and this task only follows it: the
            // first delegate waits for its end, the second feeds the percentage and the third
            // decides whether it counts as done.
            _loading.Enqueue(1, new LoadingTask(_ => operation.ToAsyncTask(), () => operation.GetDownloadStatus().Percent,
                () => operation.Status == ContentOperationStatus.Succeeded));
            var ok = await _loading.StartLoadingAsync(cancellationToken);
            return (false, ok);
        }
        catch (OperationCanceledException)
        {
            // Cancellation is turned into a result, so the caller can tell leaving the lobby
            // (true, false) from a failed download (false, false) without catching anything.
            return (true, false);
        }
        finally
        {
            if (_presenter != null) _presenter.ShowLoadingProgressLabel = false;
        }
    }
}

/// <summary>Download analytics of season content, with the current season at the moment of sending.</summary>
internal static class SeasonDownloadAnalytics
{
    /// <summary>
    /// Makes a new builder per call, so the duration that callers add to the finishing event does
    /// not touch the starting one. A null taskId, as in the lobby-triggered downloads, leaves the
    /// task parameter out.
    /// </summary>
    public static AnalyticsEventParametersBuilder Parameters(IVistasModel model, string triggeredBy, string assetName, Guid? taskId)
    {
        var builder = new AnalyticsEventParametersBuilder().SetSeasonId(model.SeasonId)
            .AddOrSetParameter("triggered_by", triggeredBy).AddOrSetParameter("asset_name", assetName);
        if (taskId != null) builder.SetTaskId(taskId.Value);
        return builder;
    }

    /// <summary>
    /// Fires only where the signal is declared, so downloads also work in a container without
    /// analytics.
    /// </summary>
    public static void Send(SignalBus bus, AnalyticsEvent e, AnalyticsEventParametersBuilder builder)
    {
        if (bus.IsDeclared<SendAnalyticsSignal>()) bus.Fire(new SendAnalyticsSignal(e, builder));
    }

    /// <summary>
    /// The cast drops the fraction: 1234.9 ms is reported as 1234.
    /// </summary>
    public static long Ms(Stopwatch watch) => (long)watch.Elapsed.TotalMilliseconds;
}

public interface IVistasCurrentSeasonAssetsDownloader
{
    Task TryDownloadCurrentSeasonAssets(CancellationToken cancellationToken);
}

/// <summary>
/// Start-up step: the content of every season up to the current one is present before the module goes on. A
/// failure opens the network issues window and fails the step; the next lobby visit asks again.
/// </summary>
public sealed class VistasCurrentSeasonAssetsDownloader : IVistasInitializable, IVistasCurrentSeasonAssetsDownloader
{
    public const string TriggeredBy = "load_lobby_scene";

    private readonly IVistasModel _model;
    private readonly ISeasonsRepository _seasons;
    private readonly ISeasonDownloadFailureWindow _window;
    private readonly IRemoteContentClient _client;
    private readonly SignalBus _bus;
    private readonly ZolvoLogger _log = new ZolvoLogger<VistasCurrentSeasonAssetsDownloader>();

    public VistasCurrentSeasonAssetsDownloader(IVistasModel model, ISeasonsRepository seasons, ISeasonDownloadFailureWindow window,
        IRemoteContentClient client, SignalBus bus)
    {
        _model = model;
        _seasons = seasons;
        _window = window;
        _client = client;
        _bus = bus;
    }

    public int InitializationOrder => -1;

    public Task InitializeAsync(CancellationToken cancellationToken) => TryDownloadCurrentSeasonAssets(cancellationToken);

    /// <summary>
    /// Returns normally when nothing is missing or everything was fetched. A failed download is
    /// reported to analytics, shown in the window and then thrown, in that order, so the caller
    /// sees a failed start-up step.
    /// </summary>
    public async Task TryDownloadCurrentSeasonAssets(CancellationToken cancellationToken)
    {
        // A season id the repository doesn't know counts as season 1. Season 1 yields no labels,
        // so the method then ends before asking the client anything; season 3 yields Season_02 and
        // Season_03.
        var number = _seasons.HasSeason(_model.SeasonId) ? _seasons.GetSeasonNumber(_model.SeasonId) : 1;
        var labels = SeasonContentLabels.UpTo(number);
        if (labels.Count == 0) return;
        var joined = string.Join(",", labels);
        _log.Trace($"InitializeAsync: downloading..., labels=\"{joined}\"");
        // WhenAll returns results in the order of its input, so sizes[i] belongs to labels[i]; the
        // filter on the next line depends on that.
        var sizes = await Task.WhenAll(labels.Select(l => _client.GetDownloadSizeAsync(l).Task));
        // Only labels with bytes left are fetched: sizes 0 and 500 for seasons 2 and 3 leave just
        // season 3. Analytics names this shorter list, while the log lines name the full one.
        var toFetch = labels.Where((_, i) => sizes[i] > 0).ToList();
        if (toFetch.Count == 0) return;
        _log.Trace($"InitializeAsync: downloading..., downloadSizes=\"{string.Join(",", sizes)}\"");
        var fetched = string.Join(",", toFetch);
        var watch = Stopwatch.StartNew();
        SeasonDownloadAnalytics.Send(_bus, AnalyticsEvent.DownloadAssetsStarted, SeasonDownloadAnalytics.Parameters(_model, TriggeredBy, fetched, null));
        // ToList starts the downloads once. Left as a lazy query, each pass over it below would
        // call the client again and start new downloads.
        var operations = toFetch.Select(l => _client.DownloadDependenciesAsync(l)).ToList();
        // Waits for the end of all operations and not for their success, so one failure does not
        // cut the wait short for the rest. The verdict is taken afterwards.
        await GameTask.WaitUntil(() => operations.All(o => o.IsDone), cancellationToken);
        var ok = operations.All(o => o.Status == ContentOperationStatus.Succeeded);
        watch.Stop();
        SeasonDownloadAnalytics.Send(_bus, ok ? AnalyticsEvent.DownloadAssetsCompleted : AnalyticsEvent.DownloadAssetsFailed,
            SeasonDownloadAnalytics.Parameters(_model, TriggeredBy, fetched, null).SetDuration(SeasonDownloadAnalytics.Ms(watch)));
        if (ok)
        {
            _log.Trace($"InitializeAsync: downloaded, labels=\"{joined}\"");
            return;
        }
        _window.ShowMessage();
        throw new InvalidOperationException($"{nameof(VistasCurrentSeasonAssetsDownloader)} InitializeAsync failed, labels=\"{joined}\"");
    }
}

/// <summary>
/// The next season's content: fetched in the background once five or fewer tasks of the current season are left,
/// and in the foreground, behind the loading screen, when the player activates the season's last task. A failed
/// foreground fetch refuses the activation before anything is charged.
/// </summary>
public sealed class VistasNextSeasonAssetsPreDownloader : IVistasInitializable, ISeasonDependenciesCheck, IDisposable
{
    /// <summary>
    /// The limit is inclusive: with 5 tasks left the next season is fetched, with 6 it is not.
    /// </summary>
    public const int TasksLeftToCompleteSeason = 5;
    public const string TriggeredByLobby = "load_lobby_scene";
    public const string TriggeredByTask = "activating_task";
    public const string TriggeredByLastTask = "activating_last_season_task";

    private readonly IVistasModel _model;
    private readonly ISeasonsRepository _seasons;
    private readonly SeasonsListing _listing;
    private readonly ISeasonDownloadFailureWindow _window;
    private readonly ISeasonDownloadLoadingRun _loading;
    private readonly IRemoteContentClient _client;
    private readonly SignalBus _bus;
    private readonly ZolvoLogger _log = new ZolvoLogger<VistasNextSeasonAssetsPreDownloader>();
    /// <summary>
    /// Lives from construction to Dispose, and null means disposed. Its token is what ends a
    /// foreground wait when the lobby goes away.
    /// </summary>
    private CancellationTokenSource? _lifetime = new();

    public VistasNextSeasonAssetsPreDownloader(IVistasModel model, ISeasonsRepository seasons, SeasonsListing listing, ISeasonDownloadFailureWindow window,
        ISeasonDownloadLoadingRun loading, IRemoteContentClient client, SignalBus bus)
    {
        _model = model;
        _seasons = seasons;
        _listing = listing;
        _window = window;
        _loading = loading;
        _client = client;
        _bus = bus;
    }

    /// <summary>
    /// Numbered after the -1 of VistasCurrentSeasonAssetsDownloader, as looking ahead matters only
    /// once the current season's content is there.
    /// </summary>
    public int InitializationOrder => 100;

    /// <summary>Labels fetched in the foreground during this visit: their content is not in the running module yet.</summary>
    public IReadOnlyCollection<string> FetchedInForeground => _foreground;
    private readonly List<string> _foreground = new();

    /// <summary>(label, season number) when a fetch of a season's content succeeded, in the background or not.</summary>
    public event Action<string, int>? SeasonContentFetched;

    private int CurrentSeasonNumber => _seasons.HasSeason(_model.SeasonId) ? _seasons.GetSeasonNumber(_model.SeasonId) : 1;
    public int NextSeasonNumber => CurrentSeasonNumber + 1;
    /// <summary>
    /// Compares against the listing of seasons and not the running configuration. With 4 seasons
    /// listed, season 4 is the last, and nothing is looked for beyond it.
    /// </summary>
    public bool IsLastSeason => CurrentSeasonNumber >= _listing.SeasonCount;

    /// <summary>
    /// Counts distinct task ids not yet finished, so an id listed twice counts once: 8 different
    /// tasks with 3 finished give 5. An unknown season gives 0, which also passes the threshold
    /// checks below.
    /// </summary>
    public int TasksAmountToCompleteSeason
    {
        get
        {
            if (!_seasons.HasSeason(_model.SeasonId)) return 0;
            var finished = _model.FinishedTaskIds;
            return _seasons.GetSeasonTasks(_model.SeasonId).Select(t => t.ID).Distinct().Count(id => !finished.Contains(id));
        }
    }

    /// <summary>
    /// The field is cleared before the cancel, so a second call returns at once and code resumed by
    /// the cancellation no longer finds a source about to be disposed.
    /// </summary>
    public void Dispose()
    {
        var lifetime = _lifetime;
        _lifetime = null;
        if (lifetime == null) return;
        lifetime.Cancel();
        lifetime.Dispose();
    }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        if (TasksAmountToCompleteSeason > TasksLeftToCompleteSeason || IsLastSeason) return;
        var label = SeasonContentLabels.Of(NextSeasonNumber);
        // Only the size query is awaited; the download itself is left running so that start-up
        // does not wait for it. A size of 0 (present) or -1 (query failed) starts nothing.
        if (await SizeAsync(label) > 0) _ = BackgroundFetchAsync(label, TriggeredByLobby, null);
    }

    /// <summary>
    /// Decides whether an activation may go on. False comes only from a foreground fetch that
    /// failed without being cancelled, and TaskActivationPreprocessor then cancels the activation
    /// before taking the price.
    /// </summary>
    public async Task<bool> TryDownloadSeasonDependenciesAsync(Guid taskId)
    {
        if (IsLastSeason) return true;
        // Read before the first await, so the decision rests on the count at the moment of
        // activation. The task being activated is still unfinished and counts itself, which is why
        // 1 means the last one.
        var left = TasksAmountToCompleteSeason;
        var isLastTask = left == 1;
        var label = SeasonContentLabels.Of(NextSeasonNumber);
        if (left > TasksLeftToCompleteSeason) return true;
        var size = await SizeAsync(label);
        // Checked before the last-task case, so a last task whose next season is already present
        // starts without a loading screen.
        if (size == 0) return true;
        // The last task may not run without the next season: a size that could not be had is fetched in the foreground too.
        if (isLastTask) return await ForegroundFetchAsync(label, taskId);
        // For any earlier task an unknown size is no obstacle: the task runs, and a later
        // activation asks again.
        if (size < 0) return true;
        _ = BackgroundFetchAsync(label, TriggeredByTask, taskId);
        return true;
    }

    /// <summary>The bytes still to download; -1 when the query failed.</summary>
    private async Task<long> SizeAsync(string label)
    {
        // The operation is kept because its status is needed after the await; the number alone
        // would not tell a failed query from content that is already present.
        var query = _client.GetDownloadSizeAsync(label);
        var size = await query.Task;
        return query.Status == ContentOperationStatus.Succeeded ? size : -1;
    }

    /// <summary>
    /// Callers discard the returned task, so exceptions have to be caught and logged here or they
    /// would go unnoticed. That includes exceptions from SeasonContentFetched subscribers.
    /// </summary>
    private async Task BackgroundFetchAsync(string label, string triggeredBy, Guid? taskId)
    {
        try
        {
            // Taken before the download, as the player may move to another season while it runs;
            // the event must carry the number that belongs to the label.
            var seasonNumber = NextSeasonNumber;
            var watch = Stopwatch.StartNew();
            SeasonDownloadAnalytics.Send(_bus, AnalyticsEvent.DownloadAssetsStarted, SeasonDownloadAnalytics.Parameters(_model, triggeredBy, label, taskId));
            var operation = _client.DownloadDependenciesAsync(label);
            await operation.ToAsyncTask();
            watch.Stop();
            var ok = operation.Status == ContentOperationStatus.Succeeded;
            SeasonDownloadAnalytics.Send(_bus, ok ? AnalyticsEvent.DownloadAssetsCompleted : AnalyticsEvent.DownloadAssetsFailed,
                SeasonDownloadAnalytics.Parameters(_model, triggeredBy, label, taskId).SetDuration(SeasonDownloadAnalytics.Ms(watch)));
            if (ok) SeasonContentFetched?.Invoke(label, seasonNumber);
        }
        catch (Exception e)
        {
            Log.Error($"VistasNextSeasonAssetsPreDownloader: background fetch failed, label=\"{label}\", error=\"{e.Message}\"");
        }
    }

    private async Task<bool> ForegroundFetchAsync(string label, Guid taskId)
    {
        const string step = "DownloadSeasonDependenciesAsync";
        _log.Trace($"{step}: downloading, NextSeasonNumber=\"{NextSeasonNumber}\"");
        Log.Info($"VistasNextSeasonAssetsPreDownloader: behind the loading screen, label=\"{label}\", taskId=\"{VistasIds.Text(taskId)}\"");
        var watch = Stopwatch.StartNew();
        SeasonDownloadAnalytics.Send(_bus, AnalyticsEvent.DownloadAssetsStarted, SeasonDownloadAnalytics.Parameters(_model, TriggeredByLastTask, label, taskId));
        var operation = _client.DownloadDependenciesAsync(label);
        // After Dispose there is no source left, so an already cancelled token is passed in its
        // place.
        var (cancelled, succeeded) = await _loading.RunAsync(operation, _lifetime?.Token ?? new CancellationToken(true));
        watch.Stop();
        SeasonDownloadAnalytics.Send(_bus, succeeded ? AnalyticsEvent.DownloadAssetsCompleted : AnalyticsEvent.DownloadAssetsFailed,
            SeasonDownloadAnalytics.Parameters(_model, TriggeredByLastTask, label, taskId).SetDuration(SeasonDownloadAnalytics.Ms(watch)));
        if (succeeded)
        {
            _log.Trace($"{step}: downloaded, NextSeasonNumber=\"{NextSeasonNumber}\"");
            // Added before the event is raised, so subscribers already find the label in
            // FetchedInForeground.
            _foreground.Add(label);
            SeasonContentFetched?.Invoke(label, NextSeasonNumber);
            return true;
        }
        if (cancelled)
        {
            // The lobby is going away; nothing will run the task anyway.
            _log.Trace($"{step}: downloaded, NextSeasonNumber=\"{NextSeasonNumber}\"");
            return true;
        }
        _log.Error($"{step} failed");
        _window.ShowMessage();
        return false;
    }
}

/// <summary>
/// A season fetched during this visit is not in the running module: once the current season's last task has
/// completed, the lobby is loaded again, which reads the new season's tasks, map and scripts and lists its first task.
/// </summary>
public sealed class SeasonContentArrival : IInitializable, IDisposable
{
    private readonly VistasNextSeasonAssetsPreDownloader _downloader;
    private readonly ITaskExecutor _executor;
    private readonly ISeasonsConfig _config;
    private readonly App.Scenes.SceneLoader? _scenes;
    private readonly LevelScene.LevelLoadingRun? _loading;
    /// <summary>
    /// Set when content of a season unknown to the running module arrives, and cleared just before
    /// the reload, so one arrival leads to at most one reload.
    /// </summary>
    private bool _pending;

    public SeasonContentArrival(VistasNextSeasonAssetsPreDownloader downloader, ITaskExecutor executor, ISeasonsConfig config,
        [InjectOptional] App.Scenes.SceneLoader? scenes = null, [InjectOptional] LevelScene.LevelLoadingRun? loading = null)
    {
        _downloader = downloader;
        _executor = executor;
        _config = config;
        _scenes = scenes;
        _loading = loading;
    }

    public bool IsReloadPending => _pending;

    public void Initialize()
    {
        _downloader.SeasonContentFetched += OnFetched;
        _executor.TaskComplete += OnTaskComplete;
    }

    public void Dispose()
    {
        _downloader.SeasonContentFetched -= OnFetched;
        _executor.TaskComplete -= OnTaskComplete;
    }

    private void OnFetched(string label, int seasonNumber)
    {
        // Seasons.Count is what the running module knows. With 3 configured, fetching season 4
        // calls for a reload, while fetching season 3 does not.
        if (seasonNumber > _config.Seasons.Count) _pending = true;
    }

    private void OnTaskComplete(Guid taskId)
    {
        // Tasks completed while others are still open pass through here and leave the flag set for
        // the last one.
        if (!_pending || _downloader.TasksAmountToCompleteSeason > 0) return;
        _pending = false;
        Log.Info($"SeasonContentArrival: new season content, the lobby loads again, taskId=\"{VistasIds.Text(taskId)}\"");
        // The event handler cannot wait, so the reload runs on its own and catches its own
        // exceptions.
        _ = ReloadAsync();
    }

    private async Task ReloadAsync()
    {
        try
        {
            // After the frame that finished the task, so its listeners are done with the old scene.
            await GameTask.NextFrame();
            // The level loading run is preferred and the plain scene loader is the fallback; with
            // neither bound, nothing is loaded.
            if (_loading != null) await _loading.RunAsync(SceneNames.Lobby);
            else if (_scenes != null) await _scenes.ExecuteAsync(SceneNames.Lobby);
        }
        catch (Exception e)
        {
            Log.Error($"SeasonContentArrival: the lobby did not load again, error=\"{e.Message}\"");
        }
    }
}
