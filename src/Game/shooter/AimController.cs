using System.Numerics;
using Bubbles.Level;
using Engine.Messaging;

namespace Bubbles.Shooter;

/// <summary>
/// Connects the aim input to the aim model, tells the level when aiming starts, moves and ends, and is the shooter's
/// shot input: a release at a proper target raises <see cref="ShootTriggered"/>, inside which the shooter fires. The
/// model is cleared as soon as that call returns, so the shooter reads the touch and the target within it.
/// </summary>
public sealed class AimController : ILevelInitializable, IDisposable, IBubbleShootTrigger
{
    private readonly AimHelper _aimHelper;
    private readonly AimModel _aimModel;
    private readonly IBubbleShooterController _shooter;
    private readonly MessageDispatcher _dispatcher;
    private IDisposable? _shootInputRegistration;
    private bool _subscribed;

    public AimController(AimHelper aimHelper, AimModel aimModel, IBubbleShooterController shooter, MessageDispatcher dispatcher)
    {
        _aimHelper = aimHelper;
        _aimModel = aimModel;
        _shooter = shooter;
        _dispatcher = dispatcher;
    }

    public event Action? ShootTriggered;

    public void Initialize()
    {
        _aimHelper.Moved += OnMoved;
        _aimHelper.Fired += OnFired;
        _aimHelper.AimingStarted += OnAimingStarted;
        _aimHelper.AimingFinished += OnAimingFinished;
        _subscribed = true;
        _shootInputRegistration = _shooter.RegisterShootInput(this);
    }

    public void Dispose()
    {
        _shootInputRegistration?.Dispose();
        _shootInputRegistration = null;
        if (!_subscribed) return;
        _subscribed = false;
        _aimHelper.Moved -= OnMoved;
        _aimHelper.Fired -= OnFired;
        _aimHelper.AimingStarted -= OnAimingStarted;
        _aimHelper.AimingFinished -= OnAimingFinished;
    }

    private void OnAimingStarted() => _aimModel.IsAiming = true;

    private void OnAimingFinished() => _aimModel.IsAiming = false;

    private void OnMoved(Vector2 touchPosition)
    {
        if (!_aimModel.IsAiming) return;
        var front = FrontBubblePosition();
        _aimModel.CalculateAimingPositionBasedOnTouch(touchPosition, new Vector2(front.X, front.Y), _shooter.AimingMode);
        _dispatcher.SendMessageData(ShooterMessages.AimingPositionChanged, _aimModel.VisualEdgePosition);
    }

    private void OnFired()
    {
        var front = FrontBubblePosition();
        try
        {
            if (_aimModel.RecalculateAimingPositionsBeforeFire(front, _shooter.AimingMode)) ShootTriggered?.Invoke();
        }
        finally
        {
            _aimModel.ClearAimingPositions();
        }
    }

    private Vector3 FrontBubblePosition() =>
        _shooter.FrontBubblePosition
        ?? throw new InvalidOperationException("AimController: the shooter has no front bubble position, view=\"none\"");
}
