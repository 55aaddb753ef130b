/*
 * Puts the confirmed choices and the stored visibility on the map at start-up, then carries out
 * requests to show, hide, swap and look at its items. InitializeAsync must run first: it fills the
 * views repository that the later view and location lookups rely on. Showing and hiding only
 * writes to the item's model, whose change event brings the view into line, while activating goes
 * straight to the item's location. Camera moves pass through MapLookAt, which works out the
 * target, to MapRoutines, which steps towards it frame by frame.
 */
using System.Numerics;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Vistas.Map;

/// <summary>What the story commands, the choice flow, the camera restore and the debug tools do to the map.</summary>
public interface IVistasMapPresenter
{
    /// <summary>
    /// Read after the item has been swapped, so a change made while the camera is still moving
    /// counts.
    /// </summary>
    bool PlayMapItemPreviewAnimation { get; set; }
    Task ShowMapItemView(Guid itemId);
    Task HideMapItemView(Guid itemId);
    Task ActivateMapItemViewAsync(Guid itemId, bool playAnimation);
    Task ActivateMapItemViewWithoutCameraMoveAsync(Guid itemId, bool playAnimation);
    void ResetMapItemViewToDefault(Guid itemId);
    Task LookAtAsync(Guid itemId, float size, float animationDuration);
}

/// <summary>The scene object every map item and location lives under.</summary>
public sealed class VistasMapRoot : Component
{
    public Transform? MapRoot { get; set; }
}

/// <summary>Marks the map object.</summary>
public sealed class VistasMap : Component;

/// <summary>
/// The map's start-up and its operations. What the map shows at a lobby start: each location's default item, then
/// the confirmed choices (a location with a confirmed choice shows that item only; a task hidden when finished hides
/// its location), then the stored visibility of single items, which wins over both.
/// </summary>
public sealed class VistasMapContainerItemsPresenter : IVistasMapPresenter, IVistasInitializable, IDisposable
{
    public const float DefaultCameraAnimationDurationSeconds = 0.5f;

    private readonly VistasMapRoot _root;
    private readonly IVistasModel _model;
    private readonly TaskMapItemModelsRepository _models;
    private readonly IVistasMapItemViewsRepository _views;
    private readonly Camera _camera;
    /// <summary>
    /// The models subscribed to at start-up, kept so that Dispose detaches the handler from the
    /// same instances.
    /// </summary>
    private readonly List<(TaskMapItemModel Model, TaskMapItemView View)> _subscribed = new();

    public VistasMapContainerItemsPresenter(VistasMapRoot root, IVistasModel model, TaskMapItemModelsRepository models,
        IVistasMapItemViewsRepository views, [Inject(Id = CameraConfig.MainCameraId)] Camera camera)
    {
        _root = root;
        _model = model;
        _models = models;
        _views = views;
        _camera = camera;
    }

    public int InitializationOrder => 0;
    public bool PlayMapItemPreviewAnimation { get; set; } = true;

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        var mapRoot = _root.MapRoot ?? _root.Transform;
        // Inactive objects are included because hidden items must be known too, or a later request
        // to show one would find no view.
        var items = mapRoot.SceneObject.GetComponentsInChildren<TaskMapItemView>(includeInactive: true);
        _views.Add(items);
        _views.Add(mapRoot.SceneObject.GetComponentsInChildren<TaskMapItemsContainer>(includeInactive: true));
        // The order decides which source wins: choices first, then the stored visibility in the
        // loop below. Swapped, a choice could undo a single item's stored state.
        UpdateMap();
        foreach (var view in items)
        {
            var model = _models.Store(view.ID);
            // The handler sees only changes made from here on, so the value the model already
            // holds is applied by the direct call below.
            model.VisibilityChanged += OnMapItemVisibilityChanged;
            _subscribed.Add((model, view));
            UpdateMapItemVisibility(model, view);
        }
        var shown = items.Where(i => i.SceneObject.ActiveInHierarchy).Select(i => i.SceneObject.Name);
        Log.Info($"VistasMapContainerItemsPresenter: map ready, items=\"{items.Count}\", shown=\"{string.Join(",", shown)}\"");
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        foreach (var (model, _) in _subscribed) model.VisibilityChanged -= OnMapItemVisibilityChanged;
        _subscribed.Clear();
    }

    private void UpdateMap()
    {
        // A choice's id is also its item's id: it finds the location and names the item to show
        // there. An id without a location is logged and skipped, so it does not keep the other
        // choices off the map.
        foreach (var choiceId in _model.SelectedTaskChoicesIds)
        {
            var location = _views.FindMapItemsContainerById(choiceId);
            if (location == null)
            {
                Log.Error($"VistasMapItemView do not exists, mapItemViewId=\"{VistasIds.Text(choiceId)}\"");
                continue;
            }
            location.ActiveMapItemViewAsync(choiceId, playAnimations: false).Forget();
        }
    }

    private static void UpdateMapItemVisibility(TaskMapItemModel model, TaskMapItemView view)
    {
        switch (model.IsVisible)
        {
            case true: view.ShowAsync(view.DestroyCancellationToken, false).Forget(); break;
            case false: view.HideAsync(view.DestroyCancellationToken, false).Forget(); break;
        }
    }

    private void OnMapItemVisibilityChanged(TaskMapItemModel model)
    {
        if (_views.FindMapItemView(model.ID) is { } view) UpdateMapItemVisibility(model, view);
    }

    public Task ShowMapItemView(Guid itemId) => SetVisible(itemId, true);

    public Task HideMapItemView(Guid itemId) => SetVisible(itemId, false);

    /// <summary>
    /// Writes the model only; the view follows through VisibilityChanged. The returned task is
    /// already complete, so awaiting it does not wait for the view to change.
    /// </summary>
    private Task SetVisible(Guid itemId, bool visible)
    {
        var model = _models.Find(itemId);
        if (model != null) model.IsVisible = visible;
        else Log.Error($"{nameof(VistasMapContainerItemsPresenter)} didn't find {VistasIds.Text(itemId)}");
        return Task.CompletedTask;
    }

    /// <summary>
    /// Swaps the item only once the camera has arrived. The preview then depends on
    /// PlayMapItemPreviewAnimation alone: it plays even with playAnimation false, whereas the
    /// variant without the camera move needs both to be true. An unknown id returns before the
    /// camera moves.
    /// </summary>
    public async Task ActivateMapItemViewAsync(Guid itemId, bool playAnimation)
    {
        var location = _views.FindMapItemsContainerById(itemId);
        if (location == null)
        {
            Log.Warning($"{nameof(VistasMapContainerItemsPresenter)} couldn't find {VistasIds.Text(itemId)}");
            return;
        }
        await LookAtPositionAsync(location.Anchor.Position, location.LookAtSize, DefaultCameraAnimationDurationSeconds);
        var view = await location.ActiveMapItemViewAsync(itemId, playAnimation);
        if (view != null && PlayMapItemPreviewAnimation) await view.PlayPreviewAnimationAsync();
    }

    public async Task ActivateMapItemViewWithoutCameraMoveAsync(Guid itemId, bool playAnimation)
    {
        var location = _views.FindMapItemsContainerById(itemId);
        if (location == null)
        {
            Log.Warning($"{nameof(VistasMapContainerItemsPresenter)} couldn't find {VistasIds.Text(itemId)}");
            return;
        }
        var view = await location.ActiveMapItemViewAsync(itemId, playAnimation);
        if (view != null && playAnimation && PlayMapItemPreviewAnimation) await view.PlayPreviewAnimationAsync();
    }

    /// <summary>
    /// Resets the location that holds the item; an id with no location is ignored without a log
    /// line.
    /// </summary>
    public void ResetMapItemViewToDefault(Guid itemId) => _views.FindMapItemsContainerById(itemId)?.ResetToDefault();

    /// <summary>
    /// Aims at the item itself, not at its location's anchor as an activation does.
    /// </summary>
    public Task LookAtAsync(Guid itemId, float size, float animationDuration)
    {
        var view = _views.FindMapItemView(itemId);
        if (view == null)
        {
            Log.Error($"Didn't find map item {VistasIds.Text(itemId)}");
            return Task.CompletedTask;
        }
        return LookAtPositionAsync(view.Transform.Position, size, animationDuration);
    }

    private Task LookAtPositionAsync(Vector3 position, float size, float duration) => MapLookAt.RunAsync(_camera, position, size, duration);
}

/// <summary>The camera's move to an item: it stops one unit below the item at the item's size times 12.</summary>
public static class MapLookAt
{
    public const float SizeFactor = 12f;

    /// <summary>The camera's target for a look at <paramref name="position"/>, with the story's offset on top.</summary>
    public static Vector3 CalculateCameraLookAtPosition(Vector3 position, Vector3 cameraPosition, Vector2 offset) =>
        new(position.X + offset.X, position.Y - 1f + offset.Y, cameraPosition.Z);

    /// <summary>
    /// With an item at (10, 5), a camera at z = -10, no offset and size 0.5, the camera goes to
    /// (10, 4, -10) and its orthographic size to 6. Move and zoom run side by side, and the task
    /// ends when both have. A part already at its target is left out.
    /// </summary>
    public static Task RunAsync(Camera camera, Vector3 position, float size, float duration, CancellationToken cancellationToken = default)
    {
        var offset = camera.GetComponent<MapCamera>()?.Offset ?? Vector2.Zero;
        var target = CalculateCameraLookAtPosition(position, camera.Transform.Position, offset);
        var targetSize = size * SizeFactor;
        var routines = new List<Task>(2);
        if (camera.Transform.Position != target)
            routines.Add(MapRoutines.MoveAsync(camera.Transform, target, duration, cancellationToken));
        // A size of zero or less moves the camera without zooming. The tolerance is relative: near
        // 6 it is about 0.000006.
        if (!Approximately(camera.OrthographicSize, targetSize) && targetSize > 0f)
            routines.Add(MapRoutines.OrthographicSizeAsync(camera, targetSize, duration, cancellationToken));
        return routines.Count == 0 ? Task.CompletedTask : Task.WhenAll(routines);
    }

    private static bool Approximately(float a, float b) => MathF.Abs(a - b) <= 1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>
/// Linear frame-stepped moves: the first step comes at once (a zero duration reaches the end there), then one step
/// per frame update, so a half-second move at 60 frames a second takes 31 steps.
/// </summary>
public static class MapRoutines
{
    public static Task MoveAsync(Transform target, Vector3 end, float duration, CancellationToken cancellationToken = default)
    {
        // Read once, before the first step: each step interpolates from this fixed point, so a
        // position set by other code during the move is overwritten at the next step.
        var start = target.Position;
        return Run(duration, t => target.Position = Vector3.Lerp(start, end, t), cancellationToken);
    }

    public static Task OrthographicSizeAsync(Camera camera, float end, float duration, CancellationToken cancellationToken = default)
    {
        var start = camera.OrthographicSize;
        return Run(duration, t => camera.OrthographicSize = start + (end - start) * t, cancellationToken);
    }

    private static async Task Run(float duration, Action<float> step, CancellationToken cancellationToken)
    {
        var elapsed = 0f;
        while (true)
        {
            // A duration of zero or less gives 1, which avoids the division and ends without
            // waiting a frame. The clamp makes a late frame land on the end: for 0.5 seconds and
            // frames of 0.4, t runs 0, 0.8, 1.
            var t = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
            step(t);
            if (t >= 1f) return;
            // Cancelling ends the move here and leaves the value where the last step put it.
            await GameTask.NextFrame(cancellationToken);
            elapsed += GameTask.Scheduler.Clock.DeltaTime;
        }
    }
}
