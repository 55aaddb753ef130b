using Bubbles.App;
using Bubbles.App.Init;
using Bubbles.App.Scenes;
using Bubbles.Lobby;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Hosting;
using Engine.Logging;
using Engine.Rendering;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.Tests.App;

public class SceneLoaderTests
{
    private sealed class Rig : IDisposable
    {
        public readonly EngineHost Host = new(EnginePlatform.Headless(), []);
        public readonly SceneLoader Loader;
        public readonly List<string> Journal = new();
        private readonly DrawList _list = new();

        public Rig()
        {
            foreach (var name in new[] { nameof(SceneNames.Init), nameof(SceneNames.Lobby), "Showcase" })
            {
                // The number depends on what is registered already: Init finds no Init and gets 0,
                // Lobby then gets 1 and Showcase 50. Init must therefore stay first in the list.
                Host.Scenes.RegisterScene(name, Host.Scenes.HasScene("Init") ? (name == "Showcase" ? 50 : 1) : 0, (scene, _) => Journal.Add("built " + scene.Name));
            }
            Host.Scenes.SceneUnloaded += s => Journal.Add("unloaded " + s.Name);
            Loader = new SceneLoader(Host.Scenes);
            Loader.Executing += () => Journal.Add("executing");
            Loader.Executed += () => Journal.Add($"executed active={Host.World.ActiveScene.Name}");
            Host.Start(nameof(SceneNames.Init));
            Step(2);
            // Drops the entries of the start-up itself, so a journal holds just what the test
            // caused.
            Journal.Clear();
        }

        public void Step(int frames = 1)
        {
            for (var i = 0; i < frames; i++) Host.Frame(1 / 60f, _list);
        }

        public T Run<T>(Task<T> task)
        {
            // Steps at most 20 frames, and the task has to end within them because no frame runs
            // during GetResult. GetResult rethrows the task's own exception, not an
            // AggregateException, which lets a test assert the exact type.
            for (var i = 0; i < 20 && !task.IsCompleted; i++) Step();
            return task.GetAwaiter().GetResult();
        }

        public void Run(Task task) => Run(Wrap(task));

        /// <summary>
        /// Gives a plain task a result so that both Run overloads share one stepping loop; a
        /// failure passes through the await unchanged.
        /// </summary>
        private static async Task<bool> Wrap(Task task)
        {
            await task;
            return true;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_load_announces_itself_reports_progress_only_while_it_runs_and_reports_the_change()
    {
        using var rig = new Rig();
        using var log = new LogCapture();
        var reports = new List<SceneLoadedReport>();
        rig.Loader.SceneLoaded += reports.Add;
        Assert.Null(rig.Loader.LoadingProgress01);

        var load = rig.Loader.ExecuteAsync(SceneNames.Lobby);
        // Checked before any frame is stepped: the announcement is made inside the ExecuteAsync
        // call.
        Assert.Equal(["executing"], rig.Journal);
        rig.Step();
        Assert.Equal(1f, rig.Loader.LoadingProgress01);
        rig.Run(load);

        Assert.Null(rig.Loader.LoadingProgress01);
        // The old scene is unloaded before the new one is built, and Executed comes last, when
        // Lobby is already the active scene.
        Assert.Equal(["executing", "unloaded Init", "built Lobby", "executed active=Lobby"], rig.Journal);
        var report = Assert.Single(reports);
        Assert.Equal(("Init", "Lobby"), (report.PrevSceneName, report.SceneName));
        // Matched up to the opening quote of the duration, since the measured time differs between
        // runs.
        Assert.Contains(log.Lines(LogLevel.Info), l => l.StartsWith("SceneLoader: SceneLoaded prev_scene_name=\"Init\", scene_name=\"Lobby\", duration=\""));
    }

    [Fact]
    public void A_load_asked_for_during_another_keeps_the_loader_busy_until_it_ends()
    {
        using var rig = new Rig();
        var first = rig.Loader.ExecuteAsync(SceneNames.Lobby);
        var second = rig.Loader.ExecuteAsync(SceneNames.Init);
        rig.Run(first);
        // The second load was requested while the first was running. When the first ends, the
        // loader must stay busy without a gap until the second has made Init active.
        Assert.False(second.IsCompleted);
        Assert.True(rig.Loader.IsLoading);
        rig.Run(second);
        Assert.False(rig.Loader.IsLoading);
        Assert.Equal(nameof(SceneNames.Init), rig.Host.World.ActiveScene.Name);
    }

    [Fact]
    public void A_load_that_fails_ends_with_its_error_and_leaves_the_loader_idle()
    {
        using var rig = new Rig();
        using var log = new LogCapture();
        // The scene's build callback throws, so the load fails midway; its error must reach the
        // caller, Executed must not be raised and IsLoading must fall back to false.
        rig.Host.Scenes.RegisterScene(nameof(SceneNames.BubbleEditor), 60, (_, _) => throw new InvalidOperationException("broken scene"));
        var load = rig.Loader.ExecuteAsync(SceneNames.BubbleEditor);
        var error = Assert.Throws<InvalidOperationException>(() => rig.Run(load));
        Assert.Equal("broken scene", error.Message);
        Assert.False(rig.Loader.IsLoading);
        Assert.DoesNotContain(rig.Journal, l => l.StartsWith("executed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lobby is reloaded as itself, while Showcase, which the rig registers by a plain string,
    /// falls back to Init.
    /// </summary>
    [Theory]
    [InlineData(nameof(SceneNames.Lobby), nameof(SceneNames.Lobby))]
    [InlineData("Showcase", nameof(SceneNames.Init))]
    public void A_reload_loads_the_active_scene_or_init_for_a_scene_of_no_name(string active, string reloaded)
    {
        using var rig = new Rig();
        rig.Host.Scenes.LoadSceneAsync(active);
        rig.Step(3);
        // Needed because the first load already wrote a built entry; for Lobby the check below
        // would otherwise pass without any reload.
        rig.Journal.Clear();
        rig.Run(new SceneReloader(rig.Loader).ExecuteAsync());
        Assert.Equal(reloaded, rig.Host.World.ActiveScene.Name);
        Assert.Contains("built " + reloaded, rig.Journal);
    }

    [Fact]
    public void A_scene_change_kills_running_tweens_without_completing_them_and_hides_every_window()
    {
        using var rig = new Rig();
        var frame = UIFrame.Create(rig.Host.World, rig.Host.Input);
        new UIFrameRepository(frame).RegisterScreens([InitWindow.CreateTemplate()], rig.Host.Project.Container);
        frame.OpenWindow(ScreenIds.InitWindow);
        var value = 0f;
        var completed = false;
        // Runs for 10 seconds, so after five frames, about 0.08 seconds, it is still far from its
        // end when the scene changes.
        rig.Host.Tweens.To(() => value, v => value = v, 1f, 10f).OnComplete(() => completed = true);
        rig.Step(5);
        var reached = value;
        using var hook = new SceneChangeHook(rig.Loader, rig.Host.Tweens, frame);
        hook.Initialize();

        rig.Run(rig.Loader.ExecuteAsync(SceneNames.Lobby));
        // Five more frames would move a tween that was still alive, so an unchanged value shows it
        // was killed, and the unset flag shows it was not completed on the way.
        rig.Step(5);
        Assert.False(completed);
        Assert.Equal(reached, value);
        Assert.False(frame.IsWindowOpen(ScreenIds.InitWindow));
    }

    [Fact]
    public void A_play_request_of_any_lobby_window_reaches_the_family_subscriber_once_and_unheard_members_report_nothing()
    {
        var container = new DiContainer();
        container.Install(new SignalBusInstaller());
        container.Install(new ProjectSignalsInstaller());
        container.Build();
        var bus = container.Resolve<SignalBus>();
        var heard = 0;
        void OnPlay() => heard++;
        // Subscribes to the interface and not to a concrete signal, so one handler hears different
        // window signals; each Fire must raise the count by exactly one.
        bus.Subscribe<IPlayNextLevelSignal>(OnPlay);
        using var log = new LogCapture();

        bus.Fire(new LobbyVistasWindowLaunchLevelClickedSignal());
        Assert.Equal(1, heard);
        bus.Fire(new NotEnoughStarsWindowSignalToPlayButtonClickedSignal());
        Assert.Equal(2, heard);
        // The same local function gives an equal delegate, so this removes the subscription made
        // above. The next signal then has no listener and must neither count nor log a warning.
        bus.Unsubscribe<IPlayNextLevelSignal>(OnPlay);
        bus.Fire(new LobbyWindowLaunchLevelClickedSignal());
        Assert.Equal(2, heard);
        Assert.Empty(log.Lines(LogLevel.Warning));
        container.Dispose();
    }
}
