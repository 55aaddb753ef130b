using System.Runtime.InteropServices;

namespace Engine.RaylibBackend;

/// <summary>
/// Opening a window without a reachable X server kills the process inside native code, so the runner asks this
/// first and fails with a readable message instead.
/// </summary>
public static class DisplayGuard
{
    public const string Hint = "On a machine without a screen, run the game under a virtual display: xvfb-run -a dotnet Bubbles.dll";

    /// <summary>True when a window can be opened on this machine; otherwise <paramref name="message"/> says why.</summary>
    public static bool Check(out string message)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            message = "";
            return true;
        }
        return CanOpen(Environment.GetEnvironmentVariable("DISPLAY"), out message);
    }

    /// <summary>Tries to connect to the X display <paramref name="display"/> (e.g. ":0") and closes the connection again.</summary>
    public static bool CanOpen(string? display, out string message)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            message = $"DisplayGuard: no display, DISPLAY is not set. {Hint}";
            return false;
        }
        IntPtr handle;
        try
        {
            handle = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            message = $"DisplayGuard: cannot load libX11.so.6, DISPLAY=\"{display}\", error=\"{e.Message}\". {Hint}";
            return false;
        }
        if (handle == IntPtr.Zero)
        {
            message = $"DisplayGuard: cannot open the X display DISPLAY=\"{display}\". {Hint}";
            return false;
        }
        XCloseDisplay(handle);
        message = "";
        return true;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
