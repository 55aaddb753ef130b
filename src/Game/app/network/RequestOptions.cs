namespace Bubbles.App.Network;

/// <summary>
/// Everything one request is sent with. <see cref="RequestClient"/> fills it, then the caller's modifier may change
/// anything (replace the headers, drop the content type).
/// </summary>
public sealed class RequestOptions
{
    public const string JsonContentType = "application/json";

    /// <summary>Tables and level files: a few times the largest the game ships.</summary>
    public const int DefaultMaxReplyBytes = 4 << 20;

    /// <summary>Sign-up and login replies: a token and a user record.</summary>
    public const int AuthMaxReplyBytes = 16 << 10;

    public required string Url { get; set; }
    public HttpMethod Method { get; set; } = HttpMethod.Get;
    /// <summary>Time-out of one attempt; null keeps the client's default.</summary>
    public TimeSpan? Timeout { get; set; }
    /// <summary>Attempts after the first one.</summary>
    public int Retries { get; set; }
    public TimeSpan RetryDelay { get; set; }
    /// <summary>Called before each retry with the failure and the retry's number (1 for the first).</summary>
    public Action<Exception, int>? OnRetry { get; set; }
    public Dictionary<string, string> Headers { get; set; } = new(StringComparer.OrdinalIgnoreCase);
    public string? Body { get; set; }
    /// <summary>A longer reply fails the request as it arrives: no more than this is ever read into memory.</summary>
    public int MaxReplyBytes { get; set; } = DefaultMaxReplyBytes;
    /// <summary>Content type of the body; null sends none.</summary>
    public string? ContentType { get; set; } = JsonContentType;
}
