using System.Runtime.InteropServices;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// A display for the window tests of one collection. The first collection's is the one in DISPLAY when a window can
/// be opened there, otherwise an Xvfb of our own; tests that open a window inside the test process belong there.
/// The other collections each get an Xvfb of their own, so their games run beside the first's without sharing a
/// pointer or a window name. Tests skip when no display is possible. We stay connected to the display throughout, so
/// that it never resets between two windows.
/// </summary>
public class DisplayFixture : IDisposable
{
    private readonly DisplayGuard.Connection? _current;
    private readonly XvfbServer? _xvfb;

    public DisplayFixture() : this(ownServer: false) { }

    protected DisplayFixture(bool ownServer)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (ownServer || string.IsNullOrEmpty(display) || (_current = DisplayGuard.Open(display, out _)) == null)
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
        if (ownServer) return;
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
        GC.SuppressFinalize(this);
        // After every window test: the person's own saves are as they were (a failure here fails the run).
        if (!TestDataHome.RealFolderUntouched())
            throw new InvalidOperationException($"DisplayFixture: the window tests changed the real data folder folder=\"{TestDataHome.RealDataFolder}\"");
    }
}

/// <summary>The display of the second window collection: always an Xvfb of its own.</summary>
public sealed class SecondDisplay : DisplayFixture
{
    public SecondDisplay() : base(ownServer: true) { }
}

/// <summary>The display of the third window collection: always an Xvfb of its own.</summary>
public sealed class ThirdDisplay : DisplayFixture
{
    public ThirdDisplay() : base(ownServer: true) { }
}

/// <summary>The display of the fourth window collection: always an Xvfb of its own.</summary>
public sealed class FourthDisplay : DisplayFixture
{
    public FourthDisplay() : base(ownServer: true) { }
}

/// <summary>
/// The display the running test drives: set when the test asks for xdotool, read by the game's start, xdotool and
/// screenshots. It follows the test's flow, so tests of two collections running at once each keep their own.
/// </summary>
internal static class TestDisplay
{
    private static readonly AsyncLocal<string?> Chosen = new();

    public static string? Current => Chosen.Value ?? Environment.GetEnvironmentVariable("DISPLAY");

    /// <summary>From here on, the running test drives <paramref name="display"/>; answers it.</summary>
    public static T Use<T>(T display) where T : DisplayFixture
    {
        if (display.Display != null) Chosen.Value = display.Display;
        return display;
    }
}

// The window collections run at once, each on its own display; the tests inside one run one after another.
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}

[CollectionDefinition(Name)]
public sealed class SecondWindowCollection : ICollectionFixture<SecondDisplay>
{
    public const string Name = "Window 2";
}

[CollectionDefinition(Name)]
public sealed class ThirdWindowCollection : ICollectionFixture<ThirdDisplay>
{
    public const string Name = "Window 3";
}

[CollectionDefinition(Name)]
public sealed class FourthWindowCollection : ICollectionFixture<FourthDisplay>
{
    public const string Name = "Window 4";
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
