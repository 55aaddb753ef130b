/*
 * Loads an image once in the constructor and copies its pixels into a managed array, so the memory
 * raylib handed out is given back there and the indexer and both counting methods work on the copy
 * alone.
 */
using Raylib_cs;

namespace Bubbles.Desktop.Tests;

/// <summary>Reads an image file into memory with raylib's CPU-side loader (no window needed).</summary>
internal sealed unsafe class ImageFile
{
    private readonly Color[] _pixels;

    public ImageFile(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Data != null, $"cannot load image path=\"{path}\"");
        try
        {
            Width = image.Width;
            Height = image.Height;
            _pixels = new Color[Width * Height];
            var colors = Raylib.LoadImageColors(image);
            new ReadOnlySpan<Color>(colors, _pixels.Length).CopyTo(_pixels);
            Raylib.UnloadImageColors(colors);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Pixels lie row after row: with a Width of 10, (3, 2) is element 23.
    /// </summary>
    public Color this[int x, int y] => _pixels[y * Width + x];

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs all four channels into one int, so colours that differ only in alpha count as two.
        foreach (var c in _pixels) set.Add(c.R | c.G << 8 | c.B << 16 | c.A << 24);
        return set.Count;
    }

    /// <summary>
    /// The end corner is exclusive: (0, 0) to (2, 3) tests six pixels.
    /// </summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (match(this[x, y])) n++;
        return n;
    }
}
