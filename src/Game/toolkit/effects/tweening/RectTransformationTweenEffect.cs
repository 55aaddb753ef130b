/*
 * Holds the target and end points for tweens on a UI rectangle, and defines an effect that moves
 * one. Start only logs a missing target, whereas RequireTarget throws, so a play without one fails
 * in Create and BaseTweenEffect clears its playing mark.
 */
using System.Numerics;
using Engine.UI;

namespace Bubbles.Toolkit.Effects.Tweening;

/// <summary>A tween effect on a UI rectangle, between two authored 3-vectors.</summary>
public abstract class RectTransformationTweenEffect : BaseTweenEffect
{
    public RectTransform? Target { get; set; }
    public Vector3 From { get; set; }
    public Vector3 To { get; set; }
    public bool RewindOnComplete { get; set; } = true;

    protected override void Start()
    {
        if (Target == null) LogError("Invalid target on Tween Effect");
        base.Start();
    }

    protected RectTransform RequireTarget() => Target ?? throw MissingTarget();
}

/// <summary>Puts a UI element at <see cref="RectTransformationTweenEffect.From"/> and moves its anchored position to <see cref="RectTransformationTweenEffect.To"/>.</summary>
public class MoveEffectRectTransform : RectTransformationTweenEffect
{
    public bool IsLocal { get; set; } = true;

    protected override Engine.Tweening.Tween Create()
    {
        var t = RequireTarget();
        PlaceAtFrom(t);
        // The tween drives the anchored position in both modes and ignores To.Z; IsLocal governs
        // only the placing at From. Capturing t keeps a running tween on its rectangle if Target
        // is reassigned.
        return Engine.Tweening.Tweens.To(() => t.AnchoredPosition, p => t.AnchoredPosition = p, new Vector2(To.X, To.Y), DurationSeconds).SetTarget(t);
    }

    protected override void OnCompleted()
    {
        if (RewindOnComplete && Target != null) PlaceAtFrom(Target);
    }

    private void PlaceAtFrom(RectTransform t)
    {
        if (IsLocal) t.LocalPosition = new Vector2(From.X, From.Y);
        else t.WorldPosition = new Vector2(From.X, From.Y);
    }
}
