/*
 * Copies the root window of the test display through Xlib into a managed RGBA buffer, which can
 * then be measured for brightness or exported as an image. Take does all the native work and
 * releases what it obtained before returning, so a finished grab holds no X resources. Pixels are
 * stored row by row from the top left, four bytes each without padding, and both Brightness and
 * Save depend on that layout.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Bubbles.Desktop.Tests;

/// <summary>A picture of the whole X screen of the test display, taken while the game runs, saved as PNG with raylib's writer.</summary>
internal sealed unsafe class ScreenGrab
{
    private readonly byte[] _rgba;

    private ScreenGrab(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Mean brightness (0..255) of the pixels inside the rectangle.</summary>
    public double Brightness(int x0, int y0, int x1, int y1)
    {
        // The far edges x1 and y1 are exclusive, and the rectangle is clipped to the picture. One
        // lying wholly outside, or empty, leaves n at zero and yields 0 instead of dividing by
        // zero.
        long sum = 0, n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var i = (y * Width + x) * 4;
                // Integer division drops the fraction for each pixel, so (255, 128, 0) counts as
                // 127.
                sum += (_rgba[i] + _rgba[i + 1] + _rgba[i + 2]) / 3;
                n++;
            }
        return n == 0 ? 0 : sum / (double)n;
    }

    public static ScreenGrab Take()
    {
        var display = XOpenDisplay(TestDisplay.Current);
        Assert.True(display != IntPtr.Zero, "cannot open the X display for a screenshot");
        try
        {
            var screen = XDefaultScreen(display);
            var width = XDisplayWidth(display, screen);
            var height = XDisplayHeight(display, screen);
            // The mask of all ones asks for every colour plane, and format 2 is Xlib's ZPixmap,
            // which delivers whole pixels rather than separate planes.
            var image = XGetImage(display, XDefaultRootWindow(display), 0, 0, (uint)width, (uint)height, ~0UL, 2);
            Assert.True(image != IntPtr.Zero, "XGetImage failed");
            try
            {
                // These offsets follow the XImage struct as laid out in a 64-bit process, where
                // pointers take eight bytes; a 32-bit process would read the wrong fields.
                var data = *(byte**)(image + 16);
                var bytesPerLine = *(int*)(image + 44);
                var bitsPerPixel = *(int*)(image + 48);
                Assert.Equal(32, bitsPerPixel);
                var rgba = new byte[width * height * 4];
                for (var y = 0; y < height; y++)
                    for (var x = 0; x < width; x++)
                    {
                        // Source rows advance by bytesPerLine, which may include padding, while
                        // the target is packed. The step of 4 relies on the 32-bit check above.
                        var s = data + y * bytesPerLine + x * 4;
                        var d = (y * width + x) * 4;
                        // The source bytes are in blue, green, red order, so the first and third
                        // are swapped. The fourth is ignored and alpha set to opaque.
                        rgba[d] = s[2];
                        rgba[d + 1] = s[1];
                        rgba[d + 2] = s[0];
                        rgba[d + 3] = 255;
                    }
                return new ScreenGrab(width, height, rgba);
            }
            finally
            {
                // The pixel block is a separate allocation whose pointer lives in the struct, so
                // it must be freed before the struct itself.
                XFree(*(IntPtr*)(image + 16));
                XFree(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    public void Save(string path)
    {
        // The managed array is pinned so the garbage collector cannot move it while raylib reads
        // through the raw pointer.
        fixed (byte* pixels = _rgba)
        {
            var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Assert.True(Raylib.ExportImage(image, path), $"cannot write the screenshot path=\"{path}\"");
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr display, int screen);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
}
