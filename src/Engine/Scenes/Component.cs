using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Logging;
using Engine.Tweening;

namespace Engine.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="Scenes.SceneObject"/>. Hook order:
/// <list type="number">
/// <item>Awake: once, when added to an object active in the hierarchy, or when its object first becomes active
/// (objects made by a template wake after the whole tree is built and injected).</item>
/// <item>OnEnable: after Awake and whenever it becomes enabled and active in the hierarchy again.</item>
/// <item>Start: once, at the next Update phase, before its first Update (only while enabled).</item>
/// <item>Update / LateUpdate: every frame while enabled and active.</item>
/// <item>OnDisable: when disabled or deactivated in the hierarchy, and before OnDestroy.</item>
/// <item>OnDestroy: at the end of the frame it was destroyed in, only if Awake ran; the destroy token is cancelled just before.</item>
/// </list>
/// Exceptions thrown by a hook are logged and do not stop the frame.
/// </summary>
public abstract class Component : ITweenLifetime
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private CancellationTokenSource? _destroySource;

    internal bool Awoken;
    /// <summary>OnEnable ran and OnDisable has not since.</summary>
    internal bool Live;
    internal bool Started;
    internal bool StartQueued;
    internal bool DestroyMarked;
    internal bool TornDown;
    internal bool DestroyHookRan;
    internal bool Injected;
    internal int UpdateSlot = -1;
    internal int LateUpdateSlot = -1;
    /// <summary>What the render walk takes this component for (camera, group, mask, renderer, other; 0 until it
    /// first looks): a component's type never changes, and the walk meets every component 60 times a second.</summary>
    internal byte RenderRole;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"Component: not attached type=\"{GetType().Name}\"");
    public Transform Transform => SceneObject.Transform;
    public World? World => _owner?.World;
    internal SceneObject? Owner => _owner;

    /// <summary>The clock of the world running this component.</summary>
    protected IGameClock Clock => World?.Clock ?? throw new InvalidOperationException($"Component: no world type=\"{GetType().Name}\"");

    /// <summary>Disabled components get no Update or LateUpdate and are skipped by renderers.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_owner == null) return;
            if (value) _owner.TryEnable(this);
            else if (Live) _owner.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => Live && !IsDestroyed;

    /// <summary>True from the moment this component or its object is destroyed (before the end-of-frame teardown).</summary>
    public bool IsDestroyed => DestroyMarked || (_owner?.IsDestroyed ?? false);

    bool ITweenLifetime.IsAlive => !IsDestroyed;

    /// <summary>Cancelled at the end-of-frame teardown of this component or of its object.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (TornDown) return new CancellationToken(true);
            _destroySource ??= new CancellationTokenSource();
            return _destroySource.Token;
        }
    }

    /// <summary>Destroys only this component, at the end of the frame.</summary>
    public void Destroy()
    {
        if (DestroyMarked || _owner == null) return;
        DestroyMarked = true;
        var world = _owner.World;
        if (world != null) world.QueueComponentDestroy(this);
        else _owner.TearDownComponent(this);
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void Attach(SceneObject owner)
    {
        if (_owner != null)
            throw new InvalidOperationException($"Component: already attached type=\"{GetType().Name}\", object=\"{_owner.Name}\"");
        _owner = owner;
    }

    internal void CancelDestroyToken()
    {
        TornDown = true;
        if (_destroySource == null) return;
        try { _destroySource.Cancel(); }
        catch (Exception e) { LogHook(e, "destroy token callback"); }
    }

    internal void DisposeDestroySource()
    {
        _destroySource?.Dispose();
        _destroySource = null;
    }

    internal void CallAwake() { try { Awake(); } catch (Exception e) { LogHook(e, nameof(Awake)); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { LogHook(e, nameof(OnEnable)); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { LogHook(e, nameof(Start)); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { LogHook(e, nameof(Update)); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { LogHook(e, nameof(LateUpdate)); } }
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { LogHook(e, nameof(OnDisable)); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { LogHook(e, nameof(OnDestroy)); } }

    private void LogHook(Exception e, string hook) =>
        Log.Write(LogLevel.Error, $"Component: {hook} failed type=\"{GetType().Name}\", object=\"{_owner?.Name}\", error=\"{e.Message}\"", this, e);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> HookCache = new();

    /// <summary>Which per-frame hooks a component type overrides, found once per type, so idle components cost nothing per frame.</summary>
    internal static (bool Update, bool LateUpdate) HooksOf(Type type) =>
        HookCache.GetOrAdd(type, static t => (Overrides(t, nameof(Update)), Overrides(t, nameof(LateUpdate))));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
