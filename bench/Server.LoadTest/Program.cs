using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Bubbles.App.Environments;
using Bubbles.App.Network;
using Bubbles.App.Session;
using Bubbles.Server;
using Engine.Prefs;

namespace Bubbles.Server.LoadTest;

/// <summary>
/// Load test of the game server on 127.0.0.1: N concurrent clients, each through the game's own REST client, sign
/// up, log in and post M log records. Prints requests per second and p50/p99 latency; fails (exit 1) when any
/// request failed or a record is missing. Bounded in count and time.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var clients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var records = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        if (clients is < 1 or > 1000 || records is < 0 or > 1000) { Console.Error.WriteLine("usage: Server.LoadTest [clients<=1000] [records<=1000]"); return 2; }

        // The client's info lines (one per sign-up and login) would drown the figures.
        Engine.Logging.Log.AddSink(new WarningsOnly());
        var dir = Directory.CreateTempSubdirectory("bubbles-load-").FullName;
        try
        {
            await using var server = await GameServerHost.StartAsync(dir, port: 0);
            var config = GameSettings.ForServer(server.Url).Selected;
            var latencies = new ConcurrentBag<double>();
            var failures = new ConcurrentBag<string>();
            using var deadline = new CancellationTokenSource(TimeSpan.FromMinutes(3));

            async Task<T> Timed<T>(Func<Task<T>> call)
            {
                var watch = Stopwatch.StartNew();
                try { return await call(); }
                finally { latencies.Add(watch.Elapsed.TotalMilliseconds); }
            }

            async Task RunClient(int n)
            {
                try
                {
                    using var http = new RequestClient();
                    var session = new SessionModel(config, new MemoryPreferences(), new MemoryCredentialStore());
                    var api = new RestApiService(session, config, http);
                    var signup = await Timed(api.SignupInitAuth);
                    session.AccessToken = signup.AccessToken!;
                    var login = await Timed(api.Login);
                    if (login.User?.UserId != signup.User?.UserId) failures.Add($"client {n}: login answered another user");
                    for (var i = 0; i < records && !deadline.IsCancellationRequested; i++)
                    {
                        var record = new Dictionary<string, object?> { ["log_type"] = "bi", ["message"] = "load", ["client"] = n, ["seq"] = i };
                        await Timed(async () => { await api.TrackEventAsync(record); return 0; });
                    }
                }
                catch (Exception e)
                {
                    failures.Add($"client {n}: {e.Message}");
                }
            }

            var total = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, clients).Select(n => Task.Run(() => RunClient(n))));
            total.Stop();

            var sorted = latencies.Order().ToArray();
            double Percentile(double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
            var stored = await server.Store.CountLogRecordsAsync();
            var accounts = await server.Store.CountAccountsAsync();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"clients={clients} records_per_client={records} requests={sorted.Length} seconds={total.Elapsed.TotalSeconds:F2} requests_per_second={sorted.Length / total.Elapsed.TotalSeconds:F0} p50_ms={Percentile(0.50):F2} p99_ms={Percentile(0.99):F2} failures={failures.Count} stored_records={stored} accounts={accounts}"));
            foreach (var f in failures.Take(10)) Console.Error.WriteLine(f);
            var ok = failures.IsEmpty && stored == (long)clients * records && accounts == clients && sorted.Length == clients * (2 + records);
            Console.WriteLine(ok ? "load test: ok" : "load test: FAILED");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}

internal sealed class WarningsOnly : Engine.Logging.ILogSink
{
    public void Write(in Engine.Logging.LogEntry entry)
    {
        if (entry.Level != Engine.Logging.LogLevel.Info) Console.Error.WriteLine(Engine.Logging.Log.Format(entry));
    }
}
