using System.Numerics;
using Engine.RaylibBackend;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The real game's window grown and shrunk by the window system, in the lobby and in a level: the game keeps
/// running and each new size shows the whole picture at that size, bars included. Screenshots under screenshots/.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowResizeEndToEndTests
{
    // Wider, taller, smaller than the first window, and both ways in a row.
    private static readonly (int Width, int Height)[] Sizes = [(400, 700), (900, 700), (490, 1000), (700, 500), (900, 1000), (400, 700)];

    private readonly DisplayFixture _display;

    public WindowResizeEndToEndTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void GrowingAndShrinkingTheWindow_InTheLobbyAndInALevel_KeepsTheGameAndRedrawsTheWholeWindow()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-resize-");
        data.WritePreferences("""{ "Init.TermsAndConditions.Agreed": { "int": 1 }, "UserLevel": { "int": 4 } }""");
        var log = data.Log;
        using var game = GameRun.Start("--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(WaitFor(() => log.Has("AppInitCommand: lobby shown")), $"the lobby did not show\n{log.Tail()}");
        Thread.Sleep(1500);
        var first = window.Size;

        ResizeThrough(window, game, "lobby", first);
        LobbyPlay.StartNextLevel(window, log);
        Assert.True(log.WaitFor("Starting level: 4"), $"the level did not start\n{log.Tail()}");
        Thread.Sleep(2500);
        ResizeThrough(window, game, "level", first);

        game.StopCleanly();
        Assert.DoesNotContain("[Error]", log.Text);
    }

    private static void ResizeThrough(GameWindow window, GameRun game, string where, Vector2 first)
    {
        var reference = Bands(ScreenGrab.Take(), first);
        foreach (var (width, height) in Sizes.Append(((int)first.X, (int)first.Y)))
        {
            window.Resize(width, height);
            Assert.True(WaitFor(() => window.Size == new Vector2(width, height), 10), $"the window did not take {width}x{height}");
            Thread.Sleep(700);
            Assert.False(game.HasExited, $"the game ended at {width}x{height} in the {where}: exit {(game.HasExited ? game.ExitCode : 0)}\n{game.Errors}");
            var grab = ScreenGrab.Take();
            grab.Save(Path.Combine(ShotsFolder, $"resize_{where}_{width}x{height}.png"));
            var size = new Vector2(width, height);
            var box = Letterbox.Fit(size, GameWindow.Canvas);
            // The bars are black: nothing of an earlier frame stays in them.
            var bar = Math.Max(grab.Brightness(0, 0, (int)box.Offset.X - 2, height), grab.Brightness(0, 0, width, (int)box.Offset.Y - 2));
            Assert.True(bar < 4, $"{where} {width}x{height}: the bars are not black, brightness=\"{bar}\"");
            // The picture sits where this size puts it: its bands look as at the first size, not shifted or stale.
            var bands = Bands(grab, size);
            for (var i = 0; i < bands.Length; i++)
                Assert.True(Math.Abs(bands[i] - reference[i]) < 20,
                    $"{where} {width}x{height}: band {i} of the picture differs, first=\"{reference[i]:0}\", now=\"{bands[i]:0}\"");
        }
    }

    /// <summary>Mean brightness of eight horizontal bands of the canvas, read where the letterbox puts them in the window.</summary>
    private static double[] Bands(ScreenGrab grab, Vector2 windowSize)
    {
        var box = Letterbox.Fit(windowSize, GameWindow.Canvas);
        var bands = new double[8];
        for (var i = 0; i < bands.Length; i++)
        {
            var top = box.CanvasToWindow(new Vector2(0, GameWindow.Canvas.Y * i / bands.Length));
            var bottom = box.CanvasToWindow(new Vector2(GameWindow.Canvas.X, GameWindow.Canvas.Y * (i + 1) / bands.Length));
            bands[i] = grab.Brightness((int)top.X + 2, (int)top.Y + 2, (int)bottom.X - 2, (int)bottom.Y - 2);
        }
        return bands;
    }

    private static string ShotsFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
