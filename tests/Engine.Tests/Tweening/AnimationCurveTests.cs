/*
 * Checks curve evaluation between keys, at the keys and outside them. Curves come either from the
 * Linear and EaseInOut factories or from explicit keyframes, whose arguments are time, value,
 * incoming tangent and outgoing tangent. Evaluate takes a time on the curve, while
 * EvaluateNormalized takes a fraction of its time range.
 */
using Engine.Core;

namespace Engine.Tests.Tweening;

public class AnimationCurveTests
{
    [Fact]
    public void Linear_curve_is_a_straight_line_and_holds_its_ends_outside()
    {
        var curve = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, curve.Evaluate(0.5f), 5);
        Assert.Equal(3f, curve.Evaluate(1.5f), 5);
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(4f, curve.Evaluate(5f));
    }

    [Fact]
    public void Hermite_piece_uses_the_tangents()
    {
        // Flat ends: the smoothstep 3s^2 - 2s^3.
        var flat = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, flat.Evaluate(0.5f), 5);
        // The smoothstep at 0.25 is 3 * 0.0625 - 2 * 0.015625 = 0.15625.
        Assert.Equal(0.15625f, flat.Evaluate(0.25f), 5);

        // Slope 2 on both sides of a 0..1 piece from 0 to 1: h10*2 + h01 + h11*2 at s = 0.25.
        var steep = new AnimationCurve(new Keyframe(0f, 0f, 2f, 2f), new Keyframe(1f, 1f, 2f, 2f));
        // The terms are 0.140625 * 2 + 0.15625 - 0.046875 * 2 = 0.34375.
        Assert.Equal(0.34375f, steep.Evaluate(0.25f), 5);
    }

    [Fact]
    public void Keys_are_sorted_and_each_piece_is_found()
    {
        // Given in the order 2, 0, 1, so a search that trusted the input order would pick the
        // wrong piece. Flat tangents make the middle of a piece the mean of its keys, such as 7.5
        // between 5 and 10.
        var curve = new AnimationCurve(
            new Keyframe(2f, 10f, 0f, 0f), new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 5f, 0f, 0f));
        Assert.Equal(0f, curve.StartTime);
        Assert.Equal(2f, curve.EndTime);
        Assert.Equal(5f, curve.Evaluate(1f), 5);
        Assert.Equal(7.5f, curve.Evaluate(1.5f), 5);
        Assert.Equal(2.5f, curve.Evaluate(0.5f), 5);
    }

    [Fact]
    public void Infinite_tangent_makes_a_step()
    {
        // The infinite outgoing tangent holds the value 1 up to, but not including, the time of
        // the next key.
        var curve = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, curve.Evaluate(0.99f));
        Assert.Equal(3f, curve.Evaluate(1f));
    }

    [Fact]
    public void Normalized_evaluation_spans_the_curve_own_time_range()
    {
        var curve = AnimationCurve.Linear(2f, 0f, 4f, 1f);
        // A quarter of the range 2..4 is time 2.5, where the line from 0 to 1 stands at 0.25.
        Assert.Equal(0.25f, curve.EvaluateNormalized(0.25f), 5);
        Assert.Equal(1f, curve.EvaluateNormalized(1f), 5);
        // A curve without keys gives 0, and a single key gives its value even before its own time.
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(1f, 7f)).Evaluate(-3f));
    }
}
