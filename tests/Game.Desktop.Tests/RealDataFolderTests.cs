/*
 * Runs the game hidden for 30 frames with no `--data-dir`, then checks where its default folder
 * landed.
 */
namespace Bubbles.Desktop.Tests;

/// <summary>The person running the tests keeps their saves: no test reads or writes their data folder.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealDataFolderTests
{
    private readonly DisplayFixture _display;

    public RealDataFolderTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void A_game_started_without_a_data_folder_writes_into_the_runs_own_home_not_the_players()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var result = GameProcess.Run(_display.Display, "--hidden", "--frames", "30");

        // Checked first, so a failed start shows its own error output rather than a missing log.
        Assert.True(result.ExitCode == 0, $"exit=\"{result.ExitCode}\"\n{result.StdErr}");
        var own = Path.Combine(TestDataHome.RunHome, TestDataHome.AppFolderName);
        // The untouched check below would also pass for a game that wrote nothing; the log proves
        // it wrote here.
        Assert.True(File.Exists(Path.Combine(own, "game.log")), $"the game did not write into the run's home folder=\"{own}\"");
        // Were both paths equal, the log found above would lie in the player's folder.
        Assert.NotEqual(TestDataHome.RealDataFolder, own);
        Assert.True(TestDataHome.RealFolderUntouched(), $"the real data folder changed folder=\"{TestDataHome.RealDataFolder}\"");
    }
}
