/*
 * Follows analytics events from a signal on the bus to the trackers, with fakes standing in for
 * the user, session, lives and features. Pipeline wires these to a SendAnalyticsController; firing
 * SendAnalyticsSignal makes it enrich the parameters and pass them to the trackers, where Recorder
 * keeps them for the assertions. The later classes cover the naming and value rules of the
 * parameter builders, the bridge that turns player signals into analytics signals, and the
 * reporter that turns errors into server log signals. LogCapture is opened before the action whose
 * warnings a test wants to read.
 */
using Bubbles.Analytics;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Logging;
using Engine.Maths;
using Engine.Signals;

namespace Bubbles.Tests.Analytics;

/// <summary>
/// User with settable values and a recognisable name, so a test can tell whether the name was sent.
/// UserIdChanged is the one event it raises; the others exist to satisfy the interface.
/// </summary>
public sealed class FakeUser : IUserModel
{
    public string UserId { get; set; } = "u-1";
    public string UserName { get; set; } = "Real Name";
    public string UserABGroup { get; set; } = "a";
    public int UserLevel { get; set; } = 3;
    public int UserStars { get; set; } = 2;
    public int UserCoins { get; private set; } = 100;
    /// <summary>
    /// Overwrites the balance with the amount, ignoring both reasons and raising no event.
    /// </summary>
    public void SetCoins(int amount, GoodsChangeReason reason, GoodsChangeSubReason subReason) => UserCoins = amount;
#pragma warning disable CS0067
    public event IUserModel.UserValueChangingDelegate? UserStarsChanging;
    public event IUserModel.UserValueChangingDelegate? UserCoinsChanging;
    public event IUserModel.UserValueChangedDelegate? UserStarsChanged;
    public event IUserModel.UserValueChangedDelegate? UserLevelChanged;
    public event IUserModel.UserValueChangedDelegate? UserCoinsChanged;
#pragma warning restore CS0067
    public event Action<string>? UserIdChanged;
    public void ChangeId(string id)
    {
        // The id is stored before the event is raised, so a handler that reads UserId already sees
        // the new value.
        UserId = id;
        UserIdChanged?.Invoke(id);
    }
}

/// <summary>
/// Fixed session values. DeviceName is null so that a test can check that the key is still sent
/// when its value is missing.
/// </summary>
public sealed class FakeSession : IAnalyticsSession
{
    public long SessionId => 77;
    public long SessionCount => 1;
    public bool IsFirstSession => true;
    public long ElapsedMilliseconds => 5;
    public string Platform => "LinuxPlayer";
    public string AppVersion => "0.1.0";
    public bool IsDebug => true;
    public string DeviceModel => "box";
    public string? DeviceName => null;
    public string DeviceUniqueId => "id";
}

public sealed class AnalyticsPipelineTests
{
    /// <summary>
    /// Keeps the dictionary reference it receives rather than a copy, which is what lets tests
    /// compare instances. It finishes synchronously, so calls can be read right after Fire.
    /// </summary>
    private sealed class Recorder : IAnalyticsEventTracker
    {
        public readonly List<(AnalyticsEvent Event, IReadOnlyDictionary<string, object?> Parameters)> Calls = new();
        public Task TrackEventAsync(AnalyticsEvent analyticsEvent, IReadOnlyDictionary<string, object?> parameters)
        {
            Calls.Add((analyticsEvent, parameters));
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Fails in one of two ways: by returning a task that is already faulted, or by throwing before
    /// any task exists. The sender has to handle both, and the message is the same so one assertion
    /// fits either.
    /// </summary>
    private sealed class Throwing(bool faulted) : IAnalyticsEventTracker
    {
        public Task TrackEventAsync(AnalyticsEvent analyticsEvent, IReadOnlyDictionary<string, object?> parameters) =>
            faulted ? Task.FromException(new InvalidOperationException("upload refused")) : throw new InvalidOperationException("upload refused");
    }

    /// <summary>
    /// Only the Lives feature can be on, as set by the constructor; SetFeatureEnabled has no
    /// effect.
    /// </summary>
    private sealed class Features(bool lives) : IFeaturesModel
    {
        public bool IsFeatureEnabled(FeatureType featureType) => lives && featureType == FeatureType.Lives;
        public void SetFeatureEnabled(FeatureType featureType, bool enabled) { }
        public event Action<FeatureType, bool>? FeatureStateChanged { add { } remove { } }
    }

    private sealed class Lives : ILivesModel
    {
        public int UserLives { get; set; } = 4;
        public bool IsMaxLives => false;
        public DateTime? LifeSpendLastTime { get; set; }
        public TimeSpan? LifeRefillTimeLeft { get; set; }
        public int? ScheduledNotificationId { get; set; }
        public event IUserModel.UserValueChangingDelegate? UserLivesChanging { add { } remove { } }
        public event IUserModel.UserValueChangedDelegate? UserLivesChanged { add { } remove { } }
        public event Action? UserLifeRefillTimeLeftChanged { add { } remove { } }
        public void Refill() { }
    }

    /// <summary>
    /// Builds a ready pipeline around the given trackers. The controller is returned as well, so
    /// that a test can dispose it.
    /// </summary>
    private static (SignalBus Bus, SendAnalyticsController Controller) Pipeline(IReadOnlyList<IAnalyticsEventTracker> trackers, bool lives = false,
        AnalyticsSettings? settings = null)
    {
        var bus = new SignalBus();
        // Declared before the controller is initialized, so the signal is known to the bus by the
        // time the controller starts listening.
        bus.DeclareSignal<SendAnalyticsSignal>();
        var controller = new SendAnalyticsController(new FakeUser(), bus, trackers, new BuildInfoConfig(), new FakeSession(), settings ?? new AnalyticsSettings(),
            new Lives(), new Features(lives));
        controller.Initialize();
        return (bus, controller);
    }

    /// <summary>
    /// The order matters here and in BuildStep, because the tests compare the key sequence and not
    /// just the set of keys.
    /// </summary>
    private static readonly string[] Enrichment =
    [
        "log_type", "message", "bi_event", "user_id", "user_name", "user_level", "user_stars", "user_coins",
        "user_color_boosters", "user_line_boosters", "user_column_boosters", "ab_version", "session_time",
    ];

    private static readonly string[] BuildStep =
    [
        "platform", "app_version", "is_debug", "session_id", "is_first_session", "session_count", "device_model", "device_name",
        "device_unique_id", "build_target", "build_number", "build_date", "vcs_branch_name", "vcs_commit_id",
    ];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASignalWithoutBuilder_CarriesExactlyTheEnrichmentAndBuildKeys_AndLivesOnlyWhenSwitchedOn(bool livesOn)
    {
        var recorder = new Recorder();
        var (bus, _) = Pipeline([recorder], livesOn);
        bus.Fire(new SendAnalyticsSignal(AnalyticsEvent.Init));

        // The lives key belongs between the two groups: 13 enrichment keys and 14 build keys make
        // 27, or 28 with lives switched on.
        var expected = Enrichment.Concat(livesOn ? ["user_lives"] : []).Concat(BuildStep).ToArray();
        Assert.Equal(expected, recorder.Calls.Single().Parameters.Keys);
        if (livesOn) Assert.Equal(4, recorder.Calls[0].Parameters["user_lives"]);
        // With default settings the name is withheld by sending null, while its key stays in the
        // event; a missing device name is handled the same way.
        Assert.Null(recorder.Calls[0].Parameters["user_name"]);
        Assert.Null(recorder.Calls[0].Parameters["device_name"]);
    }

    [Fact]
    public void TheUserNameGoesOut_OnlyWhenTheSettingsAllowIt()
    {
        var recorder = new Recorder();
        var (bus, _) = Pipeline([recorder], settings: new AnalyticsSettings { ShareUserName = true });
        bus.Fire(new SendAnalyticsSignal(AnalyticsEvent.Init));
        Assert.Equal("Real Name", recorder.Calls.Single().Parameters["user_name"]);
    }

    /// <summary>
    /// The failing tracker sits between two recorders, which shows that those before and after it
    /// are both served.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailingTracker_IsAWarning_AndTheNextTrackersStillGetTheEvent(bool faulted)
    {
        using var log = new LogCapture();
        var before = new Recorder();
        var after = new Recorder();
        var (bus, _) = Pipeline([before, new Throwing(faulted), after]);

        bus.Fire(new SendAnalyticsSignal(AnalyticsEvent.LevelStart));

        Assert.Single(before.Calls);
        // Both recorders hold the same dictionary instance, so the parameters are built once per
        // event and shared between trackers. A tracker that altered them would affect the others.
        Assert.Same(before.Calls[0].Parameters, after.Calls.Single().Parameters);
        Assert.Contains("Sending analytics event failed, tracker=\"Throwing\", error=\"upload refused\"", log.Lines(LogLevel.Warning));
        // A failed upload must stay a warning and not be raised to an error.
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void TheSendersBuilder_IsEnrichedInPlace_WhileTheTrackersGetASeparateCopy()
    {
        var recorder = new Recorder();
        var (bus, _) = Pipeline([recorder]);
        // The sender sets its own message first, to show what enrichment does to a key that
        // already exists.
        var builder = new AnalyticsEventParametersBuilder().SetLevelId(9).SetMessage("mine");
        bus.Fire(new SendAnalyticsSignal(AnalyticsEvent.IntroFinished, builder));

        var sent = recorder.Calls.Single().Parameters;
        // The sender's keys keep their places at the front. The existing message only has its
        // value replaced, from "mine" to the event name, and the new keys follow.
        Assert.Equal(["level_id", "message", "log_type", "bi_event"], sent.Keys.Take(4));
        Assert.Equal("IntroFinished", sent["message"]);
        // The enrichment is written into the sender's own builder, so the builder holds the build
        // keys after the signal is fired.
        Assert.True(builder.IsParameterSet("vcs_commit_id"));
        // Changing the builder after sending leaves the tracker's copy at 9.
        builder.SetLevelId(10);
        Assert.Equal(9, sent["level_id"]);
    }

    [Fact]
    public void AfterDispose_SignalsNoLongerReachTheTrackers()
    {
        var recorder = new Recorder();
        var (bus, controller) = Pipeline([recorder]);
        controller.Dispose();
        // Once the controller is disposed nobody listens, so the signal is declared again with an
        // optional subscriber before it is fired.
        bus.DeclareSignal<SendAnalyticsSignal>().OptionalSubscriber();
        bus.Fire(new SendAnalyticsSignal(AnalyticsEvent.Init));
        Assert.Empty(recorder.Calls);
    }
}

public sealed class AnalyticsVocabularyTests
{
    /// <summary>
    /// An underscore goes before each capital except the first, so "AB" becomes "a_b", while text
    /// already in snake case passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("LevelTutorialStepStarting", "level_tutorial_step_starting")]
    [InlineData("ClientError", "client_error")]
    [InlineData("ok_button", "ok_button")]
    [InlineData("AB", "a_b")]
    [InlineData("AppInitFinished", "app_init_finished")]
    public void SnakeCase(string text, string snake) => Assert.Equal(snake, NamingUtil.CamelCaseToUnderscore(text));

    [Fact]
    public void SettingAKeyAgain_ReplacesItsValue_AndKeepsItsPlace()
    {
        // The second SetShotsLeft overwrites 3 with 2 but leaves the key ahead of coins. Asking
        // for a key that was not set gives null instead of throwing.
        var builder = new AnalyticsEventParametersBuilder().SetShotsLeft(3).SetCoins(5).SetShotsLeft(2);
        Assert.Equal(["shots_left", "coins"], builder.Keys);
        Assert.Equal(2, builder.GetParameterValue("shots_left"));
        Assert.Null(builder.GetParameterValue("absent"));
    }

    [Fact]
    public void GoalTypesKeepTheirMemberName_WhileReasonsCurrenciesTriggersAndPopupsAreSnakeCase()
    {
        // PopupTypeOf is static and would carry over into other tests, so the finally block sets a
        // function that returns "None" even when an assertion fails.
        PopupEventBuilder.PopupTypeOf = _ => "Popup";
        try
        {
            var builder = PopupEventBuilder.GetNew("LevelIntroPopup", PopupOpeningTrigger.OutOfMovesPopup)
                .SetLevelGoalType(LevelGoalType.CleaAllBubbles)
                .SetReason(GoodsChangeReason.CurrencyConvert)
                .SetSubReason(GoodsChangeSubReason.LevelSuccess)
                .SetCurrency(CurrencyType.Soft);
            PopupEventBuilder.SetProceedButtonName(builder, "OkButton");
            // Values are read in key order, so this also fixes the order in which the builder
            // methods add their keys. Only the goal type keeps its member name.
            Assert.Equal(
                ["level_intro_popup", "popup", "out_of_moves_popup", "CleaAllBubbles", "currency_convert", "level_success", "soft", "ok_button"],
                builder.Keys.Select(k => builder.GetParameterValue(k)));
        }
        finally
        {
            PopupEventBuilder.PopupTypeOf = _ => "None";
        }
    }

    [Fact]
    public void AValueOfAnUnsupportedKind_IsRefusedByTheBuilder()
    {
        // A float is refused when it is added, not later when the event is sent, and the error
        // names the key and the runtime type.
        var error = Assert.Throws<ArgumentException>(() => new AnalyticsEventParametersBuilder().AddOrSetParameter("ratio", 0.5f));
        Assert.Contains("key=\"ratio\", type=\"Single\"", error.Message);
    }

    [Fact]
    public void LogRecordForms_GridTypeByNumber_CoordinateAsObject_GuidLowerCase()
    {
        // One record covers four value forms: the enum becomes its number, the coordinate a nested
        // object, the upper-case guid lower case, and the null entry stays in the output.
        var record = LogRecordJson.ToRecord(new Dictionary<string, object?>
        {
            ["t"] = GridItemType.Blue, ["c"] = new Vector2Int(3, 7), ["g"] = Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E"), ["n"] = null,
        });
        Assert.Equal("{\"t\":0,\"c\":{\"x\":3,\"y\":7},\"g\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"n\":null}",
            System.Text.Json.JsonSerializer.Serialize(record));
    }
}

public sealed class PlayerAnalyticsBridgeTests
{
    [Fact]
    public void ThePlayerModelsEvents_GoOutAsAnalyticsEvents_WithTheirKeysInOrder_AndUnknownNamesAreDropped()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<SendAnalyticsSignal>();
        var sent = new List<SendAnalyticsSignal>();
        // Collects what the bridge sends on, in place of the analytics controller.
        bus.Subscribe<SendAnalyticsSignal>(sent.Add);
        var bridge = new PlayerAnalyticsBridge(bus);
        bridge.Initialize();
        using var log = new LogCapture();

        bus.Fire(new PlayerAnalyticsSignal(PlayerAnalyticsSignal.GoodsEarned, [new("coins", 50), new("currency", "soft"), new("reason", "bonus")]));
        // A name with no matching analytics event is dropped with a warning, not an exception.
        bus.Fire(new PlayerAnalyticsSignal("NoSuchEvent", []));
        bridge.Dispose();
        // Fired after Dispose, so it must not be forwarded. The single-item assertion below covers
        // both this signal and the unknown one.
        bus.Fire(new PlayerAnalyticsSignal(PlayerAnalyticsSignal.GoodsSpent, []));

        var earned = Assert.Single(sent);
        Assert.Equal(AnalyticsEvent.GoodsEarned, earned.AnalyticsEvent);
        Assert.Equal(new object?[] { 50, "soft", "bonus" }, earned.ParametersBuilder!.Keys.Select(k => earned.ParametersBuilder.GetParameterValue(k)));
        Assert.Contains("PlayerAnalyticsBridge: unknown event event=\"NoSuchEvent\"", log.Lines(LogLevel.Warning));
    }
}

public sealed class ServerLogErrorReporterTests
{
    [Fact]
    public void AnError_BecomesOneCleanedClientErrorLog_AndRepeatsWithinAMinuteAreDropped()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<SendServerLogSignal>();
        var sent = new List<SendServerLogSignal>();
        bus.Subscribe<SendServerLogSignal>(sent.Add);
        var time = new Bubbles.Tests.Player.FakeTime();
        var reporter = new ServerLogErrorReporter(bus, time);

        Assert.True(reporter.Report("exception", "failed file=\"/home/jane/save.json\"", "at /home/jane/game/Level.cs:12"));
        // Only the directory differs from the first message. Paths are cut to the file name before
        // messages are compared, so this counts as a repeat and returns false.
        Assert.False(reporter.Report("exception", "failed file=\"/home/joe/save.json\"", ""));
        // Exactly 60 is enough to end the quiet period, after which the same cleaned message is
        // accepted again.
        time.Advance(60);
        Assert.True(reporter.Report("exception", "failed file=\"save.json\"", null));

        Assert.Equal(2, sent.Count);
        var first = sent[0];
        Assert.Equal((ServerLogType.ClientError, "failed file=\"save.json\""), (first.LogType, first.Message));
        // The stack is cleaned like the message: the directory goes, while the file name and its
        // line number stay.
        Assert.Equal(new object?[] { "exception", first.Message, "at Level.cs:12" },
            first.ParametersBuilder!.Keys.Select(k => first.ParametersBuilder.GetParameterValue(k)));
        // A null stack is sent as an empty string, so the key still has a text value.
        Assert.Equal("", sent[1].ParametersBuilder!.GetParameterValue("error_stack"));
    }
}
