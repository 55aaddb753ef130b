/*
 * Checks the parts that can hold up or interrupt the client's start: network issues, the minimum
 * version, the terms popup, the choice of environment, inactivity and error reporting. Each test
 * builds the real class around recording fakes, drives it by raising failures, clicking window
 * buttons or stepping frames, and then reads the counts and log entries the fakes kept. Time comes
 * from a manual frame clock or a fake time provider, so no test waits for real seconds. The
 * environment and downloader fakes at the end are public and answer from memory.
 */
using Bubbles.App;
using Bubbles.App.Environments;
using Bubbles.App.Network;
using Bubbles.App.NetworkIssues;
using Bubbles.App.Remote;
using Bubbles.App.Session;
using Bubbles.App.Startup;
using Bubbles.Contracts;
using Bubbles.Toolkit;
using Engine.Core;
using Engine.Logging;
using Engine.Prefs;
using Engine.Signals;
using Engine.Tasks;
using Microsoft.Extensions.Time.Testing;

namespace Bubbles.Server.Tests;

public sealed class StartupGateTests
{
    /// <summary>
    /// Stands in for the network: the test raises failures through Fail and counts cancellations.
    /// The request methods throw, so a controller that tried to send something itself would fail
    /// the test.
    /// </summary>
    private sealed class FakeRequestClient : IRequestClient
    {
        /// <summary>
        /// Empty accessors satisfy the interface without a backing field; subscribers are dropped
        /// because no test raises a retry.
        /// </summary>
        public event Action<Exception, int>? OnRetryRequest { add { } remove { } }
        public event Action<Exception, bool>? OnRequestFailed;
        public int Cancels;
        public void Fail(Exception e, bool show) => OnRequestFailed?.Invoke(e, show);
        public Task<T> Get<T>(string url, bool retryable, bool show, Action<RequestOptions>? modifier = null) => throw new NotSupportedException();
        public Task<T> Post<T>(string url, string body, bool retryable, bool show, Action<RequestOptions>? modifier = null) => throw new NotSupportedException();
        public Task<IRequestResponse> Get(string url, bool retryable, bool show, Action<RequestOptions>? modifier = null) => throw new NotSupportedException();
        public Task<IRequestResponse> Post(string url, string body, bool retryable, bool show, Action<RequestOptions>? modifier = null) => throw new NotSupportedException();
        public void CancelActiveRequests() => Cancels++;
    }

    // failures as "show" flags (1 = announce, 0 = log post), then: windows opened, issues committed
    [Theory]
    [InlineData("0", 0, 0)]
    [InlineData("1", 1, 1)]
    [InlineData("1,1", 1, 1)]
    [InlineData("0,1,0,1", 1, 1)]
    public void NetworkIssues_OneWindowPerIssue(string failures, int windows, int committed)
    {
        var client = new FakeRequestClient();
        var controller = new NetworkReachabilityController(client);
        var opener = new RecordingWindowOpener();
        var presenter = new NetworkIssuesWindowPresenter(opener, new CountingReloader(), controller);
        controller.Initialize();
        presenter.Initialize();
        var received = 0;
        controller.ConnectivityIssueReceived += () => received++;
        // The failures come one after another with no reconnect between them, so they belong to
        // one issue. In "0,1,0,1" the first is silent, the second opens the window, and the last
        // finds it already open and adds nothing.
        foreach (var f in failures.Split(',')) client.Fail(new RequestException("x", "u"), f == "1");
        Assert.Equal(windows, opener.Opened.Count);
        Assert.Equal(committed, received);
        // Active requests are cancelled once per committed issue, not once per failure.
        Assert.Equal(committed, client.Cancels);
        presenter.ShowMessage();
        // An explicit request opens the window if the failures did not, and does not stack a
        // second one on an open window: 0 becomes 1, 1 stays 1.
        Assert.Equal(windows == 0 ? 1 : windows, opener.Opened.Count);
    }

    [Fact]
    public void NetworkIssues_ReconnectClosesAndReloads_TheNextFailureOpensAgain_ARefusedLoginIsNoIssue()
    {
        var client = new FakeRequestClient();
        var controller = new NetworkReachabilityController(client);
        var opener = new RecordingWindowOpener();
        var reloader = new CountingReloader();
        var presenter = new NetworkIssuesWindowPresenter(opener, reloader, controller);
        controller.Initialize();
        presenter.Initialize();

        // The failure is announced and still opens nothing, because status 401 means the server
        // did answer. The next failure carries no status and counts as a lost connection.
        client.Fail(new RequestException("refused", "u", 401), true);
        Assert.Empty(opener.Opened);
        client.Fail(new RequestException("down", "u"), true);
        // A click with an unknown button id must neither reload nor close.
        opener.Click(ScreenIds.NetworkIssuesWindow, "something else");
        Assert.Equal(0, reloader.Count);
        opener.Click(ScreenIds.NetworkIssuesWindow, NetworkIssuesWindowPresenter.ReconnectButtonId);
        Assert.Equal((1, 1), (reloader.Count, opener.Closed.Count));
        client.Fail(new RequestException("down", "u"), true);
        // The reconnect has ended the first issue, so the same failure counts as a new one.
        Assert.Equal(2, opener.Opened.Count);

        // A listener may hold the issue: the window waits for the release.
        var held = new List<IDisposable>();
        // The handler takes a lock while the issue is still being received, before it is
        // committed. The window count therefore stays at 2 after the failure and reaches 3 when
        // the lock is disposed.
        controller.ConnectivityIssueReceiving += issue => held.Add(issue.Lock());
        opener.Click(ScreenIds.NetworkIssuesWindow, NetworkIssuesWindowPresenter.ReconnectButtonId);
        client.Fail(new RequestException("down", "u"), true);
        Assert.Equal(2, opener.Opened.Count);
        // Single also checks that the failure raised the receiving event exactly once.
        held.Single().Dispose();
        Assert.Equal(3, opener.Opened.Count);
    }

    [Theory]
    [InlineData("1.2", "1.2.0", -1)]
    [InlineData("1.2.0", "1.2.1", -1)]
    [InlineData("1.4", "1.4.0", -1)]
    [InlineData("1.4.1", "1.4.0", 1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("2.0", "1.99.99.99", 1)]
    [InlineData("1.5", "1.5", 0)]
    [InlineData(" 1 . 5 ", "1.5", 0)]
    [InlineData("0.0", "0.0.0.0", -1)]
    [InlineData("1.2.3.4", "1.2.3", 1)]
    public void VersionOrder(string a, string b, int sign)
    {
        Assert.Equal(sign, Math.Sign(AppVersion.Parse(a).CompareTo(AppVersion.Parse(b))));
        // The swapped comparison must give the opposite sign, which a comparer that handles a
        // missing part on one side only would fail.
        Assert.Equal(-sign, Math.Sign(AppVersion.Parse(b).CompareTo(AppVersion.Parse(a))));
    }

    /// <summary>
    /// A version has two to four parts, separated by dots, each a number that is not negative; one
    /// part, five parts, an empty part or a comma is refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1.-2")]
    [InlineData("1..2")]
    [InlineData("a.b")]
    [InlineData("")]
    [InlineData("1,2")]
    public void NotAVersion(string text) => Assert.False(AppVersion.TryParse(text, out _));

    // remote text, app version: supported?, error logged?
    [Theory]
    [InlineData("1.4", "1.4.0", true, false)]
    [InlineData("1.4.1", "1.4.0", false, false)]
    [InlineData("1.4.0\n", "1.4.0", true, false)]
    [InlineData("word", "0.1.0", true, true)]
    [InlineData("", "0.1.0", true, true)]
    public void MinimumVersion_GatesTheStartup_AndAnUnreadableTextFailsOpenWithAnError(string remote, string app, bool supported, bool error)
    {
        var sink = new MemoryLogSink();
        using var capture = Log.CaptureThread(sink);
        var versions = new AppVersionModel(app);
        var opener = new RecordingWindowOpener();
        var forceUpdate = new AppForceUpdateWindowController(opener, new AppStorePageRedirector(new AppStoreLinksConfig("", ""), new RecordingUrlOpener()));
        // The minimum 1.4 admits app 1.4.0 because the missing part ranks below zero, while 1.4.1
        // shuts it out. The line break after 1.4.0 is tolerated, as downloaded text files often
        // end with one.
        var step = new MinimumSupportedAppVersionInitializer(new FixedEnvironments(), new TextDownloader(remote), versions, forceUpdate);
        var ok = step.StartLoadingAsync(CancellationToken.None);
        // The fake downloader returns finished tasks, so the step has to finish within the call,
        // without needing a frame or another thread.
        Assert.True(ok.IsCompleted);
        Assert.Equal(supported, Blocking.Run(() => ok));
        // The step's result and the model must agree: false stops the start-up, and the model
        // keeps the same answer for later readers.
        Assert.Equal(supported, versions.IsAppVersionSupported);
        Assert.Equal(supported ? 0 : 1, opener.Opened.Count(id => id == ScreenIds.AppForceUpdateWindow));
        // The error tells a version that passed from a text that could not be read, since both let
        // the start-up go on.
        Assert.Equal(error, sink.Entries.Any(e => e.Level == LogLevel.Error && e.Message == "Could not parse minimum app version config"));
        if (!supported)
        {
            opener.Click(ScreenIds.AppForceUpdateWindow, AppForceUpdateWindowController.ContinueButtonId);
            // The text goes on with the platform, which depends on the machine running the test,
            // so just the beginning is compared.
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Can't show store page. Platform (", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Terms_LinksOpenTheBrowser_ContinueStoresTheAgreement_AnUnknownLinkIsAnError()
    {
        var sink = new MemoryLogSink();
        using var capture = Log.CaptureThread(sink);
        var prefs = new MemoryPreferences();
        var bus = new SignalBus();
        var init = new InitModel(bus, prefs);
        var opener = new RecordingWindowOpener();
        var browser = new RecordingUrlOpener();
        var presenter = new TermsAndConditionsPopupPresenter(opener, init, browser, new TermsLinksConfig("https://site.example/"));
        Assert.False(init.IsTermsAndConditionsAgreed);
        // The task stands for the player's decision: it stays open through the three link clicks
        // and completes with the click on continue.
        var shown = presenter.ShowAsync();
        opener.Click("TermsAndConditionsPopup", "terms");
        opener.Click("TermsAndConditionsPopup", "privacy");
        opener.Click("TermsAndConditionsPopup", "elsewhere");
        Assert.False(shown.IsCompleted);
        opener.Click("TermsAndConditionsPopup", "continue");
        Assert.True(shown.IsCompletedSuccessfully);
        // The exact list also shows that the unknown link opened nothing. The base address already
        // ends in a slash, which must not be doubled.
        Assert.Equal(new[] { "https://site.example/terms", "https://site.example/privacy" }, browser.Urls);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Message == "Unhandled link, linkId=elsewhere");
        // A second model over the same preferences sees the agreement, so it was stored and not
        // just kept in the first model's memory.
        Assert.True(new InitModel(bus, prefs).IsTermsAndConditionsAgreed);
        // Fixes the stored key and value; changing either would make players who have already
        // agreed see the popup again.
        Assert.Equal(1, prefs.GetInt("Init.TermsAndConditions.Agreed"));
    }

    /// <summary>
    /// The scheme decides: http and https pass, while other schemes, a file path and a text shaped
    /// like a command-line option do not.
    /// </summary>
    [Theory]
    [InlineData("https://site.example/terms", true)]
    [InlineData("http://site.example/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/true", false)]
    public void TheBrowserOpensWebAddressesOnly(string url, bool openable) => Assert.Equal(openable, SystemUrlOpener.IsOpenable(url));

    // stored index (-99: none), expected environment, warning
    [Theory]
    [InlineData(-99, "https://p.example", false)]
    [InlineData(1, "https://s.example", false)]
    [InlineData(2, "https://p.example", true)]
    [InlineData(-1, "https://p.example", true)]
    public void TheActiveEnvironment_ComesFromThePreference_AnIndexOutsideTheListFallsBackToTheFirst(int stored, string expected, bool warned)
    {
        var sink = new MemoryLogSink();
        using var capture = Log.CaptureThread(sink);
        var prefs = new MemoryPreferences();
        var config = new EnvironmentsConfig([EnvironmentConfig.OnServer("P", "https://p.example"), EnvironmentConfig.OnServer("S", "https://s.example")], prefs);
        // With nothing stored the first environment is active.
        Assert.StartsWith("https://p.example", config.TasksConfigUrl, StringComparison.Ordinal);
        // The index is written after the config was built and already read once, so the config
        // must look it up on each access and not remember the first answer. With two environments
        // 0 and 1 are valid; 2 and -1 fall back with a warning.
        if (stored != -99) prefs.SetInt(EnvironmentsConfig.ActiveEnvironmentIndexPlayerPrefsKey, stored);
        Assert.StartsWith(expected, config.FeaturesConfigUrl, StringComparison.Ordinal);
        Assert.Equal(warned, sink.Entries.Any(e => e.Level == LogLevel.Warning));
        // The slash at the end of the base address is not doubled, and the spaces of the file name
        // are escaped as %20.
        Assert.Equal("https://p.example/levels/Levels%20order%20-%20Levels.csv", EnvironmentConfig.OnServer("P", "https://p.example/").LevelsOrderConfigUrl);
    }

    [Fact]
    public void Inactivity_FiresOnceAtTenSeconds_AndOnceWhenInputReturns()
    {
        using var frames = new ManualFrameDriver();
        var bus = new SignalBus();
        bus.DeclareSignal<AppInactiveSignal>();
        var signals = new List<bool>();
        bus.Subscribe<AppInactiveSignal>(s => signals.Add(s.IsInactive));
        var service = new SessionService(bus, new NullReporter(), frames.Clock);
        var input = false;
        // The lambda reads the local variable on each frame, so setting input takes effect from
        // the next step on.
        frames.Register(FramePhase.Update, _ => service.Tick(input));
        // 1500 frames of a sixtieth of a second make 25 seconds, more than twice the limit, yet
        // one signal is expected: it marks the change to inactive and is not repeated.
        frames.Step(60 * 25, 1f / 60f);
        Assert.Equal(new[] { true }, signals);
        input = true;
        frames.Step(3);
        Assert.Equal(new[] { true, false }, signals);
        frames.Step(60 * 5);
        input = false;
        // The 300 frames with input must not count towards the idle time: 540 idle frames after
        // them bring no signal, and 120 more bring the third.
        frames.Step(60 * 9);
        Assert.Equal(2, signals.Count);
        frames.Step(60 * 2);
        Assert.Equal(new[] { true, false, true }, signals);
    }

    [Fact]
    public void ClientErrors_AreRateLimited_Deduplicated_AndNeverReportedFromTheirOwnSendPath()
    {
        // This clock moves only when advanced, so all reports before that fall into the same
        // minute.
        var time = new FakeTimeProvider();
        var api = new CountingApi();
        var reporter = new ClientErrorReporter(api, time);
        Assert.True(reporter.Report("error", "same", ""));
        Assert.False(reporter.Report("error", "same", ""));
        for (var i = 0; i < 20; i++) reporter.Report("error", "e" + i, "");
        // The first report and the 20 here are 21 different errors, and the accepted ones stop at
        // the limit. The check has meaning while MaxPerMinute is below 21.
        Assert.Equal(ClientErrorReporter.MaxPerMinute, api.Posts);
        time.Advance(TimeSpan.FromMinutes(1));
        // After a minute the limit has room again and the repeated message is no longer held back
        // as a duplicate.
        Assert.True(reporter.Report("error", "same", ""));

        // A send that logs an error while sending does not feed itself.
        var loud = new CountingApi();
        var recursive = new ClientErrorReporter(loud, time);
        // Runs inside TrackEventAsync, so the second report arrives while the first is still being
        // sent. Its text differs, so the duplicate check would not stop it; the reporter has to
        // notice the nesting, or the calls would go on into each other.
        loud.OnPost = () => recursive.Report("error", "from the send path", "");
        recursive.Report("error", "first", "");
        Assert.Equal(1, loud.Posts);
    }

    private sealed class NullReporter : IClientErrorReporter
    {
        public bool Report(string errorType, string message, string? stackTrace) => true;
    }

    private sealed class CountingApi : IRestApiService
    {
        public int Posts;
        public Action? OnPost;
        public Task<AuthInitResponse> SignupInitAuth() => throw new NotSupportedException();
        public Task<LoginResponse> Login() => throw new NotSupportedException();
        /// <summary>
        /// Counts before calling OnPost, so a nested send would show up in Posts as well.
        /// </summary>
        public Task TrackEventAsync(IReadOnlyDictionary<string, object?> parameters)
        {
            Posts++;
            OnPost?.Invoke();
            return Task.CompletedTask;
        }
    }
}

/// <summary>
/// Gives each table its own fixed loopback address. With a downloader that answers from memory
/// these serve as keys and nothing is requested.
/// </summary>
public sealed class FixedEnvironments : IEnvironmentsConfig
{
    public string LevelsOrderConfigUrl => "http://127.0.0.1:9/levels/order.csv";
    public string FeaturesConfigUrl => "http://127.0.0.1:9/config/features.csv";
    public string TasksConfigUrl => "http://127.0.0.1:9/config/tasks.csv";
    public string MinimumAppVersionConfigUrl => "http://127.0.0.1:9/config/minimum_app_version.txt";
    public string AchievementsConfigUrl => "http://127.0.0.1:9/config/achievements.csv";
    public string PaymentsConfigUrl => "http://127.0.0.1:9/config/payments.csv";
    public string CommonConfigUrl => "http://127.0.0.1:9/config/common_config.csv";
}

/// <summary>Answers every table request with the same text, or fails it.</summary>
public sealed class TextDownloader(string? text, Dictionary<string, string>? byUrl = null) : IServerConfigDownloader
{
    /// <summary>
    /// Holds the addresses in call order, including those whose download then fails.
    /// </summary>
    public List<string> Urls { get; } = new();
    public Task<string> DownloadConfigAsync(string url, bool showNetworkIssuesErrorOnFail = true)
    {
        Urls.Add(url);
        // An entry for this address goes before the common text, so one table can differ while the
        // rest share an answer.
        if (byUrl != null && byUrl.TryGetValue(url, out var t)) return Task.FromResult(t);
        // A null text gives a failed task and not an exception from the call itself, so the
        // failure appears where the caller awaits.
        return text == null ? Task.FromException<string>(new RequestException("down", url)) : Task.FromResult(text);
    }
}
