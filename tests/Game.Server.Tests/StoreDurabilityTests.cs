/*
 * Checks the promises the SQLite store makes about grouped writes: a finished write is committed,
 * a failing one does not take others with it, closing empties the queue and the log file stays
 * bounded. Four tests use the store directly with different batch settings, and the last starts
 * the server as its own process and kills it under load. Each works on a database in its own
 * temporary folder and compares stored bodies or counts with what was answered.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Bubbles.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Bubbles.Server.Tests;

/// <summary>Writes grouped into batches: answered only once committed, one bad write failing alone, nothing lost.</summary>
public sealed partial class StoreDurabilityTests
{
    /// <summary>
    /// The body depends on client and seq alone, so a test can rebuild the expected text without
    /// keeping it. The accented letter and the escaped quotes make a change of encoding or escaping
    /// show up in the comparison.
    /// </summary>
    private static string Record(int client, int seq) => $"{{\"client\":{client},\"seq\":{seq},\"text\":\"é \\\"q\\\" {new string('x', 40)}\"}}";

    [Fact]
    public async Task ConcurrentWrites_AreVisibleToAnotherConnection_AsSoonAsTheyAreAnswered()
    {
        using var dir = new TempDir();
        var path = dir.Combine("server.db");
        // Each of the 40 clients waits for its write before the next, so at most 40 are open at
        // once, below the batch size of 64.
        await using var store = await SqliteGameStore.OpenAsync(path, batching: new GroupCommitOptions { MaxBatch = 64, MaxDelay = TimeSpan.FromMilliseconds(5) });
        var late = new ConcurrentBag<string>();
        await Task.WhenAll(Enumerable.Range(0, 40).Select(client => Task.Run(async () =>
        {
            // A separate connection sees committed data only, so it shows whether the answer came
            // before the commit.
            await using var reader = new SqliteConnection($"Data Source={path};Pooling=False");
            await reader.OpenAsync();
            for (var seq = 0; seq < 25; seq++)
            {
                var id = await store.AddLogRecordAsync(Record(client, seq), userId: null);
                await using var read = reader.CreateCommand();
                read.CommandText = "SELECT body FROM log_records WHERE id = $id";
                read.Parameters.AddWithValue("$id", id);
                // A missing row gives null, which differs from the record too. Failures are
                // collected because a bag can be filled from all the tasks at once.
                if (await read.ExecuteScalarAsync() as string != Record(client, seq)) late.Add($"{client}/{seq} id={id}");
            }
        })));

        Assert.Empty(late);
        var stored = await store.GetLogRecordsAsync();
        // 40 clients with 25 records each make 1000.
        Assert.Equal(1000, stored.Count);
        Assert.Equal(stored.Count, stored.Select(r => r.Id).Distinct().Count());
    }

    [Fact]
    public async Task AFailingWrite_FailsAlone_ItsBatchNeighboursAreKept()
    {
        using var dir = new TempDir();
        // A long delay puts every write below into one batch.
        await using var store = await SqliteGameStore.OpenAsync(dir.Combine("server.db"), batching: new GroupCommitOptions { MaxDelay = TimeSpan.FromMilliseconds(300) });
        // Writes 2 and 5 share a hash, so one of the two breaks the unique rule. The log records
        // join the same batch, to show that other kinds of write survive as well.
        var writes = Enumerable.Range(0, 8).Select(n => store.CreateAccountAsync($"device-{n}", "a", n is 2 or 5 ? "same-hash" : $"hash-{n}"))
            .Concat<Task>(Enumerable.Range(0, 4).Select(n => store.AddLogRecordAsync($"{{\"n\":{n}}}", null)))
            .ToArray();
        // The continuations finish whatever the outcome, so the failing write does not throw here
        // and can be examined below.
        await Task.WhenAll(writes.Select(w => w.ContinueWith(_ => { }, TaskScheduler.Default)));

        var failed = writes.Where(w => w.IsFaulted).ToArray();
        Assert.IsType<SqliteException>(Assert.Single(failed).Exception!.InnerException);
        // Eight accounts less the one refused leave 7; which of the two was refused is left open.
        Assert.Equal(7, await store.CountAccountsAsync());
        Assert.Equal(4, await store.CountLogRecordsAsync());
    }

    [Fact]
    public async Task Closing_CommitsWhatIsQueued_AndRefusesLaterWrites()
    {
        using var dir = new TempDir();
        var path = dir.Combine("server.db");
        var store = await SqliteGameStore.OpenAsync(path, batching: new GroupCommitOptions { MaxBatch = 16, MaxDelay = TimeSpan.FromMilliseconds(50) });
        // ToArray starts all 100 writes without awaiting them. With at most 16 in a batch they
        // need at least seven batches, so closing meets a queue.
        var queued = Enumerable.Range(0, 100).Select(n => store.AddLogRecordAsync(Record(0, n), null)).ToArray();
        await store.DisposeAsync();

        // Looked at without awaiting: the writes must be finished by the time DisposeAsync
        // returns.
        Assert.All(queued, t => Assert.True(t.IsCompletedSuccessfully));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => store.AddLogRecordAsync("{}", null));
        await using var reopened = await SqliteGameStore.OpenAsync(path);
        // The sequences are compared in order, so the batches must also keep the order in which
        // the writes were queued.
        Assert.Equal(Enumerable.Range(0, 100).Select(n => Record(0, n)), (await reopened.GetLogRecordsAsync()).Select(r => r.Body));
    }

    [Fact]
    public async Task AWriterThatNeverPauses_KeepsTheLogFileBounded()
    {
        using var dir = new TempDir();
        var path = dir.Combine("server.db");
        await using var store = await SqliteGameStore.OpenAsync(path);
        var body = $"{{\"text\":\"{new string('x', 4000)}\"}}";
        long largest = 0;
        // 80 MB of records without a pause; the log would hold all of them if it never started over.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            for (var i = 0; i < 320; i++)
            {
                await store.AddLogRecordAsync(body, null);
                // SQLite keeps its write-ahead log beside the database under this suffix. A
                // FileInfo remembers the length it has read, so each pass needs a new one.
                var wal = new FileInfo(path + "-wal");
                if (wal.Exists) Interlocked.Exchange(ref largest, Math.Max(Interlocked.Read(ref largest), wal.Length));
            }
        })));

        Assert.Equal(64 * 320, await store.CountLogRecordsAsync());
        Assert.True(largest < 48L * 1024 * 1024, $"the log file grew to {largest / 1048576} MB");
    }

    [GeneratedRegex("url=\"(http://[^\"]+)\"")]
    private static partial Regex ListeningLine();

    [Fact]
    public async Task KillingTheServerUnderLoad_LosesNoAnsweredRecord()
    {
        using var dir = new TempDir();
        var db = dir.Combine("server.db");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so the address has to be read from the
        // server's output.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Bubbles.Server.dll"), "--url", "http://127.0.0.1:0", "--db", db, "--data-dir", dir.Path, "--content", TestServer.ContentDirectory })
            start.ArgumentList.Add(arg);
        using var server = Process.Start(start)!;
        string url;
        try
        {
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? line;
            Match match;
            do
            {
                line = await server.StandardOutput.ReadLineAsync(wait.Token);
                // A null line means that the output has ended, so the error stream is read to
                // explain why.
                if (line == null) Assert.Fail("the server ended before it listened: " + await server.StandardError.ReadToEndAsync(wait.Token));
                match = ListeningLine().Match(line);
            } while (!match.Success);
            url = match.Groups[1].Value;
            // Both streams must be read on to the end: once a pipe is full, the server would block
            // on its next line of output.
            _ = server.StandardOutput.ReadToEndAsync(CancellationToken.None);
            _ = server.StandardError.ReadToEndAsync(CancellationToken.None);

            var answered = new ConcurrentBag<(int Client, int Seq)>();
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var posters = Enumerable.Range(0, 32).Select(client => Task.Run(async () =>
            {
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                for (var seq = 0; !stop.IsCancellationRequested; seq++)
                {
                    try
                    {
                        using var reply = await http.PostAsync(url + "/log", new StringContent(Record(client, seq), Encoding.UTF8, "application/json"), stop.Token);
                        // Just the records confirmed with 204 are noted; one still on its way at
                        // the kill may be stored or not.
                        if (reply.StatusCode == HttpStatusCode.NoContent) answered.Add((client, seq));
                    }
                    catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                    {
                        // The kill breaks the connection, which ends this client's loop in the
                        // normal way.
                        return;
                    }
                }
            })).ToArray();

            // Killed in the middle of the load, with requests in every stage of their way.
            while (answered.Count < 2_000 && !stop.IsCancellationRequested) await Task.Delay(20);
            // The process ends without running its shutdown code, so nothing still queued gets
            // written. The posters are awaited afterwards, so that answered no longer changes when
            // it is compared.
            server.Kill();
            await server.WaitForExitAsync();
            await Task.WhenAll(posters);

            Assert.True(answered.Count >= 2_000, $"only {answered.Count} records were answered before the kill");
            await using var store = await SqliteGameStore.OpenAsync(db);
            var stored = (await store.GetLogRecordsAsync()).Select(r => r.Body).ToHashSet();
            // The check goes one way: each answered record must be stored, while stored records
            // without an answer are allowed.
            var lost = answered.Where(a => !stored.Contains(Record(a.Client, a.Seq))).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {answered.Count} answered records lost, e.g. {string.Join(", ", lost.Take(5))}");
        }
        finally
        {
            // Covers a failure before the kill above, which would otherwise leave the server
            // running.
            if (!server.HasExited) server.Kill();
        }
    }
}
