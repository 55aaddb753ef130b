using System.Numerics;
using Engine.Logging;
using Engine.RaylibBackend;
using Engine.Rendering;

namespace Bubbles.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class RendererTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Green = new(0, 1, 0);
    private static readonly Color Blue = new(0, 0, 1);
    private static readonly Color Yellow = new(1, 1, 0);
    private static readonly Color Magenta = new(1, 0, 1);

    private readonly DisplayFixture _display;

    public RendererTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    private static Sprite Quadrants()
    {
        // 4x4 pixels: red top-left, green top-right, blue bottom-left, white bottom-right.
        var sprite = new Sprite("quadrants", 4, 4);
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                sprite.SetPixel(x, y, (x < 2, y < 2) switch
                {
                    (true, true) => Red,
                    (false, true) => Green,
                    (true, false) => Blue,
                    _ => Color.White,
                });
        sprite.Apply();
        return sprite;
    }

    [SkippableTheory]
    // The full size, and a canvas of half the pixels: clips, sprites and text land at the same places.
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Canvas_HoldsTheDrawListInOrder_WithClipsSpritesAndText(float scale)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var sprite = Quadrants();
        var leftPivot = new Sprite("left-pivot", 2, 2, pivot: new Vector2(0f, 0.5f));
        for (var i = 0; i < 4; i++) leftPivot.SetPixel(i % 2, i / 2, Green);
        leftPivot.Apply();
        var host = new ScriptedHost
        {
            Draw = (frame, d) =>
            {
                d.ClearColor = Color.Black;
                d.Rect(new Vector2(0, 0), new Vector2(80, 40), Red);

                d.PushClip(new Vector2(100, 10), new Vector2(60, 60));
                d.Circle(new Vector2(130, 40), 200, Green);
                d.PopClip();

                // Nested clips intersect: only x 40..80, y 80..140 may turn blue.
                d.PushClip(new Vector2(0, 80), new Vector2(80, 60));
                d.PushClip(new Vector2(40, 60), new Vector2(200, 100));
                d.Rect(Vector2.Zero, new Vector2(240, 160), Blue);
                d.PopClip();
                d.Rect(new Vector2(0, 130), new Vector2(240, 5), Yellow);
                d.PopClip();
                d.Rect(new Vector2(200, 140), new Vector2(40, 20), Magenta);

                // The second frame repaints the sprite's top-right quadrant: the texture must follow.
                if (frame == 2)
                {
                    for (var y = 0; y < 2; y++)
                        for (var x = 2; x < 4; x++)
                            sprite.SetPixel(x, y, Yellow);
                    sprite.Apply();
                }
                d.Sprite(sprite, new Vector2(200, 100), new Vector2(40, 40), 0f, Color.White, flipX: true);
                d.Sprite(sprite, new Vector2(200, 40), new Vector2(40, 40), 90f, Color.White);
                d.Sprite(leftPivot, new Vector2(160, 150), new Vector2(20, 20), 0f, Color.White, flipX: true);
                d.Text("Hi", new Vector2(100, 128), 24f, Color.White);
            },
        };
        var shot = Path.Combine(Directory.CreateTempSubdirectory("bubbles-canvas-").FullName, "canvas.png");
        var options = DesktopOptions.Parse(new[] { "--frames", "2", "--hidden", "--screenshot", shot }, out _)!;
        options.CanvasScale = scale;

        Assert.Equal(DesktopRunner.ExitOk, DesktopRunner.Run(host, options));

        var image = new ImageFile(shot);
        Assert.Equal(((int)(240 * scale), (int)(160 * scale)), (image.Width, image.Height));
        AssertPixel(image, 20, 20, Red, scale);     // top stays on top
        AssertPixel(image, 20, 150, Color.Black, scale);
        AssertPixel(image, 130, 40, Green, scale);  // inside the clip
        AssertPixel(image, 95, 40, Color.Black, scale);
        AssertPixel(image, 165, 40, Color.Black, scale);
        AssertPixel(image, 130, 75, Color.Black, scale);
        AssertPixel(image, 60, 110, Blue, scale);   // inside both clips
        AssertPixel(image, 20, 110, Color.Black, scale);
        AssertPixel(image, 60, 75, Color.Black, scale);
        AssertPixel(image, 90, 110, Color.Black, scale);
        AssertPixel(image, 10, 132, Yellow, scale); // back to the outer clip only
        AssertPixel(image, 120, 132, Color.Black, scale);
        AssertPixel(image, 220, 150, Magenta, scale); // no clip left
        // Mirrored: the repainted top-right quadrant shows at the top left.
        AssertPixel(image, 190, 90, Yellow, scale);
        AssertPixel(image, 210, 90, Red, scale);
        AssertPixel(image, 190, 110, Color.White, scale);
        AssertPixel(image, 210, 110, Blue, scale);
        // A quarter turn clockwise: the bottom-left quadrant comes up to the top left.
        AssertPixel(image, 190, 30, Blue, scale);
        AssertPixel(image, 210, 30, Red, scale);
        AssertPixel(image, 210, 50, Yellow, scale);
        // Mirrored about its pivot on the left edge, the sprite now hangs to the left of its position.
        AssertPixel(image, 150, 150, Green, scale);
        AssertPixel(image, 170, 150, Color.Black, scale);
        Assert.InRange(image.Count((int)(95 * scale), (int)(126 * scale), (int)(135 * scale), (int)(160 * scale), c => c.R > 200 && c.G > 200 && c.B > 200),
            (int)(20 * scale * scale), 2000);
    }

    [SkippableTheory]
    // At the logical size, and with a canvas of fewer pixels (a window smaller than the game's size).
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.68f)]
    public void Canvas_RedrawnOnlyWhereTheListChanged_MatchesAWholeRedraw(float scale)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var host = new ScriptedHost
        {
            Draw = (frame, d) =>
            {
                d.ClearColor = Color.Black;
                // A translucent layer under everything: a partial redraw must not blend it in twice.
                d.Rect(Vector2.Zero, new Vector2(240, 160), Blue.WithAlpha(0.5f));
                d.Rect(new Vector2(frame == 1 ? 10 : 60, 10), new Vector2(40, 40), Red);
                d.Rect(new Vector2(150, 100), new Vector2(40, 40), Green);
                if (frame >= 3) d.Circle(new Vector2(30, 120), 15, Yellow);
            },
        };
        var shot = Path.Combine(Directory.CreateTempSubdirectory("bubbles-damage-").FullName, "canvas.png");
        var options = DesktopOptions.Parse(new[] { "--frames", "4", "--hidden", "--screenshot", shot }, out _)!;
        options.CanvasScale = scale;

        Assert.Equal(DesktopRunner.ExitOk, DesktopRunner.Run(host, options));

        var image = new ImageFile(shot);
        var halfBlue = new Color(0f, 0f, 0.5f);
        AssertPixel(image, 20, 20, halfBlue, scale); // the old place is painted over
        AssertPixel(image, 70, 20, Red, scale);
        AssertPixel(image, 160, 110, Green, scale);
        AssertPixel(image, 30, 120, Yellow, scale);
        AssertPixel(image, 100, 80, halfBlue, scale);
        AssertPixel(image, 5, 155, halfBlue, scale);
        // Just outside the rect's old place: redrawn canvas pixels straddling the damaged box keep their neighbours.
        AssertPixel(image, 52, 30, halfBlue, scale);
        AssertPixel(image, 57, 30, halfBlue, scale);
    }

    public enum BottomChange { None, Recoloured, SpriteRepainted }

    [SkippableTheory]
    // Long enough for the steady bottom to be cached; a change after that must show, before and after it is cached again.
    [InlineData(BottomChange.None, 40)]
    [InlineData(BottomChange.Recoloured, 40)]
    [InlineData(BottomChange.Recoloured, 80)]
    [InlineData(BottomChange.SpriteRepainted, 40)]
    [InlineData(BottomChange.SpriteRepainted, 80)]
    [InlineData(BottomChange.Recoloured, 80, 0.68f)]
    [InlineData(BottomChange.SpriteRepainted, 40, 0.5f)]
    public void Canvas_WithASteadyBottomCached_MatchesAWholeRedraw(BottomChange change, int frames, float scale = 1f)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        const int changeAt = 36;
        var sprite = new Sprite("plain", 4, 4);
        Paint(sprite, Color.White);
        var host = new ScriptedHost
        {
            Draw = (frame, d) =>
            {
                var changed = frame >= changeAt && change != BottomChange.None;
                if (frame == changeAt && change == BottomChange.SpriteRepainted) Paint(sprite, Yellow);
                d.ClearColor = Color.Black;
                // Translucent layers, the upper one over the top half only: a copy flipped or blended twice shows.
                d.Rect(Vector2.Zero, new Vector2(240, 160), Blue.WithAlpha(0.5f));
                d.Rect(Vector2.Zero, new Vector2(240, 80), (changed && change == BottomChange.Recoloured ? Magenta : Green).WithAlpha(0.5f));
                d.Sprite(sprite, new Vector2(30, 130), new Vector2(60, 60), 0f, Color.White);
                // Moves every frame, across both halves.
                d.Rect(new Vector2(frame % 2 == 0 ? 150 : 195, 60), new Vector2(40, 40), Red);
            },
        };
        var shot = Path.Combine(Directory.CreateTempSubdirectory("bubbles-base-").FullName, "canvas.png");
        var options = DesktopOptions.Parse(new[] { "--frames", frames.ToString(), "--hidden", "--screenshot", shot }, out _)!;
        options.CanvasScale = scale;

        Assert.Equal(DesktopRunner.ExitOk, DesktopRunner.Run(host, options));

        var image = new ImageFile(shot);
        var top = change == BottomChange.Recoloured ? new Color(0.5f, 0f, 0.75f) : new Color(0f, 0.5f, 0.25f);
        AssertPixel(image, 205, 70, top, scale); // where the moving rect was
        AssertPixel(image, 205, 95, new Color(0f, 0f, 0.5f), scale);
        AssertPixel(image, 20, 20, top, scale);
        AssertPixel(image, 30, 130, change == BottomChange.SpriteRepainted ? Yellow : Color.White, scale);
        AssertPixel(image, 160, 70, Red, scale);

        static void Paint(Sprite s, Color c)
        {
            for (var y = 0; y < s.Height; y++)
                for (var x = 0; x < s.Width; x++)
                    s.SetPixel(x, y, c);
            s.Apply();
        }
    }

    [SkippableTheory]
    // Drawn into the window and into the canvas, at full size and at the window's resolution.
    [InlineData(true, 1f)]
    [InlineData(false, 1f)]
    [InlineData(true, 0.68f)]
    [InlineData(false, 0.68f)]
    public void Canvas_WithAClippedGridSettlingLate_CachesItAndMatchesNoCache(bool drawIntoWindow, float scale)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var cached = Draw(cache: true, out var log);
        // The bottom settles first, the clipped grid later: the base grows to hold both, clip and all, with the
        // blinking shooter beside the grid lifted above it.
        var drawn = log.Where(e => e.Message.Contains("base layer drawn", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.Contains(drawn, m => m.Contains("commands=\"2\", lifted=\"0\"", StringComparison.Ordinal));
        Assert.Contains(drawn, m => m.Contains("commands=\"29\", lifted=\"1\"", StringComparison.Ordinal));
        // Its stray over the grid dropped the base, which was drawn again once all held still.
        Assert.Equal(2, drawn.Count(m => m.Contains("commands=\"29\"", StringComparison.Ordinal)));
        var plain = Draw(cache: false, out _);
        Assert.Equal((plain.Width, plain.Height), (cached.Width, cached.Height));
        var differing = 0;
        for (var y = 0; y < cached.Height; y++)
        {
            for (var x = 0; x < cached.Width; x++)
            {
                var a = cached[x, y];
                var b = plain[x, y];
                if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2) differing++;
            }
        }
        Assert.Equal(0, differing);
        // Not two empty pictures: a clipped bubble over the bottom, and the bottom beside the clip.
        AssertPixel(cached, (int)(60 * scale), (int)(60 * scale), new Color(0.5f, 0f, 0.25f));
        AssertPixel(cached, (int)(205 * scale), (int)(60 * scale), new Color(0f, 0f, 0.5f));

        ImageFile Draw(bool cache, out IReadOnlyList<LogEntry> entries)
        {
            var host = new ScriptedHost
            {
                Draw = (frame, d) =>
                {
                    d.ClearColor = Color.Black;
                    // Without the cache: an invisible first command that changes every frame keeps anything from
                    // settling, so every box is drawn from the clear up.
                    if (!cache) d.Rect(new Vector2(frame % 2, 0), new Vector2(1, 1), Color.White.WithAlpha(0f));
                    else d.Rect(Vector2.Zero, new Vector2(1, 1), Color.White.WithAlpha(0f));
                    d.Rect(Vector2.Zero, new Vector2(240, 160), Blue.WithAlpha(0.5f));
                    // The shooter blinks beside the grid; late on it strays over the grid, where the order shows.
                    var stray = frame is >= 52 and < 56;
                    d.Rect(stray ? new Vector2(150, 90) : new Vector2(205, 135), new Vector2(30, 20), (frame % 2 == 0 ? Green : Magenta).WithAlpha(0.5f));
                    // A translucent grid inside a clip, bumping about until frame 20.
                    d.PushClip(new Vector2(10, 10), new Vector2(190, 110));
                    var bump = frame < 20 ? frame % 3 : 0;
                    for (var i = 0; i < 24; i++)
                        d.Circle(new Vector2(30 + i % 6 * 30 + bump, 30 + i / 6 * 30), 16, Red.WithAlpha(0.5f));
                    d.PopClip();
                    // A flyer crossing the grid and the clip's edge, one way then the other.
                    d.Circle(new Vector2(frame % 2 == 0 ? 120 : 190, 140 - frame % 2 * 40), 12, Yellow);
                },
            };
            var shot = Path.Combine(Directory.CreateTempSubdirectory("bubbles-grid-").FullName, "canvas.png");
            var options = DesktopOptions.Parse(new[] { "--frames", "100", "--hidden", "--screenshot", shot }, out _)!;
            options.CanvasScale = scale;
            options.DrawIntoWindow = drawIntoWindow;
            entries = RunLogged(host, options);
            return new ImageFile(shot);
        }
    }

    [SkippableTheory]
    // The window just the canvas's size, smaller (a canvas of its resolution), and wider (bars at the sides).
    [InlineData(720, 480, 1f)]
    [InlineData(540, 360, 0.75f)]
    [InlineData(600, 360, 0.75f)]
    public void DrawnIntoTheWindow_MatchesTheCanvasDrawnAndCopied(int windowWidth, int windowHeight, float scale)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var direct = Draw(drawIntoWindow: true, out var log);
        Assert.Contains(log, e => e.Message.Contains("drawIntoWindow=\"True\"", StringComparison.Ordinal));
        var copied = Draw(drawIntoWindow: false, out log);
        Assert.Contains(log, e => e.Message.Contains("drawIntoWindow=\"False\"", StringComparison.Ordinal));

        Assert.Equal((copied.Width, copied.Height), (direct.Width, direct.Height));
        Assert.Equal((int)MathF.Round(720 * scale), direct.Width);
        var differing = 0;
        for (var y = 0; y < direct.Height; y++)
        {
            for (var x = 0; x < direct.Width; x++)
            {
                var a = direct[x, y];
                var b = copied[x, y];
                if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2) differing++;
            }
        }
        Assert.Equal(0, differing);
        // Not two black pictures: the last frame's moving rect, the recoloured bottom and the sprite show.
        AssertPixel(direct, (int)(540 * scale), (int)(220 * scale), Red);
        AssertPixel(direct, (int)(60 * scale), (int)(60 * scale), new Color(0.5f, 0f, 0.75f));
        AssertPixel(direct, (int)(285 * scale), (int)(362 * scale), Blue); // the sprite hangs about its centre

        ImageFile Draw(bool drawIntoWindow, out IReadOnlyList<LogEntry> entries)
        {
            var sprite = Quadrants();
            var host = new ScriptedHost
            {
                CanvasSize = new Vector2(720, 480),
                Draw = (frame, d) =>
                {
                    d.ClearColor = Color.Black;
                    // A steady translucent bottom, cached after a while and recoloured after that.
                    d.Rect(Vector2.Zero, new Vector2(720, 480), Blue.WithAlpha(0.5f));
                    d.Rect(Vector2.Zero, new Vector2(720, 240), (frame >= 36 ? Magenta : Green).WithAlpha(0.5f));
                    d.Sprite(sprite, new Vector2(300, 345), new Vector2(60, 60), 0f, Color.White);
                    d.RoundedRect(new Vector2(420, 300), new Vector2(200, 120), 24f, Yellow, 6f);
                    // Moves every frame; clipped shapes and text redrawn beside it.
                    d.Rect(new Vector2(frame % 2 == 0 ? 450 : 520, 180), new Vector2(80, 80), Red);
                    d.PushClip(new Vector2(60, 300), new Vector2(120, 120));
                    d.Circle(new Vector2(120 + frame % 3 * 10, 360), 90, Green);
                    d.PopClip();
                    d.Text(frame % 2 == 0 ? "Even" : "Odd", new Vector2(200, 420), 32f, Color.White);
                },
            };
            var shot = Path.Combine(Directory.CreateTempSubdirectory("bubbles-direct-").FullName, "canvas.png");
            var options = DesktopOptions.Parse(new[] { "--frames", "45", "--hidden", "--screenshot", shot }, out _)!;
            options.CanvasScale = scale;
            options.WindowSize = (windowWidth, windowHeight);
            options.DrawIntoWindow = drawIntoWindow;
            entries = RunLogged(host, options);
            return new ImageFile(shot);
        }
    }

    [SkippableTheory]
    // Sprites are drawn as quads cut to their visible texels: mirrored, turned, scaled and hung from an
    // off-centre pivot, they must land on the pixels the whole quad gives.
    [InlineData(1f)]
    [InlineData(0.68f)]
    public void Sprite_WithClearPadding_MatchesTheWholeQuad(float scale)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        // Faint corners (alpha 1/255), far from the painted texels, keep the quad whole.
        var cut = Draw(faintCorners: false);
        var whole = Draw(faintCorners: true);
        var differing = 0;
        for (var y = 0; y < cut.Height; y++)
        {
            for (var x = 0; x < cut.Width; x++)
            {
                var a = cut[x, y];
                var b = whole[x, y];
                if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2) differing++;
            }
        }
        Assert.Equal(0, differing);
        // Not two plain backgrounds: the unturned sprite's red quadrant shows right of its pivot.
        AssertPixel(cut, 38, 41, Red, scale);

        ImageFile Draw(bool faintCorners)
        {
            // 20x16, the painted quadrants off-centre at x 9..17, y 3..9; the rest clear.
            var sprite = new Sprite("padded", 20, 16, pivot: new Vector2(0.25f, 0.75f));
            if (faintCorners)
                foreach (var (x, y) in new[] { (0, 0), (19, 0), (0, 15), (19, 15) })
                    sprite.SetPixel(x, y, Color.Black.WithAlpha(1f / 255f));
            for (var y = 3; y < 9; y++)
                for (var x = 9; x < 17; x++)
                    sprite.SetPixel(x, y, (x < 13, y < 6) switch { (true, true) => Red, (false, true) => Green, (true, false) => Blue, _ => Yellow });
            sprite.Apply();
            var host = new ScriptedHost
            {
                Draw = (_, d) =>
                {
                    d.ClearColor = Color.Black;
                    d.Rect(Vector2.Zero, new Vector2(240, 160), Magenta.WithAlpha(0.5f));
                    d.Sprite(sprite, new Vector2(20, 40), new Vector2(60, 48), 0f, Color.White);
                    d.Sprite(sprite, new Vector2(110, 40), new Vector2(50, 40), 0f, Color.White, flipX: true);
                    d.Sprite(sprite, new Vector2(180, 20), new Vector2(50, 40), 0f, Color.White, flipY: true);
                    d.Sprite(sprite, new Vector2(60, 120), new Vector2(-45, 36), 30f, Color.White.WithAlpha(0.7f));
                    d.Sprite(sprite, new Vector2(160, 110), new Vector2(70, 30), -75f, Color.White, flipX: true, flipY: true);
                },
            };
            var shot = Path.Combine(Directory.CreateTempSubdirectory("bubbles-padded-").FullName, "canvas.png");
            var options = DesktopOptions.Parse(new[] { "--frames", "2", "--hidden", "--screenshot", shot }, out _)!;
            options.CanvasScale = scale;
            Assert.Equal(DesktopRunner.ExitOk, DesktopRunner.Run(host, options));
            return new ImageFile(shot);
        }
    }

    /// <summary>The pixel at logical (x, y) of a canvas holding <paramref name="scale"/> pixels to each logical one.</summary>
    /// <summary>Runs the host to its end and answers what it logged meanwhile.</summary>
    private static IReadOnlyList<LogEntry> RunLogged(ScriptedHost host, DesktopOptions options)
    {
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.Equal(DesktopRunner.ExitOk, DesktopRunner.Run(host, options));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        return sink.Entries;
    }

    private static void AssertPixel(ImageFile image, int x, int y, Color expected, float scale)
    {
        Assert.Equal((int)MathF.Round(240 * scale), image.Width);
        AssertPixel(image, (int)(x * scale), (int)(y * scale), expected);
    }

    private static void AssertPixel(ImageFile image, int x, int y, Color expected)
    {
        var c = image[x, y];
        var e = RaylibRenderer.ToRaylib(expected);
        var ok = Math.Abs(c.R - e.R) <= 8 && Math.Abs(c.G - e.G) <= 8 && Math.Abs(c.B - e.B) <= 8 && c.A == 255;
        Assert.True(ok, $"pixel x=\"{x}\", y=\"{y}\": got=\"{c.R},{c.G},{c.B},{c.A}\", expected=\"{e.R},{e.G},{e.B},255\"");
    }
}
