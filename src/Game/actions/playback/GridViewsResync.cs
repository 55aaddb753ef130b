using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Logging;
using Engine.Maths;
using Engine.Scenes;

namespace Bubbles.Actions.Playback;

/// <summary>
/// After a run with failed actions: a view the analysis took off the grid (popped, uncovered, fallen) but that is
/// still there is popped at once, without its effect, so the level counts it as the analysis did; a view still in a
/// cell it was to leave is put at its target. Logged as an error, with the ids.
/// </summary>
public sealed class GridViewsResync : IPlaybackResync
{
    private readonly IBubbleViewsRepository _views;
    private readonly DestroyableBubblesConfig _destroyable;

    public GridViewsResync(IBubbleViewsRepository views, DestroyableBubblesConfig destroyable)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _destroyable = destroyable ?? throw new ArgumentNullException(nameof(destroyable));
    }

    public void Resync(IReadOnlyList<BubblesActionVo> failedActions)
    {
        ArgumentNullException.ThrowIfNull(failedActions);
        var removed = new List<GridItemId>();
        var moved = new List<GridItemId>();
        foreach (var action in failedActions)
        {
            switch (action)
            {
                case RelocateGroupActionVo group:
                    MoveAll(group.GridItemIds, group.NewCoordinates, moved);
                    break;
                case RelocateBubbleActionVo relocate:
                    MoveAll(relocate.GridItemIds, relocate.NewGridCoordinates, moved);
                    break;
                default:
                    if (action.ActionType != BubbleActionType.Fall && !_destroyable.IsDestroyable(action.ActionType)) break;
                    foreach (var id in action.GridItemIds)
                        if (Take(id)) removed.Add(id);
                    break;
            }
        }
        if (removed.Count + moved.Count == 0) return;
        Log.Error($"GridViewsResync: the grid was put back in line with the analysis after failed actions, " +
                  $"removed=\"{string.Join(",", removed)}\", moved=\"{string.Join(",", moved)}\"");
    }

    private bool Take(GridItemId id)
    {
        if (_views.Get(id) is not { } view) return false;
        // A forced pop goes through the level's pop listeners, which take the view out of the grid and count it.
        if (!view.IsPopping) view.Pop(destroy: true, isForced: true);
        if (_views.Get(id) == null) return true;
        _views.Remove(id);
        if (SceneObject.Exists(view.SceneObject)) SceneObject.Destroy(view.SceneObject);
        return true;
    }

    private void MoveAll(IReadOnlyCollection<GridItemId> ids, IReadOnlyList<Vector2Int> targets, List<GridItemId> moved)
    {
        var index = 0;
        foreach (var id in ids)
            if (Move(id, targets[index++])) moved.Add(id);
    }

    private bool Move(GridItemId id, Vector2Int target)
    {
        if (_views.Get(id) is not { } view || (_views.TryGetCoordinate(id, out var cell) && cell == target)) return false;
        _views.Remove(id);
        var transform = view.SceneObject.Transform;
        var local = BubblesUtils.LocalPositionFromGridCoordinates(target);
        transform.LocalPosition = new Vector3(local.X, local.Y, transform.LocalPosition.Z);
        _views.Add(view, target);
        return true;
    }
}
