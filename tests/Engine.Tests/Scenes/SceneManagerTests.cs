/*
 * Checks how SceneManager loads registered scenes over several frames. Fixture registers three
 * scenes whose builders each create one probed view, and the builders, fake containers, events and
 * probes write to one shared journal, so the order across these parts can be compared. A load is
 * requested with LoadSceneAsync and moves on only as the loop is stepped: one step to reach 0.9,
 * and another to activate.
 */
using Engine.Container;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class SceneManagerTests
{
    private sealed class FakeContainers(List<string> journal) : ISceneContainerFactory
    {
        public ISceneContainer Create(string sceneName)
        {
            journal.Add($"create {sceneName}");
            return new FakeContainer(sceneName, journal);
        }
    }

    /// <summary>
    /// Serves as its own injector. Injection does nothing here, since only creation, initialization
    /// and disposal are journalled.
    /// </summary>
    private sealed class FakeContainer(string name, List<string> journal) : ISceneContainer, IObjectInjector
    {
        public string SceneName => name;
        public IObjectInjector Injector => this;
        public void Initialize() => journal.Add($"initialize {name}");
        public void Dispose() => journal.Add($"dispose {name}");
        public void Inject(object target) { }
        public void Inject(object target, params object?[] extraArguments) { }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly List<string> Journal = new();
        public readonly SceneManager Scenes;

        public Fixture()
        {
            Scenes = new SceneManager(T.World, new FakeContainers(Journal));
            foreach (var (name, index) in new[] { ("Init", 0), ("Lobby", 1), ("Level", 2) })
            {
                Scenes.RegisterScene(name, index, (scene, container) =>
                {
                    // Notes which scene is active during the build. New SceneObjects join the
                    // active scene, so the loaded scene must already be active or the view would
                    // end up elsewhere.
                    Journal.Add($"build {scene.Name} active={T.World.ActiveScene.Name}");
                    var view = new SceneObject($"{name}View");
                    view.AddComponent(new Probe { Journal = Journal });
                });
            }
            Scenes.SceneLoaded += s => Journal.Add($"loaded {s.Name}");
            Scenes.SceneUnloaded += s => Journal.Add($"unloaded {s.Name}");
        }

        public Scene Load(string name)
        {
            var op = Scenes.LoadSceneAsync(name);
            // One step prepares the scene and the next activates it. IsDone is asserted before
            // Result is read, so a load that stalls fails the test instead of blocking it.
            T.Loop.Steps(2);
            Assert.True(op.IsDone);
            return op.Task.Result;
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public async Task Progress_stays_at_0_9_until_activation()
    {
        using var f = new Fixture();
        var op = f.Scenes.LoadSceneAsync("Lobby");
        op.AllowSceneActivation = false;
        Assert.Equal(0f, op.Progress);

        f.T.Loop.Step();
        Assert.Equal(0.9f, op.Progress);
        // Further steps change nothing while activation is withheld: the world's starting scene
        // stays active and the task stays open. Once it is allowed, a single step completes the
        // load.
        f.T.Loop.Steps(3);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(op.Task.IsCompleted);
        Assert.Equal("Untitled", f.Scenes.ActiveScene.Name);

        op.AllowSceneActivation = true;
        f.T.Loop.Step();
        Assert.Equal(1f, op.Progress);
        Assert.True(op.IsDone);
        Assert.Equal("Lobby", (await op).Name);
        Assert.Equal(1, f.Scenes.ActiveScene.BuildIndex);
    }

    [Fact]
    public async Task A_load_replaces_the_scenes_disposes_the_old_container_and_spares_persistent_objects()
    {
        using var f = new Fixture();
        var init = f.Load("Init");
        var initView = init.RootObjects.Single();
        var keeper = new SceneObject("keeper");
        // Moves the keeper out of Init into the persistent scene, which a load does not unload.
        SceneObject.DontDestroyOnLoad(keeper);
        f.Journal.Clear();

        var level = f.Scenes.LoadSceneAsync(2);
        f.T.Loop.Steps(2);

        // The old scene is gone completely before the new one starts: hooks, then its container,
        // then the unloaded event. The new container is created before the build but initialized
        // after it, when the views already exist. Update and Start entries are filtered out
        // because they come from the stepping and not from the load.
        Assert.Equal(new[]
        {
            "InitView.OnDisable", "InitView.OnDestroy", "dispose Init", "unloaded Init",
            "create Level", "build Level active=Level", "LevelView.Awake", "LevelView.OnEnable", "initialize Level", "loaded Level",
        }, f.Journal.Where(s => !s.EndsWith(".Update") && !s.EndsWith(".Start")));
        Assert.False(SceneObject.Exists(initView));
        Assert.False(init.IsLoaded);
        Assert.True(SceneObject.Exists(keeper));
        Assert.Same(f.T.World.PersistentScene, keeper.Scene);
        Assert.Equal(new[] { "Level", World.PersistentSceneName }, f.T.World.LoadedScenes.Select(s => s.Name));
        var loaded = await level;
        Assert.Same(loaded, f.T.World.ActiveScene);
        Assert.Equal("LevelView", loaded.RootObjects.Single().Name);
        Assert.NotNull(loaded.Container);
    }

    [Fact]
    public void Loads_queue_one_after_another_and_unknown_scenes_are_refused()
    {
        using var f = new Fixture();
        var first = f.Scenes.LoadSceneAsync("Init");
        var second = f.Scenes.LoadSceneAsync("Lobby");
        f.T.Loop.Steps(2);
        Assert.True(first.IsDone);
        // The second load makes no progress while the first is running, so it needs two more steps
        // of its own.
        Assert.Equal(0f, second.Progress);
        f.T.Loop.Steps(2);
        Assert.True(second.IsDone);
        Assert.Equal("Lobby", f.Scenes.ActiveScene.Name);

        var e = Assert.Throws<ArgumentException>(() => f.Scenes.LoadSceneAsync("Nowhere"));
        Assert.Contains("name=\"Nowhere\"", e.Message);
        // Only indices 0 to 2 are registered. Unknown names and indices throw from the call itself
        // and not through the returned operation.
        Assert.Throws<ArgumentException>(() => f.Scenes.LoadSceneAsync(9));
        // The name is new, but index 1 already belongs to Lobby.
        Assert.Throws<ArgumentException>(() => f.Scenes.RegisterScene("Other", 1, (_, _) => { }));
    }

    /// <summary>
    /// The builder's exception does not escape from the step. The operation still ends, with IsDone
    /// true, and its task carries the exception wrapped in an AggregateException, hence
    /// InnerException. The container's Initialize is never reached.
    /// </summary>
    [Fact]
    public void A_failing_builder_faults_the_operation()
    {
        using var f = new Fixture();
        f.Scenes.RegisterScene("Broken", 7, (_, _) => throw new InvalidOperationException("no view"));
        var op = f.Scenes.LoadSceneAsync("Broken");
        f.T.Loop.Steps(2);
        Assert.True(op.IsDone);
        Assert.IsType<InvalidOperationException>(op.Task.Exception!.InnerException);
        Assert.DoesNotContain("initialize Broken", f.Journal);
    }
}
