using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Bubbles.Server;
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The real game from launch to the lobby under Xvfb, against the game server: a first start with the terms popup
/// clicked through xdotool, and start-ups that fail (server stopped, a broken table) and must end in their window.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StartupEndToEndTests
{
    private static readonly Vector2 Canvas = new(720f, 1280f);
    // The terms popup's Continue button, in canvas pixels.
    private static readonly Vector2 ContinueButton = new(360f, 822f);
    // The lobby's Play button.
    private static readonly Vector2 PlayButton = new(300f, 1139f);
    private const string TermsAgreed = """{ "Init.TermsAndConditions.Agreed": { "int": 1 } }""";

    private readonly DisplayFixture _display;

    public StartupEndToEndTests(DisplayFixture display) => _display = display;

    [SkippableFact]
    public void A_cold_start_shows_the_terms_signs_up_fetches_the_tables_and_reaches_the_lobby()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("bubbles-start-").FullName;
        var log = Path.Combine(dir, "game.log");
        try
        {
            using var game = StartGame("--window-pos", "0,0", "--data-dir", dir);
            try
            {
                var window = Run(xdotool!, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim();
                Assert.True(WaitFor(() => Read(log).Contains("window opened windowId=\"TermsAndConditionsPopup\"")), $"no terms popup\n{Tail(log)}");
                Assert.DoesNotContain("SceneLoaded", Read(log));
                Thread.Sleep(800); // the popup's scale-in
                var geometry = Run(xdotool!, "getwindowgeometry", "--shell", window);
                var box = Letterbox.Fit(new Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT")), Canvas);
                void Click(Vector2 canvas)
                {
                    var p = box.CanvasToWindow(canvas);
                    Run(xdotool!, "mousemove", "--sync", ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString());
                    Thread.Sleep(150);
                    Run(xdotool!, "mousedown", "1");
                    Thread.Sleep(150);
                    Run(xdotool!, "mouseup", "1");
                }
                Click(ContinueButton);
                Assert.True(WaitFor(() => Read(log).Contains("AppInitCommand: lobby shown")), $"the lobby was not reached\n{Tail(log)}");
                // Play opens the intro of the new player's level 1 from the catalogue the start-up fetched; its Play starts it.
                Thread.Sleep(300);
                Click(PlayButton);
                // The level's intro first; Return presses its play button.
                Assert.True(WaitFor(() => Read(log).Contains("window opened id=\"LevelIntroPopup\"")), $"Play opened no intro\n{Tail(log)}");
                Thread.Sleep(700);
                Run(xdotool!, "keydown", "Return");
                Thread.Sleep(200);
                Run(xdotool!, "keyup", "Return");
                Assert.True(WaitFor(() => Read(log).Contains("Starting level: 1  level_001")), $"Play did not start the level\n{Tail(log)}");
            }
            finally
            {
                Stop(game);
            }

            var text = Read(log);
            var groups = Regex.Matches(text, "DiContainer: start-up group order=\"(-?\\d+)\"").Select(m => int.Parse(m.Groups[1].Value)).ToArray();
            Assert.Equal([-2, -1, 0, 1, 2], groups);
            var sceneLoaded = text.IndexOf("SceneLoader: SceneLoaded prev_scene_name=\"Init\", scene_name=\"Lobby\"", StringComparison.Ordinal);
            Assert.True(sceneLoaded > text.LastIndexOf("start-up group", StringComparison.Ordinal), "Init gives way to the Lobby after the start-up groups");
            Assert.Contains("DesktopRunner: first frame shown seconds_since_launch=", text);
            Assert.DoesNotContain("[Error]", text);

            // Signed up against the embedded server: the token is in the credential file, the new player's coins in the preferences.
            Assert.Contains("AccessToken", File.ReadAllText(Path.Combine(dir, "credentials.json")));
            Assert.Matches("\"UserCoins\":\\s*\\{\\s*\"int\":\\s*1000", File.ReadAllText(Path.Combine(dir, "preferences.json")));
            // The tables were fetched: the cached ones and the current level's file beside the levels order.
            foreach (var table in new[] { "achievements.csv", "common_config.csv", "payments.csv" })
                Assert.True(File.Exists(Path.Combine(dir, "Configs", table)), $"table=\"{table}\" was not fetched");
            Assert.True(File.Exists(Path.Combine(dir, "Bubbles", "Levels", "level_001.json")), "the current level's file was not fetched");
            Assert.Matches("StartupTablesReport: loaded levels=\"[1-9]\\d*\", currentLevelFile=\"True\", taskPrices=\"\\d+\", commonValues=\"[1-9]\\d*\", cachedTables=\"achievements,common_config,payments\"", text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void A_second_start_logs_in_as_the_same_player_and_keeps_their_progress()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var dir = Directory.CreateTempSubdirectory("bubbles-again-").FullName;
        var log = Path.Combine(dir, "game.log");
        var prefs = Path.Combine(dir, "preferences.json");
        try
        {
            File.WriteAllText(prefs, TermsAgreed);
            StartToLobby(dir, log);
            var first = Read(log);
            var userId = Regex.Match(first, "UserModel: User id: (\\S+)").Groups[1].Value;
            Assert.NotEmpty(userId);
            Assert.Contains("/auth/init", first);
            // Progress made in the first session.
            File.WriteAllText(prefs, Regex.Replace(File.ReadAllText(prefs), "\"UserLevel\":\\s*\\{\\s*\"int\":\\s*\\d+", "\"UserLevel\": { \"int\": 3"));
            File.Delete(log);

            StartToLobby(dir, log);
            var second = Read(log);
            Assert.Contains("/auth/login", second);
            Assert.DoesNotContain("/auth/init", second);
            Assert.Contains($"UserModel: User id: {userId}", second);
            Assert.Matches("\"UserLevel\":\\s*\\{\\s*\"int\":\\s*3\\b", File.ReadAllText(prefs));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void StartToLobby(string dir, string log)
    {
        using var game = StartGame("--data-dir", dir);
        try
        {
            Assert.True(WaitFor(() => Read(log).Contains("AppInitCommand: lobby shown")), $"the lobby was not reached\n{Tail(log)}");
        }
        finally
        {
            Stop(game);
        }
    }

    [SkippableTheory]
    [InlineData("server stopped", "NetworkIssuesWindow", "AppInitCommand: the start-up stopped on a connectivity problem")]
    [InlineData("broken table", "StartupErrorWindow", "AppInitCommand: the start-up failed")]
    [InlineData("app too old", "AppForceUpdateWindow", "AppInitCommand: the start-up stopped, the app must be updated")]
    public void A_failing_start_up_ends_in_its_window_not_an_endless_loading_screen(string failure, string windowId, string logLine)
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var dir = Directory.CreateTempSubdirectory("bubbles-fail-").FullName;
        var log = Path.Combine(dir, "game.log");
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), TermsAgreed);
            var content = Path.Combine(dir, "server-content");
            CopyFolder(GameServerHost.DefaultContentDirectory(), content);
            // A feature row without its value: the features step must fail, not pass as loaded.
            if (failure == "broken table") File.WriteAllText(Path.Combine(content, "config", "features.csv"), "feature,value\nLives\n");
            if (failure == "app too old") File.WriteAllText(Path.Combine(content, "config", "minimum_app_version.txt"), "99.0.0\n");
            var server = GameServerHost.StartAsync(new GameServerOptions { DataDirectory = Path.Combine(dir, "server"), ContentDirectory = content })
                .GetAwaiter().GetResult();
            var url = server.Url;
            if (failure == "server stopped") server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                using var game = StartGame("--data-dir", dir, "--server", url);
                try
                {
                    Assert.True(WaitFor(() => Read(log).Contains($"window opened windowId=\"{windowId}\"")), $"no {windowId}\n{Tail(log)}");
                    Assert.True(WaitFor(() => Read(log).Contains(logLine)), $"the run did not end\n{Tail(log)}");
                    Thread.Sleep(500);
                }
                finally
                {
                    Stop(game);
                }
                var text = Read(log);
                Assert.DoesNotContain("lobby shown", text);
                Assert.DoesNotContain("SceneLoaded", text);
                Assert.Contains("LoadingController: step failed, the run stops task=\"CompositeLoadingTask\"", text);
            }
            finally
            {
                if (failure != "server stopped") server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static void Stop(Process game)
    {
        if (!game.HasExited) NativeEnvironment.Terminate(game.Id);
        if (!game.WaitForExit(TimeSpan.FromSeconds(20))) game.Kill(entireProcessTree: true);
    }

    private static string Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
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
        while (clock.Elapsed < TimeSpan.FromSeconds(45))
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private static int Field(string shell, string name) =>
        int.Parse(Regex.Match(shell, $@"(?m)^{name}=(\d+)$").Groups[1].Value);

    private static string Tail(string path) =>
        string.Join('\n', Read(path).Split('\n').Where(l => !l.Contains("Raylib")).TakeLast(20));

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
