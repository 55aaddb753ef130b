/*
 * Checks the command-line parser through its two outcomes: a good line gives options and a null
 * error, a bad one gives null options and an error that says why. Each test passes its arguments
 * as an array straight to DesktopOptions.Parse, so no shell splits or quotes them and no test
 * depends on another.
 */
using Engine.RaylibBackend;

namespace Bubbles.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// Two values are chosen for their form: the path with a space stays one argument, and "-5,12"
    /// is taken as a position although it starts with a dash.
    /// </summary>
    [Fact]
    public void Parse_ReadsEveryOption()
    {
        var options = DesktopOptions.Parse(
            new[] { "--frames", "30", "--screenshot", "out/a b.png", "--data-dir", "/tmp/d", "--dev", "--hidden", "--window-pos", "-5,12", "--scene", "GridShowcase" },
            out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(30, options.Frames);
        Assert.Equal("out/a b.png", options.ScreenshotPath);
        Assert.Equal("/tmp/d", options.DataDir);
        Assert.True(options.Dev);
        Assert.True(options.Hidden);
        Assert.Equal((-5, 12), options.WindowPosition);
        Assert.Equal("GridShowcase", options.Scene);
    }

    [Fact]
    public void Parse_ReadsTheDevelopmentLevelAndItsShots()
    {
        // The --dev flag has to be there: the rejected lines below show that --level and --shots
        // fail without it.
        var options = DesktopOptions.Parse(new[] { "--dev", "--level", "content/levels/level_003.json", "--shots", "6" }, out var error)!;

        Assert.Null(error);
        Assert.Equal("content/levels/level_003.json", options.LevelPath);
        Assert.Equal(6, options.AutoShots);
    }

    [Fact]
    public void Parse_WithoutArguments_RunsUntilClosed()
    {
        var options = DesktopOptions.Parse(Array.Empty<string>(), out _)!;

        // Null means that the option was not given, which keeps it apart from any value a user
        // could pass.
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.Null(options.DataDir);
        // The combined condition is false only when both flags are off.
        Assert.False(options.Dev || options.Hidden);
        Assert.Null(options.WindowPosition);
        Assert.Null(options.Scene);
    }

    /// <summary>
    /// In each row the first string is the expected part of the error and the rest become args.
    /// After --frames, "--dev" counts as a missing value while "-2" is read as a value and refused
    /// as a number; an empty string counts as missing too. 99999999999 is refused because it
    /// exceeds the int maximum of 2147483647. In "2_0:2,3_99:1" the first entry is fine, so the
    /// error has to name only the second.
    /// </summary>
    [Theory]
    [InlineData("unknown option=\"--fast\"", "--fast")]
    [InlineData("unknown option=\"frames\"", "frames", "3")]
    [InlineData("positive whole number, value=\"0\"", "--frames", "0")]
    [InlineData("positive whole number, value=\"-2\"", "--frames", "-2")]
    [InlineData("positive whole number, value=\"2.5\"", "--frames", "2.5")]
    [InlineData("positive whole number, value=\"99999999999\"", "--frames", "99999999999")]
    [InlineData("option=\"--frames\" needs a value", "--frames")]
    [InlineData("option=\"--frames\" needs a value", "--frames", "--dev")]
    [InlineData("option=\"--screenshot\" needs a value", "--screenshot")]
    [InlineData("option=\"--scene\" needs a value", "--scene")]
    [InlineData("option=\"--data-dir\" needs a value", "--data-dir", "")]
    [InlineData("X,Y in whole pixels, value=\"10\"", "--window-pos", "10")]
    [InlineData("X,Y in whole pixels, value=\"1,2,3\"", "--window-pos", "1,2,3")]
    [InlineData("X,Y in whole pixels, value=\"a,b\"", "--window-pos", "a,b")]
    [InlineData("development mode only", "--level", "content/levels/level_001.json")]
    [InlineData("option=\"--level\" needs a value", "--dev", "--level")]
    [InlineData("whole number, value=\"-1\"", "--dev", "--shots", "-1")]
    [InlineData("development mode only, add --dev", "--shots", "5")]
    [InlineData("development mode only, add --dev", "--shots-at", "2_0:2")]
    [InlineData("rows 0 to 60, entry=\"3_99:1\"", "--dev", "--shots-at", "2_0:2,3_99:1")]
    [InlineData("--story plays a story script in development mode only", "--story", "garden_dialog")]
    [InlineData("option=\"--story\" needs a value", "--dev", "--story")]
    [InlineData("--grant-stars gives stars in development mode only", "--grant-stars", "20")]
    [InlineData("whole number from 1 to 100000, value=\"0\"", "--dev", "--grant-stars", "0")]
    [InlineData("whole number from 1 to 100000, value=\"-5\"", "--dev", "--grant-stars", "-5")]
    [InlineData("rows 0 to 60, entry=\"-1_2:1\"", "--dev", "--shots-at", "-1_2:1")]
    [InlineData("rows 0 to 60, entry=\"2_0\"", "--dev", "--shots-at", "2_0")]
    public void Parse_RejectsBadCommandLines(string reason, params string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);

        Assert.Null(options);
        Assert.NotNull(error);
        // Only a fragment is compared, case-sensitively, so the text around it may change but the
        // quoted option, value or entry must stay.
        Assert.Contains(reason, error);
    }
}
