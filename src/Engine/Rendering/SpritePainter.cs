/*
 * Builds sprites by drawing anti-aliased shapes on a temporary SpriteCanvas of the sprite's own
 * pixel size and converting the result to straight-alpha bytes with ToSprite. No state is kept
 * between calls, and a width, height or diameter of zero or less throws in the canvas constructor.
 * PaintBubble also works on a caller's canvas, layering several fills whose order matters.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>Ready-made procedural sprites, all with a centred pivot.</summary>
public static class SpritePainter
{
    public static Sprite Circle(string name, int diameter, Color color, float pixelsPerUnit = 100f)
    {
        var c = new SpriteCanvas(diameter, diameter);
        // The half-pixel inset leaves room for the edge ramp: at diameter 64 the radius is 31.5,
        // so coverage falls from 1 at 31 to 0 at 32, the sprite's border.
        c.FillCircle(new Vector2(diameter * 0.5f), diameter * 0.5f - 0.5f, color);
        return c.ToSprite(name, pixelsPerUnit);
    }

    public static Sprite Ring(string name, int diameter, float thickness, Color color, float pixelsPerUnit = 100f)
    {
        var c = new SpriteCanvas(diameter, diameter);
        c.FillRing(new Vector2(diameter * 0.5f), diameter * 0.5f - 0.5f, thickness, color);
        return c.ToSprite(name, pixelsPerUnit);
    }

    public static Sprite RoundedRect(string name, int width, int height, float radius, Color color, float pixelsPerUnit = 100f)
    {
        var c = new SpriteCanvas(width, height);
        // Edges run through the centres of the outermost pixels, which get about half coverage. A
        // width or height of 1 leaves a zero size, so nothing is painted.
        c.FillRoundedRect(new Vector2(0.5f), new Vector2(width - 1f, height - 1f), radius, color);
        return c.ToSprite(name, pixelsPerUnit);
    }

    public static Sprite Star(string name, int diameter, int points, float innerRatio, Color color, float pixelsPerUnit = 100f)
    {
        var c = new SpriteCanvas(diameter, diameter);
        var r = diameter * 0.5f - 0.5f;
        // Fewer than 2 points paints nothing and yields a transparent sprite.
        c.FillStar(new Vector2(diameter * 0.5f), r, r * innerRatio, points, color);
        return c.ToSprite(name, pixelsPerUnit);
    }

    /// <summary>A glossy bubble filling the sprite: shaded body lit from the upper left, darker rim, soft highlight.</summary>
    public static Sprite Bubble(string name, int diameter, Color color, float pixelsPerUnit = 100f)
    {
        var c = new SpriteCanvas(diameter, diameter);
        PaintBubble(c, new Vector2(diameter * 0.5f), diameter * 0.5f - 0.5f, color);
        return c.ToSprite(name, pixelsPerUnit);
    }

    /// <summary>Paints a shaded bubble of <paramref name="radius"/> pixels onto a canvas.</summary>
    public static void PaintBubble(SpriteCanvas canvas, Vector2 centre, float radius, Color color)
    {
        // WithAlpha restores the body's own alpha after the mix, so a translucent bubble stays
        // evenly translucent.
        var light = Color.Lerp(color, Color.White, 0.4f).WithAlpha(color.A);
        var dark = Color.Lerp(color, Color.Black, 0.3f).WithAlpha(color.A);
        // Up and left, since y runs down. The offset is about 0.46 of the radius, inside the
        // circle; at a full radius or more the gradient would fall back to the centre.
        var focus = centre + new Vector2(-0.3f, -0.35f) * radius;

        canvas.FillRadialGradientCircle(centre, radius, light, dark, focus);
        var atop = canvas.PaintAtop;
        // Set only after the body is down, because atop fills need existing coverage. It keeps the
        // feathered layers below from spilling past the rim or raising alpha.
        canvas.PaintAtop = true;
        // Light bounced back into the lower right keeps the body from looking flat.
        canvas.FillEllipse(centre + new Vector2(0.3f, 0.38f) * radius, new Vector2(0.42f, 0.28f) * radius,
            Color.Lerp(color, Color.White, 0.3f).WithAlpha(0.35f * color.A), radius * 0.35f);
        // The rim is 8% of the radius but at least one pixel: 4 at radius 50, 1 at radius 10.
        canvas.FillRing(centre, radius, MathF.Max(1f, radius * 0.08f), Color.Lerp(color, Color.Black, 0.55f).WithAlpha(0.55f * color.A), 1.5f);
        // Gloss: a soft oval and a small sharp glint.
        canvas.FillEllipse(centre + new Vector2(-0.33f, -0.42f) * radius, new Vector2(0.34f, 0.2f) * radius,
            Color.White.WithAlpha(0.55f * color.A), radius * 0.18f);
        canvas.FillCircle(centre + new Vector2(-0.42f, -0.48f) * radius, radius * 0.09f, Color.White.WithAlpha(0.9f * color.A), MathF.Max(1f, radius * 0.04f));
        // Hands the canvas back in the caller's blend mode.
        canvas.PaintAtop = atop;
    }
}
