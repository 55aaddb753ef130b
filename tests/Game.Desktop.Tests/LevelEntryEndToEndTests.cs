using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The real game in a window, driven like a player with xdotool: the lobby's play request, the level intro,
/// the level, its result window and back. The shots are placed by the development feeder (the real shooter's
/// colours are random), everything else is the game as shipped.
/// </summary>
[Collection(ThirdWindowCollection.Name)]
public sealed class LevelEntryEndToEndTests
{
    // One shot per colour band of the first level: blue, yellow, red.
    private const string FirstLevelShots = "0_4:0,4_4:1,8_4:2";

    private readonly DisplayFixture _display;

    public LevelEntryEndToEndTests(ThirdDisplay display) => _display = TestDisplay.Use(display);

    /// <summary>A screenshot's place under screenshots/ beside the tests.</summary>
    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    [SkippableFact]
    public void FromTheLobby_TheIntroThenTheFirstLevelToAWin_TheCompletedWindowAndBackToTheLobbyAtLevel2_WithTheRewardSaved()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-entry-");
        var log = data.Log;
        // The start-up signs up and goes on into the lobby.
        data.WritePreferences(DataFolder.TermsAgreed);
        using var game = GameRun.Start("--dev", "--shots-at", FirstLevelShots, "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.Equal("1", LobbyPlay.StartNextLevel(window, log, () => ScreenGrab.Take().Save(Shot("level_intro.png"))));

        Assert.True(log.WaitFor("Starting level: 1  level_001 "), $"the level did not start\n{log.Tail()}");
        Assert.True(log.WaitFor("window opened id=\"LevelCompletedVistasWindow\""), $"no completed window\n{log.Tail()}");
        Thread.Sleep(1000);
        ScreenGrab.Take().Save(Shot("level_completed.png"));
        window.Key("Return");
        // Back in the lobby, which offers the next level.
        Assert.True(log.WaitFor("LobbyVistasWindow: shown level=\"2\""), $"not back in the lobby at level 2\n{log.Tail()}");
        Thread.Sleep(500);
        game.StopCleanly();

        var text = log.Text;
        AssertInOrder(text, "window opened id=\"LevelIntroPopup\"", "LevelScenes: loading scene=\"Level\", from=\"Lobby\"", "Starting level: 1  level_001 ",
            "Succeeded level: 1  level_001 ", "window opened id=\"LevelCompletedVistasWindow\"", "window closed id=\"LevelCompletedVistasWindow\"",
            "LevelScenes: loading scene=\"Lobby\", from=\"Level\"", "LobbyVistasWindow: shown level=\"2\"");
        Assert.DoesNotContain("State was not unlocked", text);
        Assert.DoesNotContain("[Error]", text);
        var prefs = data.IntPreferences();
        // A new player signs up with 1000 coins; the level's reward is 10.
        Assert.Equal((2, 1, 1010), (prefs["UserLevel"], prefs["UserStars"], prefs["UserCoins"]));
    }

    [SkippableFact]
    public void AShortLevelToALoss_TheFailedWindow_AndEscapeGoesBack_WithNothingEarned()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-loss-");
        var level = data.File("short.json");
        File.WriteAllText(level, """
            {"shotsCount": 1, "bubbles": [{"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}],
             "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
            """);
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--level", level, "--shots-at", "6_1:1", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("window opened id=\"LevelFailedWindow\""), $"no failed window\n{log.Tail()}");
        Thread.Sleep(1000);
        ScreenGrab.Take().Save(Shot("level_failed.png"));
        window.Key("Escape");
        Assert.True(log.WaitFor("LevelScenes: loading scene=\"Lobby\", from=\"Level\""), $"not back in the lobby\n{log.Tail()}");
        Thread.Sleep(500);
        game.StopCleanly();

        var text = log.Text;
        AssertInOrder(text, "Starting level: 0  short ", "Payments is off. Not enough coins to buy moves. Failing", "Failed level: 0  short",
            "window opened id=\"LevelFailedWindow\"", "window closed id=\"LevelFailedWindow\"");
        Assert.DoesNotContain("State was not unlocked", text);
        Assert.DoesNotContain("[Error]", text);
        var prefs = data.IntPreferences();
        Assert.Equal((0, 0, 0), (prefs.GetValueOrDefault("UserLevel"), prefs.GetValueOrDefault("UserStars"), prefs.GetValueOrDefault("UserCoins")));
    }
}
