using System.Numerics;
using Bubbles.Grid.Views;
using Engine.Logging;
using Engine.Maths;
using Engine.Physics;
using Engine.Scenes;

namespace Bubbles.Grid.Snapping;

/// <summary>What the shoot behaviour arms on a flying shot.</summary>
public interface IBubbleGridAdjuster
{
    void InitForPhysicsSnap(IBubbleViewsRepository bubbleViewsRepository);

    void InitWithPredefinedTarget(IBubbleViewsRepository bubbleViewsRepository, Vector2? preDefinedAimTarget, AimingMode aimingMode);

    /// <summary>Raised once the shot's view is in the grid.</summary>
    event Action<IBubbleView>? BubbleSnapped;

    /// <summary>
    /// Raised instead when the shot cannot be placed (no cell found, or the flight outlasted
    /// <see cref="BubbleGridAdjuster.FlightTimeoutSeconds"/>): the shot is not in the grid and the turn must be given back.
    /// </summary>
    event Action<IBubbleView>? SnapFailed;
}

/// <summary>
/// Lives on a flying shot for one flight and puts it into an exact grid cell at the first collision that counts:
/// its predefined target's marker (tag "Edge"), or a grid item (tag "Bubble"); walls and the rest are ignored.
/// The shot must be a child of the grid container, so its local position is a grid-local position.
///
/// Where the cell the snap arrives at cannot take the shot (occupied, outside the grid, or nothing near enough to
/// choose from), the adjuster does not leave the flight waiting: it tries the next candidates, then the nearest
/// free cell that hangs on the grid, and when none is found raises <see cref="SnapFailed"/> with a logged error.
/// A flight that never meets anything fails the same way after <see cref="FlightTimeoutSeconds"/>.
/// </summary>
public sealed class BubbleGridAdjuster : Component, IBubbleGridAdjuster, ICollisionHandler2D
{
    public const string EdgeColliderName = "EdgeCollider";

    /// <summary>How far around the arrival cell the last resort looks for a free cell, in cells.</summary>
    public const int FallbackSearchRadius = 2;

    private bool _predefinedTarget;
    private AimingMode _aimingMode = AimingMode.ToFreePlace;
    private IBubbleViewsRepository? _bubbleLevelBubbleViewsRepository;
    private IBubbleView? _bubbleView;
    private SceneObject? _edgeCollider;
    private Vector2? _preDefinedAimTarget;
    private bool _wasHandled;
    private float _flightTime;

    /// <summary>Seconds of game time a flight may last before it is given up.</summary>
    public float FlightTimeoutSeconds { get; set; } = 5f;

    public bool WasHandled => _wasHandled;
    public AimingMode AimingMode => _aimingMode;
    public bool HasPredefinedTarget => _predefinedTarget;

    /// <summary>The target's marker while it exists.</summary>
    public SceneObject? EdgeCollider => SceneObject.Exists(_edgeCollider) ? _edgeCollider : null;

    public event Action<IBubbleView>? BubbleSnapped;
    public event Action<IBubbleView>? SnapFailed;

    protected override void Awake() => _bubbleView = GetComponent<IBubbleView>();

    public void InitForPhysicsSnap(IBubbleViewsRepository bubbleViewsRepository)
    {
        _bubbleLevelBubbleViewsRepository = bubbleViewsRepository ?? throw new ArgumentNullException(nameof(bubbleViewsRepository));
        _aimingMode = AimingMode.ToFreePlace;
    }

    public void InitWithPredefinedTarget(IBubbleViewsRepository bubbleViewsRepository, Vector2? preDefinedAimTarget, AimingMode aimingMode)
    {
        ArgumentNullException.ThrowIfNull(bubbleViewsRepository);
        if (preDefinedAimTarget is not { } target)
            throw new ArgumentNullException(nameof(preDefinedAimTarget), $"BubbleGridAdjuster: a predefined target needs a position object=\"{SceneObject.Name}\"");
        _predefinedTarget = true;
        _preDefinedAimTarget = target;
        _aimingMode = aimingMode;
        _bubbleLevelBubbleViewsRepository = bubbleViewsRepository;
        SceneObject.Layer = BubblePhysicsLayers.ArmedShot;
        CreateEdgeCollider(target);
    }

    /// <summary>Drops the target (level views started animating): the shot snaps by physics with the mode it had.</summary>
    public void DeclineCollisionWithPredefinedTarget()
    {
        _predefinedTarget = false;
        SceneObject.Layer = BubblePhysicsLayers.Shot;
        DestroyEdgeCollider();
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (_wasHandled || _bubbleLevelBubbleViewsRepository == null) return;
        var other = collision.Collider;
        if (_predefinedTarget && _preDefinedAimTarget.HasValue && other.CompareTag(BubblePhysicsLayers.EdgeTag))
        {
            _wasHandled = true;
            // Where the marker is now: a marker that moves with the grid carries the aimed cell along.
            var marker = other.SceneObject.Transform.Position;
            SceneObject.Destroy(other.SceneObject);
            Transform.Position = new Vector3(marker.X, marker.Y, 0f);
            Snap();
            return;
        }
        if (!other.CompareTag(BubblePhysicsLayers.BubbleTag)) return;

        _wasHandled = true;
        // Tangent to the hit item along the contact normal, which points from the item towards the shot.
        var contact = collision.GetContact(0);
        var hit = (contact.Collider ?? other).Transform.Position;
        var settings = BubbleServices.Settings;
        var offset = contact.Normal * (settings.BubbleRadius + settings.ShooterRadius);
        Transform.Position = new Vector3(hit.X + offset.X, hit.Y + offset.Y, hit.Z);
        if (BubbleDebugUtil.DebugEnabled)
        {
            BubbleDebugUtil.DrawColliderBubbleAtSamePosition(hit, 1f);
            BubbleDebugUtil.DrawShotBubbleAtSamePosition(Transform.Position);
        }
        Snap();
    }

    protected override void Update()
    {
        if (_wasHandled || _bubbleLevelBubbleViewsRepository == null) return;
        _flightTime += Clock.DeltaTime;
        if (_flightTime < FlightTimeoutSeconds) return;
        _wasHandled = true;
        Fail($"the flight met nothing to snap to within its time limit seconds=\"{FlightTimeoutSeconds}\"");
    }

    protected override void OnDestroy() => DestroyEdgeCollider();

    private void Snap()
    {
        var repository = _bubbleLevelBubbleViewsRepository!;
        _bubbleView ??= GetComponent<IBubbleView>();
        if (_bubbleView == null)
        {
            Fail("the shot has no view");
            return;
        }
        var arrival = Transform.Position;
        var arrivalPoint = new Vector2(arrival.X, arrival.Y);
        Vector2Int cell = default;
        var placed = false;
        if (GridSnapper.AdjustToGrid(arrivalPoint, _aimingMode) is { } p)
        {
            Transform.Position = new Vector3(p, 0f);
            cell = BubblesUtils.GridCoordinatesFromLocalPosition(Transform.LocalPosition);
            placed = Accepts(repository, cell);
            if (!placed) Log.Warning($"BubbleGridAdjuster: {Refusal(cell)}, trying the next places");
        }
        else
        {
            Log.Warning($"BubbleGridAdjuster: no grid item near the shot, trying the nearest free cell position=\"{arrivalPoint}\"");
        }
        if (!placed && !TryOtherCells(repository, arrivalPoint, out cell))
        {
            Fail($"no cell can take the shot near position=\"{arrivalPoint}\"");
            return;
        }
        repository.Add(_bubbleView, cell);
        Destroy();
        BubbleSnapped?.Invoke(_bubbleView);
    }

    /// <summary>Whether the shot may take the cell in its mode: a free grid cell, or a grid cell holding an item.</summary>
    private bool Accepts(IBubbleViewsRepository repository, Vector2Int cell)
    {
        if (!BubbleGridUtils.IsGridCoordinate(cell) || cell.Y > BubbleGridUtils.LastRow) return false;
        var occupied = repository.GetTop(cell) != null;
        return _aimingMode == AimingMode.ToBubble ? occupied : !occupied;
    }

    private string Refusal(Vector2Int cell) =>
        !BubbleGridUtils.IsGridCoordinate(cell) || cell.Y > BubbleGridUtils.LastRow ? $"Failed to adjust to grid - coordinate is outside the grid, gridCoordinates=\"{cell}\""
        : _aimingMode == AimingMode.ToBubble ? $"Failed to adjust to grid - coordinate should contains bubble, gridCoordinates=\"{cell}\""
        : $"Failed to adjust to grid - coordinate is not empty, gridCoordinates=\"{cell}\"";

    private bool TryOtherCells(IBubbleViewsRepository repository, Vector2 arrivalPoint, out Vector2Int cell)
    {
        var candidates = _aimingMode == AimingMode.ToBubble
            ? GridSnapper.GetNearestBubblePositions(arrivalPoint)
            : GridSnapper.GetNearestSnapPositions(arrivalPoint);
        foreach (var candidate in candidates)
        {
            cell = CellAt(new Vector3(candidate, 0f));
            if (!Accepts(repository, cell)) continue;
            Transform.Position = new Vector3(candidate, 0f);
            return true;
        }
        if (_aimingMode == AimingMode.ToFreePlace && TryNearestHangingFreeCell(repository, CellAt(new Vector3(arrivalPoint, 0f)), out cell))
        {
            Transform.LocalPosition = BubblesUtils.LocalPositionFromGridCoordinates(cell);
            return true;
        }
        cell = default;
        return false;
    }

    /// <summary>The free grid cell nearest to <paramref name="around"/> that is in row 0 or next to an occupied cell.</summary>
    private bool TryNearestHangingFreeCell(IBubbleViewsRepository repository, Vector2Int around, out Vector2Int cell)
    {
        var from = BubblesUtils.LocalPositionFromGridCoordinates(around);
        var best = float.MaxValue;
        cell = default;
        foreach (var candidate in BubbleGridUtils.GridCoordinatesInRadius(around, FallbackSearchRadius))
        {
            if (!BubbleGridUtils.IsGridCoordinate(candidate) || candidate.Y > BubbleGridUtils.LastRow || repository.GetTop(candidate) != null
                || !Hangs(repository, candidate)) continue;
            var distance = Vector3.DistanceSquared(from, BubblesUtils.LocalPositionFromGridCoordinates(candidate));
            if (!(distance < best)) continue;
            best = distance;
            cell = candidate;
        }
        return best < float.MaxValue;
    }

    private static bool Hangs(IBubbleViewsRepository repository, Vector2Int cell)
    {
        if (cell.Y == 0) return true;
        foreach (var neighbour in BubbleGridUtils.NeighborsGridCoordinates(cell))
            if (repository.GetTop(neighbour) != null) return true;
        return false;
    }

    private Vector2Int CellAt(Vector3 world)
    {
        var parent = Transform.Parent;
        return BubblesUtils.GridCoordinatesFromLocalPosition(parent != null ? parent.InverseTransformPoint(world) : world);
    }

    private void Fail(string reason)
    {
        Log.Error($"BubbleGridAdjuster: the shot is given back, {reason}, object=\"{SceneObject.Name}\"");
        Destroy();
        DestroyEdgeCollider();
        if (_bubbleView != null) SnapFailed?.Invoke(_bubbleView);
    }

    private void CreateEdgeCollider(Vector2 target)
    {
        DestroyEdgeCollider();
        var size = BubbleServices.Settings.BubbleSize;
        var marker = new SceneObject(EdgeColliderName) { Tag = BubblePhysicsLayers.EdgeTag, Layer = BubblePhysicsLayers.ArmedShot };
        marker.Transform.Position = new Vector3(target, 0f);
        marker.AddComponent<CircleCollider2D>().Radius = size;
        _edgeCollider = marker;
        if (AimLineDebugUtil.DebugEnabled) BubbleDebugUtil.DrawColliderBubbleAtSamePosition(marker.Transform.Position, 2f * size);
    }

    private void DestroyEdgeCollider()
    {
        if (SceneObject.Exists(_edgeCollider)) SceneObject.Destroy(_edgeCollider);
        _edgeCollider = null;
    }
}
