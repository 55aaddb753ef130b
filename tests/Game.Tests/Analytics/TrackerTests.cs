/*
 * Checks how one set of event parameters is turned into what two analytics services receive, and
 * when those services send at all. Parameters() builds the shared input; AnalyticsSdkEventTracker
 * converts it to typed values and holds events back until its client has started, while
 * AttributionService turns it into texts and adds an event token. Recording clients stand where
 * the real ones would be, so the tests read back what was sent. AnalyticsSdkModule is static and
 * has to be reset around the test that uses it.
 */
using Bubbles.Analytics;
using Bubbles.Grid;
using Bubbles.Toolkit;
using Engine.Logging;
using Engine.Maths;
using Engine.Tasks;

namespace Bubbles.Tests.Analytics;

public sealed class TrackerTests
{
    /// <summary>
    /// The order of the calls matters: the tests compare the first seven converted values, or the
    /// first four, by position. The null level file id and the row of texts after it are there to
    /// be dropped by one service and kept or emptied by the other.
    /// </summary>
    private static IReadOnlyDictionary<string, object?> Parameters() => new AnalyticsEventParametersBuilder()
        .SetGridItemType(GridItemType.Blue)
        .SetCoordinate(new Vector2Int(3, 7))
        .SetIsDebug(true)
        .SetShotsLeft(12)
        .SetSessionTime(9_000_000_000L)
        .SetTaskId(Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E"))
        .SetLevelFileId(null)
        .SetMessage("LevelStart").SetBiEvent("LevelStart").SetPlatform("LinuxPlayer").SetAppVersion("1").SetUserId("u").SetType("Bi")
        .Build(new BuildInfoConfig(), new FakeSession());

    [Fact]
    public void TheAnalyticsService_GetsNoIgnoredKey_AndItsOwnValueForms()
    {
        // Numbers and flags become long values (true is 1L), the Guid becomes lower-case text and
        // the enum its name. The session id comes seventh because the null and the ignored keys
        // set before it have been left out.
        var sdk = AnalyticsSdkEventTracker.ConvertToSdkParameters(Parameters()).Take(7).ToList();
        Assert.Equal(new AnalyticsSdkParameter[]
        {
            new("grid_item_type", "Blue"), new("coordinate", "(3, 7)"), new("is_debug", 1L), new("shots_left", 12L),
            new("session_time", 9_000_000_000L), new("task_id", "0f8fad5b-d9cb-469f-a165-70867728950e"), new("session_id", 77L),
        }, sdk);
        // The first check stops after seven entries, so the whole key list is looked at here for
        // anything that slipped in later.
        var keys = AnalyticsSdkEventTracker.ConvertToSdkParameters(Parameters()).Select(p => p.Key).ToList();
        Assert.DoesNotContain("level_file_id", keys);
        Assert.Empty(keys.Intersect(AnalyticsSdkIgnoredParametersConfig.IgnoredEventParameters));
    }

    [Fact]
    public void AnUnsupportedKind_IsDroppedWithAnError()
    {
        using var log = new LogCapture();
        // A float is refused although the same number as a double passes; the logged type is the
        // runtime name of float, Single.
        Assert.Null(AnalyticsSdkEventTracker.ConvertToSdkParameter("ratio", 0.5f));
        Assert.Equal(new AnalyticsSdkParameter("ratio", 0.5), AnalyticsSdkEventTracker.ConvertToSdkParameter("ratio", 0.5));
        Assert.Contains("Unsupported analytics parameter type, type=\"Single\"", log.Lines(LogLevel.Error));
    }

    [Fact]
    public void EventsAndUserIds_WaitUntilTheClientHasStarted_ThenGoOutUnderTheSnakeCaseName()
    {
        // The module keeps its client and start state in static members, so the test begins from a
        // known state and its finally block clears them again.
        AnalyticsSdkModule.Reset();
        var client = new LoggingAnalyticsClient();
        var sent = new List<string>();
        var ids = new List<string>();
        client.EventLogged += (name, _) => sent.Add(name);
        client.UserIdSet += ids.Add;
        AnalyticsSdkModule.Client = client;
        using var frames = new ManualFrameDriver();
        try
        {
            var user = new FakeUser();
            var tracker = new AnalyticsSdkEventTracker(user);
            tracker.Initialize();
            // Started before InitAsync on purpose: the event and the new user id must both wait,
            // and three frames alone must not release them.
            var pending = tracker.TrackEventAsync(AnalyticsEvent.LevelStart, Parameters());
            user.ChangeId("u-9");
            frames.Step(3);
            Assert.Empty(sent);
            Assert.False(pending.IsCompleted);

            frames.RunUntilComplete(AnalyticsSdkModule.InitAsync());
            frames.RunUntilComplete(pending);
            // The pending task covers the event alone, so one more frame lets the user id go out
            // before it is checked.
            frames.Step();
            Assert.Equal(["level_start"], sent);
            Assert.Equal(["u-9"], ids);
            tracker.Dispose();
        }
        finally
        {
            AnalyticsSdkModule.Reset();
        }
    }

    /// <summary>
    /// Reads the settings file copied beside the test binaries, so an edit to the shipped content
    /// can fail these tests.
    /// </summary>
    private static AnalyticsSettings ShippedSettings() => AnalyticsSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "settings", "analytics.json"));

    [Fact]
    public void TheShippedSettings_GiveEveryEventAToken()
    {
        var mapping = new AttributionEventsMappingConfig(ShippedSettings());
        // Walks the enum itself, so a newly added event without a six-character token fails here.
        foreach (var e in Enum.GetValues<AnalyticsEvent>())
            Assert.Matches("^[a-z0-9]{6}$", mapping.BiEventToEventToken(e));
        Assert.Equal("pk7wqa", mapping.BiEventToEventToken(AnalyticsEvent.LevelStart));
        Assert.Matches("^[a-z0-9]{12}$", ShippedSettings().AttributionAppToken);
    }

    private sealed class RecordingAttribution : IAttributionClient
    {
        /// <summary>
        /// Stays null until Start is called, which lets a test tell that the service never started
        /// its client.
        /// </summary>
        public AttributionConfig? Config;
        public readonly List<AttributionEvent> Events = new();
        public void Start(AttributionConfig config) => Config = config;
        public void TrackEvent(AttributionEvent attributionEvent) => Events.Add(attributionEvent);
    }

    [Theory]
    [InlineData(true, AttributionEnvironment.Sandbox, AttributionLogLevel.Verbose)]
    [InlineData(false, AttributionEnvironment.Production, AttributionLogLevel.Error)]
    public void TheAttributionService_StartsByBuild_NeverLaunchesLinks_AndSendsTextsWithItsTokenLast(bool dev, AttributionEnvironment environment,
        AttributionLogLevel level)
    {
        var settings = ShippedSettings();
        var client = new RecordingAttribution();
        var service = new AttributionService(new AttributionEventsMappingConfig(settings), settings, client, new Env(dev));
        service.Initialize();
        Assert.Equal((environment, level, false), (client.Config!.Environment, client.Config.LogLevel, client.Config.OpenDeferredLinks));
        Assert.Equal(settings.AttributionAppToken, client.Config.AppToken);

        // The task is already complete on return, so the recorded event can be read without
        // running frames.
        Assert.True(service.TrackEventAsync(AnalyticsEvent.LevelStart, Parameters()).IsCompletedSuccessfully);
        var sent = client.Events.Single();
        Assert.Equal("pk7wqa", sent.EventToken);
        // Values are plain texts here: true is sent as "True", where the other service gets 1L.
        Assert.Equal(new KeyValuePair<string, string>[] { new("grid_item_type", "Blue"), new("coordinate", "(3, 7)"), new("is_debug", "True"), new("shots_left", "12") },
            sent.CallbackParameters.Take(4));
        // A null value is kept as an empty text instead of being dropped.
        Assert.Contains(new KeyValuePair<string, string>("level_file_id", ""), sent.CallbackParameters);
        Assert.Equal(new KeyValuePair<string, string>(AttributionService.AttributionTokenKey, "pk7wqa"), sent.CallbackParameters[^1]);
    }

    [Fact]
    public void AnEventWithoutAToken_IsNotSent_AndItsErrorIsLoggedOncePerRun()
    {
        using var log = new LogCapture();
        // LevelStart has no token here, and "Bogus" is no known event name, so its entry is
        // ignored with a warning when the mapping is built. The log capture is opened first for
        // that reason.
        var settings = new AnalyticsSettings { AttributionAppToken = "abcdefabcdef", AttributionEventTokens = new() { ["Init"] = "aaaaaa", ["Bogus"] = "bbbbbb" } };
        var client = new RecordingAttribution();
        var service = new AttributionService(new AttributionEventsMappingConfig(settings), settings, client, new Env(false));
        service.Initialize();
        service.TrackEventAsync(AnalyticsEvent.LevelStart, Parameters());
        // The repeat shows that the missing token is reported once; the Init event after it shows
        // that the service goes on sending.
        service.TrackEventAsync(AnalyticsEvent.LevelStart, Parameters());
        service.TrackEventAsync(AnalyticsEvent.Init, Parameters());

        Assert.Equal(["aaaaaa"], client.Events.Select(e => e.EventToken));
        Assert.Equal(["LevelStart not implemented for attribution"], log.Lines(LogLevel.Error));
        Assert.Contains("AttributionEventsMappingConfig: entry ignored event=\"Bogus\"", log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void WithoutAnAppToken_TheAttributionServiceStaysOff()
    {
        using var log = new LogCapture();
        var client = new RecordingAttribution();
        var service = new AttributionService(new AttributionEventsMappingConfig(new AnalyticsSettings()), new AnalyticsSettings(), client, new Env(false));
        service.Initialize();
        // With no app token the call is quietly ignored: the client is neither started nor given
        // an event, and no error is logged.
        service.TrackEventAsync(AnalyticsEvent.Init, Parameters());
        Assert.Null(client.Config);
        Assert.Empty(client.Events);
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
