/*
 * Sends one signal through the analytics code to a real server in a temporary folder, reads the
 * stored record back and compares it with the JSON expected for it. Each case supplies a factory
 * for its signal and the expected text, which is put together from shared constants for the
 * members that many records have in common. The session, inventory, lives and build data are
 * fixed, so that every value in the record is known beforehand. The client side runs on
 * hand-driven frames while the server works on pool threads, so the test has to pump frames until
 * the record has arrived.
 */
using System.Text.Json;
using Bubbles.Analytics;
using Bubbles.App.Environments;
using Bubbles.App.Network;
using Bubbles.App.Session;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Player;
using Engine.Maths;
using Engine.Prefs;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.Server.Tests;

/// <summary>
/// Analytics events and server logs go through the real pipeline and HTTP client to the embedded server; the stored
/// records are compared member by member, in order, with their JSON forms.
/// </summary>
public sealed class AnalyticsRecordTests
{
    /// <summary>
    /// The 14 members that close each expected record. Their values repeat those of FixedSession
    /// and Build below, so a change there has to be made here too. The order counts as much as the
    /// values, because the comparison goes by position.
    /// </summary>
    private const string BuildKeys =
        "\"platform\":\"LinuxPlayer\",\"app_version\":\"1.4.2\",\"is_debug\":false,\"session_id\":1766700000000,\"is_first_session\":false," +
        "\"session_count\":3,\"device_model\":\"Test Box X64\",\"device_name\":null,\"device_unique_id\":\"3f2a9c1e5b7d4e60a8c2f1e0d9b8a7c6\"," +
        "\"build_target\":\"desktop\",\"build_number\":\"57\",\"build_date\":\"2026-12-26T20:00:00Z\",\"vcs_branch_name\":\"main\",\"vcs_commit_id\":\"c0ffee1\"";

    /// <summary>
    /// The model is given a user name, yet null is expected here: the name must not leave the
    /// client.
    /// </summary>
    private const string UserKeys =
        "\"user_id\":\"u-42\",\"user_name\":null,\"user_level\":4,\"user_stars\":7,\"user_coins\":1250";

    /// <summary>
    /// An analytics event carries these 10 members before the build keys. The booster counts come
    /// from Inventory: 2 for the multi-colour booster, 1 for the column booster, and 0 for the line
    /// booster through its default arm.
    /// </summary>
    private const string AnalyticsTail =
        UserKeys + ",\"user_color_boosters\":2,\"user_line_boosters\":0,\"user_column_boosters\":1,\"ab_version\":\"b\",\"session_time\":1234";

    /// <summary>
    /// A server log carries 7 members here, without the three booster counts.
    /// </summary>
    private const string LogTail = UserKeys + ",\"ab_version\":\"b\",\"session_time\":1234";

    /// <summary>
    /// Constant answers take the clock and the machine out of the record; ElapsedMilliseconds, for
    /// one, shows up as session_time 1234.
    /// </summary>
    private sealed class FixedSession : IAnalyticsSession
    {
        public long SessionId => 1766700000000;
        public long SessionCount => 3;
        public bool IsFirstSession => false;
        public long ElapsedMilliseconds => 1234;
        public string Platform => "LinuxPlayer";
        public string AppVersion => "1.4.2";
        public bool IsDebug => false;
        public string DeviceModel => "Test Box X64";
        public string? DeviceName => null;
        public string DeviceUniqueId => "3f2a9c1e5b7d4e60a8c2f1e0d9b8a7c6";
    }

    private sealed class Inventory : IAnalyticsInventory
    {
        public int GetAmount(GridItemType itemType) => itemType switch
        {
            GridItemType.MultiColorBooster => 2,
            GridItemType.ColumnBlastBooster => 1,
            _ => 0,
        };
    }

    /// <summary>
    /// A player who has not signed up: the token stays empty because the setter drops what it is
    /// given. Records are still expected to be stored in this state.
    /// </summary>
    private sealed class NoSession : ISessionModel
    {
        public string AccessToken { get => ""; set { } }
        public bool HasSignedUp => false;
        public string DeviceId => "";
    }

    /// <summary>
    /// Of these members only UserLives shows in a record, as user_lives 3, and only with the lives
    /// feature on.
    /// </summary>
    private sealed class Lives : ILivesModel
    {
        public int UserLives { get; set; } = 3;
        public bool IsMaxLives => false;
        public DateTime? LifeSpendLastTime { get; set; }
        public TimeSpan? LifeRefillTimeLeft { get; set; }
        public int? ScheduledNotificationId { get; set; }
#pragma warning disable CS0067
        /// <summary>
        /// The interface demands these events but nothing here raises them, which is what the
        /// disabled warning would report.
        /// </summary>
        public event IUserModel.UserValueChangingDelegate? UserLivesChanging;
        public event IUserModel.UserValueChangedDelegate? UserLivesChanged;
        public event Action? UserLifeRefillTimeLeftChanged;
#pragma warning restore CS0067
        public void Refill() { }
    }

    private static readonly BuildInfoConfig Build = new()
    {
        BranchName = "main", CommitId = "c0ffee1", BuildNumber = "57", BuildStartTime = "2026-12-26T20:00:00Z", CloudBuildTargetName = "desktop",
    };

    /// <summary>
    /// Each row holds a name for the test list, a factory for the signal and the expected record.
    /// Sender keys come first, then log_type, message and, for analytics events, bi_event, then the
    /// tails. A key that the sender also set keeps the sender's place but takes the pipeline's
    /// value: in the second row message stays in front and reads FiredBubble, not the sender's
    /// text. Null and empty sender values are stored, not left out. A grid item type is written as
    /// a number, a goal type by its name, and a reason in snake case.
    /// </summary>
    public static TheoryData<string, Func<SignalBus, object>, string> Records => new()
    {
        {
            "analytics event without sender keys",
            _ => new SendAnalyticsSignal(AnalyticsEvent.AppInitFinished),
            "{\"log_type\":\"bi\",\"message\":\"AppInitFinished\",\"bi_event\":\"app_init_finished\"," + AnalyticsTail + "," + BuildKeys + "}"
        },
        {
            "analytics event with sender keys, one of them also an enrichment key",
            _ => new SendAnalyticsSignal(AnalyticsEvent.FiredBubble, new AnalyticsEventParametersBuilder()
                .SetMessage("sender's own text")
                .SetLevelId(12).SetLevelFileName("Meadow 12").SetLevelFileId(null).SetLevelFileVersion("3").SetLevelFileRevision("7")
                .SetGridItemType(GridItemType.Red).SetCoordinate(new Vector2Int(3, 7)).SetShotsUsed(5).SetShotsLeft(20)
                .SetBubblesFell(4).SetBubblesPopped(9).SetIsBigWinShot(true)),
            "{\"message\":\"FiredBubble\",\"level_id\":12,\"level_file_name\":\"Meadow 12\",\"level_file_id\":null,\"level_file_version\":\"3\"," +
            "\"level_file_revision\":\"7\",\"grid_item_type\":2,\"coordinate\":{\"x\":3,\"y\":7},\"shots_used\":5,\"shots_left\":20," +
            "\"bubbles_fell\":4,\"bubbles_popped\":9,\"big_win_shot\":true,\"log_type\":\"bi\",\"bi_event\":\"fired_bubble\"," + AnalyticsTail + "," + BuildKeys + "}"
        },
        {
            "analytics event with a GUID, a goal type by name and goods reasons in snake case",
            _ => new SendAnalyticsSignal(AnalyticsEvent.LevelQuit, new AnalyticsEventParametersBuilder()
                .SetTaskId(Guid.Parse("0F8FAD5B-D9CB-469F-A165-70867728950E")).SetLevelGoalType(LevelGoalType.CleaAllBubbles)
                .SetReason(GoodsChangeReason.CurrencyConvert).SetDuration(86_400_000_000L)),
            "{\"task_id\":\"0f8fad5b-d9cb-469f-a165-70867728950e\",\"level_goal_type\":\"CleaAllBubbles\",\"reason\":\"currency_convert\"," +
            "\"duration\":86400000000,\"log_type\":\"bi\",\"message\":\"LevelQuit\",\"bi_event\":\"level_quit\"," + AnalyticsTail + "," + BuildKeys + "}"
        },
        {
            "client log with a sender key",
            _ => new SendServerLogSignal(ServerLogType.ClientLog, "Task manually activated",
                new AnalyticsEventParametersBuilder().SetTaskId(Guid.Parse("a1b2c3d4-0000-4000-8000-000000000001"))),
            "{\"task_id\":\"a1b2c3d4-0000-4000-8000-000000000001\",\"log_type\":\"client_log\",\"message\":\"Task manually activated\"," + LogTail + "," + BuildKeys + "}"
        },
        {
            "client log without a builder",
            _ => new SendServerLogSignal(ServerLogType.ClientLog, "Vistas.InitializingCanceled"),
            "{\"log_type\":\"client_log\",\"message\":\"Vistas.InitializingCanceled\"," + LogTail + "," + BuildKeys + "}"
        },
        {
            "client error with its stack",
            _ => new SendServerLogSignal(ServerLogType.ClientError, "Object reference not set",
                new AnalyticsEventParametersBuilder().SetErrorType("Exception").SetErrorMessage("Object reference not set")
                    .SetErrorStack("at Bubbles.Level.Run()\nat Bubbles.App.Main()")),
            "{\"error_type\":\"exception\",\"error_message\":\"Object reference not set\",\"error_stack\":\"at Bubbles.Level.Run()\\nat Bubbles.App.Main()\"," +
            "\"log_type\":\"client_error\",\"message\":\"Object reference not set\"," + LogTail + "," + BuildKeys + "}"
        },
        {
            "client error whose stack is empty",
            _ => new SendServerLogSignal(ServerLogType.ClientError, "boom",
                new AnalyticsEventParametersBuilder().SetErrorType("Error").SetErrorMessage("boom").SetErrorStack("")),
            "{\"error_type\":\"error\",\"error_message\":\"boom\",\"error_stack\":\"\",\"log_type\":\"client_error\",\"message\":\"boom\"," + LogTail + "," + BuildKeys + "}"
        },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void StoredRecord_MatchesMemberByMember(string _, Func<SignalBus, object> signal, string expected)
    {
        var body = SendAndReadBack(signal, livesOn: false);
        AssertSameMembers(expected, body);
    }

    [Fact]
    public void LivesSwitchOn_AddsUserLivesAfterSessionTime()
    {
        // The extra member is expected between the analytics tail and the build keys, so it cannot
        // simply be appended to either constant.
        var body = SendAndReadBack(_ => new SendAnalyticsSignal(AnalyticsEvent.LobbyShown), livesOn: true);
        AssertSameMembers("{\"log_type\":\"bi\",\"message\":\"LobbyShown\",\"bi_event\":\"lobby_shown\"," + AnalyticsTail + ",\"user_lives\":3," + BuildKeys + "}", body);
    }

    // Outside the frame context: the server and its store must not wait for frames.
    private static T Off<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();

    /// <summary>
    /// Owns the lifetimes around one send. The frame driver is disposed before the server stops,
    /// and the temporary folder goes last because the server keeps its data there.
    /// </summary>
    private static string SendAndReadBack(Func<SignalBus, object> makeSignal, bool livesOn)
    {
        using var dir = new TempDir();
        var server = Off(() => TestServer.StartAsync(dir.Path));
        try
        {
            using var frames = new ManualFrameDriver();
            return SendAndReadBack(server, frames, makeSignal, livesOn);
        }
        finally
        {
            Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Builds the client side by hand, fires one signal and returns the stored JSON text.
    /// </summary>
    private static string SendAndReadBack(GameServerHost server, ManualFrameDriver frames, Func<SignalBus, object> makeSignal, bool livesOn)
    {
        using var client = new RequestClient();
        var api = new RestApiService(new NoSession(), GameSettings.ForServer(server.Url).Selected, client);

        var preferences = new MemoryPreferences();
        // The name is set on purpose, so that the check on the stored body at the end has
        // something to find if it leaks.
        var user = new PrefsUserModel(preferences) { UserId = "u-42", UserName = "Jane Q. Player", UserLevel = 4, UserStars = 7, UserABGroup = "b" };
        user.SetCoins(1250, GoodsChangeReason.Test, GoodsChangeSubReason.None);
        var features = new MemoryFeaturesModel();
        features.States[FeatureType.Lives] = livesOn;

        var bus = new SignalBus();
        bus.DeclareSignal<SendAnalyticsSignal>();
        bus.DeclareSignal<SendServerLogSignal>();
        var settings = new AnalyticsSettings();
        var session = new FixedSession();
        var controller = new SendAnalyticsController(user, bus, [new LogEndpointEventTracker(api)], Build, session, settings, new Lives(), features, new Inventory());
        // The controller handles the analytics signal only, and has to be initialised before
        // anything is fired. The log signal gets its handler on the next line, with a new command
        // for each signal.
        controller.Initialize();
        bus.Subscribe<SendServerLogSignal>(s => new SendServerLogCommand(api, user, Build, session, settings).Execute(s));

        // The factory returns a plain object; the switch hands Fire the signal under its own type.
        // A third kind of signal would need a case here, or nothing would be fired.
        switch (makeSignal(bus))
        {
            case SendAnalyticsSignal a: bus.Fire(a); break;
            case SendServerLogSignal l: bus.Fire(l); break;
        }
        // Sending goes on after Fire returns, so frames are pumped until the store holds a record.
        // The store is asked on a pool thread, away from the frame context.
        Pump.Until(frames, () => Off(() => server.Store.CountLogRecordsAsync()) >= 1);
        var records = Off(() => server.Store.GetLogRecordsAsync());
        Assert.Single(records);
        Assert.DoesNotContain("Jane", records[0].Body);
        return records[0].Body;
    }

    /// <summary>
    /// Compares name and raw value at each position, so a changed order, a number written
    /// differently or a repeated key fails too. The loop runs to the longer of the two lists: with
    /// 27 members expected and 28 stored, index 27 fails with "expected nothing" and names the
    /// surplus member. Raw text also means that the nested coordinate object must match to the last
    /// blank.
    /// </summary>
    private static void AssertSameMembers(string expected, string actual)
    {
        using var e = JsonDocument.Parse(expected);
        using var a = JsonDocument.Parse(actual);
        var want = e.RootElement.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetRawText()}").ToList();
        var got = a.RootElement.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetRawText()}").ToList();
        for (var i = 0; i < Math.Max(want.Count, got.Count); i++)
            Assert.True(i < want.Count && i < got.Count && want[i] == got[i],
                $"member {i}: expected {(i < want.Count ? want[i] : "nothing")}, stored {(i < got.Count ? got[i] : "nothing")}");
    }
}
