using Engine.Rendering;

namespace Engine.RaylibBackend;

/// <summary>
/// Which sprite commands are drawn from a texture of their own at the size they are shown (in canvas pixels), one
/// texel per pixel with nearest sampling: a proper downscale, and the rasterizer's cheaper sampling. Only a sprite
/// that keeps a size and a place for a few drawn frames takes it (the renderer's place: where the sprite falls
/// within a pixel, kept by one held still or moved by whole pixels): one moving by parts of a pixel keeps its exact
/// place rather than stepping by whole pixels (sprites that move together would shift against each other by a
/// pixel now and then), and a scale tween passing through sizes makes no texture. The textures are shared by every place a size
/// is drawn at, capped in count and bytes, and one is let go only when no command of the current list uses it (its
/// pixels differ from the general path's where a partial redraw would meet the old picture).
/// </summary>
internal sealed class ShownSizes<TTexture>
{
    internal readonly record struct Key(Sprite Sprite, int Width, int Height)
    {
        public long Bytes => (long)Width * Height * 4;
    }

    /// <summary>A size drawn at one place (for the renderer: where in a pixel the sprite's pivot falls).</summary>
    internal readonly record struct Place(Key Key, float X, float Y);

    internal sealed class Entry
    {
        /// <summary>Set by the maker.</summary>
        public TTexture? Texture;
        public bool Ready;
        // The maker could not make it.
        public bool Failed;
        // The sprite's version the texture was made from.
        public int Version = -1;
        public long LastSeen = -1;
        // The texels with some alpha (nearest sampling shows no others).
        public RaylibRenderer.TexelBox Visible;
    }

    private sealed class Placement
    {
        public int FramesSeen;
        public long LastSeen = -1;
        // The size's texture this place draws with once it held still; none before.
        public Entry? Shown;
    }

    /// <summary>Separate drawn frames a sprite must hold still before it takes its shown-size texture.</summary>
    public const int FramesToEarn = 3;
    /// <summary>Drawn frames a size or place may go unused before it (its texture, its count) is let go.</summary>
    public const int UnusedFrames = 120;

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly Dictionary<Place, Placement> _places = new();
    private readonly List<Place> _earned = new();
    private readonly List<Key> _dropped = new();
    private readonly List<Place> _droppedPlaces = new();
    // Some place reached its count since the last promotion.
    private bool _earnable;

    public ShownSizes(int maxTextures, long maxBytes)
    {
        MaxTextures = maxTextures;
        MaxBytes = maxBytes;
    }

    public int MaxTextures { get; }
    public long MaxBytes { get; }
    /// <summary>Textures held now.</summary>
    public int Count { get; private set; }
    /// <summary>Bytes of the textures held now.</summary>
    public long Bytes { get; private set; }
    /// <summary>Places that took their texture in the last <see cref="Promote"/>: their commands now show otherwise.</summary>
    public IReadOnlyList<Place> Earned => _earned;

    /// <summary>Whether the last <see cref="Promote"/> gave this place its texture.</summary>
    public bool JustEarned(in Place place) => _earned.Contains(place);

    /// <summary>A command of this frame's list draws the sprite at this size and place; answers whether it draws
    /// from the size's texture.</summary>
    public bool Touch(in Place place, long frame)
    {
        if (!_places.TryGetValue(place, out var p))
        {
            p = new Placement();
            _places.Add(place, p);
        }
        if (p.LastSeen != frame)
        {
            p.LastSeen = frame;
            if (++p.FramesSeen >= FramesToEarn && p.Shown is not { Ready: true }) _earnable = true;
        }
        if (_entries.TryGetValue(place.Key, out var entry)) entry.LastSeen = frame;
        return p.Shown is { Ready: true };
    }

    /// <summary>The entry whose texture a command at this place draws with, or null for the general path.</summary>
    public Entry? Shown(in Place place) => _places.TryGetValue(place, out var p) && p.Shown is { Ready: true } e ? e : null;

    /// <summary>
    /// After every command of the frame was touched: places held still long enough take their size's texture,
    /// made by <paramref name="make"/> when the size has none yet (false: it could not be, the place keeps the
    /// general path), room being made by letting go of the longest unused sizes the frame does not draw.
    /// Answers how many places took it.
    /// </summary>
    public int Promote(long frame, Func<Key, Entry, bool> make, Action<TTexture> unload)
    {
        _earned.Clear();
        if (!_earnable) return 0;
        _earnable = false;
        foreach (var (place, p) in _places)
            if (p.LastSeen == frame && p.FramesSeen >= FramesToEarn && p.Shown is not { Ready: true }) _earned.Add(place);
        for (var i = 0; i < _earned.Count; i++)
        {
            var place = _earned[i];
            var key = place.Key;
            var p = _places[place];
            if (!_entries.TryGetValue(key, out var entry))
            {
                entry = new Entry { LastSeen = frame };
                _entries.Add(key, entry);
            }
            if (!entry.Ready)
            {
                if (key.Bytes > MaxBytes)
                {
                    // Never fits: stays on the general path.
                    p.FramesSeen = int.MinValue / 2;
                    _earned.RemoveAt(i--);
                    continue;
                }
                if (!MakeRoom(key.Bytes, frame, unload))
                {
                    // Everything held is on screen: it waits for room.
                    _earned.RemoveAt(i--);
                    _earnable = true;
                    continue;
                }
                if (entry.Failed || !make(key, entry))
                {
                    // Not tried again while the size stays in use.
                    entry.Failed = true;
                    p.FramesSeen = int.MinValue / 2;
                    _earned.RemoveAt(i--);
                    continue;
                }
                entry.Ready = true;
                Count++;
                Bytes += key.Bytes;
            }
            p.Shown = entry;
        }
        return _earned.Count;
    }

    private bool MakeRoom(long bytes, long frame, Action<TTexture> unload)
    {
        while (Count + 1 > MaxTextures || Bytes + bytes > MaxBytes)
        {
            Key oldest = default;
            var found = false;
            var age = long.MaxValue;
            foreach (var (key, entry) in _entries)
            {
                if (!entry.Ready || entry.LastSeen >= frame || entry.LastSeen >= age) continue;
                oldest = key;
                age = entry.LastSeen;
                found = true;
            }
            if (!found) return false;
            Drop(oldest, unload);
        }
        return true;
    }

    /// <summary>Lets go of the sizes and places not drawn for <see cref="UnusedFrames"/> (call after the frame's touches).</summary>
    public void DropUnused(long frame, Action<TTexture> unload)
    {
        foreach (var (key, entry) in _entries)
            if (frame - entry.LastSeen > UnusedFrames) _dropped.Add(key);
        foreach (var key in _dropped) Drop(key, unload);
        _dropped.Clear();
        foreach (var (place, p) in _places)
            if (frame - p.LastSeen > UnusedFrames) _droppedPlaces.Add(place);
        foreach (var place in _droppedPlaces) _places.Remove(place);
        _droppedPlaces.Clear();
    }

    /// <summary>Every texture let go (the renderer closes).</summary>
    public void Clear(Action<TTexture> unload)
    {
        foreach (var entry in _entries.Values)
            if (entry.Ready) unload(entry.Texture!);
        _entries.Clear();
        _places.Clear();
        Count = 0;
        Bytes = 0;
    }

    private void Drop(in Key key, Action<TTexture> unload)
    {
        var entry = _entries[key];
        if (entry.Ready)
        {
            unload(entry.Texture!);
            // Its places see it gone and take the next texture of the size when they are drawn still again.
            entry.Ready = false;
            Count--;
            Bytes -= key.Bytes;
        }
        _entries.Remove(key);
    }

    /// <summary>
    /// Scales RGBA pixels down to <paramref name="width"/> x <paramref name="height"/>, each target pixel the
    /// average of the source area it covers (parts of pixels by their share), colours weighted by their alpha so
    /// clear pixels pull in no colour of their own.
    /// </summary>
    internal static void AreaFilter(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, Span<byte> target, int width, int height)
    {
        // Across first into premultiplied floats, then down.
        var across = new float[width * sourceHeight * 4];
        var cols = Spans(sourceWidth, width);
        var rows = Spans(sourceHeight, height);
        for (var y = 0; y < sourceHeight; y++)
        {
            var row = source.Slice(y * sourceWidth * 4, sourceWidth * 4);
            for (var x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (i, w) in cols[x])
                {
                    var alpha = row[i * 4 + 3] * w;
                    r += row[i * 4] * alpha;
                    g += row[i * 4 + 1] * alpha;
                    b += row[i * 4 + 2] * alpha;
                    a += alpha;
                }
                var o = (y * width + x) * 4;
                across[o] = r;
                across[o + 1] = g;
                across[o + 2] = b;
                across[o + 3] = a;
            }
        }
        var area = sourceWidth / (float)width * (sourceHeight / (float)height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                foreach (var (j, w) in rows[y])
                {
                    var o = (j * width + x) * 4;
                    r += across[o] * w;
                    g += across[o + 1] * w;
                    b += across[o + 2] * w;
                    a += across[o + 3] * w;
                }
                var t = (y * width + x) * 4;
                if (a <= 0f)
                {
                    target[t] = target[t + 1] = target[t + 2] = target[t + 3] = 0;
                    continue;
                }
                target[t] = ToByte(r / a);
                target[t + 1] = ToByte(g / a);
                target[t + 2] = ToByte(b / a);
                target[t + 3] = ToByte(a / area);
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);

    /// <summary>For each of <paramref name="to"/> target pixels: the source pixels it covers and by how much.</summary>
    private static (int Index, float Weight)[][] Spans(int from, int to)
    {
        var spans = new (int, float)[to][];
        var step = from / (double)to;
        for (var k = 0; k < to; k++)
        {
            var a0 = k * step;
            var a1 = Math.Min(from, (k + 1) * step);
            var i0 = (int)Math.Floor(a0);
            var i1 = Math.Min(from, (int)Math.Ceiling(a1 - 1e-9));
            var list = new List<(int, float)>(i1 - i0);
            for (var i = i0; i < i1; i++)
            {
                var w = Math.Min(a1, i + 1) - Math.Max(a0, i);
                if (w > 1e-9) list.Add((i, (float)w));
            }
            spans[k] = list.ToArray();
        }
        return spans;
    }
}
