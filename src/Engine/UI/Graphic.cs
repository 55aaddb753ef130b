using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>Something a canvas draws in its element's rectangle; a raycast target takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>A multiplier over <see cref="Color"/> that controls set for their states (pressed, disabled) without touching the look.</summary>
    public Color Tint { get; set; } = Color.White;
    /// <summary>Whether the pointer's raycast can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => RectTransform.Of(SceneObject);

    /// <summary>True when the world point lies on this graphic (its rectangle unless a graphic says otherwise).</summary>
    public virtual bool HitTest(Vector2 world) => Rect?.ContainsWorldPoint(world) ?? false;

    internal void DrawGraphic(ref UIDrawContext context) => OnDraw(ref context);

    protected abstract void OnDraw(ref UIDrawContext context);
}

/// <summary>Takes touches over its rectangle and never draws.</summary>
public class HitArea : Graphic
{
    protected override void OnDraw(ref UIDrawContext context) { }
}

/// <summary>
/// A procedural panel or a sprite. Without a sprite it is a rounded rectangle with an optional vertical gradient,
/// border and soft drop shadow; the body is baked once into a sprite of its size (rebuilt only when its look or
/// its size changes), so scaling and fading it costs nothing. With a sprite the sprite is stretched over the
/// rectangle, or fitted inside it with <see cref="PreserveAspect"/>.
/// </summary>
public class Image : Graphic
{
    private Sprite? _baked;
    private PanelLook _bakedLook;
    private long _bakedFrame;
    private bool _sizeAnimated;

    public Sprite? Sprite { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }
    /// <summary>When set, the top of the gradient; <see cref="Graphic.Color"/> is the bottom.</summary>
    public Color? GradientTop { get; set; }
    public Color BorderColor { get; set; } = Color.Clear;
    public float BorderWidth { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>Shadow offset in canvas units, y up (a shadow below has a negative y).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0f, -6f);
    /// <summary>How far the shadow fades out, in canvas units.</summary>
    public float ShadowSoftness { get; set; } = 14f;

    /// <summary>Flat colour with no sprite, no gradient, no border: drawn as a plain shape.</summary>
    private bool IsFlat => GradientTop == null && BorderWidth <= 0f;

    protected override void OnDraw(ref UIDrawContext context)
    {
        var rect = Rect;
        if (rect == null) return;
        var (topLeft, size) = context.ToCanvasRect(rect);
        if (size.X <= 0.5f || size.Y <= 0.5f) return;
        var scale = rect.WorldScale.Y * context.PixelScale;
        var output = context.Output;

        if (ShadowColor.A > 0f) DrawShadow(ref context, topLeft, size, MathF.Abs(scale));

        if (Sprite != null)
        {
            var drawSize = size;
            if (PreserveAspect)
            {
                var aspect = Sprite.Width / (float)Sprite.Height;
                drawSize = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            }
            var centre = topLeft + size * 0.5f;
            var pivot = Sprite.Pivot;
            var at = centre + new Vector2((pivot.X - 0.5f) * drawSize.X, (0.5f - pivot.Y) * drawSize.Y);
            output.Sprite(Sprite, at, drawSize, 0f, context.Tint(Color * Tint));
            return;
        }

        var radius = Math.Min(CornerRadius * MathF.Abs(scale), Math.Min(size.X, size.Y) * 0.5f);
        if (IsFlat)
        {
            var c = context.Tint(Color * Tint);
            if (c.A <= 0f) return;
            if (radius > 0.5f) output.RoundedRect(topLeft, size, radius, c);
            else output.Rect(topLeft, size, c);
            return;
        }
        if (_sizeAnimated)
        {
            DrawLive(ref context, topLeft, size, radius, scale);
            return;
        }
        var sprite = Baked(rect.Size);
        output.Sprite(sprite, topLeft + size * 0.5f, size, 0f, context.Tint(Tint));
    }

    /// <summary>
    /// A body whose size keeps changing (a fill bar) is drawn with shapes instead of a baked sprite: the bottom
    /// colour, the top colour over its upper half, and the border as an outline.
    /// </summary>
    private void DrawLive(ref UIDrawContext context, Vector2 topLeft, Vector2 size, float radius, float scale)
    {
        var output = context.Output;
        var tint = Tint;
        output.RoundedRect(topLeft, size, radius, context.Tint(Color * tint));
        if (GradientTop is { } top && size.Y > 4f)
        {
            var inset = Math.Min(size.X, size.Y) * 0.08f;
            var upper = new Vector2(size.X - inset * 2f, size.Y * 0.55f);
            if (upper.X > 0f)
                output.RoundedRect(topLeft + new Vector2(inset, inset * 0.5f), upper, Math.Min(radius, upper.Y * 0.5f), context.Tint(top * tint) with { A = top.A * tint.A * context.Alpha * 0.7f });
        }
        if (BorderWidth > 0f && BorderColor.A > 0f)
            output.RoundedRect(topLeft, size, radius, context.Tint(BorderColor * tint), BorderWidth * scale);
    }

    private void DrawShadow(ref UIDrawContext context, Vector2 topLeft, Vector2 size, float scale)
    {
        // Nested translucent rounded rectangles, widest first: the overlap builds a soft falloff at the edge.
        const int Layers = 8;
        var soft = ShadowSoftness * scale;
        var offset = new Vector2(ShadowOffset.X, -ShadowOffset.Y) * scale;
        var baseRadius = CornerRadius * scale;
        var alpha = ShadowColor.A * context.Alpha / Layers;
        for (var i = 0; i < Layers; i++)
        {
            var grow = soft * 0.5f - soft * i / (Layers - 1f);
            var tl = topLeft + offset - new Vector2(grow);
            var sz = size + new Vector2(grow * 2f);
            if (sz.X <= 0f || sz.Y <= 0f) continue;
            var r = Math.Min(Math.Max(0f, baseRadius + grow), Math.Min(sz.X, sz.Y) * 0.5f);
            context.Output.RoundedRect(tl, sz, r, ShadowColor with { A = alpha });
        }
    }

    /// <summary>The look this panel's body is baked with at <paramref name="size"/> canvas pixels.</summary>
    public PanelLook LookAt(Vector2 size) => PanelLook.Of(size, CornerRadius, GradientTop ?? Color, Color, BorderColor, BorderWidth);

    private Sprite Baked(Vector2 size)
    {
        var look = LookAt(size);
        if (_baked != null && look == _bakedLook) return _baked;
        // Baked again within a few frames: its size is animated, so it is drawn with shapes from now on.
        var frame = World?.Clock.FrameCount ?? 0;
        if (_baked != null && frame - _bakedFrame < 10 && (look.Width != _bakedLook.Width || look.Height != _bakedLook.Height)) _sizeAnimated = true;
        _bakedFrame = frame;
        _bakedLook = look;
        _baked = PanelArt.Bake(SceneObject.Name, look);
        return _baked;
    }
}

/// <summary>The look of a baked panel body; equal looks share the same pixels.</summary>
public readonly record struct PanelLook(int Width, int Height, float Radius, Color Top, Color Bottom, Color Border, float BorderWidth)
{
    /// <summary>The look of a body of <paramref name="size"/> canvas pixels, as an <see cref="Image"/> bakes it.</summary>
    public static PanelLook Of(Vector2 size, float radius, Color top, Color bottom, Color border, float borderWidth) =>
        new((int)MathF.Ceiling(Math.Max(2f, size.X)), (int)MathF.Ceiling(Math.Max(2f, size.Y)), radius, top, bottom, border, borderWidth);
}

/// <summary>Paints panel bodies: antialiased rounded rectangles with a vertical gradient and an inner border.</summary>
public static class PanelArt
{
    private static readonly object Gate = new();
    // Entries, not sprites: a body being baked on a worker (ahead of its first draw) is waited for instead of
    // painted twice.
    private static readonly Dictionary<PanelLook, Lazy<Sprite>> Cache = new();

    /// <summary>The body's pixels, painted on first use. Safe from any thread, so bodies can be baked ahead on a worker.</summary>
    public static Sprite Bake(string name, PanelLook look) => Entry(name, look).Value;

    private static Lazy<Sprite> Entry(string name, PanelLook look)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(look, out var entry)) return entry;
            if (Cache.Count > 256) Cache.Clear();
            entry = new Lazy<Sprite>(() => Paint(name, look), LazyThreadSafetyMode.ExecutionAndPublication);
            Cache[look] = entry;
            return entry;
        }
    }

    private static Sprite Paint(string name, PanelLook look)
    {
        var w = look.Width;
        var h = look.Height;
        var bw = look.BorderWidth;
        // Inside both outlines every pixel of a row is fully covered and gets the row's colour: those are written
        // once per row instead of being measured pixel by pixel (a full-screen backdrop is a million pixels).
        var inside = InsideSpan(w, h, look.Radius, Math.Max(0f, bw));
        var canvas = new SpriteCanvas(w, h);
        canvas.FillRoundedRectAround(Vector2.Zero, new Vector2(w, h), look.Radius, Color.White, 1f, inside);
        var sprite = canvas.ToSprite($"panel_{name}", 1f);
        var px = sprite.Pixels;
        var inner = bw > 0f ? new SpriteCanvas(w, h) : null;
        if (inner != null)
            inner.FillRoundedRectAround(new Vector2(bw), new Vector2(w - 2 * bw, h - 2 * bw), Math.Max(0f, look.Radius - bw), Color.White, 1f, inside);
        for (var y = 0; y < h; y++)
        {
            var t = h <= 1 ? 0f : y / (float)(h - 1);
            var fill = Color.Lerp(look.Top, look.Bottom, t);
            var (from, to) = inside(y);
            if (to >= from)
            {
                // What the measured path gives a pixel of full coverage and full insideness.
                var c = inner != null ? Color.Lerp(look.Border, fill, 1f) : fill;
                byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A * (255 / 255f));
                for (var x = from; x <= to; x++)
                {
                    var i = (y * w + x) * 4;
                    px[i] = r;
                    px[i + 1] = g;
                    px[i + 2] = b;
                    px[i + 3] = a;
                }
            }
            for (var x = 0; x < w; x++)
            {
                if (x == from && to >= from)
                {
                    x = to;
                    continue;
                }
                var i = (y * w + x) * 4;
                var coverage = px[i + 3] / 255f;
                if (coverage <= 0f) continue;
                var c = fill;
                if (inner != null)
                {
                    var insideness = inner.GetPixel(x, y).A;
                    c = Color.Lerp(look.Border, fill, insideness);
                }
                px[i] = ToByte(c.R);
                px[i + 1] = ToByte(c.G);
                px[i + 2] = ToByte(c.B);
                px[i + 3] = ToByte(c.A * coverage);
            }
        }
        sprite.Apply();
        return sprite;
    }

    /// <summary>
    /// Per row, the columns whose pixel centres lie at least 3 pixels inside the body's outline and the border's
    /// inner outline (so their coverage is whole for an edge softness of 1); from above to below means none.
    /// </summary>
    internal static Func<int, (int From, int To)> InsideSpan(int w, int h, float radius, float border)
    {
        var edge = (int)MathF.Ceiling(border) + 3;
        var corner = (int)MathF.Ceiling(Math.Max(0f, radius)) + (int)MathF.Ceiling(border) + 3;
        return y =>
        {
            if (y < edge || y > h - 1 - edge) return (1, 0);
            return y >= corner && y <= h - 1 - corner ? (edge, w - 1 - edge) : (corner, w - 1 - corner);
        };
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Fades its subtree and decides whether it takes the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>Controls below answer the pointer and the keyboard only while every group above them is interactable.</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false nothing below is hit by the pointer's raycast (it passes through to what lies under).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips its children to its rectangle, for drawing and for the pointer.</summary>
public sealed class RectMask : Component { }
