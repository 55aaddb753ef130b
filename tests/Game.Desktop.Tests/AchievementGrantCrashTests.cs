/*
 * Starts the game twenty times on one data folder, kills it after a random delay and reads the
 * stored preferences after each kill. Because the folder is kept, a grant saved by one run is seen
 * by the next, which must not repeat it. A last run left to finish then has to show each earned
 * booster exactly once.
 */
namespace Bubbles.Desktop.Tests;

/// <summary>The game killed at random moments around the level start that grants achievements: each booster arrives once.</summary>
[Collection(SecondWindowCollection.Name)]
public sealed class AchievementGrantCrashTests
{
    private const string Level = "content/levels/level_015.json";
    /// <summary>
    /// With UserLevel 8, the rows for levels 5 and 8 are met and the row for 11 is not, so its
    /// booster must stay locked.
    /// </summary>
    private const string Table = """
        id,name,condition_type,condition_level,reward_type,reward_amount,reward_grid_item_type
        first_steps,First steps,LevelStarted,5,GridItemType,1,MultiColorBooster
        line_up,Line up,LevelStarted,8,GridItemType,1,LineBlastBooster
        column_up,Column up,LevelStarted,11,GridItemType,1,ColumnBlastBooster
        """;

    private readonly DisplayFixture _display;

    public AchievementGrantCrashTests(SecondDisplay display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void Killed_around_the_grant_twenty_times_the_boosters_are_granted_exactly_once()
    {
        WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-achievements-");
        Directory.CreateDirectory(Path.Combine(data.Path, "Configs"));
        File.WriteAllText(Path.Combine(data.Path, "Configs", "achievements.csv"), Table);
        data.WritePreferences("""
            { "ZolvoLogger.LogLevel": { "int": 2 }, "Inventory.Enabled": { "int": 1 }, "Achievements.Enabled": { "int": 1 }, "UserLevel": { "int": 8 }, "Tutorials.Enabled": { "int": 0 } }
            """);
        // The fixed seed repeats the same series of delays on every test run.
        var random = new Random(45);
        string[] Args(int frames) => ["--dev", "--level", Level, "--hidden", "--frames", frames.ToString(), "--data-dir", data.Path];

        for (var i = 0; i < 20; i++)
        {
            using var game = GameRun.Start(Args(100_000));
            // The grant comes at the end of the level's intro, two or three seconds after the start.
            Thread.Sleep(random.Next(1000, 4500));
            game.Kill();
            game.WaitForExit(TimeSpan.FromSeconds(10));
            var amounts = data.IntPreferences();
            // A kill may come before the grant, so a missing key, read as 0, is fine here; only 2
            // or more fails.
            Assert.True(amounts.GetValueOrDefault("Inventory.ItemType.LineBlastBooster") <= 1, $"granted twice after kill {i}");
            // Leaves only the last run's log for the check on the booster bar.
            File.Delete(Path.Combine(data.Path, "game.log"));
        }

        using (var last = GameRun.Start(Args(400))) last.AssertFinishedCleanly(TimeSpan.FromSeconds(60));
        Assert.Contains("the booster bar is built, slots=\"MultiColorBooster:1,LineBlastBooster:1,ColumnBlastBooster:locked\"", data.Log.Text);
        var stored = data.IntPreferences();
        Assert.Equal(1, stored["Inventory.ItemType.LineBlastBooster"]);
        Assert.Equal(1, stored["Inventory.ItemType.MultiColorBooster"]);
        // The locked booster must have no key at all, not even a stored zero.
        Assert.False(stored.ContainsKey("Inventory.ItemType.ColumnBlastBooster"));
    }
}
