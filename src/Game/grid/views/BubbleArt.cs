using System.Numerics;
using Engine.Rendering;

namespace Bubbles.Grid.Views;

/// <summary>Pictures painted pixel by pixel: glossy bubbles, a backdrop gradient and a soft glow.</summary>
public static class BubbleArt
{
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, -0.62f, 0.66f));
    private static readonly Vector3 Half = Vector3.Normalize(Light + Vector3.UnitZ);

    /// <summary>A shaded sphere of <paramref name="baseColor"/>: soft key light from the upper left, darker rim,
    /// a bounce of light at the lower right and a glossy highlight.</summary>
    public static Sprite Bubble(string name, Color baseColor, int size = 128) =>
        Ball(name, size, (_, _) => baseColor);

    /// <summary>
    /// A shaded sphere whose colour varies over its face: <paramref name="colorAt"/> takes the point in -1..1 (x right,
    /// y down, as the pixels run). <paramref name="clear"/> makes the body see-through with an opaque rim, like soap.
    /// </summary>
    public static Sprite Ball(string name, int size, Func<float, float, Color> colorAt, bool clear = false)
    {
        var sprite = new Sprite(name, size, size);
        var centre = size * 0.5f;
        var radius = size * 0.5f - 1.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f - centre) / radius;
                var dy = (y + 0.5f - centre) / radius;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var coverage = Math.Clamp((1f - d) * radius + 0.5f, 0f, 1f);
                if (coverage <= 0f)
                {
                    sprite.SetPixel(x, y, Color.Clear);
                    continue;
                }
                var baseColor = colorAt(dx, dy);
                var bright = Color.Lerp(baseColor, Color.White, 0.55f);
                var deep = baseColor * new Color(0.55f, 0.55f, 0.62f);
                var dc = MathF.Min(d, 1f);
                var normal = new Vector3(dx, dy, MathF.Sqrt(MathF.Max(0f, 1f - dc * dc)));
                if (d > 1f) normal = Vector3.Normalize(new Vector3(dx / d, dy / d, 0f));

                var diffuse = MathF.Max(0f, Vector3.Dot(normal, Light));
                var c = Color.Lerp(deep, baseColor, SmoothStep(0.05f, 0.85f, diffuse));
                c = Color.Lerp(c, bright, 0.35f * SmoothStep(0.75f, 1f, diffuse));

                // Light bounced up from below gives the lower right rim some colour back.
                var bounce = SmoothStep(0.55f, 0.98f, dc) * MathF.Max(0f, (dx * 0.6f + dy * 0.8f) / MathF.Max(dc, 1e-3f));
                c = Color.Lerp(c, bright, 0.45f * bounce);

                // Rim: a touch darker towards the silhouette, and a thin dark line at the very edge.
                var rim = SmoothStep(0.7f, 1f, dc);
                c = c * new Color(1f - 0.28f * rim, 1f - 0.28f * rim, 1f - 0.22f * rim);
                c = Color.Lerp(c, deep * new Color(0.7f, 0.7f, 0.7f), 0.55f * SmoothStep(0.9f, 1f, dc));

                // Sharp specular and a soft glossy window above it.
                var specular = MathF.Pow(MathF.Max(0f, Vector3.Dot(normal, Half)), 48f) * 0.85f;
                var hx = dx + 0.33f;
                var hy = dy + 0.42f;
                var gloss = MathF.Exp(-(hx * hx * 1.1f + hy * hy * 2.2f) / (2f * 0.2f * 0.2f)) * 0.5f;
                var shine = Math.Clamp(specular + gloss, 0f, 1f);
                c = Color.Lerp(c, Color.White, shine);

                var alpha = coverage * baseColor.A;
                // A soap film: thin in the middle, thick at the rim; the highlights stay opaque.
                if (clear) alpha *= MathF.Max(0.28f + 0.72f * SmoothStep(0.45f, 1f, dc), shine);
                sprite.SetPixel(x, y, new Color(c.R, c.G, c.B, alpha));
            }
        }
        sprite.Apply();
        return sprite;
    }

    /// <summary>A tall strip from <paramref name="top"/> through <paramref name="middle"/> to <paramref name="bottom"/>; stretch it over the canvas.</summary>
    public static Sprite Gradient(string name, Color top, Color middle, Color bottom, int height = 256)
    {
        var sprite = new Sprite(name, 2, height);
        for (var y = 0; y < height; y++)
        {
            var t = y / (float)(height - 1);
            var c = t < 0.5f ? Color.Lerp(top, middle, SmoothStep(0f, 1f, t * 2f)) : Color.Lerp(middle, bottom, SmoothStep(0f, 1f, t * 2f - 1f));
            sprite.SetPixel(0, y, c);
            sprite.SetPixel(1, y, c);
        }
        sprite.Apply();
        return sprite;
    }

    /// <summary>A white blob fading out from the centre; tint it.</summary>
    public static Sprite Glow(string name, int size = 128)
    {
        var sprite = new Sprite(name, size, size);
        var centre = size * 0.5f;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f - centre) / centre;
                var dy = (y + 0.5f - centre) / centre;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = d >= 1f ? 0f : MathF.Pow(1f - SmoothStep(0f, 1f, d), 1.6f);
                sprite.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        }
        sprite.Apply();
        return sprite;
    }

    internal static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
