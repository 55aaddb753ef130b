/*
 * Registers a memory sink for the current thread when constructed and ends that capture on
 * Dispose, so a test holds it in a using and searches the collected entries by level or message
 * text.
 */
using Engine.Logging;

namespace Engine.Tests;

/// <summary>Collects the log lines written on the test's thread while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly MemoryLogSink _sink = new();
    private readonly IDisposable _scope;

    public LogCapture() => _scope = Log.CaptureThread(_sink);

    public IReadOnlyList<LogEntry> Entries => _sink.Entries;
    public LogEntry[] Errors => _sink.Entries.Where(e => e.Level == LogLevel.Error).ToArray();

    public IReadOnlyList<LogEntry> Matching(string text) => _sink.Entries.Where(e => e.Message.Contains(text)).ToList();

    public void Dispose() => _scope.Dispose();
}
