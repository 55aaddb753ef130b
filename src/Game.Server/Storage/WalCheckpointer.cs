using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Bubbles.Server.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file on a thread of its own, so that the writer's commits only
/// append to the log (checkpoints inside commits took most of the writer's time under sign-ups). Passive checkpoints
/// never hold the writer up, but a writer that never pauses keeps the log from starting over: past
/// <see cref="RestartFrames"/> the checkpointer asks the writer to run one restarting checkpoint between two batches
/// (only the writer knows when it holds no transaction; asked from here, the checkpoint would wait for a gap that a
/// busy writer never leaves). By then the passive ones have copied nearly all of it, so the writer pauses briefly.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    /// <summary>16 MB of log with 4 KB pages.</summary>
    public const int RestartFrames = 4096;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(50);

    private readonly SqliteConnection _connection;
    private readonly Thread _thread;
    private readonly object _gate = new();
    private bool _pending;
    private bool _closed;
    private volatile bool _restartWanted;

    private WalCheckpointer(SqliteConnection connection)
    {
        _connection = connection;
        _thread = new Thread(Run) { IsBackground = true, Name = "store checkpointer" };
    }

    public static WalCheckpointer Start(SqliteConnection connection)
    {
        var checkpointer = new WalCheckpointer(connection);
        checkpointer._thread.Start();
        return checkpointer;
    }

    /// <summary>Called after a commit: there is log to copy.</summary>
    public void Nudge()
    {
        lock (_gate)
        {
            _pending = true;
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_pending && !_closed) Monitor.Wait(_gate);
                if (_closed) return;
                _pending = false;
            }
            try
            {
                if (Checkpoint(_connection, "PASSIVE") >= RestartFrames) _restartWanted = true;
            }
            catch (SqliteException)
            {
                // A checkpoint that could not run leaves the log as it is; the next one copies it.
            }
            // Commits in the meantime gather into the next checkpoint.
            var until = Stopwatch.GetTimestamp() + (long)(Pause.TotalSeconds * Stopwatch.Frequency);
            lock (_gate)
            {
                for (var left = Pause; !_closed && left > TimeSpan.Zero; left = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), until))
                    Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Called by the writer between batches: restarts the log when asked to.</summary>
    public void RestartIfWanted(SqliteConnection writer)
    {
        if (!_restartWanted) return;
        _restartWanted = false;
        try
        {
            Checkpoint(writer, "RESTART");
        }
        catch (SqliteException)
        {
            // Asked again after the next passive checkpoint.
        }
    }

    /// <summary>Runs a checkpoint of this mode; the frames in the log as it found it.</summary>
    private static long Checkpoint(SqliteConnection connection, string mode)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA wal_checkpoint({mode});";
        using var reader = command.ExecuteReader();
        return reader.Read() ? reader.GetInt64(1) : 0;
    }

    /// <summary>Stops the thread; the writer's last connection to close checkpoints what is left.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
        _thread.Join();
        _connection.Dispose();
    }
}
