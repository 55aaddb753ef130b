using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Bubbles.Server;
using Bubbles.Server.Faults;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// Stars paid for tasks (granted by the development option instead of won in levels), the whole first season played
/// out, and the second season downloaded from the game server behind the loading screen. Dialogs that scripts show are
/// skipped with the Skip button whenever one is made, so the test does not depend on what the scripts say.
/// </summary>
[Collection(FourthWindowCollection.Name)]
public sealed class EconomyEndToEndTests
{
    private static readonly Regex Lobby = new(@"LobbyVistasWindow: shown level=""\d+"", playButton=""[\d,]+"", tasksButton=""(\d+),(\d+)""");
    private static readonly Regex List = new(@"TaskSelectionWindow: shown rows=""(\d+)"", firstDoIt=""(\d+),(\d+)""");
    private static readonly Regex Choices = new(@"ChoiceSelectionWindow: shown choices=""[^""]*"", confirm=""(\d+),(\d+)""");
    private static readonly Regex Skip = new(@"SkipDialogButton: made at=""(\d+),(\d+)""");
    private static readonly Regex Network = new(@"window opened id=""NetworkIssuesWindow""");
    private static readonly Regex Reconnect = new(@"ButtonsWindow: shown id=""NetworkIssuesWindow"", buttons=""reconnect=(\d+),(\d+)""");

    private static readonly string[] SeasonOne = SeasonTaskIds("content/vistas/season_01.json");
    private static readonly string[] SeasonTwo = SeasonTaskIds("content/seasons/season_02/season_02.json");

    private readonly DisplayFixture _display;

    public EconomyEndToEndTests(FourthDisplay display) => _display = TestDisplay.Use(display);

    private static string[] SeasonTaskIds(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file)));
        return doc.RootElement.GetProperty("tasks").EnumerateArray().Select(t => t.GetProperty("id").GetString()!).ToArray();
    }

    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static Vector2 At(Match m, int x) =>
        new(float.Parse(m.Groups[x].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[x + 1].Value, CultureInfo.InvariantCulture));

    /// <summary>A copy of the shipped server content, and a server over it with faults that the test can set.</summary>
    private static GameServerHost StartServer(DataFolder data)
    {
        var content = data.File("server-content");
        StartupEndToEndTests.CopyFolder(GameServerHost.DefaultContentDirectory(), content);
        return GameServerHost.StartAsync(new GameServerOptions { DataDirectory = data.File("server"), ContentDirectory = content, EnableFaultInjection = true })
            .GetAwaiter().GetResult();
    }

    /// <summary>Does the first task of the list: its Do it, a Skip on every dialog, the first look on a choice window; true once it is finished.</summary>
    private static bool DoFirstTask(GameWindow window, GameLog log, DataFolder data, int finished, Func<bool>? stop = null, string? flightShot = null)
    {
        var lobbies = Lobby.Matches(log.Text).Count;
        Assert.True(WaitFor(() => Lobby.Matches(log.Text).Count >= 1), $"the lobby did not show\n{log.Tail()}");
        Thread.Sleep(1200);
        var lists = List.Matches(log.Text).Count;
        window.Click(At(Lobby.Matches(log.Text)[^1], 1));
        Assert.True(WaitFor(() => List.Matches(log.Text).Count > lists), $"no task list\n{log.Tail()}");
        Thread.Sleep(700);
        var list = List.Matches(log.Text)[^1];
        Assert.NotEqual("0", list.Groups[1].Value);
        var skips = Skip.Matches(log.Text).Count;
        var choices = Choices.Matches(log.Text).Count;
        DateTime? quietSince = null;
        window.Click(At(list, 2));
        if (flightShot != null && log.WaitFor("StarsTopPanelAnimationsView: flight started", 10))
        {
            Thread.Sleep(350);
            ScreenGrab.Take().Save(Shot(flightShot));
        }
        var done = WaitFor(() =>
        {
            if (stop?.Invoke() == true) return true;
            if (Skip.Matches(log.Text).Count > skips)
            {
                Thread.Sleep(400);
                window.Click(At(Skip.Matches(log.Text)[skips], 1));
                skips++;
            }
            if (Choices.Matches(log.Text).Count > choices)
            {
                Thread.Sleep(900);
                window.Click(At(Choices.Matches(log.Text)[choices], 1));
                choices++;
            }
            // Done once the count is reached and no story plays for a moment: a task's closing script starts just after it counts.
            // A lobby that loads again (a new season arrived) ends whatever played.
            var settled = data.IntPreferences().GetValueOrDefault("Vistas.FinishedTasksCount") >= finished
                && (Count(log, "Script play started, scriptName=") == Count(log, "Script play finished, scriptName=") || Lobby.Matches(log.Text).Count > lobbies);
            quietSince = settled ? quietSince ?? DateTime.UtcNow : null;
            return settled && DateTime.UtcNow - quietSince >= TimeSpan.FromSeconds(1.5);
        }, 90);
        return done && stop?.Invoke() != true;
    }

    private static int Count(GameLog log, string text) => Regex.Matches(log.Text, Regex.Escape(text)).Count;

    private static string Prefs(DataFolder data) => File.ReadAllText(data.PreferencesFile);

    [SkippableFact]
    public void A_whole_season_from_a_fresh_start_restores_the_map_and_downloads_the_next_season_behind_the_loading_screen()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-season-");
        data.WritePreferences("""{ "Init.TermsAndConditions.Agreed": { "int": 1 }, "Tutorials.Enabled": { "int": 0 } }""");
        var log = data.Log;
        var server = StartServer(data);
        try
        {
            // The background fetch that starts with five tasks left is held back until the season's last task is
            // activated, which then waits for it behind the loading screen with its percent.
            server.Faults.Set("/content/season_02/season_02.json", Fault.Slow(TimeSpan.FromSeconds(30)), times: 1);
            using (var game = GameRun.Start("--window-pos", "0,0", "--data-dir", data.Path, "--server", server.Url, "--dev", "--grant-stars", "40"))
            {
                var window = GameWindow.Find(xdotool);
                Assert.True(log.WaitFor("DevStarsGranter: stars granted"), $"no stars granted\n{log.Tail()}");
                for (var i = 1; i <= SeasonOne.Length; i++)
                {
                    if (i == SeasonOne.Length)
                    {
                        var flights = Regex.Matches(log.Text, "StarsTopPanelAnimationsView: flight started").Count;
                        var grabbed = false;
                        var shotTaken = new Thread(() =>
                        {
                            // The download runs before the price: the loading screen comes first.
                            if (log.WaitFor("VistasNextSeasonAssetsPreDownloader: behind the loading screen", 60))
                            {
                                Thread.Sleep(4000);
                                ScreenGrab.Take().Save(Shot("season_download_loading.png"));
                                grabbed = true;
                            }
                        });
                        shotTaken.Start();
                        Assert.True(DoFirstTask(window, log, data, i), $"the last task of the season was not done\n{log.Tail()}");
                        shotTaken.Join();
                        Assert.True(grabbed);

                        Assert.True(Regex.Matches(log.Text, "StarsTopPanelAnimationsView: flight started").Count > flights);
                    }
                    else
                    {
                        Assert.True(DoFirstTask(window, log, data, i, flightShot: i == 2 ? "season_star_flight.png" : null), $"task {i} was not done\n{log.Tail()}");
                    }
                    if (i == 2)
                    {
                        Thread.Sleep(300);
                        ScreenGrab.Take().Save(Shot("season_second_task_done.png"));
                    }
                }
                // The lobby loads again with the new season: its first task is listed.
                Assert.True(log.WaitFor("SeasonContentArrival: new season content"), $"the lobby did not take the new season\n{log.Tail()}");
                Assert.True(WaitFor(() => Prefs(data).Contains(SeasonTwo[0], StringComparison.Ordinal)), $"the new season's first task was not activated\n{log.Tail()}");
                Thread.Sleep(2500);
                var lists = List.Matches(log.Text).Count;
                window.Click(At(Lobby.Matches(log.Text)[^1], 1));
                Assert.True(WaitFor(() => List.Matches(log.Text).Count > lists), $"no task list\n{log.Tail()}");
                Assert.Equal("1", List.Matches(log.Text)[^1].Groups[1].Value);
                Thread.Sleep(700);
                ScreenGrab.Take().Save(Shot("season_two_listed.png"));
                window.Key("Escape");
                Thread.Sleep(500);
                game.StopCleanly();
            }
            Assert.Equal(SeasonOne.Length, data.IntPreferences()["Vistas.FinishedTasksCount"]);
            // Every place with looks to choose from shows the chosen one (the others are restored by their scripts).
            Assert.Equal(6, data.IntPreferences()["Vistas.SelectedTaskChoicesCount"]);
            Assert.True(File.Exists(Path.Combine(data.Path, "Bubbles", "Seasons", "season_02", "season_02.json")));

            // A restart keeps it all: the restored map, the second season and its first task.
            using (var again = GameRun.Start("--window-pos", "0,0", "--data-dir", data.Path, "--server", server.Url))
            {
                var window = GameWindow.Find(xdotool);
                var lobbies = Lobby.Matches(log.Text).Count;
                Assert.True(WaitFor(() => Lobby.Matches(log.Text).Count > lobbies && log.Text.LastIndexOf("AppInitCommand: lobby shown", StringComparison.Ordinal) > 0),
                    $"the lobby did not show\n{log.Tail()}");
                Thread.Sleep(2000);
                ScreenGrab.Take().Save(Shot("season_restored_after_restart.png"));
                var lists = List.Matches(log.Text).Count;
                window.Click(At(Lobby.Matches(log.Text)[^1], 1));
                Assert.True(WaitFor(() => List.Matches(log.Text).Count > lists), $"no task list\n{log.Tail()}");
                Assert.Equal("1", List.Matches(log.Text)[^1].Groups[1].Value);
                again.StopCleanly();
            }
            Assert.Equal(SeasonOne.Length, data.IntPreferences()["Vistas.FinishedTasksCount"]);
            Assert.Contains(SeasonTwo[0], Prefs(data), StringComparison.Ordinal);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (File.Exists(log.Path)) File.Copy(log.Path, Shot("season_game.log"), overwrite: true);
        }
        Assert.DoesNotContain("[Error]", log.Text);
    }

    [SkippableTheory]
    [InlineData("status")]
    [InlineData("tampered")]
    public void A_failed_season_download_opens_the_network_window_charges_nothing_and_a_retry_succeeds(string fault)
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-season-fault-");
        // Eight tasks done: the party is the season's last, and the next season is not downloaded yet.
        var prefs = new Dictionary<string, object>
        {
            ["Init.TermsAndConditions.Agreed"] = new { @int = 1 },
            ["Tutorials.Enabled"] = new { @int = 0 },
            ["Vistas.IntroPlayed"] = new { @int = 1 },
            ["Vistas.FinishedTasksCount"] = new { @int = 8 },
            ["Vistas.ActiveTasksCount"] = new { @int = 1 },
            ["Vistas.ActiveTask_0"] = new { @string = SeasonOne[^1] },
        };
        for (var i = 0; i < 8; i++) prefs[$"Vistas.FinishedTask_{i}"] = new { @string = SeasonOne[i] };
        data.WritePreferences(JsonSerializer.Serialize(prefs));
        var log = data.Log;
        var server = StartServer(data);
        try
        {
            // Twice: the background fetch at the lobby's start (one task left) and the one the activation waits for.
            server.Faults.Set("/content/season_02/season_02.json", fault == "tampered" ? Fault.Tampered : Fault.Status(500), times: 2);
            using var game = GameRun.Start("--window-pos", "0,0", "--data-dir", data.Path, "--server", server.Url, "--dev", "--grant-stars", "10");
            var window = GameWindow.Find(xdotool);

            Assert.False(DoFirstTask(window, log, data, 9, stop: () => Network.IsMatch(log.Text)), $"the task ran without its season\n{log.Tail()}");
            Assert.True(WaitFor(() => Network.IsMatch(log.Text)), $"no network issues window\n{log.Tail()}");
            Thread.Sleep(1000);
            ScreenGrab.Take().Save(Shot($"season_download_failed_{fault}.png"));
            Assert.DoesNotContain("TaskActivationPriceController: price paid", log.Text, StringComparison.Ordinal);
            Assert.Equal(8, data.IntPreferences()["Vistas.FinishedTasksCount"]);
            Assert.False(File.Exists(Path.Combine(data.Path, "Bubbles", "Seasons", "season_02", "season_02.json")));
            Assert.Contains(fault == "tampered" ? "hash mismatch" : "500", log.Text, StringComparison.Ordinal);

            // Reconnect starts the game over; the download is tried again and goes through.
            Assert.True(WaitFor(() => Reconnect.IsMatch(log.Text)), $"no reconnect button\n{log.Tail()}");
            Thread.Sleep(500);
            window.Click(At(Reconnect.Match(log.Text), 1));
            var lobbies = Lobby.Matches(log.Text).Count;
            Assert.True(WaitFor(() => Lobby.Matches(log.Text).Count > lobbies), $"the lobby did not come back\n{log.Tail()}");
            Assert.True(DoFirstTask(window, log, data, 9), $"the retry did not do the task\n{log.Tail()}");
            Assert.True(WaitFor(() => Prefs(data).Contains(SeasonTwo[0], StringComparison.Ordinal)), $"the new season's first task was not activated\n{log.Tail()}");
            Assert.Single(Regex.Matches(log.Text, "TaskActivationPriceController: price paid"));
            game.StopCleanly();
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
