using System.Numerics;
using System.Text.RegularExpressions;
using static Bubbles.Desktop.Tests.Board;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window on a sample level, played with the system's pointer through xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayLevelEndToEndTests
{
    private const string SampleLevel = "content/devtools/shooter_sample.json";
    private const int Frames = 900;

    private readonly DisplayFixture _display;

    public PlayLevelEndToEndTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void APlayerDragsAndReleases_TheShotSnaps_ItsGroupPops_AndTheCounterGoesDown()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-play-");
        data.WritePreferences(DataFolder.DebugLogAndAnalysis);
        var shot = data.File("last.png");
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--level", SampleLevel, "--window-pos", "0,0", "--frames", Frames.ToString(),
            "--data-dir", data.Path, "--screenshot", shot);

        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("BubbleLevelController: Initiated level"), $"the level did not start\n{log.Tail()}");
        // The shooter's bubbles grow into their slots after the intro.
        Thread.Sleep(600);
        // Under the two reds of row 2: the free cell (0, 3).
        window.Shoot(WorldOfCell(0, 3));

        game.AssertFinishedCleanly(TimeSpan.FromSeconds(60));
        var stdout = game.Output;
        Assert.Matches(@"(?m)^frames=900 avg_fps=\d+(\.\d+)?$", stdout);
        Console.WriteLine(Regex.Match(stdout, @"frames=\d+ avg_fps=[\d.]+").Value);

        var text = log.Text;
        Assert.Contains("Snapped bubble. Type: Red | GridCoordinates: (0, 3)", text);
        // The analysis dump lists one line per popped item: "<trigger> <item> SequentialPop".
        var pops = Regex.Matches(text, @"(?m)^\S+ \S+ (Sequential)?Pop$").Count;
        Assert.True(pops >= 3, $"the turn pops the three reds, pops=\"{pops}\"\n{log.Tail()}");
        Assert.Contains("BubbleShooterShotsLeftPresenter: Bubble taken from shooter, gridItemType=\"Red\" ShotsLeft=\"19\"", text);
        Assert.DoesNotContain("[Error]", text);

        // The reds' cells show the board again; their blue neighbour stays.
        var image = new ImageFile(shot);
        Assert.Equal((720, 1280), (image.Width, image.Height));
        foreach (var cell in new[] { (0, 2), (1, 2), (0, 3) })
            Assert.True(!IsRed(Sample(image, WorldOfCell(cell.Item1, cell.Item2))), $"cell=\"{cell}\" is still red");
        Assert.True(IsBlue(Sample(image, WorldOfCell(2, 2))), "the blue next to the reds is gone");
    }

    private static Raylib_cs.Color Sample(ImageFile image, Vector2 world)
    {
        // A little off the centre: the bubble's mark sits there.
        var p = CanvasOf(world + new Vector2(0.25f, 0.2f));
        return image[(int)p.X, (int)p.Y];
    }

    private static bool IsRed(Raylib_cs.Color c) => c.R > 150 && c.G < 110 && c.B < 110;

    private static bool IsBlue(Raylib_cs.Color c) => c.B > 150 && c.R < 120;
}
