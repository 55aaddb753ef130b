using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A picture made in code: RGBA pixels (row 0 at the top), a pivot in 0..1 (0,0 bottom-left) and a pixels-per-unit
/// scale. Backends upload it once and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Sprite: bad size width=\"{width}\", height=\"{height}\"");
        Name = name;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }
    /// <summary>RGBA bytes, 4 per pixel, row-major from the top row.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void Apply() => Version++;

    private int _reachVersion = -1;
    private float _reach;

    /// <summary>
    /// How far from the pivot, in pixels of the sprite, its farthest pixel that is not fully transparent lies
    /// (0 when all are). A turned sprite changes only within this circle, which for a round picture in a square
    /// is much less than the square's corners reach.
    /// </summary>
    public float Reach
    {
        get
        {
            if (_reachVersion == Version) return _reach;
            var pivot = new Vector2(Pivot.X * Width, (1f - Pivot.Y) * Height);
            var far = 0f;
            for (var y = 0; y < Height; y++)
            {
                var row = y * Width * 4;
                // The pixel's far corner on this row, from the pivot.
                var dy = MathF.Max(MathF.Abs(y - pivot.Y), MathF.Abs(y + 1 - pivot.Y));
                for (var x = 0; x < Width; x++)
                {
                    if (Pixels[row + x * 4 + 3] == 0) continue;
                    var dx = MathF.Max(MathF.Abs(x - pivot.X), MathF.Abs(x + 1 - pivot.X));
                    far = MathF.Max(far, dx * dx + dy * dy);
                }
            }
            _reach = MathF.Sqrt(far);
            _reachVersion = Version;
            return _reach;
        }
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromRgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
