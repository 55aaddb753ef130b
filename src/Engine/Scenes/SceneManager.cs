using System.Runtime.CompilerServices;
using Engine.Container;
using Engine.Core;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// A scene load in progress. <see cref="Progress"/> reaches 0.9 at the first end of frame after the request and
/// stays there until the scene is activated (at a later end of frame, once <see cref="AllowSceneActivation"/>
/// is true); then it is 1 and <see cref="IsDone"/> is true.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly TaskCompletionSource<Scene> _completion = new();

    internal SceneLoadOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; private set; }
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>Ends with the loaded scene; faults when its container or builder failed.</summary>
    public Task<Scene> Task => _completion.Task;
    public TaskAwaiter<Scene> GetAwaiter() => _completion.Task.GetAwaiter();

    internal void Complete(Scene scene)
    {
        Progress = 1f;
        IsDone = true;
        _completion.TrySetResult(scene);
    }

    internal void Fail(Exception e)
    {
        Progress = 1f;
        IsDone = true;
        _completion.TrySetException(e);
    }
}

/// <summary>
/// Loads the registered scenes, each load replacing every loaded scene except the persistent one. Loads are
/// advanced at the end of each frame (order 1000, after the world's destroy pass) and run one after another.
/// Activation: the old scenes' objects are destroyed at once, their containers disposed and SceneUnloaded raised;
/// then the new scene becomes active, its container is created, the builder runs, the container is initialized,
/// SceneLoaded is raised and the operation completes.
/// </summary>
public sealed class SceneManager : IDisposable
{
    private sealed record Entry(string Name, int BuildIndex, Action<Scene, ISceneContainer> Build, System.Numerics.Vector2? Canvas);

    private readonly ISceneContainerFactory _containers;
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Entry> _byIndex = new();
    private readonly List<(SceneLoadOperation Op, Entry Entry)> _queue = new();
    private readonly IDisposable _registration;

    public SceneManager(World world, ISceneContainerFactory containers)
    {
        World = world;
        _containers = containers;
        _registration = world.Loop.Register(FramePhase.EndOfFrame, _ => Step(), 1000);
    }

    public World World { get; }
    public Scene ActiveScene => World.ActiveScene;
    public bool IsLoading => _queue.Count > 0;

    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    /// <summary>Raised as a scene becomes active, before it is built, with the canvas it asked for (none: the app's own).</summary>
    public event Action<System.Numerics.Vector2?>? CanvasChosen;

    /// <summary>
    /// Registers a scene. <paramref name="canvas"/> is the size of the canvas it is drawn on, in canvas pixels (a
    /// landscape tool's 1280 × 720); without one the scene keeps the app's canvas.
    /// </summary>
    public void RegisterScene(string name, int buildIndex, Action<Scene, ISceneContainer> build, System.Numerics.Vector2? canvas = null)
    {
        if (canvas is { } c && (!(c.X >= 1f) || !(c.Y >= 1f) || c.X > 8192f || c.Y > 8192f))
            throw new ArgumentOutOfRangeException(nameof(canvas), $"SceneManager: bad canvas name=\"{name}\", canvas=\"{c}\"");
        ArgumentNullException.ThrowIfNull(build);
        if (_byName.ContainsKey(name) || _byIndex.ContainsKey(buildIndex))
            throw new ArgumentException($"SceneManager: scene already registered name=\"{name}\", buildIndex=\"{buildIndex}\"", nameof(name));
        var entry = new Entry(name, buildIndex, build, canvas);
        _byName.Add(name, entry);
        _byIndex.Add(buildIndex, entry);
    }

    public bool HasScene(string name) => _byName.ContainsKey(name);

    public SceneLoadOperation LoadSceneAsync(string name) =>
        Enqueue(_byName.TryGetValue(name, out var e) ? e : throw new ArgumentException($"SceneManager: no scene name=\"{name}\"", nameof(name)));

    public SceneLoadOperation LoadSceneAsync(int buildIndex) =>
        Enqueue(_byIndex.TryGetValue(buildIndex, out var e) ? e : throw new ArgumentException($"SceneManager: no scene buildIndex=\"{buildIndex}\"", nameof(buildIndex)));

    public void Dispose() => _registration.Dispose();

    private SceneLoadOperation Enqueue(Entry entry)
    {
        var op = new SceneLoadOperation(entry.Name, entry.BuildIndex);
        _queue.Add((op, entry));
        return op;
    }

    private void Step()
    {
        if (_queue.Count == 0) return;
        var (op, entry) = _queue[0];
        if (op.Progress < 0.9f)
        {
            op.Progress = 0.9f;
            return;
        }
        if (!op.AllowSceneActivation) return;
        _queue.RemoveAt(0);
        Activate(op, entry);
    }

    private void Activate(SceneLoadOperation op, Entry entry)
    {
        foreach (var old in World.NonPersistentScenes())
        {
            World.UnloadScene(old);
            if (old.Container != null)
            {
                try { old.Container.Dispose(); }
                catch (Exception e) { Log.Write(LogLevel.Error, $"SceneManager: container dispose failed scene=\"{old.Name}\", error=\"{e.Message}\"", null, e); }
                old.Container = null;
            }
            Raise(SceneUnloaded, old);
        }

        var scene = World.AddScene(entry.Name, entry.BuildIndex);
        CanvasChosen?.Invoke(entry.Canvas);
        try
        {
            var container = _containers.Create(entry.Name);
            scene.Container = container;
            entry.Build(scene, container);
            container.Initialize();
        }
        catch (Exception e)
        {
            Log.Write(LogLevel.Error, $"SceneManager: load failed scene=\"{entry.Name}\", error=\"{e.Message}\"", null, e);
            op.Fail(e);
            return;
        }
        Raise(SceneLoaded, scene);
        // The frame that builds a scene is long anyway; collecting now moves the new scene's objects to the old
        // generation at once, instead of the first collections during play copying them inside a frame, and hands
        // the last scene's memory back to the system.
        if (CollectAfterLoad) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        op.Complete(scene);
    }

    /// <summary>A full collection after every scene load (the desktop game turns it on; tests leave it off).</summary>
    public static bool CollectAfterLoad { get; set; }

    private static void Raise(Action<Scene>? handlers, Scene scene)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<Scene>)d)(scene); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"SceneManager: scene event handler failed scene=\"{scene.Name}\", error=\"{e.Message}\"", null, e); }
        }
    }
}
