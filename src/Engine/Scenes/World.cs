using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Runs the scene graph inside the frame loop: Update phase (order 0) starts new components then updates them,
/// LateUpdate phase (order 0) late-updates them, EndOfFrame phase (order 0) tears down what was destroyed during the
/// frame and what a delayed destroy made due in scaled time. Holds the loaded scenes, the active one and the
/// persistent scene whose objects survive scene loads.
/// </summary>
public sealed class World : IDisposable
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private static readonly HostSlot<World?> CurrentWorld = new(() => null);

    private readonly List<Scene> _scenes = new();
    private readonly List<Component?> _updaters = new();
    private readonly List<Component?> _lateUpdaters = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Target, double Due)> _delayed = new();
    private readonly List<IDisposable> _registrations = new();
    private bool _compact;

    /// <summary>
    /// The world new parentless objects join: the host's (see <see cref="HostScope"/>), so set it once where the game
    /// starts (or per test) and async continuations keep seeing it.
    /// </summary>
    public static World? Current
    {
        get => CurrentWorld.Value;
        set => CurrentWorld.Value = value;
    }

    public World(IFrameLoop loop)
    {
        Loop = loop;
        PersistentScene = new Scene(this, PersistentSceneName, -1);
        // Objects made before the first scene load live here until that load replaces it.
        ActiveScene = new Scene(this, "Untitled", -1);
        _scenes.Add(ActiveScene);
        _scenes.Add(PersistentScene);
        _registrations.Add(loop.Register(FramePhase.Update, _ => RunUpdate()));
        _registrations.Add(loop.Register(FramePhase.LateUpdate, _ => RunLateUpdate()));
        _registrations.Add(loop.Register(FramePhase.EndOfFrame, _ => RunEndOfFrame()));
    }

    public IFrameLoop Loop { get; }
    public IGameClock Clock => Loop.Clock;
    public Scene PersistentScene { get; }
    public Scene ActiveScene { get; private set; }

    /// <summary>Loaded scenes, the persistent scene last.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    /// <summary>Searches every loaded scene, the persistent one included (see <see cref="Scene.FindObjectOfType{T}"/>).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < _scenes.Count; i++)
        {
            var c = _scenes[i].FindObjectOfType<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (var i = 0; i < _scenes.Count; i++) _scenes[i].FindObjectsOfType(results, includeInactive);
        return results;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        if (Current == this) Current = null;
    }

    // ---- scenes ----

    /// <summary>Adds a loaded scene and makes it the active one.</summary>
    internal Scene AddScene(string name, int buildIndex)
    {
        var scene = new Scene(this, name, buildIndex);
        _scenes.Insert(_scenes.Count - 1, scene);
        ActiveScene = scene;
        return scene;
    }

    internal List<Scene> NonPersistentScenes()
    {
        var list = new List<Scene>();
        foreach (var s in _scenes)
            if (s != PersistentScene) list.Add(s);
        return list;
    }

    /// <summary>Destroys every object of the scene at once and removes it from the loaded scenes.</summary>
    internal void UnloadScene(Scene scene)
    {
        var roots = scene.RootList;
        // OnDestroy hooks may create parentless objects in the dying scene; keep going until it is empty.
        var guard = 0;
        while (roots.Count > 0 && guard++ < 100_000)
        {
            var root = roots[0];
            root.MarkDestroyed();
            root.TearDown();
            if (roots.Count > 0 && roots[0] == root) roots.RemoveAt(0);
        }
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene) ActiveScene = PersistentScene;
    }

    // ---- component registry ----

    internal void Register(Component c)
    {
        var (update, late) = Component.HooksOf(c.GetType());
        if (update && c.UpdateSlot < 0)
        {
            c.UpdateSlot = _updaters.Count;
            _updaters.Add(c);
        }
        if (late && c.LateUpdateSlot < 0)
        {
            c.LateUpdateSlot = _lateUpdaters.Count;
            _lateUpdaters.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0)
        {
            _updaters[c.UpdateSlot] = null;
            c.UpdateSlot = -1;
            _compact = true;
        }
        if (c.LateUpdateSlot >= 0)
        {
            _lateUpdaters[c.LateUpdateSlot] = null;
            c.LateUpdateSlot = -1;
            _compact = true;
        }
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        _pendingStart.Add(c);
    }

    /// <summary>Registers the woken components of a subtree that was made outside any world and just joined this one.</summary>
    internal void Adopt(SceneObject root)
    {
        var components = root.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Awoken || c.TornDown) continue;
            Register(c);
            if (c.Live && !c.Started && !c.StartQueued) QueueStart(c);
        }
        var children = root.Transform.Children;
        for (var i = 0; i < children.Count; i++) Adopt(children[i].SceneObject);
    }

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);
    internal void QueueComponentDestroy(Component c) => _componentDestroyQueue.Add(c);

    internal void DestroyLater(SceneObject obj, float delaySeconds)
    {
        var due = Clock.Time + delaySeconds;
        for (var i = 0; i < _delayed.Count; i++)
        {
            if (_delayed[i].Target != obj) continue;
            if (due < _delayed[i].Due) _delayed[i] = (obj, due);
            return;
        }
        _delayed.Add((obj, due));
    }

    // ---- frame ----

    private void RunUpdate()
    {
        // Start for everything that became enabled since the last frame; a Start may enable more, so index forward.
        for (var i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            c.StartQueued = false;
            if (c.Started || !c.Live || c.IsDestroyed) continue;
            c.Started = true;
            c.CallStart();
        }
        _pendingStart.Clear();

        // Components registered during this loop wait for their Start next frame.
        var count = _updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _updaters[i];
            if (c == null || !c.Started || !c.Live || c.IsDestroyed) continue;
            c.CallUpdate();
        }
    }

    private void RunLateUpdate()
    {
        var count = _lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _lateUpdaters[i];
            if (c == null || !c.Started || !c.Live || c.IsDestroyed) continue;
            c.CallLateUpdate();
        }
    }

    private void RunEndOfFrame()
    {
        if (_delayed.Count > 0)
        {
            var now = Clock.Time;
            var kept = 0;
            for (var i = 0; i < _delayed.Count; i++)
            {
                var (target, due) = _delayed[i];
                if (target.IsDestroyed) continue;
                if (now >= due) SceneObject.Destroy(target);
                else _delayed[kept++] = _delayed[i];
            }
            _delayed.RemoveRange(kept, _delayed.Count - kept);
        }

        // OnDestroy hooks may destroy more; run until both queues are empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (var i = 0; i < _destroyQueue.Count; i++) _destroyQueue[i].TearDown();
            _destroyQueue.Clear();
            for (var i = 0; i < _componentDestroyQueue.Count; i++)
            {
                var c = _componentDestroyQueue[i];
                c.Owner?.TearDownComponent(c);
            }
            _componentDestroyQueue.Clear();
        }

        if (_compact)
        {
            Compact(_updaters, static (c, i) => c.UpdateSlot = i);
            Compact(_lateUpdaters, static (c, i) => c.LateUpdateSlot = i);
            _compact = false;
        }
    }

    private static void Compact(List<Component?> list, Action<Component, int> setSlot)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null) continue;
            setSlot(c, kept);
            list[kept++] = c;
        }
        list.RemoveRange(kept, list.Count - kept);
    }
}
