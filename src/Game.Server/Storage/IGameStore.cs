namespace Bubbles.Server.Storage;

/// <summary>A player's account as the server keeps it; the token itself is never stored, only its hash.</summary>
public sealed record Account(string UserId, string DeviceId, string AbGroup, DateTimeOffset CreatedAt);

/// <summary>One record posted to /log, kept exactly as it arrived.</summary>
public sealed record LogRecord(long Id, DateTimeOffset ReceivedAt, string? UserId, string Body);

/// <summary>
/// Where the server keeps accounts and log records. What any store behind it promises: every call is safe from many
/// requests at once; a write's task ends only once the write is durable (it survives a killed process and a power
/// cut) and visible to every later read; a failing write fails alone; log records come back byte for byte in
/// arrival order; a token is kept only as its hash.
/// </summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>Creates an account whose token hashes to <paramref name="tokenHash"/>.</summary>
    Task<Account> CreateAccountAsync(string deviceId, string abGroup, string tokenHash, CancellationToken cancellationToken = default);

    /// <summary>The account of the token with this hash, or null.</summary>
    Task<Account?> FindAccountByTokenHashAsync(string tokenHash, CancellationToken cancellationToken = default);

    Task<long> CountAccountsAsync(CancellationToken cancellationToken = default);

    Task<long> AddLogRecordAsync(string body, string? userId, CancellationToken cancellationToken = default);

    /// <summary>Log records in the order they arrived; <paramref name="afterId"/> skips the older ones.</summary>
    Task<IReadOnlyList<LogRecord>> GetLogRecordsAsync(long afterId = 0, int limit = int.MaxValue, CancellationToken cancellationToken = default);

    Task<long> CountLogRecordsAsync(CancellationToken cancellationToken = default);
}
