using System.Numerics;
using Engine.Rendering;

namespace Bubbles.Grid.Views;

/// <summary>
/// The painted sprites of the item views, made once per type, look and pixel size and shared by every view of that
/// type: painting is far too slow to do per view.
/// </summary>
public static class BubbleSprites
{
    /// <summary>Pixels across one cell: crisp on a 1280-pixel-high screen with room for a larger window.</summary>
    public const int DefaultSize = 128;

    public const int IconSize = 64;

    private static readonly Dictionary<Key, Pair> Cache = new();

    /// <summary>The two sprites of a view: the body (none for covers) and the glyph with its marks (none for plain balls).</summary>
    public readonly record struct Pair(Sprite? Body, Sprite? Glyph);

    private readonly record struct Key(GridItemType Type, int Size, Color BaseColor, BubbleBody Body, BubbleGlyph Glyph,
        BubbleMark Mark, Color? BodyColor, Color? SecondColor, BubbleMark SecondMark, float GlyphAngle, Color? GlyphColor)
    {
        public static Key Of(GridItemType type, Color baseColor, BubbleLook look, int size) =>
            new(type, size, baseColor, look.Body, look.Glyph, look.Mark, look.BodyColor, look.SecondColor, look.SecondMark, look.GlyphAngle, look.GlyphColor);
    }

    /// <summary>How many sprite pairs are held.</summary>
    public static int CachedCount { get { lock (Cache) return Cache.Count; } }

    public static Pair For(GridItemType type, Color baseColor, BubbleLook look, int size = DefaultSize)
    {
        var key = Key.Of(type, baseColor, look, size);
        // Background painters (the lobby's art, the loading screen) and the hosts of tests share the cache.
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var pair)) return pair;
            var name = type.ToText();
            pair = new Pair(PaintBody($"{name}_body_{size}", look, baseColor, size), BubbleGlyphPainter.Paint($"{name}_glyph_{size}", look, baseColor, size));
            Cache[key] = pair;
            return pair;
        }
    }

    /// <summary>Body and glyph in one small picture, for palettes and panels.</summary>
    public static Sprite? Icon(GridItemType type, Color baseColor, BubbleLook look)
    {
        var pair = For(type, baseColor, look, IconSize);
        if (pair.Body == null) return pair.Glyph;
        if (pair.Glyph == null) return pair.Body;
        var canvas = new SpriteCanvas(pair.Body);
        var glyph = pair.Glyph;
        for (var y = 0; y < glyph.Height; y++)
            for (var x = 0; x < glyph.Width; x++)
            {
                var c = glyph.GetPixel(x, y);
                if (c.A > 0f) canvas.Blend(x, y, c);
            }
        return canvas.ToSprite($"{type.ToText()}_icon");
    }

    /// <summary>Forgets every sprite (tests).</summary>
    internal static void Clear() { lock (Cache) Cache.Clear(); }

    private static Sprite? PaintBody(string name, BubbleLook look, Color baseColor, int size)
    {
        baseColor = look.BodyColor ?? baseColor;
        switch (look.Body)
        {
            case BubbleBody.None:
                return null;
            case BubbleBody.Bubble:
                return BubbleArt.Bubble(name, baseColor, size);
            case BubbleBody.Soap:
                return BubbleArt.Ball(name, size, (_, _) => baseColor, clear: true);
            case BubbleBody.Split:
                var second = look.SecondColor ?? baseColor;
                // Upper left in the first colour, lower right in the second, with a soft seam.
                return BubbleArt.Ball(name, size, (dx, dy) => Color.Lerp(baseColor, second, BubbleArt.SmoothStep(-0.04f, 0.04f, dx + dy)));
            case BubbleBody.Rainbow:
                return BubbleArt.Ball(name, size, Rainbow);
            case BubbleBody.Ceiling:
                return PaintCeiling(name, baseColor, size);
            default:
                throw new ArgumentOutOfRangeException(nameof(look), $"BubbleSprites: unknown body body=\"{look.Body}\"");
        }
    }

    private static Color Rainbow(float dx, float dy)
    {
        // Four sectors turning from the top, blended at their borders.
        var colors = BubbleGlyphPainter.Colors;
        var turn = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1.125f) % 1f * colors.Count;
        var i = (int)turn;
        var t = BubbleArt.SmoothStep(0.82f, 1f, turn - i);
        return Color.Lerp(colors[i % colors.Count], colors[(i + 1) % colors.Count], t);
    }

    private static Sprite PaintCeiling(string name, Color wood, int size)
    {
        // A tile of the beam: adjacent tiles meet edge to edge; a socket below holds the bubble under it.
        var c = new SpriteCanvas(size, size);
        var pen = new BubbleGlyphPainter.Pen(size);
        var dark = Color.Lerp(wood, Color.Black, 0.45f);
        var light = Color.Lerp(wood, Color.White, 0.22f);
        var bottom = -0.25f;
        c.FillPolygon(pen.Poly([new(-1.1f, 1.1f), new(1.1f, 1.1f), new(1.1f, bottom), new(-1.1f, bottom)]), wood);
        c.FillCircle(pen.P(new Vector2(0f, bottom + 0.02f)), pen.R(0.56f), wood);
        c.PaintAtop = true;
        c.FillPolygon(pen.Poly([new(-1.1f, 1.1f), new(1.1f, 1.1f), new(1.1f, 0.7f), new(-1.1f, 0.7f)]), light);
        for (var i = 0; i < 3; i++)
        {
            var y = 0.42f - i * 0.26f;
            c.FillPolygon(pen.Poly([new(-1.1f, y), new(1.1f, y + 0.03f), new(1.1f, y - 0.01f), new(-1.1f, y - 0.04f)]), dark.WithAlpha(0.35f));
        }
        c.FillCircle(pen.P(new Vector2(0f, bottom - 0.2f)), pen.R(0.58f), dark.WithAlpha(0.7f), 6f);
        c.PaintAtop = false;
        c.FillCircle(pen.P(new Vector2(0f, 0.24f)), pen.R(0.13f), dark);
        c.FillCircle(pen.P(new Vector2(-0.03f, 0.27f)), pen.R(0.08f), Color.FromHex("#D8C6A8"));
        return c.ToSprite(name);
    }
}
