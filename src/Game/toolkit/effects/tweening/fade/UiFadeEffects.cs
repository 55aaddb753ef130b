/*
 * Fades UI alpha through two effects, one for a canvas group and one for an image's colour. Both
 * start at AlphaFrom, tween to AlphaTo through a getter and setter, and go back at the end step if
 * RewindOnComplete is set.
 */
using Engine.Tweening;
using Engine.UI;

namespace Bubbles.Toolkit.Effects.Tweening.Fade;

/// <summary>Fades a canvas group's alpha.</summary>
public class CanvasGroupFadeEffect : BaseFadeTweenEffect
{
    public CanvasGroup? Target { get; set; }

    protected override void Start()
    {
        if (Target == null) LogError("Invalid target on CanvasGroupFadeEffect");
        base.Start();
    }

    protected override Tween Create()
    {
        var t = Target ?? throw MissingTarget();
        t.Alpha = AlphaFrom;
        // The lambdas hold t, not Target, so a running tween stays on its group if Target is
        // reassigned.
        return Tweens.To(() => t.Alpha, a => t.Alpha = a, AlphaTo, DurationSeconds).SetTarget(t);
    }

    protected override void OnCompleted()
    {
        if (RewindOnComplete && Target != null) Target.Alpha = AlphaFrom;
    }
}

/// <summary>Fades a UI image's colour alpha; red, green and blue stay.</summary>
public class ImageFadeEffect : BaseFadeTweenEffect
{
    public Image? Target { get; set; }

    public void SetTargetAlpha(float alpha)
    {
        if (Target == null) throw MissingTarget();
        Target.Color = Target.Color.WithAlpha(alpha);
    }

    protected override void Start()
    {
        if (Target == null) LogError("Invalid target on ImageFadeEffect");
        base.Start();
    }

    protected override Tween Create()
    {
        SetTargetAlpha(AlphaFrom);
        var t = Target!;
        // Each step rereads the colour and replaces only its alpha, so a tint changed elsewhere
        // during the fade survives.
        return Tweens.To(() => t.Color.A, a => t.Color = t.Color.WithAlpha(a), AlphaTo, DurationSeconds).SetTarget(t);
    }

    protected override void OnCompleted()
    {
        if (RewindOnComplete && Target != null) SetTargetAlpha(AlphaFrom);
    }
}
