using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The real game on a short level with lives on, killed at random moments, twenty times in a row on one data folder.
/// The preferences must stay readable every time, and each run may cost at most the one life its first shot
/// reserved: counting a stored reservation as already spent, the lives never rise and never fall by more than one.
/// </summary>
[Collection(ThirdWindowCollection.Name)]
public sealed class LivesCrashTests
{
    private const int Runs = 20;
    private const string Lives = "UserLives";
    private const string Pending = "ReliableActionsStorage__ActionsCount";
    private const string LevelStarted = "Starting level: ";

    private readonly DisplayFixture _display;

    public LivesCrashTests(ThirdDisplay display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void KilledAtRandomMoments_TheStoreStaysReadable_AndEachRunCostsAtMostItsOneLife()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        TestDisplay.Use(_display);
        var dir = Directory.CreateTempSubdirectory("bubbles-lives-crash-").FullName;
        var prefsPath = Path.Combine(dir, "preferences.json");
        try
        {
            // The sample grid with three shots: fed five, the level is lost after its third.
            var level = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "devtools", "shooter_sample.json")))!;
            level["shotsCount"] = 3;
            var levelPath = Path.Combine(dir, "short_level.json");
            File.WriteAllText(levelPath, level.ToJsonString());
            File.WriteAllText(prefsPath, """{ "Lives.Enabled": { "int": 1 } }""");

            var seed = Environment.TickCount;
            var random = new Random(seed);
            var clock = Stopwatch.StartNew();
            var reserved = 0;
            var pendingAfterKill = 0;
            for (var run = 0; run < Runs; run++)
            {
                var before = ReadStore(prefsPath, run, seed);
                // Keep the count away from 0, where a spent life would vanish in the clamp.
                if (Int(before, Lives) is { } lives && lives < 2) before = Reset(prefsPath, before);
                var effective = (Int(before, Lives) ?? 5) - (Int(before, Pending) ?? 0);

                // From before the level has started to after it was lost; the last run ends on its own.
                // Every third run dies during the start-up; the others at a moment of the level, from before its first shot
                // to after it was lost. The last run ends on its own.
                var duringStartUp = run % 3 == 0;
                var killAfter = run < Runs - 1 ? TimeSpan.FromMilliseconds(duringStartUp ? random.Next(100, 1500) : random.Next(500, 6000)) : (TimeSpan?)null;
                RunGame(dir, levelPath, killAfter, 400, afterLevelStart: !duringStartUp);

                var after = ReadStore(prefsPath, run, seed);
                var pending = Int(after, Pending) ?? 0;
                var effectiveAfter = (Int(after, Lives) ?? 5) - pending;
                var context = $"run=\"{run}\", duringStartUp=\"{duringStartUp}\", seed=\"{seed}\", killAfterMs=\"{killAfter?.TotalMilliseconds}\", before=\"{before.ToJsonString()}\", after=\"{after.ToJsonString()}\"";
                Assert.InRange(pending, 0, 1);
                Assert.True(effectiveAfter == effective || effectiveAfter == effective - 1, $"a run cost {effective - effectiveAfter} lives, {context}");
                if (effectiveAfter < effective) reserved++;
                if (pending == 1) pendingAfterKill++;
                Assert.Empty(Directory.GetFiles(dir, "preferences.json.corrupt-*"));
            }

            // One more start plays no shot: it spends what the last kill left reserved, and nothing else.
            var last = ReadStore(prefsPath, Runs, seed);
            var expected = (Int(last, Lives) ?? 5) - (Int(last, Pending) ?? 0);
            RunGame(dir, levelPath, killAfter: null, frames: 30, shots: 0);
            var final = ReadStore(prefsPath, Runs + 1, seed);
            Assert.Equal((expected, 0), (Int(final, Lives), Int(final, Pending) ?? 0));

            Console.WriteLine($"lives crash runs={Runs} seed={seed} reserved={reserved} pendingAfterKill={pendingAfterKill} seconds={clock.Elapsed.TotalSeconds:F1}");
            Assert.True(reserved >= 2, $"too few runs reached a shot to show anything, reserved=\"{reserved}\", seed=\"{seed}\"");
            Assert.DoesNotContain("[Error]", File.ReadAllText(Path.Combine(dir, "game.log")));
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static void RunGame(string dir, string levelPath, TimeSpan? killAfter, int frames, int shots = 5, bool afterLevelStart = false)
    {
        var log = new GameLog(Path.Combine(dir, "game.log"));
        var levelsStarted = LevelStarts(log);
        string[] args = ["--dev", "--hidden", "--level", levelPath, "--data-dir", dir, "--frames", frames.ToString()];
        if (shots > 0) args = [.. args, "--shots", shots.ToString()];
        using var game = GameRun.Start(args);
        if (killAfter is { } wait)
        {
            if (afterLevelStart)
            {
                var started = Stopwatch.StartNew();
                while (LevelStarts(log) == levelsStarted && !game.HasExited && started.Elapsed < GameProcess.Timeout) Thread.Sleep(20);
            }
            // SIGKILL: no clean-up of any kind runs.
            if (!game.WaitForExit(wait)) game.Kill();
        }
        Assert.True(game.WaitForExit(GameProcess.Timeout), "the game did not end");
        if (killAfter == null) Assert.Equal(0, game.ExitCode);
    }

    private static int LevelStarts(GameLog log)
    {
        var text = log.Text;
        var count = 0;
        for (var at = text.IndexOf(LevelStarted, StringComparison.Ordinal); at >= 0; at = text.IndexOf(LevelStarted, at + 1, StringComparison.Ordinal)) count++;
        return count;
    }

    private static JsonObject ReadStore(string path, int run, int seed)
    {
        try
        {
            return JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        }
        catch (JsonException e)
        {
            Assert.Fail($"the preferences are unreadable after run=\"{run}\", seed=\"{seed}\", error=\"{e.Message}\"");
            throw;
        }
    }

    private static JsonObject Reset(string path, JsonObject store)
    {
        store[Lives] = new JsonObject { ["int"] = 4 };
        store["UserLifeSpendLastTime"] = new JsonObject { ["string"] = DateTime.UtcNow.Ticks.ToString() };
        File.WriteAllText(path, store.ToJsonString());
        return store;
    }

    private static int? Int(JsonObject store, string key) => store[key]?["int"]?.GetValue<int>();
}
