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

    /// <summary>Damaged areas at most; more are merged, the pair that grows least first.</summary>
    public const int MaxRects = 16;

    /// <summary>What a pass of its own costs, in pixels drawn.</summary>
    private const float PassCost = 64f * 64f;

    /// <summary>Boxes closer than this are drawn as one: a pass of its own costs more than the strip between.</summary>
    private const float MergeDistance = 24f;

    /// <summary>How far ahead the diff looks for a command that was added or taken away: an aim line's dots
    /// come and go by the dozen before the grid, which must not count as changed behind them.</summary>
    private const int LookAhead = 128;

    private readonly PixelRect[] _rects = new PixelRect[MaxRects + 1];
    private int _rectCount;

    /// <summary>The last <see cref="Update"/>'s damage as a few separate boxes (their union is what it answered).</summary>
    public ReadOnlySpan<PixelRect> Rects => _rects.AsSpan(0, _rectCount);

    /// <summary>
    /// Compares <paramref name="list"/> with the list remembered last, remembers it, and answers the damaged
    /// area in canvas pixels (clipped to the canvas; empty when nothing changed). <see cref="Rects"/> holds it
    /// as a few boxes.
    /// </summary>
    public PixelRect Update(DrawList list, Vector2 canvasSize)
    {
        var canvas = new PixelRect(0f, 0f, canvasSize.X, canvasSize.Y);
        var commands = list.Commands;
        _rectCount = 0;
        var full = !_valid || list.ClearColor != _lastClear || canvasSize != _lastCanvas;
        if (!full)
        {
            ClipsOf(commands, ref _clips);
            var prefix = 0;
            var max = Math.Min(commands.Length, _lastCount);
            while (prefix < max && Same(commands[prefix], prefix, prefix)) prefix++;
            var suffix = 0;
            while (suffix < max - prefix && Same(commands[commands.Length - 1 - suffix], commands.Length - 1 - suffix, _lastCount - 1 - suffix)) suffix++;
            // The same list again (most frames at rest): what is remembered already stands for it.
            if (prefix == commands.Length && prefix == _lastCount) return PixelRect.Empty;
            full = Diff(commands, prefix, commands.Length - suffix, prefix, _lastCount - suffix, canvas);
        }
        if (full)
        {
            _rectCount = 1;
            _rects[0] = canvas;
        }
        Remember(list, canvasSize);
        var union = PixelRect.Empty;
        for (var i = 0; i < _rectCount; i++) union = union.Union(_rects[i]);
        return union;
    }

    // Walks the differing middle of both lists: equal commands pass, a command found a little further on the
    // other side means the ones in between were added or taken away, anything else changed. Answers true
    // when the whole canvas is damaged.
    private bool Diff(ReadOnlySpan<DrawCommand> commands, int i, int end, int j, int lastEnd, in PixelRect canvas)
    {
        while (i < end || j < lastEnd)
        {
            if (i < end && j < lastEnd && Same(commands[i], i, j))
            {
                i++;
                j++;
                continue;
            }
            var inserted = -1;
            var removed = -1;
            // Most often a command changed in place (a bubble moved, a glyph turned): the next pair matches, and
            // there is no need to look far ahead.
            var inPlace = i + 1 < end && j + 1 < lastEnd && Same(commands[i + 1], i + 1, j + 1);
            for (var k = 1; k <= LookAhead && !inPlace && inserted < 0 && removed < 0; k++)
            {
                if (j < lastEnd && i + k < end && Same(commands[i + k], i + k, j)) inserted = k;
                else if (i < end && j + k < lastEnd && Same(commands[i], i, j + k)) removed = k;
            }
            if (inserted > 0)
            {
                for (var n = 0; n < inserted; n++, i++)
                    if (Damage(commands[i], commands[i].Points, canvas, _clips[i])) return true;
                continue;
            }
            if (removed > 0)
            {
                for (var n = 0; n < removed; n++, j++)
                    if (Damage(_last[j], _lastPoints.AsSpan(_lastPointStart[j]), canvas, _lastClips[j])) return true;
                continue;
            }
            if (i < end && Damage(commands[i], commands[i].Points, canvas, _clips[i])) return true;
            if (j < lastEnd && Damage(_last[j], _lastPoints.AsSpan(_lastPointStart[j]), canvas, _lastClips[j])) return true;
            i++;
            j++;
        }
        return false;
    }

    private bool Damage(in DrawCommand c, ReadOnlySpan<Vector2> points, in PixelRect canvas, in PixelRect clip)
    {
        // Nothing shows outside the command's clip (the margin holds a clip edge that falls between pixels).
        var area = canvas.Intersect(clip.Inflate(EdgeMargin));
        // A clip shows nothing itself: the commands whose clipping it changes differ from their old selves
        // (see Same) and are damaged where they draw.
        if (c.Kind is DrawKind.PushClip or DrawKind.PopClip) return false;
        if (c.Kind == DrawKind.Polyline)
        {
            // Segment by segment: the box of a whole slanted line holds mostly pixels it does not touch.
            var n = Math.Min(c.PointCount, points.Length);
            var pad = new Vector2(MathF.Max(MathF.Max(c.Thickness, c.EndThickness), 1f) * 0.5f + 1f + EdgeMargin);
            for (var k = 1; k < n; k++)
            {
                var segment = PixelRect.FromMinMax(Vector2.Min(points[k - 1], points[k]) - pad, Vector2.Max(points[k - 1], points[k]) + pad).Intersect(area);
                if (segment.IsEmpty) continue;
                AddRect(segment);
                if (_rectCount == 1 && _rects[0] == canvas) return true;
            }
            if (n > 1) return false;
        }
        var box = BoundsOf(c, points).Inflate(EdgeMargin).Intersect(area);
        if (box.IsEmpty) return false;
        AddRect(box);
        return _rectCount == 1 && _rects[0] == canvas;
    }

    private void AddRect(PixelRect box)
    {
        // Swallow boxes that are near and whose union draws at most a pass's worth of pixels neither holds
        // (the dots of a diagonal line stay apart). The waste is counted in pixels, not as a share: a share
        // would let a big box swallow a chain of small ones next to it one by one and grow without end.
        for (var i = 0; i < _rectCount; i++)
        {
            if (_rects[i].Inflate(MergeDistance).Intersect(box).IsEmpty) continue;
            var covered = _rects[i].Area + box.Area - _rects[i].Intersect(box).Area;
            if (_rects[i].Union(box).Area - covered > PassCost) continue;
            box = box.Union(_rects[i]);
            _rects[i] = _rects[--_rectCount];
            i = -1;
        }
        _rects[_rectCount++] = box;
        if (_rectCount <= MaxRects) return;
        var best = float.MaxValue;
        int a = 0, b = 1;
        for (var x = 0; x < _rectCount; x++)
        {
            for (var y = x + 1; y < _rectCount; y++)
            {
                var growth = _rects[x].Union(_rects[y]).Area - _rects[x].Area - _rects[y].Area;
                if (growth < best)
                {
                    best = growth;
                    a = x;
                    b = y;
                }
            }
        }
        var merged = _rects[a].Union(_rects[b]);
        _rects[b] = _rects[--_rectCount];
        _rects[a] = merged;
    }

    /// <summary>A box that holds every pixel the command can touch.</summary>
    public static PixelRect BoundsOf(in DrawCommand c, ReadOnlySpan<Vector2> points)
    {
        switch (c.Kind)
        {
            case DrawKind.Sprite:
            {
                var quad = Turned(c.Position, -c.Origin, c.Size - c.Origin, c.Rotation);
                if (c.Rotation == 0f || c.Sprite == null) return quad;
                // Turned: only the circle its pixels reach changes (one more texel for the filtering).
                var texel = MathF.Max(MathF.Abs(c.Size.X) / c.Sprite.Width, MathF.Abs(c.Size.Y) / c.Sprite.Height);
                var reach = (c.Sprite.Reach + 1f) * texel;
                if (!(reach < quad.Width * 0.5f)) return quad;
                return new PixelRect(c.Position.X - reach, c.Position.Y - reach, 2f * reach, 2f * reach);
            }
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

    private bool Same(in DrawCommand c, int index, int lastIndex)
    {
        // A command clipped otherwise than before shows otherwise, though it is the same.
        if (_clips[index] != _lastClips[lastIndex]) return false;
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

    // What no clip leaves of a command: everything it draws.
    private static readonly PixelRect Unclipped = new(-1e9f, -1e9f, 2e9f, 2e9f);

    /// <summary>The clip in force at each command, as the renderer applies them: nested clips intersect.</summary>
    private void ClipsOf(ReadOnlySpan<DrawCommand> commands, ref PixelRect[] clips)
    {
        if (clips.Length < commands.Length) clips = new PixelRect[Math.Max(commands.Length, clips.Length * 2)];
        var depth = 0;
        var top = Unclipped;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            clips[i] = top;
            if (c.Kind == DrawKind.PushClip)
            {
                if (depth == _clipStack.Length) Array.Resize(ref _clipStack, depth * 2);
                _clipStack[depth++] = top;
                top = top.Intersect(new PixelRect(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y));
            }
            else if (c.Kind == DrawKind.PopClip && depth > 0)
            {
                top = _clipStack[--depth];
            }
        }
    }

    private PixelRect[] _clips = new PixelRect[256];
    private PixelRect[] _lastClips = new PixelRect[256];
    private PixelRect[] _clipStack = new PixelRect[8];

    private void Remember(DrawList list, Vector2 canvasSize)
    {
        var commands = list.Commands;
        ClipsOf(commands, ref _lastClips);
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
