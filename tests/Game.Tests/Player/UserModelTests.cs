/*
 * Checks how the player model keeps stars, coins, level, id and group in preferences, and when its
 * events and analytics signals go out. The tests seed or read the in-memory store directly by key,
 * drive the model through its setters, then compare stored values with what was announced. Store,
 * signal bus and debug group provider are shared fields wired into one model by the constructor,
 * so a test can change them behind the model's back. xUnit builds a new instance per test case, so
 * nothing carries over between inline rows.
 */
using Bubbles.DevTools;
using Bubbles.Player;
using Engine.Logging;
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.Tests.Player;

public sealed class UserModelTests
{
    /// <summary>
    /// What the handler of a Changing event does with its commit: leaves it alone, holds it with a
    /// lock until that is disposed, or cancels it.
    /// </summary>
    public enum Listener { None, Locks, Cancels }

    private readonly MemoryPreferences _prefs = new();
    private readonly SignalBus _bus = new();
    private readonly List<PlayerAnalyticsSignal> _analytics = new();
    private readonly DebugABGroupProvider _debug = new();
    private readonly UserModel _user;

    public UserModelTests()
    {
        // The signal is declared before it is subscribed to, and both happen before the model
        // exists, so its analytics land in the list from the first change on.
        _bus.DeclareSignal<PlayerAnalyticsSignal>().OptionalSubscriber();
        _bus.Subscribe<PlayerAnalyticsSignal>(_analytics.Add);
        _user = new UserModel(_prefs, _bus, _debug, new PreferencesFlush(_prefs));
    }

    [Theory]
    // stored stars and coins, what the model reads, and what a win (+1 star, +500 coins) leaves stored
    [InlineData(4, 100, 4, 100, 5, 600)]
    [InlineData(int.MaxValue, int.MaxValue, UserModel.MaxBalance, UserModel.MaxBalance, UserModel.MaxBalance, UserModel.MaxBalance)]
    [InlineData(UserModel.MaxBalance, UserModel.MaxBalance - 3, UserModel.MaxBalance, UserModel.MaxBalance - 3, UserModel.MaxBalance, UserModel.MaxBalance)]
    [InlineData(-8, int.MinValue, 0, 0, 1, 500)]
    public void StarsAndCoins_StopAtTheirMaximum_AndAbsurdStoredValuesAreNotTaken(int storedStars, int storedCoins, int stars, int coins,
        int starsAfterWin, int coinsAfterWin)
    {
        // Written after the model was built, so the reads below also show that it looks in the
        // store and not at a copy taken at construction.
        _prefs.SetInt(UserModel.UserStarsKey, storedStars);
        _prefs.SetInt(UserModel.UserCoinsKey, storedCoins);
        Assert.Equal((stars, coins), (_user.UserStars, _user.UserCoins));

        // The sum is made in long and cut to int before the cast, so it can't wrap to a negative
        // number. The model then applies its own limit: MaxBalance - 3 plus 500 is stored as
        // MaxBalance. A stored -8 reads as 0, so a win gives 1, not -7.
        _user.UserStars = (int)Math.Min(int.MaxValue, _user.UserStars + 1L);
        _user.SetCoins((int)Math.Min(int.MaxValue, _user.UserCoins + 500L), GoodsChangeReason.Bonus, GoodsChangeSubReason.LevelSuccess);
        Assert.Equal((starsAfterWin, coinsAfterWin), (_prefs.GetInt(UserModel.UserStarsKey), _prefs.GetInt(UserModel.UserCoinsKey)));
    }

    [Theory]
    [InlineData(Listener.None, true)]
    [InlineData(Listener.Locks, true)]
    [InlineData(Listener.Cancels, false)]
    public void Stars_AreStoredAndAnnounced_OnlyWhenTheCommitRuns(Listener listener, bool committed)
    {
        _prefs.SetInt(UserModel.UserStarsKey, 2);
        var changed = new List<(int, int)>();
        IDisposable? held = null;
        _user.UserStarsChanging += (commit, value) =>
        {
            Assert.Equal(5, value);
            if (listener == Listener.Locks) held = commit.Lock();
            if (listener == Listener.Cancels) commit.Cancel();
        };
        _user.UserStarsChanged += (v, p) => changed.Add((v, p));

        _user.UserStars = 5;
        if (listener == Listener.Locks)
        {
            Assert.Equal(2, _user.UserStars);
            Assert.Empty(changed);
            // Something else moved the stars while the commit was held: the previous value is read at commit time.
            _prefs.SetInt(UserModel.UserStarsKey, 3);
            held!.Dispose();
            // A second Dispose of the same lock must not commit again; the list of changes below
            // allows one entry.
            held.Dispose();
        }

        Assert.Equal(committed ? 5 : 2, _user.UserStars);
        // Pairs are (new, previous). The held commit reports (5, 3), because the store was moved
        // from 2 to 3 before the release; a cancelled one reports nothing.
        Assert.Equal(committed ? new[] { (5, listener == Listener.Locks ? 3 : 2) } : [], changed);
    }

    [Theory]
    [InlineData(Listener.None, 0, 500, "GoodsEarned", 500L)]
    [InlineData(Listener.None, 500, 0, "GoodsSpent", 500L)]
    [InlineData(Listener.Locks, 100, 400, "GoodsEarned", 300L)]
    [InlineData(Listener.Cancels, 100, 400, null, 0L)]
    public void Coins_ReportTheirAnalytics_OnlyForACommitThatHappened(Listener listener, int from, int to, string? expectedEvent, long coins)
    {
        _prefs.SetInt(UserModel.UserCoinsKey, from);
        IDisposable? held = null;
        var changed = new List<(int, int)>();
        _user.UserCoinsChanging += (commit, _) =>
        {
            if (listener == Listener.Locks) held = commit.Lock();
            if (listener == Listener.Cancels) commit.Cancel();
        };
        _user.UserCoinsChanged += (v, p) => changed.Add((v, p));

        _user.SetCoins(to, GoodsChangeReason.CurrencyConvert, GoodsChangeSubReason.LevelSuccess);
        // Set in the Locks row alone. Until the lock is disposed neither the balance nor the
        // analytics may move; afterwards the same checks apply as without a listener.
        if (held != null)
        {
            Assert.Empty(_analytics);
            Assert.Equal(from, _user.UserCoins);
            held.Dispose();
        }

        if (expectedEvent == null)
        {
            Assert.Empty(_analytics);
            Assert.Empty(changed);
            Assert.Equal(from, _user.UserCoins);
            return;
        }
        Assert.Equal(to, _user.UserCoins);
        Assert.Equal(new[] { (to, from) }, changed);
        var signal = Assert.Single(_analytics);
        Assert.Equal(expectedEvent, signal.EventName);
        // The amount has no sign, the event name carries the direction: 100 to 400 is GoodsEarned
        // with 300, 500 to 0 is GoodsSpent with 500.
        Assert.Equal(coins, signal["coins"]);
        Assert.Equal("soft", signal["currency"]);
        Assert.Equal("currency_convert", signal["reason"]);
        Assert.Equal("level_success", signal["sub_reason"]);
    }

    [Fact]
    public void AnUnchangedBalance_IsCarriedOut_WithoutAnErrorLine()
    {
        _prefs.SetInt(UserModel.UserCoinsKey, 500);
        var changed = 0;
        _user.UserCoinsChanged += (_, _) => changed++;
        using var log = new LogCapture();

        // Unlike stars, an equal coin balance still runs through the commit: Changed is raised
        // once and the zero difference is logged as information.
        _user.SetCoins(500, GoodsChangeReason.Bonus, GoodsChangeSubReason.LevelSuccess);

        Assert.Equal(1, changed);
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Contains(log.Lines(LogLevel.Info), l => l.EndsWith("Attempt to add 0 coins, amount=500, reason=Bonus", StringComparison.Ordinal));
    }

    [Fact]
    public void SettingTheStoredValue_RaisesNothing()
    {
        _prefs.SetInt(UserModel.UserLevelKey, 4);
        _prefs.SetInt(UserModel.UserStarsKey, 7);
        _prefs.SetString(UserModel.UserIdKey, "u1");
        var events = 0;
        _user.UserLevelChanged += (_, _) => events++;
        _user.UserStarsChanging += (_, _) => events++;
        _user.UserIdChanged += _ => events++;

        _user.UserLevel = 4;
        _user.UserStars = 7;
        _user.UserId = "u1";
        Assert.Equal(0, events);

        _user.UserLevel = 5;
        _user.UserId = "u2";
        // One event for the level and one for the id; the three equal values before added none.
        Assert.Equal(2, events);
    }

    [Fact]
    public void Signup_StoresWhatTheNextStartReads()
    {
        _user.UserId = "abc";
        _user.UserABGroup = "B";
        _user.UserLevel = 1;
        _user.UserStars = 0;
        _user.SetCoins(1000, GoodsChangeReason.Bonus, GoodsChangeSubReason.Signup);

        // Shares nothing but the store with the first model. It reads an empty group while the
        // first still answers "B", so the group is not among the values the next start gets this
        // way.
        var again = new UserModel(_prefs);
        Assert.Equal(("abc", 1, 0, 1000, ""), (again.UserId, again.UserLevel, again.UserStars, again.UserCoins, again.UserABGroup));
        Assert.Equal("B", _user.UserABGroup);
        // The debug group is looked up on reading, so it overrides the "B" already set.
        _debug.ABGroup = "Forced";
        Assert.Equal("Forced", _user.UserABGroup);
    }
}
