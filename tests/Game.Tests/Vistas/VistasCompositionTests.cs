/*
 * Builds the Vistas module through its installers in project and scene containers and checks that
 * it starts, waits and restores progress. Run bundles one application session: a project container
 * holding the preferences, and a lobby scene created on top of it. ManualFrameDriver advances the
 * frames, so asynchronous startup proceeds only as a test steps it, within a frame limit. Two
 * sessions over the same preferences folder stand for a restart.
 */
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;
using Engine.Prefs;
using Engine.Tasks;

namespace Bubbles.Tests.Vistas;

/// <summary>The module composed into a lobby-like scene over the shipped content, as the lobby will compose it.</summary>
public class VistasCompositionTests
{
    /// <summary>
    /// Puts the preferences in the project container, so that each test chooses between memory and
    /// files.
    /// </summary>
    private sealed class PrefsInstaller(IPreferences prefs) : Installer
    {
        public override void InstallBindings(DiContainer container) => container.BindInstance(prefs);
    }

    private sealed class Run : IDisposable
    {
        public readonly ProjectContainer Project;
        public readonly SceneContainer Scene;

        public Run(IPreferences prefs)
        {
            Project = new ProjectContainer(new VistasProjectInstaller(), new PrefsInstaller(prefs));
            // The project is initialized before the scene is created, and the scene before
            // anything is resolved from it.
            Project.Initialize();
            Scene = Project.Scenes.Create("Lobby", [VistasInstaller.CreateDefault(), new VistasStandInsInstaller()]);
            Scene.Initialize();
        }

        public IVistasController Controller => Scene.Container.Resolve<IVistasController>();
        public IVistasModel Model => Scene.Container.Resolve<IVistasModel>();

        public void Dispose() => Project.Dispose();
    }

    private sealed class OwnModelInstaller(IVistasModel model) : Installer
    {
        public override void InstallBindings(DiContainer container) => container.BindInstance(model);
    }

    [Fact]
    public void The_module_gives_way_to_a_progress_store_bound_before_it()
    {
        using var frames = new ManualFrameDriver();
        var prefs = new MemoryPreferences();
        using var project = new ProjectContainer(new VistasProjectInstaller(), new PrefsInstaller(prefs));
        var content = VistasContent.Empty();
        var own = new VistasModel(prefs, content.Seasons, new SeasonsRepository(content.Seasons, new TasksModel(content.Tasks)), new TasksModel(content.Tasks));
        // The installer order is the point here: the ready-made model is bound ahead of the
        // module's default installer, which must then leave that binding alone.
        using var scene = project.Scenes.Create("Lobby", [new OwnModelInstaller(own), VistasInstaller.CreateDefault(content), new VistasStandInsInstaller()]);
        scene.Initialize();

        // Same instance, not merely equal: progress must go to the store supplied from outside,
        // and startup must still complete with it.
        Assert.Same(own, scene.Container.Resolve<IVistasModel>());
        Assert.Equal(VistasStartupOutcome.Initialized, frames.RunToResult(scene.Container.Resolve<IVistasController>().Completion, maxFrames: 30));
    }

    [Fact]
    public void A_loading_wait_finds_the_module_once_the_lobby_scene_exists_and_times_out_without_one()
    {
        using var frames = new ManualFrameDriver();
        using var log = new LogCapture();
        using var project = new ProjectContainer(new VistasProjectInstaller(), new PrefsInstaller(new MemoryPreferences()));
        project.Initialize();

        // No scene exists yet, so the one-second wait can only run out; the log records that
        // nothing was found.
        var lonely = new VistasInitializationWaiter(project.Registry).WaitAsync(1f);
        Assert.Equal(VistasStartupOutcome.TimedOut, frames.RunToResult(lonely, maxFrames: 200));
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("found=\"False\""));

        var waiter = new VistasInitializationWaiter(project.Registry);
        var wait = waiter.WaitAsync(5f);
        // The wait is already running while no lobby exists: three frames pass with progress at
        // zero, and the scene created next must be picked up by this same wait.
        frames.Step(3);
        Assert.Equal(0f, waiter.Progress01);
        using var scene = project.Scenes.Create("Lobby", [VistasInstaller.CreateDefault(), new VistasStandInsInstaller()]);
        scene.Initialize();

        Assert.Equal(VistasStartupOutcome.Initialized, frames.RunToResult(wait, maxFrames: 30));
        Assert.Equal(1f, waiter.Progress01);
    }

    [Fact]
    public void The_module_starts_over_the_shipped_season_activates_the_first_task_and_keeps_progress_across_a_restart()
    {
        using var frames = new ManualFrameDriver();
        using var log = new LogCapture();
        var dir = Directory.CreateTempSubdirectory("vistas-lobby-").FullName;
        try
        {
            // Declared outside both sessions, so the second can compare its restored progress with
            // the task finished in the first.
            Guid first;
            using (var run = new Run(new FilePreferences(dir)))
            {
                var progress = new List<float>();
                // Progress is sampled at each notification. Of seven steps, 1, 4, 6 and 7 are done
                // at the four notifications, giving 1/7 = 0.143, 4/7 = 0.571, 6/7 = 0.857 and 1.
                run.Controller.ComponentsInitialized += _ => progress.Add(run.Controller.InitializeProgress01);

                Assert.Equal(VistasStartupOutcome.Initialized, frames.RunToResult(run.Controller.WaitForInitializationAsync(5f), maxFrames: 30));

                // Seven steps: the season content steps and the lobby tutorials (group 101) come with the lobby, not the module alone.
                Assert.Equal([0.143f, 0.571f, 0.857f, 1f], progress.Select(p => MathF.Round(p, 3)));
                // Exactly one task may be active after a fresh start; its name is checked against
                // the shipped content next.
                first = Assert.Single(run.Model.ActiveTaskIds);
                Assert.Equal("S001_D001_T01_ClearPath", run.Scene.Container.Resolve<ITasksModel>().Tasks.Single(t => t.ID == first).Name);
                Assert.True(run.Model.IsIntroPlayed);
                // What the task executor will do: the task leaves the active list and is finished.
                run.Model.ActiveTaskIds = [];
                run.Model.FinishTask(first);
            }

            // The first session is disposed by now and new containers are built, so whatever is
            // known here was read back from the folder.
            using (var again = new Run(new FilePreferences(dir)))
            {
                frames.RunToResult(again.Controller.WaitForInitializationAsync(5f), maxFrames: 30);

                Assert.Equal([first], again.Model.FinishedTaskIds);
                // The intro counts as played: the first task is not offered again; the catch-up offers the one after it.
                var next = Assert.Single(again.Model.ActiveTaskIds);
                Assert.StartsWith("S001_D001_T02", again.Scene.Container.Resolve<ITasksModel>().Tasks.Single(t => t.ID == next).Name);
            }
            // The capture spans both sessions, so an error logged in either one fails the test.
            Assert.Empty(log.Lines(LogLevel.Error));
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary folder is left behind.
            Directory.Delete(dir, true);
        }
    }
}
