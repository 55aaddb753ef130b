/*
 * Checks how player settings are read from and written to in-memory preferences: feature switches,
 * time spans, dates and the tap flag. Each test stores raw values first, then reads them through
 * the model or extension under test, so odd stored values are covered as well as ordinary ones.
 */
using Bubbles.Player;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.Tests.Player;

public sealed class FeaturesAndPrefsTests
{
    [Fact]
    public void Defaults_ApplyOnlyToFeaturesNeverStored()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Tutorials.Enabled", 0);
        prefs.SetInt("Payments.Enabled", 2);
        var model = new FeaturesModel(prefs, FeaturesModel.ProjectDefaults);
        var raised = new List<(FeatureType, bool)>();
        model.FeatureStateChanged += (f, on) => raised.Add((f, on));

        model.Initialize();

        // Tutorials and Payments already have stored values, so their defaults are not applied;
        // Notifications has none and is switched on.
        Assert.Equal(new[] { (FeatureType.Notifications, true) }, raised);
        Assert.False(model.IsFeatureEnabled(FeatureType.Tutorials));
        Assert.False(model.IsFeatureEnabled(FeatureType.Lives));
        Assert.False(model.IsFeatureEnabled(FeatureType.Payments));
        // A stored 2 already reads as disabled, so disabling changes nothing and the 2 stays.
        // Enabling is a real change: it writes 1 and raises the second event.
        model.SetFeatureEnabled(FeatureType.Payments, false);
        Assert.Equal(2, prefs.GetInt("Payments.Enabled"));
        model.SetFeatureEnabled(FeatureType.Payments, true);
        Assert.Equal(1, prefs.GetInt("Payments.Enabled"));
        Assert.Equal(2, raised.Count);
    }

    [Theory]
    [InlineData("00:01:30", true, 90.0)]
    [InlineData("1.02:03:04", true, 93784.0)]
    [InlineData("00:29:59.5000000", true, 1799.5)]
    [InlineData("-00:00:00.6000000", true, -0.6)]
    [InlineData("ninety", false, 0.0)]
    public void TimeSpans_RoundTrip_AndBadTextReadsAsNone(string stored, bool parses, double seconds)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("k", stored);
        using var log = new LogCapture();
        Assert.Equal(parses, prefs.TryGetTimeSpan("k", out var value));
        if (parses)
        {
            // For "1.02:03:04" that is 86400 + 7200 + 180 + 4 = 93784 seconds.
            Assert.Equal(seconds, value!.Value.TotalSeconds, 6);
            prefs.SetTimeSpan("k", value.Value);
            // Holds because the stored texts are in the form TimeSpan itself writes, with seven
            // decimals or none.
            Assert.Equal(stored, prefs.GetString("k"));
        }
        else Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("TryGetTimeSpan: Could not parse loaded string", StringComparison.Ordinal));
        Assert.False(prefs.TryGetTimeSpan("absent", out _));
    }

    /// <summary>
    /// The last value is one tick past DateTime.MaxValue, the first lies below zero.
    /// </summary>
    [Theory]
    [InlineData("-5")]
    [InlineData("letters")]
    [InlineData("3155378976000000000")]
    public void DateTimes_OutOfRangeOrNotNumbers_ReadAsNone(string stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("k", stored);
        using var log = new LogCapture();
        Assert.False(prefs.TryGetDateTime("k", out var value));
        Assert.Null(value);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("TryGetDateTime: Could not parse loaded string", StringComparison.Ordinal));
    }

    [Fact]
    public void IsTapEnabled_IsThePositiveInt()
    {
        var prefs = new MemoryPreferences();
        var levels = new LevelsModel(prefs);
        prefs.SetInt(LevelsModel.IsTapEnabledKey, 2);
        Assert.True(levels.IsTapEnabled);
        prefs.SetInt(LevelsModel.IsTapEnabledKey, -1);
        Assert.False(levels.IsTapEnabled);
        // The -1 already reads as false, yet setting false still writes an explicit 0.
        levels.IsTapEnabled = false;
        Assert.True(prefs.HasKey(LevelsModel.IsTapEnabledKey));
        Assert.Equal(0, prefs.GetInt(LevelsModel.IsTapEnabledKey));
    }
}
