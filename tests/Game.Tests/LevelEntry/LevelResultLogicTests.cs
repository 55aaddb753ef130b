/*
 * Tests the rules around a level's start and end without running a scene: bubble counts,
 * out-of-moves prices, the choice of failed window, the reward, the next-level request and the
 * level loader. Real models and controllers are joined to small private fakes that answer at once.
 * Many fakes write into one shared list of texts, so an assertion on that list checks both what
 * happened and in which order. Signals have to be declared on the bus before the objects using
 * them are built, and the helpers do that first.
 */
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.App.Startup;
using Bubbles.DevTools;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.App.Levels;
using Bubbles.LevelScene;
using Bubbles.Player;
using Bubbles.Tests.LevelRun;
using Bubbles.Toolkit;
using Engine.Core;
using Engine.Messaging;
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.Tests.LevelEntry;

public sealed class LevelResultLogicTests
{
    // ---- bubbles counter -------------------------------------------------------------------------------------

    public static TheoryData<string, int, int, int, int> CounterCases() => new()
    {
        // A pop list: shots left, then p (popped) or f (fell) items of that move.
        { "", 0, 0, 0, 0 },
        { "13:pppp 12:pppfffff", 5, 3, 5, 7 },
        { "13:pppp 12:fff", 3, 4, 3, 4 },
        { "13:pp 12:pp 14:ppppp", 0, 2, 0, 9 },
        { "10:ppX ff", 2, 2, 2, 2 },
    };

    /// <summary>
    /// Popped and fallen bubbles are looked up separately, each under the smallest shots-left key
    /// that has any. In 13:pppp 12:fff the last fall is 3 from key 12, while the last pop is still
    /// 4 from key 13. In 13:pp 12:pp 14:ppppp the last pop is 2, from key 12, although key 14 came
    /// later, and the total is 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(CounterCases))]
    public void TheCounter_KeysMovesByShotsLeft_LastMoveIsTheSmallestKey(string pops, int lastFell, int lastPopped, int totalFell, int totalPopped)
    {
        var pop = new FakePopController();
        var levelModel = new BubbleLevelModel(new MessageDispatcher(new GameClock()));
        var counter = new BubblesCounterModel(pop, levelModel, new NonCountableBubblesConfig());
        counter.Initialize();
        foreach (var move in pops.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = move.Split(':');
            // A move without a number, such as ff in the last case, keeps the previous shots left,
            // so its bubbles are added to the same key.
            if (parts.Length == 2) levelModel.ShotsLeft = int.Parse(parts[0]);
            foreach (var c in parts[^1])
            {
                // X is a non-countable item (a booster): it changes nothing.
                var type = c == 'X' ? GridItemType.MultiColorBooster : GridItemType.Red;
                // The forced flag is what separates a fall from a pop: f items are forced and all
                // others are not.
                pop.Pop(new FakeView(type), isForced: c == 'f');
            }
        }
        Assert.Equal((lastFell, lastPopped, totalFell, totalPopped),
            (counter.LastMoveBubblesFell, counter.LastMoveBubblesPopped, counter.TotalBubblesFell, counter.TotalBubblesPopped));
        // After Dispose the counter must no longer listen, so one more popped bubble leaves the
        // total as it was.
        counter.Dispose();
        pop.Pop(new FakeView(GridItemType.Red));
        Assert.Equal(totalPopped, counter.TotalBubblesPopped);
    }

    // ---- out-of-moves prices ---------------------------------------------------------------------------------

    private sealed class Remote(Dictionary<int, int> entries) : IRemoteIntValues
    {
        public bool TryGetValue(string name, out int value)
        {
            // Takes the attempt from the digits after the last underscore and builds the key again
            // from the configured format. A lookup under any other name fails the test here
            // instead of passing as a missing price.
            var attempt = int.Parse(name[(name.LastIndexOf('_') + 1)..]);
            Assert.Equal(string.Format(OutOfMovesConfig.RemotePriceKeyFormat, attempt), name);
            return entries.TryGetValue(attempt, out value);
        }
    }

    public static TheoryData<string, string, string> PriceCases() => new()
    {
        // remote entries (attempt=price), listed prices, the prices of attempts 1 to 5
        { "1=100 2=200", "10 20 30", "100 200 200 200 200" },
        { "", "50 90 150", "50 90 150 150 150" },
        { "2=77", "10 20 30", "10 77 30 30 30" },
        { "", "40", "40 40 40 40 40" },
        { "1=0", "10 20", "0 0 0 0 0" },
    };

    /// <summary>
    /// With a remote price for attempt 1 the listed prices drop out: 1=100 2=200 gives 200 for the
    /// third attempt, not the listed 30. With 2=77 alone, just the second attempt changes and the
    /// third costs the listed 30. The last price then repeats up to attempt 5. A remote price of 0
    /// is a real price and not a missing one.
    /// </summary>
    [Theory]
    [MemberData(nameof(PriceCases))]
    public void EachAttempt_CostsItsPrice_AndTheLastPriceRepeats(string remote, string list, string expected)
    {
        // Turns 1=100 2=200 into a map from attempt to price; a case without entries gives an
        // empty map.
        var entries = remote.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('='))
            .ToDictionary(e => int.Parse(e[0]), e => int.Parse(e[1]));
        var config = new OutOfMovesConfig(new OutOfMovesPersistantConfig(5, list.Split(' ').Select(int.Parse).ToArray()), new Remote(entries));
        var model = new OutOfMovesWindowModel(config);
        var prices = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // The number is raised before the price is read, so the first price belongs to attempt
            // 1 and not to 0.
            model.IncrementAttemptNumber();
            prices.Add(model.AttemptCoinsPrice);
        }
        Assert.Equal(expected, string.Join(' ', prices));
        // Past the last try there is no price: the lookup returns false and hands out
        // int.MaxValue, an amount no balance can exceed if a caller ignores the result.
        Assert.False(config.TryGetPrice(config.TriesCount + 1, out var none));
        Assert.Equal(int.MaxValue, none);
    }

    [Fact]
    public void AnAuthoredOfferWithoutPrices_IsRefused()
    {
        // Assert.Throws wants the exact type, so the two cases stay apart: an empty price list
        // gives ArgumentException, and zero tries give ArgumentOutOfRangeException, which derives
        // from it.
        Assert.Throws<ArgumentException>(() => new OutOfMovesPersistantConfig(5, Array.Empty<int>()));
        Assert.Throws<ArgumentOutOfRangeException>(() => new OutOfMovesPersistantConfig(0));
    }

    // ---- failed window ids -----------------------------------------------------------------------------------

    public static TheoryData<string, string?> FailIdCases() => new()
    {
        { "OutOfShots", "LevelFailedWindow" },
        { "SinkLevel", "LevelFailedWindowFloating" },
        { "OutOfShots SinkLevel", "LevelFailedWindowFloating" },
        { "OutOfShots -SinkLevel", "LevelFailedWindow" },
        { "-OutOfShots", null },
        { "", null },
    };

    /// <summary>
    /// The order of the reasons in the list does not decide. OutOfShots SinkLevel gives the
    /// floating window although OutOfShots stands first, and a condition that did not fail is
    /// passed over. With no failed reason there is no window to name, so the getter throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailIdCases))]
    public void TheFailedWindow_IsChosenByTheFirstFailedReasonInTypeOrder(string reasons, string? id)
    {
        // "-" marks a condition that was evaluated and did not fail.
        var list = reasons.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => new LevelFailReason(Enum.Parse<LevelFailConditionType>(r.TrimStart('-')), !r.StartsWith('-'))).ToList();
        if (id == null)
        {
            var error = Assert.Throws<InvalidDataException>(() => LevelFailWindowIdentifierGetter.GetScreenId(list));
            Assert.Equal("There are no fail reason", error.Message);
        }
        else Assert.Equal(id, LevelFailWindowIdentifierGetter.GetScreenId(list));
        // A type that has no window id is an error and does not fall back to the usual failed
        // window.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelFailWindowIdentifierGetter.IdOf((LevelFailConditionType)7));
    }

    // ---- reward: the success command and the held commits -----------------------------------------------------

    private sealed class Reward
    {
        public readonly MemoryPreferences Prefs = new();
        public readonly SignalBus Bus = new();
        public readonly UserModel User;
        /// <summary>
        /// A level as it stands when won: 12 of 20 shots used and no goal items left. Its id
        /// matches the user level set in the constructor.
        /// </summary>
        public readonly LevelsModel Levels = new() { LevelId = 3, LevelName = "level_003", ShotsInitialCount = 20, ShotsLeft = 8, GoalItemsLeft = 0 };
        /// <summary>
        /// Takes both the analytics reports and the user's change events, so their order relative
        /// to each other can be asserted.
        /// </summary>
        public readonly List<string> Order = new();

        /// <summary>
        /// The start values are set before the change handlers are attached, so setting them adds
        /// no stars, coins or level entries to Order.
        /// </summary>
        public Reward(int reward)
        {
            Bus.DeclareSignal<PlayerAnalyticsSignal>().OptionalSubscriber();
            Bus.DeclareSignal<SendAnalyticsSignal>().OptionalSubscriber();
            // The values are read when the signal arrives and not when the handler is attached.
            // The text therefore shows the user's state at the moment of the report, and User may
            // still be unassigned on this line.
            Bus.Subscribe<SendAnalyticsSignal>(s => Order.Add($"{s.AnalyticsEvent} level={User!.UserLevel} stars={User.UserStars} coins={User.UserCoins}"));
            User = new UserModel(Prefs, Bus, new DebugABGroupProvider(), new PreferencesFlush(Prefs));
            User.UserLevel = 3;
            User.UserStars = 4;
            User.SetCoins(50, GoodsChangeReason.Test, GoodsChangeSubReason.None);
            Levels.LevelCoinsReward = reward;
            User.UserStarsChanged += (v, _) => Order.Add($"stars {v}");
            User.UserCoinsChanged += (v, _) => Order.Add($"coins {v}");
            User.UserLevelChanged += (v, _) => Order.Add($"level {v}");
        }

        public void Win() => new LevelSuccessCommand(Levels, Bus, User).Execute();
    }

    [Fact]
    public void TheWin_IsReportedFirst_ThenTheLevelRisesAtOnce_AndStarsAndCoinsWaitForTheHolds()
    {
        var r = new Reward(25);
        // Attached before the win, because a hold can be taken only while a change is being
        // announced.
        var star = new HeldCommit(r.User);
        r.Win();

        // The report still carries level 3, 4 stars and 50 coins, so it was sent before anything
        // was raised. The level is not held and goes to 4 at once.
        Assert.Equal(["LevelSuccess level=3 stars=4 coins=50", "level 4"], r.Order);
        // Held values are not written either: the preferences already have level 4, but still 4
        // stars and 50 coins.
        Assert.Equal((4, 4, 50), (r.Prefs.GetInt(UserModel.UserLevelKey), r.Prefs.GetInt(UserModel.UserStarsKey), r.Prefs.GetInt(UserModel.UserCoinsKey)));
        star.Release();
        // Releasing the holds commits both changes: 4 stars plus 1 make 5, and 50 coins plus the
        // reward of 25 make 75.
        Assert.Equal(["LevelSuccess level=3 stars=4 coins=50", "level 4", "stars 5", "coins 75"], r.Order);
        Assert.Equal((5, 75), (r.User.UserStars, r.User.UserCoins));
    }

    [Fact]
    public void AZeroReward_TouchesNoCoins_AndLogsNoError()
    {
        using var log = new LogCapture();
        var r = new Reward(0);
        r.Win();
        // The star is still granted, but no coins entry appears, because a change by zero is not
        // made at all.
        Assert.Equal(["LevelSuccess level=3 stars=4 coins=50", "level 4", "stars 5"], r.Order);
        Assert.DoesNotContain(log.Entries, e => e.Level >= Engine.Logging.LogLevel.Warning);
        Assert.Contains("Succeeded level: 3  level_003 ", log.Lines(Engine.Logging.LogLevel.Info));
    }

    /// <summary>Holds the first stars and coins changes as the completed window does, and releases them stars first.</summary>
    private sealed class HeldCommit
    {
        /// <summary>
        /// Disposed in the order the locks were taken. The win changes the stars before the coins,
        /// so the stars are committed first.
        /// </summary>
        private readonly List<IDisposable> _held = new();

        public HeldCommit(IUserModel user)
        {
            // Each handler removes itself on its first call, so later changes of the same value
            // pass without being held. The lock it takes keeps the change uncommitted until
            // Release disposes it.
            void Stars(IDeferredInvocation commit, int value)
            {
                user.UserStarsChanging -= Stars;
                _held.Add(commit.Lock());
            }
            void Coins(IDeferredInvocation commit, int value)
            {
                user.UserCoinsChanging -= Coins;
                _held.Add(commit.Lock());
            }
            user.UserStarsChanging += Stars;
            user.UserCoinsChanging += Coins;
        }

        public void Release()
        {
            foreach (var h in _held) h.Dispose();
            _held.Clear();
        }
    }

    // ---- the next-level controller ---------------------------------------------------------------------------

    private sealed class Catalogue(int count, string? required = null) : ILevelsRepository
    {
        /// <summary>
        /// Numbers the levels from 1 without gaps up to count, so any id above count finds no row
        /// and stands for the end of the catalogue.
        /// </summary>
        private readonly List<LevelVo> _rows = Enumerable.Range(1, count).Select(l => new LevelVo(l, $"level_{l:000}", $"level_{l:000}.json", "all", true,
            TutorialStep.None, 10, required != null ? AppVersion.Parse(required) : AppVersion.Zero)).ToList();

        public IReadOnlyList<LevelVo> All() => _rows;
        public LevelVo? FindLevelVoById(int levelId) => _rows.FirstOrDefault(r => r.ID == levelId);
        public Task<string> ConfigAsync(int level) => Task.FromResult("""{"shotsCount": 3, "bubbles": [{"id": "0_0", "types": [2]}], "goals": [{"LevelGoalType": "CleaAllBubbles"}]}""");
        public bool TryGetCoinsReward(int level, out int coins) { coins = 10; return true; }
        /// <summary>
        /// Without a required version the method returns false and hands out null. With one, every
        /// level asks for the same version.
        /// </summary>
        public bool TryGetRequiredApplicationVersion(int level, out AppVersion? version)
        {
            version = required != null ? AppVersion.Parse(required) : null;
            return required != null;
        }
        public bool TryGetTutorialStep(int level, out TutorialStep step) { step = TutorialStep.None; return false; }
    }

    private sealed class Windows(List<string> shown) : INextLevelWindows
    {
        public void ShowComingSoon() => shown.Add("coming soon");
        public Task ShowUpdateTheAppAsync() { shown.Add("update the app"); return Task.CompletedTask; }
    }

    private sealed class Intro(List<string> shown) : ILevelIntroPresenter
    {
        /// <summary>
        /// Continue raises this event in place of the player's press on the intro, which lets a
        /// test choose the moment.
        /// </summary>
        public event Action? ContinueClick;
        public Task<bool> TryShowPopupAsync(int levelId) { shown.Add($"intro {levelId}"); return Task.FromResult(true); }
        public void Continue() => ContinueClick?.Invoke();
    }

    private sealed class Scenes(List<string> shown) : ILevelScenes
    {
        public string ActiveSceneName { get; set; } = "Lobby";
        public void LoadLevel() => shown.Add("load level");
        public void LoadLobby() => shown.Add("load lobby");
    }

    private sealed class Gate(bool open, List<string> shown) : ILevelStartCommand
    {
        /// <summary>
        /// The question is noted before the answer is given, so the list shows that the gate was
        /// asked even when it refuses.
        /// </summary>
        public bool TryStart() { shown.Add("gate"); return open; }
    }

    private sealed class Version(string version) : IAppVersionModel
    {
        public AppVersion? MinimumSupportedAppVersion { get; set; }
        public AppVersion AppVersion { get; } = AppVersion.Parse(version);
        public bool IsAppVersionSupported => true;
    }

    public static TheoryData<int, int, bool, string?, string, string> NextLevelCases() => new()
    {
        // catalogue size, user level, development build, required version, app version, what opens
        { 40, 41, false, null, "1.4.9", "coming soon" },
        { 40, 41, true, null, "1.4.9", "intro 41" },
        { 40, 40, false, null, "1.4.9", "intro 40" },
        { 40, 7, false, "1.5", "1.4.9", "update the app" },
        { 40, 7, false, "1.5", "1.5.0", "intro 7" },
        { 40, 0, false, null, "1.0", "intro 1" },
    };

    /// <summary>
    /// Level 41 of 40 shows coming soon, but a development build goes on to intro 41. A required
    /// 1.5 stops app 1.4.9 and lets 1.5.0 through, so an equal version is enough. User level 0 is
    /// raised to the first level and opens intro 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(NextLevelCases))]
    public async Task APlayRequest_OpensComingSoon_UpdateTheApp_OrTheIntro(int count, int userLevel, bool devBuild, string? required, string app, string opened)
    {
        var (controller, shown, _, user) = NextLevel(count, required, app, devBuild, gateOpen: true);
        user.UserLevel = userLevel;
        controller.Initialize();
        await controller.ShowNextLevelWindowAsync();
        Assert.Equal([opened], shown);
        controller.Dispose();
    }

    [Theory]
    [InlineData(true, "gate,load level")]
    [InlineData(false, "gate")]
    public void TheIntrosContinue_StartsTheLevelOnlyThroughTheGate(bool gateOpen, string expected)
    {
        var (controller, shown, intro, user) = NextLevel(40, null, "1.0", devBuild: false, gateOpen);
        user.UserLevel = 2;
        controller.Initialize();
        // The fakes return completed tasks, so the start has run to its end when Continue returns
        // and the list can be checked straight away.
        intro.Continue();
        Assert.Equal(expected, string.Join(',', shown));
        controller.Dispose();
        // The disposed controller must have let go of the intro's event; otherwise this second
        // press would add another gate entry.
        intro.Continue();
        Assert.Equal(expected, string.Join(',', shown));
    }

    /// <summary>
    /// Builds a controller whose intro, windows, gate and scenes all write into one list, and
    /// returns that list with the parts a test has to steer. The caller sets the user level and
    /// calls Initialize, since neither is done here.
    /// </summary>
    private static (PlayNextLevelController, List<string>, Intro, UserModel) NextLevel(int count, string? required, string app, bool devBuild, bool gateOpen)
    {
        var shown = new List<string>();
        var bus = new SignalBus();
        // Subscribers are marked optional because these tests do not listen to the bus themselves.
        bus.DeclareSignal<IPlayNextLevelSignal>().OptionalSubscriber();
        bus.DeclareSignal<SendAnalyticsSignal>().OptionalSubscriber();
        bus.DeclareSignal<PlayerAnalyticsSignal>().OptionalSubscriber();
        var prefs = new MemoryPreferences();
        var user = new UserModel(prefs, bus, new DebugABGroupProvider(), new PreferencesFlush(prefs));
        var catalogue = new Catalogue(count, required);
        var intro = new Intro(shown);
        var loader = new LevelSceneLoader(bus, new LevelsModel(), catalogue, new Scenes(shown));
        var controller = new PlayNextLevelController(bus, user, catalogue, intro, new Windows(shown), new Version(app), loader, new Gate(gateOpen, shown),
            new Env(devBuild));
        return (controller, shown, intro, user);
    }

    // ---- the level loader's refusals -------------------------------------------------------------------------

    private sealed class TextCatalogue(string? text) : ILevelsRepository
    {
        private readonly LevelVo _row = new(1, "level_001", "level_001.json", "all", true, TutorialStep.None, 10, AppVersion.Zero);

        /// <summary>
        /// Counts how often the level text was asked for, including reads that fail, so a test can
        /// tell a reused level from one read again.
        /// </summary>
        public int Reads { get; private set; }
        public IReadOnlyList<LevelVo> All() => [_row];
        public LevelVo? FindLevelVoById(int levelId) => levelId == 1 ? _row : null;

        public Task<string> ConfigAsync(int level)
        {
            Reads++;
            // A null text stands for a missing level and comes back as a failed task, so the error
            // appears where the loader awaits it and not at the call.
            return text == null ? Task.FromException<string>(new KeyNotFoundException("no such level")) : Task.FromResult(text);
        }

        public bool TryGetCoinsReward(int level, out int coins) { coins = 10; return true; }
        public bool TryGetRequiredApplicationVersion(int level, out AppVersion? version) { version = null; return false; }
        public bool TryGetTutorialStep(int level, out TutorialStep step) { step = TutorialStep.None; return false; }
    }

    private const string Playable = """{"shotsCount": 3, "bubbles": [{"id": "0_0", "types": [0]}, {"id": "1_0", "types": [1]}], "goals": [{"LevelGoalType": "CleaAllBubbles"}]}""";

    public static TheoryData<string?, string, string> LoaderCases() => new()
    {
        { Playable, "Lobby", "LevelStart,load level" },
        { Playable, "Title", "load lobby" },
        // The checks run before the scene changes: a file they refuse never reaches the level scene.
        { """{"shotsCount": 3, "bubbles": [], "goals": [{"LevelGoalType": "ClearMinBubbles"}]}""", "Lobby", "load lobby" },
        { "", "Lobby", "load lobby" },
        { "{ not json", "Lobby", "load lobby" },
        { """{"shotsCount": 3, "bubbles": [], "goals": []}""", "Lobby", "load lobby" },
        { null, "Lobby", "load lobby" },
    };

    /// <summary>
    /// A start reports LevelStart and then loads the level; a refusal goes to the lobby and reports
    /// no start. The refused texts are a goal type, an unreadable or missing file, and a level
    /// without bubbles and goals. The Title case uses a playable level, so there it is the active
    /// scene alone that leads to the refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoaderCases))]
    public async Task TheLoader_RefusesBeforeAnyStartIsReported_AndGoesBackToTheLobby(string? text, string activeScene, string expected)
    {
        using var log = new LogCapture();
        var shown = new List<string>();
        var bus = new SignalBus();
        bus.DeclareSignal<SendAnalyticsSignal>();
        var keys = "";
        bus.Subscribe<SendAnalyticsSignal>(s =>
        {
            // Reports and scene calls share one list, so LevelStart,load level proves that the
            // report came before the scene change.
            shown.Add(s.AnalyticsEvent.ToString());
            keys = string.Join(',', s.ParametersBuilder!.Parameters.Select(p => p.Key));
        });
        var levels = new LevelsModel();
        var finished = new List<bool>();
        var loader = new LevelSceneLoader(bus, levels, new TextCatalogue(text), new Scenes(shown) { ActiveSceneName = activeScene });
        loader.ExecutionFinished += finished.Add;

        var started = await loader.ExecuteAsync(1);

        Assert.Equal(expected, string.Join(',', shown));
        // The event must be raised exactly once and carry the same result as the awaited call, on
        // success and on refusal alike.
        Assert.Equal([started], finished);
        Assert.Equal(started, expected.EndsWith("load level"));
        if (started)
        {
            Assert.Equal((1, "level_001", 10), (levels.LevelId, levels.LevelName, levels.LevelCoinsReward));
            Assert.Equal("level_id,level_file_name,level_file_id,level_file_version,level_file_revision", keys);
        }
        else
        {
            // A refused level leaves no text in the model, so the level scene cannot pick up a
            // file that failed the checks.
            Assert.Null(levels.LevelJsonData);
            // Assert.Single wants one matching line: a refusal is logged, and logged once.
            Assert.Single(log.Lines(Engine.Logging.LogLevel.Error), l => l.StartsWith("LevelSceneLoader:", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task A_level_is_read_once_from_its_intro_to_its_scene_and_a_refused_one_is_told_before_the_switch()
    {
        var bus = new SignalBus();
        bus.DeclareSignal<SendAnalyticsSignal>().OptionalSubscriber();
        var levels = new LevelsModel();
        var catalogue = new TextCatalogue(Playable);
        // The intro and the loader share this object. It keeps the level read for the intro until
        // the loader takes it.
        var files = new LevelFiles(catalogue);
        var shown = new List<string>();
        var loader = new LevelSceneLoader(bus, levels, catalogue, new Scenes(shown) { ActiveSceneName = "Lobby" }, files: files);

        var intro = await files.LoadAsync(1);
        Assert.True(await loader.ExecuteAsync(1));

        // One read served both calls, and the two checks below show that the scene's installer
        // receives the very object the intro loaded, not an equal copy.
        Assert.Equal(1, catalogue.Reads);
        Assert.Same(intro.Level, levels.LoadedLevel);
        Assert.Same(intro.Level, new BubblesLevelInstaller(levels, BubbleGameSettingsLoader.CreateDefault()).Level);
        // A second start reads the file again: the intro's read is handed over once.
        Assert.True(await loader.ExecuteAsync(1));
        // The kept level was used up by the first start, so this one goes back to the catalogue
        // and raises the count from 1 to 2.
        Assert.Equal(2, catalogue.Reads);

        using var log = new LogCapture();
        var refused = new LevelsModel();
        // This loader gets no shared files object and a level with a goal but no bubbles, which
        // the checks refuse.
        var bad = new LevelSceneLoader(bus, refused, new TextCatalogue("""{"shotsCount": 3, "bubbles": [], "goals": [{"LevelGoalType": "CleaAllBubbles"}]}"""),
            new Scenes(shown) { ActiveSceneName = "Lobby" });
        Assert.False(await bad.ExecuteAsync(1));
        // The model keeps the reason for the refusal and no loaded level, so the cause is known
        // while the level scene has not been entered.
        Assert.NotNull(refused.RefusedReason);
        Assert.Null(refused.LoadedLevel);
    }
}
