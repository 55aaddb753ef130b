using System.Runtime.InteropServices;
using Engine.Logging;

namespace Engine.RaylibBackend;

/// <summary>
/// Shows parts of the back buffer without a swap (GLX_MESA_copy_sub_buffer). A software GL driver presents a
/// swap by copying the whole window to the X server, however little changed; copying only the changed boxes
/// costs what they cover. The back buffer is never swapped, so it keeps the last frame by construction. Used only
/// on a software rasterizer, where the copy is a plain memory copy; GPU drivers keep the ordinary swap.
/// </summary>
internal sealed unsafe partial class SubBufferCopy
{
    public const string Extension = "GLX_MESA_copy_sub_buffer";
    /// <summary>Set to 0 to keep the ordinary swap (for comparisons).</summary>
    public const string Variable = "BUBBLES_COPY_SUB_BUFFER";

    private const uint GlRenderer = 0x1F01;

    private readonly delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> _copy;
    private readonly IntPtr _display;
    private readonly IntPtr _drawable;

    private SubBufferCopy(IntPtr display, IntPtr drawable, IntPtr proc)
    {
        _display = display;
        _drawable = drawable;
        _copy = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)proc;
    }

    /// <summary>
    /// Copies for the window whose context is current, or null when the driver cannot make them. Good for that
    /// window only: another window needs its own.
    /// </summary>
    public static SubBufferCopy? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(Variable) == "0") return null;
        try
        {
            var renderer = Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? "";
            if (!IsSoftware(renderer)) return null;
            var display = GlxGetCurrentDisplay();
            var drawable = GlxGetCurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
            var extensions = Marshal.PtrToStringUTF8(GlxQueryExtensionsString(display, XDefaultScreen(display))) ?? "";
            if (!HasExtension(extensions, Extension)) return null;
            var proc = GlxGetProcAddress("glXCopySubBufferMESA");
            return proc == IntPtr.Zero ? null : new SubBufferCopy(display, drawable, proc);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"SubBufferCopy: not available error=\"{e.Message}\"");
            return null;
        }
    }

    /// <summary>
    /// Copies a box of the back buffer (window pixels, origin top-left) to the window, cut to the window's
    /// <paramref name="windowWidth"/> × <paramref name="windowHeight"/>: the X server refuses boxes that reach outside.
    /// </summary>
    public void Copy(int x, int y, int width, int height, int windowWidth, int windowHeight)
    {
        var x0 = Math.Max(0, x);
        var y0 = Math.Max(0, y);
        var x1 = Math.Min(windowWidth, x + width);
        var y1 = Math.Min(windowHeight, y + height);
        if (x1 <= x0 || y1 <= y0) return;
        // GL counts rows from the bottom.
        _copy(_display, _drawable, x0, windowHeight - y1, x1 - x0, y1 - y0);
    }

    internal static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    internal static bool HasExtension(string extensions, string name)
    {
        foreach (var part in extensions.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (part == name) return true;
        return false;
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(uint name);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial IntPtr GlxGetCurrentDisplay();

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")]
    private static partial IntPtr GlxGetCurrentDrawable();

    [LibraryImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")]
    private static partial IntPtr GlxQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr GlxGetProcAddress(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XDefaultScreen")]
    private static partial int XDefaultScreen(IntPtr display);
}
