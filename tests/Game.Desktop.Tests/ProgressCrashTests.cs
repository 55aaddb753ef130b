using System.Diagnostics;
using System.Text.Json.Nodes;
using Bubbles.Server;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The real game from the lobby's Play to the lobby again after a win, killed (SIGKILL) at random moments on one
/// data folder, with lives off (the embedded server's tables) and on (a server whose tables turn them on). Most
/// kills fall in the completed window or the seconds after its Continue, where a reward is easiest to lose.
/// Afterwards the level, the stars and the coins are all as before the win or all as after it, and the lives
/// never fall by more than the attempt's one nor rise. Every frame of the same loop is checked headless by the
/// game's own tests; these rounds check the real process and its file on disk.
/// </summary>
[Collection(SecondWindowCollection.Name)]
public sealed class ProgressCrashTests
{
    private const int Rounds = 10;
    private const string FirstLevelShots = "0_4:0,4_4:1,8_4:2";
    private const string Pending = "ReliableActionsStorage__ActionsCount";

    private readonly DisplayFixture _display;

    public ProgressCrashTests(SecondDisplay display) => _display = TestDisplay.Use(display);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void KilledAnywhereInAWin_TheProgressIsAllBeforeOrAllAfter(bool lives)
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-progress-crash-");
        data.WritePreferences(DataFolder.TermsAgreed);
        GameServerHost? server = null;
        string[] serverArgs = [];
        if (lives)
        {
            var content = data.File("server-content");
            CopyFolder(GameServerHost.DefaultContentDirectory(), content);
            var features = Path.Combine(content, "config", "features.csv");
            File.WriteAllText(features, File.ReadAllText(features).Replace("Lives,false", "Lives,true", StringComparison.Ordinal));
            server = GameServerHost.StartAsync(new GameServerOptions { DataDirectory = data.File("server-data"), ContentDirectory = content }).GetAwaiter().GetResult();
            serverArgs = ["--server", server.Url];
        }
        // The first start signs up (level 1, the sign-up coins); the rounds begin from there.
        using (var first = GameRun.Start(["--hidden", "--data-dir", data.Path, .. serverArgs]))
        {
            Assert.True(data.Log.WaitFor("AppInitCommand: lobby shown"), $"the lobby was not reached\n{data.Log.Tail()}");
            first.StopCleanly();
        }
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        var outcomes = new List<string>();
        try
        {
            for (var round = 0; round < Rounds; round++)
            {
                var before = Snapshot(data);
                var last = round == Rounds - 1;
                // 0: from the intro's Play through the level, 1: the completed window, 2: up to 3 s after its Continue (the
                // star's flight, the way back to the lobby).
                var phase = last ? -1 : round % 3 == 0 ? 0 : 1 + random.Next(2);
                var wait = phase switch { 0 => random.Next(0, 6000), 1 => random.Next(0, 1500), _ => random.Next(0, 3000) };
                var context = $"lives=\"{lives}\", round=\"{round}\", phase=\"{phase}\", waitMs=\"{wait}\", seed=\"{seed}\"";
                if (File.Exists(data.Log.Path)) File.Delete(data.Log.Path);
                // The pointer still where the last round clicked Play: X would see no move onto the new window's button.
                Run(xdotool, "mousemove", "0", "0");
                using (var game = GameRun.Start(["--dev", "--shots-at", FirstLevelShots, "--window-pos", "0,0", "--data-dir", data.Path, .. serverArgs]))
                {
                    var window = GameWindow.Find(xdotool);
                    Assert.Equal("1", LobbyPlay.StartNextLevel(window, data.Log));
                    // From the intro's Play on: the level scene loading, then the level played.
                    if (phase == 0) KillAfter(game, wait);
                    else
                    {
                        Assert.True(data.Log.WaitFor("Starting level: 1  level_001 "), $"the level did not start, {context}\n{data.Log.Tail()}");
                        Assert.True(data.Log.WaitFor("window opened id=\"LevelCompletedVistasWindow\""), $"no completed window, {context}\n{data.Log.Tail()}");
                        if (phase == 1) KillAfter(game, wait);
                        else
                        {
                            Thread.Sleep(1000);
                            window.Key("Return");
                            if (phase == 2) KillAfter(game, wait);
                            else
                            {
                                Assert.True(data.Log.WaitFor("LobbyVistasWindow: shown level=\"2\""), $"not back in the lobby, {context}\n{data.Log.Tail()}");
                                game.StopCleanly();
                            }
                        }
                    }
                }
                var after = Read(data);
                var won = (after.Level, after.Stars, after.Coins) == (before.Level + 1, before.Stars + 1, before.Coins + 10);
                var unchanged = (after.Level, after.Stars, after.Coins) == (before.Level, before.Stars, before.Coins);
                Assert.True(won || unchanged, $"the progress is mixed, {context}, before=\"{before}\", after=\"{after}\"");
                Assert.InRange(after.Lives, before.Lives - 1, before.Lives);
                if (last) Assert.True(won, $"a whole win was not kept, {context}, before=\"{before}\", after=\"{after}\"");
                outcomes.Add(won ? "won" : "before");
                Assert.Empty(Directory.GetFiles(data.Path, "preferences.json.corrupt-*"));
            }
        }
        finally
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        Console.WriteLine($"progress crash lives={lives} rounds={Rounds} seed={seed} outcomes={string.Join(',', outcomes)} seconds={clock.Elapsed.TotalSeconds:F1}");
    }

    private readonly record struct Progress(int Level, int Stars, int Coins, int Lives);

    private static Progress Read(DataFolder data) => Read(JsonNode.Parse(File.ReadAllText(data.PreferencesFile))!.AsObject());

    private static Progress Read(JsonObject store)
    {
        int? Int(string key) => store[key]?["int"]?.GetValue<int>();
        return new Progress(Int("UserLevel") ?? 0, Int("UserStars") ?? 0, Int("UserCoins") ?? 0, (Int("UserLives") ?? 5) - (Int(Pending) ?? 0));
    }

    /// <summary>What is on disk, set to play the first level again (its shots are the feeder's), with lives to spare.</summary>
    private static Progress Snapshot(DataFolder data)
    {
        var store = JsonNode.Parse(File.ReadAllText(data.PreferencesFile))!.AsObject();
        store["UserLevel"] = new JsonObject { ["int"] = 1 };
        if ((store["UserLives"]?["int"]?.GetValue<int>() ?? 5) < 3)
        {
            store["UserLives"] = new JsonObject { ["int"] = 4 };
            store["UserLifeSpendLastTime"] = new JsonObject { ["string"] = DateTime.UtcNow.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        }
        File.WriteAllText(data.PreferencesFile, store.ToJsonString());
        return Read(store);
    }

    private static void KillAfter(GameRun game, int milliseconds)
    {
        if (!game.WaitForExit(TimeSpan.FromMilliseconds(milliseconds))) game.Kill();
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
}
