namespace Engine.Logging;

/// <summary>Errors and warnings to standard error, the rest to standard output; one write per entry.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;

    /// <summary>Writers for tests; null means the console's current streams.</summary>
    public ConsoleLogSink(TextWriter? standardOut = null, TextWriter? standardError = null)
    {
        _out = standardOut;
        _error = standardError;
    }

    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? _out ?? Console.Out : _error ?? Console.Error;
        writer.WriteLine(Log.Format(entry));
    }
}
