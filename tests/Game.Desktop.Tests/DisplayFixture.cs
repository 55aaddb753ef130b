using System.Runtime.InteropServices;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// A display for the window tests: the one in DISPLAY when a window can be opened there, otherwise one Xvfb of our
/// own for the whole run. Tests skip when neither is possible. We stay connected to the display throughout, so
/// that it never resets between two windows.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly DisplayGuard.Connection? _current;
    private readonly XvfbServer? _xvfb;

    public DisplayFixture()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || (_current = DisplayGuard.Open(display, out _)) == null)
        {
            _xvfb = XvfbServer.Start(out var failure);
            if (_xvfb == null)
            {
                SkipReason = failure;
                return;
            }
            display = _xvfb.Display;
        }
        Display = display;
        // raylib reads the process's native environment, not .NET's copy of it.
        Environment.SetEnvironmentVariable("DISPLAY", display);
        NativeEnvironment.Set("DISPLAY", display);
    }

    public string? Display { get; }
    public string? SkipReason { get; }

    public void Dispose()
    {
        _current?.Dispose();
        _xvfb?.Dispose();
        // After every window test: the person's own saves are as they were (a failure here fails the run).
        if (!TestDataHome.RealFolderUntouched())
            throw new InvalidOperationException($"DisplayFixture: the window tests changed the real data folder folder=\"{TestDataHome.RealDataFolder}\"");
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
