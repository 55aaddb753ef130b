/*
 * Loads a server with concurrent clients for a fixed window, then compares its store with what it
 * acknowledged. RunAsync connects the clients, releases them together and samples the server's
 * memory until the last one ends. Each client sends one request at a time and writes only to its
 * own lists, which are merged after all have finished, so no locks are needed. The clients are
 * then disposed and the acknowledged records and sign-ups are looked up in the store, giving the
 * counts in RunResult.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Bubbles.Contracts;
using Bubbles.Server.Storage;

namespace Bubbles.Server.LoadTest;

/// <summary>
/// A null count or size means there was no reading, which differs from zero; Line prints it as "?".
/// </summary>
public sealed record RunResult(
    int Clients, double Seconds, long Requests, double P50, double P99, long Failures, long? ResidentBytes,
    long AnsweredRecords, long? MissingRecords, long? DamagedRecords, long AnsweredSignups, long? MissingAccounts,
    IReadOnlyList<string> FailureSamples)
{
    /// <summary>
    /// Requests counts failed requests too, and Seconds is the time until the last client finished,
    /// which can exceed the window asked for.
    /// </summary>
    public double RequestsPerSecond => Requests / Seconds;
    /// <summary>
    /// Null counts pass, so a run without a read-back is judged by its failures alone.
    /// </summary>
    public bool Ok => Failures == 0 && MissingRecords is null or 0 && DamagedRecords is null or 0 && MissingAccounts is null or 0;

    public string Line(string mix, string kind) => string.Create(CultureInfo.InvariantCulture,
        $"server={kind} clients={Clients} mix={mix} seconds={Seconds:F1} requests={Requests} requests_per_second={RequestsPerSecond:F0} " +
        $"p50_ms={P50:F2} p99_ms={P99:F2} failures={Failures} server_rss_mb={(ResidentBytes is { } r ? (r / 1048576.0).ToString("F0", CultureInfo.InvariantCulture) : "?")} " +
        $"records_answered={AnsweredRecords} records_missing={MissingRecords?.ToString(CultureInfo.InvariantCulture) ?? "?"} records_damaged={DamagedRecords?.ToString(CultureInfo.InvariantCulture) ?? "?"} " +
        $"signups_answered={AnsweredSignups} accounts_missing={MissingAccounts?.ToString(CultureInfo.InvariantCulture) ?? "?"}");
}

/// <summary>
/// One measured run: every client opens its connection (and signs up when the mix logs in), then all of them send
/// requests back to back for the window; every "/log" record answered is read back and compared byte for byte.
/// </summary>
public static class LoadRun
{
    // About the size of one analytics event of the game.
    private static readonly string Filler = new('x', 160);

    /// <summary>
    /// Used both to send a record and to rebuild it for the comparison, so the text must depend on
    /// nothing but client and seq. TryKey needs both as integers at the top level of the JSON.
    /// </summary>
    public static string RecordBody(int client, int seq) => string.Create(CultureInfo.InvariantCulture,
        $"{{\"log_type\":\"bi\",\"message\":\"level_end\",\"client\":{client},\"seq\":{seq},\"level\":12,\"text\":\"{Filler}\"}}");

    public static async Task<RunResult> RunAsync(ServerUnderTest server, int clientCount, IReadOnlyList<(Operation Operation, int Weight)> mix, int seconds)
    {
        var clients = Enumerable.Range(0, clientCount).Select(n => new Client(n, server.Url, mix)).ToArray();
        long peakResident = 0;
        try
        {
            var needsToken = mix.Any(m => m.Operation == Operation.Login);
            // Connecting ahead of the window keeps connection set-up, and the sign-ups that logins
            // need, out of the latencies.
            await Task.WhenAll(clients.Select(c => Task.Run(() => c.ConnectAsync(needsToken))));

            // Without this option SetResult could run the waiting clients' continuations inline,
            // one after another on this thread, rather than letting them start together.
            var start = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var window = TimeSpan.FromSeconds(seconds);
            var running = clients.Select(c => Task.Run(() => c.RunAsync(start.Task, window))).ToArray();
            var watch = Stopwatch.StartNew();
            start.SetResult();
            var all = Task.WhenAll(running);
            while (!all.IsCompleted)
            {
                peakResident = Math.Max(peakResident, server.ResidentBytes() ?? 0);
                // Wakes every 250 ms for another memory reading, or at once when the clients are
                // done.
                await Task.WhenAny(all, Task.Delay(250));
            }
            // Already complete here; awaiting it rethrows an exception that a client did not turn
            // into a counted failure.
            await all;
            var elapsed = watch.Elapsed.TotalSeconds;
            // Measured while every connection is still open.
            peakResident = Math.Max(peakResident, server.ResidentBytes() ?? 0);

            var latencies = clients.SelectMany(c => c.Latencies).ToArray();
            Array.Sort(latencies);
            // Nearest rank in the sorted array: with 5 latencies and p = 0.50, Ceiling(2.5) - 1 =
            // 2 picks the third. No latencies give 0.
            double Percentile(double p) => latencies.Length == 0 ? 0 : latencies[Math.Min(latencies.Length - 1, (int)Math.Ceiling(p * latencies.Length) - 1)];
            var failures = clients.Sum(c => c.Failures);
            var samples = clients.SelectMany(c => c.FailureSamples).Take(10).ToList();
            var answered = clients.Select(c => c.AnsweredRecords).ToArray();
            var signups = clients.SelectMany(c => c.AnsweredSignups).ToArray();
            foreach (var c in clients) c.Dispose();
            // Keeps the finally block from disposing the clients again. The lists gathered above
            // outlive them, as Dispose closes only the HTTP client.
            clients = [];

            // A null result leaves the missing and damaged counts null rather than zero.
            var check = await server.ReadBackAsync(async store => new ReadBack(await CheckRecordsAsync(store, answered), await MissingAccountsAsync(store, signups)));
            return new RunResult(clientCount, elapsed, latencies.Length, Percentile(0.50), Percentile(0.99), failures,
                peakResident == 0 ? null : peakResident, answered.Sum(a => (long)a.Count), check?.Records.Missing, check?.Records.Damaged,
                signups.Length, check?.Accounts, samples);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    public sealed record RecordCheck(long Missing, long Damaged);

    private sealed record ReadBack(RecordCheck Records, long Accounts);

    /// <summary>
    /// Every answered record must be in the store once, byte for byte; records of requests that failed may be there
    /// or not. Anything else carrying a load test's key is damage.
    /// </summary>
    public static async Task<RecordCheck> CheckRecordsAsync(IGameStore store, IReadOnlyList<IReadOnlyCollection<int>> answered)
    {
        // Indexed by client number, which matches the position in answered because clients are
        // numbered from 0 in array order.
        var pending = answered.Select(a => new HashSet<int>(a)).ToArray();
        var seen = answered.Select(_ => new HashSet<int>()).ToArray();
        long damaged = 0, afterId = 0;
        while (true)
        {
            // Pages by id: each call asks for records after the last id seen, which relies on
            // pages coming in ascending id order. Only an empty page ends the loop.
            var page = await store.GetLogRecordsAsync(afterId, 20_000);
            if (page.Count == 0) break;
            afterId = page[^1].Id;
            foreach (var record in page)
            {
                // A body without a readable key, or with a client number outside this run, also
                // counts as damaged, so the store should hold only this run's records.
                if (!TryKey(record.Body, out var client, out var seq) || client < 0 || client >= pending.Length) { damaged++; continue; }
                // Add returns false for a repeated key. Say client 0 was answered for 0 and 1, and
                // the store holds 0 twice and 1 with an altered body: damaged is 2, and missing is
                // 1 because the altered record stays pending.
                if (!seen[client].Add(seq) || record.Body != RecordBody(client, seq)) { damaged++; continue; }
                // Does nothing for a record whose request failed, so such a record counts neither
                // way.
                pending[client].Remove(seq);
            }
        }
        return new RecordCheck(pending.Sum(p => (long)p.Count), damaged);
    }

    /// <summary>Accounts whose sign-up was answered but whose token finds no account, or another one.</summary>
    public static async Task<long> MissingAccountsAsync(IGameStore store, IReadOnlyList<Signup> signups)
    {
        long missing = 0;
        foreach (var signup in signups)
        {
            var account = await store.FindAccountByTokenHashAsync(Tokens.Hash(signup.Token));
            // When no account is found, the first comparison is already unequal, so
            // account.DeviceId is not reached with null.
            if (account?.UserId != signup.UserId || account.DeviceId != signup.DeviceId) missing++;
        }
        return missing;
    }

    public sealed record Signup(string Token, string UserId, string DeviceId);

    private static bool TryKey(string body, out int client, out int seq)
    {
        client = seq = -1;
        try
        {
            using var doc = JsonDocument.Parse(body);
            return doc.RootElement.TryGetProperty("client", out var c) && c.TryGetInt32(out client)
                && doc.RootElement.TryGetProperty("seq", out var s) && s.TryGetInt32(out seq);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>One player's device: its own connection, requests one after another.</summary>
    private sealed class Client : IDisposable
    {
        private static readonly MediaTypeHeaderValue JsonType = new("application/json") { CharSet = "utf-8" };
        private readonly int _n;
        private readonly HttpClient _http;
        /// <summary>
        /// One slot per unit of weight: log=8,login=1,tables=1 gives ten slots, so a uniform draw
        /// picks log 8 times in 10.
        /// </summary>
        private readonly Operation[] _wheel;
        private readonly Random _random;
        private string? _token;
        private int _seq;

        public Client(int n, string url, IReadOnlyList<(Operation Operation, int Weight)> mix)
        {
            _n = n;
            // Seeding with the client number gives each client the same sequence of draws in every
            // run with the same mix.
            _random = new Random(n);
            _wheel = mix.SelectMany(m => Enumerable.Repeat(m.Operation, m.Weight)).ToArray();
            // One connection per client makes the client count the connection count. The base
            // address must end in a slash for relative paths such as "log" to be appended to it. A
            // request over 30 seconds surfaces as TaskCanceledException, which is counted as a
            // failure.
            _http = new HttpClient(new SocketsHttpHandler
            {
                MaxConnectionsPerServer = 1,
                PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
                UseCookies = false,
                ConnectTimeout = TimeSpan.FromSeconds(30),
            }) { BaseAddress = new Uri(url + "/"), Timeout = TimeSpan.FromSeconds(30) };
        }

        public List<float> Latencies { get; } = new(1024);
        public List<int> AnsweredRecords { get; } = new(256);
        public List<Signup> AnsweredSignups { get; } = [];
        public long Failures { get; private set; }
        public List<string> FailureSamples { get; } = [];

        public async Task ConnectAsync(bool needsToken)
        {
            try
            {
                // Either request opens the connection that the window then reuses; the sign-up
                // also supplies the token for logins.
                if (needsToken) _token = await SignupAsync();
                else using (var reply = await _http.GetAsync("config/minimum_app_version.txt")) reply.EnsureSuccessStatusCode();
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException)
            {
                // The client still joins the window after this. The failure is counted but adds no
                // latency, so Failures can include more than the requests measured.
                Fail("connect", e.Message);
            }
        }

        public async Task RunAsync(Task start, TimeSpan window)
        {
            await start;
            var watch = Stopwatch.StartNew();
            // Tested only between requests, so one begun just before the deadline runs to its end
            // and is counted.
            while (watch.Elapsed < window)
            {
                var operation = _wheel[_random.Next(_wheel.Length)];
                var began = Stopwatch.GetTimestamp();
                try
                {
                    await SendAsync(operation);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidDataException)
                {
                    Fail(operation.ToString(), e.Message);
                }
                // Outside the try, so failed requests and timeouts weigh on the percentiles too.
                Latencies.Add((float)Stopwatch.GetElapsedTime(began).TotalMilliseconds);
            }
        }

        private async Task SendAsync(Operation operation)
        {
            switch (operation)
            {
                case Operation.Log:
                {
                    // Taken before sending, so a failed request uses up its number and a later
                    // record cannot share its key.
                    var seq = _seq++;
                    using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(RecordBody(_n, seq)));
                    content.Headers.ContentType = JsonType;
                    using var reply = await _http.PostAsync("log", content);
                    if (reply.StatusCode != HttpStatusCode.NoContent) throw new InvalidDataException($"log answered status={(int)reply.StatusCode}");
                    // Only after the 204 is the server held to having the record; on failure it
                    // may or may not have been stored.
                    AnsweredRecords.Add(seq);
                    break;
                }
                case Operation.Signup:
                    await SignupAsync();
                    break;
                case Operation.Login:
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, "auth/login") { Content = Json(new LoginRequest(_token)) };
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _token);
                    using var reply = await _http.SendAsync(request);
                    var login = await ReadAsync<LoginResponse>(reply);
                    if (login.User?.UserId == null) throw new InvalidDataException("login answered no user");
                    break;
                }
                case Operation.Tables:
                {
                    using var reply = await _http.GetAsync("config/common_config.csv");
                    if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidDataException($"table answered status={(int)reply.StatusCode}");
                    await reply.Content.ReadAsByteArrayAsync();
                    break;
                }
            }
        }

        private async Task<string> SignupAsync()
        {
            // The device id stays the same for all sign-ups of this client, while each answered
            // token is kept and checked separately.
            var device = $"load-device-{_n}";
            using var reply = await _http.PostAsync("auth/init", Json(new InitRequest(device)));
            var init = await ReadAsync<AuthInitResponse>(reply);
            if (init.AccessToken == null || init.User?.UserId == null) throw new InvalidDataException("sign-up answered no token or user");
            AnsweredSignups.Add(new Signup(init.AccessToken, init.User.UserId, device));
            return init.AccessToken;
        }

        private static ByteArrayContent Json<T>(T value)
        {
            var content = new ByteArrayContent(JsonSerializer.SerializeToUtf8Bytes(value));
            content.Headers.ContentType = JsonType;
            return content;
        }

        /// <summary>
        /// Turns a status other than 200, a null body and broken JSON into InvalidDataException,
        /// which the callers count as a failure; a JsonException would escape them and end the
        /// whole run.
        /// </summary>
        private static async Task<T> ReadAsync<T>(HttpResponseMessage reply)
        {
            if (reply.StatusCode != HttpStatusCode.OK) throw new InvalidDataException($"answered status={(int)reply.StatusCode}");
            try
            {
                return JsonSerializer.Deserialize<T>(await reply.Content.ReadAsByteArrayAsync()) ?? throw new InvalidDataException("answered null");
            }
            catch (JsonException e)
            {
                throw new InvalidDataException("answered broken JSON: " + e.Message);
            }
        }

        private void Fail(string what, string message)
        {
            Failures++;
            // Keeps three messages per client, so a failing server does not fill memory; the run
            // reports ten at most.
            if (FailureSamples.Count < 3) FailureSamples.Add($"client {_n} {what}: {message}");
        }

        public void Dispose() => _http.Dispose();
    }
}
