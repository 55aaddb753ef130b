/*
 * Checks the rules of the lives count and of the settings behind it. The first tests write a
 * stored count straight into the rig's preferences, change it through the model, and compare the
 * result, the events and the analytics signal. The others parse authored settings, which fall back
 * as a whole when refused, and lay remote values over them. The rig's timer is not started here,
 * so nothing but the test changes the lives.
 */
using Bubbles.Player;
using Engine.Logging;

namespace Bubbles.Tests.Player;

public sealed class LivesModelTests
{
    /// <summary>
    /// Requests are clamped to 0..5: 7 becomes 5 and changes nothing, -3 becomes 0. Reaching 5
    /// clears the spend time and the time left, as there is nothing left to refill.
    /// </summary>
    [Theory]
    // stored, requested, expected, spend time stored afterwards
    [InlineData(5, 5, 5, false)]
    [InlineData(5, 7, 5, false)]
    [InlineData(5, 4, 4, true)]
    [InlineData(2, 3, 3, true)]
    [InlineData(4, 5, 5, false)]
    [InlineData(1, -3, 0, true)]
    public void Commits_ClampAndKeepTheSpendTime(int stored, int requested, int expected, bool spendTime)
    {
        using var rig = new LivesRig();
        rig.Prefs.SetInt(LivesModel.UserLivesKey, stored);
        // The old spend time lies an hour back, so a kept stamp can be told from one set anew by
        // the commit.
        if (stored < 5) rig.Lives.LifeSpendLastTime = rig.Time.UtcNow.UtcDateTime.AddHours(-1);
        rig.Lives.LifeRefillTimeLeft = stored < 5 ? TimeSpan.FromSeconds(3) : null;
        var changed = new List<(int, int)>();
        rig.Lives.UserLivesChanged += (v, p) => changed.Add((v, p));

        rig.Lives.UserLives = requested;

        Assert.Equal(expected, rig.Lives.UserLives);
        // The event carries the new value, then the previous one, and is not raised when clamping
        // leaves the count as it was.
        Assert.Equal(expected == stored ? [] : new[] { (expected, stored) }, changed);
        Assert.Equal(spendTime, rig.Lives.LifeSpendLastTime != null);
        if (expected == 5) Assert.Null(rig.Lives.LifeRefillTimeLeft);
        // A rise below the maximum stamps the time too: 2 to 3 moves it from an hour ago to now.
        if (spendTime && expected != stored) Assert.Equal(rig.Time.UtcNow.UtcDateTime, rig.Lives.LifeSpendLastTime);
    }

    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 5)]
    public void AHeldCommit_AppliesTheRequestedDifference_OrNothingWhenCancelled(bool cancel, int expected)
    {
        using var rig = new LivesRig();
        rig.Prefs.SetInt(LivesModel.UserLivesKey, 4);
        IDisposable? held = null;
        // The changing event hands out the commit before it is applied. A lock taken here keeps
        // the count at 4 until its handle is disposed.
        rig.Lives.UserLivesChanging += (commit, value) =>
        {
            Assert.Equal(3, value);
            held = commit.Lock();
            if (cancel) commit.Cancel();
        };
        rig.Lives.UserLives = 3;
        Assert.Equal(4, rig.Lives.UserLives);
        // The store moves on while the commit is held. The request was 4 to 3, a difference of -1,
        // so release gives 5 - 1 = 4 and not the requested 3; a cancelled commit leaves 5.
        rig.Prefs.SetInt(LivesModel.UserLivesKey, 5);
        held!.Dispose();
        Assert.Equal(expected, rig.Lives.UserLives);
    }

    [Fact]
    public void Refill_AtFullLives_ChangesNothing_ButReportsTheLives()
    {
        using var rig = new LivesRig();
        rig.Prefs.SetInt(LivesModel.UserLivesKey, 5);
        var changed = 0;
        rig.Lives.UserLivesChanged += (_, _) => changed++;
        rig.Lives.Refill();
        Assert.Equal(0, changed);
        var signal = Assert.Single(rig.Analytics);
        Assert.Equal(("GoodsEarned", (object?)5), (signal.EventName, signal["lives"]));
    }

    /// <summary>
    /// A refusal replaces the whole set with 5, 5 and 1800 rather than mending one value: the
    /// second row loses its valid 900 because its initial lives are below its maximum.
    /// </summary>
    [Theory]
    [InlineData("""{ "InitialLives": 5, "MaxLives": 5, "LifeRefillDurationSeconds": 900 }""", 5, 900f, false)]
    [InlineData("""{ "InitialLives": 3, "MaxLives": 5, "LifeRefillDurationSeconds": 900 }""", 5, 1800f, true)]
    [InlineData("""{ "InitialLives": 0, "MaxLives": 0, "LifeRefillDurationSeconds": 900 }""", 5, 1800f, true)]
    [InlineData("""{ "InitialLives": 4, "MaxLives": 4, "LifeRefillDurationSeconds": 0 }""", 5, 1800f, true)]
    [InlineData("""{ "MaxLives": 4 }""", 5, 1800f, true)]
    public void TheAuthoredSettings_AreRefusedWhenTheyWouldTakeLivesAway(string json, int lives, float period, bool refused)
    {
        using var log = new LogCapture();
        var config = PersistantLivesConfig.Parse(json);
        Assert.Equal((lives, lives, period), (config.InitialLives, config.MaxLives, config.LifeRefillDurationSeconds));
        Assert.Equal(refused, log.Lines(LogLevel.Error).Any(l => l.StartsWith("PersistantLivesConfig:", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheShippedSettings_Load()
    {
        using var log = new LogCapture();
        var config = PersistantLivesConfig.LoadDefault();
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Equal(config.MaxLives, config.InitialLives);
    }

    private sealed class Remote(string name, string value) : IRemoteValues
    {
        /// <summary>
        /// The value is set even when the name does not match, so only the returned flag tells
        /// whether it applies.
        /// </summary>
        public bool TryGetValue(string n, out string v)
        {
            v = value;
            return n == name;
        }
    }

    [Theory]
    [InlineData("LivesRefillCoinsPrice", "450", 450, 10f)]
    [InlineData("LivesRefillCoinsPrice", "0", 900, 10f)]
    [InlineData("LifeRefillDurationSeconds", "60", 900, 60f)]
    [InlineData("LifeRefillDurationSeconds", "-1", 900, 10f)]
    public void RemoteValues_ReplaceTheDefaults_OnlyWhenPositive(string name, string value, int price, float period)
    {
        // Each row overrides one value, and the other must stay at its default, 900 coins or 10 s.
        // A remote "0" or "-1" is ignored.
        var config = new LivesConfig(new PersistantLivesConfig(5, 5, 10f), new Remote(name, value));
        Assert.Equal((price, period), (config.RefillPrice, config.LifeRefillDurationSeconds));
    }
}
