using System.Numerics;
using System.Text.RegularExpressions;
using static Bubbles.Desktop.Tests.Board;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window: the development hook arms a line booster, the player fires it at a row holding a rocket.</summary>
[Collection(WindowCollection.Name)]
public sealed class BoosterEndToEndTests
{
    private const string RocketLevel = "content/levels/level_015.json";

    private readonly DisplayFixture _display;

    public BoosterEndToEndTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void ALineBoosterFiredAtTheRocketsRow_PopsTheRow_TheRocketFlies_AndEveryPopTheAnalysisListedIsPlayed()
    {
        // Row 4, the lowest, holds a rocket pointing left at (2, 4).
        var run = LineBoosterShot.Play(_display, RocketLevel, "bubbles-booster-");
        var text = run.Log;
        Assert.Contains("Snapped bubble. Type: LineBlastBooster | GridCoordinates: (5, 4)", text);

        // The analysis dump: one "<trigger> <item> Pop" line per popped item.
        var dump = Regex.Matches(text, @"(?m)^(\S+) (\S+) (?:Sequential)?Pop$");
        var booster = dump[0].Groups[1].Value;
        var popped = dump.Select(m => m.Groups[2].Value).Where(id => !id.StartsWith("self_", StringComparison.Ordinal)).Distinct().ToList();
        Assert.True(popped.Count >= 10, $"the row's ten cells pop, popped=\"{popped.Count}\"\n{run.Tail}");
        Assert.Contains(dump, m => m.Groups[1].Value != booster && popped.Contains(m.Groups[1].Value));
        foreach (var id in popped)
            Assert.True(text.Contains($"OnGridItemExecutionCompleted, gridItemId=\"{id}\"") || text.Contains($"OnSyncPartOfGridItemCompleted, gridItemId=\"{id}\""),
                $"the analysis pops {id} but the playback never did\n{run.Tail}");
        Assert.DoesNotContain("[Error]", text);

        for (var x = 0; x < 10; x++)
        {
            var p = CanvasOf(WorldOfCell(x, 4) + new Vector2(0.25f, 0.2f));
            var c = run.Screenshot[(int)p.X, (int)p.Y];
            Assert.True(Math.Max(c.R, Math.Max(c.G, c.B)) < 140, $"cell ({x}, 4) still shows a bubble");
        }
    }
}

/// <summary>
/// A level started with a line booster armed by the development hook, fired at cell (5, 4) of the lowest row; the
/// game then runs its frames out and leaves its log and last frame.
/// </summary>
internal static class LineBoosterShot
{
    private const int Frames = 800;

    public sealed record Result(string Log, string Tail, ImageFile Screenshot);

    public static Result Play(DisplayFixture display, string level, string folderPrefix)
    {
        var xdotool = WindowTest.RequireXdotool(display);
        using var data = DataFolder.Create(folderPrefix);
        // Tutorials off: the rockets' first level opens with their popup, which would wait for a press.
        data.WritePreferences("""{ "ZolvoLogger.LogLevel": { "int": 2 }, "PerformanceDiagnosticsEnabled.Enabled": { "int": 1 }, "Tutorials.Enabled": { "int": 0 } }""");
        var shot = data.File("last.png");
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--level", level, "--booster", "Line", "--window-pos", "0,0",
            "--frames", Frames.ToString(), "--data-dir", data.Path, "--screenshot", shot);

        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("Bubble added to shooter, gridItemType=\"LineBlastBooster\""), $"the booster was not armed\n{log.Tail()}");
        Thread.Sleep(600);
        window.Shoot(WorldOfCell(5, 4));

        game.AssertFinishedCleanly(TimeSpan.FromSeconds(60));
        return new Result(log.Text, log.Tail(), new ImageFile(shot));
    }
}
