/*
 * Stores accounts, log records and store orders in three SQLite tables, with separate paths for
 * reading and writing. A read opens a connection, runs one SELECT, builds records from the rows
 * and disposes the connection. A write becomes a small PendingWrite object handed to the shared
 * writer, whose Run binds values to a ready statement and returns a number that the awaiting
 * method passes on, tests or ignores. OpenAsync is the way in: it creates the tables first and
 * starts the writer last. Times and prices are stored as culture-independent text, so the write
 * classes and the row readers must agree on its form.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Bubbles.Server.Storage;

/// <summary>
/// Accounts and log records in one SQLite file. Reads run on pooled connections at once; writes queue to one
/// writer (<see cref="GroupCommitWriter"/>) that commits them in batches, and a write's task ends only once its batch
/// is on disk.
/// <para>Durability: journal_mode=WAL, so readers never wait for the writer and a commit is one append to the log;
/// synchronous=FULL on the writer, so every commit syncs the log to disk before any request of its batch is
/// answered: an answered record survives a killed process and a power cut alike. NORMAL would only survive the
/// former; batching makes the one sync per batch cheap enough to keep FULL. The log is copied back into the file by
/// <see cref="WalCheckpointer"/>, off the writer's path.</para>
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    /// <summary>
    /// The reads and the writer are given the same text, so both work on the same file with the
    /// same settings.
    /// </summary>
    private readonly string _connectionString;
    /// <summary>
    /// Set as the last step of OpenAsync, because the constructor can neither await nor create the
    /// tables; no caller gets a store before it is set.
    /// </summary>
    private GroupCommitWriter _writer = null!;

    private SqliteGameStore(string connectionString) => _connectionString = connectionString;

    public string DatabasePath { get; private init; } = "";

    /// <summary>Opens (creating when missing) the database at <paramref name="databasePath"/>.</summary>
    public static async Task<SqliteGameStore> OpenAsync(string databasePath, CancellationToken cancellationToken = default, GroupCommitOptions? batching = null)
    {
        // Null, empty and blank paths throw here, before any folder or file is created.
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        var full = Path.GetFullPath(databasePath);
        // SQLite creates a missing file but not a missing folder. The path was made absolute
        // first, so a bare file name still has a parent folder to create.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // With pooling on, disposing a connection hands it back for reuse, which makes opening one
        // per read cheap. The timeout is in seconds.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            DefaultTimeout = 30,
            Pooling = true,
        };
        var store = new SqliteGameStore(builder.ToString()) { DatabasePath = full };
        await using var connection = await store.OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // WAL mode is recorded in the file, so later connections need not set it. IF NOT EXISTS
        // lets an existing database open with its rows intact, but it also means a column changed
        // here does not reach a table that already exists. UNIQUE (user_id, request_id) is what
        // limits a request to one order, and AUTOINCREMENT never reuses an id, so an id a reader
        // remembers stays a valid place to resume from.
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (
                user_id TEXT PRIMARY KEY,
                device_id TEXT NOT NULL,
                ab_group TEXT NOT NULL,
                token_hash TEXT NOT NULL UNIQUE,
                created_at TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS log_records (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                received_at TEXT NOT NULL,
                user_id TEXT NULL,
                body TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS store_orders (
                order_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL,
                request_id TEXT NOT NULL,
                product_id TEXT NOT NULL,
                price TEXT NOT NULL,
                currency TEXT NOT NULL,
                state TEXT NOT NULL,
                created_at TEXT NOT NULL,
                UNIQUE (user_id, request_id)
            );
            """;
        await command.ExecuteNonQueryAsync(cancellationToken);
        // Started only after the tables exist, since the writer's statements insert into and
        // update them.
        store._writer = GroupCommitWriter.Start(builder.ToString(), batching ?? GroupCommitOptions.Default);
        return store;
    }

    public async Task<Account> CreateAccountAsync(string deviceId, string abGroup, string tokenHash, CancellationToken cancellationToken = default)
    {
        // The id and time are made here, so the account can be returned without reading it back
        // once the write has ended.
        var account = new Account(Guid.NewGuid().ToString("D"), deviceId, abGroup, DateTimeOffset.UtcNow);
        await _writer.WriteAsync(new AccountWrite(account, tokenHash), cancellationToken);
        return account;
    }

    public async Task<Account?> FindAccountByTokenHashAsync(string tokenHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, device_id, ab_group, created_at FROM accounts WHERE token_hash = $hash";
        command.Parameters.AddWithValue("$hash", tokenHash);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // token_hash is UNIQUE, so there is one row or none, and no second read is needed.
        if (!await reader.ReadAsync(cancellationToken)) return null;
        return new Account(reader.GetString(0), reader.GetString(1), reader.GetString(2),
            DateTimeOffset.Parse(reader.GetString(3), CultureInfo.InvariantCulture));
    }

    public Task<long> CountAccountsAsync(CancellationToken cancellationToken = default) => CountAsync("accounts", cancellationToken);

    /// <summary>
    /// The time is taken when the call is made, before the write queues, while the id is given on
    /// insertion. With concurrent calls, order by id rather than by time.
    /// </summary>
    public Task<long> AddLogRecordAsync(string body, string? userId, CancellationToken cancellationToken = default) =>
        _writer.WriteAsync(new LogWrite(DateTimeOffset.UtcNow, userId, body), cancellationToken);

    public async Task<IReadOnlyList<LogRecord>> GetLogRecordsAsync(long afterId = 0, int limit = int.MaxValue, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // The lower bound is exclusive: with ids 1 to 5, afterId 2 and limit 2 give 3 and 4, and
        // passing 4 next gives 5. Ids start at 1, so the default 0 skips nothing.
        command.CommandText = "SELECT id, received_at, user_id, body FROM log_records WHERE id > $after ORDER BY id LIMIT $limit";
        command.Parameters.AddWithValue("$after", afterId);
        command.Parameters.AddWithValue("$limit", limit);
        var records = new List<LogRecord>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken))
        {
            records.Add(new LogRecord(reader.GetInt64(0), DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture),
                reader.IsDBNull(2) ? null : reader.GetString(2), reader.GetString(3)));
        }
        return records;
    }

    public Task<long> CountLogRecordsAsync(CancellationToken cancellationToken = default) => CountAsync("log_records", cancellationToken);

    public async Task<StoreOrder> CreateOrderAsync(string userId, string requestId, string productId, decimal price, string currency,
        CancellationToken cancellationToken = default)
    {
        // Only a candidate: if this user already used the request id, this object is dropped, and
        // the caller gets the first order with its own id, product, price and current state, even
        // if the arguments differ now.
        var order = new StoreOrder(Guid.NewGuid().ToString("D"), userId, requestId, productId, price, currency, StoreOrder.Paid, DateTimeOffset.UtcNow);
        // Must be awaited before the lookup, which runs on another connection and sees only
        // committed rows.
        await _writer.WriteAsync(new OrderWrite(order), cancellationToken);
        // A repeated request inserted nothing: the order it made the first time answers.
        return await FindOrderByRequestAsync(userId, requestId, cancellationToken)
            ?? throw new InvalidOperationException("SqliteGameStore: the order just written is missing");
    }

    public Task<StoreOrder?> FindOrderByRequestAsync(string userId, string requestId, CancellationToken cancellationToken = default) =>
        FindOrderWhereAsync("user_id = $a AND request_id = $b", userId, requestId, cancellationToken);

    public Task<StoreOrder?> FindOrderAsync(string orderId, CancellationToken cancellationToken = default) =>
        FindOrderWhereAsync("order_id = $a", orderId, null, cancellationToken);

    /// <summary>
    /// The write's result is compared with 1, so a delivery that changed no row gives false rather
    /// than an exception.
    /// </summary>
    public async Task<bool> MarkOrderDeliveredAsync(string userId, string orderId, CancellationToken cancellationToken = default) =>
        await _writer.WriteAsync(new DeliverWrite(userId, orderId), cancellationToken) == 1;

    public async Task<IReadOnlyList<StoreOrder>> GetOrdersAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // Sorting the text sorts by time because each stamp is UTC in the same fixed-width format.
        // order_id only makes the order of equal stamps repeatable.
        command.CommandText = $"SELECT {OrderColumns} FROM store_orders ORDER BY created_at, order_id";
        var orders = new List<StoreOrder>();
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        while (await reader.ReadAsync(cancellationToken)) orders.Add(ReadOrder(reader));
        return orders;
    }

    /// <summary>
    /// ReadOrder reads these columns by position, so a change of order here must be made there too.
    /// </summary>
    private const string OrderColumns = "order_id, user_id, request_id, product_id, price, currency, state, created_at";

    // The condition is one of ours; only the values come from outside, and they are bound.
    private async Task<StoreOrder?> FindOrderWhereAsync(string condition, string a, string? b, CancellationToken cancellationToken)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {OrderColumns} FROM store_orders WHERE {condition}";
        command.Parameters.AddWithValue("$a", a);
        // Null means that the condition has no $b, as in the lookup by order id.
        if (b != null) command.Parameters.AddWithValue("$b", b);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        // Both conditions match a unique key, so the first row is the only one.
        return await reader.ReadAsync(cancellationToken) ? ReadOrder(reader) : null;
    }

    /// <summary>
    /// The indexes follow OrderColumns. The price is parsed with the invariant culture, as
    /// OrderWrite formats it, so "12.50" reads the same on a machine that uses decimal commas.
    /// </summary>
    private static StoreOrder ReadOrder(SqliteDataReader reader) => new(reader.GetString(0), reader.GetString(1), reader.GetString(2),
        reader.GetString(3), decimal.Parse(reader.GetString(4), NumberStyles.Number, CultureInfo.InvariantCulture), reader.GetString(5),
        reader.GetString(6), DateTimeOffset.Parse(reader.GetString(7), CultureInfo.InvariantCulture));

    /// <summary>Commits what is queued, then closes the writer and the pooled connections.</summary>
    public async ValueTask DisposeAsync()
    {
        // The writer goes first so that queued writes are committed before connections are closed.
        // Clearing the pools then affects the whole process, including pools of other databases.
        if (_writer != null) await _writer.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }

    private async Task<long> CountAsync(string table, CancellationToken cancellationToken)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // The table name is one of ours, never outside input.
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        // COUNT(*) yields one 64-bit integer even for an empty table, so the result is not null
        // and the cast holds.
        return (long)(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    /// <summary>
    /// The caller owns the connection and must dispose it, or it does not return to the pool.
    /// </summary>
    private async Task<SqliteConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    // The writes' text is made on the request's thread: the one writer thread only binds and steps.
    private sealed class AccountWrite(Account account, string tokenHash) : PendingWrite
    {
        /// <summary>
        /// The "O" format keeps full precision and the offset, so parsing gives back the same time.
        /// </summary>
        private readonly string _createdAt = account.CreatedAt.ToString("O", CultureInfo.InvariantCulture);

        protected override long Run(WriterStatements statements)
        {
            // Positions count from 1 and must match the parameter order of the statement.
            statements.InsertAccount.Text(1, account.UserId).Text(2, account.DeviceId).Text(3, account.AbGroup)
                .Text(4, tokenHash).Text(5, _createdAt).Insert();
            // An account is known by its text id, so there is no number to report;
            // CreateAccountAsync ignores this.
            return 0;
        }
    }

    private sealed class OrderWrite(StoreOrder order) : PendingWrite
    {
        private readonly string _createdAt = order.CreatedAt.ToString("O", CultureInfo.InvariantCulture);
        private readonly string _price = order.Price.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// State is not among the seven bound values, so the statement itself supplies it. Changing
        /// order.State would not change what is stored.
        /// </summary>
        protected override long Run(WriterStatements statements) =>
            statements.InsertOrder.Text(1, order.OrderId).Text(2, order.UserId).Text(3, order.RequestId).Text(4, order.ProductId)
                .Text(5, _price).Text(6, order.Currency).Text(7, _createdAt).Change();
    }

    private sealed class DeliverWrite(string userId, string orderId) : PendingWrite
    {
        /// <summary>
        /// The order id is bound first and the user second, the reverse of the constructor. Both
        /// are strings, so the compiler would not notice a swap.
        /// </summary>
        protected override long Run(WriterStatements statements) => statements.DeliverOrder.Text(1, orderId).Text(2, userId).Change();
    }

    private sealed class LogWrite(DateTimeOffset receivedAt, string? userId, string body) : PendingWrite
    {
        private readonly string _receivedAt = receivedAt.ToString("O", CultureInfo.InvariantCulture);

        protected override long Run(WriterStatements statements)
        {
            // The user may be null, which the column allows. The returned number is what
            // AddLogRecordAsync gives its caller.
            return statements.InsertLogRecord.Text(1, _receivedAt).Text(2, userId).Text(3, body).Insert();
        }
    }
}
