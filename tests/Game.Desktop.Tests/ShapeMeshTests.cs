using System.Numerics;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

public sealed class ShapeMeshTests
{
    // The feathered rim must not add or lose coverage: alpha summed over the triangles equals the true area.
    private static double Coverage(ShapeMesh mesh)
    {
        var v = mesh.Vertices;
        var sum = 0.0;
        for (var i = 0; i < v.Length; i += 3)
        {
            var a = v[i].Position;
            var b = v[i + 1].Position;
            var c = v[i + 2].Position;
            var area = Math.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5;
            sum += area * (v[i].Alpha + v[i + 1].Alpha + v[i + 2].Alpha) / 3.0;
        }
        return sum * mesh.AlphaScale;
    }

    private static readonly double Corners20 = (4 - Math.PI) * 400;
    private static readonly double Corners16 = (4 - Math.PI) * 256;

    private static readonly Dictionary<string, (Action<ShapeMesh> Build, double Area)> ShapeTable = new()
    {
        ["disc"] = (m => m.Circle(new Vector2(50, 50), 20, 0), Math.PI * 400),
        ["small disc"] = (m => m.Circle(new Vector2(5, 5), 3, 0), Math.PI * 9),
        ["ring"] = (m => m.Circle(new Vector2(50, 50), 30, 4), Math.PI * (900 - 676)),
        ["rect"] = (m => m.Rect(new Vector2(10, 10), new Vector2(50, 30), 0, 0), 1500),
        ["rect with negative size"] = (m => m.Rect(new Vector2(60, 40), new Vector2(-50, -30), 0, 0), 1500),
        ["rounded rect"] = (m => m.Rect(new Vector2(0, 0), new Vector2(100, 60), 20, 0), 6000 - Corners20),
        ["rect outline"] = (m => m.Rect(new Vector2(0, 0), new Vector2(50, 30), 0, 3), 1500 - 44 * 24),
        ["rounded outline"] = (m => m.Rect(new Vector2(0, 0), new Vector2(100, 60), 20, 4), 6000 - Corners20 - (92 * 52 - Corners16)),
        ["oversized radius is a pill"] = (m => m.Rect(new Vector2(0, 0), new Vector2(100, 40), 500, 0), 60 * 40 + Math.PI * 400),
        ["straight line"] = (m => m.Polyline(new[] { new Vector2(0, 0), new Vector2(100, 0) }, 10), 1000 + Math.PI * 25),
        ["hairline"] = (m => m.Polyline(new[] { new Vector2(0, 0), new Vector2(100, 0) }, 0.5f), 50 + Math.PI * 0.0625),
        // A bend: both rectangles, minus their inner overlap, plus the round outer wedge and the two end caps.
        ["right-angle bend"] = (m => m.Polyline(new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 100) }, 10), 2000 - 25 * (1 - Math.PI / 4) + Math.PI * 25),
        ["repeated points"] = (m => m.Polyline(new[] { new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 0) }, 10), 1000 + Math.PI * 25),
    };

    // At the logical size, and on a canvas of fewer pixels (0.68 of them: rims and steps in its own pixels).
    public static TheoryData<string, float> Shapes()
    {
        var data = new TheoryData<string, float>();
        foreach (var name in ShapeTable.Keys)
        {
            data.Add(name, 1f);
            data.Add(name, 1f / 0.68f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shape_CoversItsTrueArea(string name, float pixelSize)
    {
        var (build, area) = ShapeTable[name];
        var mesh = new ShapeMesh { PixelSize = pixelSize };
        build(mesh);

        var coverage = Coverage(mesh);
        // A small share, and a quarter of a drawn pixel: the rim's ramp rounds a tiny disc up a little.
        Assert.True(Math.Abs(coverage - area) <= area * 0.015 + 0.25 * pixelSize * pixelSize, $"shape=\"{name}\", pixel=\"{pixelSize}\", coverage=\"{coverage:F1}\", area=\"{area:F1}\"");
    }

    [Fact]
    public void BiggerPixels_WiderRimFewerSteps()
    {
        var fine = new ShapeMesh();
        fine.Circle(new Vector2(50, 50), 30, 0);
        var coarse = new ShapeMesh { PixelSize = 2f };
        coarse.Circle(new Vector2(50, 50), 30, 0);

        Assert.True(coarse.Count < fine.Count, $"vertices at pixel 2=\"{coarse.Count}\", at 1=\"{fine.Count}\"");
        // The rim runs from half a pixel inside to half a pixel outside: the outermost vertex sits a pixel further out.
        static float Reach(ShapeMesh m) => m.Vertices.ToArray().Max(v => Vector2.Distance(v.Position, new Vector2(50, 50)));
        Assert.InRange(Reach(fine), 30.4f, 30.7f);
        Assert.InRange(Reach(coarse), 30.9f, 31.2f);
    }

    public static TheoryData<string, Vector2[], float> AwkwardLines => new()
    {
        { "reversal", new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(0, 0) }, 10 },
        { "tiny zigzag", new[] { new Vector2(0, 0), new Vector2(1, 1), new Vector2(2, 0), new Vector2(3, 1), new Vector2(4, 0) }, 12 },
        { "all one point", new[] { new Vector2(5, 5), new Vector2(5, 5), new Vector2(5, 5) }, 8 },
        { "not a number", new[] { new Vector2(0, 0), new Vector2(float.NaN, 3), new Vector2(50, 0) }, 6 },
        { "near reversal", new[] { new Vector2(0, 0), new Vector2(100, 0), new Vector2(0, 0.001f) }, 10 },
    };

    [Theory]
    [MemberData(nameof(AwkwardLines))]
    public void Polyline_WithAwkwardPoints_GivesFiniteTriangles(string name, Vector2[] points, float width)
    {
        var mesh = new ShapeMesh();
        mesh.Polyline(points, width);

        Assert.True(mesh.Count > 0 && mesh.Count % 3 == 0, $"line=\"{name}\", vertices=\"{mesh.Count}\"");
        foreach (var v in mesh.Vertices)
            Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), $"line=\"{name}\" has a vertex at {v.Position}");
    }

    [Fact]
    public void TransparentPixels_TakeTheirVisibleNeighboursColour_AndStayTransparent()
    {
        // 3x1: opaque orange, transparent black beside it, transparent black out of reach.
        var source = new byte[] { 250, 120, 10, 255, 0, 0, 0, 0, 0, 0, 0, 0 };
        var target = new byte[source.Length];

        RaylibRenderer.BleedEdges(source, target, 3, 1);

        Assert.Equal(new byte[] { 250, 120, 10, 255, 250, 120, 10, 0, 0, 0, 0, 0 }, target);
    }

    [Theory]
    [InlineData(8)]
    [InlineData(16)]
    [InlineData(64)]
    public void ADiscTexture_CoversItsCircle_AndIsWhiteEvenWhereClear(int size)
    {
        // Small circles are drawn from these: the summed alpha must be the circle's area, as the fan's is,
        // and clear texels must stay white so bilinear filtering pulls no dark rim in.
        var pixels = RaylibRenderer.DiscPixels(size);
        var r = size * 0.5 - 1.0;
        var covered = 0.0;
        for (var i = 0; i < pixels.Length; i += 4)
        {
            Assert.True(pixels[i] == 255 && pixels[i + 1] == 255 && pixels[i + 2] == 255);
            covered += pixels[i + 3] / 255.0;
        }
        Assert.InRange(covered, Math.PI * r * r - size * 0.1, Math.PI * r * r + size * 0.1);
        Assert.Equal(0, pixels[3]);
        Assert.Equal(255, pixels[((size / 2) * size + size / 2) * 4 + 3]);
    }
    [Theory]
    // Sprites as text pictures ('#' some alpha, '.' none): the box keeps one clear texel more on every side, cut
    // to the sprite.
    [InlineData(new[] { "....", "....", "...." }, 0, 0, 0, 0)]
    [InlineData(new[] { "....", ".#..", "...." }, 0, 0, 3, 3)]
    [InlineData(new[] { "......", "......", "...#..", "......", "......" }, 2, 1, 5, 4)]
    [InlineData(new[] { "#.....", "......", "......", ".....#" }, 0, 0, 6, 4)]
    [InlineData(new[] { "......", "......", "..#...", "....#.", "......", "......" }, 1, 1, 6, 5)]
    public void VisibleTexels_AreTheSpritesAlphaWithAClearTexelAround(string[] picture, int x0, int y0, int x1, int y1)
    {
        var width = picture[0].Length;
        var pixels = new byte[width * picture.Length * 4];
        for (var y = 0; y < picture.Length; y++)
            for (var x = 0; x < width; x++)
                pixels[(y * width + x) * 4 + 3] = picture[y][x] == '#' ? (byte)1 : (byte)0;

        var box = RaylibRenderer.VisibleTexels(pixels, width, picture.Length);

        Assert.Equal(new RaylibRenderer.TexelBox(x0, y0, x1, y1), box);
    }
}
