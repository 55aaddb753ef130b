using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A small anti-aliased rasterizer for procedural sprites. Pixels are kept as premultiplied float RGBA so that layers
/// compose with the exact "over" operator and no 8-bit rounding piles up; <see cref="CopyTo"/> converts to the
/// sprite's straight-alpha bytes. Coordinates are pixels from the top-left corner, y down; pixel (x, y) covers
/// [x, x+1) × [y, y+1) and is sampled at its centre. Edges are anti-aliased by coverage from a signed distance;
/// <c>softness</c> widens the edge ramp (1 = one pixel, larger values feather it, as for shadows).
/// </summary>
public sealed class SpriteCanvas
{
    private readonly float[] _px;

    public SpriteCanvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"SpriteCanvas: bad size width=\"{width}\", height=\"{height}\"");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>Starts from a sprite's pixels.</summary>
    public SpriteCanvas(Sprite sprite) : this(sprite.Width, sprite.Height)
    {
        var src = sprite.Pixels;
        for (var i = 0; i < src.Length; i += 4)
        {
            var a = src[i + 3] / 255f;
            _px[i] = src[i] / 255f * a;
            _px[i + 1] = src[i + 1] / 255f * a;
            _px[i + 2] = src[i + 2] / 255f * a;
            _px[i + 3] = a;
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// When set, fills compose "atop": they paint only where the canvas is already covered, in proportion to its
    /// alpha, and leave the alpha unchanged (highlights and shading that must stay inside a shape).
    /// </summary>
    public bool PaintAtop { get; set; }

    public void Clear(Color color = default)
    {
        for (var i = 0; i < _px.Length; i += 4)
        {
            _px[i] = color.R * color.A;
            _px[i + 1] = color.G * color.A;
            _px[i + 2] = color.B * color.A;
            _px[i + 3] = color.A;
        }
    }

    /// <summary>Straight (not premultiplied) colour of a pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var a = _px[i + 3];
        return a <= 0f ? Color.Clear : new Color(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    /// <summary>Composes <paramref name="color"/> with <paramref name="coverage"/> over the pixel.</summary>
    public void Blend(int x, int y, Color color, float coverage = 1f)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var a = Math.Clamp(color.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        var i = (y * Width + x) * 4;
        var keep = 1f - a;
        if (PaintAtop)
        {
            var da = _px[i + 3];
            _px[i] = color.R * a * da + _px[i] * keep;
            _px[i + 1] = color.G * a * da + _px[i + 1] * keep;
            _px[i + 2] = color.B * a * da + _px[i + 2] * keep;
            return;
        }
        _px[i] = color.R * a + _px[i] * keep;
        _px[i + 1] = color.G * a + _px[i + 1] * keep;
        _px[i + 2] = color.B * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    public void FillCircle(Vector2 centre, float radius, Color color, float softness = 1f) =>
        FillShape(new CircleShape(centre, radius), Bounds(centre, radius, softness), new Solid(color), softness);

    /// <summary>A ring whose outer edge is at <paramref name="outerRadius"/>.</summary>
    public void FillRing(Vector2 centre, float outerRadius, float thickness, Color color, float softness = 1f) =>
        FillShape(new RingShape(centre, outerRadius - thickness * 0.5f, thickness * 0.5f), Bounds(centre, outerRadius, softness), new Solid(color), softness);

    public void FillEllipse(Vector2 centre, Vector2 radii, Color color, float softness = 1f) =>
        FillShape(new EllipseShape(centre, radii), Bounds(centre, MathF.Max(radii.X, radii.Y), softness), new Solid(color), softness);

    /// <summary>
    /// A circle shaded from <paramref name="inner"/> at <paramref name="focus"/> (default: the centre) to
    /// <paramref name="outer"/> at the rim, measured along the ray from the focus.
    /// </summary>
    public void FillRadialGradientCircle(Vector2 centre, float radius, Color inner, Color outer, Vector2? focus = null, float softness = 1f)
    {
        var f = focus ?? centre;
        if (Vector2.Distance(f, centre) >= radius) f = centre;
        FillShape(new CircleShape(centre, radius), Bounds(centre, radius, softness), new RadialGradient(centre, radius, f, inner, outer), softness);
    }

    public void FillRoundedRect(Vector2 topLeft, Vector2 size, float radius, Color color, float softness = 1f) =>
        FillRoundedRectAround(topLeft, size, radius, color, softness, null);

    /// <summary>
    /// <see cref="FillRoundedRect"/> that leaves each row's span <paramref name="skip"/> answers untouched: for a caller
    /// that paints those pixels itself (a large panel's inside, which is the same all along a row).
    /// </summary>
    internal void FillRoundedRectAround(Vector2 topLeft, Vector2 size, float radius, Color color, float softness, Func<int, (int From, int To)>? skip)
    {
        // A border wider than half the panel leaves no inside to fill.
        if (size.X <= 0f || size.Y <= 0f) return;
        var half = size * 0.5f;
        var r = Math.Clamp(radius, 0f, MathF.Min(half.X, half.Y));
        var pad = softness + 1f;
        FillShape(new RoundedRectShape(topLeft + half, half, r), (topLeft - new Vector2(pad), topLeft + size + new Vector2(pad)), new Solid(color), softness, skip);
    }

    /// <summary>Fills a simple or self-intersecting polygon (non-zero winding).</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Color color, float softness = 1f)
    {
        if (points.Length < 3) return;
        var copy = points.ToArray();
        var min = copy[0];
        var max = copy[0];
        foreach (var p in copy)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var pad = new Vector2(softness + 1f);
        FillShape(new PolygonShape(copy), (min - pad, max + pad), new Solid(color), softness);
    }

    /// <summary>A star with <paramref name="points"/> tips; the first tip points up, turned by <paramref name="rotationDegrees"/> clockwise.</summary>
    public void FillStar(Vector2 centre, float outerRadius, float innerRadius, int points, Color color, float rotationDegrees = 0f, float softness = 1f)
    {
        if (points < 2) return;
        var vertices = new Vector2[points * 2];
        var start = (rotationDegrees - 90f) * MathF.PI / 180f;
        for (var i = 0; i < vertices.Length; i++)
        {
            var angle = start + i * MathF.PI / points;
            var r = (i & 1) == 0 ? outerRadius : innerRadius;
            vertices[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        FillPolygon(vertices, color, softness);
    }

    /// <summary>A blurred circle, e.g. under a bubble; <paramref name="blur"/> is the width of the fade in pixels.</summary>
    public void SoftShadowCircle(Vector2 centre, float radius, float blur, Color color) =>
        FillCircle(centre, radius, color, MathF.Max(1f, blur));

    public void SoftShadowRoundedRect(Vector2 topLeft, Vector2 size, float radius, float blur, Color color) =>
        FillRoundedRect(topLeft, size, radius, color, MathF.Max(1f, blur));

    /// <summary>Writes the pixels into a sprite of the same size (straight alpha) and marks it changed.</summary>
    public void CopyTo(Sprite sprite)
    {
        if (sprite.Width != Width || sprite.Height != Height)
            throw new ArgumentException($"SpriteCanvas: size differs canvas=\"{Width}x{Height}\", sprite=\"{sprite.Width}x{sprite.Height}\"", nameof(sprite));
        var dst = sprite.Pixels;
        for (var i = 0; i < _px.Length; i += 4)
        {
            var a = _px[i + 3];
            if (a <= 0f)
            {
                dst[i] = dst[i + 1] = dst[i + 2] = dst[i + 3] = 0;
                continue;
            }
            var inv = 1f / a;
            dst[i] = ToByte(_px[i] * inv);
            dst[i + 1] = ToByte(_px[i + 1] * inv);
            dst[i + 2] = ToByte(_px[i + 2] * inv);
            dst[i + 3] = ToByte(a);
        }
        sprite.Apply();
    }

    public Sprite ToSprite(string name, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        var sprite = new Sprite(name, Width, Height, pixelsPerUnit, pivot);
        CopyTo(sprite);
        return sprite;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static (Vector2 Min, Vector2 Max) Bounds(Vector2 centre, float radius, float softness)
    {
        var pad = new Vector2(radius + softness + 1f);
        return (centre - pad, centre + pad);
    }

    /// <summary>Coverage of a pixel from the signed distance of its centre to the edge (negative inside).</summary>
    private static float Coverage(float distance, float softness)
    {
        if (softness <= 1f) return Math.Clamp(0.5f - distance, 0f, 1f);
        var t = Math.Clamp(0.5f - distance / softness, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private void FillShape<TShape, TPaint>(TShape shape, (Vector2 Min, Vector2 Max) box, TPaint paint, float softness,
        Func<int, (int From, int To)>? skip = null)
        where TShape : struct, IShape where TPaint : struct, IPaint
    {
        var x0 = Math.Max(0, (int)MathF.Floor(box.Min.X));
        var y0 = Math.Max(0, (int)MathF.Floor(box.Min.Y));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(box.Max.X));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(box.Max.Y));
        for (var y = y0; y <= y1; y++)
        {
            var (from, to) = skip?.Invoke(y) ?? (int.MaxValue, int.MinValue);
            for (var x = x0; x <= x1; x++)
            {
                if (x == from && to >= from)
                {
                    x = to;
                    continue;
                }
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var coverage = Coverage(shape.Distance(p), softness);
                if (coverage <= 0f) continue;
                Blend(x, y, paint.At(p), coverage);
            }
        }
    }

    private interface IShape { float Distance(Vector2 p); }
    private interface IPaint { Color At(Vector2 p); }

    private readonly struct Solid(Color color) : IPaint
    {
        public Color At(Vector2 p) => color;
    }

    private readonly struct RadialGradient(Vector2 centre, float radius, Vector2 focus, Color inner, Color outer) : IPaint
    {
        public Color At(Vector2 p)
        {
            // Solve |focus + s·(p − focus) − centre| = radius for the rim along the ray; the colour runs 0..1 up to it.
            var d = p - focus;
            var dd = Vector2.Dot(d, d);
            if (dd < 1e-8f) return inner;
            var m = focus - centre;
            var md = Vector2.Dot(m, d);
            var disc = md * md - dd * (Vector2.Dot(m, m) - radius * radius);
            var s = (-md + MathF.Sqrt(MathF.Max(disc, 0f))) / dd;
            var t = s > 0f ? Math.Clamp(1f / s, 0f, 1f) : 1f;
            return Color.Lerp(inner, outer, t);
        }
    }

    private readonly struct CircleShape(Vector2 centre, float radius) : IShape
    {
        public float Distance(Vector2 p) => Vector2.Distance(p, centre) - radius;
    }

    private readonly struct RingShape(Vector2 centre, float midRadius, float halfThickness) : IShape
    {
        public float Distance(Vector2 p) => MathF.Abs(Vector2.Distance(p, centre) - midRadius) - halfThickness;
    }

    private readonly struct EllipseShape(Vector2 centre, Vector2 radii) : IShape
    {
        public float Distance(Vector2 p)
        {
            // First-order distance: the implicit function over its gradient; close enough for soft highlights.
            var q = (p - centre) / radii;
            var k0 = q.Length();
            if (k0 < 1e-6f) return -MathF.Min(radii.X, radii.Y);
            var k1 = (q / radii).Length();
            return k0 * (k0 - 1f) / k1;
        }
    }

    private readonly struct RoundedRectShape(Vector2 centre, Vector2 half, float radius) : IShape
    {
        public float Distance(Vector2 p)
        {
            var q = Vector2.Abs(p - centre) - (half - new Vector2(radius));
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }
    }

    private readonly struct PolygonShape(Vector2[] points) : IShape
    {
        public float Distance(Vector2 p)
        {
            var best = float.MaxValue;
            var winding = 0;
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                Vector2 a = points[j], b = points[i];
                var e = b - a;
                var w = p - a;
                var t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0f, 1f);
                best = MathF.Min(best, Vector2.DistanceSquared(p, a + e * t));
                var cross = e.X * w.Y - e.Y * w.X;
                if (a.Y <= p.Y)
                {
                    if (b.Y > p.Y && cross > 0f) winding++;
                }
                else if (b.Y <= p.Y && cross < 0f) winding--;
            }
            var distance = MathF.Sqrt(best);
            return winding != 0 ? -distance : distance;
        }
    }
}
