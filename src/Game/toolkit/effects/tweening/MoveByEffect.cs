using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening;

/// <summary>
/// Moves the target by the offset <see cref="TransformationTweenEffect.To"/> from <see cref="TransformationTweenEffect.From"/>;
/// every end makes where the target stands the next play's start.
/// </summary>
public class MoveByEffect : TransformationTweenEffect
{
    public bool IsLocal { get; set; } = true;

    protected override Tween Create()
    {
        var t = RequireTarget();
        if (IsLocal)
        {
            t.LocalPosition = From;
            return t.DoLocalMove(From + To, DurationSeconds);
        }
        t.Position = From;
        return t.DoMove(From + To, DurationSeconds);
    }

    protected override void OnCompleted()
    {
        if (Target == null) return;
        From = IsLocal ? Target.LocalPosition : Target.Position;
    }
}
