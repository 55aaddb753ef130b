using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

/// <summary>The windows showcase in a real window: a popup is opened and answered with the system's pointer through xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowsEndToEndTests
{
    private const int Frames = 700;
    private static readonly Vector2 Canvas = new(720f, 1280f);

    private readonly DisplayFixture _display;

    public WindowsEndToEndTests(DisplayFixture display) => _display = display;

    [SkippableFact]
    public void APopupTakesItsClicks_ReportsTheClickAndTheClose_AndTheSceneBelowGetsNone()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("bubbles-windows-").FullName;
        try
        {
            var log = Path.Combine(dir, "game.log");
            using var game = StartGame("--dev", "--scene", "Windows", "--window-pos", "0,0", "--frames", Frames.ToString(), "--data-dir", dir);
            var window = Run(xdotool!, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim();
            Assert.True(WaitFor(() => LogText(log).Contains("WindowsShowcase: window ready")), $"the window did not open\n{Tail(log)}");
            var ready = Regex.Match(LogText(log), "window ready popButton=\"(\\d+),(\\d+)\", world=\"(\\d+),(\\d+)\"");
            var geometry = Run(xdotool!, "getwindowgeometry", "--shell", window);
            var box = Letterbox.Fit(new Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT")), Canvas);
            void Click(float x, float y)
            {
                var p = box.CanvasToWindow(new Vector2(x, y));
                Run(xdotool!, "mousemove", "--sync", ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString());
                Thread.Sleep(120);
                Run(xdotool!, "mousedown", "1");
                Thread.Sleep(120);
                Run(xdotool!, "mouseup", "1");
                Thread.Sleep(150);
            }

            // The world between the panel and the window takes a press: the probe works.
            Click(Number(ready, 3), Number(ready, 4));
            Assert.True(WaitFor(() => PressesOfTheScene(log) == 1), $"the scene did not see its press\n{Tail(log)}");

            Click(Number(ready, 1), Number(ready, 2));
            Assert.True(WaitFor(() => LogText(log).Contains("WindowsShowcase: popup opened")), $"the popup did not open\n{Tail(log)}");
            var opened = Regex.Match(LogText(log), "popup opened okButton=\"(\\d+),(\\d+)\"");
            var okX = Number(opened, 1);
            var okY = Number(opened, 2);

            // On the popup's card, then on the dimmed world beside it: neither reaches the scene nor closes the popup.
            Click(okX, okY - 160f);
            Click(Number(ready, 3), Number(ready, 4));
            Click(okX, okY);
            Assert.True(WaitFor(() => LogText(log).Contains("UIFrame: window closed id=\"SamplePopup\"")), $"the popup did not close\n{Tail(log)}");

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the game did not finish its frames");
            Assert.True(game.ExitCode == 0, $"exit=\"{game.ExitCode}\"\n{Tail(log)}");
            var text = LogText(log);
            Assert.Contains("WindowsShowcase: button clicked name=\"Scale\"", text);
            // The popup's own parameters come first; the analytics pipeline adds the player's and the session's after them.
            Assert.Matches("analytics event=\"PopupOpened\", parameters=\"popup_name=sample_popup, popup_type=none, trigger=unknown(\"|, log_type=)", text);
            Assert.Matches("analytics event=\"PopupClicked\", parameters=\"popup_name=sample_popup, popup_type=none, trigger=unknown, button_clicked=ok_button(\"|, log_type=)", text);
            Assert.Contains("UIFrame: window closed id=\"SamplePopup\", animate=\"True\"", text);
            Assert.Single(Regex.Matches(text, "UIFrame: window closed id=\"SamplePopup\""));
            Assert.Equal(1, PressesOfTheScene(log));
            Assert.DoesNotContain("[Error]", text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int PressesOfTheScene(string log) => Regex.Matches(LogText(log), "WindowsShowcase: the scene took a press").Count;

    private static float Number(Match m, int group)
    {
        Assert.True(m.Success, "the showcase did not log the positions");
        return float.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string LogText(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }

    private static Process StartGame(params string[] args)
    {
        Assert.True(File.Exists(GameProcess.GameDll), $"game not built next to the tests path=\"{GameProcess.GameDll}\"");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // Drained as it comes: a development build echoes its log, and a full pipe would stall the game.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"{file} {string.Join(' ', args)} did not end");
        Assert.True(process.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return output.Result;
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private static int Field(string shell, string name) =>
        int.Parse(Regex.Match(shell, $@"(?m)^{name}=(\d+)$").Groups[1].Value);

    private static string Tail(string path) =>
        string.Join('\n', LogText(path).Split('\n').Where(l => !l.Contains("Raylib")).TakeLast(20));

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
