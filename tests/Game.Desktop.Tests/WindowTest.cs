using System.Diagnostics;

namespace Bubbles.Desktop.Tests;

/// <summary>What the window tests share outside the game itself: xdotool, helper processes, waits on the log.</summary>
internal static class WindowTest
{
    /// <summary>The path of xdotool; skips the test where there is no display or no xdotool.</summary>
    public static string RequireXdotool(DisplayFixture display)
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        TestDisplay.Use(display);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        return xdotool!;
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Runs a helper to its end and returns its output; fails the test when it fails or hangs.</summary>
    public static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (TestDisplay.Current is { } display) info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"{file} {string.Join(' ', args)} did not end");
        Assert.True(process.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return output.Result;
    }

    /// <summary>Polls until the condition holds; false when it still does not after the given seconds (long: other builds may share the machine).</summary>
    public static bool WaitFor(Func<bool> condition, int seconds = 45)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    public static void AssertInOrder(string text, params string[] parts)
    {
        var at = 0;
        foreach (var part in parts)
        {
            var found = text.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"missing or out of order: \"{part}\"");
            at = found + part.Length;
        }
    }
}
