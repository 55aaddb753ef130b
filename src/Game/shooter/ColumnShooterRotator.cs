/*
 * Turns this object to the aim heading on each aim helper move, subscribing once it is both
 * injected and enabled, in either order.
 */
using System.Numerics;
using Engine.Container;

namespace Bubbles.Shooter;

/// <summary>Turns the column booster's graphics in the shooter with the aim heading.</summary>
public sealed class ColumnShooterRotator : Engine.Scenes.Component
{
    private AimHelper? _aimHelper;
    private IAimHeadingProvider? _heading;

    [Inject]
    public void Construct(AimHelper aimHelper, IAimHeadingProvider heading)
    {
        _aimHelper = aimHelper;
        _heading = heading;
        if (Enabled) Subscribe();
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        if (_aimHelper != null) _aimHelper.Moved -= OnMoved;
    }

    private void Subscribe()
    {
        if (_aimHelper == null) return;
        // Removing first keeps one subscription when Construct and OnEnable both get here.
        _aimHelper.Moved -= OnMoved;
        _aimHelper.Moved += OnMoved;
    }

    private void OnMoved(Vector2 _)
    {
        if (_heading == null) return;
        var h = _heading.Heading;
        // Radians become degrees; the 90 offset makes heading (0, 1) zero rotation, and (1, 0)
        // gives -90.
        Transform.LocalEulerAngles = new Vector3(0f, 0f, MathF.Atan2(h.Y, h.X) * 57.29578f - 90f);
    }
}
