using System.Numerics;
using Engine.RaylibBackend;
using static Bubbles.Desktop.Tests.PlayLevelEndToEndTests;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window: four presses on the meter sacrifice four bubbles and a booster bubble arrives.</summary>
[Collection(WindowCollection.Name)]
public sealed class ChargeableBoosterEndToEndTests
{
    private const string Level = "content/levels/level_043.json";
    private static readonly Vector2 Canvas = new(720f, 1280f);
    private const float PixelsPerUnit = 1280f / 19.2f;

    // The meter stands to the right of the shooter at (0, -8).
    private static readonly Vector2 Meter = new(3.7f, -8.2f);

    private readonly DisplayFixture _display;

    public ChargeableBoosterEndToEndTests(DisplayFixture display) => _display = display;

    private static Vector2 CanvasOf(Vector2 world) => new(360f + world.X * PixelsPerUnit, 640f - world.Y * PixelsPerUnit);

    [SkippableFact]
    public void FourPressesOnTheMeter_FillIt_AndABoosterBubbleFliesIntoTheShooter()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("bubbles-meter-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "ZolvoLogger.LogLevel": { "int": 2 } }""");
            var log = Path.Combine(dir, "game.log");
            using var game = StartGame("--dev", "--level", Level, "--window-pos", "0,0", "--frames", "1100", "--data-dir", dir);

            var window = Run(xdotool!, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim();
            Assert.True(WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("BubbleLevelController: Initiated level")), $"the level did not start\n{Tail(log)}");
            Thread.Sleep(900);
            var geometry = Run(xdotool!, "getwindowgeometry", "--shell", window);
            var box = Letterbox.Fit(new Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT")), Canvas);
            var p = box.CanvasToWindow(CanvasOf(Meter));
            Run(xdotool!, "mousemove", "--sync", ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString());
            for (var i = 1; i <= 4; i++)
            {
                Run(xdotool!, "mousedown", "1");
                Thread.Sleep(150);
                Run(xdotool!, "mouseup", "1");
                var consumed = i;
                Assert.True(WaitFor(() => Count(File.ReadAllText(log), "Consume bubble. Shots left") == consumed), $"press {i} was not taken\n{Tail(log)}");
                // The flight into the meter and the refill take about a second.
                Thread.Sleep(1300);
            }

            Assert.True(WaitFor(() => File.ReadAllText(log).Contains("Bubble added to shooter, gridItemType=\"ChargeableBooster\"")),
                $"no booster bubble arrived\n{Tail(log)}");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not finish its frames");
            var text = File.ReadAllText(log);
            Assert.Contains("Chargeable Booster OnCharged", text);
            Assert.DoesNotContain("Snapped bubble", text);
            Assert.DoesNotContain("[Error]", text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int Count(string text, string what)
    {
        var count = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
