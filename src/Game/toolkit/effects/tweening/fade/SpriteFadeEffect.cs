/*
 * Sets the sprite to AlphaFrom, tweens it to AlphaTo, and returns it to AlphaFrom at the end step
 * if RewindOnComplete is set.
 */
using Engine.Rendering;
using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening.Fade;

/// <summary>Fades a sprite renderer's colour alpha; red, green and blue stay.</summary>
public class SpriteFadeEffect : BaseFadeTweenEffect
{
    public SpriteRenderer? Target { get; set; }

    public void SetTargetAlpha(float alpha)
    {
        if (Target == null) throw MissingTarget();
        Target.Color = Target.Color.WithAlpha(alpha);
    }

    protected override void Start()
    {
        if (Target == null) LogError("Invalid target on SpriteFadeEffect");
        base.Start();
    }

    protected override Tween Create()
    {
        // Throws when Target is null, which is what lets the next line use it without a check of
        // its own.
        SetTargetAlpha(AlphaFrom);
        return Target!.DoFade(AlphaTo, DurationSeconds);
    }

    protected override void OnCompleted()
    {
        if (RewindOnComplete && Target != null) SetTargetAlpha(AlphaFrom);
    }
}
