using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// An Xvfb of our own. It picks a free display number itself, so parallel runs cannot collide. We stay connected
/// to it while it lives: a bare X server resets when its last client leaves and refuses connections meanwhile,
/// which would fail the window opened just after another one closed. Started with -terminate, it also ends when
/// that connection drops, so a crashed test run does not leave it behind.
/// </summary>
internal sealed class XvfbServer : IDisposable
{
    private readonly Process _process;
    private readonly X11Connection _connection;

    private XvfbServer(Process process, string display, X11Connection connection)
    {
        _process = process;
        Display = display;
        _connection = connection;
    }

    public string Display { get; }

    /// <summary>Starts a server with <paramref name="extraArgs"/>; null when it cannot, and <paramref name="failure"/> says why.</summary>
    public static XvfbServer? Start(out string failure, params string[] extraArgs)
    {
        var path = WindowTest.FindOnPath("Xvfb");
        if (path == null)
        {
            failure = "Xvfb is not installed (apt-get install xvfb)";
            return null;
        }
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // The server writes its display number to stdout once it accepts connections.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        foreach (var a in extraArgs) info.ArgumentList.Add(a);
        info.ArgumentList.Add("-terminate");

        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            failure = $"Xvfb did not start error=\"{e.Message}\"";
            return null;
        }
        if (process == null)
        {
            failure = "Xvfb did not start";
            return null;
        }
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();

        // A process start-up wait, not a test timing.
        var number = process.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(number.Result, out var n))
        {
            Stop(process);
            failure = "Xvfb did not report a display";
            return null;
        }
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        var display = $":{n}";
        var connection = X11Connection.Open(display);
        if (connection == null)
        {
            Stop(process);
            failure = $"cannot connect to our Xvfb DISPLAY=\"{display}\"";
            return null;
        }
        failure = "";
        return new XvfbServer(process, display, connection);
    }

    private static void Stop(Process process)
    {
        try
        {
            // SIGTERM lets Xvfb remove its lock file and socket.
            if (!process.HasExited) NativeEnvironment.Terminate(process.Id);
            if (!process.WaitForExit(5000)) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public void Dispose()
    {
        _connection.Dispose();
        Stop(_process);
    }
}

/// <summary>A plain connection to an X server, held to keep the server from resetting.</summary>
internal sealed class X11Connection : IDisposable
{
    private IntPtr _handle;

    private X11Connection(IntPtr handle) => _handle = handle;

    public static X11Connection? Open(string display)
    {
        var handle = XOpenDisplay(display);
        return handle == IntPtr.Zero ? null : new X11Connection(handle);
    }

    public void Dispose()
    {
        if (_handle == IntPtr.Zero) return;
        XCloseDisplay(_handle);
        _handle = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
