/*
 * Fills in the alpha fade of the staggered play run by StaggeredTweenEffect, which reads the
 * sprites' colours before the first tween and writes them back on Reset.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening.Fade;

/// <summary>Fades sprites one after another to <see cref="FadeAlphaTo"/>.</summary>
public class AdvancedSpriteFadeEffect : StaggeredTweenEffect<SpriteRenderer, Color>
{
    public float FadeAlphaTo { get; set; }

    protected override string BusyMessage => "AdvancedSpriteFadeEffect is playing now! You must complete it before starting new.";

    protected override Color Read(SpriteRenderer element) => element.Color;
    /// <summary>
    /// Restores the whole colour, so a Reset also undoes changes made to red, green or blue since
    /// the play began.
    /// </summary>
    protected override void Write(SpriteRenderer element, Color value) => element.Color = value;
    protected override Vector3 PositionOf(SpriteRenderer element) => element.Transform.Position;
    protected override Tween CreateElementTween(SpriteRenderer element) => element.DoFade(FadeAlphaTo, ElementDurationSeconds);
}
