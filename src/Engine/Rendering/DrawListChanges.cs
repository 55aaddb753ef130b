using System.Numerics;

namespace Engine.Rendering;

/// <summary>An axis-aligned box in canvas pixels; empty when it has no area.</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public static readonly PixelRect Empty = new(0f, 0f, 0f, 0f);

    public bool IsEmpty => !(Width > 0f) || !(Height > 0f);
    public float Right => X + Width;
    public float Bottom => Y + Height;

    public static PixelRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public PixelRect Union(in PixelRect o)
    {
        if (o.IsEmpty) return this;
        if (IsEmpty) return o;
        var x = MathF.Min(X, o.X);
        var y = MathF.Min(Y, o.Y);
        return new PixelRect(x, y, MathF.Max(Right, o.Right) - x, MathF.Max(Bottom, o.Bottom) - y);
    }

    public PixelRect Intersect(in PixelRect o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        var w = MathF.Min(Right, o.Right) - x;
        var h = MathF.Min(Bottom, o.Bottom) - y;
        return w > 0f && h > 0f ? new PixelRect(x, y, w, h) : Empty;
    }

    public PixelRect Inflate(float by) => IsEmpty ? this : new PixelRect(X - by, Y - by, Width + 2f * by, Height + 2f * by);

    public float Area => IsEmpty ? 0f : Width * Height;
}

/// <summary>
/// Remembers the last drawn list and tells what the next one changes: nothing (the picture on screen is still
/// right), or the canvas area that differs, so that a backend redraws and shows only that. Commands are matched
/// from both ends, so a command added or removed in the middle damages only itself. Sprite pixels count as part
/// of a command (a new <see cref="Sprite.Version"/> is a change).
/// </summary>
public sealed class DrawListChanges
{
    /// <summary>Edges are feathered by about a pixel outside a shape's true outline; damage covers that too.</summary>
    public const float EdgeMargin = 2f;

    private DrawCommand[] _last = new DrawCommand[256];
    private int[] _lastVersions = new int[256];
    private int[] _lastPointStart = new int[256];
    private Vector2[] _lastPoints = new Vector2[1024];
    private int _lastCount;
    private Color _lastClear;
    private Vector2 _lastCanvas;
    private bool _valid;

    /// <summary>The next comparison answers the whole canvas (after a resize, a lost canvas or a failed frame).</summary>
    public void Invalidate() => _valid = false;

    /// <summary>
    /// Compares <paramref name="list"/> with the list remembered last, remembers it, and answers the damaged
    /// area in canvas pixels (clipped to the canvas; empty when nothing changed).
    /// </summary>
    public PixelRect Update(DrawList list, Vector2 canvasSize)
    {
        var canvas = new PixelRect(0f, 0f, canvasSize.X, canvasSize.Y);
        var commands = list.Commands;
        PixelRect damage;
        if (!_valid || list.ClearColor != _lastClear || canvasSize != _lastCanvas)
        {
            damage = canvas;
        }
        else
        {
            var prefix = 0;
            var max = Math.Min(commands.Length, _lastCount);
            while (prefix < max && Same(commands[prefix], prefix)) prefix++;
            var suffix = 0;
            while (suffix < max - prefix && Same(commands[commands.Length - 1 - suffix], _lastCount - 1 - suffix)) suffix++;
            damage = PixelRect.Empty;
            var full = false;
            for (var i = prefix; i < _lastCount - suffix && !full; i++)
                full = Accumulate(ref damage, _last[i], canvas, _lastPoints.AsSpan(_lastPointStart[i]));
            for (var i = prefix; i < commands.Length - suffix && !full; i++)
                full = Accumulate(ref damage, commands[i], canvas, commands[i].Points);
            if (full) damage = canvas;
        }
        Remember(list, canvasSize);
        return damage.Intersect(canvas);
    }

    private static bool Accumulate(ref PixelRect damage, in DrawCommand c, in PixelRect canvas, ReadOnlySpan<Vector2> points)
    {
        // A clip that comes or goes changes what every command between the pair shows.
        if (c.Kind is DrawKind.PushClip or DrawKind.PopClip) return true;
        damage = damage.Union(BoundsOf(c, points).Inflate(EdgeMargin));
        return damage.Intersect(canvas) == canvas;
    }

    /// <summary>A box that holds every pixel the command can touch.</summary>
    public static PixelRect BoundsOf(in DrawCommand c, ReadOnlySpan<Vector2> points)
    {
        switch (c.Kind)
        {
            case DrawKind.Sprite:
                return Turned(c.Position, -c.Origin, c.Size - c.Origin, c.Rotation);
            case DrawKind.Circle:
            {
                var r = MathF.Abs(c.Size.X) + 1f;
                return new PixelRect(c.Position.X - r, c.Position.Y - r, 2f * r, 2f * r);
            }
            case DrawKind.Rect:
            case DrawKind.RoundedRect:
            {
                var pivot = c.Position + c.Origin;
                return Turned(pivot, -c.Origin, c.Size - c.Origin, c.Rotation);
            }
            case DrawKind.Polyline:
            {
                var n = Math.Min(c.PointCount, points.Length);
                if (n <= 0) return PixelRect.Empty;
                var min = points[0];
                var max = points[0];
                for (var i = 1; i < n; i++)
                {
                    min = Vector2.Min(min, points[i]);
                    max = Vector2.Max(max, points[i]);
                }
                var pad = new Vector2(MathF.Max(MathF.Max(c.Thickness, c.EndThickness), 1f) * 0.5f + 1f);
                return PixelRect.FromMinMax(min - pad, max + pad);
            }
            case DrawKind.Text:
            {
                if (string.IsNullOrEmpty(c.Text)) return PixelRect.Empty;
                // Generous: no font here, so assume wide glyphs; the damage only has to hold the text.
                int lines = 1, longest = 0, run = 0;
                foreach (var ch in c.Text)
                {
                    if (ch == '\n') { lines++; run = 0; continue; }
                    longest = Math.Max(longest, ++run);
                }
                var width = longest * c.FontSize * 0.75f + c.FontSize;
                var height = lines * c.FontSize * 1.35f + c.FontSize * 0.5f;
                var left = c.Align switch { TextAlign.Center => -width * 0.5f, TextAlign.Right => -width, _ => -c.FontSize * 0.5f };
                return Turned(c.Position, new Vector2(left, -c.FontSize * 0.25f), new Vector2(left + width, height), c.Rotation);
            }
            default:
                return PixelRect.Empty;
        }
    }

    // The box of a quad spanning [from, to] around a pivot, turned about it; a circle's box when turned.
    private static PixelRect Turned(Vector2 pivot, Vector2 from, Vector2 to, float rotation)
    {
        var min = Vector2.Min(from, to);
        var max = Vector2.Max(from, to);
        if (rotation == 0f) return PixelRect.FromMinMax(pivot + min, pivot + max);
        var r = MathF.Max(Vector2.Max(Vector2.Abs(min), Vector2.Abs(max)).Length(), 0f);
        return new PixelRect(pivot.X - r, pivot.Y - r, 2f * r, 2f * r);
    }

    private bool Same(in DrawCommand c, int lastIndex)
    {
        ref readonly var o = ref _last[lastIndex];
        if (c.Kind != o.Kind || c.Position != o.Position || c.Size != o.Size || c.Origin != o.Origin || c.Rotation != o.Rotation
            || c.Color != o.Color || !ReferenceEquals(c.Sprite, o.Sprite) || c.Thickness != o.Thickness || c.EndThickness != o.EndThickness
            || c.Radius != o.Radius || c.FontSize != o.FontSize || c.Align != o.Align || c.FlipX != o.FlipX || c.FlipY != o.FlipY
            || !string.Equals(c.Text, o.Text, StringComparison.Ordinal))
            return false;
        if (c.Sprite != null && c.Sprite.Version != _lastVersions[lastIndex]) return false;
        if (c.Kind != DrawKind.Polyline) return true;
        var count = c.Points == null ? 0 : Math.Clamp(c.PointCount, 0, c.Points.Length);
        if (count != o.PointCount) return false;
        return count == 0 || c.Points.AsSpan(0, count).SequenceEqual(_lastPoints.AsSpan(_lastPointStart[lastIndex], count));
    }

    private void Remember(DrawList list, Vector2 canvasSize)
    {
        var commands = list.Commands;
        if (_last.Length < commands.Length)
        {
            var size = Math.Max(commands.Length, _last.Length * 2);
            _last = new DrawCommand[size];
            _lastVersions = new int[size];
            _lastPointStart = new int[size];
        }
        var points = 0;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            ref var kept = ref _last[i];
            kept = c;
            // The list's point buffers are reused next frame: keep a copy, not the array.
            kept.Points = null;
            _lastVersions[i] = c.Sprite?.Version ?? 0;
            _lastPointStart[i] = points;
            var count = c.Kind == DrawKind.Polyline && c.Points != null ? Math.Clamp(c.PointCount, 0, c.Points.Length) : 0;
            kept.PointCount = count;
            if (count == 0) continue;
            if (_lastPoints.Length < points + count) Array.Resize(ref _lastPoints, Math.Max(points + count, _lastPoints.Length * 2));
            c.Points.AsSpan(0, count).CopyTo(_lastPoints.AsSpan(points));
            points += count;
        }
        // Sprites the list no longer names must not be kept alive by it.
        for (var i = commands.Length; i < _lastCount; i++) _last[i] = default;
        _lastCount = commands.Length;
        _lastClear = list.ClearColor;
        _lastCanvas = canvasSize;
        _valid = true;
    }
}
