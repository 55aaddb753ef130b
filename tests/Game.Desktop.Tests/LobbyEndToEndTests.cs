using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window: the start-up leads into the lobby, whose play button leads into the player's next level.</summary>
[Collection(WindowCollection.Name)]
public sealed class LobbyEndToEndTests
{
    private static readonly Vector2 Canvas = new(720f, 1280f);
    private static readonly Regex Shown = new(@"LobbyVistasWindow: shown level=""(\d+)"", playButton=""(\d+),(\d+)""");

    private readonly DisplayFixture _display;

    public LobbyEndToEndTests(DisplayFixture display) => _display = display;

    [SkippableTheory]
    [InlineData(null, "1", "Starting level: 1  level_001")]
    [InlineData(4, "4", "Starting level: 4  level_004")]
    public void APlayerReachesTheLobby_ClicksPlay_AndTheirNextLevelStarts(int? storedLevel, string shownLevel, string started)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("bubbles-lobby-").FullName;
        Process? game = null;
        try
        {
            // The terms were agreed in an earlier run; a returning player's progress is there too.
            var level = storedLevel != null ? $$""", "UserLevel": { "int": {{storedLevel}} }""" : "";
            File.WriteAllText(Path.Combine(dir, "preferences.json"), $$"""{ "Init.TermsAndConditions.Agreed": { "int": 1 }{{level}} }""");
            var log = Path.Combine(dir, "game.log");
            game = StartGame("--window-pos", "0,0", "--frames", "3000", "--data-dir", dir);
            var window = Run(xdotool!, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim();
            Letterbox Box()
            {
                // Read late: the game fits its window to the screen after it opens.
                var geometry = Run(xdotool!, "getwindowgeometry", "--shell", window);
                return Letterbox.Fit(new Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT")), Canvas);
            }

            // Play answers once the loading screen has gone.
            Assert.True(WaitFor(() => Shown.IsMatch(Text(log)) && Text(log).Contains("AppInitCommand: lobby shown")), $"the lobby did not show\n{Tail(log)}");
            var shown = Shown.Match(Text(log));
            Assert.Equal(shownLevel, shown.Groups[1].Value);

            var play = new Vector2(float.Parse(shown.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(shown.Groups[3].Value, CultureInfo.InvariantCulture));
            Click(xdotool!, Box(), play);
            Assert.True(WaitFor(() => Text(log).Contains("window opened id=\"LevelIntroPopup\"")), $"play opened no intro\n{Tail(log)}");
            Thread.Sleep(700);
            // Return presses the popup's play button; held a moment so a 60 fps game sees it down.
            Run(xdotool!, "keydown", "Return");
            Thread.Sleep(200);
            Run(xdotool!, "keyup", "Return");
            Assert.True(WaitFor(() => Text(log).Contains(started)), $"the level did not start\n{Tail(log)}");

            var text = Text(log);
            Assert.Single(Regex.Matches(text, "LobbyFirstShown: the lobby is shown for the first time"));
            Assert.DoesNotContain("[Error]", text);
        }
        finally
        {
            if (game is { HasExited: false })
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
            }
            game?.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Click(string xdotool, Letterbox box, Vector2 canvas)
    {
        var p = box.CanvasToWindow(canvas);
        Run(xdotool, "mousemove", "--sync", ((int)MathF.Round(p.X)).ToString(CultureInfo.InvariantCulture), ((int)MathF.Round(p.Y)).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Run(xdotool, "mousedown", "1");
        Thread.Sleep(150);
        Run(xdotool, "mouseup", "1");
    }

    private static string Text(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static Process StartGame(params string[] args)
    {
        Assert.True(File.Exists(GameProcess.GameDll), $"game not built next to the tests path=\"{GameProcess.GameDll}\"");
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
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
        int.Parse(Regex.Match(shell, $@"(?m)^{name}=(\d+)$").Groups[1].Value, CultureInfo.InvariantCulture);

    private static string Tail(string path) => string.Join('\n', Text(path).Split('\n').Where(l => !l.Contains("Raylib")).TakeLast(20));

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
