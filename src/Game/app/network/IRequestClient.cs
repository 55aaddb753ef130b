namespace Bubbles.App.Network;

/// <summary>The app's one HTTP client: retries for retryable requests, the list of requests in flight and the failure announcement.</summary>
public interface IRequestClient
{
    /// <summary>Raised before every retry of a retryable request, with its failure and the retry's number.</summary>
    event Action<Exception, int>? OnRetryRequest;

    /// <summary>Raised once for a request that failed for good while it was still in flight, with the caller's flag.</summary>
    event Action<Exception, bool>? OnRequestFailed;

    Task<T> Get<T>(string url, bool retryable, bool showNetworkIssuesErrorOnFail, Action<RequestOptions>? modifier = null);
    Task<T> Post<T>(string url, string bodyString, bool retryable, bool showNetworkIssuesErrorOnFail, Action<RequestOptions>? modifier = null);
    Task<IRequestResponse> Get(string url, bool retryable, bool showNetworkIssuesErrorOnFail, Action<RequestOptions>? modifier = null);
    Task<IRequestResponse> Post(string url, string bodyString, bool retryable, bool showNetworkIssuesErrorOnFail, Action<RequestOptions>? modifier = null);

    /// <summary>Forgets the requests in flight: they still finish for their callers, but their failures are no longer announced.</summary>
    void CancelActiveRequests();
}

/// <summary>A successful response.</summary>
public interface IRequestResponse
{
    long StatusCode { get; }
    byte[] Data { get; }
    string Text { get; }
    string? Error { get; }
    IReadOnlyDictionary<string, string> Headers { get; }
    string? GetHeader(string name);
}

public sealed class RequestResponse : IRequestResponse
{
    private readonly Dictionary<string, string> _headers;

    public RequestResponse(long statusCode, byte[] data, IEnumerable<KeyValuePair<string, string>> headers, string? error = null)
    {
        StatusCode = statusCode;
        Data = data;
        Error = error;
        _headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in headers) _headers[k] = v;
    }

    public long StatusCode { get; }
    public byte[] Data { get; }
    public string Text => System.Text.Encoding.UTF8.GetString(Data);
    public string? Error { get; }
    public IReadOnlyDictionary<string, string> Headers => _headers;
    public string? GetHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A request that failed for good: <see cref="StatusCode"/> is the HTTP status of an error reply, 0 when there was
/// no reply (no connection, time-out, refused address).
/// </summary>
public sealed class RequestException : Exception
{
    public RequestException(string message, string url, long statusCode = 0, string? responseText = null, Exception? inner = null)
        : base(message, inner)
    {
        Url = url;
        StatusCode = statusCode;
        ResponseText = responseText;
    }

    public string Url { get; }
    public long StatusCode { get; }
    public string? ResponseText { get; }

    /// <summary>Failures worth another attempt: no reply, time-outs, 408, 429 and server errors; never other 4xx.</summary>
    public bool IsTransient => StatusCode == 0 ? InnerException is not null : StatusCode is 408 or 429 or >= 500;
}
