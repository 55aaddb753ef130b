/*
 * Moves a marker up the bubble grid toward row 0, draws it and fires its sounds. Initialize must
 * run first: it creates the view, places it, starts a first climb and subscribes to the level's
 * success. After that each ExecuteAsync call asks the navigator for a path, flies the view along
 * it while the pop zone drops bubbles, and repeats while a higher cell is reachable. LeadUpModel
 * carries the marker's cell and target to the goal, the scroll and the pop zone. The view animates
 * itself every frame, and the sound proxy turns the controller's two events into signals.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Sound;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using Engine.Tweening;

namespace Bubbles.Level;

/// <summary>
/// The lead-up marker: placed under the lowest row, it climbs after every move as far as free cells allow, steps
/// aside when a bubble lands on its cell, and keeps climbing within the move while the pop zone frees higher cells.
/// </summary>
public sealed class LeadUpController : ILevelInitializable, IDisposable
{
    private readonly LeadUpView.Factory _viewFactory;
    private readonly IBubbleViewsRepository _views;
    private readonly IBubbleDynamicUtils _dynamicUtils;
    private readonly BubbleLevel _bubbleLevel;
    private readonly LeadUpModel _model;
    private readonly LeadUpNavigator _navigator;
    private readonly LeadUpPopZoneController _popZone;
    private readonly IBubbleLevelController _levelController;
    private readonly BubbleLevelContainerController? _containerController;
    /// <summary>
    /// Scratch list reused from move to move, so it has to be cleared before GetNeighbors fills it.
    /// </summary>
    private readonly List<Vector2Int> _neighbors = new(6);
    /// <summary>
    /// The marker's logical cell. It jumps to a path's last cell as soon as the flight starts, so
    /// it runs ahead of what the view shows; the model's LeadUpGridPosition is set to the same
    /// value right after it.
    /// </summary>
    private Vector2Int _gridPosition = LeadUpModel.Unplaced;
    private LeadUpView? _view;
    /// <summary>
    /// Makes Dispose harmless when Initialize never ran, and on a second call.
    /// </summary>
    private bool _subscribed;

    public LeadUpController(LeadUpView.Factory viewFactory, IBubbleViewsRepository views, IBubbleDynamicUtils dynamicUtils,
        BubbleLevel bubbleLevel, LeadUpModel model, LeadUpNavigator navigator, LeadUpPopZoneController popZone,
        IBubbleLevelController levelController, [InjectOptional] BubbleLevelContainerController? containerController = null)
    {
        _viewFactory = viewFactory ?? throw new ArgumentNullException(nameof(viewFactory));
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _dynamicUtils = dynamicUtils ?? throw new ArgumentNullException(nameof(dynamicUtils));
        _bubbleLevel = bubbleLevel ?? throw new ArgumentNullException(nameof(bubbleLevel));
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _navigator = navigator ?? throw new ArgumentNullException(nameof(navigator));
        _popZone = popZone ?? throw new ArgumentNullException(nameof(popZone));
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _containerController = containerController;
    }

    /// <summary>The marker starts a climb (not raised for the first climb at placement).</summary>
    public event Action? StartMoving;

    public event Action? VictoryCelebrating;

    public LeadUpView? View => _view;

    public void Initialize()
    {
        _view = _viewFactory.Create(_bubbleLevel.BubbleContainer);
        var start = StartCell();
        _view.SetPosition(_dynamicUtils.WorldFromGridPosition(start));
        var path = _navigator.FindPath(start);
        // Not awaited, so initialization goes on while the marker is still flying. An empty path
        // makes MoveTo return at once and leaves the marker at its start cell.
        _view.MoveTo(path).Forget();
        _gridPosition = path.Count > 0 ? path[^1] : start;
        _model.LeadUpGridPosition.Value = _gridPosition;
        // Has to be set before SnapToTarget below, because the lead-up scroll target is computed
        // from this row.
        _model.LeadUpTargetGridPosition = _gridPosition;
        Log.Info($"LeadUpController: placed start=\"{start}\", position=\"{_gridPosition}\"");
        // Start with the marker's target in view.
        _containerController?.SnapToTarget();
        _levelController.LevelSucceeding += OnLevelSucceeding;
        _subscribed = true;
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _levelController.LevelSucceeding -= OnLevelSucceeding;
    }

    /// <summary>The marker's climb for this move; repeats while the pop zone's drops free a higher cell.</summary>
    public async Task ExecuteAsync()
    {
        // Nothing to move before Initialize has created the view; the pop zone is not run either.
        if (_view == null) return;
        List<Vector2Int> path;
        // A view in the marker's cell that is not popping, such as a bubble that has just landed
        // there, forces the marker to a neighbouring cell even when that brings it no higher.
        if (!_navigator.IsFree(_gridPosition))
        {
            // With true, a neighbour counts as passable when its first view is the ceiling, even
            // if another view follows it; FindPath looks at the last view instead.
            var grid = _navigator.CreateGrid(ceilingOnBottom: true);
            _neighbors.Clear();
            grid.GetNeighbors(_gridPosition, _neighbors);
            if (_neighbors.Count == 0)
            {
                // Boxed in: the marker stays where it is, but the pop zone below still gets its
                // turn.
                path = new List<Vector2Int>();
            }
            else
            {
                var minY = int.MaxValue;
                foreach (var cell in _neighbors) minY = Math.Min(minY, cell.Y);
                // Rows count downward, so the smallest Y is the highest neighbour; on a tie the
                // first one listed wins. Neighbours in rows 5, 6, 6 and 7 give the one in row 5.
                var start = _neighbors.First(c => c.Y == minY);
                path = _navigator.FindPath(start);
                // Climb on only if the path ends above that neighbour. With the neighbour in row
                // 5, a path ending in row 2 makes row 2 the target; without such a path the
                // neighbour itself is the target, as a path of one cell, so that the marker still
                // leaves the occupied cell.
                if (path.Count > 0 && path[^1].Y < minY)
                {
                    _model.LeadUpTargetGridPosition = path[^1];
                }
                else
                {
                    _model.LeadUpTargetGridPosition = start;
                    path = new List<Vector2Int> { start };
                }
            }
        }
        else
        {
            // The cell is still free: an ordinary climb, or an empty path when nothing higher can
            // be reached.
            path = _navigator.FindPath(_gridPosition);
        }
        await TryMoveToTopAsync(path);
        // The drops may have opened new cells, so the whole step is planned again. The repeat is
        // awaited, which means the caller's task ends only after the last round. From a free cell
        // a further round always ends in a smaller row, since FindPath returns only paths that
        // lead higher.
        if (BetterPathExists()) await ExecuteAsync();
    }

    private async Task TryMoveToTopAsync(List<Vector2Int> path)
    {
        Task flight = Task.CompletedTask;
        if (path.Count > 0)
        {
            // Set before the event and before FallBubblesAsync, so that the pop zone and the
            // scroll work with the new target rather than the previous one.
            _model.LeadUpTargetGridPosition = path[^1];
            StartMoving?.Invoke();
            Log.Info($"LeadUpController: climbing from=\"{_gridPosition}\", to=\"{path[^1]}\", cells=\"{path.Count}\"");
            // The flight is started but not awaited here; the cell and the model are updated while
            // it is still in the air, so the goal and the row label react at the start of the
            // climb, not at its end.
            flight = _view!.MoveTo(path);
            _gridPosition = path[^1];
            _model.LeadUpGridPosition.Value = _gridPosition;
        }
        // Runs even when the marker has no path, because the drops themselves may free the way for
        // the next round.
        var drops = _popZone.FallBubblesAsync();
        // Both must be finished before the next path is planned, or the plan would be made on a
        // grid that is still changing.
        await Task.WhenAll(flight, drops);
    }

    /// <summary>
    /// Plans a fresh path from the marker's current cell, as the grid may have changed since the
    /// last plan. The path is only tested here; ExecuteAsync plans its own.
    /// </summary>
    private bool BetterPathExists()
    {
        var path = _navigator.FindPath(_gridPosition);
        return path.Count > 0 && path[^1].Y < _gridPosition.Y;
    }

    /// <summary>
    /// Picks the cell one row under the first bubble found in the lowest occupied row, keeping its
    /// column: a bubble at (3, 7) gives (3, 8). MaxRow is 0 for an empty grid too, so the loop then
    /// finds no match and falls through.
    /// </summary>
    private Vector2Int StartCell()
    {
        var row = _navigator.MaxRow;
        foreach (var (coordinate, cell) in _views.GlobalStorage)
            if (coordinate.Y == row && cell.Count > 0) return new Vector2Int(coordinate.X, row + 1);
        // An empty grid: the marker starts at the top, where the goal is met.
        Log.Error("LeadUpController: the grid holds no bubble, the marker starts in row 0");
        return new Vector2Int(0, 0);
    }

    /// <summary>
    /// Takes no lock on the deferred success, so this handler does not make the level's end wait
    /// for the victory animation.
    /// </summary>
    private void OnLevelSucceeding(IDeferredInvocation success)
    {
        Log.Info($"LeadUpController: the marker reached the top, position=\"{_gridPosition}\"");
        VictoryCelebrating?.Invoke();
        _view?.PlayVictoryAnimation();
    }
}

/// <summary>
/// The marker: a small glowing flyer drawn from shapes. Its four animations (fly start, flying idle, idle, victory)
/// are procedural loops; a flight follows the path's cell centres on a smooth curve.
/// </summary>
public sealed class LeadUpView : Component
{
    public const float WaypointDuration = 0.2f;
    public const float MaxFlightDuration = 1.2f;
    public const float FlyStartDuration = 0.25f;

    public enum Animation { Idle, FlyStart, FlyingIdle, Victory }

    private const float IdleStep = BubbleGameSettings.LevelPixel;

    /// <summary>
    /// Assigned by Create after the component has been added; a LeadUpView added in any other way
    /// has no body or wings to animate in Update.
    /// </summary>
    private Transform _body = null!;
    private Transform _leftWing = null!;
    private Transform _rightWing = null!;
    /// <summary>
    /// Seconds since the current animation began; Play resets it so that every loop starts from the
    /// same phase.
    /// </summary>
    private float _time;

    public Animation Current { get; private set; } = Animation.Idle;

    /// <summary>How long the last flight's move lasted, after its fly start.</summary>
    public float LastMoveDuration { get; private set; }

    public void SetParent(Transform newParent) => Transform.SetParent(newParent, worldPositionStays: true);

    /// <summary>
    /// Takes a world position, whereas MoveTo works in the parent's local space.
    /// </summary>
    public void SetPosition(Vector3 newPosition) => Transform.Position = newPosition;

    /// <summary>
    /// Each cell adds 0.2 s up to the cap: 3 cells take 0.6 s, 6 cells 1.2 s, and 10 cells still
    /// 1.2 s, so long climbs fly faster.
    /// </summary>
    public static float MoveDuration(int cells) => Math.Min(WaypointDuration * cells, MaxFlightDuration);

    public async Task MoveTo(IReadOnlyList<Vector2Int> pathToTop)
    {
        if (pathToTop.Count == 0) return;
        Play(Animation.FlyStart);
        // True means the wait was cancelled because the marker was destroyed; the flight then ends
        // quietly without touching the view again.
        if (await GameTask.DelayQuiet(FlyStartDuration, SceneObject.DestroyCancellationToken)) return;
        Play(Animation.FlyingIdle);
        var waypoints = new Vector3[pathToTop.Count];
        // Local coordinates tie the path to the bubble container, so the flight stays on its cells
        // while the container scrolls.
        for (var i = 0; i < waypoints.Length; i++) waypoints[i] = BubblesUtils.LocalPositionFromGridCoordinates(pathToTop[i]) with { Z = -0.5f };
        LastMoveDuration = MoveDuration(pathToTop.Count);
        var tween = Transform.DoLocalPath(waypoints, LastMoveDuration, resolution: 2).SetEase(Ease.Linear).SetLifetime(SceneObject);
        if (await tween.ToTask(SceneObject.DestroyCancellationToken).SuppressCancellation()) return;
        // A victory that began during the tween must keep playing instead of being replaced by the
        // idle loop.
        if (Current != Animation.Victory) Play(Animation.Idle);
    }

    public void PlayVictoryAnimation() => Play(Animation.Victory);

    private void Play(Animation animation)
    {
        Current = animation;
        _time = 0f;
    }

    protected override void Update()
    {
        var clock = GameTask.Scheduler.Clock;
        // Added before the idle check, so frames skipped there still count and the idle loop keeps
        // its speed.
        _time += clock.DeltaTime;
        // At rest it bobs by a pixel at a time on every other ambient step, the steps the items' spins and sparks
        // take: its pictures then fall on frames that show something new anyway.
        if (Current == Animation.Idle && !AmbientTime.BeginsStep(clock.Time, clock.DeltaTime, AmbientTime.TinySteps)) return;
        // Bob is the body's vertical offset, flap runs from 0 (wing folded) to 1 (open), and spin
        // is a uniform scale, not a rotation. Victory takes the absolute sine, so the marker hops
        // upward and never dips below its rest height.
        var (bob, flap, spin) = Current switch
        {
            Animation.FlyStart => (0.12f * MathF.Sin(_time * 30f), 0.6f + 0.4f * MathF.Sin(_time * 40f), 1f + 0.2f * MathF.Sin(_time * 12f)),
            Animation.FlyingIdle => (0.05f * MathF.Sin(_time * 14f), 0.5f + 0.5f * MathF.Sin(_time * 28f), 1f),
            Animation.Victory => (0.18f * MathF.Abs(MathF.Sin(_time * 6f)), 0.5f + 0.5f * MathF.Sin(_time * 20f), 1f + 0.12f * MathF.Sin(_time * 6f)),
            _ => (0.06f * MathF.Sin(_time * 3f), 0.8f + 0.2f * MathF.Sin(_time * 4f), 1f),
        };
        if (Current == Animation.Idle)
        {
            // The bob and the wings' beat in steps of a pixel of the level's screen (a wing is 0.3 high and beats by
            // 0.7 of it): a new picture only once it shows, about half as often as at every ambient step.
            bob = AmbientTime.Quantized(bob, IdleStep);
            flap = AmbientTime.Quantized(flap, IdleStep / (0.3f * 0.7f));
        }
        _body.LocalPosition = new Vector3(0f, bob, 0f);
        _body.LocalScale = new Vector3(spin, spin, 1f);
        // Maps flap to a wing height between 0.3 and 1 of its size, so the wing never vanishes: a
        // flap of 0.6 gives 0.72.
        _leftWing.LocalScale = new Vector3(1f, 0.3f + 0.7f * flap, 1f);
        _rightWing.LocalScale = _leftWing.LocalScale;
    }

    public static LeadUpView Create(Transform? parent)
    {
        var root = new SceneObject("LeadUpMarker", parent);
        var body = new SceneObject("Body", root.Transform);
        // The sorting orders stack the parts: glow at the back, then wings, belly and eyes, with
        // pupils and beak in front.
        Shape(body, "Glow", new Vector2(1.15f, 1.15f), Color.FromHex("#FFE9A8").WithAlpha(0.35f), 40, Vector3.Zero);
        Shape(body, "Wing", new Vector2(0.42f, 0.3f), Color.FromHex("#BFE8FF"), 41, new Vector3(-0.36f, 0.1f, 0f), rounded: true);
        Shape(body, "Wing", new Vector2(0.42f, 0.3f), Color.FromHex("#BFE8FF"), 41, new Vector3(0.36f, 0.1f, 0f), rounded: true);
        Shape(body, "Belly", new Vector2(0.7f, 0.7f), Color.FromHex("#FF9F43"), 42, Vector3.Zero);
        Shape(body, "EyeL", new Vector2(0.16f, 0.16f), Color.FromHex("#FFFFFF"), 43, new Vector3(-0.13f, 0.08f, 0f));
        Shape(body, "EyeR", new Vector2(0.16f, 0.16f), Color.FromHex("#FFFFFF"), 43, new Vector3(0.13f, 0.08f, 0f));
        Shape(body, "PupilL", new Vector2(0.07f, 0.07f), Color.FromHex("#2B2140"), 44, new Vector3(-0.12f, 0.1f, 0f));
        Shape(body, "PupilR", new Vector2(0.07f, 0.07f), Color.FromHex("#2B2140"), 44, new Vector3(0.14f, 0.1f, 0f));
        Shape(body, "Beak", new Vector2(0.12f, 0.08f), Color.FromHex("#FFD23C"), 44, new Vector3(0.01f, -0.06f, 0f), rounded: true);
        var view = root.AddComponent<LeadUpView>();
        view._body = body.Transform;
        // The wings are found by name, so both shapes above must keep the name "Wing"; otherwise
        // the indexing below fails.
        var wings = body.Transform.Children.Where(c => c.SceneObject.Name == "Wing").ToList();
        view._leftWing = wings[0];
        view._rightWing = wings[1];
        return view;
    }

    private static void Shape(SceneObject parent, string name, Vector2 size, Color color, int order, Vector3 position, bool rounded = false)
    {
        var o = new SceneObject(name, parent.Transform);
        o.Transform.LocalPosition = position;
        var shape = o.AddComponent<ShapeRenderer>();
        shape.Shape = rounded ? ShapeKind.RoundedRect : ShapeKind.Circle;
        // Half the shorter side gives fully rounded ends: a wing of 0.42 by 0.3 gets a radius of
        // 0.15.
        shape.CornerRadius = Math.Min(size.X, size.Y) * 0.5f;
        shape.Size = size;
        shape.Color = color;
        shape.SortingLayerName = "UI";
        shape.SortingOrder = order;
    }

    public sealed class Factory
    {
        public LeadUpView Create(Transform parent) => LeadUpView.Create(parent);
    }
}

/// <summary>The marker's sound names.</summary>
public sealed class LeadUpSoundConfig
{
    public string FlyUpSoundName { get; init; } = GameSounds.FlyUp;
    public string VictorySoundName { get; init; } = GameSounds.LeadUpVictory;
}

/// <summary>The marker sounds when it starts a climb and when the level is won.</summary>
public sealed class LeadUpSoundEventsProxy : ILevelInitializable, IDisposable
{
    private readonly LeadUpSoundConfig _config;
    private readonly LeadUpController _controller;
    private readonly SignalBus? _signalBus;
    private bool _subscribed;

    public LeadUpSoundEventsProxy(LeadUpSoundConfig config, LeadUpController controller, [InjectOptional] SignalBus? signalBus = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _signalBus = signalBus;
    }

    /// <summary>
    /// The order relative to the controller's own Initialize does not matter for sound, since the
    /// first climb raises no StartMoving.
    /// </summary>
    public void Initialize()
    {
        if (_subscribed) return;
        _subscribed = true;
        _controller.StartMoving += OnStartMoving;
        _controller.VictoryCelebrating += OnVictory;
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _controller.StartMoving -= OnStartMoving;
        _controller.VictoryCelebrating -= OnVictory;
    }

    /// <summary>
    /// Plays once per climb round, so a move in which the drops open a second climb is heard twice.
    /// </summary>
    private void OnStartMoving() => _signalBus.TryFire(SoundTriggeredSignal.Play(_config.FlyUpSoundName, MixerGroups.FX));

    private void OnVictory() => _signalBus.TryFire(SoundTriggeredSignal.Play(_config.VictorySoundName, MixerGroups.FX));
}
