/*
 * Plays the actions that take items out of their cells: falls, single relocations and the
 * relocation of a whole stack. The first two inherit the start, wait and completion protocol from
 * GridItemActionExecutor and supply only PlayAsync, whereas the group runs that protocol itself
 * because its items must move together. Both relocations remove a view from the repository, move
 * it on the MovingItems layer, then restore its layer and depth and add it at the target cell.
 * Views are therefore not found by id or cell during the move.
 */
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.LevelScene;
using Engine.Logging;
using Engine.Maths;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Actions.Playback;

/// <summary>Drops items that lost their hold out of the grid; each counts as done as soon as its fall has begun.</summary>
public sealed class FallingBubbleActionExecutor : GridItemActionExecutor<BubblesActionVo>
{
    private readonly IBubbleViewsRepository _views;
    private readonly BubbleFallAnimation _fallAnimation;

    public FallingBubbleActionExecutor(IBubbleViewsRepository views, BubbleFallAnimation fallAnimation)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _fallAnimation = fallAnimation ?? throw new ArgumentNullException(nameof(fallAnimation));
    }

    public override BubbleActionType ActionType => BubbleActionType.Fall;
    public override int Order => 100;
    /// <summary>
    /// The base class reports the sync part once the item tasks are started, even if some still
    /// wait for their dependencies before they fall.
    /// </summary>
    protected override bool SyncPartDoneAtStart => true;

    // The fall goes on by itself: the item is done with once it leaves.
    protected override Task<bool> PlayAsync(BubblesActionVo action, GridItemId id, int index, BubbleActionsExecutionContext context)
    {
        var view = _views.Get(id);
        // The fall is not awaited, so completion means that it has begun. An item whose view is
        // already gone counts as done too.
        if (view != null) _fallAnimation.PlayAsync(view, context.CancellationToken).Forget();
        return Done;
    }

    /// <summary>
    /// One completed task shared by all items, as the result is the same each time.
    /// </summary>
    private static readonly Task<bool> Done = Task.FromResult(true);
}

/// <summary>Moves single items (creatures, fruits) to their new cell; they are out of the grid while they move.</summary>
public sealed class RelocateBubbleActionExecutor : GridItemActionExecutor<RelocateBubbleActionVo>
{
    private readonly IBubbleViewsRepository _views;

    public RelocateBubbleActionExecutor(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public override BubbleActionType ActionType => BubbleActionType.Relocate;
    protected override string ActionKind => "relocate";

    protected override async Task<bool> PlayAsync(RelocateBubbleActionVo action, GridItemId id, int index, BubbleActionsExecutionContext context)
    {
        // Ids and target cells are matched by position: the third id goes to
        // NewGridCoordinates[2].
        var target = action.NewGridCoordinates[index];
        var view = _views.Get(id);
        // An item with no view has nothing to move; returning true still completes it, so whatever
        // waits for it can go on.
        if (view == null) return true;
        _views.Remove(id);

        var sceneObject = view.SceneObject;
        var transform = sceneObject.Transform;
        var layer = sceneObject.Layer;
        // The world depth is saved because the move ends at a local Z shifted by -1; it is put
        // back on arrival.
        var z = transform.Position.Z;
        sceneObject.Layer = MovingItems.Layer;
        var targetLocal = BubblesUtils.LocalPositionFromGridCoordinates(target) + new Vector3(0f, 0f, -1f);
        var animation = sceneObject.GetComponentInChildren<IRelocateAnimation>(includeInactive: true);
        bool moved;
        if (animation != null)
        {
            // SuppressCancellation yields true when the animation was cancelled, hence the
            // negation.
            moved = !await animation.RelocateAsync(transform, targetLocal).SuppressCancellation();
        }
        else
        {
            // Every relocating kind carries its animation; a view without one still moves, so the turn goes on.
            Log.Warning($"RelocateBubbleActionExecutor: the view has no relocation animation, moved plainly, gridItemId=\"{id}\", type=\"{view.Type.ToText()}\"");
            moved = await MovingItems.MoveAsync(transform, targetLocal, RelocateFruitAnimation.Seconds);
        }
        // An interrupted item is not added back to the grid, and false keeps the base class from
        // reporting it completed.
        if (!moved || !SceneObject.Exists(sceneObject)) return false;
        sceneObject.Layer = layer;
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, z);
        _views.Add(view, target);
        return true;
    }
}

/// <summary>Moves the stack of one cell to another cell together, keeping its layer order.</summary>
public sealed class RelocateGroupActionExecutor : IBubbleActionExecutor
{
    public const float MoveSeconds = 0.7f;

    private readonly IBubbleViewsRepository _views;

    public RelocateGroupActionExecutor(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public BubbleActionType ActionType => BubbleActionType.RelocateGroup;
    public int Order => 0;

    public async Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (action is not RelocateGroupActionVo group)
            throw new InvalidCastException($"RelocateGroupActionExecutor: not a relocate-group action, action=\"{action}\"");
        var ids = new List<GridItemId>(group.GridItemIds);
        var waits = new List<Task>(ids.Count);
        foreach (var id in ids)
        {
            context.GridItemExecutionStarting?.Invoke(id, this, context);
            waits.Add(this.WaitDependentGridItemExecutionsCompleted(context, id));
        }
        // No item moves until the dependencies of the whole stack are done, so the layers set off
        // together.
        await Task.WhenAll(waits);

        var views = new List<IBubbleView?>(ids.Count);
        // Views are fetched before any is removed, since an id can no longer be looked up
        // afterwards. Missing ones stay as null, so that index i still matches NewCoordinates[i].
        foreach (var id in ids) views.Add(_views.Get(id));
        foreach (var id in ids) _views.Remove(id);

        var moves = new List<Task>(ids.Count);
        for (var i = 0; i < ids.Count; i++)
            if (views[i] is { } view) moves.Add(MoveAsync(view, group.NewCoordinates[i]));
        await Task.WhenAll(moves);

        // Views return only after the last move has ended, in the order of the ids, whichever
        // finished first. One destroyed on the way is skipped.
        for (var i = 0; i < ids.Count; i++)
            if (views[i] is { } view && SceneObject.Exists(view.SceneObject)) _views.Add(view, group.NewCoordinates[i]);
        // Completion is reported for each id, including those without a view, unlike the single
        // relocation, which leaves an interrupted item uncompleted.
        foreach (var id in ids) context.GridItemExecutionCompleted?.Invoke(id, this, context);
    }

    private static async Task MoveAsync(IBubbleView view, Vector2Int target)
    {
        var sceneObject = view.SceneObject;
        var transform = sceneObject.Transform;
        var layer = sceneObject.Layer;
        var z = transform.Position.Z;
        sceneObject.Layer = MovingItems.Layer;
        // Only boxes carry this component; for other items the fly calls are skipped.
        var box = sceneObject.GetComponent<Bubbles.Items.BoxView>();
        box?.StartFly();
        await MovingItems.MoveAsync(transform, BubblesUtils.LocalPositionFromGridCoordinates(target) + new Vector3(0f, 0f, -1f), MoveSeconds);
        // The object may have been destroyed during the move, and then there is nothing left to
        // restore.
        if (!SceneObject.Exists(sceneObject)) return;
        box?.CompleteFly();
        sceneObject.Layer = layer;
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, z);
    }
}

/// <summary>
/// Shared by both relocations. The caller sets the layer and restores it, since MoveAsync changes
/// only the position.
/// </summary>
internal static class MovingItems
{
    /// <summary>The physics layer of items moving within or falling out of the grid.</summary>
    public const int Layer = 8;

    /// <summary>A local move bound to the object's own destruction; false when the object went before the end.</summary>
    public static async Task<bool> MoveAsync(Transform transform, Vector3 targetLocal, float seconds)
    {
        await transform.DoLocalMove(targetLocal, seconds).SetLifetime(transform.SceneObject).ToTask();
        return SceneObject.Exists(transform.SceneObject);
    }
}
