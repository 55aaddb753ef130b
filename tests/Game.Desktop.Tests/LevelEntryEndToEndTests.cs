using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The real game in a window, driven like a player with xdotool: the lobby's play request, the level intro,
/// the level, its result window and back. The shots are placed by the development feeder (the real shooter's
/// colours are random), everything else is the game as shipped.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LevelEntryEndToEndTests
{
    // One shot per colour band of the first level: blue, yellow, red.
    private const string FirstLevelShots = "0_4:0,4_4:1,8_4:2";

    private readonly DisplayFixture _display;

    public LevelEntryEndToEndTests(DisplayFixture display) => _display = display;

    [SkippableFact]
    public void FromTheLobby_TheIntroThenTheFirstLevelToAWin_TheCompletedWindowAndBackToTheLobbyAtLevel2_WithTheRewardSaved()
    {
        var xdotool = Prepare();
        var dir = Directory.CreateTempSubdirectory("bubbles-entry-").FullName;
        try
        {
            var log = Path.Combine(dir, "game.log");
            // The terms were agreed in an earlier run: the start-up signs up and goes on into the lobby.
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "Init.TermsAndConditions.Agreed": { "int": 1 } }""");
            using var game = StartGame("--dev", "--shots-at", FirstLevelShots, "--window-pos", "0,0", "--data-dir", dir);
            var window = Run(xdotool, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim();
            var shown = new Regex(@"LobbyVistasWindow: shown level=""(\d+)"", playButton=""(\d+),(\d+)""");
            // Play answers once the loading screen has gone.
            Assert.True(WaitFor(() => LogHas(log, "AppInitCommand: lobby shown")), $"the lobby did not show\n{Tail(log)}");
            Assert.True(WaitFor(() => shown.IsMatch(File.ReadAllText(log))), Tail(log));
            var play = shown.Match(File.ReadAllText(log));
            Assert.Equal("1", play.Groups[1].Value);
            var geometry = Run(xdotool, "getwindowgeometry", "--shell", window);
            var box = Engine.RaylibBackend.Letterbox.Fit(new System.Numerics.Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT")),
                new System.Numerics.Vector2(720f, 1280f));
            var at = box.CanvasToWindow(new System.Numerics.Vector2(int.Parse(play.Groups[2].Value), int.Parse(play.Groups[3].Value)));
            Click(xdotool, (int)MathF.Round(at.X), (int)MathF.Round(at.Y));

            Assert.True(WaitFor(() => LogHas(log, "window opened id=\"LevelIntroPopup\"")), $"no intro popup\n{Tail(log)}");
            Thread.Sleep(800);
            Key(xdotool, "Return");
            Assert.True(WaitFor(() => LogHas(log, "Starting level: 1  level_001 ")), $"the level did not start\n{Tail(log)}");
            Assert.True(WaitFor(() => LogHas(log, "window opened id=\"LevelCompletedVistasWindow\"")), $"no completed window\n{Tail(log)}");
            Thread.Sleep(1000);
            Key(xdotool, "Return");
            // Back in the lobby, which offers the next level.
            Assert.True(WaitFor(() => LogHas(log, "LobbyVistasWindow: shown level=\"2\"")), $"not back in the lobby at level 2\n{Tail(log)}");
            Thread.Sleep(500);
            Stop(game);

            var text = File.ReadAllText(log);
            AssertInOrder(text, "window opened id=\"LevelIntroPopup\"", "LevelScenes: loading scene=\"Level\", from=\"Lobby\"", "Starting level: 1  level_001 ",
                "Succeeded level: 1  level_001 ", "window opened id=\"LevelCompletedVistasWindow\"", "window closed id=\"LevelCompletedVistasWindow\"",
                "LevelScenes: loading scene=\"Lobby\", from=\"Level\"", "LobbyVistasWindow: shown level=\"2\"");
            Assert.DoesNotContain("State was not unlocked", text);
            Assert.DoesNotContain("[Error]", text);
            var prefs = Preferences(dir);
            // A new player signs up with 1000 coins; the level's reward is 10.
            Assert.Equal((2, 1, 1010), (prefs["UserLevel"], prefs["UserStars"], prefs["UserCoins"]));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void AShortLevelToALoss_TheFailedWindow_AndEscapeGoesBack_WithNothingEarned()
    {
        var xdotool = Prepare();
        var dir = Directory.CreateTempSubdirectory("bubbles-loss-").FullName;
        try
        {
            var level = Path.Combine(dir, "short.json");
            File.WriteAllText(level, """
                {"shotsCount": 1, "bubbles": [{"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}],
                 "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
                """);
            var log = Path.Combine(dir, "game.log");
            using var game = StartGame("--dev", "--level", level, "--shots-at", "6_1:1", "--window-pos", "0,0", "--data-dir", dir);
            Run(xdotool, "search", "--sync", "--name", "^Bubble Vistas$");
            Assert.True(WaitFor(() => LogHas(log, "window opened id=\"LevelFailedWindow\"")), $"no failed window\n{Tail(log)}");
            Thread.Sleep(1000);
            Key(xdotool, "Escape");
            Assert.True(WaitFor(() => LogHas(log, "LevelScenes: loading scene=\"Lobby\", from=\"Level\"")), $"not back in the lobby\n{Tail(log)}");
            Thread.Sleep(500);
            Stop(game);

            var text = File.ReadAllText(log);
            AssertInOrder(text, "Starting level: 0  short ", "Payments is off. Not enough coins to buy moves. Failing", "Failed level: 0  short",
                "window opened id=\"LevelFailedWindow\"", "window closed id=\"LevelFailedWindow\"");
            Assert.DoesNotContain("State was not unlocked", text);
            Assert.DoesNotContain("[Error]", text);
            var prefs = Preferences(dir);
            Assert.Equal((0, 0, 0), (prefs.GetValueOrDefault("UserLevel"), prefs.GetValueOrDefault("UserStars"), prefs.GetValueOrDefault("UserCoins")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private string Prepare()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        return xdotool!;
    }

    private static void Click(string xdotool, int x, int y)
    {
        Run(xdotool, "mousemove", "--sync", x.ToString(), y.ToString());
        Thread.Sleep(150);
        Run(xdotool, "mousedown", "1");
        Thread.Sleep(120);
        Run(xdotool, "mouseup", "1");
    }

    // Held for a few frames: a press and release inside one frame would be missed.
    private static void Key(string xdotool, string key)
    {
        Run(xdotool, "keydown", key);
        Thread.Sleep(150);
        Run(xdotool, "keyup", key);
    }

    private static void Stop(Process game)
    {
        Run("kill", "-TERM", game.Id.ToString());
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not stop on SIGTERM");
        Assert.True(game.ExitCode == 0, $"exit=\"{game.ExitCode}\"\n{game.StandardError.ReadToEnd()}");
    }

    private static Dictionary<string, int> Preferences(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
        var values = new Dictionary<string, int>();
        foreach (var p in doc.RootElement.EnumerateObject())
            if (p.Value.TryGetProperty("int", out var v)) values[p.Name] = v.GetInt32();
        return values;
    }

    private static void AssertInOrder(string text, params string[] parts)
    {
        var at = 0;
        foreach (var part in parts)
        {
            var found = text.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"missing or out of order: \"{part}\"");
            at = found + part.Length;
        }
    }

    private static bool LogHas(string log, string text)
    {
        try
        {
            return File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
        }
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
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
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
        while (clock.Elapsed < TimeSpan.FromSeconds(40))
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private static int Field(string shell, string name) =>
        int.Parse(Regex.Match(shell, $@"(?m)^{name}=(\d+)$").Groups[1].Value);

    private static string Tail(string path) =>
        File.Exists(path) ? string.Join('\n', File.ReadLines(path).Where(l => !l.Contains("Raylib")).TakeLast(20)) : "(no log)";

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
