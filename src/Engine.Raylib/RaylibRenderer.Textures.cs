using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

public sealed unsafe partial class RaylibRenderer
{
    // Sprite textures: uploaded on first use, again when the sprite's version changes, unloaded after a while unused.

    /// <summary>Frames a sprite may go undrawn before its texture is unloaded.</summary>
    public const int UnusedFramesBeforeUnload = 120;

    private sealed class TextureEntry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
        // The texels that can show (see VisibleTexels); empty for a sprite that is transparent throughout.
        public TexelBox Visible;
    }

    /// <summary>Texels x0..x1, y0..y1 (exclusive) of a sprite's texture.</summary>
    internal readonly record struct TexelBox(int X0, int Y0, int X1, int Y1)
    {
        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    }


    private readonly Dictionary<Sprite, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _stale = new();
    private byte[] _upload = Array.Empty<byte>();

    /// <summary>Sprite textures currently on the GPU (at a shown size too).</summary>
    public int TextureCount => _textures.Count + _sizes.Count;
    /// <summary>Bytes of the sprite textures on the GPU (with a software rasterizer: in the process's memory).</summary>
    public long TextureBytes
    {
        get
        {
            var sum = _sizes.Bytes;
            foreach (var e in _textures.Values)
                if (e.Texture.Id != 0) sum += (long)e.Texture.Width * e.Texture.Height * 4;
            return sum;
        }
    }

    private TextureEntry TextureFor(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version != sprite.Version && entry.Texture.Id != 0)
            {
                entry.Version = sprite.Version;
                entry.Visible = VisibleTexels(sprite.Pixels, sprite.Width, sprite.Height);
                fixed (byte* pixels = PrepareUpload(sprite)) Raylib.UpdateTexture(entry.Texture, pixels);
            }
            return entry;
        }
        entry = new TextureEntry { Version = sprite.Version, LastUsed = _frame, Visible = VisibleTexels(sprite.Pixels, sprite.Width, sprite.Height) };
        fixed (byte* pixels = PrepareUpload(sprite))
        {
            var image = new Image
            {
                Data = pixels, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Texture = Raylib.LoadTextureFromImage(image);
        }
        if (entry.Texture.Id == 0)
        {
            // Remembered as failed so that the upload is not retried every frame.
            Log.Error($"RaylibRenderer: cannot upload sprite name=\"{sprite.Name}\", width=\"{sprite.Width}\", height=\"{sprite.Height}\"");
        }
        else
        {
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        }
        _textures.Add(sprite, entry);
        return entry;
    }

    /// <summary>
    /// The texels that can colour a pixel under bilinear filtering: those with some alpha, and one more on every
    /// side (a pixel samples the two texels around it). A quad cut to them leaves out only pixels that would blend
    /// in nothing, which the rasterizer would shade all the same: a bubble's glow or padding costs no pixels.
    /// </summary>
    internal static TexelBox VisibleTexels(ReadOnlySpan<byte> pixels, int width, int height, int margin = 1)
    {
        int x0 = width, y0 = height, x1 = 0, y1 = 0;
        for (var y = 0; y < height; y++)
        {
            var row = pixels.Slice(y * width * 4, width * 4);
            var first = -1;
            for (var x = 0; x < width; x++)
                if (row[x * 4 + 3] != 0) { first = x; break; }
            if (first < 0) continue;
            var last = first;
            for (var x = width - 1; x > first; x--)
                if (row[x * 4 + 3] != 0) { last = x; break; }
            if (y < y0) y0 = y;
            y1 = y + 1;
            if (first < x0) x0 = first;
            if (last + 1 > x1) x1 = last + 1;
        }
        if (x1 <= x0) return default;
        return new TexelBox(Math.Max(0, x0 - margin), Math.Max(0, y0 - margin), Math.Min(width, x1 + margin), Math.Min(height, y1 + margin));
    }

    private byte[] PrepareUpload(Sprite sprite)
    {
        var length = sprite.Pixels.Length;
        if (_upload.Length < length) _upload = new byte[length];
        BleedEdges(sprite.Pixels, _upload, sprite.Width, sprite.Height);
        return _upload;
    }

    /// <summary>
    /// Copies RGBA pixels and gives each fully transparent pixel next to a visible one the average colour of its
    /// visible neighbours (alpha stays 0), so bilinear filtering does not pull dark fringes in from the outside.
    /// </summary>
    internal static void BleedEdges(ReadOnlySpan<byte> source, Span<byte> target, int width, int height)
    {
        source[..(width * height * 4)].CopyTo(target);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                if (source[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var ny = Math.Max(0, y - 1); ny <= Math.Min(height - 1, y + 1); ny++)
                {
                    for (var nx = Math.Max(0, x - 1); nx <= Math.Min(width - 1, x + 1); nx++)
                    {
                        var j = (ny * width + nx) * 4;
                        if (source[j + 3] == 0) continue;
                        r += source[j];
                        g += source[j + 1];
                        b += source[j + 2];
                        n++;
                    }
                }
                if (n == 0) continue;
                target[i] = (byte)(r / n);
                target[i + 1] = (byte)(g / n);
                target[i + 2] = (byte)(b / n);
            }
        }
    }

    private void UnloadStaleTextures()
    {
        _sizes.DropUnused(_frame, _unloadShown);
        foreach (var (sprite, entry) in _textures)
            if (_frame - entry.LastUsed > UnusedFramesBeforeUnload) _stale.Add(sprite);
        foreach (var sprite in _stale)
        {
            var texture = _textures[sprite].Texture;
            if (texture.Id != 0) Raylib.UnloadTexture(texture);
            _textures.Remove(sprite);
        }
        _stale.Clear();
    }
}

public sealed unsafe partial class RaylibRenderer
{
    // ---- sprites at their shown size ------------------------------------------------------------------
    //
    // A sprite drawn unturned at most at its own size, once it has kept that size and its place within a pixel for
    // a few frames, is drawn from a texture painted at exactly its size in canvas pixels, placed on whole pixels: one texel per pixel,
    // where nearest sampling gives what bilinear would and costs the rasterizer about a third less a pixel; the
    // picture is an area-filtered downscale instead of bilinear taps at a third of the texels.

    private const int MaxShownTextures = 512;
    private const int MaxSwitchedBoxes = 4;
    // Steps a pixel is cut into to tell where in it a sprite's pivot falls.
    private const float PhaseSteps = 64f;
    private const long MaxShownBytes = 8L << 20;
    private readonly ShownSizes<Texture2D> _sizes = new(MaxShownTextures, MaxShownBytes);
    private byte[] _filtered = Array.Empty<byte>();
    // Boxes of the commands whose size got its texture this frame: drawn and shown anew whole, so that no
    // partial redraw puts the new pixels beside the old ones.
    private PixelRect[] _switched = new PixelRect[8];
    private int _switchedCount;
    private PixelRect[] _withSwitched = new PixelRect[DrawListChanges.MaxRects + 8];
    private readonly Action<Texture2D> _unloadShown = t => Raylib.UnloadTexture(t);
    private Func<ShownSizes<Texture2D>.Key, ShownSizes<Texture2D>.Entry, bool>? _makeShown;

    /// <summary>Set to 0 to draw every sprite the general way (for comparisons).</summary>
    public const string ShownSizesVariable = "BUBBLES_SHOWN_SIZES";
    private readonly bool _shownSizes = Environment.GetEnvironmentVariable(ShownSizesVariable) != "0";

    /// <summary>Sprite textures at a shown size held now.</summary>
    public int ShownTextureCount => _sizes.Count;

    /// <summary>
    /// Where a sprite command lands when drawn at its shown size: the texture's size and its top-left corner in
    /// canvas pixels, or false for the general path (turned, scaled up, or snapped out of its damage box).
    /// </summary>
    private bool ShownPlace(in DrawCommand c, out ShownSizes<Texture2D>.Place place, out int left, out int top)
    {
        place = default;
        left = top = 0;
        var sprite = c.Sprite;
        if (sprite == null || c.Rotation != 0f) return false;
        var s = BackingScale;
        var size = c.Size;
        var origin = c.Origin;
        var flipX = c.FlipX;
        var flipY = c.FlipY;
        if (size.X < 0) { size.X = -size.X; origin.X = -origin.X; flipX = !flipX; }
        if (size.Y < 0) { size.Y = -size.Y; origin.Y = -origin.Y; flipY = !flipY; }
        if (flipX) origin.X = size.X - origin.X;
        if (flipY) origin.Y = size.Y - origin.Y;
        var shownW = size.X * s.X;
        var shownH = size.Y * s.Y;
        if (!(shownW >= 1f) || !(shownH >= 1f) || shownW > sprite.Width + 0.5f || shownH > sprite.Height + 0.5f) return false;
        var px = c.Position.X * s.X;
        var py = c.Position.Y * s.Y;
        if (!float.IsFinite(px) || !float.IsFinite(py)) return false;
        // Each edge on its nearest pixel edge: sprites laid edge to edge (a plank of tiles) still meet.
        var x0 = px - origin.X * s.X;
        var y0 = py - origin.Y * s.Y;
        left = (int)MathF.Floor(x0 + 0.5f);
        top = (int)MathF.Floor(y0 + 0.5f);
        var w = (int)MathF.Floor(x0 + shownW + 0.5f) - left;
        var h = (int)MathF.Floor(y0 + shownH + 0.5f) - top;
        if (w < 1 || h < 1 || w > sprite.Width || h > sprite.Height) return false;
        // Within the box the change tracking gives the command, so its old pixels are always drawn over.
        var box = DrawListChanges.BoundsOf(c, default);
        var mx = DrawListChanges.EdgeMargin * s.X;
        var my = DrawListChanges.EdgeMargin * s.Y;
        if (left < box.X * s.X - mx || left + w > box.Right * s.X + mx || top < box.Y * s.Y - my || top + h > box.Bottom * s.Y + my) return false;
        // Its place is where its corner falls within a pixel: a sprite that keeps it (held still, or moved by
        // whole pixels, as a scrolled grid at full size) keeps its offset from the true position, so it never
        // shifts against what moves with it; one moving by parts of a pixel keeps the general path.
        var phaseX = MathF.Round((x0 - MathF.Floor(x0)) * PhaseSteps);
        var phaseY = MathF.Round((y0 - MathF.Floor(y0)) * PhaseSteps);
        place = new ShownSizes<Texture2D>.Place(new ShownSizes<Texture2D>.Key(sprite, w, h), phaseX, phaseY);
        return true;
    }

    /// <summary>Marks the list's sprites in use, counts their shown sizes and gives the sizes that earned it their texture.</summary>
    private void TouchSprites(DrawList list)
    {
        _switchedCount = 0;
        var commands = list.Commands;
        foreach (ref readonly var c in commands)
        {
            if (c.Sprite == null) continue;
            // Sprites of the list are in use even where nothing of theirs is drawn again.
            if (_shownSizes && ShownPlace(c, out var place, out _, out _) && _sizes.Touch(place, _frame)) continue;
            if (_textures.TryGetValue(c.Sprite, out var entry)) entry.LastUsed = _frame;
        }
        _makeShown ??= MakeShown;
        if (_sizes.Promote(_frame, _makeShown, _unloadShown) == 0) return;
        var canvas = new PixelRect(0f, 0f, CanvasSize.X, CanvasSize.Y);
        var baseStale = false;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.Sprite == null || !ShownPlace(c, out var place, out _, out _) || !_sizes.JustEarned(place)) continue;
            var box = DrawListChanges.BoundsOf(c, default).Inflate(DrawListChanges.EdgeMargin).Intersect(canvas);
            if (box.IsEmpty) continue;
            if (i < _baseCount) baseStale = true;
            if (_switchedCount == _switched.Length) Array.Resize(ref _switched, _switched.Length * 2);
            _switched[_switchedCount++] = box;
        }
        if (_switchedCount > MaxSwitchedBoxes)
        {
            // A pass of its own per box costs a flush each: a grid whose bubbles all took their textures at once
            // (they settled at a new place within their pixels after a scroll) is one box.
            var union = _switched[0];
            for (var i = 1; i < _switchedCount; i++) union = union.Union(_switched[i]);
            _switched[0] = union;
            _switchedCount = 1;
        }
        if (baseStale)
        {
            _baseCount = 0;
            Array.Clear(_baseLifted);
        }
    }

    /// <summary>Adds the boxes of the commands that changed their path this frame to the areas drawn.</summary>
    private void AddSwitchedAreas(in ClipRect bounds)
    {
        for (var i = 0; i < _switchedCount; i++)
        {
            var area = ToBacking(_switched[i]).Intersect(bounds);
            if (area.Width == 0 || area.Height == 0) continue;
            if (_areaCount == _areas.Length) Array.Resize(ref _areas, _areas.Length * 2);
            _areas[_areaCount++] = area;
        }
    }

    /// <summary>The damage to show: the frame's, and the boxes drawn anew for a size that got its texture.</summary>
    private ReadOnlySpan<PixelRect> WithSwitched(ReadOnlySpan<PixelRect> damage)
    {
        var count = _switchedCount;
        _switchedCount = 0;
        if (count == 0 || damage.IsEmpty) return damage;
        if (_withSwitched.Length < damage.Length + count) _withSwitched = new PixelRect[damage.Length + count];
        damage.CopyTo(_withSwitched);
        _switched.AsSpan(0, count).CopyTo(_withSwitched.AsSpan(damage.Length));
        return _withSwitched.AsSpan(0, damage.Length + count);
    }

    private bool MakeShown(ShownSizes<Texture2D>.Key key, ShownSizes<Texture2D>.Entry entry)
    {
        var sprite = key.Sprite;
        fixed (byte* pixels = FilterShown(sprite, key.Width, key.Height, entry))
        {
            var image = new Image
            {
                Data = pixels, Width = key.Width, Height = key.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            entry.Texture = Raylib.LoadTextureFromImage(image);
        }
        if (entry.Texture.Id == 0)
        {
            Log.Warning($"RaylibRenderer: cannot upload a shown size of sprite name=\"{sprite.Name}\", width=\"{key.Width}\", height=\"{key.Height}\"");
            return false;
        }
        Raylib.SetTextureFilter(entry.Texture, TextureFilter.Point);
        Raylib.SetTextureWrap(entry.Texture, TextureWrap.Clamp);
        return true;
    }

    private byte[] FilterShown(Sprite sprite, int width, int height, ShownSizes<Texture2D>.Entry entry)
    {
        var length = width * height * 4;
        if (_filtered.Length < length) _filtered = new byte[length];
        ShownSizes<Texture2D>.AreaFilter(sprite.Pixels, sprite.Width, sprite.Height, _filtered, width, height);
        entry.Version = sprite.Version;
        entry.Visible = VisibleTexels(_filtered, width, height, margin: 0);
        return _filtered;
    }

    /// <summary>Draws a sprite command from its shown-size texture (see <see cref="ShownPlace"/>); false when it has none.</summary>
    private bool DrawShown(in DrawCommand c)
    {
        if (_sizes.Count == 0 || !ShownPlace(c, out var place, out var left, out var top)) return false;
        var entry = _sizes.Shown(place);
        if (entry == null) return false;
        var key = place.Key;
        var sprite = key.Sprite;
        if (entry.Version != sprite.Version)
        {
            // The sprite was painted anew: its commands are redrawn whole anyway.
            fixed (byte* pixels = FilterShown(sprite, key.Width, key.Height, entry)) Raylib.UpdateTexture(entry.Texture, pixels);
        }
        var v = entry.Visible;
        if (v.IsEmpty) return true;
        var flipX = c.FlipX != c.Size.X < 0;
        var flipY = c.FlipY != c.Size.Y < 0;
        var w = v.X1 - v.X0;
        var h = v.Y1 - v.Y0;
        var x = left + (flipX ? key.Width - v.X1 : v.X0);
        var y = top + (flipY ? key.Height - v.Y1 : v.Y0);
        var s = BackingScale;
        Raylib.DrawTexturePro(entry.Texture, new Rectangle(v.X0, v.Y0, flipX ? -w : w, flipY ? -h : h),
            new Rectangle(x / s.X, y / s.Y, w / s.X, h / s.Y), Vector2.Zero, 0f, ToRaylib(c.Color));
        return true;
    }
}
