using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Grid.Views;

/// <summary>
/// The component every grid item's scene object carries: the item's id and current type, and its pop, whose two
/// milestones (the important part finished, the pop finished) listeners of <see cref="Popping"/> may hold back.
/// </summary>
public sealed class BubbleView : Component, IBubbleView
{
    private IBubbleSettings? _settings;
    private GridItemType _type;
    private Rigidbody2D? _rigidBody;
    private GridItemId? _id;

    /// <summary>The per-type settings the view was built from; they stay those of the first type.</summary>
    public IBubbleSettings Settings => _settings ?? throw NotConstructed();

    public GridItemId Id => _id ?? throw NotConstructed();

    public GridItemType Type => _type;

    public Rigidbody2D? RigidBody => _rigidBody ??= GetComponent<Rigidbody2D>();

    SceneObject IBubbleView.SceneObject => SceneObject;

    public Renderer? Renderer => GetComponentInChildren<Renderer>();

    public bool IsPopping { get; private set; }

    public event Action<IBubbleView>? Destroying;
    public event Action? PoppingImportantPartFinished;
    public event PoppingEventHandler? Popping;
    public event PoppedEventHandler? Popped;
    public event GridItemTypeChangedDelegate? GridItemTypeChanged;

    /// <summary>Called by the factory's instantiation: the settings of the type, and the id (a new one when none is given).</summary>
    [Inject]
    public void Construct(IBubbleSettings bubbleSettings, GridItemId? gridItemId = null)
    {
        _settings = bubbleSettings ?? throw new ArgumentNullException(nameof(bubbleSettings));
        _type = bubbleSettings.Type;
        _id = gridItemId ?? GridItemIdFactory.Instance.Generate();
    }

    /// <summary>
    /// Runs the pop. Forced: completes at once, without <see cref="Popping"/>. Otherwise raises <see cref="Popping"/>
    /// with two deferred milestones and releases its own locks on them (the important part first) when the listeners
    /// have returned, even when one of them throws. A pop asked for while one runs is logged and ignored: carrying it
    /// out again would raise every event twice and count the item twice.
    /// </summary>
    public void Pop(bool destroy, bool isForced)
    {
        if (IsPopping)
        {
            Log.Error($"BubbleView: {SceneObject.Name} already popping");
            return;
        }
        IsPopping = true;
        if (isForced)
        {
            Complete(destroy, true);
            return;
        }
        var poppedDI = new DeferredInvocation(() => Complete(destroy, false), lockOnCreation: true);
        var importantDI = new DeferredInvocation(() => PoppingImportantPartFinished?.Invoke(), lockOnCreation: true);
        try
        {
            Popping?.Invoke(this, poppedDI, importantDI);
        }
        finally
        {
            importantDI.Dispose();
            poppedDI.Dispose();
        }
    }

    /// <summary>Stores the new type and tells the listeners, also when it did not change. Restyling is the changers' business.</summary>
    public void ChangeGridItemType(GridItemType type)
    {
        var previous = _type;
        _type = type;
        GridItemTypeChanged?.Invoke(previous, type);
    }

    protected override void OnDestroy() => Destroying?.Invoke(this);

    private void Complete(bool destroy, bool isForced)
    {
        IsPopping = false;
        Popped?.Invoke(this, isForced);
        if (destroy && SceneObject.Exists(this)) SceneObject.Destroy(SceneObject);
    }

    private InvalidOperationException NotConstructed() =>
        new($"BubbleView: view is not constructed object=\"{(SceneObject.Exists(this) ? SceneObject.Name : "?")}\"");

    public override string ToString() => _id == null ? "BubbleView(?)" : $"BubbleView({_id}:{_type.ToText()})";

    /// <summary>Creates the view of a type from its settings' template, through the scene container.</summary>
    public sealed class Factory : PlaceholderFactory<GridItemType, GridItemId?, BubbleView>
    {
        private readonly IBubbleGameSettings _settings;
        private readonly IObjectInjector _injector;

        public Factory(IBubbleGameSettings settings, IObjectInjector injector)
        {
            _settings = settings;
            _injector = injector;
        }

        /// <summary>A type without settings or without a template is a broken level set-up and fails.</summary>
        public override BubbleView Create(GridItemType type, GridItemId? gridItemId)
        {
            var settings = _settings.GetBubbleSettingsByType(type)
                ?? throw new KeyNotFoundException($"BubbleView.Factory: no settings for the type type=\"{type.ToText()}\"");
            var prefab = settings.Prefab
                ?? throw new InvalidOperationException($"BubbleView.Factory: the type has no view template type=\"{type.ToText()}\"");
            return prefab.Instantiate<BubbleView>(parent: null, _injector, settings, gridItemId);
        }
    }
}
