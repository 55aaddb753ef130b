/*
 * Draws the interface's icons in code. Each property paints its sprite when first read and keeps
 * it in a static field, so later reads share one instance. The painters use pixel positions with y
 * growing downwards, and layer shapes from back to front. Bar supplies the slanted strokes, and
 * Paint turns the finished canvas into a sprite.
 */
using System.Numerics;
using Engine.Rendering;

namespace Bubbles.UI;

/// <summary>The UI's small pictures, painted once at first use.</summary>
public static class UiIcons
{
    /// <summary>
    /// The painters' coordinates are absolute, so changing this alone would not scale the drawings.
    /// </summary>
    private const int Size = 128;
    private static Sprite? _heart, _star, _coin, _cross, _check, _chevron;

    public static Sprite Heart => _heart ??= Paint("icon_heart", c =>
    {
        var red = Color.FromHex("#FF4D6A");
        c.FillCircle(new Vector2(42, 48), 30, red);
        c.FillCircle(new Vector2(86, 48), 30, red);
        // The top corners meet the lobes' outer edges at y 58, so the sides run on without a step.
        c.FillPolygon([new Vector2(14, 58), new Vector2(114, 58), new Vector2(64, 116)], red);
        c.FillCircle(new Vector2(38, 40), 9, new Color(1f, 1f, 1f, 0.55f));
    });

    public static Sprite Star => _star ??= Paint("icon_star", c =>
    {
        c.FillStar(new Vector2(64, 68), 60, 27, 5, Color.FromHex("#E59A12"));
        c.FillStar(new Vector2(64, 66), 52, 23, 5, Color.FromHex("#FFD23F"));
        c.FillCircle(new Vector2(52, 52), 7, new Color(1f, 1f, 1f, 0.6f));
    });

    public static Sprite Coin => _coin ??= Paint("icon_coin", c =>
    {
        c.FillCircle(new Vector2(64, 66), 58, Color.FromHex("#C77C0E"));
        // Shares its top edge, y 8, with the darker disc but ends at 116 instead of 124, so the
        // rim is thickest below.
        c.FillRadialGradientCircle(new Vector2(64, 62), 54, Color.FromHex("#FFE27A"), Color.FromHex("#F2A91C"), new Vector2(50, 44));
        c.FillRing(new Vector2(64, 62), 40, 5, Color.FromHex("#D98A12"));
        c.FillStar(new Vector2(64, 63), 22, 10, 5, Color.FromHex("#FFF3C4"));
    });

    public static Sprite Cross => _cross ??= Paint("icon_cross", c =>
    {
        var white = Color.White;
        c.FillPolygon(Bar(new Vector2(64, 64), 86, 20, 45f), white);
        c.FillPolygon(Bar(new Vector2(64, 64), 86, 20, -45f), white);
    });

    public static Sprite Check => _check ??= Paint("icon_check", c =>
    {
        var white = Color.White;
        c.FillPolygon(Bar(new Vector2(46, 78), 52, 20, 45f), white);
        // Overlaps the short stroke near (56, 88), forming the corner of the tick.
        c.FillPolygon(Bar(new Vector2(78, 62), 84, 20, -50f), white);
    });

    /// <summary>A rounded chevron pointing down, for dropdowns.</summary>
    public static Sprite Chevron => _chevron ??= Paint("icon_chevron", c =>
    {
        var ink = Color.FromHex("#4A5A8C");
        c.FillPolygon(Bar(new Vector2(47, 62), 58, 20, 45f), ink);
        c.FillPolygon(Bar(new Vector2(81, 62), 58, 20, -45f), ink);
        // The strokes' centre lines meet at (64, 79); this disc rounds off the joint.
        c.FillCircle(new Vector2(64, 82), 10, ink);
    });

    private static Vector2[] Bar(Vector2 centre, float length, float width, float degrees)
    {
        var (s, co) = MathF.SinCos(degrees * MathF.PI / 180f);
        var along = new Vector2(co, s) * (length * 0.5f);
        var across = new Vector2(-s, co) * (width * 0.5f);
        // The corners follow the outline in order, so the polygon does not cross itself. At 0
        // degrees, length 86 and width 20 around (64, 64) give (21, 54), (107, 54), (107, 74),
        // (21, 74).
        return [centre - along - across, centre + along - across, centre + along + across, centre - along + across];
    }

    private static Sprite Paint(string name, Action<SpriteCanvas> paint)
    {
        var canvas = new SpriteCanvas(Size, Size);
        paint(canvas);
        return canvas.ToSprite(name, Size);
    }
}
