
/*
 * Runs the autoplay player on two inline levels, two level files and the whole catalogue, and
 * checks both the games and the fault reports drawn from them. AutoplayTests calls
 * AutoplayPlayer.Play itself, or hands hand-made results to AutoplayCatalogue. For the catalogue,
 * xUnit builds one AutoplayCatalogueRun as a class fixture; its constructor plays the levels and
 * writes the report, and the two catalogue tests only read its Levels and Report. Play replaces
 * the global random number generator while it runs, so both test classes belong to the same
 * collection and do not run side by side.
 */
namespace Bubbles.Tests.Autoplay;

/// <summary>The autoplay player on small fixtures: it aims, swaps, and a level it cannot win is reported.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class AutoplayTests
{
    // Two reds at the top left; the queue deals Blue first, then Red.
    private const string SwapToWin = """
        {"shotsCount": 3, "bubbles": [{"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}],
         "buckets": [{"shotsCount": 1, "weights": [5]}, {"shotsCount": 50, "weights": [0, 0, 5]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    // Four colours side by side and one shot: no landing clears them.
    private const string Unwinnable = """
        {"shotsCount": 1, "bubbles": [{"id": "0_0", "types": [0]}, {"id": "1_0", "types": [1]}, {"id": "2_0", "types": [2]},
          {"id": "3_0", "types": [3]}, {"id": "4_0", "types": [0]}, {"id": "5_0", "types": [1]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    [Theory]
    [InlineData("level_011.json")]
    [InlineData("level_020.json")]
    public void A_seed_plays_one_game(string file)
    {
        var json = File.ReadAllText(Path.Combine(AutoplayCatalogue.LevelsFolder, file));
        var first = AutoplayPlayer.Play(file, json, 2);
        var second = AutoplayPlayer.Play(file, json, 2);

        // A run that ends in an exception has null Turns, and two such runs would compare equal,
        // so this check must come first.
        Assert.NotEmpty(first.Turns!);
        Assert.Equal(first.Turns, second.Turns);
    }

    [Fact]
    public void The_player_swaps_in_the_colour_that_clears_the_grid_and_wins_with_one_shot()
    {
        // The front Blue has no blue to join, so its best landing cannot score above 0. A Red that
        // completes the pair scores 2, one for each red popped, since the probe's own bubble earns
        // nothing. The higher score makes the player swap.
        var run = AutoplayPlayer.Play("swap", SwapToWin, 1);

        Assert.Empty(run.Problems);
        Assert.True(run.Won);
        Assert.Equal(1, run.ShotsUsed);
    }

    [Fact]
    public void A_level_it_cannot_win_is_a_fault_of_the_catalogue()
    {
        var run = AutoplayPlayer.Play("unwinnable", Unwinnable, 1);
        var level = new AutoplayLevel(1, "unwinnable", "clear", "4 colours", 1, new[] { run });

        Assert.False(run.Won);
        // One shot used tells a game played and lost from a run that broke off with an exception,
        // which reports 0 shots.
        Assert.Equal(1, run.ShotsUsed);
        // Only the start of the message is compared, because what remains on the grid depends on
        // the colour dealt and where it landed.
        Assert.Contains(AutoplayCatalogue.Faults(new[] { level }), f => f.StartsWith("unwinnable seed 1: lost after 1 of 1 shots, left ", StringComparison.Ordinal));
    }

    [Fact]
    public void Budgets_outside_the_shares_and_a_falling_curve_are_faults()
    {
        // Every run made here is won, quick and without problems, so only the share of the budget
        // used (shots divided by budget) differs between levels.
        static AutoplayLevel Level(int order, int shots, int budget) =>
            new(order, $"level_{order:000}.json", "clear", "3 colours", budget,
                new[] { new AutoplayResult($"level_{order:000}.json", 1, true, shots, budget, 10, Array.Empty<string>()) });
        // Twenty levels at half their budget, then one too tight, one too loose (the loose one past the teaching levels).
        var levels = Enumerable.Range(1, 20).Select(o => Level(o, 10, 20)).ToList();
        // The list counts from 0 and the orders from 1, so index 7 is level 8. Its share becomes
        // 15/20 = 0.75, and level 9's becomes 2/20 = 0.1.
        levels[7] = Level(8, 15, 20);
        levels[8] = Level(9, 2, 20);
        // Level 3 has the loosest share of all, 1/20 = 0.05, yet must raise no fault because it is
        // a teaching level.
        levels[2] = Level(3, 1, 20);

        var faults = AutoplayCatalogue.CurveFaults(levels).ToList();

        // The exact count proves that level 3 stays exempt: the three faults are level 8, level 9
        // and the median, which stays flat because the other levels all sit at 0.5.
        Assert.Equal(3, faults.Count);
        Assert.Contains(faults, f => f.StartsWith("level_008.json: needs 15 of 20", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("level_009.json: needs only 2 of 20", StringComparison.Ordinal));
        Assert.Contains(faults, f => f.StartsWith("the median share does not rise", StringComparison.Ordinal));
    }
}

/// <summary>Plays the whole catalogue once for the tests below.</summary>
public sealed class AutoplayCatalogueRun
{
    /// <summary>
    /// The report is written before any test asserts, so it is there to read even when the
    /// catalogue tests fail. An exception here fails both of them.
    /// </summary>
    public AutoplayCatalogueRun()
    {
        Levels = AutoplayCatalogue.PlayAll(AutoplayCatalogue.LevelsFolder, AutoplayCatalogue.Seeds);
        Report = AutoplayCatalogue.Report(Levels, AutoplayCatalogue.Seeds);
        File.WriteAllText(Path.Combine(AppContext.BaseDirectory, "autoplay-report.md"), Report);
        // The designers' copy beside these tests, rewritten on request.
        if (Environment.GetEnvironmentVariable("BUBBLES_WRITE_AUTOPLAY") == "1")
            File.WriteAllText(Path.Combine(RepositoryFolder(), "tests", "Game.Tests", "Autoplay", "report.md"), Report);
    }

    public IReadOnlyList<AutoplayLevel> Levels { get; }
    public string Report { get; }

    private static string RepositoryFolder()
    {
        // Climbs from the test output folder to the nearest folder holding the solution file.
        // Parent is null at the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Bubbles.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("AutoplayCatalogueRun: no Bubbles.sln above the test folder");
    }
}

/// <summary>Every level of the catalogue, played to its end by the autoplay player with each seed.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class AutoplayCatalogueTests(AutoplayCatalogueRun run) : IClassFixture<AutoplayCatalogueRun>
{
    [Fact]
    public void Every_level_is_won_with_every_seed_without_an_error_and_within_the_turn_limit()
    {
        var faults = AutoplayCatalogue.Faults(run.Levels).ToList();
        // Assert.True is used for its message: a failure prints every fault and then the full
        // report, not just a count.
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n\n" + run.Report);
    }

    [Fact]
    public void Every_budget_leaves_room_and_the_curve_rises()
    {
        var faults = AutoplayCatalogue.CurveFaults(run.Levels).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n\n" + run.Report);
    }
}
