/*
 * Checks how ZolvoLogger filters and formats its lines, with a fake preferences store holding the
 * level and a capture holding what reaches the engine log. The constructor puts the fake store
 * into the static ZolvoLogger.Preferences through PrefsScope, and Dispose takes it out again.
 * Tests store a raw number or set ZolvoLogger.Level, write through a logger, then compare
 * Written(), which flattens the captured entries into one string.
 */
using Bubbles.Toolkit;
using Engine.Logging;

namespace Bubbles.Tests.Toolkit;

public sealed class ZolvoLoggerTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly FakePreferences _prefs = new();
    private readonly PrefsScope _scope;

    public ZolvoLoggerTests() => _scope = new PrefsScope(_prefs);

    public void Dispose()
    {
        // Preferences is static, so a store left in place would carry this test's level into
        // whichever test runs next.
        _scope.Dispose();
        _log.Dispose();
    }

    private static void WriteAll(ZolvoLogger logger)
    {
        logger.Trace("t");
        logger.Debug("d");
        logger.Info("i");
        logger.Warning("w");
        logger.Error("e");
    }

    private string Written() => string.Join(' ', _log.Entries.Select(e => $"{e.Level}:{e.Message}"));

    /// <summary>
    /// Trace and Debug lines arrive in the engine log as Info, so only the message tells them
    /// apart. A stored 2 drops "t" but keeps "d", and 6 drops even errors.
    /// </summary>
    [Theory]
    [InlineData(null, "Info:o: i Warning:o: w Error:o: e")]
    [InlineData(0, "Info:o: t Info:o: d Info:o: i Warning:o: w Error:o: e")]
    [InlineData(-7, "Info:o: t Info:o: d Info:o: i Warning:o: w Error:o: e")]
    [InlineData(1, "Info:o: t Info:o: d Info:o: i Warning:o: w Error:o: e")]
    [InlineData(2, "Info:o: d Info:o: i Warning:o: w Error:o: e")]
    [InlineData(4, "Warning:o: w Error:o: e")]
    [InlineData(5, "Error:o: e")]
    [InlineData(6, "")]
    [InlineData(int.MaxValue, "")]
    public void StoredLevel_DecidesWhichLinesReachTheEngineLog(int? stored, string expected)
    {
        // A null row leaves the key absent, which gives Info; that differs from a stored 0, which
        // lets all five lines through.
        if (stored != null) _prefs.SetInt("ZolvoLogger.LogLevel", stored.Value);

        WriteAll(new ZolvoLogger("o"));

        Assert.Equal(expected, Written());
    }

    /// <summary>
    /// Out-of-range numbers are pulled to the nearest end: -7 reads as None, and 99 as 6, the value
    /// at which Error lines are dropped too.
    /// </summary>
    [Theory]
    [InlineData(null, ZolvoLogger.LogLevel.Info)]
    [InlineData(2, ZolvoLogger.LogLevel.Debug)]
    [InlineData(-7, ZolvoLogger.LogLevel.None)]
    [InlineData(99, (ZolvoLogger.LogLevel)6)]
    public void Level_ReadsTheStoredValueClampedToTheMeaningfulRange(int? stored, ZolvoLogger.LogLevel expected)
    {
        if (stored != null) _prefs.SetInt("ZolvoLogger.LogLevel", stored.Value);

        Assert.Equal(expected, ZolvoLogger.Level);
    }

    [Fact]
    public void LevelSetWhileRunning_AppliesToTheNextCallOfEveryLogger()
    {
        var first = new ZolvoLogger("a");
        var second = new ZolvoLogger("b");
        first.Debug("before");

        ZolvoLogger.Level = ZolvoLogger.LogLevel.Debug;
        Assert.Equal(2, _prefs.GetInt("ZolvoLogger.LogLevel"));
        second.Debug("after");
        ZolvoLogger.Level = ZolvoLogger.LogLevel.Error;
        first.Warning("dropped");

        Assert.Equal("Info:b: after", Written());
    }

    [Fact]
    public void Level_IsReadFromTheStoreOnEveryCall_EvenForDroppedLines()
    {
        var logger = new ZolvoLogger("o");
        logger.Trace("dropped");
        // The number of reads per call is left open; the second call must cost as many as the
        // first, which a cached level would not.
        var afterOne = _prefs.Reads;
        logger.Trace("dropped");

        Assert.True(afterOne > 0);
        Assert.Equal(2 * afterOne, _prefs.Reads);
    }

    [Fact]
    public void GenericLogger_WritesTheBareClassName_AndAnAbsentMessageAsNothing()
    {
        var logger = new ZolvoLogger<System.Text.StringBuilder>();
        logger.Info("hello");
        logger.Error(null);

        Assert.Equal("Info:StringBuilder: hello Error:StringBuilder: ", Written());
    }

    [Fact]
    public void WithoutAStore_LevelIsInfoAndSettingItIsLogged()
    {
        // The test's own Dispose will call this a second time, which only assigns null again.
        _scope.Dispose();

        ZolvoLogger.Level = ZolvoLogger.LogLevel.Trace;
        new ZolvoLogger("o").Debug("dropped");

        Assert.Equal(ZolvoLogger.LogLevel.Info, ZolvoLogger.Level);
        // One set and the level reads around it leave exactly one such warning.
        Assert.Single(_log.Lines(LogLevel.Warning), l => l.StartsWith("ZolvoLogger: no preferences store"));
    }

    private sealed class PrefsScope : IDisposable
    {
        public PrefsScope(Engine.Prefs.IPreferences prefs) => ZolvoLogger.Preferences = prefs;
        public void Dispose() => ZolvoLogger.Preferences = null;
    }
}
