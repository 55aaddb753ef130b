using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// A display for the window tests: the one in DISPLAY when it can be opened, otherwise one Xvfb of our own for
/// the whole run. Tests skip when neither is possible.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current) && DisplayGuard.CanOpen(current, out _))
        {
            Display = current;
        }
        else
        {
            var xvfb = FindOnPath("Xvfb");
            if (xvfb == null)
            {
                SkipReason = "Xvfb is not installed (apt-get install xvfb)";
                return;
            }
            var first = 100 + Environment.ProcessId % 400;
            for (var n = first; n < first + 40 && Display == null; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
                var process = StartXvfb(xvfb, n);
                if (process != null && WaitUntilReady(process, n))
                {
                    _xvfb = process;
                    Display = $":{n}";
                }
                else if (process != null)
                {
                    Stop(process);
                }
            }
            if (Display == null)
            {
                SkipReason = "Xvfb did not start";
                return;
            }
        }
        // raylib reads the process's native environment, not .NET's copy of it.
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        NativeEnvironment.Set("DISPLAY", Display);
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    private static Process? StartXvfb(string path, int display)
    {
        var info = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[] { $":{display}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        try
        {
            var process = Process.Start(info);
            if (process == null) return null;
            process.ErrorDataReceived += (_, _) => { };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            return process;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    // Polls for the server's socket; this is a process start-up wait, not a test timing.
    private static bool WaitUntilReady(Process process, int display)
    {
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) return false;
            if (File.Exists($"/tmp/.X11-unix/X{display}") && DisplayGuard.CanOpen($":{display}", out _)) return true;
            Thread.Sleep(25);
        }
        return false;
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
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
        if (_xvfb != null) Stop(_xvfb);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}

internal static class NativeEnvironment
{
    public static void Set(string name, string value) => setenv(name, value, 1);

    public static void Terminate(int pid) => kill(pid, 15);

    [DllImport("libc.so.6", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc.so.6")]
    private static extern int kill(int pid, int signal);
}
