/*
 * Places the target at From, gives BaseTweenEffect a move tween to To, and at the end step may put
 * the target back. IsLocal is read at both ends, so changing it during a play would rewind in the
 * other space.
 */
using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening;

/// <summary>Moves the target from <see cref="TransformationTweenEffect.From"/> to <see cref="TransformationTweenEffect.To"/>, locally or in the world.</summary>
public class MoveEffect : TransformationTweenEffect
{
    public bool IsLocal { get; set; } = true;

    protected override Tween Create()
    {
        var t = RequireTarget();
        if (IsLocal)
        {
            t.LocalPosition = From;
            return t.DoLocalMove(To, DurationSeconds);
        }
        t.Position = From;
        return t.DoMove(To, DurationSeconds);
    }

    protected override void OnCompleted()
    {
        // Target is checked again because it may have been cleared since Create.
        if (!RewindOnComplete || Target == null) return;
        if (IsLocal) Target.LocalPosition = From;
        else Target.Position = From;
    }
}
