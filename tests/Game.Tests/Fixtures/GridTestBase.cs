using Bubbles.Grid;
using Bubbles.Toolkit;
using Engine.Logging;

namespace Bubbles.Tests.Fixtures;

/// <summary>
/// Puts the process-wide state the grid code reads into a known state for each test and restores it after:
/// published settings (row width 10, 10 visible rows, bubble size 1), item ids from 0, a fresh random source,
/// the shot speed factor, and a memory log sink.
/// </summary>
public abstract class GridTestBase : IDisposable
{
    protected GridTestBase()
    {
        GridItemIdFactory.Init();
        RandomNumberGeneratorProvider.Reset();
        ShootStaticSettings.ShootSpeedMultiplier = 1;
        Settings = TestSettings.Create();
        BubbleServices.Settings = Settings;
        _logCapture = Log.CaptureHost(LogSink);
    }

    protected BubbleGameSettings Settings { get; set; }

    protected MemoryLogSink LogSink { get; } = new();
    private readonly IDisposable _logCapture;

    /// <summary>Publishes other settings for the rest of the test.</summary>
    protected void UseSettings(BubbleGameSettings settings)
    {
        Settings = settings;
        BubbleServices.Settings = settings;
    }

    /// <summary>Replaces the process-wide random source with a scripted one for the rest of the test.</summary>
    protected ScriptedRandom UseScriptedRandom()
    {
        var random = new ScriptedRandom();
        RandomNumberGeneratorProvider.Instance = random;
        return random;
    }

    public virtual void Dispose()
    {
        _logCapture.Dispose();
        BubbleServices.Reset();
        RandomNumberGeneratorProvider.Reset();
        ShootStaticSettings.ShootSpeedMultiplier = 1;
        GridItemIdFactory.Init();
        GC.SuppressFinalize(this);
    }
}

public static class TestSettings
{
    public static BubbleGameSettings Create(int rowBubbleCount = 10, int visibleAmountOfRows = 10, float bubbleSize = 1f,
        IEnumerable<IBubbleSettings>? bubbles = null) =>
        new(rowBubbleCount, bubbleSize, visibleAmountOfRows, 1f, 0.8f, 0.1f, bubbles);
}
