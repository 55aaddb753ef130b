using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.LevelScene;
using Engine.Maths;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tasks;

namespace Bubbles.Shooter;

/// <summary>Moves a fired bubble from the shooter into the grid and announces its landing with "SnappedBubble".</summary>
public interface IShootBehaviour
{
    bool IsBehaviourFor(GridItemType gridItemType);

    /// <summary>
    /// Flies <paramref name="bubble"/> (already taken out of the shooter) towards <paramref name="touchPosition"/>.
    /// Ends when it has landed and been announced; faults when it cannot land; a cancellation leaves it where it is.
    /// </summary>
    Task ShootAsync(IBubbleView bubble, Vector2 touchPosition, Vector2? preDefinedAimTarget, AimingMode aimingMode,
        CancellationToken cancellationToken);
}

/// <summary>The behaviour of every type no other behaviour claims.</summary>
public interface IDefaultShootBehaviour
{
}

/// <summary>A fired bubble that could not land anywhere.</summary>
public sealed class ShotFailedException : Exception
{
    public ShotFailedException(string message) : base(message)
    {
    }
}

/// <summary>Picks the behaviour of a fired type: the one that claims it, else the default one.</summary>
public sealed class ShootBehaviourProvider
{
    private readonly IReadOnlyList<IShootBehaviour> _behaviours;
    private readonly IDefaultShootBehaviour _defaultBehaviour;
    private readonly List<IShootBehaviour> _candidates = new();

    public ShootBehaviourProvider(IReadOnlyList<IShootBehaviour> behaviours, IDefaultShootBehaviour defaultBehaviour)
    {
        _behaviours = behaviours ?? throw new ArgumentNullException(nameof(behaviours));
        _defaultBehaviour = defaultBehaviour ?? throw new ArgumentNullException(nameof(defaultBehaviour));
        if (defaultBehaviour is not IShootBehaviour)
            throw new ArgumentException($"ShootBehaviourProvider: the default behaviour cannot shoot, type=\"{defaultBehaviour.GetType().Name}\"",
                nameof(defaultBehaviour));
    }

    /// <summary>Two behaviours claiming one type is a broken set-up.</summary>
    public IShootBehaviour GetProvider(GridItemType gridItemType)
    {
        _candidates.Clear();
        foreach (var behaviour in _behaviours)
            if (!ReferenceEquals(behaviour, _defaultBehaviour) && behaviour.IsBehaviourFor(gridItemType)) _candidates.Add(behaviour);
        switch (_candidates.Count)
        {
            case 0:
                return (IShootBehaviour)_defaultBehaviour;
            case 1:
                return _candidates[0];
            default:
                var names = string.Join(",", _candidates.Select(c => c.GetType().Name));
                _candidates.Clear();
                throw new InvalidOperationException(
                    $"Should be only one, but few IShootBehaviour implementation found, gridItemType=\"{gridItemType.ToText()}\", shootBehaviours={names}");
        }
    }
}

/// <summary>
/// The ordinary shot: the bubble flies under physics with the settings' speed, bounces off the walls and lands in the
/// free cell the aim marked, also when the grid moves during the flight; a shot without a target lands next to
/// whatever it hits.
/// </summary>
public sealed class PlaceOnGridShootBehaviour : IShootBehaviour, IDefaultShootBehaviour
{
    private readonly IBubbleGameSettings _settings;
    private readonly IBubbleViewsRepository _repository;
    private readonly LevelAnimationModel _levelAnimationModel;
    private readonly BubbleLevel _bubbleLevel;
    private readonly MessageDispatcher _dispatcher;
    private readonly List<SpriteRenderer> _sprites = new();

    public PlaceOnGridShootBehaviour(IBubbleGameSettings settings, IBubbleViewsRepository repository, LevelAnimationModel levelAnimationModel,
        BubbleLevel bubbleLevel, MessageDispatcher dispatcher)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _repository = repository ?? throw new ArgumentNullException(nameof(repository));
        _levelAnimationModel = levelAnimationModel ?? throw new ArgumentNullException(nameof(levelAnimationModel));
        _bubbleLevel = bubbleLevel ?? throw new ArgumentNullException(nameof(bubbleLevel));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
    }

    public bool IsBehaviourFor(GridItemType gridItemType) => true;

    public async Task ShootAsync(IBubbleView bubble, Vector2 touchPosition, Vector2? preDefinedAimTarget, AimingMode aimingMode,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        var shot = bubble.SceneObject;
        var body = bubble.RigidBody
            ?? throw new InvalidOperationException($"PlaceOnGridShootBehaviour: the shot has no rigid body, object=\"{shot.Name}\"");
        var collider = shot.GetComponent<CircleCollider2D>()
            ?? throw new InvalidOperationException($"PlaceOnGridShootBehaviour: the shot has no circle collider, object=\"{shot.Name}\"");
        var position = shot.Transform.Position;
        var heading = touchPosition - new Vector2(position.X, position.Y);
        if (!(heading.LengthSquared() > 1e-10f))
            throw new ShotFailedException($"PlaceOnGridShootBehaviour: the shot has no heading, touch=\"{touchPosition}\", object=\"{shot.Name}\"");

        var adjuster = shot.AddComponent<BubbleGridAdjuster>();
        var radius = collider.Radius;
        // The very radius the aim line casts with: the flight meets what the line met, and nothing else.
        collider.Radius = _settings.ShooterRadius;
        // A grid that moves after the release takes the aimed cell with it: the shot flies inside the grid's
        // container and its target marker too, so it still lands in the cell the aim line marked. Only a shot
        // without a target snaps where it touches.
        if (preDefinedAimTarget == null && _levelAnimationModel.HasActiveAnimations && aimingMode == AimingMode.ToFreePlace)
            adjuster.InitForPhysicsSnap(_repository);
        else adjuster.InitWithPredefinedTarget(_repository, preDefinedAimTarget, aimingMode);

        var container = _bubbleLevel.bubbleContainer;
        shot.Transform.SetParent(container, worldPositionStays: true);
        adjuster.EdgeCollider?.Transform.SetParent(container, worldPositionStays: true);

        var ended = false;
        var failed = false;
        // Stopped in the contact callback itself: one more physics step would carry it off its cell.
        adjuster.BubbleSnapped += _ =>
        {
            ended = true;
            body.Velocity = Vector2.Zero;
            body.BodyType = BodyType2D.Kinematic;
        };
        adjuster.SnapFailed += _ =>
        {
            ended = failed = true;
            body.Velocity = Vector2.Zero;
            body.BodyType = BodyType2D.Kinematic;
        };
        body.BodyType = BodyType2D.Dynamic;
        body.GravityScale = 0f;
        body.Velocity = Vector2.Normalize(heading) * _settings.ShootingSpeedMultiplier;

        if (await GameTask.WaitUntil(() => ended, cancellationToken).SuppressCancellation()) return;
        if (cancellationToken.IsCancellationRequested) return;
        if (failed) throw new ShotFailedException($"PlaceOnGridShootBehaviour: the shot found no cell, object=\"{shot.Name}\"");

        collider.Radius = radius;
        body.Velocity = Vector2.Zero;
        body.GravityScale = 1f;
        body.BodyType = BodyType2D.Kinematic;
        shot.Layer = BubblePhysicsLayers.GridItems;
        // Clipped like the grid only once it is part of it: the grid's mask ends above the shooter, and a shot hidden
        // while it leaves the shooter would look like a shot that never went.
        _sprites.Clear();
        shot.GetComponentsInChildren(_sprites, includeInactive: true);
        foreach (var sprite in _sprites) sprite.MaskInteraction = MaskInteraction.VisibleInsideMask;
        if (!_repository.TryGetCoordinate(bubble.Id, out var cell))
            throw new ShotFailedException($"PlaceOnGridShootBehaviour: the landed shot is not in the grid, GridItemId=\"{bubble.Id}\"");
        _dispatcher.SendMessageData(LevelMessages.SnappedBubble, new SnappedBubbleMessagePayload(bubble.Id, cell, bubble.Type));
    }
}

/// <summary>Where an aimed booster lands: on the bubble in the aimed cell, on top of it.</summary>
internal static class BoosterLanding
{
    public const string ArgumentMessage = "predefinedTarget should have value and aimingMode should be ToBubble";

    public static Vector2 Target(Vector2? preDefinedAimTarget, AimingMode aimingMode) =>
        preDefinedAimTarget is { } target && aimingMode == AimingMode.ToBubble ? target : throw new ArgumentException(ArgumentMessage);

    /// <summary>Registers the booster at the cell and announces the landing; a cell without a bubble fails the shot.</summary>
    public static void Land(IBubbleView bubble, Vector2Int cell, IBubbleViewsRepository repository, BubbleLevel level, MessageDispatcher dispatcher,
        CancellationToken cancellationToken)
    {
        if (repository.Get(cell).Count == 0)
            throw new ShotFailedException($"Failed to adjust to grid - coordinate should contains bubble, gridCoordinates=\"{cell}\"");
        repository.Add(bubble, cell);
        bubble.SceneObject.Transform.SetParent(level.bubbleContainer, worldPositionStays: true);
        if (cancellationToken.IsCancellationRequested) return;
        bubble.SceneObject.Layer = BubblePhysicsLayers.GridItems;
        dispatcher.SendMessageData(LevelMessages.SnappedBubble, new SnappedBubbleMessagePayload(bubble.Id, cell, bubble.Type));
    }
}

/// <summary>The line blast booster strikes its target with lightning, then takes its place on the aimed bubble.</summary>
public sealed class LineBlastBoosterShootBehaviour : IShootBehaviour
{
    private readonly IBubbleViewsRepository _repository;
    private readonly BubbleLevel _bubbleLevel;
    private readonly MessageDispatcher _dispatcher;

    public LineBlastBoosterShootBehaviour(IBubbleViewsRepository repository, BubbleLevel bubbleLevel, MessageDispatcher dispatcher)
    {
        _repository = repository;
        _bubbleLevel = bubbleLevel;
        _dispatcher = dispatcher;
    }

    public bool IsBehaviourFor(GridItemType gridItemType) => gridItemType == GridItemType.LineBlastBooster;

    public async Task ShootAsync(IBubbleView bubble, Vector2 touchPosition, Vector2? preDefinedAimTarget, AimingMode aimingMode,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        var target = BoosterLanding.Target(preDefinedAimTarget, aimingMode);
        var view = bubble.SceneObject.GetComponentInChildren<LineBlastBoosterBubbleView>(includeInactive: true);
        if (view != null) await view.Shoot(new Vector3(target, 0f), cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        var shot = bubble.SceneObject;
        shot.Transform.SetParent(_bubbleLevel.bubbleContainer, worldPositionStays: true);
        shot.Transform.Position = new Vector3(target, 0f);
        var snapped = GridSnapper.AdjustToGrid(target, AimingMode.ToBubble) ?? target;
        shot.Transform.Position = new Vector3(snapped, 0f);
        var cell = BubblesUtils.GridCoordinatesFromLocalPosition(shot.Transform.LocalPosition);
        BoosterLanding.Land(bubble, cell, _repository, _bubbleLevel, _dispatcher, cancellationToken);
    }
}

/// <summary>The multicolour booster sends its energy ball to the target and lands exactly where it was aimed.</summary>
public sealed class MulticolorShootBehaviour : IShootBehaviour
{
    private readonly IBubbleViewsRepository _repository;
    private readonly BubbleLevel _bubbleLevel;
    private readonly IBubbleDynamicUtils _dynamicUtils;
    private readonly IBubbleShooterView _shooterView;
    private readonly MessageDispatcher _dispatcher;

    public MulticolorShootBehaviour(IBubbleViewsRepository repository, BubbleLevel bubbleLevel, IBubbleDynamicUtils dynamicUtils,
        IBubbleShooterView shooterView, MessageDispatcher dispatcher)
    {
        _repository = repository;
        _bubbleLevel = bubbleLevel;
        _dynamicUtils = dynamicUtils;
        _shooterView = shooterView;
        _dispatcher = dispatcher;
    }

    public bool IsBehaviourFor(GridItemType gridItemType) => gridItemType == GridItemType.MultiColorBooster;

    public async Task ShootAsync(IBubbleView bubble, Vector2 touchPosition, Vector2? preDefinedAimTarget, AimingMode aimingMode,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        var target = new Vector3(BoosterLanding.Target(preDefinedAimTarget, aimingMode), 0f);
        var view = bubble.SceneObject.GetComponentInChildren<MulticolorBoosterView>(includeInactive: true);
        var locations = _shooterView.BubbleLocationTransforms;
        var from = locations.Count > 0 ? locations[0].Position : bubble.SceneObject.Transform.Position;
        if (view != null) await view.ShootAsync(from, target);
        bubble.SceneObject.Transform.Position = target;
        BoosterLanding.Land(bubble, _dynamicUtils.GridFromWorldPosition(target), _repository, _bubbleLevel, _dispatcher, cancellationToken);
        if (!cancellationToken.IsCancellationRequested && view != null) await view.HideAsync();
    }
}

/// <summary>
/// The column booster lands on the first occupied cell along its straight aim and starts its beam; the turn begins
/// while the beam still sweeps (its pop waits for the beam).
/// </summary>
public sealed class ColumnBlastBoosterShootBehaviour : IShootBehaviour
{
    private readonly IBubbleViewsRepository _repository;
    private readonly BubbleLevel _bubbleLevel;
    private readonly IColumnBoosterHelper _helper;
    private readonly IAimHeadingProvider _heading;
    private readonly IBubbleDynamicUtils _dynamicUtils;
    private readonly MessageDispatcher _dispatcher;

    public ColumnBlastBoosterShootBehaviour(IBubbleViewsRepository repository, BubbleLevel bubbleLevel, IColumnBoosterHelper helper,
        IAimHeadingProvider heading, IBubbleDynamicUtils dynamicUtils, MessageDispatcher dispatcher)
    {
        _repository = repository;
        _bubbleLevel = bubbleLevel;
        _helper = helper;
        _heading = heading;
        _dynamicUtils = dynamicUtils;
        _dispatcher = dispatcher;
    }

    public bool IsBehaviourFor(GridItemType gridItemType) => gridItemType == GridItemType.ColumnBlastBooster;

    public Task ShootAsync(IBubbleView bubble, Vector2 touchPosition, Vector2? preDefinedAimTarget, AimingMode aimingMode,
        CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(bubble);
        cancellationToken.ThrowIfCancellationRequested();
        BoosterLanding.Target(preDefinedAimTarget, aimingMode);
        var points = _helper.CalculateCollisionPointsBasedOnAim(straightLine: true);
        Vector2? landing = null;
        foreach (var point in points)
        {
            if (!_repository.GlobalStorage.ContainsKey(_dynamicUtils.GridFromWorldPosition(new Vector3(point, 0f)))) continue;
            landing = point;
            break;
        }
        // A beam that meets no bubble has nowhere to land: the shot fails and is given back.
        if (landing is not { } at) throw new ShotFailedException("ColumnBlastBoosterShootBehaviour: no occupied cell along the column");
        var view = bubble.SceneObject.GetComponentInChildren<ColumnBlastBoosterView>(includeInactive: true);
        view?.Shoot(bubble.SceneObject, points, _heading.Heading, cancellationToken);
        bubble.SceneObject.Transform.Position = new Vector3(at, 0f);
        BoosterLanding.Land(bubble, _dynamicUtils.GridFromWorldPosition(new Vector3(at, 0f)), _repository, _bubbleLevel, _dispatcher, cancellationToken);
        return Task.CompletedTask;
    }
}
