/*
 * Drives one headless game from the lobby into a level, through a retry and back to the lobby, and
 * checks the loading view and the queue length of each change. An installer override gives every
 * pair of scenes a differently named view template. Handlers on the loading controller add one
 * text when a run starts and one when it finishes, so each change leaves two entries in a shared
 * list. The steps depend on each other: each wait must see the previous run finished before the
 * next change is asked for.
 */
using Bubbles.App;
using Bubbles.App.Loading;
using Bubbles.Level;
using Bubbles.LevelScene;
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Hosting;
using Engine.Prefs;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Tests.LevelEntry;

/// <summary>Into a level, again into it and out of it: each a run of the loading queue behind the view of its pair of scenes.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LevelLoadingRunTests
{
    private sealed class Views : Installer
    {
        public override void InstallBindings(DiContainer container)
        {
            // All four templates build the same look and differ just in name, so the name recorded
            // at the start of a run tells which pair was chosen. Default appearing in the list
            // would mean that no pair matched.
            var look = SimpleLoadingView.CreateTemplate();
            Template Named(string name) => new(name, () => look.Instantiate());
            container.BindInstance<ILoadingViewConfig>(new LoadingViewConfig(Named("Default"),
            [
                (SceneNames.Lobby, SceneNames.Level, Named("LobbyToLevel")),
                (SceneNames.Level, SceneNames.Level, Named("LevelToLevel")),
                (SceneNames.Level, SceneNames.Lobby, Named("LevelToLobby")),
            ]));
        }
    }

    [Fact]
    public void EnteringRetryingAndLeavingALevel_EachRunTheQueueBehindTheViewOfTheirPair()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(UserModel.UserLevelKey, 1);
        using var host = GameComposition.CreateHost(EnginePlatform.Headless() with { Preferences = prefs }, isDevBuild: false, overrides: [new Views()]);
        host.Start(nameof(SceneNames.Lobby));
        var output = new DrawList();
        // Runs frames until the condition holds, with a limit of 20 seconds of real time. The one
        // millisecond sleep gives work on other threads a chance to finish between frames, and the
        // final check turns a timeout into a clear failure.
        void RunUntil(Func<bool> done)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                host.Frame(1f / 60f, output);
                Thread.Sleep(1);
            }
            Assert.True(done(), "the scene change did not end");
        }
        var project = host.Project.Container;
        var loading = project.Resolve<LoadingController>();
        var presenter = project.Resolve<LoadingPresenter>();
        var scenes = project.Resolve<SceneContainerRegistry>();
        var frame = project.Resolve<UIFrame>();
        var runs = new List<string>();
        // Read at the moment loading starts, when the view is already chosen and the queue still
        // holds all its steps.
        loading.LoadingStarting += _ => runs.Add($"{presenter.LoadingViewPrefab?.Name} steps={loading.QueuedCount}");
        // The view goes only once the level is set up, so the player never sees a level being built.
        loading.LoadingFinished += ok => runs.Add($"ok={ok} level ready={scenes.Last?.Container.TryResolve<IBubbleLevelController>()?.IsInitialized}");
        // Each run adds a start and a finish entry, so an even count above zero means that no run
        // is half done. The scene name alone is not enough, since the scene can be active before
        // loading has finished.
        bool Settled(string scene) => host.World.ActiveScene.Name == scene && !loading.IsLoading && runs.Count % 2 == 0 && runs.Count > 0;
        RunUntil(() => frame.IsWindowOpen(ScreenIds.LobbyVistasWindow));

        ((LobbyVistasWindow)frame.WindowLayer.Get(ScreenIds.LobbyVistasWindow)!.Screen!).LaunchLevelButton!.Press();
        RunUntil(() => frame.CurrentWindowId == ScreenIds.LevelIntroPopup);
        Assert.True(frame.GetWindow<LevelIntroPopup>(includeInactive: false)!.OkButton!.Press());
        RunUntil(() => Settled(nameof(SceneNames.Level)));

        // Goes through the level scene's own service, resolved from the container of the scene
        // loaded last.
        scenes.Last!.Container.Resolve<BubbleModuleService>().RetryLevel();
        // The explicit count of 4 is needed because a retry ends in the scene it began in. Right
        // after the call the first run's two entries would already satisfy Settled, and the wait
        // would end before the retry had run.
        RunUntil(() => runs.Count == 4 && Settled(nameof(SceneNames.Level)));

        scenes.Last!.Container.Resolve<ILevelScenes>().LoadLobby();
        RunUntil(() => runs.Count == 6 && Settled(nameof(SceneNames.Lobby)));

        // The last entry ends in an empty value because the lobby's container has no level
        // controller: TryResolve gives null, and null is formatted as no text.
        Assert.Equal(
        [
            "LobbyToLevel steps=2", "ok=True level ready=True",
            "LevelToLevel steps=2", "ok=True level ready=True",
            "LevelToLobby steps=1", "ok=True level ready=",
        ], runs);
        // With the last run over, the presenter must have dropped its view and not keep the one
        // from level to lobby.
        Assert.Null(presenter.LoadingViewPrefab);
    }
}
