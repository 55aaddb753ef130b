using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening;

/// <summary>Turns the target from the Euler angles <see cref="TransformationTweenEffect.From"/> to <see cref="TransformationTweenEffect.To"/>.</summary>
public class RotationEffect : TransformationTweenEffect
{
    public RotateMode RotationMode { get; set; } = RotateMode.Fast;
    public bool IsLocal { get; set; } = true;

    protected override Tween Create()
    {
        var t = RequireTarget();
        // The tween reads the angles it wrote, not the rotation's own Euler form, so a turn beyond 360 degrees
        // starts from the authored angles and not from their wrapped equivalent.
        var angles = From;
        if (IsLocal)
        {
            t.LocalEulerAngles = angles;
            return Tweens.Rotate(() => angles, v => { angles = v; t.LocalEulerAngles = v; }, To, DurationSeconds, RotationMode)
                .SetTarget(t).SetLifetime(t.SceneObject);
        }
        t.EulerAngles = angles;
        return Tweens.Rotate(() => angles, v => { angles = v; t.EulerAngles = v; }, To, DurationSeconds, RotationMode)
            .SetTarget(t).SetLifetime(t.SceneObject);
    }

    protected override void OnCompleted()
    {
        if (!RewindOnComplete || Target == null) return;
        if (IsLocal) Target.LocalEulerAngles = From;
        else Target.EulerAngles = From;
    }
}
