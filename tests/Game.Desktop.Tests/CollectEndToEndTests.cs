using System.Numerics;
using System.Text.RegularExpressions;
using Engine.RaylibBackend;
using static Bubbles.Desktop.Tests.PlayLevelEndToEndTests;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window on a collect level: a line booster takes the creatures of the lowest row to the goal.</summary>
[Collection(WindowCollection.Name)]
public sealed class CollectEndToEndTests
{
    private const string CollectLevel = "content/levels/level_025.json";
    private const int Frames = 800;
    private static readonly Vector2 Canvas = new(720f, 1280f);
    private const float PixelsPerUnit = 1280f / 19.2f;

    private readonly DisplayFixture _display;

    public CollectEndToEndTests(DisplayFixture display) => _display = display;

    private static Vector2 CanvasOf(Vector2 world) => new(360f + world.X * PixelsPerUnit, 640f - world.Y * PixelsPerUnit);

    private static Vector2 WorldOfCell(int x, int y) => new(-4.5f + x + (y % 2) * 0.5f, 7.1f - 0.866f * y);

    [SkippableFact]
    public void TheCreaturesOfABlastedRow_FlyToTheGoal_AndTheCounterCountsThemOnlyAfterTheyLand()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("bubbles-collect-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"),
                """{ "ZolvoLogger.LogLevel": { "int": 2 }, "PerformanceDiagnosticsEnabled.Enabled": { "int": 1 } }""");
            var shot = Path.Combine(dir, "last.png");
            var log = Path.Combine(dir, "game.log");
            using var game = StartGame("--dev", "--level", CollectLevel, "--booster", "Line", "--window-pos", "0,0",
                "--frames", Frames.ToString(), "--data-dir", dir, "--screenshot", shot);

            var window = Run(xdotool!, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim();
            Assert.True(WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("Bubble added to shooter, gridItemType=\"LineBlastBooster\"")),
                $"the booster was not armed\n{Tail(log)}");
            Thread.Sleep(600);
            var geometry = Run(xdotool!, "getwindowgeometry", "--shell", window);
            var box = Letterbox.Fit(new Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT")), Canvas);
            string[] At(Vector2 world)
            {
                var p = box.CanvasToWindow(CanvasOf(world));
                return ["mousemove", "--sync", ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString()];
            }

            // Row 4, the lowest, holds a blue creature at (2, 4) and a green one at (6, 4).
            Run(xdotool!, At(new Vector2(0f, -4f)));
            Thread.Sleep(150);
            Run(xdotool!, "mousedown", "1");
            Thread.Sleep(150);
            Run(xdotool!, At(WorldOfCell(5, 4)));
            Thread.Sleep(300);
            Run(xdotool!, "mouseup", "1");

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not finish its frames");
            Assert.True(game.ExitCode == 0, $"exit=\"{game.ExitCode}\"\n{game.StandardError.ReadToEnd()}");
            var text = File.ReadAllText(log);
            var snapped = text.IndexOf("Snapped bubble. Type: LineBlastBooster | GridCoordinates: (5, 4)", StringComparison.Ordinal);
            Assert.True(snapped >= 0, $"the booster did not land\n{Tail(log)}");

            // The goal shows 0/5 from the start, and counts each creature only once it has flown there and landed.
            var statuses = Regex.Matches(text, "CollectBubblesLevelGoalPresenter: status=\"(\\d+/\\d+)\"").ToList();
            Assert.Equal(new[] { "0/5", "1/5", "2/5" }, statuses.Select(m => m.Groups[1].Value));
            Assert.True(statuses[0].Index < snapped && statuses[1].Index > snapped);
            Assert.DoesNotContain("has no relocation animation", text);
            Assert.DoesNotContain("[Error]", text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
