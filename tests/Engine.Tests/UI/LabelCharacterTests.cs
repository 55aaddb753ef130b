/*
 * Asks a label for the box of single characters by their index in the raw text, tags included, and
 * checks their order from left to right. A sprite tag answers only at the index where it opens.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(DefaultRunnerCollection.Name)]
public sealed class LabelCharacterTests
{
    [Fact]
    public void CharacterBoxes_FollowTheTextInOrder_ASpriteTagCountsAsOneBox_AndSpacesAndTagsHaveNone()
    {
        using var ui = new UiHarness();
        var label = ui.Node("price").Place(new Vector2(0f, 1f), new Vector2(600, 60), new Vector2(40, -100), new Vector2(0f, 1f)).SceneObject.AddComponent<Label>();
        label.Alignment = TextAlign.Left;
        label.Text = "Do it <sprite index=[0]> 12";
        var star = label.Text.IndexOf("<sprite", StringComparison.Ordinal);

        // NaN stands for a missing box. Comparisons with NaN are false, so the order checks below
        // fail when a box is absent.
        float Left(int i) => label.TryGetCharacterBounds(i, out var min, out _) ? min.X : float.NaN;
        float Right(int i) => label.TryGetCharacterBounds(i, out _, out var max) ? max.X : float.NaN;

        Assert.Equal(40f, Left(0), 1);
        Assert.True(Right(0) <= Left(1) + 0.01f);
        Assert.True(Right(4) < Left(star), "the star comes after \"it\"");
        Assert.True(Right(star) < Left(label.Text.IndexOf("12", StringComparison.Ordinal)), "and before the price");
        // Three indexes without a box: a space, the inside of the tag, and one past the end of the
        // text.
        Assert.False(label.TryGetCharacterBounds(2, out _, out _));
        Assert.False(label.TryGetCharacterBounds(star + 3, out _, out _));
        Assert.False(label.TryGetCharacterBounds(label.Text.Length, out _, out _));

        Assert.True(label.TryGetCharacterCenter(star, out var centre));
        var (rmin, rsize) = label.Rect!.WorldRect;
        Assert.InRange(centre.Y, rmin.Y, rmin.Y + rsize.Y);
    }
}
