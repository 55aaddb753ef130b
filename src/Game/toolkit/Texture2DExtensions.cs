using Engine.Rendering;

namespace Bubbles.Toolkit;

public static class Texture2DExtensions
{
    /// <summary>
    /// Paints every pixel strictly inside the circle around (<paramref name="x"/>, <paramref name="y"/>) with
    /// <paramref name="color"/> and every other pixel with <paramref name="otherPixelsColor"/>. Pixel coordinates run
    /// from the bottom-left, y up, like screen positions. The sprite is not applied; callers apply it when done.
    /// </summary>
    public static Sprite SetCirclePixels(this Sprite texture, int x, int y, int radius, Color color, Color otherPixelsColor)
    {
        ArgumentNullException.ThrowIfNull(texture);
        Span<byte> inside = stackalloc byte[4];
        Span<byte> outside = stackalloc byte[4];
        ToBytes(color, inside);
        ToBytes(otherPixelsColor, outside);
        var radiusSquared = (long)radius * radius;
        var pixels = texture.Pixels;
        for (var row = 0; row < texture.Height; row++)
        {
            long dy = y - (texture.Height - 1 - row);
            var dySquared = dy * dy;
            var offset = row * texture.Width * 4;
            for (var i = 0; i < texture.Width; i++, offset += 4)
            {
                long dx = x - i;
                (dx * dx + dySquared < radiusSquared ? inside : outside).CopyTo(pixels.AsSpan(offset, 4));
            }
        }
        return texture;
    }

    private static void ToBytes(Color c, Span<byte> into)
    {
        into[0] = ToByte(c.R);
        into[1] = ToByte(c.G);
        into[2] = ToByte(c.B);
        into[3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
