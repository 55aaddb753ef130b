/*
 * Runs the built game as a child process and checks its exit code, its output and the screenshot
 * it leaves. GameProcess.Run returns only after the game has ended, so the assertions see complete
 * output. Tests on the shared display skip when the fixture gives a SkipReason; the start-up
 * failures choose their own DISPLAY value and need no fixture.
 */
namespace Bubbles.Desktop.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so this class and
/// ScreenshotFailureTests take turns.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameExecutableTests
{
    private readonly DisplayFixture _display;

    public GameExecutableTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void Game_RunsTheFrameBudgetAndSavesTheLastCanvas()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        var dir = Directory.CreateTempSubdirectory("bubbles-shot-").FullName;
        try
        {
            // The screenshot folder does not exist yet: the game must create it.
            var shot = Path.Combine(dir, "out", "shot.png");
            var result = GameProcess.Run(_display.Display, "--frames", "30", "--screenshot", shot, "--data-dir", dir);

            Assert.True(result.ExitCode == 0, $"exit=\"{result.ExitCode}\"\n{result.StdErr}");
            // The (?m) flag lets the pattern match one whole line, such as "frames=30
            // avg_fps=59.9", among other output.
            Assert.Matches(@"(?m)^frames=30 avg_fps=\d+(\.\d+)?$", result.StdOut);
            Assert.True(File.Exists(shot), $"no screenshot path=\"{shot}\"");
            var image = new ImageFile(shot);
            Assert.Equal((720, 1280), (image.Width, image.Height));
            Assert.True(image.DistinctColours() >= 50, $"screenshot looks blank colours=\"{image.DistinctColours()}\"");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

[Collection(WindowCollection.Name)]
public sealed class ScreenshotFailureTests
{
    private readonly DisplayFixture _display;

    public ScreenshotFailureTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_is_reported_under_the_path_given()
    {
        Skip.If(_display.SkipReason != null, _display.SkipReason);
        using var data = DataFolder.Create("bubbles-badshot-");
        File.WriteAllText(data.File("file"), "not a folder");
        // A path below a regular file cannot be created by any user, root included, so the write
        // is sure to fail.
        var shot = data.File("file/shot.png");

        var result = GameProcess.Run(_display.Display, "--hidden", "--frames", "5", "--screenshot", shot, "--data-dir", data.Path);

        Assert.Equal(Engine.RaylibBackend.DesktopRunner.ExitFailed, result.ExitCode);
        Assert.Contains($"path=\"{shot}\"", result.StdErr);
        Assert.DoesNotContain(".partial", result.StdErr);
    }
}

public sealed class GameStartupFailureTests
{
    // Raylib would crash in native code (exit 139) on a missing display; the game must refuse cleanly instead.
    [Theory]
    [InlineData(":987", new[] { "--frames", "1" }, 3, "cannot open the X display DISPLAY=\":987\"")]
    [InlineData(null, new[] { "--frames", "1" }, 3, "DISPLAY is not set")]
    [InlineData(":987", new[] { "--frames", "0" }, 2, "--frames needs a positive whole number")]
    [InlineData(":987", new[] { "--fullscreen" }, 2, "unknown option=\"--fullscreen\"")]
    public void Game_ThatCannotStart_ExitsNonZeroWithAReason(string? display, string[] args, int exitCode, string reason)
    {
        // A null display removes DISPLAY from the child's environment. The rows expecting 2 also
        // name an unreachable display, which shows that bad options are reported before the
        // display is tried.
        var result = GameProcess.Run(display, args);

        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains(reason, result.StdErr);
        if (exitCode == 3) Assert.Contains("xvfb-run -a", result.StdErr);
    }

    [SkippableFact]
    public void Game_OnADisplayWithoutOpenGL_ExitsNonZeroWithAReason()
    {
        // This server accepts connections but lacks GLX, so the game gets past opening the display
        // and fails on OpenGL.
        using var server = XvfbServer.Start(out var failure, "-extension", "GLX");
        Skip.If(server == null, failure);

        var result = GameProcess.Run(server.Display, "--frames", "1");

        Assert.True(result.ExitCode == 3, $"exit=\"{result.ExitCode}\"\n{result.StdErr}");
        Assert.Contains($"GLX extension missing) DISPLAY=\"{server.Display}\"", result.StdErr);
    }
}
