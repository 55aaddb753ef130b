using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Bubbles.Server.Storage;

/// <summary>
/// Accounts and log records in one SQLite file (write-ahead log, so readers never wait for writers). Writes go
/// through one gate: SQLite has a single writer anyway, and queueing here beats busy retries under load.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writeGate = new(1, 1);

    private SqliteGameStore(string connectionString) => _connectionString = connectionString;

    public string DatabasePath { get; private init; } = "";

    /// <summary>Opens (creating when missing) the database at <paramref name="databasePath"/>.</summary>
    public static async Task<SqliteGameStore> OpenAsync(string databasePath, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        var full = Path.GetFullPath(databasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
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
            """;
        await command.ExecuteNonQueryAsync(cancellationToken);
        return store;
    }

    public async Task<Account> CreateAccountAsync(string deviceId, string abGroup, string tokenHash, CancellationToken cancellationToken = default)
    {
        var account = new Account(Guid.NewGuid().ToString("D"), deviceId, abGroup, DateTimeOffset.UtcNow);
        await WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO accounts (user_id, device_id, ab_group, token_hash, created_at) VALUES ($id, $device, $group, $hash, $at)";
            command.Parameters.AddWithValue("$id", account.UserId);
            command.Parameters.AddWithValue("$device", deviceId);
            command.Parameters.AddWithValue("$group", abGroup);
            command.Parameters.AddWithValue("$hash", tokenHash);
            command.Parameters.AddWithValue("$at", account.CreatedAt.ToString("O", CultureInfo.InvariantCulture));
            await command.ExecuteNonQueryAsync(cancellationToken);
            return 0;
        }, cancellationToken);
        return account;
    }

    public async Task<Account?> FindAccountByTokenHashAsync(string tokenHash, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT user_id, device_id, ab_group, created_at FROM accounts WHERE token_hash = $hash";
        command.Parameters.AddWithValue("$hash", tokenHash);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken)) return null;
        return new Account(reader.GetString(0), reader.GetString(1), reader.GetString(2),
            DateTimeOffset.Parse(reader.GetString(3), CultureInfo.InvariantCulture));
    }

    public Task<long> CountAccountsAsync(CancellationToken cancellationToken = default) => CountAsync("accounts", cancellationToken);

    public Task<long> AddLogRecordAsync(string body, string? userId, CancellationToken cancellationToken = default) =>
        WriteAsync(async connection =>
        {
            await using var command = connection.CreateCommand();
            command.CommandText = "INSERT INTO log_records (received_at, user_id, body) VALUES ($at, $user, $body); SELECT last_insert_rowid();";
            command.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            command.Parameters.AddWithValue("$user", (object?)userId ?? DBNull.Value);
            command.Parameters.AddWithValue("$body", body);
            return (long)(await command.ExecuteScalarAsync(cancellationToken))!;
        }, cancellationToken);

    public async Task<IReadOnlyList<LogRecord>> GetLogRecordsAsync(long afterId = 0, int limit = int.MaxValue, CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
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

    public ValueTask DisposeAsync()
    {
        _writeGate.Dispose();
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }

    private async Task<long> CountAsync(string table, CancellationToken cancellationToken)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = connection.CreateCommand();
        // The table name is one of ours, never outside input.
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)(await command.ExecuteScalarAsync(cancellationToken))!;
    }

    private async Task<T> WriteAsync<T>(Func<SqliteConnection, Task<T>> write, CancellationToken cancellationToken)
    {
        await _writeGate.WaitAsync(cancellationToken);
        try
        {
            await using var connection = await OpenConnectionAsync(cancellationToken);
            return await write(connection);
        }
        finally
        {
            _writeGate.Release();
        }
    }

    private async Task<SqliteConnection> OpenConnectionAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellationToken);
        await using (var pragma = connection.CreateCommand())
        {
            pragma.CommandText = "PRAGMA synchronous = NORMAL;";
            await pragma.ExecuteNonQueryAsync(cancellationToken);
        }
        return connection;
    }
}
