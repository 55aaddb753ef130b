using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

internal enum GeomKind : byte { Circle, Box }

/// <summary>A shape placed in the world: a circle (centre, radius) or an axis-aligned box (centre, half size).</summary>
internal readonly struct Geom
{
    public readonly GeomKind Kind;
    public readonly Vector2 Centre;
    public readonly float Radius;
    public readonly Vector2 Half;

    private Geom(GeomKind kind, Vector2 centre, float radius, Vector2 half)
    {
        Kind = kind;
        Centre = centre;
        Radius = radius;
        Half = half;
    }

    public static Geom Circle(Vector2 centre, float radius) => new(GeomKind.Circle, centre, radius, default);
    public static Geom Box(Vector2 centre, Vector2 half) => new(GeomKind.Box, centre, 0f, half);

    public Geom MovedBy(Vector2 delta) => new(Kind, Centre + delta, Radius, Half);

    public Vector2 Min => Kind == GeomKind.Circle ? Centre - new Vector2(Radius) : Centre - Half;
    public Vector2 Max => Kind == GeomKind.Circle ? Centre + new Vector2(Radius) : Centre + Half;
}

/// <summary>
/// Exact 2D tests between circles and axis-aligned boxes. Normals always point from the second shape towards the
/// first; points lie on the second shape's surface. Separation is the signed gap (negative: penetration depth).
/// </summary>
internal static class Geometry2D
{
    /// <summary>Shapes closer than this count as touching; it absorbs float error at a contact.</summary>
    public const float Slop = 1e-4f;

    private const float Tiny = 1e-12f;

    public static float Separation(in Geom a, in Geom b, Vector2 fallbackNormal, out Vector2 normal, out Vector2 point)
    {
        if (a.Kind == GeomKind.Circle)
        {
            return b.Kind == GeomKind.Circle
                ? CircleCircle(a.Centre, a.Radius, b.Centre, b.Radius, fallbackNormal, out normal, out point)
                : CircleBox(a.Centre, a.Radius, b.Centre - b.Half, b.Centre + b.Half, out normal, out point);
        }
        if (b.Kind == GeomKind.Box) return BoxBox(a, b, out normal, out point);
        // Box against circle: the circle's view, turned round.
        var s = CircleBox(b.Centre, b.Radius, a.Centre - a.Half, a.Centre + a.Half, out var n, out _);
        normal = -n;
        point = b.Centre + normal * b.Radius;
        return s;
    }

    private static float CircleCircle(Vector2 c1, float r1, Vector2 c2, float r2, Vector2 fallback, out Vector2 normal, out Vector2 point)
    {
        var m = c1 - c2;
        var lengthSq = m.LengthSquared();
        float s;
        if (lengthSq > Tiny)
        {
            var length = MathF.Sqrt(lengthSq);
            normal = m / length;
            s = length - r1 - r2;
        }
        else
        {
            normal = fallback;
            s = -(r1 + r2);
        }
        point = c2 + normal * r2;
        return s;
    }

    private static float CircleBox(Vector2 c, float r, Vector2 min, Vector2 max, out Vector2 normal, out Vector2 point)
    {
        var q = Vector2.Clamp(c, min, max);
        var d = c - q;
        var lengthSq = d.LengthSquared();
        if (lengthSq > Tiny)
        {
            var length = MathF.Sqrt(lengthSq);
            normal = d / length;
            point = q;
            return length - r;
        }
        // Centre inside the box: leave through the nearest face.
        float left = c.X - min.X, right = max.X - c.X, bottom = c.Y - min.Y, top = max.Y - c.Y;
        var best = left;
        normal = new Vector2(-1f, 0f);
        point = new Vector2(min.X, c.Y);
        if (right < best) { best = right; normal = new Vector2(1f, 0f); point = new Vector2(max.X, c.Y); }
        if (bottom < best) { best = bottom; normal = new Vector2(0f, -1f); point = new Vector2(c.X, min.Y); }
        if (top < best) { best = top; normal = new Vector2(0f, 1f); point = new Vector2(c.X, max.Y); }
        return -best - r;
    }

    private static float BoxBox(in Geom a, in Geom b, out Vector2 normal, out Vector2 point)
    {
        var d = a.Centre - b.Centre;
        var reach = a.Half + b.Half;
        var gx = MathF.Abs(d.X) - reach.X;
        var gy = MathF.Abs(d.Y) - reach.Y;
        var sx = d.X >= 0f ? 1f : -1f;
        var sy = d.Y >= 0f ? 1f : -1f;
        if (gx > 0f && gy > 0f)
        {
            var s = MathF.Sqrt(gx * gx + gy * gy);
            normal = new Vector2(sx * gx, sy * gy) / s;
            point = b.Centre + new Vector2(sx * b.Half.X, sy * b.Half.Y);
            return s;
        }
        Vector2 aMin = a.Centre - a.Half, aMax = a.Centre + a.Half, bMin = b.Centre - b.Half, bMax = b.Centre + b.Half;
        if (gx > gy)
        {
            normal = new Vector2(sx, 0f);
            point = new Vector2(b.Centre.X + sx * b.Half.X, Mid(aMin.Y, aMax.Y, bMin.Y, bMax.Y));
            return gx;
        }
        normal = new Vector2(0f, sy);
        point = new Vector2(Mid(aMin.X, aMax.X, bMin.X, bMax.X), b.Centre.Y + sy * b.Half.Y);
        return gy;
    }

    private static float Mid(float aMin, float aMax, float bMin, float bMax) =>
        0.5f * (MathF.Max(aMin, bMin) + MathF.Min(aMax, bMax));

    /// <summary>
    /// First contact of <paramref name="a"/> moving by <paramref name="delta"/> with the still shape <paramref name="b"/>,
    /// as a fraction <paramref name="t"/> of the move in [0, 1]. A shape already touching or overlapping at the start
    /// is met at 0 when the move heads into it (against the normal) and not at all when it heads away or along it.
    /// </summary>
    public static bool Sweep(in Geom a, Vector2 delta, in Geom b, out float t, out Vector2 normal, out Vector2 point)
    {
        var fallback = FallbackNormal(delta);
        var s0 = Separation(a, b, fallback, out normal, out point);
        if (s0 <= Slop)
        {
            t = 0f;
            return Vector2.Dot(delta, normal) < 0f;
        }
        if (!TimeOfImpact(a, delta, b, out t)) return false;
        Separation(a.MovedBy(delta * t), b, fallback, out normal, out point);
        return true;
    }

    /// <summary>Whether <paramref name="a"/> touches <paramref name="b"/> anywhere along the move (triggers).</summary>
    public static bool SweepTouches(in Geom a, Vector2 delta, in Geom b)
    {
        if (Separation(a, b, Vector2.UnitY, out _, out _) <= Slop) return true;
        return TimeOfImpact(a, delta, b, out _);
    }

    public static Vector2 FallbackNormal(Vector2 delta)
    {
        var lengthSq = delta.LengthSquared();
        return lengthSq > Tiny ? -delta / MathF.Sqrt(lengthSq) : Vector2.UnitY;
    }

    /// <summary>Time of first touch for shapes separated at the start; false when they never meet within the move.</summary>
    private static bool TimeOfImpact(in Geom a, Vector2 delta, in Geom b, out float t)
    {
        if (a.Kind == GeomKind.Circle)
        {
            return b.Kind == GeomKind.Circle
                ? RayCircle(a.Centre - b.Centre, delta, a.Radius + b.Radius, out t)
                : CircleBoxToi(a.Centre, a.Radius, delta, b.Centre - b.Half, b.Centre + b.Half, out t);
        }
        return b.Kind == GeomKind.Circle
            ? CircleBoxToi(b.Centre, b.Radius, -delta, a.Centre - a.Half, a.Centre + a.Half, out t)
            : RayBox(a.Centre - b.Centre, delta, a.Half + b.Half, out t);
    }

    /// <summary>Ray from <paramref name="m"/> (relative to a circle at the origin) entering the circle of radius r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool RayCircle(Vector2 m, Vector2 delta, float r, out float t)
    {
        t = 0f;
        var a = delta.LengthSquared();
        if (a <= Tiny) return false;
        var b = Vector2.Dot(m, delta);
        if (b >= 0f) return false;
        var c = m.LengthSquared() - r * r;
        var disc = b * b - a * c;
        if (disc < 0f) return false;
        // c / (-b + sqrt) rather than (-b - sqrt) / a: no cancellation when the gap is small and the move long.
        t = c / (-b + MathF.Sqrt(disc));
        if (t < 0f) t = 0f;
        return t <= 1f;
    }

    /// <summary>
    /// A moving circle against a box is a ray against the box grown by the radius with rounded corners: four face
    /// segments and four corner circles; the earliest valid one is the entry.
    /// </summary>
    private static bool CircleBoxToi(Vector2 o, float r, Vector2 delta, Vector2 min, Vector2 max, out float t)
    {
        var best = float.PositiveInfinity;
        if (delta.X < 0f) Face((max.X + r - o.X) / delta.X, o.Y, delta.Y, min.Y, max.Y, ref best);
        else if (delta.X > 0f) Face((min.X - r - o.X) / delta.X, o.Y, delta.Y, min.Y, max.Y, ref best);
        if (delta.Y < 0f) Face((max.Y + r - o.Y) / delta.Y, o.X, delta.X, min.X, max.X, ref best);
        else if (delta.Y > 0f) Face((min.Y - r - o.Y) / delta.Y, o.X, delta.X, min.X, max.X, ref best);
        Corner(o - min, delta, r, ref best);
        Corner(o - max, delta, r, ref best);
        Corner(o - new Vector2(min.X, max.Y), delta, r, ref best);
        Corner(o - new Vector2(max.X, min.Y), delta, r, ref best);
        t = best;
        return best <= 1f;

        static void Face(float tf, float start, float step, float lo, float hi, ref float best)
        {
            if (tf < 0f || tf >= best) return;
            var at = start + tf * step;
            if (at >= lo && at <= hi) best = tf;
        }

        static void Corner(Vector2 m, Vector2 delta, float r, ref float best)
        {
            if (RayCircle(m, delta, r, out var tc) && tc < best) best = tc;
        }
    }

    /// <summary>A point moving from <paramref name="p"/> entering the box of half size <paramref name="half"/> at the origin.</summary>
    private static bool RayBox(Vector2 p, Vector2 delta, Vector2 half, out float t)
    {
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        if (!Slab(p.X, delta.X, half.X, ref enter, ref exit) || !Slab(p.Y, delta.Y, half.Y, ref enter, ref exit))
        {
            t = 0f;
            return false;
        }
        t = MathF.Max(enter, 0f);
        return enter <= exit && exit >= 0f && enter <= 1f;

        static bool Slab(float p, float d, float h, ref float enter, ref float exit)
        {
            if (MathF.Abs(d) <= Tiny) return MathF.Abs(p) < h;
            var t1 = (-h - p) / d;
            var t2 = (h - p) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            return true;
        }
    }
}
