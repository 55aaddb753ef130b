/*
 * Checks how lives come back with time, both while the game runs and after it was closed or
 * paused. Running time is played with the rig's Seconds, which moves the clock and the frames
 * together; absence is played by moving only the clock or by storing an older spend time before
 * Start. With a period of 10 s, each test compares the lives, the time left, and whether the
 * countdown is active. Some also follow the notification scheduled for full lives.
 */
using Bubbles.Player;

namespace Bubbles.Tests.Player;

public sealed class LivesTimerTests
{
    // Period 10 s, five lives at most.
    [Theory]
    // lives, seconds since the spend time, stored time left, zone shift in hours -> lives, countdown left
    [InlineData(2, 25.0, null, 0, 4, 10.0)]
    [InlineData(3, 4.0, null, 0, 3, 6.0)]
    [InlineData(3, 4.0, 8.0, 0, 3, 4.0)]
    [InlineData(3, 9.0, 2.0, 0, 4, 10.0)]
    [InlineData(1, 1000.0, null, 0, 5, null)]
    [InlineData(0, 1e9, null, 0, 5, null)]
    [InlineData(3, -3600.0, null, 0, 3, 10.0)]
    [InlineData(3, -1.0, 4.0, 0, 3, 4.0)]
    [InlineData(3, 4.0, null, 1, 3, 6.0)]
    [InlineData(3, 4.0, null, -1, 3, 6.0)]
    public void CatchUp_AtStart(int lives, double elapsed, double? timeLeft, int zoneShift, int expectedLives, double? expectedLeft)
    {
        using var rig = new LivesRig();
        // The count is written past the model, since setting UserLives would stamp the spend time.
        rig.Prefs.SetInt(LivesModel.UserLivesKey, lives);
        rig.Lives.LifeSpendLastTime = rig.Time.UtcNow.UtcDateTime.AddSeconds(-elapsed);
        if (timeLeft is { } t) rig.Lives.LifeRefillTimeLeft = TimeSpan.FromSeconds(t);
        // A daylight-saving switch or a move to another zone while the app was closed.
        rig.Time.Zone = TimeZoneInfo.CreateCustomTimeZone("Shifted", TimeSpan.FromHours(1 + zoneShift), "Shifted", "Shifted");

        rig.Start();

        Assert.Equal(expectedLives, rig.Lives.UserLives);
        Assert.Equal(expectedLeft, rig.Lives.LifeRefillTimeLeft is { } left ? Math.Round(left.TotalSeconds, 3) : null);
        Assert.Equal(expectedLeft != null, rig.Timer!.IsTimerActive);
        // A spend time in the future, as after the clock was set back, earns nothing and is moved
        // to now; otherwise the refill would wait until the clock passed it.
        if (elapsed < 0) Assert.Equal(rig.Time.UtcNow.UtcDateTime, rig.Lives.LifeSpendLastTime);
    }

    [Fact]
    public void AFirstStart_GivesTheInitialLives_WithoutACountdown()
    {
        using var rig = new LivesRig().Start();
        Assert.Equal(5, rig.Lives.UserLives);
        Assert.False(rig.Timer!.IsTimerActive);
        Assert.Empty(rig.Notifications.Scheduled);
    }

    [Fact]
    public void TheCountdown_GivesOneLifePerPeriod_AndStopsAtFull()
    {
        using var rig = new LivesRig().Start();
        var start = rig.Time.GetLocalNow().DateTime;
        rig.Lives.UserLives = 4;
        Assert.Equal(10.0, rig.Lives.LifeRefillTimeLeft!.Value.TotalSeconds);
        // One life is missing, so full lives are 10 s away, and the notification fires 30 s after
        // that.
        Assert.Equal(start.AddSeconds(40), rig.Notifications.Scheduled[^1].FireTime);

        rig.Seconds(4);
        // A second life spent later: the running countdown goes on, the notification moves by one more period.
        rig.Lives.UserLives = 3;
        Assert.Equal(6.0, rig.Lives.LifeRefillTimeLeft!.Value.TotalSeconds);
        // 4 s have passed, 6 s are left for the first life, 10 s go to the second and 30 s are the
        // same delay as before.
        Assert.Equal(start.AddSeconds(4 + 6 + 10 + 30), rig.Notifications.Scheduled[^1].FireTime);

        // After 9 s in all the first life is still missing; the tenth second brings it and starts
        // the next full period.
        rig.Seconds(5);
        Assert.Equal(3, rig.Lives.UserLives);
        rig.Seconds(1);
        Assert.Equal(4, rig.Lives.UserLives);
        Assert.Equal(10.0, rig.Lives.LifeRefillTimeLeft!.Value.TotalSeconds);
        rig.Seconds(10);
        Assert.Equal(5, rig.Lives.UserLives);
        Assert.Null(rig.Lives.LifeRefillTimeLeft);
        Assert.False(rig.Timer!.IsTimerActive);
        Assert.Null(rig.Lives.ScheduledNotificationId);
        // Full lives came while the player was in the game, so the last notification is cancelled
        // before it can fire.
        Assert.Contains(rig.Notifications.Scheduled[^1].Id, rig.Notifications.Cancelled);
    }

    [Fact]
    public void APartialSecond_CountsAsAWholeWait()
    {
        using var rig = new LivesRig();
        rig.Prefs.SetInt(LivesModel.UserLivesKey, 3);
        rig.Lives.LifeSpendLastTime = rig.Time.UtcNow.UtcDateTime.AddSeconds(-7.6);
        rig.Start();
        // 10 - 7.6 leaves 2.4 s. Two one-second steps leave 0.4 s, which is not enough; the third
        // gives the life.
        Assert.Equal(2.4, rig.Lives.LifeRefillTimeLeft!.Value.TotalSeconds, 3);
        rig.Seconds(2);
        Assert.Equal(3, rig.Lives.UserLives);
        rig.Seconds(1);
        Assert.Equal(4, rig.Lives.UserLives);
    }

    [Fact]
    public void APause_StopsTheCountdown_AndTheReturnCatchesUpOnTheWallClock()
    {
        using var rig = new LivesRig().Start();
        rig.Lives.UserLives = 3;
        rig.LifeCycle.OnApplicationPause(true);
        // The pause clears the time left, so the return has only the spend time to count from: 25
        // s hold two whole periods, and 3 + 2 = 5.
        Assert.Null(rig.Lives.LifeRefillTimeLeft);
        Assert.False(rig.Timer!.IsTimerActive);

        // Away for 2.5 periods, no frames.
        rig.Time.Advance(25);
        rig.LifeCycle.OnApplicationPause(false);

        Assert.Equal(5, rig.Lives.UserLives);
        Assert.False(rig.Timer.IsTimerActive);
    }

    [Fact]
    public void Disposal_KeepsTheTimeLeft_ForTheNextStart()
    {
        var prefs = new Engine.Prefs.MemoryPreferences();
        using (var rig = new LivesRig(prefs).Start())
        {
            rig.Lives.UserLives = 4;
            rig.Seconds(3);
        }
        // Read after the using block, as disposal writes the value: 10 - 3 = 7. It is stored as an
        // invariant-culture TimeSpan string.
        Assert.Equal(7.0, TimeSpan.Parse(prefs.GetString(LivesModel.UserLifeRefillTimeLeftKey), System.Globalization.CultureInfo.InvariantCulture).TotalSeconds);
    }
}
