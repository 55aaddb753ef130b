using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// raylib does not survive a window it could not open (no X server, a server without OpenGL, a refused
/// connection): it goes on into OpenGL calls and takes the process down in native code. The runner asks this first
/// and fails with a readable message instead.
/// </summary>
public static class DisplayGuard
{
    public const string Hint = "On a machine without a screen, run the game under a virtual display (from the repository root): xvfb-run -a dotnet run --project src/Game.Desktop -c Release";

    /// <summary>
    /// An open connection to the X server. While one is held the server cannot reset: a bare server such as Xvfb
    /// resets whenever its last client leaves and refuses connections while it does.
    /// </summary>
    public sealed class Connection : IDisposable
    {
        private IntPtr _handle;

        internal Connection(IntPtr handle) => _handle = handle;

        public void Dispose()
        {
            if (_handle == IntPtr.Zero) return;
            XCloseDisplay(_handle);
            _handle = IntPtr.Zero;
        }
    }

    /// <summary>
    /// Connects to the display in DISPLAY; null when no window can be opened there, and <paramref name="message"/>
    /// says why. Hold the connection until raylib has made its own.
    /// </summary>
    public static Connection? Open(out string message)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            message = "";
            return new Connection(IntPtr.Zero);
        }
        return Open(Environment.GetEnvironmentVariable("DISPLAY"), out message);
    }

    /// <summary>Connects to the X display <paramref name="display"/> (e.g. ":0") and checks that it offers OpenGL.</summary>
    public static Connection? Open(string? display, out string message)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            message = $"DisplayGuard: no display, DISPLAY is not set. {Hint}";
            return null;
        }
        IntPtr handle;
        try
        {
            handle = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            message = $"DisplayGuard: cannot load libX11.so.6, DISPLAY=\"{display}\", error=\"{e.Message}\". {Hint}";
            return null;
        }
        if (handle == IntPtr.Zero)
        {
            message = $"DisplayGuard: cannot open the X display DISPLAY=\"{display}\". {Hint}";
            return null;
        }
        if (XQueryExtension(handle, "GLX", out _, out _, out _) == 0)
        {
            XCloseDisplay(handle);
            message = $"DisplayGuard: the X display has no OpenGL (GLX extension missing) DISPLAY=\"{display}\". {Hint}";
            return null;
        }
        message = "";
        return new Connection(handle);
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name,
        out int majorOpcode, out int firstEvent, out int firstError);
}
