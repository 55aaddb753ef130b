/*
 * Works out which free cells a straight aim can reach, marks them with rings and turns taps on the
 * rings into shots. A changed front bubble only sets a flag in TapEdgesPresenter, and its next
 * Tick with aiming allowed does the calculation. TapToShootController asks the presenter whether a
 * touch hits a ring, puts the aim into the AimModel and raises ShootTriggered, which the shooter
 * answers once Initialize has registered the controller. Both classes write to the AimModel, so
 * each clears its aiming positions after a calculation.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>
/// The tap input's marks: whenever the shooter's bubbles settle, every free cell a straight aim at its centre would
/// land in gets a ring tagged "Edge". They hide while the level or the shooter is busy.
/// </summary>
public sealed class TapEdgesPresenter : ILevelInitializable, ITickable, IDisposable
{
    /// <summary>
    /// The greatest distance from a mark's centre that still counts as a hit, in world units. It is
    /// compared squared, 0.45 * 0.45 = 0.2025: a point 0.3 right and 0.3 up (0.18) hits, one 0.4
    /// right and 0.3 up (0.25) misses.
    /// </summary>
    public const float EdgeRadius = 0.45f;

    private readonly AimModel _aimModel;
    private readonly IBubbleShooterController _shooter;
    private readonly BubbleShooterInteractionModel _interaction;
    private readonly IBubbleViewsRepository _views;
    private readonly IBubbleDynamicUtils _dynamicUtils;
    private readonly IBubbleGameSettings _settings;
    private readonly MessageDispatcher _dispatcher;
    private readonly BubbleLevel? _bubbleLevel;
    /// <summary>
    /// A pool that grows and is reused between calculations. After one has placed the marks, mark i
    /// stands on _cells[i] and marks past the end of _cells are inactive.
    /// </summary>
    private readonly List<SceneObject> _marks = new();
    private readonly List<Vector2Int> _cells = new();
    private readonly HashSet<Vector2Int> _candidates = new();
    /// <summary>
    /// Set by the message and cleared by Recalculate. It stays set while aiming is not allowed, so
    /// several changes in a busy spell cost one calculation.
    /// </summary>
    private bool _dirty;
    /// <summary>
    /// The visibility Tick last applied, which lets it touch the marks only when the allowed state
    /// flips.
    /// </summary>
    private bool _shown;
    private bool _listening;

    public TapEdgesPresenter(AimModel aimModel, IBubbleShooterController shooter, BubbleShooterInteractionModel interaction,
        IBubbleViewsRepository views, IBubbleDynamicUtils dynamicUtils, IBubbleGameSettings settings, MessageDispatcher dispatcher,
        [InjectOptional] BubbleLevel? bubbleLevel = null)
    {
        _bubbleLevel = bubbleLevel;
        _aimModel = aimModel;
        _shooter = shooter;
        _interaction = interaction;
        _views = views;
        _dynamicUtils = dynamicUtils;
        _settings = settings;
        _dispatcher = dispatcher;
    }

    /// <summary>The marked cells, as last computed.</summary>
    public IReadOnlyList<Vector2Int> Cells => _cells;

    public void Initialize()
    {
        _dispatcher.AddListener(ShooterMessages.ChangedShooterBubble, OnChanged);
        _listening = true;
    }

    public void Dispose()
    {
        if (!_listening) return;
        _listening = false;
        _dispatcher.RemoveListener(ShooterMessages.ChangedShooterBubble, OnChanged);
    }

    /// <summary>The mark under a world point, if any.</summary>
    public bool TryGetEdgeAt(Vector2 world, out Vector2 centre)
    {
        foreach (var mark in _marks)
        {
            // A hidden mark cannot be hit, so pooled leftovers and marks switched off while the
            // shooter is busy take no taps.
            if (!mark.ActiveSelf) continue;
            var p = mark.Transform.Position;
            if (Vector2.DistanceSquared(world, new Vector2(p.X, p.Y)) <= EdgeRadius * EdgeRadius)
            {
                centre = new Vector2(p.X, p.Y);
                return true;
            }
        }
        centre = default;
        return false;
    }

    public void Tick()
    {
        var allowed = _interaction.AimingAllowed;
        // Must come before the visibility step: Recalculate places the marks using the old _shown,
        // and the loop below then reveals them if aiming has just become allowed.
        if (allowed && _dirty) Recalculate();
        if (allowed == _shown) return;
        _shown = allowed;
        for (var i = 0; i < _marks.Count; i++) _marks[i].SetActive(allowed && i < _cells.Count);
    }

    private void OnChanged(IMessage message) => _dirty = true;

    private void Recalculate()
    {
        _dirty = false;
        _cells.Clear();
        var front = _shooter.FrontBubblePosition;
        if (front == null) return;
        _candidates.Clear();
        // Candidates are the empty cells beside an occupied one. The set drops repeats, as one
        // empty cell can border several bubbles.
        foreach (var (coordinate, cell) in _views.GlobalStorage)
        {
            if (cell.Count == 0) continue;
            foreach (var neighbour in BubbleGridUtils.NeighborsGridCoordinates(coordinate))
                if (BubbleGridUtils.IsGridCoordinate(neighbour) && _views.Get(neighbour).Count == 0) _candidates.Add(neighbour);
        }
        // Free cells of row 0 count even without an occupied neighbour, so an empty grid still
        // offers places to shoot at.
        for (var x = 0; x < _settings.RowBubbleCount; x++)
            if (_views.Get(new Vector2Int(x, 0)).Count == 0) _candidates.Add(new Vector2Int(x, 0));

        var origin = new Vector2(front.Value.X, front.Value.Y);
        // A hash set promises no order; sorting by row, then column, gives Cells and the marks a
        // stable one.
        foreach (var cell in _candidates.OrderBy(c => c.Y).ThenBy(c => c.X))
        {
            var world = _dynamicUtils.WorldFromGridPosition(cell);
            if (!_aimModel.CalculateAimingPositionBasedOnTouch(new Vector2(world.X, world.Y), origin, AimingMode.ToFreePlace)) continue;
            // The aim must end in the very cell it was pointed at. If aiming at (3, 5) is stopped
            // by a bubble and lands in (3, 6), then (3, 5) gets no mark.
            if (_aimModel.AimTargetPosition is { } target && _dynamicUtils.GridFromWorldPosition(new Vector3(target, 0f)) == cell) _cells.Add(cell);
        }
        // The trial aims above went through the shared model, and the last one must not remain
        // there as if the player had aimed it.
        _aimModel.ClearAimingPositions();

        // Under the bubble container, so the marks stay on their cells while the grid scrolls.
        while (_marks.Count < _cells.Count) _marks.Add(CreateMark(_bubbleLevel?.BubbleContainer));
        for (var i = 0; i < _marks.Count; i++)
        {
            var active = i < _cells.Count;
            if (active) _marks[i].Transform.Position = _dynamicUtils.WorldFromGridPosition(_cells[i]) with { Z = -0.3f };
            _marks[i].SetActive(active && _shown);
        }
        Log.Info($"TapEdgesPresenter: marked cells=\"{_cells.Count}\"");
    }

    private static SceneObject CreateMark(Transform? parent)
    {
        var o = new SceneObject("TapEdge", parent) { Tag = BubblePhysicsLayers.EdgeTag };
        ShapeRenderer.AddRing(o, 0.78f, 0.05f, Color.FromHex("#FFF3B0").WithAlpha(0.55f), "UI");
        return o;
    }
}

/// <summary>
/// The tap input: a press and a release on a marked cell shoot the front bubble there. It is the shooter's one shot
/// input when the "IsTapEnabled" option is on, in place of the drag's.
/// </summary>
public sealed class TapToShootController : ITickable, ILevelInitializable, IDisposable, IBubbleShootTrigger
{
    private readonly AimModel _aimModel;
    private readonly Camera _camera;
    private readonly TapEdgesPresenter _edges;
    private readonly IBubbleShooterController _shooter;
    private readonly BubbleShooterInteractionModel _interaction;
    private readonly IUiPointerBlocker? _pointerBlocker;
    /// <summary>
    /// Held while registered. Initialize does nothing when it is set, so one tap cannot reach the
    /// shooter through two registrations.
    /// </summary>
    private IDisposable? _registration;

    public TapToShootController(AimModel aimModel, [Inject(Id = CanvasExtensions.MainCameraName)] Camera camera, TapEdgesPresenter edges,
        IBubbleShooterController shooter, BubbleShooterInteractionModel interaction, [InjectOptional] IUiPointerBlocker? pointerBlocker = null)
    {
        _aimModel = aimModel;
        _camera = camera;
        _edges = edges;
        _shooter = shooter;
        _interaction = interaction;
        _pointerBlocker = pointerBlocker;
    }

    public event Action? ShootTriggered;

    public void Initialize() => _registration ??= _shooter.RegisterShootInput(this);

    public void Dispose()
    {
        _registration?.Dispose();
        _registration = null;
    }

    public void Tick()
    {
        var input = GameInput.Instance;
        // The touch's phases, not the held state: a tap shorter than a frame still begins and ends.
        var phase = input.TouchCount > 0 ? input.GetTouch(0).Phase : (TouchPhase?)null;
        // Only the first touch is read; with no touch the phase is null, and neither flag is set.
        var pressed = phase == TouchPhase.Began;
        var released = phase == TouchPhase.Ended;
        // While a swap runs or the level is busy, taps are ignored entirely.
        if (!_interaction.AimingAllowed) return;
        var screen = input.MousePosition;
        if (pressed) _aimModel.IsAiming = EdgeAt(screen, out _);
        if (!released) return;
        // Checked before the marks, so a release over blocking UI ends the aim even with a ring
        // beneath it. Without a blocker nothing is held back.
        if (_pointerBlocker?.BlocksPointerAt(screen) == true)
        {
            _aimModel.IsAiming = false;
            return;
        }
        // The release point is tested afresh, so a finger that slid off a ring fires nothing.
        if (EdgeAt(screen, out var world))
        {
            Fire(world.X, world.Y);
            return;
        }
        _aimModel.IsAiming = false;
    }

    /// <summary>Aims at the point and raises the trigger, whatever the aim's answer: the shooter finds no target then.</summary>
    public void Fire(float x, float y)
    {
        var front = _shooter.FrontBubblePosition
            ?? throw new InvalidOperationException("TapToShootController: the shooter has no front bubble position");
        // The aim has to be in the model before the trigger is raised, since the event itself
        // carries no target.
        _aimModel.CalculateAimingPositionBasedOnTouch(new Vector2(x, y), new Vector2(front.X, front.Y), AimingMode.ToFreePlace);
        try
        {
            ShootTriggered?.Invoke();
        }
        finally
        {
            // Runs even when a handler throws, so a failed shot leaves no aim behind. Handlers
            // have the aim only during the call: one that awaits must read it first.
            _aimModel.ClearAimingPositions();
        }
    }

    private bool EdgeAt(Vector3 screen, out Vector2 world)
    {
        var p = _camera.ScreenToWorldPoint(screen);
        var point = new Vector2(p.X, p.Y);
        // Hands back the touched point, not the ring's centre, and sets it on a miss too; the
        // return value alone tells whether a ring was hit.
        world = point;
        return _edges.TryGetEdgeAt(point, out _);
    }
}
