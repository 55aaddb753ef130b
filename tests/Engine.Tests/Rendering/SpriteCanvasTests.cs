/*
 * Checks the software drawing of SpriteCanvas, and SpritePainter's bubble on top of it, by reading
 * back single pixels. Pixel (x, y) is sampled at its centre (x + 0.5, y + 0.5), and y runs
 * downwards. Expected values follow from the distance between that centre and the shape's edge.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SpriteCanvasTests
{
    /// <summary>
    /// Coverage is radius - distance + 0.5, clamped to 0..1. Pixel (23, 23) is 7 * sqrt(2) = 9.8995
    /// from the centre, so it gets 10 - 9.8995 + 0.5 = 0.6005.
    /// </summary>
    [Theory]
    [InlineData(16, 16, 1f)]      // centre
    [InlineData(25, 16, 1f)]      // pixel centre 1 px inside the edge
    [InlineData(26, 16, 0.5f)]    // pixel centre on the edge
    [InlineData(27, 16, 0f)]      // 1 px outside
    [InlineData(22, 22, 1f)]      // diagonal, inside
    [InlineData(23, 23, 0.6005f)] // diagonal, 0.1 px inside the rim
    public void Circle_coverage_follows_the_distance_to_the_edge(int x, int y, float expected)
    {
        var canvas = new SpriteCanvas(32, 32);
        var centre = new Vector2(16.5f, 16.5f);
        canvas.FillCircle(centre, 10f, Color.White);
        Assert.Equal(expected, canvas.GetPixel(x, y).A, 0.002f);
    }

    [Fact]
    public void Over_blending_is_premultiplied_correct()
    {
        var canvas = new SpriteCanvas(2, 1);
        canvas.Blend(0, 0, new Color(0, 0, 1, 1));
        canvas.Blend(0, 0, new Color(1, 0, 0, 0.5f));
        // Drawn twice on an empty pixel, the alpha becomes 0.5 + 0.5 * 0.5 = 0.75, stored as byte
        // 191.
        canvas.Blend(1, 0, new Color(1, 0, 0, 0.5f));
        canvas.Blend(1, 0, new Color(1, 0, 0, 0.5f));

        var sprite = canvas.ToSprite("s");
        // Half red over blue: purple, opaque.
        Assert.Equal(new byte[] { 128, 0, 128, 255 }, sprite.Pixels[..4]);
        // Half red twice over nothing: still pure red (not darkened towards black), three quarters opaque.
        Assert.Equal(new byte[] { 255, 0, 0, 191 }, sprite.Pixels[4..8]);
        Assert.Equal(1, sprite.Version);

        // Loading the sprite back must give the same colour and alpha, within the rounding of one
        // byte.
        var reloaded = new SpriteCanvas(sprite);
        Assert.Equal(0.75f, reloaded.GetPixel(1, 0).A, 2);
        Assert.Equal(1f, reloaded.GetPixel(1, 0).R, 2);
    }

    /// <summary>
    /// The cut corner (2, 2) is about 12 pixels from the corner arc's centre at (11, 11), beyond
    /// its radius of 10. The ring's band pixel (20, 3) lies 17 from the centre.
    /// </summary>
    [Theory]
    [InlineData("roundedRect", 20, 20, 1f)]
    [InlineData("roundedRect", 2, 2, 0f)]   // cut corner
    [InlineData("roundedRect", 2, 20, 1f)]  // straight edge, inside
    [InlineData("star", 20, 20, 1f)]
    [InlineData("star", 20, 6, 1f)]         // upper tip
    [InlineData("star", 3, 3, 0f)]          // between tips
    [InlineData("ring", 20, 20, 0f)]        // hole
    [InlineData("ring", 20, 3, 1f)]         // band
    [InlineData("triangle", 20, 30, 1f)]
    [InlineData("triangle", 5, 5, 0f)]
    public void Shapes_cover_what_they_should(string shape, int x, int y, float alpha)
    {
        var c = new SpriteCanvas(40, 40);
        var centre = new Vector2(20.5f, 20.5f);
        switch (shape)
        {
            case "roundedRect": c.FillRoundedRect(new Vector2(1, 1), new Vector2(38, 38), 10, Color.White); break;
            case "star": c.FillStar(centre, 18, 8, 5, Color.White); break;
            case "ring": c.FillRing(centre, 18, 4, Color.White); break;
            case "triangle": c.FillPolygon(new[] { new Vector2(20, 5), new Vector2(38, 38), new Vector2(2, 38) }, Color.White); break;
        }
        Assert.Equal(alpha, c.GetPixel(x, y).A, 2);
    }

    [Fact]
    public void Radial_gradient_runs_from_the_focus_to_the_rim()
    {
        var c = new SpriteCanvas(41, 41);
        var centre = new Vector2(20.5f, 20.5f);
        var focus = new Vector2(12.5f, 20.5f);
        c.FillRadialGradientCircle(centre, 20f, Color.White, Color.Black, focus);
        Assert.Equal(1f, c.GetPixel(12, 20).R, 2);
        // Half way from the focus to the rim on either side, whatever the side's length.
        Assert.Equal(0.5f, c.GetPixel(6, 20).R, 1);
        Assert.Equal(0.5f, c.GetPixel(26, 20).R, 1);
    }

    [Fact]
    public void A_painted_bubble_stays_inside_its_circle_and_is_lit_from_the_upper_left()
    {
        var bubble = SpritePainter.Bubble("b", 64, Color.FromHex("#3080FF"), 100f);
        var c = new SpriteCanvas(bubble);
        // Pixels (8, 8) and (55, 55) are the tight cases: their centres are about 33.2 from the
        // middle, just outside the radius of 32.
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 63), (63, 63), (8, 8), (55, 55) })
            Assert.Equal(0f, c.GetPixel(x, y).A);
        Assert.Equal(1f, c.GetPixel(32, 32).A, 2);
        float Brightness(int x, int y) { var p = c.GetPixel(x, y); return p.R + p.G + p.B; }
        Assert.True(Brightness(20, 18) > Brightness(32, 32));
        Assert.True(Brightness(32, 32) > Brightness(50, 56));
        // 64 pixels at 100 pixels per unit.
        Assert.Equal(new Vector2(0.64f, 0.64f), bubble.WorldSize);
    }
}
