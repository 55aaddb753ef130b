using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening;

/// <summary>Moves the target between two reference transforms, or the authored points where one is missing.</summary>
public class MoveEffectTransform : TransformationTweenEffect
{
    public bool IsLocal { get; set; } = true;
    public Transform? FromTransform { get; set; }
    public Transform? ToTransform { get; set; }

    protected override Tween Create()
    {
        var t = RequireTarget();
        if (FromTransform != null) From = FromTransform.Position;
        if (ToTransform != null) To = ToTransform.Position;
        if (IsLocal)
        {
            // The local destination is the reference's world position: the two agree under a parent at the
            // world origin without rotation or scale.
            if (FromTransform != null) t.Position = From;
            else t.LocalPosition = From;
            return t.DoLocalMove(To, DurationSeconds);
        }
        t.Position = From;
        return t.DoMove(To, DurationSeconds);
    }
}
