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

    /// <summary>Sprite textures currently on the GPU.</summary>
    public int TextureCount => _textures.Count;
    /// <summary>Bytes of the sprite textures on the GPU (with a software rasterizer: in the process's memory).</summary>
    public long TextureBytes
    {
        get
        {
            long sum = 0;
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
    internal static TexelBox VisibleTexels(ReadOnlySpan<byte> pixels, int width, int height)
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
        return new TexelBox(Math.Max(0, x0 - 1), Math.Max(0, y0 - 1), Math.Min(width, x1 + 1), Math.Min(height, y1 + 1));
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
