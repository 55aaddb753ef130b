/*
 * Plays the pops of rockets, cannons and the column booster, whose effects travel before their
 * targets may pop. The rocket and the booster lock their victims through HeldItems before their
 * first await, release them as the view reports reached points, and let go of the remainder in a
 * finally block. The cannon takes no locks; it holds back its sync callback until the shell has
 * vanished. State of a single run lives in locals, so the executors keep only their injected
 * services as fields. CannonController stands apart: it collects the cannons in Initialize, reacts
 * to the intro-finished message and stops listening in Dispose.
 */
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Engine.Core;
using Engine.Logging;
using Engine.Maths;
using Engine.Scenes;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Actions.Playback;

/// <summary>Keeps the items a flight will destroy from popping before the flight reaches their cell.</summary>
internal sealed class HeldItems
{
    private readonly BubbleActionsExecutionContext _context;
    /// <summary>
    /// The owner passed with each lock and unlock; the executors pass themselves, so a lock is
    /// given back under the same object that took it.
    /// </summary>
    private readonly object _locker;
    /// <summary>
    /// The ids whose lock this instance took and has not yet given back, which is what keeps locks
    /// and unlocks paired.
    /// </summary>
    private readonly HashSet<GridItemId> _held = new();

    public HeldItems(BubbleActionsExecutionContext context, object locker)
    {
        _context = context;
        _locker = locker;
    }

    public int Count => _held.Count;

    public bool Contains(GridItemId id) => _held.Contains(id);

    public void Hold(GridItemId id)
    {
        // Only the first Hold of an id takes a lock. An item listed by two triggered actions is
        // therefore locked once, and a single Release frees it.
        if (_held.Add(id)) _context.LockGridItemExecution(id, _locker);
    }

    public void Release(GridItemId id)
    {
        // Releasing an id that is not held, or was already released, does nothing, so callers may
        // pass whatever they find in a cell.
        if (_held.Remove(id)) Unlock(id);
    }

    /// <summary>Whatever the flight did not reach (it was cut short, or a cell was missed) is let go, so nothing waits forever.</summary>
    public int ReleaseAll()
    {
        // The count is read before the set is cleared, because callers use it to report how many
        // items were missed. A second call returns 0.
        var count = _held.Count;
        foreach (var id in _held) Unlock(id);
        _held.Clear();
        return count;
    }

    private void Unlock(GridItemId id)
    {
        // A run that gave up has already dropped every lock; there is nothing left to release then.
        if (_context.IsGridItemExecutionLocked(id)) _context.UnlockGridItemExecution(id, _locker);
    }
}

/// <summary>
/// A rocket launches, reports its sync part and flies its ray; each item it destroys on the way is held until the
/// rocket reaches that item's cell.
/// </summary>
public sealed class RocketGridItemPopExecutor : IGridItemPopExecutor
{
    private readonly IBubbleViewsRepository _views;
    private readonly DirectionConfig _directions;

    public RocketGridItemPopExecutor(IBubbleViewsRepository views, DirectionConfig directions)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _directions = directions ?? throw new ArgumentNullException(nameof(directions));
    }

    public bool IsSupportedType(GridItemType gridItemType) => gridItemType is GridItemType.RocketLeft or GridItemType.RocketTopLeft
        or GridItemType.RocketTopRight or GridItemType.RocketRight;

    /// <summary>The rocket's own cell first, then its direction up to three cells past the side edges and the top row.</summary>
    public List<Vector2Int> GetDirectionCoordinates(GridItemId gridItemId, GridItemType type)
    {
        // The ray starts from the rocket's current cell, so this must run while the rocket is
        // still registered in the repository.
        if (!_views.TryGetCoordinate(gridItemId, out var start))
            throw new InvalidOperationException($"RocketGridItemPopExecutor: the rocket is not on the grid, gridItemId=\"{gridItemId}\"");
        return HexagonalDirectionHelper.GetDirectionShift(start, _directions.GetDirection(type), useOutOfBounds: true, handleSelf: true);
    }

    public async Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        ArgumentNullException.ThrowIfNull(context);
        var view = _views.Get(gridItemId) ?? throw new InvalidOperationException($"RocketGridItemPopExecutor: no view, gridItemId=\"{gridItemId}\"");
        var rocket = view.SceneObject.GetComponentInChildren<RocketView>(includeInactive: true)
                     ?? throw new InvalidOperationException($"RocketGridItemPopExecutor: the view has no rocket, gridItemId=\"{gridItemId}\"");
        // The rocket was searched for among inactive objects too, so the view is switched on
        // before anything plays.
        view.SceneObject.SetActive(true);
        var ray = GetDirectionCoordinates(gridItemId, view.Type);

        // The ray as a set, for a quick test whether an item's cell lies on it; the list itself
        // keeps the flight order for FlyAsync.
        var onRay = new HashSet<Vector2Int>(ray);
        // Several items may share a cell, for instance a bubble and what covers it, so a cell maps
        // to a list and the whole list is released together.
        var byCell = new Dictionary<Vector2Int, List<GridItemId>>();
        // The locks are taken synchronously, before the first await and before the sync callback,
        // so the victims are already locked when that callback lets other actions proceed.
        var held = new HeldItems(context, this);
        foreach (var action in context.GetActionsTriggeredBy(gridItemId))
            foreach (var id in action.GridItemIds)
            {
                // Skips the rocket itself, an id already seen in an earlier action, an item
                // without a cell, and an item off the ray. The last two would have no reached cell
                // to release them, so they are left unlocked.
                if (id.Equals(gridItemId) || held.Contains(id) || !_views.TryGetCoordinate(id, out var cell) || !onRay.Contains(cell)) continue;
                if (!byCell.TryGetValue(cell, out var ids)) byCell.Add(cell, ids = new List<GridItemId>());
                ids.Add(id);
                held.Hold(id);
            }
        // Subscribed before the flight starts so that the first reported cell is not lost. Reached
        // cells without held items, such as those past the edges, are ignored.
        rocket.CoordinateReached += cell =>
        {
            if (!byCell.TryGetValue(cell, out var ids)) return;
            foreach (var id in ids) held.Release(id);
        };

        try
        {
            var explode = rocket.ExplodeAsync(context.CancellationToken);
            // The view pops while the explosion is already playing, and with destroy false,
            // because the rocket inside it still has to fly. The object is destroyed in the
            // finally block instead.
            view.Pop(destroy: false, isForced: false);
            await explode;
            // Reported between explosion and flight: from here other actions may go on, and only
            // the locks still hold back the items on the ray.
            syncPartOfGridItemCompleted();
            await rocket.FlyAsync(ray, context.CancellationToken);
        }
        finally
        {
            // Runs on success, failure and cancellation alike. After a full flight the count is
            // normally 0; after a cancelled run leftovers are expected, so they are released
            // without a warning.
            var missed = held.ReleaseAll();
            if (missed > 0 && !context.CancellationToken.IsCancellationRequested)
                Log.Warning($"RocketGridItemPopExecutor: the flight ended before it reached every held item, they are let go gridItemId=\"{gridItemId}\", items=\"{missed}\"");
            if (SceneObject.Exists(view.SceneObject)) SceneObject.Destroy(view.SceneObject);
        }
    }
}

/// <summary>How a cannon turns and how its shell flies (authored tuning).</summary>
public sealed class CannonConfig
{
    /// <summary>The height of the arc: past 1 the shell rises above its target and drops onto it.</summary>
    public AnimationCurve YAnimationCurve { get; set; } = new(new Keyframe(0f, 0f, 0f, 3.2f), new Keyframe(0.6f, 1.22f), new Keyframe(1f, 1f, -0.9f, 0f));
    /// <summary>
    /// Linear, so in an arc the shell crosses horizontally at constant speed while the Y curve
    /// alone shapes the rise and drop.
    /// </summary>
    public AnimationCurve XAnimationCurve { get; set; } = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// Used for both axes at once when the shell starts level with or above its target.
    /// </summary>
    public AnimationCurve StraightAnimationCurve { get; set; } = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float CannonRotationDuration { get; set; } = 0.35f;
    public float ProjectileFlyDuration { get; set; } = 0.8f;
}

/// <summary>
/// A cannon turns to its target, fires a shell in an arc and reports its sync part only once the shell has landed
/// and vanished, so the target pops under the shell, not before.
/// </summary>
public sealed class CannonShootPopExecutor : IGridItemPopExecutor
{
    private readonly IBubbleViewsRepository _views;
    private readonly IBubbleDynamicUtils _dynamicUtils;
    private readonly CannonConfig _config;

    public CannonShootPopExecutor(IBubbleViewsRepository views, IBubbleDynamicUtils dynamicUtils, CannonConfig config)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _dynamicUtils = dynamicUtils ?? throw new ArgumentNullException(nameof(dynamicUtils));
        _config = config ?? throw new ArgumentNullException(nameof(config));
    }

    public bool IsSupportedType(GridItemType gridItemType) => gridItemType == GridItemType.Cannon;

    public async Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        ArgumentNullException.ThrowIfNull(context);
        var view = _views.Get(gridItemId) ?? throw new InvalidOperationException($"CannonShootPopExecutor: no view, gridItemId=\"{gridItemId}\"");
        var cannon = view.SceneObject.GetComponentInChildren<CannonView>(includeInactive: true)
                     ?? throw new InvalidOperationException($"CannonShootPopExecutor: the view has no cannon, gridItemId=\"{gridItemId}\"");
        var targets = new List<Vector2Int>();
        // Picks the projectile actions fired by this cannon alone. The Count check matters because
        // All is true for an empty list, which would otherwise claim an action with no items.
        foreach (var action in context.Actions)
            if (action is ProjectileMovementBubbleActionVo projectile && projectile.GridItemIds.Count > 0 && projectile.GridItemIds.All(id => id.Equals(gridItemId)))
                targets.AddRange(projectile.TargetCoordinates);
        if (targets.Count >= 2) throw new ArgumentException("Should be only one canon");
        // Without a target there is nothing to shoot: the cannon plays its disappearance and the
        // view's pop destroys the object.
        if (targets.Count == 0)
        {
            await cannon.AnimateDisappearAsync();
            view.Pop(destroy: true, isForced: false);
            return;
        }

        var targetWorld = _dynamicUtils.WorldFromGridPosition(targets[0]);
        var barrel = cannon.CannonRotateTransform ?? throw new InvalidOperationException("CannonShootPopExecutor: the cannon has no barrel");
        // The barrel's local position and rotation are relative to its parent, so the world target
        // is converted into that space before the angle is computed.
        await RotateToTargetAsync(barrel, LocalTo(barrel.Parent, targetWorld));
        await cannon.PrepareShootAsync();
        cannon.ShowProjectile();

        var shell = (cannon.Projectile ?? throw new InvalidOperationException("CannonShootPopExecutor: the cannon has no projectile")).Transform;
        // Must precede the target and straight calculations below, since they use the shell's
        // starting position. Without an origin transform the shell starts where it already is.
        if (cannon.BulletShootOriginTransform != null) shell.Position = cannon.BulletShootOriginTransform.Position;
        // The shell moves in its parent's space; the target is taken into that same space.
        var target = LocalTo(shell.Parent, targetWorld);
        // With the same curve and duration on both axes the path is a straight line. A shell at Y
        // 5 with a target at 3 flies straight; one at -4 with a target at 1 takes the arc, and at
        // 60% of the time its height is -4 + 5 * 1.22 = 2.1, above the target.
        var straight = shell.LocalPosition.Y >= target.Y;
        var token = context.CancellationToken;
        var x = shell.DoLocalMoveX(target.X, _config.ProjectileFlyDuration).SetEase(straight ? _config.StraightAnimationCurve : _config.XAnimationCurve)
            .SetLifetime(shell.SceneObject);
        var y = shell.DoLocalMoveY(target.Y, _config.ProjectileFlyDuration).SetEase(straight ? _config.StraightAnimationCurve : _config.YAnimationCurve)
            .SetLifetime(shell.SceneObject);
        // Only the Y tween is awaited, as both last equally long. The X tween therefore needs its
        // own kill on cancellation, and the registration is dropped as soon as the wait ends.
        using (token.Register(() => x.Kill()))
            await ViewWaits.KilledOnCancel(y, token);

        await cannon.PlayProjectileDisappearingAsync();
        // The object must survive this pop, because PopAsync may still wait on the cannon's
        // projectile before destroying it.
        view.Pop(destroy: false, isForced: false);
        syncPartOfGridItemCompleted();
        await PopAsync(cannon, view);
    }

    /// <summary>Turns the barrel so that its up axis points at the target (a point in the barrel's parent space).</summary>
    public Task RotateToTargetAsync(Transform rotatingTransform, Vector3 targetPoint)
    {
        ArgumentNullException.ThrowIfNull(rotatingTransform);
        var d = rotatingTransform.LocalPosition - targetPoint;
        var length = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        // The vector runs from target to barrel, and the 90 degrees make up for the up axis being
        // the one that points. A target straight above gives -90 + 90 = 0, one to the left 0 + 90
        // = 90, one to the right 180 + 90 = 270. A target on the pivot has no direction and gives
        // 0.
        var angle = length < 1e-6f ? 0f : MathF.Atan2(d.Y / length, d.X / length) * 57.29578f + 90f;
        return rotatingTransform.DoLocalRotate(new Vector3(0f, 0f, angle), _config.CannonRotationDuration)
            .SetLifetime(rotatingTransform.SceneObject).ToTask();
    }

    /// <summary>
    /// Waits for the projectile's disappearance if the cannon offers one, then destroys both
    /// objects. Existence is checked after the wait, because either may have gone meanwhile.
    /// </summary>
    public async Task PopAsync(CannonView cannonView, IBubbleView bubbleView)
    {
        ArgumentNullException.ThrowIfNull(cannonView);
        ArgumentNullException.ThrowIfNull(bubbleView);
        var disappeared = cannonView.ProjectileDisappeared;
        if (disappeared != null) await disappeared.Task;
        if (SceneObject.Exists(cannonView.SceneObject)) SceneObject.Destroy(cannonView.SceneObject);
        if (SceneObject.Exists(bubbleView.SceneObject)) SceneObject.Destroy(bubbleView.SceneObject);
    }

    /// <summary>
    /// A transform without a parent has local coordinates equal to world ones, so the point is
    /// returned unchanged.
    /// </summary>
    private static Vector3 LocalTo(Transform? space, Vector3 world) => space == null ? world : space.InverseTransformPoint(world);
}

/// <summary>Keeps the cannons' ropes still during the level's intro and lights them once it is over.</summary>
public sealed class CannonController : Level.ILevelInitializable, IDisposable
{
    private readonly Engine.Messaging.MessageDispatcher _dispatcher;
    private readonly List<CannonView> _cannonViewList = new();
    /// <summary>
    /// True between Initialize and Dispose, so a Dispose without an Initialize, or a second one,
    /// does not touch the dispatcher.
    /// </summary>
    private bool _listening;

    public CannonController(Engine.Messaging.MessageDispatcher dispatcher) => _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));

    public IReadOnlyList<CannonView> Cannons => _cannonViewList;

    public void Initialize()
    {
        _dispatcher.AddListener(Level.LevelMessages.IntroFinished, OnIntroFinished);
        _listening = true;
        // Cleared before the scene check, so with no active scene the list is empty and the later
        // message has no effect.
        _cannonViewList.Clear();
        var scene = World.Current?.ActiveScene;
        if (scene == null) return;
        foreach (var cannon in scene.FindObjectsOfType<CannonView>())
        {
            // Inactive cannons are left out altogether: their ropes are neither switched off here
            // nor on after the intro.
            if (!cannon.SceneObject.ActiveInHierarchy) continue;
            cannon.SetRopeActive(false);
            _cannonViewList.Add(cannon);
        }
    }

    public void Dispose()
    {
        if (!_listening) return;
        _listening = false;
        _dispatcher.RemoveListener(Level.LevelMessages.IntroFinished, OnIntroFinished);
    }

    private void OnIntroFinished(Engine.Messaging.IMessage message)
    {
        // A cannon may have been destroyed since Initialize, so each is checked before its rope is
        // switched on.
        foreach (var cannon in _cannonViewList)
            if (SceneObject.Exists(cannon)) cannon.SetRopeActive(true);
    }
}

/// <summary>
/// The column booster holds every item its beam will destroy and lets each go when the beam passes beside its cell;
/// it pops itself once the beam has swept the column.
/// </summary>
public sealed class ColumnBlastBoosterGridItemPopExecutor : IGridItemPopExecutor
{
    private readonly IBubbleViewsRepository _views;
    /// <summary>
    /// Optional: without a provider the beam is taken to point straight up (UnitY).
    /// </summary>
    private readonly Shooter.IAimHeadingProvider? _heading;
    private readonly IBubbleDynamicUtils _dynamicUtils;

    public ColumnBlastBoosterGridItemPopExecutor(IBubbleViewsRepository views, IBubbleDynamicUtils dynamicUtils,
        [Engine.Container.InjectOptional] Shooter.IAimHeadingProvider? heading = null)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _dynamicUtils = dynamicUtils ?? throw new ArgumentNullException(nameof(dynamicUtils));
        _heading = heading;
    }

    public bool IsSupportedType(GridItemType gridItemType) => gridItemType == GridItemType.ColumnBlastBooster;

    public async Task ExecuteAsync(GridItemId gridItemId, BubbleActionsExecutionContext context, Action syncPartOfGridItemCompleted)
    {
        ArgumentNullException.ThrowIfNull(context);
        var view = _views.Get(gridItemId) ?? throw new InvalidOperationException($"ColumnBlastBoosterGridItemPopExecutor: no view, gridItemId=\"{gridItemId}\"");
        var animator = view.SceneObject.GetComponent<Shooter.ColumnBlastBoosterView>()?.BoosterAnimator;
        var held = new HeldItems(context, this);
        // Unlike the rocket, this holds each triggered item without checking its cell; one the
        // beam does not pass is freed by ReleaseAll.
        foreach (var action in context.GetActionsTriggeredBy(gridItemId))
            foreach (var id in action.GridItemIds)
                if (!id.Equals(gridItemId)) held.Hold(id);
        // Cells already released, since neighbouring beam points can map to the same cell.
        var handled = new HashSet<Vector2Int>();
        // The beam's points were laid over the grid where it stood when the beam set out; the grid may scroll since.
        var containerAtStart = ContainerPosition();
        void OnReached(Vector2 point)
        {
            var heading = _heading?.Heading ?? Vector2.UnitY;
            var (first, second) = Shooter.ColumnBoosterHelper.GetPerpendiculars(point, heading);
            // How far the grid has moved since the start. If it scrolled down by 0.5, a side point
            // at Y 3 is looked up at 2.5, where its cell now lies.
            var shift = ContainerPosition() - containerAtStart;
            foreach (var side in new[] { first, second })
            {
                var cell = _dynamicUtils.GridFromWorldPosition(new Vector3(side, 0f) + shift);
                // Cells outside the field are not marked as handled, so they are examined again if
                // a later point falls into them.
                if (handled.Contains(cell) || !InField(cell)) continue;
                handled.Add(cell);
                foreach (var v in _views.Get(cell))
                    held.Release(v.Id);
            }
        }
        if (animator != null) animator.CoordinateReached += OnReached;
        // Comes after the locks and the subscription: other actions may proceed at once, while the
        // beam's victims stay locked.
        syncPartOfGridItemCompleted();
        try
        {
            // A cancelled animation ends the wait without throwing, so the booster still reaches
            // its own pop below. Without an animator there is no wait and the held items are let
            // go immediately.
            if (animator != null) await animator.ActiveAnimation.SuppressCancellation();
        }
        finally
        {
            if (animator != null) animator.CoordinateReached -= OnReached;
            var missed = held.ReleaseAll();
            if (missed > 0 && !context.CancellationToken.IsCancellationRequested)
                Log.Warning($"ColumnBlastBoosterGridItemPopExecutor: the beam ended before it passed every held item, they are let go gridItemId=\"{gridItemId}\", items=\"{missed}\"");
        }
        if (SceneObject.Exists(view.SceneObject)) view.Pop(destroy: true, isForced: false);
    }

    /// <summary>
    /// A cell counts as field when it holds at least one view other than the ceiling; an empty or
    /// ceiling-only cell does not.
    /// </summary>
    private bool InField(Vector2Int cell)
    {
        foreach (var v in _views.Get(cell))
            if (v.Type != GridItemType.Ceiling) return true;
        return false;
    }

    /// <summary>
    /// The world position of cell (0, 0) stands for the grid's position; only differences between
    /// two readings are used.
    /// </summary>
    private Vector3 ContainerPosition() => _dynamicUtils.WorldFromGridPosition(default);
}
