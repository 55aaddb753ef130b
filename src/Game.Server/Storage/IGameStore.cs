namespace Bubbles.Server.Storage;

/// <summary>A player's account as the server keeps it; the token itself is never stored, only its hash.</summary>
public sealed record Account(string UserId, string DeviceId, string AbGroup, DateTimeOffset CreatedAt);

/// <summary>One record posted to /log, kept exactly as it arrived.</summary>
public sealed record LogRecord(long Id, DateTimeOffset ReceivedAt, string? UserId, string Body);

/// <summary>A store order: "paid" once made (the test store charges nothing), "delivered" once its coins were granted.</summary>
public sealed record StoreOrder(string OrderId, string UserId, string RequestId, string ProductId, decimal Price, string Currency, string State,
    DateTimeOffset CreatedAt)
{
    public const string Paid = "paid";
    public const string Delivered = "delivered";
}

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

    /// <summary>
    /// Records a paid order for this user and request id, or returns the one that request made before: one request id
    /// makes one order, however often it is sent.
    /// </summary>
    Task<StoreOrder> CreateOrderAsync(string userId, string requestId, string productId, decimal price, string currency,
        CancellationToken cancellationToken = default);

    Task<StoreOrder?> FindOrderByRequestAsync(string userId, string requestId, CancellationToken cancellationToken = default);

    Task<StoreOrder?> FindOrderAsync(string orderId, CancellationToken cancellationToken = default);

    /// <summary>Moves a paid order of this user to delivered; false when it is not this user's paid order (already delivered, say).</summary>
    Task<bool> MarkOrderDeliveredAsync(string userId, string orderId, CancellationToken cancellationToken = default);

    /// <summary>Every order, oldest first.</summary>
    Task<IReadOnlyList<StoreOrder>> GetOrdersAsync(CancellationToken cancellationToken = default);
}
