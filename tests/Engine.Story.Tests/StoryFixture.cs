/*
 * Builds a story engine on an in-memory script provider and a manual frame driver, and starts it
 * before the constructor returns. Nothing advances until a test runs frames through Frames or
 * PlayToEnd. Log entries are collected from before the engine exists, so start-up errors also
 * appear in Errors.
 */
using Engine.Logging;
using Engine.Tasks;

namespace Engine.Story.Tests;

/// <summary>A started engine over scripts given as text, driven frame by frame.</summary>
internal sealed class StoryFixture : IDisposable
{
    private readonly MemorySink _sink = new();
    private readonly IDisposable _logScope;

    public StoryFixture(StoryEngineOptions? options = null, params (string Name, string Source)[] scripts)
    {
        _logScope = global::Engine.Logging.Log.CaptureThread(_sink);
        Frames = new ManualFrameDriver();
        Provider = new MemoryScriptProvider();
        foreach (var (name, source) in scripts) Provider.Add(name, source);
        // Only the resources, the asset unloader and the player factory are taken from the
        // caller's options; a scheduler or packaged scripts given there are ignored in favour of
        // the fixture's own.
        Engine = new StoryEngine(new StoryEngineOptions
        {
            Scheduler = Frames.Scheduler,
            PackagedScripts = Provider,
            Resources = options?.Resources ?? new ResourceProviderConfiguration(),
            UnusedAssetsUnloader = options?.UnusedAssetsUnloader,
            PlayerFactory = options?.PlayerFactory,
        });
        Frames.RunToEnd(Engine.InitializeAsync());
    }

    public ManualFrameDriver Frames { get; }
    public MemoryScriptProvider Provider { get; }
    public StoryEngine Engine { get; }
    public StoryPlayer Player => Engine.Player;
    public IReadOnlyList<LogEntry> Log => _sink.Entries;
    /// <summary>
    /// Evaluated again on each enumeration, so it includes errors logged after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> Errors => _sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Starts the named script and runs frames until the script wait ends.</summary>
    public void PlayToEnd(string name, int maxFrames = 2000)
    {
        // The limit is passed to loading and to playing separately, so the two together may use
        // twice maxFrames.
        Frames.RunToEnd(Player.LoadAndPlayAsync(name), maxFrames);
        Frames.RunToEnd(Player.WaitScriptEndAsync(), maxFrames);
    }

    public void Dispose()
    {
        Engine.Dispose();
        Frames.Dispose();
        _logScope.Dispose();
    }

    private sealed class MemorySink : ILogSink
    {
        public readonly List<LogEntry> Entries = new();
        public void Write(in LogEntry entry) => Entries.Add(entry);
    }
}
