using System.Numerics;
using Engine.RaylibBackend;
using static Bubbles.Desktop.Tests.PlayLevelEndToEndTests;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window on a lead-up level: one shot pops the plug of a channel, the marker climbs it and wins.</summary>
[Collection(WindowCollection.Name)]
public sealed class LeadUpEndToEndTests
{
    // Reds plug a channel to the top in row 3; the level's first shots are red.
    private const string LeadUpLevel = "content/devtools/leadup_sample.json";
    private const int Frames = 900;
    private static readonly Vector2 Canvas = new(720f, 1280f);
    private const float PixelsPerUnit = 1280f / 19.2f;

    private readonly DisplayFixture _display;

    public LeadUpEndToEndTests(DisplayFixture display) => _display = display;

    private static Vector2 CanvasOf(Vector2 world) => new(360f + world.X * PixelsPerUnit, 640f - world.Y * PixelsPerUnit);

    [SkippableFact]
    public void AShotPopsThePlug_TheMarkerClimbsTheChannel_AndTheLevelIsWon()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var xdotool = FindOnPath("xdotool");
        Skip.If(xdotool == null, "xdotool is not installed (apt-get install xdotool)");
        var dir = Directory.CreateTempSubdirectory("bubbles-leadup-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "preferences.json"), """{ "ZolvoLogger.LogLevel": { "int": 2 } }""");
            var log = Path.Combine(dir, "game.log");
            using var game = StartGame("--dev", "--level", LeadUpLevel, "--window-pos", "0,0", "--frames", Frames.ToString(), "--data-dir", dir);

            var window = Run(xdotool!, "search", "--sync", "--name", "^Bubble Vistas$").Split('\n')[0].Trim();
            Assert.True(WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("LeadUpController: placed")), $"no marker\n{Tail(log)}");
            Assert.True(WaitFor(() => File.ReadAllText(log).Contains("BubbleLevelController: Initiated level")), $"the level did not start\n{Tail(log)}");
            Thread.Sleep(900);
            var geometry = Run(xdotool!, "getwindowgeometry", "--shell", window);
            var box = Letterbox.Fit(new Vector2(Field(geometry, "WIDTH"), Field(geometry, "HEIGHT")), Canvas);
            string[] At(Vector2 world)
            {
                var p = box.CanvasToWindow(CanvasOf(world));
                return ["mousemove", "--sync", ((int)MathF.Round(p.X)).ToString(), ((int)MathF.Round(p.Y)).ToString()];
            }

            // Straight up at the middle red of row 3.
            Run(xdotool!, At(new Vector2(0f, -4f)));
            Thread.Sleep(150);
            Run(xdotool!, "mousedown", "1");
            Thread.Sleep(150);
            Run(xdotool!, At(new Vector2(0.05f, 3.6f)));
            Thread.Sleep(300);
            Run(xdotool!, "mouseup", "1");

            Assert.True(WaitFor(() => File.ReadAllText(log).Contains("LeadUpController: climbing")), $"the marker did not climb\n{Tail(log)}");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not finish its frames");
            Assert.True(game.ExitCode == 0, $"exit=\"{game.ExitCode}\"\n{game.StandardError.ReadToEnd()}");
            var text = File.ReadAllText(log);
            Assert.Contains("LeadUpController: placed start=\"(0, 4)\", position=\"(0, 4)\"", text);
            Assert.Matches("LeadUpController: climbing from=\"\\(0, 4\\)\", to=\"\\(4, 0\\)\"", text);
            Assert.Contains("LeadUpController: the marker reached the top", text);
            Assert.DoesNotContain("[Error]", text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
