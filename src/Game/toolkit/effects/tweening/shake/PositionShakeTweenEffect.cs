/*
 * Hands the target's local position to the base class's Shake as a getter and setter, and ties the
 * tween's lifetime to the target's object.
 */
using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening.Shake;

/// <summary>Shakes the target's local position.</summary>
public class PositionShakeTweenEffect : BaseShakeTweenEffect
{
    protected override Tween Create()
    {
        // A zero duration returns before the target check, so a missing target does not throw
        // here.
        if (DurationSeconds == 0f) return default;
        var t = Target ?? throw MissingTarget();
        return Shake(() => t.LocalPosition, v => t.LocalPosition = v).SetTarget(t).SetLifetime(t.SceneObject);
    }
}
