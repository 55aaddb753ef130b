/*
 * Paints the separately moving pieces of special items on first request and hands the same sprite
 * to later callers. Each public method passes Cached a name, a size, a tint and a painting
 * delegate; on a miss, Cached runs the delegate on a fresh square canvas, with a pen that maps the
 * -1..1 frame onto it. Spoke builds and fills its own polygon, while Ellipse and Grow only compute
 * outlines in frame units for the painter to fill. Within a painter later fills cover earlier
 * ones, so the order of the calls is the layering.
 */
using System.Numerics;
using Engine.Rendering;

namespace Bubbles.Grid.Views;

/// <summary>
/// The pieces special item views move on their own: a cannon's carriage, barrel and ball, an egg's shell halves and
/// a butterfly's wings. Each is painted once per size (and colour) onto a cell-sized canvas, frame -1..1 y up, and
/// shared by every view.
/// </summary>
public static class SpecialItemArt
{
    public static readonly Color Ink = Color.FromHex("#1B1F33");
    public static readonly Color Iron = Color.FromHex("#3A3F4B");
    public static readonly Color IronLight = Color.FromHex("#7A8294");
    public static readonly Color Wood = Color.FromHex("#8A5A2E");
    public static readonly Color WoodLight = Color.FromHex("#B27A45");
    public static readonly Color Shell = Color.FromHex("#F7EDD6");
    public static readonly Color ShellShade = Color.FromHex("#D9C8A6");
    public static readonly Color Speckle = Color.FromHex("#C79A5A");

    /// <summary>
    /// The painting delegate is not part of the key, so each different painting needs its own name:
    /// two sharing name, size and tint would both get whichever was painted first. Pieces without a
    /// colour of their own use the default tint.
    /// </summary>
    private static readonly Dictionary<(string Name, int Size, Color Tint), Sprite> Cache = new();

    /// <summary>Wheels and the wooden carriage the barrel rests on.</summary>
    public static Sprite CannonCarriage(int size = BubbleSprites.DefaultSize) => Cached("cannon_carriage", size, default, (c, pen) =>
    {
        // This translucent plate reaches 0.04 past the wood on the left and right (half width 0.66
        // against 0.62), so it shows as a dark rim once the wood covers its middle.
        c.FillRoundedRect(pen.P(new Vector2(-0.66f, -0.1f)), new Vector2(pen.R(1.32f), pen.R(0.38f)), pen.R(0.12f), Ink.WithAlpha(0.55f), 2f);
        c.FillRoundedRect(pen.P(new Vector2(-0.62f, -0.12f)), new Vector2(pen.R(1.24f), pen.R(0.32f)), pen.R(0.1f), Wood);
        c.FillRoundedRect(pen.P(new Vector2(-0.58f, -0.14f)), new Vector2(pen.R(1.16f), pen.R(0.08f)), pen.R(0.04f), WoodLight);
        foreach (var x in new[] { -0.46f, 0.46f })
        {
            var at = new Vector2(x, -0.58f);
            c.FillCircle(pen.P(at), pen.R(0.31f), Ink);
            c.FillCircle(pen.P(at), pen.R(0.25f), WoodLight);
            for (var i = 0; i < 6; i++)
            {
                // Steps of 60 degrees give six spokes. At 0.22 long they end inside the 0.25 wheel
                // face and leave the ink rim whole; the hub, painted last, hides where they meet.
                var (s, k) = MathF.SinCos(MathF.PI * i / 3f);
                Spoke(c, pen, at, at + new Vector2(k, s) * 0.22f, Wood);
            }
            c.FillCircle(pen.P(at), pen.R(0.08f), Ink);
        }
    });

    /// <summary>The barrel pointing up from its axle at the centre, so it turns about the axle.</summary>
    public static Sprite CannonBarrel(int size = BubbleSprites.DefaultSize) => Cached("cannon_barrel", size, default, (c, pen) =>
    {
        c.FillRoundedRect(pen.P(new Vector2(-0.29f, 0.8f)), new Vector2(pen.R(0.58f), pen.R(1.06f)), pen.R(0.18f), Ink.WithAlpha(0.5f), 2f);
        // The body runs from y 0.78 down to -0.22; the circle after it, centred at -0.16 with
        // radius 0.27, rounds off the breech down to -0.43.
        c.FillRoundedRect(pen.P(new Vector2(-0.25f, 0.78f)), new Vector2(pen.R(0.5f), pen.R(1.0f)), pen.R(0.16f), Iron);
        c.FillCircle(pen.P(new Vector2(0f, -0.16f)), pen.R(0.27f), Iron);
        c.FillRoundedRect(pen.P(new Vector2(-0.31f, 0.8f)), new Vector2(pen.R(0.62f), pen.R(0.16f)), pen.R(0.06f), IronLight);
        c.FillRoundedRect(pen.P(new Vector2(-0.28f, 0.34f)), new Vector2(pen.R(0.56f), pen.R(0.08f)), pen.R(0.03f), IronLight.WithAlpha(0.8f));
        c.FillEllipse(pen.P(new Vector2(0f, 0.74f)), new Vector2(pen.R(0.17f), pen.R(0.05f)), Ink);
        c.PaintAtop = true;
        c.FillRoundedRect(pen.P(new Vector2(-0.19f, 0.62f)), new Vector2(pen.R(0.09f), pen.R(0.76f)), pen.R(0.045f), Color.White.WithAlpha(0.32f), 3f);
        c.PaintAtop = false;
        c.FillCircle(pen.P(new Vector2(0f, -0.16f)), pen.R(0.09f), IronLight);
    });

    /// <summary>A dark ball with a bright swirl, so its spin shows.</summary>
    public static Sprite CannonBall(int size = BubbleSprites.DefaultSize) => Cached("cannon_ball", size, default, (c, pen) =>
    {
        var r = 0.42f;
        c.FillCircle(pen.P(new Vector2(0.03f, -0.04f)), pen.R(r * 1.05f), Ink.WithAlpha(0.35f), 3f);
        c.FillRadialGradientCircle(pen.P(Vector2.Zero), pen.R(r), IronLight, Ink, pen.P(new Vector2(-0.1f, 0.12f)));
        c.PaintAtop = true;
        for (var i = 0; i < 3; i++)
        {
            var (s, k) = MathF.SinCos(2f * MathF.PI * i / 3f);
            var from = new Vector2(k, s) * 0.06f;
            // Each stroke ends about 49 degrees counter-clockwise of where it starts, which makes
            // the swirl. For i = 0 it runs from (0.06, 0) to about (0.23, 0.26), 0.35 from the
            // centre and so inside the 0.42 ball.
            var to = new Vector2(k * 0.6f - s * 0.7f, s * 0.6f + k * 0.7f) * (r * 0.9f);
            Spoke(c, pen, from, to, Color.FromHex("#FFC83D").WithAlpha(0.85f), 0.05f);
        }
        c.FillEllipse(pen.P(new Vector2(-0.11f, 0.13f)), new Vector2(pen.R(0.07f), pen.R(0.045f)), Color.White.WithAlpha(0.7f), 2f);
        c.PaintAtop = false;
    });

    /// <summary>The top or the bottom of a hatched egg, broken along a zigzag.</summary>
    public static Sprite EggShellHalf(bool top, int size = BubbleSprites.DefaultSize) => Cached(top ? "egg_shell_top" : "egg_shell_bottom", size, default, (c, pen) =>
    {
        var outline = new List<Vector2>();
        const int steps = 40;
        for (var i = 0; i <= steps; i++)
        {
            // The egg's rim from one side of the break to the other, over the top or under the bottom.
            var a = top ? MathF.PI * i / steps : MathF.PI + MathF.PI * i / steps;
            var y = MathF.Sin(a);
            // The upper rim narrows as it rises, its factor falling from 0.66 to 0.54, while the
            // lower one keeps 0.7, which gives the egg its pointed top. Halfway along, the top
            // half reaches (0, 0.96) and the bottom half (0, -0.88).
            var x = MathF.Cos(a) * (y > 0f ? 0.66f - 0.12f * y : 0.7f);
            outline.Add(new Vector2(x, y * 0.92f + 0.04f));
        }
        // The break: a zigzag across the middle, walked back the other way.
        for (var i = 0; i <= 8; i++)
        {
            // The walk starts on the side where the rim ended, so the polygon does not cross
            // itself. Points lie 0.175 apart, with y alternating between 0.14 and -0.04. Both
            // halves get the same nine points in opposite order, so their broken edges fit
            // together; changing one direction's numbers alone would open a gap.
            var x = (top ? -0.7f : 0.7f) * (1f - 2f * i / 8f);
            outline.Add(new Vector2(x, 0.04f + ((i & 1) == 0 ? 0.1f : -0.08f)));
        }
        var points = pen.Poly(outline.ToArray());
        c.FillPolygon(points, Shell);
        c.PaintAtop = true;
        // The shade is larger than the shell half, and the speckle list serves both halves, so
        // both rely on painting atop to stay within the shell.
        c.FillCircle(pen.P(new Vector2(0.3f, -0.4f)), pen.R(0.8f), ShellShade.WithAlpha(0.7f), 12f);
        foreach (var (at, rr) in new (Vector2, float)[] { (new(0.22f, 0.36f), 0.08f), (new(-0.28f, -0.18f), 0.1f), (new(0.3f, -0.36f), 0.07f), (new(-0.1f, 0.6f), 0.06f) })
            c.FillCircle(pen.P(at), pen.R(rr), Speckle.WithAlpha(0.8f));
        if (top) c.FillEllipse(pen.P(new Vector2(-0.26f, 0.46f)), new Vector2(pen.R(0.13f), pen.R(0.22f)), Color.White.WithAlpha(0.8f), 3f);
        c.PaintAtop = false;
    });

    /// <summary>Both wings of a butterfly seen from above, in <paramref name="color"/>; the body is drawn apart.</summary>
    public static Sprite ButterflyWings(Color color, int size = BubbleSprites.DefaultSize) => Cached("butterfly_wings", size, color, (c, pen) =>
    {
        var edge = Color.Lerp(color, Ink, 0.55f);
        var light = Color.Lerp(color, Color.White, 0.45f);
        foreach (var side in new[] { -1f, 1f })
        {
            // Position and rotation both change sign with the side, which makes the left wings
            // mirror the right ones.
            var upper = Ellipse(new Vector2(side * 0.42f, 0.24f), new Vector2(0.42f, 0.48f), 28, side * -28f);
            var lower = Ellipse(new Vector2(side * 0.3f, -0.36f), new Vector2(0.28f, 0.32f), 24, side * 22f);
            // Both grown outlines go down before either wing's colour, so the edge of one wing
            // does not cut across the face of the other.
            c.FillPolygon(pen.Poly(Grow(upper, 0.06f)), edge);
            c.FillPolygon(pen.Poly(Grow(lower, 0.06f)), edge);
            c.FillPolygon(pen.Poly(upper), color);
            c.FillPolygon(pen.Poly(lower), color);
            c.PaintAtop = true;
            c.FillCircle(pen.P(new Vector2(side * 0.34f, 0.2f)), pen.R(0.26f), light.WithAlpha(0.75f), 8f);
            c.FillCircle(pen.P(new Vector2(side * 0.52f, 0.46f)), pen.R(0.09f), Color.White.WithAlpha(0.9f));
            c.FillCircle(pen.P(new Vector2(side * 0.28f, -0.38f)), pen.R(0.07f), Color.White.WithAlpha(0.85f));
            c.FillCircle(pen.P(new Vector2(side * 0.62f, 0.08f)), pen.R(0.05f), edge);
            // Must be off again before the next pass, whose wings are laid on canvas that is still
            // bare.
            c.PaintAtop = false;
        }
    });

    /// <summary>Forgets every sprite (tests).</summary>
    internal static void Clear() { lock (Cache) Cache.Clear(); }

    /// <summary>
    /// The painter runs inside the lock, so threads asking for the same piece paint it once, and
    /// requests for other pieces wait meanwhile. If it throws, nothing is stored and the next
    /// request paints again.
    /// </summary>
    private static Sprite Cached(string name, int size, Color tint, Action<SpriteCanvas, BubbleGlyphPainter.Pen> paint)
    {
        var key = (name, size, tint);
        // Shared by every host of the process (tests run several side by side).
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var sprite)) return sprite;
            var canvas = new SpriteCanvas(size, size);
            paint(canvas, new BubbleGlyphPainter.Pen(size));
            // The tint is not in the sprite's name: wings of two colours at one size share a name
            // and differ only by key.
            sprite = canvas.ToSprite($"{name}_{size}");
            Cache[key] = sprite;
            return sprite;
        }
    }

    private static void Spoke(SpriteCanvas c, BubbleGlyphPainter.Pen pen, Vector2 from, Vector2 to, Color color, float width = 0.045f)
    {
        var d = to - from;
        var length = d.Length();
        // A stroke without length has no direction, and the division below would give unusable
        // corners.
        if (length < 1e-5f) return;
        // Half the width, at right angles to the stroke: from (0, 0) to (0.22, 0) at width 0.045
        // this is (0, 0.0225).
        var n = new Vector2(-d.Y, d.X) / length * (width * 0.5f);
        c.FillPolygon(pen.Poly([from + n, to + n, to - n, from - n]), color);
    }

    private static Vector2[] Ellipse(Vector2 centre, Vector2 radii, int segments, float rotationDegrees)
    {
        var points = new Vector2[segments];
        var (rs, rc) = MathF.SinCos(rotationDegrees * MathF.PI / 180f);
        for (var i = 0; i < segments; i++)
        {
            var (s, k) = MathF.SinCos(2f * MathF.PI * i / segments);
            var local = new Vector2(k * radii.X, s * radii.Y);
            // Scaled first, then turned counter-clockwise about its own centre, then moved;
            // turning before scaling would skew the shape.
            points[i] = centre + new Vector2(local.X * rc - local.Y * rs, local.X * rs + local.Y * rc);
        }
        return points;
    }

    /// <summary>
    /// Pushes each point straight away from the points' mean: one 0.42 out grows by 0.06 to 0.48.
    /// The result is a new array, so the caller can still fill the ungrown outline.
    /// </summary>
    private static Vector2[] Grow(Vector2[] points, float by)
    {
        var centre = Vector2.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Length;
        var result = new Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var d = points[i] - centre;
            var l = d.Length();
            // A point exactly on the mean has no direction to move in and stays put.
            result[i] = l > 0f ? centre + d * ((l + by) / l) : points[i];
        }
        return result;
    }
}
