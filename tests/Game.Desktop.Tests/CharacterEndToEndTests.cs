using System.Numerics;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window: a sink level whose water rises after the player's shot, and Zez's meter filled by a match.</summary>
[Collection(ThirdWindowCollection.Name)]
public sealed class CharacterEndToEndTests
{
    private const int Frames = 900;

    // Blues hang from the ceiling, two rows of reds below them; every shot is red.
    private const string ZezLevel = """
        {"shotsCount": 20, "bubbles": [
          {"id": "0_0", "types": [0]}, {"id": "1_0", "types": [0]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]}, {"id": "4_0", "types": [0]},
          {"id": "5_0", "types": [0]}, {"id": "6_0", "types": [0]}, {"id": "7_0", "types": [0]}, {"id": "8_0", "types": [0]}, {"id": "9_0", "types": [0]},
          {"id": "0_1", "types": [2]}, {"id": "1_1", "types": [2]}, {"id": "2_1", "types": [2]}, {"id": "3_1", "types": [2]}, {"id": "4_1", "types": [2]},
          {"id": "5_1", "types": [2]}, {"id": "6_1", "types": [2]}, {"id": "7_1", "types": [2]}, {"id": "8_1", "types": [2]}],
         "buckets": [{"shotsCount": 20, "weights": [0, 0, 1]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}], "characterIds": ["Zez"],
         "zezCharacterProgressionConfig": {"checkpoints": [{"consecutiveMatches": 1, "gridItemType": 1, "gridItemTypeAmount": 2}, {"consecutiveMatches": 2, "gridItemType": 3, "gridItemTypeAmount": 1}]}}
        """;

    private readonly DisplayFixture _display;

    public CharacterEndToEndTests(ThirdDisplay display) => _display = TestDisplay.Use(display);

    public static TheoryData<string, string, float, string[]> Levels() => new()
    {
        // Up and to the left, away from the sink potion at the bottom.
        { "sink", "content/levels/level_033.json", -2.5f, new[] { "LevelCharactersController: character shown, character=\"Dore\"", "WaterModel: water rose, fillLevel=\"2\"" } },
        { "zez", "", 0.1f, new[] { "LevelCharactersController: character shown, character=\"Zez\"", "ZezCharacterThrowGridItemActionExecutor: Zez throws items=\"2\"",
            "ZezCharacterProgressionModel: meter consumed, checkpoint=\"1\"" } },
    };

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void A_shot_in_a_character_level_plays_the_character_part(string name, string levelFile, float aimX, string[] expected)
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create($"bubbles-{name}-");
        // Tutorials off: a character's first level opens with its popup, which would wait for a press.
        data.WritePreferences("""{ "ZolvoLogger.LogLevel": { "int": 2 }, "Tutorials.Enabled": { "int": 0 } }""");
        if (levelFile.Length == 0)
        {
            levelFile = data.File("zez.json");
            File.WriteAllText(levelFile, ZezLevel);
        }
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--level", levelFile, "--window-pos", "0,0", "--frames", Frames.ToString(), "--data-dir", data.Path);

        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("BubbleLevelController: Initiated level"), $"{name}: the level did not start\n{log.Tail()}");
        Thread.Sleep(600);
        // Up from the shooter.
        window.Shoot(new Vector2(aimX, 2f));

        game.AssertFinishedCleanly(TimeSpan.FromSeconds(60), $"{name}: the game");
        var text = log.Text;
        Assert.Contains("Snapped bubble.", text);
        foreach (var line in expected) Assert.True(text.Contains(line), $"{name}: no \"{line}\" in the log\n{log.Tail()}");
        Assert.DoesNotContain("[Error]", text);
    }
}
