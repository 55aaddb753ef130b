using Bubbles.App;
using Bubbles.App.Loading;
using Bubbles.App.Scenes;
using Bubbles.Vistas;

namespace Bubbles.Lobby;

/// <summary>
/// Entering the lobby as one loading step: loading the Lobby scene (weight 2, the scene load's progress) and waiting
/// until the meta-game module has started (weight 5, the module's progress), which keeps the loading screen up.
/// The wait has a time limit: a module that never finishes fails the step instead of holding the screen for ever.
/// </summary>
public sealed class LobbySceneLoader : ILobbyEntryTask
{
    public const int SceneWeight = 2;
    public const int ModuleWeight = 5;
    public const float ModuleTimeoutSeconds = 30f;

    private readonly SceneLoader _sceneLoader;
    private readonly VistasInitializationWaiter _waiter;

    public LobbySceneLoader(SceneLoader sceneLoader, VistasInitializationWaiter waiter)
    {
        _sceneLoader = sceneLoader;
        _waiter = waiter;
    }

    public ILoadingTask GetLoadLobbySceneTask(CancellationToken cancellationToken)
    {
        var outcome = VistasStartupOutcome.Failed;
        return new CompositeLoadingTask()
            .AddConcurrentTask(SceneWeight, new LoadingTask(_ => _sceneLoader.ExecuteAsync(SceneNames.Lobby), () => _sceneLoader.LoadingProgress01 ?? 1f))
            .AddConcurrentTask(ModuleWeight, new LoadingTask(async token => outcome = await _waiter.WaitAsync(ModuleTimeoutSeconds, token),
                () => _waiter.Progress01, () => outcome == VistasStartupOutcome.Initialized));
    }
}
