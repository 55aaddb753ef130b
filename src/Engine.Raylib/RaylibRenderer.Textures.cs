using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Raylib_cs;
using EngineColor = Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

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

    private Texture2D TextureFor(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var entry))
        {
            entry.LastUsed = _frame;
            if (entry.Version != sprite.Version && entry.Texture.Id != 0)
            {
                entry.Version = sprite.Version;
                fixed (byte* pixels = PrepareUpload(sprite)) Raylib.UpdateTexture(entry.Texture, pixels);
            }
            return entry.Texture;
        }
        entry = new TextureEntry { Version = sprite.Version, LastUsed = _frame };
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
        return entry.Texture;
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
