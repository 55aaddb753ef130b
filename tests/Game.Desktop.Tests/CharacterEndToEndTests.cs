using System.Numerics;
using Engine.RaylibBackend;
using static Bubbles.Desktop.Tests.PlayLevelEndToEndTests;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window: a sink level whose water rises after the player's shot, and Zez's meter filled by a match.</summary>
[Collection(WindowCollection.Name)]
public sealed class CharacterEndToEndTests
{
    private const int Frames = 900;
    private static readonly Vector2 Canvas = new(720f, 1280f);
    private const float PixelsPerUnit = 1280f / 19.2f;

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

    public CharacterEndToEndTests(DisplayFixture display) => _display = display;

    private static Vector2 CanvasOf(Vector2 world) => new(360f + world.X * PixelsPerUnit, 640f - world.Y * PixelsPerUnit);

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
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory($"bubbles-{name}-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "ZolvoLogger.LogLevel": { "int": 2 } }""");
            if (levelFile.Length == 0)
            {
                levelFile = Path.Combine(dir, "zez.json");
                File.WriteAllText(levelFile, ZezLevel);
            }
            var log = Path.Combine(dir, "game.log");
            using var game = StartGame("--dev", "--level", levelFile, "--window-pos", "0,0", "--frames", Frames.ToString(), "--data-dir", dir);

            var window = Run(xdotool!, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim();
            Assert.True(WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("BubbleLevelController: Initiated level")),
                $"{name}: the level did not start\n{Tail(log)}");
            Thread.Sleep(600);
            var geometry = Run(xdotool!, "getwindowgeometry", "--shell", window);
            var box = Letterbox.Fit(new Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT")), Canvas);
            string[] At(Vector2 world)
            {
                var p = box.CanvasToWindow(CanvasOf(world));
                return ["mousemove", "--sync", ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString()];
            }

            // Up from the shooter.
            Run(xdotool!, At(new Vector2(0f, -4f)));
            Thread.Sleep(150);
            Run(xdotool!, "mousedown", "1");
            Thread.Sleep(150);
            Run(xdotool!, At(new Vector2(aimX, 2f)));
            Thread.Sleep(300);
            Run(xdotool!, "mouseup", "1");

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), $"{name}: the game did not finish its frames");
            Assert.True(game.ExitCode == 0, $"exit=\"{game.ExitCode}\"\n{game.StandardError.ReadToEnd()}");
            var text = File.ReadAllText(log);
            Assert.Contains("Snapped bubble.", text);
            foreach (var line in expected) Assert.True(text.Contains(line), $"{name}: no \"{line}\" in the log\n{Tail(log)}");
            Assert.DoesNotContain("[Error]", text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
