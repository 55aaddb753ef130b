using System.Numerics;
using System.Text.RegularExpressions;
using Engine.RaylibBackend;
using static Bubbles.Desktop.Tests.PlayLevelEndToEndTests;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window: the development hook arms a line booster, the player fires it at a row holding a rocket.</summary>
[Collection(WindowCollection.Name)]
public sealed class BoosterEndToEndTests
{
    private const string RocketLevel = "content/levels/level_015.json";
    private const int Frames = 800;
    private static readonly Vector2 Canvas = new(720f, 1280f);
    private const float PixelsPerUnit = 1280f / 19.2f;

    private readonly DisplayFixture _display;

    public BoosterEndToEndTests(DisplayFixture display) => _display = display;

    private static Vector2 CanvasOf(Vector2 world) => new(360f + world.X * PixelsPerUnit, 640f - world.Y * PixelsPerUnit);

    private static Vector2 WorldOfCell(int x, int y) => new(-4.5f + x + (y % 2) * 0.5f, 7.1f - 0.866f * y);

    [SkippableFact]
    public void ALineBoosterFiredAtTheRocketsRow_PopsTheRow_TheRocketFlies_AndEveryPopTheAnalysisListedIsPlayed()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("bubbles-booster-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"),
                """{ "ZolvoLogger.LogLevel": { "int": 2 }, "PerformanceDiagnosticsEnabled.Enabled": { "int": 1 } }""");
            var shot = Path.Combine(dir, "last.png");
            var log = Path.Combine(dir, "game.log");
            using var game = StartGame("--dev", "--level", RocketLevel, "--booster", "Line", "--window-pos", "0,0",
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

            // Row 4, the lowest, holds a rocket pointing left at (2, 4): aim the booster at (5, 4).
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
            Assert.Contains("Snapped bubble. Type: LineBlastBooster | GridCoordinates: (5, 4)", text);

            // The analysis dump: one "<trigger> <item> Pop" line per popped item.
            var dump = Regex.Matches(text, @"(?m)^(\S+) (\S+) (?:Sequential)?Pop$");
            var booster = dump[0].Groups[1].Value;
            var popped = dump.Select(m => m.Groups[2].Value).Where(id => !id.StartsWith("self_", StringComparison.Ordinal)).Distinct().ToList();
            Assert.True(popped.Count >= 10, $"the row's ten cells pop, popped=\"{popped.Count}\"\n{Tail(log)}");
            Assert.Contains(dump, m => m.Groups[1].Value != booster && popped.Contains(m.Groups[1].Value));
            foreach (var id in popped)
                Assert.True(text.Contains($"OnGridItemExecutionCompleted, gridItemId=\"{id}\"") || text.Contains($"OnSyncPartOfGridItemCompleted, gridItemId=\"{id}\""),
                    $"the analysis pops {id} but the playback never did\n{Tail(log)}");
            Assert.DoesNotContain("[Error]", text);

            var image = new ImageFile(shot);
            for (var x = 0; x < 10; x++)
            {
                var p = CanvasOf(WorldOfCell(x, 4) + new Vector2(0.25f, 0.2f));
                var c = image[(int)p.X, (int)p.Y];
                Assert.True(Math.Max(c.R, Math.Max(c.G, c.B)) < 140, $"cell ({x}, 4) still shows a bubble");
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
