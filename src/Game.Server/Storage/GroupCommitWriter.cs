using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Bubbles.Server.Storage;

/// <summary>How the writer groups writes: a batch closes at <see cref="MaxBatch"/> writes or <see cref="MaxDelay"/> after its first.</summary>
public sealed record GroupCommitOptions
{
    public static readonly GroupCommitOptions Default = new();

    public int MaxBatch { get; init; } = 512;
    /// <summary>How long a batch waits for company; a busy server fills it sooner, an idle one pays at most this.</summary>
    public TimeSpan MaxDelay { get; init; } = TimeSpan.FromMilliseconds(1);
    /// <summary>Writes waiting beyond this make their requests wait for room, so a burst cannot grow the queue without end.</summary>
    public int QueueCapacity { get; init; } = 16_384;
}

/// <summary>One write waiting for its batch; its task ends when the batch is committed (or the write failed).</summary>
internal abstract class PendingWrite
{
    private readonly TaskCompletionSource<long> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _result;

    public Task<long> Task => _done.Task;

    /// <summary>Runs the write inside the writer's open transaction; its result is handed out only after the commit.</summary>
    public void Execute(WriterStatements statements) => _result = Run(statements);

    protected abstract long Run(WriterStatements statements);

    public void Complete() => _done.TrySetResult(_result);
    public void Fail(Exception error) => _done.TrySetException(error);
}

/// <summary>
/// The writer's connection and its statements, prepared once and stepped straight through SQLite's own interface:
/// the driver's per-command reader and by-name binding cost the one writer thread more than the inserts did.
/// </summary>
internal sealed class WriterStatements : IDisposable
{
    public WriterStatements(SqliteConnection connection)
    {
        Connection = connection;
        InsertAccount = new Statement(connection, "INSERT INTO accounts (user_id, device_id, ab_group, token_hash, created_at) VALUES (?1, ?2, ?3, ?4, ?5)");
        InsertLogRecord = new Statement(connection, "INSERT INTO log_records (received_at, user_id, body) VALUES (?1, ?2, ?3)");
        InsertOrder = new Statement(connection, "INSERT OR IGNORE INTO store_orders (order_id, user_id, request_id, product_id, price, currency, state, created_at) "
            + "VALUES (?1, ?2, ?3, ?4, ?5, ?6, 'paid', ?7)");
        DeliverOrder = new Statement(connection, "UPDATE store_orders SET state = 'delivered' WHERE order_id = ?1 AND user_id = ?2 AND state = 'paid'");
    }

    public SqliteConnection Connection { get; }
    public Statement InsertAccount { get; }
    public Statement InsertLogRecord { get; }
    public Statement InsertOrder { get; }
    public Statement DeliverOrder { get; }

    public void Dispose()
    {
        InsertAccount.Dispose();
        InsertLogRecord.Dispose();
        InsertOrder.Dispose();
        DeliverOrder.Dispose();
        Connection.Dispose();
    }

    internal sealed class Statement : IDisposable
    {
        private readonly sqlite3 _db;
        private readonly sqlite3_stmt _statement;

        public Statement(SqliteConnection connection, string sql)
        {
            _db = connection.Handle!;
            Check(raw.sqlite3_prepare_v2(_db, sql, out _statement));
        }

        public Statement Text(int index, string? value)
        {
            Check(value == null ? raw.sqlite3_bind_null(_statement, index) : raw.sqlite3_bind_text(_statement, index, value));
            return this;
        }

        /// <summary>Runs the insert; the new row's id.</summary>
        public long Insert()
        {
            var rc = raw.sqlite3_step(_statement);
            raw.sqlite3_reset(_statement);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _db);
            return raw.sqlite3_last_insert_rowid(_db);
        }

        /// <summary>Runs the statement; the number of rows it changed.</summary>
        public long Change()
        {
            var rc = raw.sqlite3_step(_statement);
            raw.sqlite3_reset(_statement);
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, _db);
            return raw.sqlite3_changes(_db);
        }

        private void Check(int rc)
        {
            if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, _db);
        }

        public void Dispose() => _statement.Dispose();
    }
}

/// <summary>
/// Group commit: requests queue their writes, one thread takes them in batches and commits each batch in one
/// transaction, then answers all of them. SQLite has one writer per file anyway; one sync per batch instead of per
/// write is what lets it keep up. A write that fails takes only itself down: the batch is rolled back and its
/// writes retried one by one.
/// </summary>
internal sealed class GroupCommitWriter : IAsyncDisposable
{
    private readonly object _gate = new();
    private readonly Queue<PendingWrite> _queue = new();
    private readonly SemaphoreSlim _room;
    private readonly GroupCommitOptions _options;
    private readonly WriterStatements _statements;
    private readonly WalCheckpointer _checkpointer;
    private readonly Thread _thread;
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>Queue length at which a producer wakes the writer; int.MaxValue while it is busy committing.</summary>
    private int _wakeAt = int.MaxValue;
    private bool _closed;

    private GroupCommitWriter(WriterStatements statements, WalCheckpointer checkpointer, GroupCommitOptions options)
    {
        _statements = statements;
        _checkpointer = checkpointer;
        _options = options;
        _room = new SemaphoreSlim(options.QueueCapacity, options.QueueCapacity);
        _thread = new Thread(Run) { IsBackground = true, Name = "store writer" };
    }

    public static GroupCommitWriter Start(string connectionString, GroupCommitOptions options)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxBatch, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.QueueCapacity, 1);
        SqliteConnection? connection = null, checkpoints = null;
        try
        {
            // Set per connection. FULL: the sync on every commit is what "durable" means for this store. The log is
            // copied back by the checkpointer, not inside the writer's commits; SQLite's own short waits, not the
            // driver's long sleeps, cover the moments the two meet.
            connection = Open(connectionString, "PRAGMA synchronous = FULL; PRAGMA wal_autocheckpoint = 0; PRAGMA busy_timeout = 10000; PRAGMA journal_size_limit = 33554432;");
            checkpoints = Open(connectionString, "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;");
            var writer = new GroupCommitWriter(new WriterStatements(connection), WalCheckpointer.Start(checkpoints), options);
            writer._thread.Start();
            return writer;
        }
        catch
        {
            connection?.Dispose();
            checkpoints?.Dispose();
            throw;
        }
    }

    private static SqliteConnection Open(string connectionString, string pragmas)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using var pragma = connection.CreateCommand();
            pragma.CommandText = pragmas;
            pragma.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Queues <paramref name="write"/> and ends once its batch is on disk.</summary>
    public async Task<long> WriteAsync(PendingWrite write, CancellationToken cancellationToken)
    {
        await _room.WaitAsync(cancellationToken);
        lock (_gate)
        {
            if (_closed)
            {
                _room.Release();
                throw new ObjectDisposedException(nameof(SqliteGameStore));
            }
            _queue.Enqueue(write);
            if (_queue.Count >= _wakeAt) Monitor.Pulse(_gate);
        }
        return await write.Task;
    }

    private void Run()
    {
        var batch = new List<PendingWrite>(_options.MaxBatch);
        try
        {
            while (Take(batch))
            {
                Commit(batch);
                _checkpointer.RestartIfWanted(_statements.Connection);
                _checkpointer.Nudge();
                _room.Release(batch.Count);
                batch.Clear();
            }
        }
        finally
        {
            _stopped.TrySetResult();
        }
    }

    /// <summary>Waits for a first write, then gathers more until the batch is full or its time is up; false once closed and empty.</summary>
    private bool Take(List<PendingWrite> batch)
    {
        lock (_gate)
        {
            while (_queue.Count == 0)
            {
                if (_closed) return false;
                _wakeAt = 1;
                Monitor.Wait(_gate);
            }
            var deadline = Stopwatch.GetTimestamp() + (long)(_options.MaxDelay.TotalSeconds * Stopwatch.Frequency);
            while (true)
            {
                while (_queue.Count > 0 && batch.Count < _options.MaxBatch) batch.Add(_queue.Dequeue());
                var left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), deadline);
                if (batch.Count >= _options.MaxBatch || _closed || left <= TimeSpan.Zero) break;
                _wakeAt = _options.MaxBatch - batch.Count;
                Monitor.Wait(_gate, left);
            }
            _wakeAt = int.MaxValue;
            return true;
        }
    }

    private void Commit(List<PendingWrite> batch)
    {
        try
        {
            RunInTransaction(batch);
        }
        catch (Exception) when (batch.Count > 1)
        {
            // One bad write must not fail its neighbours: each goes again in a transaction of its own.
            foreach (var write in batch)
            {
                try { RunInTransaction([write]); }
                catch (Exception error) { write.Fail(error); continue; }
                write.Complete();
            }
            return;
        }
        catch (Exception error)
        {
            batch[0].Fail(error);
            return;
        }
        foreach (var write in batch) write.Complete();
    }

    private void RunInTransaction(IReadOnlyList<PendingWrite> writes)
    {
        using var transaction = _statements.Connection.BeginTransaction();
        foreach (var write in writes) write.Execute(_statements);
        transaction.Commit();
    }

    /// <summary>Commits every queued write, then closes the connection.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        await _stopped.Task;
        _checkpointer.Dispose();
        _statements.Dispose();
        _room.Dispose();
    }
}
