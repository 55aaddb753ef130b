using System.Numerics;
using Engine.Container;
using Engine.Messaging;

namespace Bubbles.Shooter;

public sealed class AimLimiterModel
{
    /// <summary>-1: unlimited reflections; 0: none, and flat headings are refused. Off until the first front bubble is known.</summary>
    public int ReflectionsAmount { get; set; }

    public bool IsAimingLimited => ReflectionsAmount == 0;

    public void SetReflectionModeEnabled(bool enabled) => ReflectionsAmount = enabled ? -1 : 0;
}

public interface IAimLimiter
{
    /// <summary>True when aiming along the unit <paramref name="heading"/> is not allowed.</summary>
    bool IsLimited(Vector2 heading);
}

/// <summary>Turns reflections off for the types that must fly straight, and then refuses headings that are too flat.</summary>
public sealed class AimLimiter : IInitializable, IDisposable, IAimLimiter
{
    private readonly IBubbleShooterView _shooterView;
    private readonly AimReflectionConfig _reflectionConfig;
    private readonly AimConfig _aimConfig;
    private readonly AimLimiterModel _model;
    private readonly MessageDispatcher _dispatcher;
    private readonly MessageHandler _onChangedShooterBubble;

    public AimLimiter(IBubbleShooterView shooterView, AimReflectionConfig reflectionConfig, AimConfig aimConfig,
        AimLimiterModel model, MessageDispatcher dispatcher)
    {
        _shooterView = shooterView;
        _reflectionConfig = reflectionConfig;
        _aimConfig = aimConfig;
        _model = model;
        _dispatcher = dispatcher;
        _onChangedShooterBubble = OnChangedShooterBubble;
    }

    public void Initialize() => _dispatcher.AddListener(ShooterMessages.ChangedShooterBubble, _onChangedShooterBubble, immediate: true);

    public void Dispose() => _dispatcher.RemoveListener(ShooterMessages.ChangedShooterBubble, _onChangedShooterBubble, immediate: true);

    public bool IsLimited(Vector2 heading)
    {
        if (_model.ReflectionsAmount != 0) return false;
        var front = _shooterView.FrontBubbleTransform;
        var probe = front.TransformPoint(new Vector3(heading * _aimConfig.AimDistance, 0f));
        var shooter = front.Position;
        // The angle is taken between the probe's end and the shooter as seen from a point on the world's x axis.
        // That point sits straight above the shooter, so moving the scene sideways does not tilt the allowed range.
        var origin = new Vector2(shooter.X, 0f);
        var a = new Vector2(probe.X, probe.Y) - origin;
        var b = new Vector2(shooter.X, shooter.Y) - origin;
        return Angle(a, b) < _aimConfig.AimAllowedAngle;
    }

    internal static float Angle(Vector2 from, Vector2 to)
    {
        var denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        var dot = Math.Clamp(Vector2.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }

    private void OnChangedShooterBubble(IMessage message)
    {
        if (message.Data is not IChangedShooterBubblePayload payload) return;
        var restricted = payload.FrontBubbleType is { } type && _reflectionConfig.IsReflectionRestricted(type);
        _model.ReflectionsAmount = restricted ? 0 : -1;
    }
}
