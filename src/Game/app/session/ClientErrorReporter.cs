using System.Text.RegularExpressions;
using Engine.Logging;

namespace Bubbles.App.Session;

/// <summary>Sends an error the app logged to the log server as a client error.</summary>
public interface IClientErrorReporter
{
    /// <summary>False when the report was dropped (rate limit, duplicate, or a report already being sent).</summary>
    bool Report(string errorType, string message, string? stackTrace);
}

/// <summary>
/// Client errors to "/log", made safe to send: at most <see cref="MaxPerMinute"/> a minute, the same message at most
/// once a minute, addresses cut before their query and file paths cut to their file name. Its own failures are
/// warnings, which are never reported, so a failing send cannot feed itself.
/// </summary>
public sealed partial class ClientErrorReporter : IClientErrorReporter
{
    public const int MaxPerMinute = 10;
    public const int MaxTextLength = 4000;
    private static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    private readonly IRestApiService _api;
    private readonly TimeProvider _time;
    private readonly Queue<DateTimeOffset> _sent = new();
    private readonly Dictionary<string, DateTimeOffset> _lastByMessage = new(StringComparer.Ordinal);
    [ThreadStatic] private static bool _reporting;

    public ClientErrorReporter(IRestApiService api, TimeProvider? timeProvider = null)
    {
        _api = api;
        _time = timeProvider ?? TimeProvider.System;
    }

    [GeneratedRegex(@"(https?://[^\s""'?]*)\?[^\s""']*")]
    private static partial Regex QueryString();

    [GeneratedRegex(@"(?:[A-Za-z]:)?(?:[\\/][^\s""'\\/:]+)+[\\/]([^\s""'\\/]+)")]
    private static partial Regex FilePath();

    /// <summary>The text as it may leave the device.</summary>
    public static string Sanitize(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var noQuery = QueryString().Replace(text, "$1");
        // Addresses keep their host; other absolute paths lose their folders (user names live there).
        var result = FilePath().Replace(noQuery, m => m.Index >= 1 && noQuery[m.Index - 1] == '/' ? m.Value : m.Groups[1].Value);
        return result.Length <= MaxTextLength ? result : result[..MaxTextLength];
    }

    public bool Report(string errorType, string message, string? stackTrace)
    {
        if (_reporting) return false;
        var now = _time.GetUtcNow();
        while (_sent.Count > 0 && now - _sent.Peek() >= Window) _sent.Dequeue();
        if (_sent.Count >= MaxPerMinute) return false;
        var clean = Sanitize(message);
        if (_lastByMessage.TryGetValue(clean, out var last) && now - last < Window) return false;
        if (_lastByMessage.Count > 256) _lastByMessage.Clear();
        _lastByMessage[clean] = now;
        _sent.Enqueue(now);

        var parameters = new Dictionary<string, object?>
        {
            ["error_type"] = errorType,
            ["error_message"] = clean,
            ["error_stack"] = Sanitize(stackTrace),
            ["log_type"] = "client_error",
            ["message"] = clean,
        };
        _reporting = true;
        try
        {
            _ = SendAsync(parameters, clean);
        }
        finally
        {
            _reporting = false;
        }
        return true;
    }

    private async Task SendAsync(Dictionary<string, object?> parameters, string message)
    {
        try
        {
            await _api.TrackEventAsync(parameters);
        }
        catch (Exception e)
        {
            Log.Warning($"Sending ClientError failed, message=\"{message}\", error=\"{e.Message}\"");
        }
    }
}
