/*
 * Checks the UiPin points and the Pin and PinAlongTop helpers by the world rectangle that a
 * control ends up with. Each test places a 200 × 100 parent, pins children inside it and compares
 * WorldRect, a pair of bottom-left corner and size. No harness or frame is needed, since the
 * rectangles are worked out from the scene objects alone.
 */
using System.Numerics;
using Bubbles.UI;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Tests.UI;

/// <summary>Where a pinned control lands in its parent: the offset measures from the parent's edge to the control's.</summary>
public sealed class UiPinTests
{
    // A 200 × 100 parent with its bottom-left corner at the origin; the control is 20 × 10.
    [Theory]
    [InlineData("TopLeft", 5f, -5f, 5f, 85f)]
    [InlineData("Top", 0f, -5f, 90f, 85f)]
    [InlineData("TopRight", -5f, -5f, 175f, 85f)]
    [InlineData("Left", 5f, 0f, 5f, 45f)]
    [InlineData("Right", -5f, 0f, 175f, 45f)]
    [InlineData("BottomLeft", 5f, 5f, 5f, 5f)]
    [InlineData("Bottom", 0f, 5f, 90f, 5f)]
    [InlineData("BottomRight", -5f, 5f, 175f, 5f)]
    public void A_pinned_control_keeps_its_size_and_sits_its_offset_inside_that_point(string point, float dx, float dy, float left, float bottom)
    {
        var parent = new SceneObject("Parent").AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(200f, 100f));
        // The point is looked up by name as a public static field of UiPin, so renaming a field
        // there breaks its row at run time, not at compile time.
        var anchor = (Vector2)typeof(UiPin).GetField(point)!.GetValue(null)!;

        // Pin has two forms: one keeps the size already set, the other sets it. Both must give the
        // same rectangle.
        var built = UiKit.Node(parent.Transform, "Built");
        built.SizeDelta = new Vector2(20f, 10f);
        built.Pin(anchor, new Vector2(dx, dy));
        var sized = UiKit.Node(parent.Transform, "Sized").Pin(anchor, new Vector2(20f, 10f), new Vector2(dx, dy));

        // For TopRight, left is 200 − 5 − 20 = 175 and bottom is 100 − 5 − 10 = 85.
        foreach (var control in new[] { built, sized })
            Assert.Equal((new Vector2(left, bottom), new Vector2(20f, 10f)), control.WorldRect);
    }

    [Fact]
    public void A_control_along_the_top_spans_the_parent_less_its_inset_and_its_offset_moves_it_down()
    {
        var parent = new SceneObject("Parent").AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(200f, 100f));
        var first = UiKit.Node(parent.Transform, "First").PinAlongTop(30f, inset: 4f);
        var second = UiKit.Node(parent.Transform, "Second").PinAlongTop(30f, inset: 4f, new Vector2(0f, -36f));

        // The inset is the total taken from the width, half on each side: 200 − 4 = 196, starting
        // at x = 2. The bottom is 100 − 30 = 70, and an offset of -36 lowers it to 34.
        Assert.Equal((new Vector2(2f, 70f), new Vector2(196f, 30f)), first.WorldRect);
        Assert.Equal((new Vector2(2f, 34f), new Vector2(196f, 30f)), second.WorldRect);
    }
}
