using Engine.Logging;

namespace Bubbles.Tests;

/// <summary>Captures the engine log for the duration of a test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink _sink = new();

    public LogCapture() => Log.AddSink(_sink);

    public IReadOnlyList<LogEntry> Entries => _sink.Entries;

    public IEnumerable<string> Lines(LogLevel level) =>
        _sink.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Clear() => _sink.Clear();

    public void Dispose() => Log.RemoveSink(_sink);
}
