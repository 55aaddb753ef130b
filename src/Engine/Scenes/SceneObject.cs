using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Container;
using Engine.Logging;
using Engine.Tweening;

namespace Engine.Scenes;

/// <summary>
/// A node of the scene graph: a transform, components, a name, tag, layer and an active flag.
/// An object created without a parent belongs to the active scene of <see cref="World.Current"/> (none: a loose
/// object, handy in tests: its components wake but never update, and its destruction is immediate).
/// <para>
/// Destruction: <see cref="Destroy"/> marks the object and its descendants destroyed at once: from that call on
/// <see cref="IsDestroyed"/> is true, <see cref="Exists"/> is false, and hierarchy and scene searches skip them.
/// The teardown (destroy tokens cancelled, OnDisable, OnDestroy, removal from the hierarchy) runs at the end of the
/// frame, so code later in the same frame can still read the object safely.
/// </para>
/// </summary>
public sealed class SceneObject : ITweenLifetime
{
    [ThreadStatic] private static BuildScope? t_build;

    private readonly List<Component> _components = new(2);
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene? _scene;
    private bool _destroyed;
    private bool _tornDown;
    private CancellationTokenSource? _destroySource;
    /// <summary>Set while a template builds the object: components wait for the whole tree before Awake.</summary>
    internal bool DeferAwake;

    public SceneObject(string name = "SceneObject") : this(name, (Transform?)null) { }

    public SceneObject(string name, Transform? parent)
    {
        _name = name;
        Transform = new Transform(this);
        TrackBuild();
        if (parent != null)
        {
            _activeInHierarchy = parent.SceneObject._activeInHierarchy;
            Transform.SetParent(parent, false);
        }
        else
        {
            _activeInHierarchy = true;
            _scene = World.Current?.ActiveScene;
            _scene?.RootList.Add(this);
        }
    }

    public SceneObject(string name, Scene scene)
    {
        _name = name;
        Transform = new Transform(this);
        TrackBuild();
        _activeInHierarchy = true;
        _scene = scene;
        scene.RootList.Add(this);
    }

    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";
    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Physics and camera-culling layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31u) throw new ArgumentOutOfRangeException(nameof(value), $"SceneObject: layer out of range object=\"{_name}\", layer=\"{value}\"");
            if (_layer == value) return;
            _layer = value;
            Transform.NoteChange();
        }
    }

    public Transform Transform { get; }
    public Scene? Scene => _scene;
    public World? World => _scene?.World;
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The components as the list itself, for the per-frame walks (no interface calls).</summary>
    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>
    /// The last frame a canvas found this element wholly outside its mask (-1 for never). The render walk skips such
    /// a subtree on the next frame, so a long list or grid costs its visible part; renderers other than the UI's
    /// own that come into view under a mask show a frame later.
    /// </summary>
    internal long HiddenByMaskFrame = -1;

    /// <summary>True from the Destroy call on (see the class remarks).</summary>
    public bool IsDestroyed => _destroyed;

    bool ITweenLifetime.IsAlive => !_destroyed;

    /// <summary>Cancelled at the end-of-frame teardown of this object, before its components' OnDisable and OnDestroy.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (_tornDown) return new CancellationToken(true);
            _destroySource ??= new CancellationTokenSource();
            return _destroySource.Token;
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive(Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy);
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (_destroyed)
            throw new InvalidOperationException($"SceneObject: component added to a destroyed object object=\"{_name}\", type=\"{component.GetType().Name}\"");
        component.Attach(this);
        _components.Add(component);
        if (_activeInHierarchy && !DeferAwake) ActivateComponent(component);
        return component;
    }

    /// <summary>The first component of this object that is a <typeparamref name="T"/> (class or interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].DestroyMarked) return t;
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        var list = _components;
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].DestroyMarked) results.Add(t);
    }

    /// <summary>
    /// First match on this object or its descendants, depth-first in hierarchy order. Inactive objects are skipped
    /// unless <paramref name="includeInactive"/>; destroyed ones always are, except inside a tree being destroyed.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        FindInChildren<T>(this, includeInactive, !_destroyed);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        CollectInChildren(this, results, includeInactive, !_destroyed);

    /// <summary>First match on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o._activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    private static T? FindInChildren<T>(SceneObject o, bool includeInactive, bool skipDestroyed) where T : class
    {
        if (!includeInactive && !o._activeInHierarchy) return null;
        if (skipDestroyed && o._destroyed) return null;
        var c = o.GetComponent<T>();
        if (c != null) return c;
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            c = FindInChildren<T>(children[i].SceneObject, includeInactive, skipDestroyed);
            if (c != null) return c;
        }
        return null;
    }

    private static void CollectInChildren<T>(SceneObject o, List<T> results, bool includeInactive, bool skipDestroyed) where T : class
    {
        if (!includeInactive && !o._activeInHierarchy) return;
        if (skipDestroyed && o._destroyed) return;
        o.GetComponents(results);
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectInChildren(children[i].SceneObject, results, includeInactive, skipDestroyed);
    }

    // ---- statics ----

    /// <summary>False for null and for destroyed objects (see the class remarks for the timing).</summary>
    public static bool Exists([NotNullWhen(true)] SceneObject? obj) => obj is { _destroyed: false };

    public static bool Exists([NotNullWhen(true)] Component? component) => component is { IsDestroyed: false, Owner: not null };

    /// <summary>
    /// Destroys the object and its children: at once in effect (see the class remarks), torn down at the end of the
    /// frame; with a delay, after that many seconds of scaled game time. Destroying twice does nothing.
    /// A loose object (no world) is torn down at once, whatever the delay.
    /// </summary>
    public static void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj == null || obj._destroyed) return;
        var world = obj.World;
        if (world == null)
        {
            obj.MarkDestroyed();
            obj.TearDown();
            return;
        }
        if (delaySeconds > 0f)
        {
            world.DestroyLater(obj, delaySeconds);
            return;
        }
        obj.MarkDestroyed();
        world.QueueDestroy(obj);
    }

    /// <summary>Moves a root object into the world's persistent scene, which no scene load unloads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        if (obj.Transform.Parent != null)
        {
            Log.Warning($"SceneObject: only a root object can outlive scene loads object=\"{obj.Name}\"");
            return;
        }
        var world = obj.World;
        if (world == null || obj._scene == world.PersistentScene) return;
        obj._scene!.RootList.Remove(obj);
        world.PersistentScene.RootList.Add(obj);
        obj.SetSceneRecursive(world.PersistentScene);
    }

    public static SceneObject Instantiate(Template template, Vector3 position, Transform? parent = null, IObjectInjector? injector = null, params object?[] args) =>
        Template.InstantiateCore(template, position, parent, injector, args);

    public static SceneObject Instantiate(Template template, Transform? parent = null, IObjectInjector? injector = null, params object?[] args) =>
        Template.InstantiateCore(template, null, parent, injector, args);

    public override string ToString() => _name;

    // ---- activation ----

    private void RefreshActive(bool parentActive)
    {
        var now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now) ActivateComponents();
        else DeactivateComponents();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.RefreshActive(_activeInHierarchy);
    }

    internal void ActivateComponents()
    {
        if (DeferAwake || _destroyed) return;
        for (var i = 0; i < _components.Count && _activeInHierarchy; i++) ActivateComponent(_components[i]);
    }

    private void DeactivateComponents()
    {
        for (var i = 0; i < _components.Count && !_activeInHierarchy; i++) Disable(_components[i]);
    }

    /// <summary>Wakes the active part of this subtree, pre-order.</summary>
    internal void ActivateTree()
    {
        if (!_activeInHierarchy) return;
        ActivateComponents();
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.ActivateTree();
    }

    private void ActivateComponent(Component c)
    {
        if (c.DestroyMarked || _destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            World?.Register(c);
            c.CallAwake();
        }
        TryEnable(c);
    }

    internal void TryEnable(Component c)
    {
        if (!c.Awoken || c.Live || !c.Enabled || !_activeInHierarchy || c.DestroyMarked || _destroyed || DeferAwake) return;
        c.Live = true;
        c.CallOnEnable();
        if (!c.Started && !c.StartQueued) World?.QueueStart(c);
    }

    internal void Disable(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        c.CallOnDisable();
    }

    internal void OnParentChanged(Scene? oldScene, Scene? newScene)
    {
        if (newScene != oldScene)
        {
            SetSceneRecursive(newScene);
            if (oldScene?.World == null && newScene?.World != null) newScene.World.Adopt(this);
        }
        var parent = Transform.Parent;
        RefreshActive(parent == null || parent.SceneObject._activeInHierarchy);
    }

    private void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.SetSceneRecursive(scene);
    }

    // ---- destruction ----

    internal void MarkDestroyed()
    {
        _destroyed = true;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.MarkDestroyed();
    }

    internal bool IsTornDown => _tornDown;

    internal void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.CollectSubtree(into);
    }

    /// <summary>Tokens, then OnDisable, then OnDestroy over the subtree in hierarchy order; then detaches it.</summary>
    internal void TearDown()
    {
        if (_tornDown) return;
        var nodes = new List<SceneObject>();
        CollectSubtree(nodes);
        var world = World;

        foreach (var n in nodes)
        {
            n._destroyed = true;
            n._tornDown = true;
            if (n._destroySource != null)
            {
                try { n._destroySource.Cancel(); }
                catch (Exception e) { Log.Write(LogLevel.Error, $"SceneObject: destroy token callback failed object=\"{n._name}\", error=\"{e.Message}\"", n, e); }
            }
            foreach (var c in n._components)
                if (!c.TornDown) c.CancelDestroyToken();
        }
        foreach (var n in nodes)
            for (var i = 0; i < n._components.Count; i++) n.Disable(n._components[i]);
        foreach (var n in nodes)
        {
            for (var i = 0; i < n._components.Count; i++)
            {
                var c = n._components[i];
                if (c.Awoken && !c.DestroyHookRan)
                {
                    c.DestroyHookRan = true;
                    c.CallOnDestroy();
                }
            }
        }

        if (Transform.Parent != null) Transform.DetachFromParentForDestroy();
        else _scene?.RootList.Remove(this);

        foreach (var n in nodes)
        {
            foreach (var c in n._components)
            {
                world?.Unregister(c);
                c.DisposeDestroySource();
            }
            n._destroySource?.Dispose();
            n._destroySource = null;
        }
    }

    /// <summary>Teardown of one component destroyed on its own.</summary>
    internal void TearDownComponent(Component c)
    {
        if (c.TornDown) return;
        c.CancelDestroyToken();
        Disable(c);
        if (c.Awoken && !c.DestroyHookRan)
        {
            c.DestroyHookRan = true;
            c.CallOnDestroy();
        }
        _components.Remove(c);
        World?.Unregister(c);
        c.DisposeDestroySource();
    }

    // ---- template builds ----

    private void TrackBuild()
    {
        var build = t_build;
        if (build == null) return;
        DeferAwake = true;
        build.Created.Add(this);
    }

    internal static BuildScope? CurrentBuild => t_build;

    internal static BuildScope BeginBuild()
    {
        var scope = new BuildScope(t_build);
        t_build = scope;
        return scope;
    }

    internal static void EndBuild(BuildScope scope) => t_build = scope.Outer;

    internal sealed class BuildScope(BuildScope? outer)
    {
        public BuildScope? Outer { get; } = outer;
        public List<SceneObject> Created { get; } = new();
    }
}
