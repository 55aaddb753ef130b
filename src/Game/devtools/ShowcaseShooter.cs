/*
 * Predicts where a shot along a heading comes to rest, then fires a real one at that spot. The
 * predictor casts a circle from wall to wall until it meets a bubble. The component counts frames
 * in Update while a loaded shot waits, and Fire draws the predicted path, turns the target into a
 * cell and hands the target to a BubbleGridAdjuster. The adjuster's events end the flight, and
 * both handlers pass through Settle, which reverses the collider and body changes made by Fire.
 * Construct has to run first, because the other methods use the injected fields.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Container;
using Engine.Logging;
using Engine.Maths;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.DevTools;

/// <summary>Where a shot leaving a point along a heading goes: its path off the walls and the free cell it snaps to.</summary>
public static class ShotPathPredictor
{
    /// <summary>
    /// Points starts with the origin and gains one point per cast. Target is null when a cast meets
    /// nothing or the bounces run out.
    /// </summary>
    public sealed record Prediction(IReadOnlyList<Vector2> Points, Vector2? Target, int WallBounces);

    /// <summary>Casts the shot's circle along the heading, reflecting off walls, until it meets a grid item.</summary>
    public static Prediction Predict(Vector2 origin, Vector2 heading, int maxBounces = 4)
    {
        var settings = BubbleServices.Settings;
        var points = new List<Vector2> { origin };
        // Normalizing a zero vector gives NaN, so the heading must not be zero.
        var direction = Vector2.Normalize(heading);
        var from = origin;
        // The reach of a single leg, granted anew after each wall, not a limit on the whole path.
        var length = 2f * settings.CameraSize;
        // The bound is inclusive: the default of 4 allows five casts, the first one and one after
        // each of four bounces.
        for (var bounce = 0; bounce <= maxBounces; bounce++)
        {
            var hit = BubblePhysicsUtils.CircleCast(from, direction, length);
            if (hit.Collider is not { } collider)
            {
                points.Add(from + direction * length);
                return new Prediction(points, null, bounce);
            }
            points.Add(hit.Centroid);
            if (collider.CompareTag(BubblePhysicsLayers.BubbleTag))
            {
                // Where the adjuster puts the shot: tangent to the item it meets.
                var item = collider.Transform.Position;
                // Centre distance at contact is the sum of both radii: with 0.5 and 0.4 and a
                // normal of (0, -1), the shot rests 0.9 below the item.
                var touch = new Vector2(item.X, item.Y) + hit.Normal * (settings.BubbleRadius + settings.ShooterRadius);
                return new Prediction(points, GridSnapper.AdjustToFreePlace(touch), bounce);
            }
            // Off a wall whose normal is (1, 0), a heading of (-0.6, 0.8) becomes (0.6, 0.8): only
            // the part along the normal flips.
            direction = Vector2.Reflect(direction, hit.Normal);
            from = hit.Centroid;
        }
        return new Prediction(points, null, maxBounces);
    }
}

/// <summary>
/// The showcase's stand-in for the shooter: after a few frames it predicts the path of a heading, draws it, and
/// fires a shot armed with the predicted target; once the shot is in the grid it settles it like the shoot
/// behaviour does and reports the cell.
/// </summary>
public sealed class ShowcaseShooter : Component
{
    private IBubbleCreator? _creator;
    private IBubbleViewsRepository? _repository;
    private BubbleViewsContainerPresenter? _presenter;
    private BubbleLevel? _level;
    private IBubbleGameSettings? _settings;
    private MessageDispatcher? _dispatcher;
    private int _frames;
    /// <summary>
    /// Collider radius before Fire scales it, kept so that Settle can put it back.
    /// </summary>
    private float _colliderRadius;
    /// <summary>
    /// Cell the prediction chose, kept only to show beside the real one in the status text.
    /// </summary>
    private Vector2Int? _expected;

    /// <summary>
    /// Compared for equality with a counter whose first value is 1, so a value of zero, or one the
    /// count has already passed, does not trigger the shot.
    /// </summary>
    public int FireAfterFrames { get; set; } = 20;
    /// <summary>
    /// Need not have unit length, since both the prediction and the launch normalize it.
    /// </summary>
    public Vector2 Heading { get; set; } = new(-1f, 1.32f);
    public GridItemType ShotType { get; set; } = GridItemType.Red;
    public TextRenderer? Status { get; set; }

    public IBubbleView? Shot { get; private set; }
    public Vector2Int? SnappedCell { get; private set; }
    public ShotPathPredictor.Prediction? Prediction { get; private set; }

    [Inject]
    public void Construct(IBubbleCreator creator, IBubbleViewsRepository repository, BubbleViewsContainerPresenter presenter,
        BubbleLevel level, IBubbleGameSettings settings, MessageDispatcher dispatcher)
    {
        _creator = creator;
        _repository = repository;
        _presenter = presenter;
        _level = level;
        _settings = settings;
        _dispatcher = dispatcher;
    }

    protected override void Update()
    {
        // Frames are not counted until Construct has run, so the delay starts with the first
        // usable frame.
        if (_creator == null) return;
        // The next shot waits in the shooter until it is fired.
        if (Shot == null) Load();
        if (++_frames == FireAfterFrames) Fire();
    }

    private void Load()
    {
        Shot = _creator!.Create(ShotType);
        Shot.SceneObject.Transform.Position = Transform.Position;
        // Off the grid items' layer while it waits, so the aim's casts do not meet it.
        Shot.SceneObject.Layer = BubblePhysicsLayers.Shot;
    }

    public void Fire()
    {
        var origin = new Vector2(Transform.Position.X, Transform.Position.Y);
        var prediction = ShotPathPredictor.Predict(origin, Heading);
        Prediction = prediction;
        DrawPath(prediction.Points);
        // Without a target the shot stays loaded at the shooter; the path has been drawn by then
        // and still shows where the heading went.
        if (prediction.Target is not { } target)
        {
            Log.Warning("ShowcaseShooter: the heading reaches no grid item, no shot");
            return;
        }
        var container = _level!.bubbleContainer;
        // The target is in world space while cells are computed in the container's local space,
        // hence the inverse transform.
        _expected = BubblesUtils.GridCoordinatesFromLocalPosition(container.InverseTransformPoint(new Vector3(target, 0f)));
        Mark(new Vector3(target, 0f));

        if (Shot == null) Load();
        var shot = Shot!;
        var t = shot.SceneObject.Transform;
        t.Position = Transform.Position;
        // Keeping the world position lets the shot start at the shooter although its new parent
        // sits elsewhere.
        t.SetParent(container, worldPositionStays: true);
        var collider = shot.SceneObject.GetComponent<CircleCollider2D>()!;
        _colliderRadius = collider.Radius;
        collider.Radius *= _settings!.ShotColliderScale;
        var adjuster = shot.SceneObject.AddComponent<BubbleGridAdjuster>();
        adjuster.InitWithPredefinedTarget(_repository!, target, AimingMode.ToFreePlace);
        // Both handlers are attached before the body gets its velocity, so the flight cannot end
        // unheard.
        adjuster.BubbleSnapped += OnSnapped;
        adjuster.SnapFailed += OnFailed;
        var body = shot.RigidBody!;
        body.BodyType = BodyType2D.Dynamic;
        // Without gravity the flight keeps to the straight legs the predictor assumed.
        body.GravityScale = 0f;
        body.Velocity = Vector2.Normalize(Heading) * _settings.ShootingSpeedMultiplier;
    }

    /// <summary>
    /// Reads the cell from the repository by id, so the view must be registered there before the
    /// event is raised. The presenter gets the view before the message goes out, so listeners find
    /// it already added.
    /// </summary>
    private void OnSnapped(IBubbleView view)
    {
        Settle(view);
        var cell = _repository!.GetCoordinate(view.Id);
        SnappedCell = cell;
        _presenter!.Add(view, cell);
        _dispatcher!.SendMessageData(GridMessages.SnappedBubble, view);
        if (Status != null) Status.Text = $"snapped {cell}, aimed {_expected}";
    }

    private void OnFailed(IBubbleView view)
    {
        Settle(view);
        SceneObject.Destroy(view.SceneObject);
        if (Status != null) Status.Text = "the shot found no cell";
    }

    /// <summary>
    /// Ends the flight for both outcomes: full radius again, no motion, and the grid items' layer,
    /// where later aim casts can meet the bubble.
    /// </summary>
    private void Settle(IBubbleView view)
    {
        var collider = view.SceneObject.GetComponent<CircleCollider2D>();
        if (collider != null) collider.Radius = _colliderRadius;
        var body = view.RigidBody!;
        body.Velocity = Vector2.Zero;
        body.BodyType = BodyType2D.Kinematic;
        view.SceneObject.Layer = BubblePhysicsLayers.GridItems;
    }

    private void DrawPath(IReadOnlyList<Vector2> points)
    {
        var line = new SceneObject("AimPath").AddComponent<LineRenderer>();
        line.PositionCount = points.Count;
        for (var i = 0; i < points.Count; i++) line.SetPosition(i, new Vector3(points[i], 0f));
        line.StartWidth = 0.07f;
        line.EndWidth = 0.03f;
        line.Color = Color.FromHex("#FFF3D6").WithAlpha(0.55f);
        line.SortingLayerName = "Effects";
    }

    private static void Mark(Vector3 at)
    {
        var marker = new SceneObject("AimTarget");
        marker.Transform.Position = at;
        ShapeRenderer.AddRing(marker, 1.05f, 0.06f, Color.FromHex("#FFF3D6").WithAlpha(0.9f), "Effects");
    }
}
