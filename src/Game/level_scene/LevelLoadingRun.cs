using Bubbles.App;
using Bubbles.App.Loading;
using Bubbles.App.Scenes;
using Bubbles.Level;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.LevelScene;

/// <summary>
/// Moves into, again into, or out of a level as one run of the app's loading queue, behind the loading view chosen
/// for the pair of scenes: into a level, the scene load (weight 10) and the wait until the level controller has set
/// the level up (weight 1); into the lobby, the lobby's own entry step (its scene and its module). Other scenes load
/// without a run. The queue and its view are app-wide, so the run goes on after the scene that started it.
/// </summary>
public sealed class LevelLoadingRun
{
    public const int SceneWeight = 10;
    public const int LevelControllerWeight = 1;

    private readonly LoadingController _loadingController;
    private readonly LoadingPresenter _loadingPresenter;
    private readonly ILoadingViewConfig _loadingViewConfig;
    private readonly SceneLoader _sceneLoader;
    private readonly SceneContainerRegistry _sceneContainers;
    private readonly ILobbyEntryTask? _lobbyEntry;

    public LevelLoadingRun(LoadingController loadingController, LoadingPresenter loadingPresenter, ILoadingViewConfig loadingViewConfig,
        SceneLoader sceneLoader, SceneContainerRegistry sceneContainers, [InjectOptional] ILobbyEntryTask? lobbyEntry = null)
    {
        _loadingController = loadingController ?? throw new ArgumentNullException(nameof(loadingController));
        _loadingPresenter = loadingPresenter ?? throw new ArgumentNullException(nameof(loadingPresenter));
        _loadingViewConfig = loadingViewConfig ?? throw new ArgumentNullException(nameof(loadingViewConfig));
        _sceneLoader = sceneLoader ?? throw new ArgumentNullException(nameof(sceneLoader));
        _sceneContainers = sceneContainers ?? throw new ArgumentNullException(nameof(sceneContainers));
        _lobbyEntry = lobbyEntry;
    }

    /// <summary>True when every step of the run succeeded.</summary>
    public async Task<bool> RunAsync(SceneNames to)
    {
        // The first scene runs the start-up's own loading run, and the editor has no loading step.
        if (to != SceneNames.Level && to != SceneNames.Lobby)
        {
            await _sceneLoader.ExecuteAsync(to);
            return true;
        }
        if (_loadingController.IsLoading)
        {
            // A change asked for while a run is going (a refused level going back from inside the run): the run
            // must keep its steps, so this one goes straight to the scene loader.
            Log.Warning($"LevelLoadingRun: a loading run is going, loading the scene directly scene=\"{to}\"");
            await _sceneLoader.ExecuteAsync(to);
            return true;
        }
        var active = _sceneLoader.ActiveSceneName;
        _loadingPresenter.LoadingViewPrefab = Enum.TryParse<SceneNames>(active, ignoreCase: false, out var from) && Enum.IsDefined(from)
            && active == from.ToString()
            ? _loadingViewConfig.GetLoadingViewPrefab(from, to)
            : _loadingViewConfig.DefaultViewPrefab;
        _loadingController.ResetLoadingQueue();
        if (to == SceneNames.Lobby && _lobbyEntry != null)
            _loadingController.Enqueue(SceneWeight, _lobbyEntry.GetLoadLobbySceneTask(CancellationToken.None));
        else
            _loadingController.Enqueue(SceneWeight, new LoadingTask(_ => _sceneLoader.ExecuteAsync(to), () => _sceneLoader.LoadingProgress01 ?? 1f));
        if (to == SceneNames.Level) _loadingController.Enqueue(LevelControllerWeight, new LoadingTask(WaitForLevelControllerAsync));
        try
        {
            return await _loadingController.StartLoadingAsync(CancellationToken.None);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        finally
        {
            // The next run (a start-up after a reconnect) shows the default view unless it chooses one.
            _loadingPresenter.LoadingViewPrefab = null;
        }
    }

    /// <summary>Until the level scene's controller has set the level up; called off when the scene's level goes away.</summary>
    private async Task WaitForLevelControllerAsync(CancellationToken cancellationToken)
    {
        var level = World.Current?.ActiveScene.FindObjectOfType<BubbleLevel>(includeInactive: true);
        using var linked = level != null
            ? CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, level.DestroyCancellationToken)
            : CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        IBubbleLevelController? controller = null;
        await GameTask.WaitUntil(() => (controller ??= Find()) is { IsInitialized: true }, linked.Token);
    }

    private IBubbleLevelController? Find()
    {
        var scene = _sceneContainers.Last;
        return scene == null || scene.Container.IsDisposed ? null : scene.Container.TryResolve<IBubbleLevelController>();
    }
}
