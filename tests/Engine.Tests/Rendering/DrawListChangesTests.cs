using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DrawListChangesTests
{
    private static readonly Vector2 Canvas = new(720f, 1280f);
    private static readonly PixelRect Whole = new(0f, 0f, 720f, 1280f);

    private static Sprite Bubble() => new("bubble", 8, 8);

    private static DrawList Scene(Sprite sprite, Vector2 at, Vector2[]? line = null)
    {
        var list = new DrawList();
        list.Rect(Vector2.Zero, Canvas, Color.Black);
        list.Sprite(sprite, at, new Vector2(40f), 0f, Color.White);
        list.Circle(new Vector2(600f, 1100f), 30f, Color.White);
        if (line != null) list.Polyline(line, line.Length, 4f, Color.White);
        list.Text("38", new Vector2(360f, 20f), 30f, Color.White, TextAlign.Center);
        return list;
    }

    [Fact]
    public void FirstFrameIsWholeThenAnEqualFrameIsNothing()
    {
        var changes = new DrawListChanges();
        var sprite = Bubble();
        Assert.Equal(Whole, changes.Update(Scene(sprite, new Vector2(100f, 100f), [new(1f, 1f), new(50f, 60f)]), Canvas));
        // A new list with equal commands (new strings, new point arrays) shows nothing new.
        Assert.True(changes.Update(Scene(sprite, new Vector2(100f, 100f), [new(1f, 1f), new(50f, 60f)]), Canvas).IsEmpty);
    }

    [Fact]
    public void EqualFramesInARowStillCompareTheNextWithTheLastShown()
    {
        var changes = new DrawListChanges();
        var sprite = Bubble();
        changes.Update(Scene(sprite, new Vector2(100f, 100f)), Canvas);
        for (var i = 0; i < 3; i++) Assert.True(changes.Update(Scene(sprite, new Vector2(100f, 100f)), Canvas).IsEmpty);
        var moved = changes.Update(Scene(sprite, new Vector2(300f, 100f)), Canvas);
        Assert.Equal(80f - DrawListChanges.EdgeMargin, moved.X, 3);
        Assert.Equal(320f + DrawListChanges.EdgeMargin, moved.Right, 3);
        Assert.True(changes.Update(Scene(sprite, new Vector2(300f, 100f)), Canvas).IsEmpty);
        // Back where it was: against the moved one, not the first.
        sprite.Apply();
        var back = changes.Update(Scene(sprite, new Vector2(100f, 100f)), Canvas);
        Assert.Equal(80f - DrawListChanges.EdgeMargin, back.X, 3);
        Assert.Equal(320f + DrawListChanges.EdgeMargin, back.Right, 3);
        // One command fewer at the end: the text's box only.
        var shorter = Scene(sprite, new Vector2(100f, 100f));
        shorter.Clear();
        shorter.Rect(Vector2.Zero, Canvas, Color.Black);
        shorter.Sprite(sprite, new Vector2(100f, 100f), new Vector2(40f), 0f, Color.White);
        shorter.Circle(new Vector2(600f, 1100f), 30f, Color.White);
        Assert.True(changes.Update(shorter, Canvas).Bottom < 100f);
    }

    [Fact]
    public void AMovedSpriteDamagesItsOldAndNewPlaceOnly()
    {
        var changes = new DrawListChanges();
        var sprite = Bubble();
        changes.Update(Scene(sprite, new Vector2(100f, 100f)), Canvas);
        var damage = changes.Update(Scene(sprite, new Vector2(130f, 100f)), Canvas);
        // Old quad 80..120, new 110..150, plus the edge margin; nothing of the circle or the text.
        Assert.Equal(80f - DrawListChanges.EdgeMargin, damage.X, 3);
        Assert.Equal(150f + DrawListChanges.EdgeMargin, damage.Right, 3);
        Assert.Equal(80f - DrawListChanges.EdgeMargin, damage.Y, 3);
        Assert.Equal(120f + DrawListChanges.EdgeMargin, damage.Bottom, 3);
    }

    [Fact]
    public void FarApartChangesStaySeparateBoxes_ASlantedLineIsDamagedAlongItself()
    {
        var changes = new DrawListChanges();
        var sprite = Bubble();
        var line = new[] { new Vector2(20f, 1200f), new Vector2(360f, 700f), new Vector2(700f, 200f) };
        changes.Update(Scene(sprite, new Vector2(100f, 100f)), Canvas);
        var union = changes.Update(Scene(sprite, new Vector2(100f, 100f), line), Canvas);
        var area = 0f;
        foreach (var r in changes.Rects) area += r.Area;
        // The line's own box would be most of the canvas; the boxes along it are a fraction of that.
        Assert.True(changes.Rects.Length >= 2);
        Assert.True(area < union.Area * 0.6f, $"area=\"{area}\", union=\"{union.Area}\"");

        // A sprite at the top and the circle at the bottom change: two boxes, neither holding the middle.
        var moved = Scene(sprite, new Vector2(110f, 100f));
        moved[2].Color = Color.Black;
        changes.Update(Scene(sprite, new Vector2(100f, 100f)), Canvas);
        changes.Update(moved, Canvas);
        Assert.Equal(2, changes.Rects.Length);
        foreach (var r in changes.Rects) Assert.False(r.Y < 640f && r.Bottom > 640f, r.ToString());
    }

    [Fact]
    public void AChainOfDotsBesideABigChangeDoesNotSwellIntoOneBox()
    {
        // A panel that changes, and beside it a column of small dots running up from its corner, as an aim
        // line's dots start beside the character: the dots must not be swallowed one by one into a box as wide
        // as the panel.
        static DrawList Frame(float alpha, float dotShift)
        {
            var list = new DrawList();
            list.Rect(Vector2.Zero, Canvas, Color.Black);
            list.Rect(new Vector2(100f, 1100f), new Vector2(200f, 100f), Color.White.WithAlpha(alpha));
            for (var k = 0; k < 30; k++) list.Circle(new Vector2(310f, 1090f - k * 24f - dotShift), 8f, Color.White);
            return list;
        }
        var changes = new DrawListChanges();
        changes.Update(Frame(0.5f, 0f), Canvas);
        var union = changes.Update(Frame(0.6f, 3f), Canvas);
        var area = 0f;
        foreach (var r in changes.Rects) area += r.Area;
        // Panel about 204x104 and a column about 24 wide and 740 tall, with some slack.
        Assert.True(area < 204f * 104f + 30f * 740f + 2f * 64f * 64f, $"area=\"{area}\", union=\"{union.Area}\"");
        Assert.True(area < union.Area * 0.5f, $"area=\"{area}\", union=\"{union.Area}\"");
    }

    [Fact]
    public void NewSpritePixelsAndMovedLinePointsAreChanges()
    {
        var changes = new DrawListChanges();
        var sprite = Bubble();
        var points = new[] { new Vector2(10f, 500f), new Vector2(60f, 520f) };
        changes.Update(Scene(sprite, new Vector2(100f, 100f), points), Canvas);

        sprite.Apply();
        var damage = changes.Update(Scene(sprite, new Vector2(100f, 100f), points), Canvas);
        Assert.Equal(80f - DrawListChanges.EdgeMargin, damage.X, 3);
        Assert.True(damage.Bottom < 200f);

        // The same array, changed in place (as pooled point buffers are): still seen.
        points[1] = new Vector2(60f, 700f);
        damage = changes.Update(Scene(sprite, new Vector2(100f, 100f), points), Canvas);
        Assert.True(damage.Y < 500f && damage.Bottom > 700f && damage.Right < 100f);
    }

    [Fact]
    public void ACommandAddedInTheMiddleDamagesOnlyItself()
    {
        var changes = new DrawListChanges();
        var sprite = Bubble();
        changes.Update(Scene(sprite, new Vector2(100f, 100f)), Canvas);
        var line = new[] { new Vector2(300f, 600f), new Vector2(320f, 640f) };
        var damage = changes.Update(Scene(sprite, new Vector2(100f, 100f), line), Canvas);
        Assert.True(damage.X > 290f && damage.Right < 330f && damage.Y > 590f && damage.Bottom < 650f, damage.ToString());
        // And taken away again.
        Assert.Equal(damage, changes.Update(Scene(sprite, new Vector2(100f, 100f)), Canvas));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void AnAimLineOfManyDotsShownBeforeTheGridDamagesOnlyItsDots(int dots)
    {
        // The dots come in the list before a grid of bubbles that stands still, while the shooter after the grid
        // changes too: only the dots' column and the shooter are damaged, however many the dots are, when they
        // come and when they go.
        static DrawList Frame(int dotCount, Color shooter)
        {
            var list = new DrawList();
            list.Rect(Vector2.Zero, Canvas, Color.Black);
            for (var i = 0; i < dotCount; i++) list.Circle(new Vector2(360f, 1200f - 20f * i), 4f, Color.White);
            for (var row = 0; row < 6; row++)
                for (var col = 0; col < 10; col++)
                    list.Circle(new Vector2(36f + 72f * col, 100f + 62f * row), 33f, Color.White);
            list.Circle(new Vector2(360f, 1220f), 30f, shooter);
            return list;
        }
        var changes = new DrawListChanges();
        changes.Update(Frame(0, Color.White), Canvas);
        var shown = changes.Update(Frame(dots, Color.Black), Canvas);
        Assert.True(shown.X > 320f && shown.Right < 400f && shown.Y > 1200f - 20f * dots - 10f, shown.ToString());
        Assert.Equal(shown, changes.Update(Frame(0, Color.White), Canvas));
    }

    // The scene with the sprite clipped (when a clip is given) and an empty clip pair at the end (when asked).
    private static DrawList ClippedScene(Sprite sprite, Vector2? clipAt, bool emptyClip = false)
    {
        var list = new DrawList();
        list.Rect(Vector2.Zero, Canvas, Color.Black);
        if (clipAt is { } at) list.PushClip(at, new Vector2(20f));
        list.Sprite(sprite, new Vector2(100f, 100f), new Vector2(40f), 0f, Color.White);
        if (clipAt != null) list.PopClip();
        list.Circle(new Vector2(600f, 1100f), 30f, Color.White);
        if (emptyClip)
        {
            list.PushClip(new Vector2(300f, 300f), new Vector2(50f));
            list.PopClip();
        }
        list.Text("38", new Vector2(360f, 20f), 30f, Color.White, TextAlign.Center);
        return list;
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    public void AClipThatComesMovesOrGoesDamagesWhatItClipsOnly(bool clippedBefore, bool clippedAfter, bool moved)
    {
        var changes = new DrawListChanges();
        var sprite = Bubble();
        changes.Update(ClippedScene(sprite, clippedBefore ? new Vector2(90f, 90f) : null), Canvas);
        var damage = changes.Update(ClippedScene(sprite, clippedAfter ? new Vector2(moved ? 95f : 90f, 90f) : null), Canvas);

        if (clippedBefore && clippedAfter && !moved)
        {
            Assert.True(damage.IsEmpty);
            return;
        }
        // Every pixel the sprite drew or draws as its clip let it, and nothing of the circle, the text or the rest.
        var quad = PixelRect.FromMinMax(new Vector2(80f), new Vector2(120f)).Inflate(DrawListChanges.EdgeMargin);
        PixelRect Shown(bool clipped, float x) =>
            clipped ? quad.Intersect(new PixelRect(x, 90f, 20f, 20f).Inflate(DrawListChanges.EdgeMargin)) : quad;
        Assert.Equal(Shown(clippedBefore, 90f).Union(Shown(clippedAfter, moved ? 95f : 90f)), damage);
    }

    [Fact]
    public void AChangeHiddenByItsClipDamagesOnlyWhatTheClipShows()
    {
        // Bubbles above the board's top edge move under the board's clip: only the strip the clip shows is redrawn,
        // and one wholly outside it redraws nothing.
        static DrawList Frame(float y)
        {
            var list = new DrawList();
            list.Rect(Vector2.Zero, Canvas, Color.Black);
            list.PushClip(new Vector2(0f, 200f), new Vector2(720f, 800f));
            list.Sprite(Bubble(), new Vector2(100f, y), new Vector2(40f), 0f, Color.White);
            list.Sprite(Bubble(), new Vector2(400f, y - 100f), new Vector2(40f), 0f, Color.White);
            list.PopClip();
            return list;
        }
        var changes = new DrawListChanges();
        changes.Update(Frame(190f), Canvas);
        var damage = changes.Update(Frame(195f), Canvas);
        // The near bubble's quad was 170..210 and is 175..215; the clip's top edge is at 200.
        Assert.Equal(PixelRect.FromMinMax(new Vector2(80f, 200f), new Vector2(120f, 215f)).Inflate(DrawListChanges.EdgeMargin), damage);
    }

    // A 40x40 sprite whose pixels are a centred disc of the given radius (in its own pixels), or also one corner pixel.
    private static Sprite Disc(float radius, bool corner = false)
    {
        var sprite = new Sprite("disc", 40, 40);
        for (var y = 0; y < 40; y++)
            for (var x = 0; x < 40; x++)
                if (Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(20f)) <= radius || (corner && x == 39 && y == 0))
                    sprite.SetPixel(x, y, Color.White);
        sprite.Apply();
        return sprite;
    }

    [Theory]
    // Turned: the circle its pixels reach (the far corner of its outermost pixels + a texel), not the square's corners.
    [InlineData(10f, false, 30f, 11.6f)]
    [InlineData(10f, false, 0.5f, 11.6f)]
    // A pixel in a corner reaches as far as the square's corners.
    [InlineData(10f, true, 30f, 28.3f)]
    // Not turned: the quad itself.
    [InlineData(10f, false, 0f, 20f)]
    public void ATurnedSpriteDamagesTheCircleItsPixelsReach(float radius, bool corner, float degrees, float halfSide)
    {
        var sprite = Disc(radius, corner);
        static DrawList Frame(Sprite s, float turn)
        {
            var list = new DrawList();
            list.Rect(Vector2.Zero, Canvas, Color.Black);
            list.Sprite(s, new Vector2(300f, 300f), new Vector2(40f), turn, Color.White);
            return list;
        }
        var changes = new DrawListChanges();
        changes.Update(Frame(sprite, degrees), Canvas);
        var damage = degrees == 0f
            ? changes.Update(Frame(Disc(radius, corner), 0f), Canvas)
            : changes.Update(Frame(sprite, degrees * 2f), Canvas);
        var expected = halfSide + DrawListChanges.EdgeMargin;
        Assert.Equal(300f - expected, damage.X, 0.2f);
        Assert.Equal(300f + expected, damage.Right, 0.2f);
        Assert.Equal(300f - expected, damage.Y, 0.2f);
    }

    [Fact]
    public void ATurnedSpriteRepaintedWiderDamagesItsNewReach()
    {
        var sprite = Disc(6f);
        var list = new DrawList();
        list.Sprite(sprite, new Vector2(300f, 300f), new Vector2(40f), 10f, Color.White);
        var before = DrawListChanges.BoundsOf(list.Commands[0], default);
        for (var x = 0; x < 40; x++) sprite.SetPixel(x, 20, Color.White);
        sprite.Apply();
        var after = DrawListChanges.BoundsOf(list.Commands[0], default);
        Assert.True(before.Width < 20f, before.ToString());
        Assert.True(after.Width > 40f, after.ToString());
    }

    [Fact]
    public void AClipAroundNothingShowsNothing_ClearColourAndInvalidateRedrawTheWholeCanvas()
    {
        var changes = new DrawListChanges();
        var sprite = Bubble();
        changes.Update(ClippedScene(sprite, null), Canvas);
        Assert.True(changes.Update(ClippedScene(sprite, null, emptyClip: true), Canvas).IsEmpty);
        Assert.True(changes.Update(ClippedScene(sprite, null), Canvas).IsEmpty);
        changes.Update(Scene(sprite, new Vector2(100f, 100f)), Canvas);

        var tinted = Scene(sprite, new Vector2(100f, 100f));
        tinted.ClearColor = Color.White;
        Assert.Equal(Whole, changes.Update(tinted, Canvas));

        changes.Invalidate();
        Assert.Equal(Whole, changes.Update(tinted, Canvas));
        Assert.True(changes.Update(tinted, Canvas).IsEmpty);
    }

    [Theory]
    [InlineData(TextAlign.Left, 100f, 5)]
    [InlineData(TextAlign.Center, 100f, 12)]
    [InlineData(TextAlign.Right, 100f, 3)]
    public void TextBoundsHoldWideGlyphs(TextAlign align, float x, int length)
    {
        var c = new DrawCommand { Kind = DrawKind.Text, Text = new string('W', length), Position = new Vector2(x, 50f), FontSize = 20f, Align = align };
        var b = DrawListChanges.BoundsOf(c, default);
        // A 'W' is at most about 0.7 em wide in the fonts we use.
        var width = length * 20f * 0.7f;
        var left = align switch { TextAlign.Center => x - width / 2f, TextAlign.Right => x - width, _ => x };
        Assert.True(b.X <= left && b.Right >= left + width && b.Y <= 50f && b.Bottom >= 50f + 20f * 1.2f, b.ToString());
    }
}
