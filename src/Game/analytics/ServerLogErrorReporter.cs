using Bubbles.App.Session;
using Engine.Signals;

namespace Bubbles.Analytics;

/// <summary>
/// Client errors as server logs: the same limits and clean-up as <see cref="ClientErrorReporter"/> (at most
/// <see cref="ClientErrorReporter.MaxPerMinute"/> a minute, one message once a minute, no query strings or folders),
/// sent through <see cref="SendServerLogSignal"/> so the record also carries the player's and the build's keys.
/// </summary>
public sealed class ServerLogErrorReporter : IClientErrorReporter
{
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly SignalBus _signalBus;
    private readonly TimeProvider _time;
    private readonly Queue<DateTimeOffset> _sent = new();
    private readonly Dictionary<string, DateTimeOffset> _lastByMessage = new(StringComparer.Ordinal);
    [ThreadStatic] private static bool _reporting;

    public ServerLogErrorReporter(SignalBus signalBus, TimeProvider? timeProvider = null)
    {
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _time = timeProvider ?? TimeProvider.System;
    }

    public bool Report(string errorType, string message, string? stackTrace)
    {
        if (_reporting || !_signalBus.IsDeclared<SendServerLogSignal>()) return false;
        var now = _time.GetUtcNow();
        while (_sent.Count > 0 && now - _sent.Peek() >= Window) _sent.Dequeue();
        if (_sent.Count >= ClientErrorReporter.MaxPerMinute) return false;
        var clean = ClientErrorReporter.Sanitize(message);
        if (_lastByMessage.TryGetValue(clean, out var last) && now - last < Window) return false;
        if (_lastByMessage.Count > 256) _lastByMessage.Clear();
        _lastByMessage[clean] = now;
        _sent.Enqueue(now);

        var builder = new AnalyticsEventParametersBuilder()
            .SetErrorType(errorType ?? "error")
            .SetErrorMessage(clean)
            .SetErrorStack(ClientErrorReporter.Sanitize(stackTrace));
        _reporting = true;
        try
        {
            _signalBus.Fire(new SendServerLogSignal(ServerLogType.ClientError, clean, builder));
        }
        finally
        {
            _reporting = false;
        }
        return true;
    }
}
