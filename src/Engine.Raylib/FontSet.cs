using System.Numerics;
using System.Text;
using Engine.Logging;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// One TTF rasterised at a few sizes; a request picks the smallest size at least as big and scales it down,
/// so glyphs stay sharp. Falls back to raylib's built-in font when the TTF is missing. Needs an open window.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Distance between the tops of two lines, in font sizes (the headless measurer uses the same).</summary>
    public const float LineSpacing = 1.15f;

    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96 };

    private static readonly string[] Candidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    private readonly string? _path;
    private readonly Font[] _fonts = new Font[Sizes.Length];
    private readonly bool[] _tried = new bool[Sizes.Length];
    private readonly int[] _codepoints = BuildCodepoints();
    private byte[] _utf8 = new byte[256];
    private bool _disposed;

    public FontSet(string? path = null)
    {
        _path = path ?? FindFont();
        if (_path == null) Log.Warning("FontSet: DejaVuSans.ttf not found; using the built-in font");
    }

    public bool HasTrueType => _path != null;

    public static string? FindFont()
    {
        var bundled = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");
        if (File.Exists(bundled)) return bundled;
        foreach (var c in Candidates)
            if (File.Exists(c)) return c;
        return null;
    }

    // Latin-1 plus the few symbols the game's texts use.
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x20AC, // €
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, // dashes, quotes, bullet, ellipsis
            0x2190, 0x2191, 0x2192, 0x2193, // arrows
            0x2605, 0x2606, // stars
            0x2660, 0x2663, 0x2665, 0x2666, 0x266A, // card suits, note
            0x2713, 0x2714, 0x2716, 0x2717, 0x2764, // ticks, crosses, heart
        });
        return list.ToArray();
    }

    /// <summary>The font to draw <paramref name="size"/> pixels with, and the letter spacing to pass along.</summary>
    public Font Pick(float size, out float spacing)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_path != null)
        {
            var index = Sizes.Length - 1;
            for (var i = 0; i < Sizes.Length; i++)
            {
                if (Sizes[i] >= size) { index = i; break; }
            }
            if (!_tried[index]) Load(index);
            if (_fonts[index].Texture.Id != 0)
            {
                spacing = 0f;
                return _fonts[index];
            }
        }
        spacing = MathF.Max(1f, size / 10f);
        return Raylib.GetFontDefault();
    }

    private void Load(int index)
    {
        _tried[index] = true;
        Font font;
        fixed (int* cps = _codepoints)
        fixed (byte* path = Encoding.UTF8.GetBytes(_path + "\0"))
        {
            font = Raylib.LoadFontEx((sbyte*)path, Sizes[index], cps, _codepoints.Length);
        }
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warning($"FontSet: cannot load font path=\"{_path}\", size=\"{Sizes[index]}\"; using the built-in font");
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        // Drawing and measuring use the atlas and the glyphs' metrics; their own images would only sit in memory.
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        _fonts[index] = font;
    }

    /// <summary>Writes <paramref name="line"/> as null-terminated UTF-8 into a shared buffer and answers the buffer.</summary>
    public byte[] Encode(ReadOnlySpan<char> line)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(line, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public float MeasureLine(Font font, ReadOnlySpan<char> line, float size, float spacing)
    {
        if (line.IsEmpty) return 0f;
        fixed (byte* p = Encode(line)) return Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
    }

    public Vector2 Measure(string text, float size)
    {
        var font = Pick(size, out var spacing);
        var width = 0f;
        var lines = 0;
        var span = text.AsSpan();
        while (true)
        {
            var end = span.IndexOf('\n');
            var line = TrimReturn(end < 0 ? span : span[..end]);
            width = MathF.Max(width, MeasureLine(font, line, size, spacing));
            lines++;
            if (end < 0) break;
            span = span[(end + 1)..];
        }
        return new Vector2(width, lines * size * LineSpacing);
    }

    public static ReadOnlySpan<char> TrimReturn(ReadOnlySpan<char> line) =>
        line.Length > 0 && line[^1] == '\r' ? line[..^1] : line;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (var i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i].Texture.Id != 0) Raylib.UnloadFont(_fonts[i]);
            _fonts[i] = default;
        }
    }
}
