using Bubbles.Toolkit.Effects;
using Engine.Logging;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Vistas.Map;

/// <summary>
/// The stored visibility of one map item: no value (the map's own state holds), shown or hidden. Written by the
/// scripts' show and hide commands, read at every lobby start.
/// </summary>
public sealed class TaskMapItemModel
{
    public const string SaveKeyIsVisibleFormat = "TaskMapItemModel_{0}_IsVisible";

    private readonly IPreferences _prefs;

    public TaskMapItemModel(Guid id, IPreferences prefs)
    {
        ID = id;
        _prefs = prefs;
    }

    public Guid ID { get; }

    public static string SaveKeyIsVisible(Guid id) => string.Format(System.Globalization.CultureInfo.InvariantCulture, SaveKeyIsVisibleFormat, VistasIds.Text(id));

    /// <summary>Raised after a stored change, never for a write of the value already stored.</summary>
    public event Action<TaskMapItemModel>? VisibilityChanged;

    public bool? IsVisible
    {
        get => _prefs.TryGetBoolean(SaveKeyIsVisible(ID), out var flag) ? flag : null;
        set
        {
            if (value is not { } visible)
            {
                Log.Error($"Attempt to save 'null' into '{nameof(IsVisible)}', {nameof(ID)}=\"{VistasIds.Text(ID)}\"");
                return;
            }
            if (IsVisible == visible) return;
            _prefs.SetBoolean(SaveKeyIsVisible(ID), visible);
            VisibilityChanged?.Invoke(this);
        }
    }
}

/// <summary>The item models by id, in memory for one lobby visit.</summary>
public sealed class TaskMapItemModelsRepository
{
    private readonly IPreferences _prefs;
    private readonly Dictionary<Guid, TaskMapItemModel> _models = new();

    public TaskMapItemModelsRepository(IPreferences prefs) => _prefs = prefs;

    /// <summary>The model of the id, made and kept when there is none yet.</summary>
    public TaskMapItemModel Store(Guid id) => Find(id) ?? CreateAndAdd(id);

    public TaskMapItemModel? Find(Guid id) => _models.GetValueOrDefault(id);

    public TaskMapItemModel CreateAndAdd(Guid id)
    {
        var model = new TaskMapItemModel(id, _prefs);
        _models[id] = model;
        return model;
    }
}

public enum TaskMapItemViewAnimationType
{
    Show = 0,
    Hide = 1,
}

public interface ITaskMapItemAnimationPlayer
{
    Task<bool> PlayAnimationAsync(TaskMapItemViewAnimationType type, CancellationToken cancellationToken);
    Task<bool> PlayCustomAnimationAsync(string name, CancellationToken cancellationToken);
    void Stop();
}

/// <summary>A pulse or similar played on an item; at most one per object.</summary>
public abstract class VistasMapItemAnimation : Component
{
    public abstract Task PlayAsync();
}

/// <summary>The chosen item's pulse: out to an absolute scale, then back to the scale it had.</summary>
public sealed class ZoomOutZoomInVistasMapItemAnimation : VistasMapItemAnimation
{
    public Transform? Target { get; set; }
    public System.Numerics.Vector3 ScaleSize { get; set; } = new(1.2f, 1.2f, 1.2f);
    public float ZoomOutDurationSec { get; set; } = 0.2f;
    public float ZoomInDurationSec { get; set; } = 0.2f;

    public override async Task PlayAsync()
    {
        var target = Target ?? Transform;
        var rest = target.LocalScale;
        await Tweens.AwaitCompletion(Tweens.To(() => target.LocalScale, s => target.LocalScale = s, ScaleSize, ZoomOutDurationSec).SetEase(Ease.OutQuad).SetTarget(target));
        await Tweens.AwaitCompletion(Tweens.To(() => target.LocalScale, s => target.LocalScale = s, rest, ZoomInDurationSec).SetEase(Ease.InOutQuad).SetTarget(target));
    }
}

/// <summary>Plays an item's show and hide effects and its named ones; a new play first stops the running one.</summary>
public sealed class TaskMapItemViewAnimationPlayer : Component, ITaskMapItemAnimationPlayer
{
    private CancellationTokenSource? _playCts;

    public Dictionary<TaskMapItemViewAnimationType, Effect> Animations { get; } = new();
    public Dictionary<string, Effect> CustomAnimations { get; } = new(StringComparer.Ordinal);
    public Effect? PlayingEffect { get; private set; }

    public Task<bool> PlayAnimationAsync(TaskMapItemViewAnimationType type, CancellationToken cancellationToken) =>
        Play(Animations.GetValueOrDefault(type), cancellationToken);

    public Task<bool> PlayCustomAnimationAsync(string name, CancellationToken cancellationToken) =>
        Play(CustomAnimations.GetValueOrDefault(name), cancellationToken);

    public void Stop()
    {
        if (_playCts != null)
        {
            _playCts.Cancel();
            _playCts.Dispose();
            _playCts = null;
        }
        PlayingEffect = null;
    }

    private async Task<bool> Play(Effect? effect, CancellationToken cancellationToken)
    {
        Stop();
        PlayingEffect = effect;
        if (effect == null) return false;
        var own = _playCts = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, own.Token, DestroyCancellationToken);
        await effect.PlayAsync(linked.Token);
        return true;
    }

    protected override void Awake()
    {
        var view = GetComponent<TaskMapItemView>();
        if (view != null) view.AnimationPlayer ??= this;
    }
}

/// <summary>One map item: a piece of the map that a task shows or hides as a whole.</summary>
public sealed class TaskMapItemView : Component
{
    public string Id { get; set; } = "";
    public VistasMapItemAnimation? PreviewAnimation { get; set; }
    public ITaskMapItemAnimationPlayer? AnimationPlayer { get; set; }

    public Guid ID
    {
        get
        {
            if (VistasIds.TryParse(Id, out var id)) return id;
            var message = $"TaskMapItemView {HierarchyPath(SceneObject, 2)} has wrong id {Id}";
            Log.Error(message, SceneObject);
            throw new FormatException(message);
        }
    }

    public Task ShowAsync(CancellationToken cancellationToken, bool playAnimations) =>
        Toggle(TaskMapItemViewAnimationType.Show, true, cancellationToken, playAnimations);

    public Task HideAsync(CancellationToken cancellationToken, bool playAnimations) =>
        Toggle(TaskMapItemViewAnimationType.Hide, false, cancellationToken, playAnimations);

    public Task PlayPreviewAnimationAsync()
    {
        StopAnimations();
        return PreviewAnimation != null ? PreviewAnimation.PlayAsync() : Task.CompletedTask;
    }

    public void StopAnimations() => AnimationPlayer?.Stop();

    private async Task Toggle(TaskMapItemViewAnimationType type, bool active, CancellationToken cancellationToken, bool playAnimations)
    {
        StopAnimations();
        // The effect makes the item visible or hidden itself when it plays.
        if (playAnimations && AnimationPlayer != null && await AnimationPlayer.PlayAnimationAsync(type, cancellationToken)) return;
        SceneObject.SetActive(active);
    }

    private static string HierarchyPath(SceneObject obj, int depth)
    {
        var names = new List<string> { obj.Name };
        for (var t = obj.Transform.Parent; t != null && names.Count <= depth; t = t.Parent) names.Insert(0, t.SceneObject.Name);
        return string.Join("/", names);
    }
}

/// <summary>The items of one task's place: the default, up to three choices, and the point the camera looks at.</summary>
public sealed class TaskMapItemsContainer : Component
{
    public ITaskConfig? TaskConfig { get; set; }
    public Transform? AnchorTransform { get; set; }
    public TaskMapItemView? DefaultItem { get; set; }
    public TaskMapItemView? ChoiceOne { get; set; }
    public TaskMapItemView? ChoiceTwo { get; set; }
    public TaskMapItemView? ChoiceThree { get; set; }
    public float LookAtSize { get; set; } = 0.5f;

    public IReadOnlyList<TaskMapItemView> ChildrenMapItems =>
        new[] { DefaultItem, ChoiceOne, ChoiceTwo, ChoiceThree }.Where(v => v != null).Select(v => v!).ToList();

    public Transform Anchor => AnchorTransform ?? ChildrenMapItems.FirstOrDefault()?.Transform ?? Transform;

    /// <summary>Shows the item of the id and hides the others, one after another; a task hidden when finished hides whole.</summary>
    public async Task<TaskMapItemView?> ActiveMapItemViewAsync(Guid id, bool playAnimations)
    {
        TaskMapItemView? found = null;
        foreach (var item in ChildrenMapItems)
        {
            if (item.ID == id)
            {
                found = item;
                await item.ShowAsync(item.DestroyCancellationToken, playAnimations);
            }
            else
            {
                await item.HideAsync(item.DestroyCancellationToken, playAnimations);
            }
        }
        if (TaskConfig?.ShouldHideWhenFinished == true) SceneObject.SetActive(false);
        return found;
    }

    public void ResetToDefault()
    {
        if (DefaultItem == null)
        {
            Log.Warning(SceneObject.Name + " has missing values", SceneObject);
            return;
        }
        foreach (var item in ChildrenMapItems) item.SceneObject.SetActive(false);
        DefaultItem.SceneObject.SetActive(true);
    }
}

public interface IVistasMapItemViewsRepository
{
    IReadOnlyCollection<TaskMapItemView> TaskMapItemViews { get; }
    void Add(IEnumerable<TaskMapItemView> itemViews);
    void Add(IEnumerable<TaskMapItemsContainer> locations);
    TaskMapItemView? FindMapItemView(Guid id);
    /// <summary>The location of a task id or of any of its items' ids.</summary>
    TaskMapItemsContainer? FindMapItemsContainerById(Guid id);
}

/// <summary>Item views and locations by id; the first registration of an id wins.</summary>
public sealed class VistasMapItemViewsRepository : IVistasMapItemViewsRepository
{
    private readonly Dictionary<Guid, TaskMapItemView> _views = new();
    private readonly Dictionary<Guid, TaskMapItemsContainer> _locations = new();

    public IReadOnlyCollection<TaskMapItemView> TaskMapItemViews => _views.Values;

    public void Add(IEnumerable<TaskMapItemView> itemViews)
    {
        foreach (var view in itemViews)
            if (!_views.TryAdd(view.ID, view)) LogDuplicate(typeof(TaskMapItemView), view.ID);
    }

    public void Add(IEnumerable<TaskMapItemsContainer> locations)
    {
        foreach (var location in locations)
        {
            var taskId = location.TaskConfig?.ID ?? Guid.Empty;
            if (!_locations.TryAdd(taskId, location))
            {
                LogDuplicate(typeof(TaskConfig), taskId);
                continue;
            }
            foreach (var item in location.ChildrenMapItems)
                if (!_locations.TryAdd(item.ID, location)) LogDuplicate(typeof(TaskMapItemView), item.ID);
        }
    }

    public TaskMapItemView? FindMapItemView(Guid id) => _views.GetValueOrDefault(id);

    public TaskMapItemsContainer? FindMapItemsContainerById(Guid id) => _locations.GetValueOrDefault(id);

    private static void LogDuplicate(Type type, Guid id) =>
        Log.Error($"An {type.FullName} with the same key has already been added. Key:{VistasIds.Text(id)}");
}
