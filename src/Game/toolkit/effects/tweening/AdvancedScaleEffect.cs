/*
 * Fills in the scale part of the staggered play run by StaggeredTweenEffect. The base class reads
 * the elements' local scales through Read before the first tween starts and hands them to Write on
 * Reset, so a reset restores the scale from before the play, not ScaleFrom.
 */
using System.Numerics;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Toolkit.Effects.Tweening;

/// <summary>Scales transforms one after another to <see cref="ScaleTo"/>.</summary>
public class AdvancedScaleEffect : StaggeredTweenEffect<Transform, Vector3>
{
    /// <summary>Set each element to <see cref="ScaleFrom"/> before its tween.</summary>
    public bool UseScaleFrom { get; set; }
    public Vector3 ScaleFrom { get; set; }
    public Vector3 ScaleTo { get; set; }

    protected override string BusyMessage => "AdvancedScaleEffect is playing now! You must complete it before starting new.";

    protected override Vector3 Read(Transform element) => element.LocalScale;
    protected override void Write(Transform element, Vector3 value) => element.LocalScale = value;
    protected override Vector3 PositionOf(Transform element) => element.Position;

    protected override Tween CreateElementTween(Transform element)
    {
        // Runs again in every pass; without it, a second pass starts at the ScaleTo which the
        // first one reached.
        if (UseScaleFrom) element.LocalScale = ScaleFrom;
        return element.DoScale(ScaleTo, ElementDurationSeconds);
    }
}
