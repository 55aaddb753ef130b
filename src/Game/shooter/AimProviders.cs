using System.Numerics;

namespace Bubbles.Shooter;

/// <summary>The current aim heading, a unit vector; (0, 0) until first written.</summary>
public interface IAimHeadingProvider
{
    Vector2 Heading { get; set; }
}

public sealed class AimHeadingProvider : IAimHeadingProvider
{
    public Vector2 Heading { get; set; }
}

public interface IAimOriginProvider
{
    /// <summary>World position of the shooter's front bubble.</summary>
    Vector2 GetAimPosition();

    /// <summary>A point local to the front bubble, in world space.</summary>
    Vector2 GetAimTransformPoint(Vector2 position);
}

public sealed class AimOriginProvider : IAimOriginProvider
{
    private readonly IBubbleShooterView _shooterView;

    public AimOriginProvider(IBubbleShooterView shooterView) => _shooterView = shooterView;

    public Vector2 GetAimPosition()
    {
        var p = _shooterView.FrontBubbleTransform.Position;
        return new Vector2(p.X, p.Y);
    }

    public Vector2 GetAimTransformPoint(Vector2 position)
    {
        var p = _shooterView.FrontBubbleTransform.TransformPoint(new Vector3(position, 0f));
        return new Vector2(p.X, p.Y);
    }
}
