using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening;

/// <summary>Scales the target from <see cref="TransformationTweenEffect.From"/> to <see cref="TransformationTweenEffect.To"/> (local scale).</summary>
public class ScaleEffect : TransformationTweenEffect
{
    protected override Tween Create()
    {
        var t = RequireTarget();
        t.LocalScale = From;
        return t.DoScale(To, DurationSeconds);
    }

    protected override void OnCompleted()
    {
        if (RewindOnComplete && Target != null) Target.LocalScale = From;
    }
}
