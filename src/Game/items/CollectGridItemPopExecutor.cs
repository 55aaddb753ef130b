/*
 * Pops a collectible item and sends its collectable flying to the collect goal.
 * CollectGridItemPopExecutor reads the item's type and place, pops it, has LevelCameras turn both
 * ends of the path into screen points, and awaits CollectableController between the goal's
 * BeginFlight and EndFlight. LevelCameras finds cameras by name, keeps them while they exist, and
 * as an IScreenSpace converts screen points back to world ones.
 */
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Items;

/// <summary>The level's cameras: "Main" shows the grid, "UI" the top panel (the main one where the scene has no other).</summary>
public sealed class LevelCameras : IScreenSpace
{
    public const string MainName = "Main";
    public const string UIName = "UI";

    private Camera? _main;
    private Camera? _ui;

    /// <summary>
    /// Prefers the camera named "Main", then takes the first enabled one. Both searches share one
    /// cache, so a fallback camera is kept for as long as it exists.
    /// </summary>
    public Camera? Main => Alive(ref _main, MainName) ?? Alive(ref _main, null);
    public Camera? UI => Alive(ref _ui, UIName) ?? Main;

    /// <summary>
    /// With no camera at all the point comes back unchanged.
    /// </summary>
    public Vector3 ScreenToWorld(Vector3 screen) => UI?.ScreenToWorldPoint(screen) ?? screen;

    private static Camera? Alive(ref Camera? cached, string? name)
    {
        // Enabled is checked during the search only; a cached camera is returned even after being
        // disabled.
        if (cached != null && SceneObject.Exists(cached)) return cached;
        cached = null;
        var cameras = World.Current?.FindObjectsOfType<Camera>();
        if (cameras == null) return null;
        foreach (var camera in cameras)
            if (camera.Enabled && (name == null || camera.Name == name)) return cached = camera;
        return null;
    }
}

/// <summary>
/// A collectible item leaves the grid at once and its collectable flies from the item's screen point to the
/// collect goal; the goal's count is shown anew only once the collectable has landed and blown.
/// </summary>
public sealed class CollectGridItemPopExecutor : IGridItemPopExecutor
{
    public const float FlightSeconds = 1f;

    private readonly IBubbleViewsRepository _views;
    private readonly ICollectBubblesLevelGoalPresenter _goal;
    private readonly CollectableController _controller;
    private readonly LevelCameras _cameras;
    private readonly CollectBubblesConfig _config;

    public CollectGridItemPopExecutor(IBubbleViewsRepository views, ICollectBubblesLevelGoalPresenter goal, CollectableController controller,
        LevelCameras cameras, CollectBubblesConfig config)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _goal = goal ?? throw new ArgumentNullException(nameof(goal));
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _cameras = cameras ?? throw new ArgumentNullException(nameof(cameras));
        _config = config ?? throw new ArgumentNullException(nameof(config));
    }

    public bool IsSupportedType(GridItemType gridItemType) => _config.IsCollectible(gridItemType);

    public async Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        ArgumentNullException.ThrowIfNull(context);
        var view = _views.Get(gridItemId) ?? throw new InvalidOperationException($"CollectGridItemPopExecutor: no view, gridItemId=\"{gridItemId}\"");
        // Type and position are copied first, because the pop below destroys the view's object.
        var type = view.Type;
        var position = view.SceneObject.Transform.Position;
        _goal.BeginFlight();
        try
        {
            view.Pop(destroy: true, isForced: false);
            syncPartOfGridItemCompleted();

            // The grid and the panel may be seen by different cameras, so screen points are their
            // common ground. Without a camera the world position is used as it stands.
            var start = _cameras.Main?.WorldToScreenPoint(position) ?? position;
            var end = _cameras.UI?.WorldToScreenPoint(_goal.StatusPosition) ?? _goal.StatusPosition;
            await _controller.ShowCollectableAsync(type, new Settings(start, end, FlightSeconds), context.CancellationToken);
        }
        finally
        {
            // In a finally block so that a failed or cancelled flight is also counted out at the
            // goal.
            _goal.EndFlight();
        }
        // The flight can return normally after a cancel, so the token is checked again before the
        // goal's count is refreshed.
        context.CancellationToken.ThrowIfCancellationRequested();
        _goal.UpdateState();
    }
}
