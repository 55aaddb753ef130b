/*
 * Checks that the client signs in, keeps its session and progress on disk, and recovers when its
 * server stops, forgets the account or moves. ClientStart wires the client's objects over a data
 * folder, so two instances made in turn on one folder act as two launches of the app. The flow
 * tests create a ManualFrameDriver first, then run StartLoadingAsync against a TestServer while
 * Pump advances the frames. Tests of a single rule use memory stores with FakeApi or a
 * ScriptedHandler, and need no server. Where a test has to wait for the server's own work between
 * frames, it goes through Blocking.Run.
 */
using System.Text.Json;
using Bubbles.App;
using Bubbles.App.Environments;
using Bubbles.App.Network;
using Bubbles.App.NetworkIssues;
using Bubbles.App.Session;
using Bubbles.Contracts;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Logging;
using Engine.Prefs;
using Engine.Signals;
using Engine.Tasks;
using Microsoft.Extensions.Time.Testing;

namespace Bubbles.Server.Tests;

/// <summary>One start of the game's client side over a data folder, as the app wires it.</summary>
public sealed class ClientStart : IDisposable
{
    /// <summary>
    /// Builds from the bottom up: stores and config feed the session, the session and client feed
    /// the API, and all of them feed the sign-in task. Both signals are declared before InitModel
    /// receives the bus. The time argument reaches only the RequestClient, and a null serverId
    /// means that the session knows its server by address.
    /// </summary>
    public ClientStart(string dataDir, string serverUrl, FakeTimeProvider? time = null, string? serverId = null)
    {
        Preferences = new FilePreferences(dataDir);
        Credentials = new FileCredentialStore(dataDir);
        Config = GameSettings.ForServer(serverUrl).Selected with { ServerId = serverId };
        Client = new RequestClient(null, time);
        Session = new SessionModel(Config, Preferences, Credentials);
        Api = new RestApiService(Session, Config, Client);
        User = new PrefsUserModel(Preferences);
        Bus = new SignalBus();
        Bus.DeclareSignal<UserAuthorizedSignal>().OptionalSubscriber();
        Bus.DeclareSignal<AppInactiveSignal>().OptionalSubscriber();
        Init = new InitModel(Bus, Preferences);
        Auth = new UserAuthentificationTask(Api, User, Session, Init);
        Reachability = new NetworkReachabilityController(Client);
        Reachability.Initialize();
        NetworkIssues = new NetworkIssuesWindowPresenter(Windows, Reloader, Reachability);
        NetworkIssues.Initialize();
    }

    public FilePreferences Preferences { get; }
    public FileCredentialStore Credentials { get; }
    public AuthenticationConfig Config { get; }
    public RequestClient Client { get; }
    public SessionModel Session { get; }
    public RestApiService Api { get; }
    public PrefsUserModel User { get; }
    public SignalBus Bus { get; }
    public InitModel Init { get; }
    public UserAuthentificationTask Auth { get; }
    public NetworkReachabilityController Reachability { get; }
    public NetworkIssuesWindowPresenter NetworkIssues { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, so Windows and Reloader already exist
    /// when the presenter is given them.
    /// </summary>
    public RecordingWindowOpener Windows { get; } = new();
    public CountingReloader Reloader { get; } = new();

    /// <summary>
    /// Undoes the constructor in reverse, because the presenter holds the reachability controller,
    /// which in turn holds the client. The data folder is left alone so that a later ClientStart
    /// can read it.
    /// </summary>
    public void Dispose()
    {
        NetworkIssues.Dispose();
        Reachability.Dispose();
        Client.Dispose();
    }
}

public sealed class SessionFlowTests
{
    [Fact]
    public async Task FirstStartSignsUp_SecondStartLogsInWithTheBearerToken_ProgressStaysOnTheDevice()
    {
        // The folder is declared first and so disposed last, after the server that works inside
        // it.
        using var dir = new TempDir();
        await using var server = await TestServer.StartAsync(dir.Combine("server"));
        var data = dir.Combine("client");

        using (var frames = new ManualFrameDriver())
        using (var first = new ClientStart(data, server.Url))
        {
            Assert.False(first.Session.HasSignedUp);
            Assert.True(Pump.Result(frames, first.Auth.StartLoadingAsync(CancellationToken.None)));
            Assert.True(first.Init.IsLoggedIn);
            // Single throws on a second entry, so this also proves that the starting coins are
            // granted in one change.
            Assert.Equal((GoodsChangeReason.Bonus, GoodsChangeSubReason.Signup), (first.User.CoinChanges.Single().Reason, first.User.CoinChanges.Single().SubReason));
            // Level 4 and 1234 coins differ from the starting 1 and 1000, so the second start
            // can't pass by merely resetting the values.
            first.User.UserLevel = 4;
            first.User.SetCoins(1234, GoodsChangeReason.Test, GoodsChangeSubReason.None);
        }
        Assert.Equal(1, server.Faults.RequestCount("/auth/init"));

        // What a fresh process reads back from disk.
        var prefs = new FilePreferences(data);
        var credentials = new FileCredentialStore(data);
        var token = credentials.Get("AccessToken");
        Assert.False(string.IsNullOrEmpty(token));
        // The address is stored beside the progress because HasSignedUp compares it with the
        // configured one; the token belongs in the credential file alone.
        Assert.Equal(server.Url, prefs.GetString("ServerUrl"));
        Assert.False(prefs.HasKey("AccessToken"));
        Assert.DoesNotContain(token!, File.ReadAllText(prefs.FilePath));
        // Unix file modes can't be read on Windows, so the check is skipped there. Exact equality
        // means read and write for the owner and no permission for group or others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(credentials.FilePath));

        using (var frames = new ManualFrameDriver())
        using (var second = new ClientStart(data, server.Url))
        {
            Assert.True(second.Session.HasSignedUp);
            Assert.True(Pump.Result(frames, second.Auth.StartLoadingAsync(CancellationToken.None)));
            Assert.Equal((4, 1234), (second.User.UserLevel, second.User.UserCoins));
            // An empty list shows that a login doesn't grant the sign-up coins again.
            Assert.Empty(second.User.CoinChanges);
            // A login keeps the stored token; only a sign-up brings a new one.
            Assert.Equal(token, second.Session.AccessToken);
            Assert.Contains(second.User.UserABGroup, new[] { "a", "b" });
        }
        Assert.Equal(1, server.Faults.RequestCount("/auth/login"));
        Assert.Equal(1, Blocking.Run(() => server.Store.CountAccountsAsync()));
    }

    /// <summary>
    /// Reads the values through a new FilePreferences once the client is disposed, so it sees what
    /// reached the disk and not what the client held in memory.
    /// </summary>
    [Fact]
    public async Task FirstStart_SetsLevelOneStarsZeroCoinsThousand_InThePreferencesFile()
    {
        using var dir = new TempDir();
        await using var server = await TestServer.StartAsync(dir.Combine("server"));
        var data = dir.Combine("client");
        using (var frames = new ManualFrameDriver())
        using (var start = new ClientStart(data, server.Url))
            Assert.True(Pump.Result(frames, start.Auth.StartLoadingAsync(CancellationToken.None)));
        var prefs = new FilePreferences(data);
        Assert.Equal((1, 0, 1000), (prefs.GetInt("UserLevel"), prefs.GetInt("UserStars"), prefs.GetInt("UserCoins")));
        Assert.False(string.IsNullOrEmpty(prefs.GetString("UserId")));
    }

    [Fact]
    public async Task ServerStopped_RetriesThenOpensNetworkIssues_ReconnectRunsAFreshStartup()
    {
        using var dir = new TempDir();
        // Not declared with await using, because the test itself has to stop this server midway.
        var server = await TestServer.StartAsync(dir.Combine("server"));
        // The later server is started on this same address, since the client only knows the one it
        // was configured with.
        var url = server.Url;
        var data = dir.Combine("client");
        using (var frames = new ManualFrameDriver())
        using (var first = new ClientStart(data, url))
            Assert.True(Pump.Result(frames, first.Auth.StartLoadingAsync(CancellationToken.None)));
        await server.DisposeAsync();

        using var driver = new ManualFrameDriver();
        // One fake clock goes to both the client and Pump.Until, so the waits between retries pass
        // without real delay.
        var time = new FakeTimeProvider();
        using var start = new ClientStart(data, url, time);
        var retries = new List<int>();
        // Subscribed before the run starts, otherwise the first retry could be missed.
        start.Client.OnRetryRequest += (_, n) => retries.Add(n);
        var levelBefore = start.User.UserLevel;

        var run = start.Auth.StartLoadingAsync(CancellationToken.None);
        Pump.Until(driver, () => run.IsCompleted, time);
        // An unreachable server ends the start-up with false and not with an exception. The first
        // attempt is not reported as a retry, so the list holds 1, 2 and 3 for the three that
        // follow it.
        Assert.False(Pump.Result(driver, run));
        Assert.Equal(new[] { 1, 2, 3 }, retries);
        Assert.Equal(new[] { ScreenIds.NetworkIssuesWindow }, start.Windows.Opened);
        Assert.True(start.NetworkIssues.IsShowingMessage);
        // A failed start must not touch the progress on the device.
        Assert.Equal(levelBefore, start.User.UserLevel);

        // Reconnect: the window closes and Init runs the start-up again, now against a server that is back.
        var back = Blocking.Run(() => TestServer.StartAsync(dir.Combine("server"), url));
        try
        {
            // The click returns nothing to wait on, so the callback keeps the new start-up's task
            // here. It stays null until the reload has run, which the count of 1 confirms before
            // again is used.
            Task<bool>? again = null;
            start.Reloader.OnReload = () => again = start.Auth.StartLoadingAsync(CancellationToken.None);
            start.Windows.Click(ScreenIds.NetworkIssuesWindow, NetworkIssuesWindowPresenter.ReconnectButtonId);
            Assert.Equal(1, start.Reloader.Count);
            Assert.False(start.NetworkIssues.IsShowingMessage);
            Assert.True(Pump.Result(driver, again!));
            // The counter belongs to the new server, so this is the reconnect's login alone. It
            // runs on the old server folder, where the account still exists.
            Assert.Equal(1, back.Faults.RequestCount("/auth/login"));
        }
        finally
        {
            Blocking.Run(() => back.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public async Task ARefusedLogin_SignsUpAgain_KeepsTheProgress_AndShowsNoNetworkWindow()
    {
        using var dir = new TempDir();
        var data = dir.Combine("client");
        string url;
        // This server has to be gone before the next one can take over its address.
        await using (var old = await TestServer.StartAsync(dir.Combine("old-server")))
        {
            url = old.Url;
            using var frames = new ManualFrameDriver();
            using var first = new ClientStart(data, url);
            Assert.True(Pump.Result(frames, first.Auth.StartLoadingAsync(CancellationToken.None)));
            // None of these values equals a starting value of 1, 0 or 1000, so a reset would show.
            first.User.UserLevel = 9;
            first.User.UserStars = 8;
            first.User.SetCoins(77, GoodsChangeReason.Test, GoodsChangeSubReason.None);
        }
        // Same address, a server that never saw this account.
        await using var fresh = await TestServer.StartAsync(dir.Combine("new-server"), url);
        using var driver = new ManualFrameDriver();
        using var start = new ClientStart(data, url);
        // Read before the start-up, which replaces the token in the session.
        var oldToken = start.Session.AccessToken;
        // The address still matches, so the client tries a login first. The new server refuses the
        // unknown token, and the same run goes on to sign up and still returns true.
        Assert.True(Pump.Result(driver, start.Auth.StartLoadingAsync(CancellationToken.None)));
        Assert.Equal((9, 8, 77), (start.User.UserLevel, start.User.UserStars, start.User.UserCoins));
        Assert.NotEqual(oldToken, start.Session.AccessToken);
        // A refusal is an answer from a reachable server, so it must not be shown as a network
        // problem.
        Assert.Empty(start.Windows.Opened);
        Assert.Equal(1, Blocking.Run(() => fresh.Store.CountAccountsAsync()));
    }

    [Fact]
    public async Task AnEngineError_ReachesTheLogEndpointAsAClientError_AWarningDoesNot()
    {
        using var dir = new TempDir();
        await using var server = await TestServer.StartAsync(dir.Combine("server"));
        using var frames = new ManualFrameDriver();
        using var start = new ClientStart(dir.Combine("client"), server.Url);
        // The log calls below are static and are never handed this service, so it must be
        // initialised before they run and disposed even when an assertion fails.
        var service = new SessionService(start.Bus, new ClientErrorReporter(start.Api), frames.Clock);
        service.Initialize();
        try
        {
            // Logging is shared by the whole process, so a unique marker tells this test's records
            // from others.
            var marker = Guid.NewGuid().ToString("N");
            Log.Warning($"SessionFlowTests: only a warning marker=\"{marker}\"");
            // The checks below expect the file name and the plain address to survive, while the
            // folders of the path and the query string are removed.
            Log.Error($"SessionFlowTests: failed marker=\"{marker}\", file=\"/home/someone/private/save.json\", url=\"https://cdn.example/x.csv?sig=SECRET\"");
            // The report is sent in the background, so frames are pumped until a record has been
            // stored.
            Pump.Until(frames, () => Blocking.Run(() => server.Store.CountLogRecordsAsync()) > 0);
            // The warning was logged first and with the same marker, so a second match would mean
            // that it was sent as well.
            var record = Assert.Single(Blocking.Run(() => server.Store.GetLogRecordsAsync()), r => r.Body.Contains(marker, StringComparison.Ordinal));
            using var doc = JsonDocument.Parse(record.Body);
            Assert.Equal("client_error", doc.RootElement.GetProperty("log_type").GetString());
            Assert.Equal("error", doc.RootElement.GetProperty("error_type").GetString());
            var message = doc.RootElement.GetProperty("error_message").GetString()!;
            Assert.Contains("save.json", message);
            Assert.DoesNotContain("someone", message);
            Assert.DoesNotContain("SECRET", message);
            Assert.Contains("https://cdn.example/x.csv", message);
        }
        finally
        {
            service.Dispose();
        }
    }

    /// <summary>
    /// Signed up means a non-empty token stored together with exactly the configured address. The
    /// comparison is case-sensitive and includes the port, so HTTP against http, or port 2 against
    /// port 1, counts as another server.
    /// </summary>
    [Theory]
    // stored token, stored server, configured server: signed up?
    [InlineData(null, null, "http://127.0.0.1:1", false)]
    [InlineData("", "http://127.0.0.1:1", "http://127.0.0.1:1", false)]
    [InlineData("t", "http://127.0.0.1:1", "http://127.0.0.1:1", true)]
    [InlineData("t", "http://127.0.0.1:2", "http://127.0.0.1:1", false)]
    [InlineData("t", "HTTP://127.0.0.1:1", "http://127.0.0.1:1", false)]
    [InlineData("t", null, "http://127.0.0.1:1", false)]
    public void HasSignedUp(string? token, string? storedServer, string configured, bool expected)
    {
        var prefs = new MemoryPreferences();
        var credentials = new MemoryCredentialStore();
        if (token != null) credentials.Set("AccessToken", token);
        if (storedServer != null) prefs.SetString("ServerUrl", storedServer);
        var session = new SessionModel(new AuthenticationConfig("x", configured, configured), prefs, credentials);
        Assert.Equal(expected, session.HasSignedUp);

        // Storing a token also stores the configured address, so each row ends signed up, even one
        // that began with another server's token.
        session.AccessToken = "new";
        Assert.Equal(configured, prefs.GetString("ServerUrl"));
        Assert.True(session.HasSignedUp);
    }

    [Fact]
    public void ATokenLeftInThePreferences_MovesToTheCredentialStoreOnce()
    {
        var prefs = new MemoryPreferences();
        prefs.SetString("AccessToken", "legacy");
        prefs.SetString("ServerUrl", "http://127.0.0.1:1");
        var credentials = new MemoryCredentialStore();
        var session = new SessionModel(new AuthenticationConfig("x", "http://127.0.0.1:1", "http://127.0.0.1:1"), prefs, credentials);
        // One read is enough to have the token out of the preferences. The stored address matches,
        // so the moved token still counts as a sign-up.
        Assert.Equal("legacy", session.AccessToken);
        Assert.False(prefs.HasKey("AccessToken"));
        Assert.True(session.HasSignedUp);
        // Reads the property twice on purpose: a getter that made a new id on each call would fail
        // here.
        Assert.Equal(session.DeviceId, session.DeviceId);
        Assert.Equal(32, session.DeviceId.Length);
    }

    /// <summary>
    /// Each row has a reason to sign up: no token, another server's address, no token again, or an
    /// empty one. Only the first, with nothing stored, gets 1, 0 and 1000. The last has just level
    /// 3 to show for an earlier start and still keeps its zero coins.
    /// </summary>
    [Theory]
    // stored token, stored server, stored level/stars/coins: what a sign-up leaves
    [InlineData(null, null, 0, 0, 0, 1, 0, 1000)]
    [InlineData("from-another-server", "https://other.example", 12, 5, 77, 12, 5, 77)]
    [InlineData(null, "http://127.0.0.1:1", 12, 5, 77, 12, 5, 77)]
    [InlineData("", null, 3, 0, 0, 3, 0, 0)]
    public void ASignUp_StartsFromScratchOnlyOnAFirstStart(string? token, string? storedServer, int level, int stars, int coins,
        int levelAfter, int starsAfter, int coinsAfter)
    {
        var prefs = new MemoryPreferences();
        var credentials = new MemoryCredentialStore();
        if (token != null) credentials.Set("AccessToken", token);
        if (storedServer != null) prefs.SetString("ServerUrl", storedServer);
        var user = new PrefsUserModel(prefs) { UserLevel = level, UserStars = stars };
        // Zero coins are not written, so the first row begins without a coin change, as on a new
        // device.
        if (coins != 0) user.SetCoins(coins, GoodsChangeReason.Test, GoodsChangeSubReason.None);
        var api = new FakeApi();
        var session = new SessionModel(new AuthenticationConfig("x", "http://127.0.0.1:1", "http://127.0.0.1:1") { ServerId = "embedded" }, prefs, credentials);
        var bus = new SignalBus();
        bus.DeclareSignal<UserAuthorizedSignal>().OptionalSubscriber();
        var task = new UserAuthentificationTask(api, user, session, new InitModel(bus, prefs));
        Assert.True(Blocking.Run(() => task.StartLoadingAsync(CancellationToken.None)));
        Assert.Equal((levelAfter, starsAfter, coinsAfter), (user.UserLevel, user.UserStars, user.UserCoins));
        // All rows must go straight to the sign-up without trying a login first.
        Assert.Equal((1, 0), (api.Signups, api.Logins));
    }

    [Theory]
    // stored server, signed up with the embedded server?
    [InlineData("embedded", true)]
    [InlineData("http://127.0.0.1:41234", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("https://game.example", false)]
    [InlineData("http://10.0.0.2:5080", false)]
    [InlineData("not a url", false)]
    public void TheEmbeddedServer_IsKnownByItsIdentity_NotItsPort(string storedServer, bool expected)
    {
        var prefs = new MemoryPreferences();
        var credentials = new MemoryCredentialStore();
        credentials.Set("AccessToken", "t");
        prefs.SetString("ServerUrl", storedServer);
        var config = new AuthenticationConfig("x", "http://127.0.0.1:50001", "http://127.0.0.1:50001") { ServerId = AuthenticationConfig.EmbeddedServerId };
        var session = new SessionModel(config, prefs, credentials);
        Assert.Equal(expected, session.HasSignedUp);
        session.AccessToken = "new";
        // The id is stored in place of the address, so the port no longer matters at the next
        // start.
        Assert.Equal("embedded", prefs.GetString("ServerUrl"));
    }

    [Fact]
    public async Task TheEmbeddedServerOnAnotherPort_LogsTheSameAccountIn_AndKeepsTheProgress()
    {
        using var dir = new TempDir();
        var data = dir.Combine("client");
        await using (var first = await TestServer.StartAsync(dir.Combine("server")))
        {
            using var frames = new ManualFrameDriver();
            using var start = new ClientStart(data, first.Url, serverId: AuthenticationConfig.EmbeddedServerId);
            Assert.True(Pump.Result(frames, start.Auth.StartLoadingAsync(CancellationToken.None)));
            // Coins are left at the 1000 from the sign-up; the later check expects them unchanged
            // beside level 7 and 6 stars.
            start.User.UserLevel = 7;
            start.User.UserStars = 6;
        }
        // The same folder brings the account back, but no address is passed, unlike in the tests
        // that reuse url.
        await using var moved = await TestServer.StartAsync(dir.Combine("server"));
        using var driver = new ManualFrameDriver();
        using var again = new ClientStart(data, moved.Url, serverId: AuthenticationConfig.EmbeddedServerId);
        Assert.True(again.Session.HasSignedUp);
        Assert.True(Pump.Result(driver, again.Auth.StartLoadingAsync(CancellationToken.None)));
        Assert.Equal((7, 6, 1000), (again.User.UserLevel, again.User.UserStars, again.User.UserCoins));
        // This server counts from zero, so the pair shows one login and no sign-up since the move.
        Assert.Equal((0, 1), (moved.Faults.RequestCount("/auth/init"), moved.Faults.RequestCount("/auth/login")));
        Assert.Equal(1, Blocking.Run(() => moved.Store.CountAccountsAsync()));
    }

    [Fact]
    public void TheLoginRequest_CarriesTheTokenInTheBodyAndTheBearerHeader_WithAJsonContentType()
    {
        using var frames = new ManualFrameDriver();
        // The handler takes the place of the network and records each request, so nothing has to
        // listen on port 9.
        var handler = new ScriptedHandler("200");
        using var client = new RequestClient(handler);
        var credentials = new MemoryCredentialStore();
        credentials.Set("AccessToken", "tok-123");
        var config = new AuthenticationConfig("x", "http://127.0.0.1:9", "http://127.0.0.1:9");
        var api = new RestApiService(new SessionModel(config, new MemoryPreferences(), credentials), config, client);
        var login = api.Login();
        // Only the end of the call is awaited, not its result, because the checks concern what was
        // sent.
        Pump.Until(frames, () => login.IsCompleted);
        Assert.Equal("{\"AccessToken\":\"tok-123\"}", handler.Bodies[0]);
        Assert.Equal("Bearer tok-123", handler.Authorization[0]);
        Assert.Equal("application/json", handler.ContentTypes[0]);
        Assert.Equal("http://127.0.0.1:9/auth/login", handler.Requests[0].RequestUri!.ToString());
    }

    /// <summary>
    /// Answers at once with completed tasks and counts the calls, so a test can tell a sign-up from
    /// a login without a server. Its replies say level 1, so rows that end at level 12 or 3 also
    /// show that the server's level doesn't replace the stored one.
    /// </summary>
    private sealed class FakeApi : IRestApiService
    {
        public int Signups, Logins;
        public Task<AuthInitResponse> SignupInitAuth()
        {
            Signups++;
            return Task.FromResult(new AuthInitResponse("t", new UserVo("id", "a", 1)));
        }
        public Task<LoginResponse> Login()
        {
            Logins++;
            return Task.FromResult(new LoginResponse(new UserVo("id", "a", 1)));
        }
        public Task TrackEventAsync(IReadOnlyDictionary<string, object?> parameters) => Task.CompletedTask;
    }
}
