using Engine.Logging;

namespace Bubbles.Tests;

/// <summary>Captures the engine log of the test's host for the duration of a test.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink _sink = new();
    private readonly IDisposable _capture;

    public LogCapture() => _capture = Log.CaptureHost(_sink);

    public IReadOnlyList<LogEntry> Entries => _sink.Entries;

    public IEnumerable<string> Lines(LogLevel level) =>
        _sink.Entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Clear() => _sink.Clear();

    public void Dispose() => _capture.Dispose();
}
