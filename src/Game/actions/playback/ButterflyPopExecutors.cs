/*
 * Plays the pops of butterfly and egg items for the pop action. A butterfly item is popped at once
 * and starts one flight per target coordinate found in the run's projectile records. Each flight
 * listens for the start of its target through the context's GridItemExecutionStarting event, locks
 * the target's items at that moment and drops the lock in its cleanup. The item's sync part is
 * reported once all flights are listening, so that a target started afterwards is not missed. An
 * egg reports its sync part first and then plays its own hatching.
 */
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Logging;
using Engine.Maths;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.Actions.Playback;

/// <summary>What a butterfly item's flock does, for the flying-item sounds.</summary>
public interface IButterflyGridItemPopExecutor
{
    /// <summary>
    /// Raised per butterfly, not per item: with three targets it fires three times. A flight that
    /// is cancelled or fails on the way has raised this one without the later two.
    /// </summary>
    event Action<GridItemType>? Released;
    event Action<GridItemType>? StartFly;
    event Action<GridItemType>? Collected;
}

/// <summary>
/// A butterfly item pops and lets one butterfly out per projectile target. Each bursts out, flutters until its
/// target starts to pop, then flies there; the target is held (locked) from its start until its butterfly arrives.
/// </summary>
public sealed class ButterflyGridItemPopExecutor : IGridItemPopExecutor, IButterflyGridItemPopExecutor
{
    /// <summary>Game seconds a butterfly flutters for a target that never starts before it flies there anyway.</summary>
    public const float TargetStartLimitSeconds = 10f;

    private readonly IBubbleViewsRepository _views;
    private readonly ButterflyView.Factory _factory;
    private readonly BubbleLevel _level;

    public ButterflyGridItemPopExecutor(IBubbleViewsRepository views, ButterflyView.Factory factory, BubbleLevel level)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _factory = factory ?? throw new ArgumentNullException(nameof(factory));
        _level = level ?? throw new ArgumentNullException(nameof(level));
    }

    public event Action<GridItemType>? Released;
    public event Action<GridItemType>? StartFly;
    public event Action<GridItemType>? Collected;

    public bool IsSupportedType(GridItemType gridItemType) => gridItemType is GridItemType.ThreeButterfly or GridItemType.BlueButterfly
        or GridItemType.GreenButterfly or GridItemType.RedButterfly or GridItemType.YellowButterfly;

    public async Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        ArgumentNullException.ThrowIfNull(context);
        var view = _views.Get(gridItemId) ?? throw new InvalidOperationException($"ButterflyGridItemPopExecutor: no view, gridItemId=\"{gridItemId}\"");
        // Coordinate, position and type are read before the pop below destroys the view; the
        // flights work from these copies.
        _views.TryGetCoordinate(gridItemId, out var coordinate);
        var position = view.SceneObject.Transform.Position;
        var item = new GridItem(gridItemId, view.Type);
        var targets = new List<Vector2Int>();
        // A record counts when all its ids are this item. The check on Count is needed because All
        // is true for an empty list, which would claim records that name no item. Repeated targets
        // are kept, one butterfly for each.
        foreach (var action in context.Actions)
            if (action is ProjectileMovementBubbleActionVo projectile && projectile.GridItemIds.Count > 0 && projectile.GridItemIds.All(id => id.Equals(gridItemId)))
                targets.AddRange(projectile.TargetCoordinates);

        view.Pop(destroy: true, isForced: false);
        // Counts the flights that are listening. With two targets the sync part waits for the
        // count to reach 2; with none, 0 >= 0 holds from the start.
        var begun = 0;
        SyncWatch(() => begun >= targets.Count, syncPartOfGridItemCompleted).Forget();
        var flights = new List<Task>(targets.Count);
        foreach (var target in targets)
            flights.Add(CreateAndAnimateProjectileAsync(context, target, item, coordinate, position, () => begun++));
        await Task.WhenAll(flights);
    }

    private static async Task SyncWatch(Func<bool> allBegun, Action sync)
    {
        await GameTask.WaitUntil(allBegun);
        sync();
    }

    public async Task CreateAndAnimateProjectileAsync(BubbleActionsExecutionContext context, Vector2Int target, GridItem bubble,
        Vector2Int bubbleCoordinate, Vector3 bubblePosition, Action begun)
    {
        Released?.Invoke(bubble.GridItemType);
        var butterfly = _factory.Create(bubble.GridItemType, bubblePosition, _level.BubbleContainer);
        var heldIds = HeldIds(context, bubble.GridItemId, target);
        IDisposable? handle = null;
        // Started before the first await, so the listener is in place by the time the loop in
        // ExecuteAsync goes on to the next target.
        var watch = WaitGridItemExecutionStartedAsync(context, target, heldIds, begun);
        // Passes the lock to the flight as soon as the watch succeeds. If the watch is cancelled
        // or fails, the handle stays null and reading Result is avoided.
        _ = watch.ContinueWith(t => { if (t.IsCompletedSuccessfully) handle = t.Result; }, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        try
        {
            await butterfly.BlowAsync();
            // BlowAsync takes no token, so a run cancelled during the burst is noticed here.
            context.CancellationToken.ThrowIfCancellationRequested();
            // The linked source can end the fluttering on its own while the run's token stays live
            // for the flight to the target. Cancelling the run ends both.
            using (var fluttering = CancellationTokenSource.CreateLinkedTokenSource(context.CancellationToken))
            {
                butterfly.FlyAroundAsync(fluttering.Token).SuppressCancellation().Forget();
                var clock = GameTask.Scheduler.Clock;
                // Measured on the game clock: a flutter that begins at 42 seconds gives up waiting
                // at 52.
                var limit = clock.Time + TargetStartLimitSeconds;
                await GameTask.WaitUntil(() => handle != null || clock.Time >= limit, fluttering.Token);
                if (handle == null)
                    Log.Warning($"ButterflyGridItemPopExecutor: the target did not start in time, the butterfly flies anyway target=\"{target}\", itemType=\"{bubble.GridItemType.ToText()}\"");
                fluttering.Cancel();
            }
            StartFly?.Invoke(bubble.GridItemType);
            await butterfly.FlyToTargetAsync(context.CancellationToken, target, bubbleCoordinate);
            Collected?.Invoke(bubble.GridItemType);
        }
        finally
        {
            if (SceneObject.Exists(butterfly.SceneObject)) SceneObject.Destroy(butterfly.SceneObject);
            // A target never held again after its butterfly has gone, whatever ended the flight.
            handle?.Dispose();
        }
    }

    /// <summary>Locks the held ids inside the target's start event, so the target's first dependency check finds them held.</summary>
    public async Task<IDisposable?> WaitGridItemExecutionStartedAsync(BubbleActionsExecutionContext context, Vector2Int target,
        IReadOnlyCollection<GridItemId> heldIds, Action begun)
    {
        IDisposable? handle = null;
        var started = false;
        GridItemExecutionCallback onStarting = (id, _, c) =>
        {
            // Only the first start at the target cell takes the lock; later starts there are
            // ignored.
            if (started || !IsTargetCoordinate(id, target)) return;
            started = true;
            handle = c.LockGridItemExecution(heldIds, $"{typeof(ButterflyGridItemPopExecutor).FullName}_{Guid.NewGuid()}");
        };
        context.GridItemExecutionStarting += onStarting;
        try
        {
            // Must come after the subscription: it lets the sync part be reported, after which the
            // target may start.
            begun();
            await GameTask.WaitUntil(() => started, context.CancellationToken);
        }
        finally
        {
            context.GridItemExecutionStarting -= onStarting;
        }
        return handle;
    }

    /// <summary>
    /// An item whose view is gone is at no coordinate, so it can neither match a target nor trigger
    /// the lock.
    /// </summary>
    public bool IsTargetCoordinate(GridItemId gridItemId, Vector2Int coordinate) =>
        _views.Get(gridItemId) != null && _views.TryGetCoordinate(gridItemId, out var at) && at == coordinate;

    private List<GridItemId> HeldIds(BubbleActionsExecutionContext context, GridItemId bubbleId, Vector2Int target)
    {
        var held = new List<GridItemId>();
        var seen = new HashSet<GridItemId>();
        foreach (var action in context.GetActionsTriggeredBy(bubbleId))
        {
            // One id at the target is enough to hold the whole action. If an action triggered by
            // the butterfly names item 5 at the target and item 6 elsewhere, both are held.
            var atTarget = false;
            foreach (var id in action.GridItemIds)
                if (IsTargetCoordinate(id, target)) atTarget = true;
            if (!atTarget) continue;
            foreach (var id in action.GridItemIds)
                if (seen.Add(id)) held.Add(id);
        }
        return held;
    }
}

/// <summary>An egg pops quietly (a forced pop) with its own hatching instead of the usual pop effect.</summary>
public sealed class EggGridItemPopExecutor : IGridItemPopExecutor
{
    private readonly IBubbleViewsRepository _views;

    public EggGridItemPopExecutor(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public bool IsSupportedType(GridItemType gridItemType) => gridItemType == GridItemType.Egg;

    public async Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        // Reported before anything can fail, so the pop action does not wait for the hatching, and
        // an error below is logged by the pop action's executor instead of faulting the action.
        syncPartOfGridItemCompleted();
        var view = _views.Get(gridItemId) ?? throw new InvalidOperationException($"EggGridItemPopExecutor: no view, gridItemId=\"{gridItemId}\"");
        var egg = view.SceneObject.GetComponent<EggBubbleView>();
        // The scene object must outlive the pop because the hatching plays on it; it is destroyed
        // below when that ends, or straight away if it has no EggBubbleView.
        view.Pop(destroy: false, isForced: true);
        if (egg != null) await egg.PopAsync();
        if (SceneObject.Exists(view.SceneObject)) SceneObject.Destroy(view.SceneObject);
    }
}
