using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Engine.Core;
using Engine.Messaging;
using Engine.Rendering;

namespace Bubbles.Shooter;

/// <summary>Where a shot aimed at a world point lands: the snapped position, or none when nothing is near.</summary>
public interface IAimTargetSnapper
{
    Vector2? AdjustToGrid(Vector2 point, AimingMode aimingMode);
}

/// <summary>
/// The aim gesture's state: the touch, the aim polyline from the front bubble, the cell the shot goes to and whether
/// it may be shot at. A release shortly after the target changed shoots at the target of the touch before the change,
/// so a finger that slips while lifting does not move the shot.
/// </summary>
public sealed class AimModel
{
    public static readonly Vector2 NoTouch = new(0f, -1f);

    private readonly IAimLinePointsCalculator _pointsCalculator;
    private readonly IBubbleGameSettings _settings;
    private readonly IAimTargetSnapper _snapper;
    private readonly MessageDispatcher _dispatcher;
    private readonly IGameClock _clock;
    private bool _isAiming;
    private double _lastAimingTimeTime;
    private Vector2? _previousTouchPosition;

    public AimModel(IAimLinePointsCalculator pointsCalculator, IBubbleGameSettings settings, IAimTargetSnapper snapper,
        MessageDispatcher dispatcher, IGameClock clock)
    {
        _pointsCalculator = pointsCalculator;
        _settings = settings;
        _snapper = snapper;
        _dispatcher = dispatcher;
        _clock = clock;
    }

    /// <summary>Changing it sends "Aiming" or "AimingFinished".</summary>
    public bool IsAiming
    {
        get => _isAiming;
        set
        {
            if (_isAiming == value) return;
            _isAiming = value;
            _dispatcher.SendMessage(value ? ShooterMessages.Aiming : ShooterMessages.AimingFinished);
        }
    }

    /// <summary>The last touch used, world space; <see cref="NoTouch"/> when there is none.</summary>
    public Vector2 TouchPosition { get; private set; } = NoTouch;

    /// <summary>The snapped target shown to the player.</summary>
    public Vector2? VisualEdgePosition { get; private set; }

    /// <summary>The target the shot uses.</summary>
    public Vector2? AimTargetPosition { get; private set; }

    /// <summary>The aim polyline, the front bubble first; reused between updates (the line view clips it in place).</summary>
    public List<Vector2> Points { get; } = new();

    public bool IsProperTarget { get; private set; }

    public bool CalculateAimingPositionBasedOnTouch(Vector2 touchPosition, Vector2 shooterFrontBubblePosition, AimingMode aimingMode)
    {
        _pointsCalculator.Calculate(shooterFrontBubblePosition, touchPosition, Points);
        var end = Points[^1];
        if (AimLineDebugUtil.DebugEnabled) AimLineDebugUtil.DrawPoint(end, 0.05f, new Color(1f, 0f, 0f), 2f);

        var target = _snapper.AdjustToGrid(end, aimingMode);
        IsProperTarget = target.HasValue;
        if (!target.HasValue)
        {
            VisualEdgePosition = null;
            AimTargetPosition = null;
            TouchPosition = NoTouch;
            _previousTouchPosition = null;
            return false;
        }

        var value = target.Value;
        if (!AimTargetPosition.HasValue || Vector2.DistanceSquared(AimTargetPosition.Value, value) >= 1e-10f)
        {
            _lastAimingTimeTime = _clock.Time;
            AimTargetPosition = value;
            _previousTouchPosition = _previousTouchPosition.HasValue ? TouchPosition : touchPosition;
        }
        TouchPosition = touchPosition;
        VisualEdgePosition = value;

        var proper = aimingMode == AimingMode.ToFreePlace || IsVisibleRow(value);
        IsProperTarget = proper;
        return proper;
    }

    /// <summary>The aim correction at release; answers whether to shoot.</summary>
    public bool RecalculateAimingPositionsBeforeFire(Vector3 shooterFrontBubblePosition, AimingMode aimingMode)
    {
        var sinceChange = _clock.Time - _lastAimingTimeTime;
        if (sinceChange < _settings.AimingCorrectionDelta && _previousTouchPosition.HasValue && IsProperTarget)
        {
            return CalculateAimingPositionBasedOnTouch(_previousTouchPosition.Value,
                new Vector2(shooterFrontBubblePosition.X, shooterFrontBubblePosition.Y), aimingMode);
        }
        return IsProperTarget;
    }

    /// <summary>Forgets the touch and the targets; the polyline and the flags stay.</summary>
    public void ClearAimingPositions()
    {
        TouchPosition = NoTouch;
        VisualEdgePosition = null;
        AimTargetPosition = null;
        _previousTouchPosition = null;
    }

    // A booster may only be aimed at a row on screen. The target is read as a grid-local position as it is.
    private bool IsVisibleRow(Vector2 target)
    {
        var row = BubblesUtils.GridCoordinatesFromLocalPosition(new Vector3(target, 0f)).Y;
        return _settings.VisibleAmountOfRows > -row;
    }
}
