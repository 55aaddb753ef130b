/*
 * Checks the game settings from three sides: values derived from the authored ones, publication
 * through BubbleServices, and loading from JSON. Loading has two levels of failure: a broken file
 * or top-level value logs one error and yields the complete defaults, while a bad bubble entry
 * only logs a warning and the rest is kept. The tests read the log through LogSink, which
 * GridTestBase attaches before each test, and rely on the base class to restore the static
 * settings and speed factor afterwards.
 */
using Bubbles.Grid;
using Bubbles.Player;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Rendering;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid;

public class BubbleSettingsTests : GridTestBase
{
    [Fact]
    public void Derived_values_follow_the_authored_ones()
    {
        // Bubble size 1 gives radius 0.5, and the collider scale 0.8 turns that into shooter
        // radius 0.5 * 0.8 = 0.4.
        var settings = new BubbleGameSettings(10, 1f, 10, 3f, 0.8f, 0.1f);
        Assert.Equal(0.866f, settings.BubbleRowHeight);
        Assert.Equal(0.5f, settings.BubbleRadius);
        Assert.Equal(0.4f, settings.ShooterRadius);
        Assert.Equal(9.6f, settings.CameraSize);
        Assert.Equal(3f, settings.ShootingSpeedMultiplier);
        // The static factor is applied when the property is read, so an existing settings object
        // follows it: 3 * 2 = 6, then 3 * 0 = 0.
        ShootStaticSettings.ShootSpeedMultiplier = 2;
        Assert.Equal(6f, settings.ShootingSpeedMultiplier);
        ShootStaticSettings.ShootSpeedMultiplier = 0;
        Assert.Equal(0f, settings.ShootingSpeedMultiplier);
        settings.ShotColliderScale = 0.5f;
        Assert.Equal(0.25f, settings.ShooterRadius);
    }

    [Fact]
    public void Settings_by_type_give_the_first_entry_or_none()
    {
        // Red is listed twice, and Assert.Same compares references, so returning the later Red
        // entry would fail.
        var first = new BubbleSettings(Red, Color.White, 3);
        var settings = TestSettings.Create(bubbles: new[] { new BubbleSettings(Blue, Color.Black, 3), first, new BubbleSettings(Red, Color.Black, 5) });
        Assert.Same(first, settings.GetBubbleSettingsByType(Red));
        Assert.Null(settings.GetBubbleSettingsByType(Green));
        Assert.Equal("Red", first.ArrayElementName);
        // A number without a member name is shown as its digits instead of throwing.
        Assert.Equal("47", new BubbleSettings((GridItemType)47, Color.White, 3).ArrayElementName);
    }

    [Fact]
    public void Each_level_scene_publishes_its_settings()
    {
        // Removes the settings the base constructor published, since the grid helpers must throw
        // when none are set.
        BubbleServices.Reset();
        Assert.Throws<InvalidOperationException>(() => BubbleGridUtils.IsGridCoordinate(new(0, 0)));
        var levels = new LevelsModel();
        var first = TestSettings.Create(rowBubbleCount: 8);
        // The instance is discarded because the constructor itself does the work: it sets the
        // static settings and the levels model.
        _ = new BubbleServices(first, levels);
        Assert.Same(first, BubbleServices.Settings);
        Assert.Same(first, levels.BubbleGameSettings);
        // With 8 bubbles in row 0 the valid columns are 0 to 7, so column 8 is outside; the
        // 12-wide settings below bring it inside.
        Assert.False(BubbleGridUtils.IsGridCoordinate(new(8, 0)));

        var second = TestSettings.Create(rowBubbleCount: 12);
        _ = new BubbleServices(second, levels);
        Assert.Same(second, BubbleServices.Settings);
        Assert.True(BubbleGridUtils.IsGridCoordinate(new(8, 0)));
    }

    [Fact]
    public void Shipped_settings_file_loads_cleanly()
    {
        var settings = BubbleGameSettingsLoader.LoadDefault();
        // This is the proof that the file was really used: the fallback also has 10 bubbles per
        // row, so the values below could not tell the two apart.
        Assert.Empty(LogSink.Entries);
        Assert.Equal(10, settings.RowBubbleCount);
        Assert.Equal(1f, settings.BubbleSize);
        Assert.Equal(10, settings.VisibleAmountOfRows);
        Assert.Equal(0.8f, settings.ShotColliderScale);
        // Both the shipped file and the built-in defaults must list every type except Empty in
        // numeric order, so a new GridItemType member needs an entry in both.
        var expected = Enum.GetValues<GridItemType>().Where(t => t != Empty).OrderBy(t => (int)t);
        Assert.Equal(expected, settings.Bubbles.Select(b => b.Type));
        Assert.Equal(expected, BubbleGameSettingsLoader.CreateDefault().Bubbles.Select(b => b.Type));
        Assert.All(GridItemTypes.Colors.Take(4), c => Assert.Equal(3, settings.GetBubbleSettingsByType(c)!.LowestMatch));
        Assert.Equal(Color.FromHex("#3C8CFF"), settings.GetBubbleSettingsByType(Blue)!.BaseColor);
    }

    /// <summary>
    /// The cases run from unreadable JSON through wrong kinds and missing keys to numbers out of
    /// range. The extreme numbers are finite, nonzero floats, so a check for infinity or for zero
    /// would let them through; only the range limits stop them.
    /// </summary>
    [Theory]
    [InlineData("{ \"rowBubbleCount\": 10,", "broken settings file")]
    [InlineData("null", "empty settings file")]
    [InlineData("[1, 2]", "broken settings file")]
    [InlineData("{ \"rowBubbleCount\": \"10\" }", "broken settings file")]
    [InlineData("{ \"bubbleSize\": 1 }", "problem=\"rowBubbleCount=missing")]
    [InlineData("{ \"rowBubbleCount\": 0, \"bubbleSize\": 1, \"visibleAmountOfRows\": 10, \"shootingSpeedMultiplier\": 1, \"shotColliderScale\": 1, \"aimingCorrectionDelta\": 0 }", "rowBubbleCount=0")]
    [InlineData("{ \"rowBubbleCount\": 9, \"bubbleSize\": -1, \"visibleAmountOfRows\": 10, \"shootingSpeedMultiplier\": 1, \"shotColliderScale\": 1, \"aimingCorrectionDelta\": 0 }", "bubbleSize=-1")]
    [InlineData("{ \"rowBubbleCount\": 9, \"bubbleSize\": 1, \"visibleAmountOfRows\": 0, \"shootingSpeedMultiplier\": 1, \"shotColliderScale\": 1, \"aimingCorrectionDelta\": 0 }", "visibleAmountOfRows=0")]
    [InlineData("{ \"rowBubbleCount\": 9, \"bubbleSize\": 1e30, \"visibleAmountOfRows\": 10, \"shootingSpeedMultiplier\": 1, \"shotColliderScale\": 1, \"aimingCorrectionDelta\": 0 }", "bubbleSize=1E+30 must be 0.1 to 4")]
    [InlineData("{ \"rowBubbleCount\": 9, \"bubbleSize\": 1e-30, \"visibleAmountOfRows\": 10, \"shootingSpeedMultiplier\": 1, \"shotColliderScale\": 1, \"aimingCorrectionDelta\": 0 }", "bubbleSize=1E-30 must be 0.1 to 4")]
    [InlineData("{ \"rowBubbleCount\": 9, \"bubbleSize\": 1, \"visibleAmountOfRows\": 10, \"shootingSpeedMultiplier\": 3e38, \"shotColliderScale\": 1, \"aimingCorrectionDelta\": 0 }", "shootingSpeedMultiplier=3E+38 must be 1 to 200")]
    [InlineData("{ \"rowBubbleCount\": 9, \"bubbleSize\": 1, \"visibleAmountOfRows\": 10, \"shootingSpeedMultiplier\": 1, \"shotColliderScale\": 1e-20, \"aimingCorrectionDelta\": 0 }", "shotColliderScale=1E-20 must be 0.1 to 1.5")]
    [InlineData("{ \"rowBubbleCount\": 9, \"bubbleSize\": 1, \"visibleAmountOfRows\": 10, \"shootingSpeedMultiplier\": 1, \"shotColliderScale\": 1, \"aimingCorrectionDelta\": 1e9 }", "aimingCorrectionDelta=1E+09 must be 0 to 1")]
    public void Broken_settings_log_an_error_and_fall_back(string json, string message)
    {
        var settings = BubbleGameSettingsLoader.Parse(json, "test.json");
        // One entry per file, even when several keys are missing, as in the case that gives only
        // bubbleSize.
        var error = Assert.Single(LogSink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("BubbleGameSettingsLoader: ", error.Message);
        Assert.Contains("path=\"test.json\"", error.Message);
        Assert.Contains(message, error.Message);
        // Several cases ask for 9 bubbles per row, so getting 10 shows that the whole file is
        // dropped, not just the bad value.
        Assert.Equal(10, settings.RowBubbleCount);
        Assert.Equal(66, settings.Bubbles.Count);
    }

    // Both settings loaders read through the same guard: a pipe, a device, a folder or a huge file is refused unread.
    [Theory]
    [InlineData("folder", "the path is a folder, not a file")]
    [InlineData("fifo", "the path is not a regular file (a named pipe)")]
    [InlineData("/dev/zero", "the path is not a regular file (a character device)")]
    [InlineData("huge", "the file is larger than 1048576 bytes size=\"2000000000\"")]
    public void A_settings_path_that_is_no_small_file_is_refused_unread(string kind, string problem)
    {
        var dir = Directory.CreateTempSubdirectory("settings-kinds-").FullName;
        try
        {
            // The device already exists and is used under its own name; the other kinds are
            // created inside the temporary folder.
            var path = kind == "/dev/zero" ? kind : Path.Combine(dir, kind + ".json");
            if (kind == "folder") Directory.CreateDirectory(path);
            // Nothing ever writes to this pipe, so a loader that simply opened it for reading
            // would hang. Waiting for mkfifo ensures the pipe exists before the load.
            if (kind == "fifo") System.Diagnostics.Process.Start("mkfifo", [path])!.WaitForExit();
            // SetLength gives the file its size without writing content, and the using closes it
            // before the loaders look at it.
            if (kind == "huge") using (var stream = File.Create(path)) stream.SetLength(2_000_000_000);

            var settings = BubbleGameSettingsLoader.Load(path);
            // The two loaders fail differently: this one returns null, the other returns defaults.
            // Their order here fixes the order of log entries expected below.
            Assert.Null(Bubbles.Grid.Views.SpecialItemViewSettings.Load(path));

            Assert.Equal(10, settings.RowBubbleCount);
            Assert.Collection(LogSink.Entries,
                e => Assert.StartsWith($"BubbleGameSettingsLoader: cannot read the settings, using defaults path=\"{path}\", error=\"{problem}", e.Message),
                e => Assert.StartsWith($"SpecialItemViewSettings: cannot read the settings, special views are left out path=\"{path}\", error=\"{problem}", e.Message));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Missing_file_logs_an_error_and_falls_back()
    {
        // The parent folder is missing as well, not just the file.
        var settings = BubbleGameSettingsLoader.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "settings.json"));
        Assert.Equal(LogLevel.Error, Assert.Single(LogSink.Entries).Level);
        Assert.Equal(10, settings.RowBubbleCount);
    }

    [Fact]
    public void Bad_bubble_entries_are_skipped_with_a_warning()
    {
        const string json = """
            { "rowBubbleCount": 11, "bubbleSize": 0.9, "visibleAmountOfRows": 12, "shootingSpeedMultiplier": 15,
              "shotColliderScale": 0.7, "aimingCorrectionDelta": 0.2, "unknownKey": true,
              "bubbles": [
                { "type": "Purple", "baseColor": "#FFFFFF", "lowestMatch": 3 },
                { "type": "4", "baseColor": "#FFFFFF", "lowestMatch": 3 },
                { "type": "Red", "baseColor": "red", "lowestMatch": 3 },
                { "type": "Green", "baseColor": "#00FF00", "lowestMatch": 0 },
                { "type": "Empty", "baseColor": "#00FF00", "lowestMatch": 3 },
                null,
                { "type": "Red", "baseColor": "#FF0000", "lowestMatch": 3, "view": { "glyphAngle": 1e30 } },
                { "type": "Blue", "baseColor": "#0000FF80", "lowestMatch": 4 }
              ] }
            """;
        var settings = BubbleGameSettingsLoader.Parse(json);
        // Eight entries give seven warnings: six are dropped, and the second Red is kept although
        // its glyphAngle is reported. That leaves no warning for unknownKey.
        Assert.Equal(7, LogSink.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("problem=\"the entry is null\""));
        Assert.Contains(LogSink.Entries, e => e.Message.Contains("type=\"Red\", problem=\"glyphAngle=1E+30 must be -360 to 360\""));
        // The speed reads back as 15 only because the base class sets the static factor to 1.
        Assert.Equal((11, 0.9f, 12, 15f, 0.7f, 0.2f),
            (settings.RowBubbleCount, settings.BubbleSize, settings.VisibleAmountOfRows, settings.ShootingSpeedMultiplier, settings.ShotColliderScale, settings.AimingCorrectionDelta));
        Assert.Equal([Red, Blue], settings.Bubbles.Select(b => b.Type));
        var blue = settings.Bubbles[1];
        Assert.Equal((Blue, 4), (blue.Type, blue.LowestMatch));
        // The last two hex digits are alpha: 80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, blue.BaseColor.A, 3);
    }
}
