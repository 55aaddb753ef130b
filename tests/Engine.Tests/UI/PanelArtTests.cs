/*
 * Checks that PanelArt.Bake gives, byte for byte, the pixels of a slow painter, and that equal
 * looks share one sprite even when many threads ask at once. Reference is that painter: it takes
 * the shape's coverage from SpriteCanvas and works out gradient, border and alpha pixel by pixel.
 * Both tests compare Bake with it, so a wanted change to how panels look has to be made in
 * Reference too.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class PanelArtTests
{
    // The panel painted pixel by pixel, as every pixel was before the inside of a row was written at once.
    private static byte[] Reference(PanelLook look)
    {
        var (w, h, bw) = (look.Width, look.Height, look.BorderWidth);
        var outer = new SpriteCanvas(w, h);
        outer.FillRoundedRect(Vector2.Zero, new Vector2(w, h), look.Radius, Color.White);
        // The white shape is only a stencil: its alpha byte is the coverage, and the loop below
        // overwrites the colours in this same array.
        var px = outer.ToSprite("reference", 1f).Pixels;
        SpriteCanvas? inner = null;
        if (bw > 0f)
        {
            inner = new SpriteCanvas(w, h);
            inner.FillRoundedRect(new Vector2(bw), new Vector2(w - 2 * bw, h - 2 * bw), Math.Max(0f, look.Radius - bw), Color.White);
        }
        static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        for (var y = 0; y < h; y++)
        {
            // The gradient goes from 0 on the top row to 1 on the last; a single row would divide
            // by zero, so it takes the top colour.
            var fill = Color.Lerp(look.Top, look.Bottom, h <= 1 ? 0f : y / (float)(h - 1));
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var coverage = px[i + 3] / 255f;
                if (coverage <= 0f) continue;
                // An inner alpha of 1 gives the fill, 0 the border, and a partly covered edge
                // pixel a blend of the two.
                var c = inner == null ? fill : Color.Lerp(look.Border, fill, inner.GetPixel(x, y).A);
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = (ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * coverage));
            }
        }
        return px;
    }

    [Theory]
    [InlineData(720, 1280, 0f, 0f)]   // a full-screen backdrop
    [InlineData(660, 210, 48f, 4f)]
    [InlineData(360, 141, 30f, 3.5f)]
    [InlineData(140, 140, 70f, 3f)]   // a circle
    [InlineData(90, 40, 80f, 0f)]     // a radius past half the height
    [InlineData(520, 34, 17f, 0f)]
    [InlineData(12, 9, 2f, 5f)]       // a border wider than the inside
    [InlineData(6, 5, 0f, 0f)]
    public void A_baked_panel_matches_the_panel_painted_pixel_by_pixel(int w, int h, float radius, float border)
    {
        var look = new PanelLook(w, h, radius, Color.FromHex("#FFE08A") with { A = 0.9f }, Color.FromHex("#E07A2E"), Color.FromHex("#FFF6E0"), border);

        var baked = PanelArt.Bake("test", look).Pixels;

        var expected = Reference(look);
        // The default is -1 because 0 is a real byte index; four bytes make a pixel, hence the
        // divisions by 4 in the message.
        var firstDifference = Enumerable.Range(0, expected.Length).FirstOrDefault(i => baked[i] != expected[i], -1);
        Assert.True(firstDifference < 0, $"pixel {firstDifference / 4 % w},{firstDifference / 4 / w} differs");
    }

    [Fact]
    public void A_body_asked_for_from_many_threads_at_once_is_painted_once()
    {
        // Looks of their own, so no other test has them in the cache yet.
        var look = new PanelLook(301, 157, 21f, Color.FromHex("#12AB34"), Color.FromHex("#56CD78"), Color.Clear, 0f);
        var other = look with { Width = 302 };

        var sprites = new Sprite[16];
        // Each call passes a different name and still has to get the shared sprite, so the name
        // must not decide which sprite is found.
        Parallel.For(0, sprites.Length, i => sprites[i] = PanelArt.Bake("drawn" + i, i % 2 == 0 ? look : other));

        Assert.All(sprites.Where((_, i) => i % 2 == 0), s => Assert.Same(sprites[0], s));
        Assert.All(sprites.Where((_, i) => i % 2 == 1), s => Assert.Same(sprites[1], s));
        Assert.NotSame(sprites[0], sprites[1]);
        Assert.Equal(Reference(look), sprites[0].Pixels);
    }
}
