using Engine.Core;

namespace Engine.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, object? Context, Exception? Exception, string? StackTrace);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log: info, warning and error with an optional context object. Sinks are pluggable; with none
/// added, lines go to standard error. Main-thread only, like the rest of the game.
/// </summary>
public static class Log
{
    private static readonly List<ILogSink> Sinks = new();
    private static readonly object Gate = new();
    [ThreadStatic] private static ILogSink? _threadSink;
    private static readonly HostSlot<HostSink[]> HostSinks = new(() => []);

    /// <summary>When on, plain messages also carry the caller's stack trace.</summary>
    public static bool StackTraces { get; set; }

    public static void AddSink(ILogSink sink) { lock (Gate) Sinks.Add(sink); }
    public static void RemoveSink(ILogSink sink) { lock (Gate) Sinks.Remove(sink); }
    public static void ClearSinks() { lock (Gate) Sinks.Clear(); }

    /// <summary>
    /// Until the scope is disposed, entries written on this thread go to <paramref name="sink"/> only, not to the
    /// shared sinks: tests running in parallel each see their own lines.
    /// </summary>
    public static IDisposable CaptureThread(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var scope = new ThreadCapture(_threadSink);
        _threadSink = sink;
        return scope;
    }

    /// <summary>
    /// Until the scope is disposed, entries written by the current host's flows (see <see cref="HostScope"/>) go to
    /// <paramref name="sink"/> (and to the host's other captures), not to the shared sinks: tests running side by side
    /// each see their own lines.
    /// </summary>
    public static IDisposable CaptureHost(ILogSink sink) => AddHostSink(sink, exclusive: true);

    /// <summary>
    /// Until the scope is disposed, entries written by the current host's flows also go to <paramref name="sink"/>,
    /// beside the shared sinks: a part of one host that reacts to the log never hears another host's lines.
    /// </summary>
    public static IDisposable ListenToHost(ILogSink sink) => AddHostSink(sink, exclusive: false);

    private static IDisposable AddHostSink(ILogSink sink, bool exclusive)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var scope = HostScope.Current;
        var added = new HostSink(sink, exclusive);
        lock (Gate) HostSinks.Set(scope, [.. HostSinks.In(scope), added]);
        return new HostCapture(scope, added);
    }

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context, null);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context, null);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context, null);
    public static void Exception(Exception exception, object? context = null) => Write(LogLevel.Error, exception.Message, context, exception);

    public static void Write(LogLevel level, string message, object? context, Exception? exception)
    {
        var entry = new LogEntry(level, message, context, exception, StackTraces && exception == null ? Environment.StackTrace : null);
        var local = _threadSink;
        if (local != null)
        {
            try { local.Write(entry); }
            catch (System.Exception e) { Console.Error.WriteLine($"Log: sink failed error=\"{e.Message}\""); }
            return;
        }
        var hostSinks = HostSinks.Value;
        var exclusive = false;
        foreach (var h in hostSinks)
        {
            try { h.Sink.Write(entry); }
            catch (System.Exception e) { Console.Error.WriteLine($"Log: sink failed error=\"{e.Message}\""); }
            exclusive |= h.Exclusive;
        }
        if (exclusive) return;
        ILogSink[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        if (sinks.Length == 0)
        {
            Console.Error.WriteLine(Format(entry));
            return;
        }
        foreach (var s in sinks)
        {
            try { s.Write(entry); }
            catch (System.Exception e) { Console.Error.WriteLine($"Log: sink failed error=\"{e.Message}\""); }
        }
    }

    public static string Format(in LogEntry e)
    {
        var text = $"[{e.Level}] {e.Message}";
        if (e.Exception != null) text += Environment.NewLine + e.Exception;
        if (e.StackTrace != null) text += Environment.NewLine + e.StackTrace;
        return text;
    }

    private readonly record struct HostSink(ILogSink Sink, bool Exclusive);

    private sealed class HostCapture(HostScope scope, HostSink sink) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            lock (Gate)
            {
                if (_done) return;
                _done = true;
                HostSinks.Set(scope, HostSinks.In(scope).Where(s => s != sink).ToArray());
            }
        }
    }

    private sealed class ThreadCapture(ILogSink? previous) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _threadSink = previous;
        }
    }
}

/// <summary>Keeps entries in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }
    public void Clear() { lock (_entries) _entries.Clear(); }
}
