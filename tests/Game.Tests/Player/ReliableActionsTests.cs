/*
 * Checks the reservation that makes a lost life survive a killed process. An action is written to
 * the store on Initialize and removed again by Cancel or by a successful TryInvoke; whatever is
 * still stored at the next Start is replayed by the launch invoker. The tests look at the raw keys
 * and at the number of saves, because a kill between two saves could lose a life twice or not at
 * all. Relaunches are played by building new rigs over the same preferences, and damaged entries
 * by writing bad keys by hand.
 */
using Bubbles.Player;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.Tests.Player;

public sealed class ReliableActionsTests
{
    /// <summary>
    /// The keys are spelled out here rather than taken from the storage class, so a change of the
    /// stored layout, which would orphan entries on players' devices, fails these tests.
    /// </summary>
    private const string Count = "ReliableActionsStorage__ActionsCount";
    private const string Type0 = "ReliableActionsStorage__Action0__Type";
    private const string Value0 = "ReliableActionsStorage__Action0__DecreaseValue";
    private const string Time0 = "ReliableActionsStorage__Action0__LifeSpendTime";
    private const string Type1 = "ReliableActionsStorage__Action1__Type";
    private const string Time1 = "ReliableActionsStorage__Action1__LifeSpendTime";

    private static LivesRig Started(MemoryPreferences prefs, int lives = 5, bool livesOn = true)
    {
        // Lives are written only when the store has none, so a second launch over the same store
        // keeps its count and ignores the argument.
        if (!prefs.HasKey(LivesModel.UserLivesKey)) prefs.SetInt(LivesModel.UserLivesKey, lives);
        return new LivesRig(prefs, livesOn: livesOn).Start();
    }

    [Fact]
    public void APendingAction_IsStoredUnderItsIndex_AndCancellingLeavesOnlyTheCount()
    {
        var prefs = new MemoryPreferences();
        using var rig = Started(prefs);
        var saves = prefs.SaveCount;
        var action = rig.NewDecrease();
        action.Initialize();

        Assert.Equal((1, 1, 1), (prefs.GetInt(Count), prefs.GetInt(Type0), prefs.GetInt(Value0)));
        Assert.True(prefs.TryGetDateTime(Time0, out var time));
        Assert.Equal(rig.Time.UtcNow.UtcDateTime.Ticks, time!.Value.Ticks);
        // The count, type, value and time go out in one save, so a kill cannot leave half an entry
        // behind.
        Assert.Equal(saves + 1, prefs.SaveCount);

        action.Cancel();
        Assert.Equal(0, prefs.GetInt(Count));
        Assert.False(prefs.HasKey(Type0) || prefs.HasKey(Value0) || prefs.HasKey(Time0));
        // A cancelled action is finished: invoking it later is refused and takes no life.
        Assert.False(action.TryInvoke());
        Assert.Equal(5, rig.Lives.UserLives);
    }

    [Fact]
    public void CancellingTheFirstOfTwo_RewritesTheSecondUnderIndexZero()
    {
        var prefs = new MemoryPreferences();
        using var rig = Started(prefs);
        var first = rig.NewDecrease();
        first.Initialize();
        // The 5 s between the two actions give them different spend times, the only thing that
        // tells their entries apart.
        rig.Time.Advance(5);
        var second = rig.NewDecrease();
        second.Initialize();
        Assert.Equal(2, prefs.GetInt(Count));

        first.Cancel();

        Assert.Equal(1, prefs.GetInt(Count));
        Assert.True(prefs.TryGetDateTime(Time0, out var time));
        // The entry at index 0 now carries the second action's time, so it was moved there, and
        // index 1 is cleared rather than left as a stale copy.
        Assert.Equal(second.LifeSpendTime.Ticks, time!.Value.Ticks);
        Assert.False(prefs.HasKey(Type1) || prefs.HasKey(Time1));
    }

    [Fact]
    public void SpendingALife_WritesTheLossAndTheRemovalInOneSave()
    {
        var prefs = new MemoryPreferences();
        using var rig = Started(prefs);
        var action = rig.NewDecrease();
        action.Initialize();
        var saves = prefs.SaveCount;
        // The handler runs in the middle of the invocation, when the life is gone in memory but
        // the entry is still counted.
        rig.Lives.UserLivesChanged += (_, _) =>
        {
            // Nothing reached the disk yet with the life gone and its reservation still pending.
            Assert.Equal(saves, prefs.SaveCount);
            Assert.Equal(1, prefs.GetInt(Count));
        };

        Assert.True(action.TryInvoke());

        // One save holds both changes. With two, a kill in between would either take the life
        // again at the next launch or lose the record of it.
        Assert.Equal(saves + 1, prefs.SaveCount);
        Assert.Equal((4, 0), (prefs.GetInt(LivesModel.UserLivesKey), prefs.GetInt(Count)));
        Assert.False(action.TryInvoke());
        Assert.Equal(4, rig.Lives.UserLives);
    }

    [Fact]
    public void AReservationLeftByAKill_IsSpentAtTheNextLaunch_ExactlyOnce_DatedToTheShot()
    {
        var prefs = new MemoryPreferences();
        DateTime shot;
        using (var rig = Started(prefs))
        {
            // Goes down to 4 first, so there is an earlier spend time for the reservation to
            // replace. Disposing the rig does not invoke the action, so the entry stays in the
            // store.
            rig.Lives.UserLives = 4;
            rig.Time.Advance(3);
            var action = rig.NewDecrease();
            action.Initialize();
            shot = action.LifeSpendTime;
            // Killed here: nothing else is written.
        }
        // The previous spend time was 3 s before the shot; make the stored one later to see the shot's time win.
        prefs.SetDateTime(LivesModel.UserLifeSpendLastTimeKey, shot.AddSeconds(2));

        using (var next = new LivesRig(prefs))
        {
            // The relaunch is 4 s after the shot, so three times compete: the shot, the stored one
            // at +2 s and now at +4 s. The shot's must win.
            next.Time.UtcNow = new DateTimeOffset(shot.AddSeconds(4), TimeSpan.Zero);
            var saves = prefs.SaveCount;
            next.Start();
            Assert.Equal(3, next.Lives.UserLives);
            Assert.Equal(shot, next.Lives.LifeSpendLastTime);
            Assert.Equal(0, prefs.GetInt(Count));
            Assert.Equal(saves + 1, prefs.SaveCount);
        }
        using (var again = new LivesRig(prefs))
        {
            again.Time.UtcNow = new DateTimeOffset(shot.AddSeconds(5), TimeSpan.Zero);
            again.Start();
            // The entry was used up by the launch before, so the count stays 3. Only 5 s have
            // passed since the shot, less than a period, so no refill can hide a second loss.
            Assert.Equal(3, again.Lives.UserLives);
        }
    }

    [Fact]
    public void ACorruptStoredAction_IsLoggedAndDropped_AndTheRestReindexed()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(LivesModel.UserLivesKey, 4);
        prefs.SetDateTime(LivesModel.UserLifeSpendLastTimeKey, new DateTime(2026, 3, 28, 11, 59, 50));
        prefs.SetInt(Count, 3);
        // Index 0 has an unknown type and an unreadable time, and index 1 has no keys, so both are
        // dropped; only index 2 can be restored.
        prefs.SetInt(Type0, 99);
        prefs.SetString(Time0, "garbage");
        // Index 1: no type key at all.
        prefs.SetInt("ReliableActionsStorage__Action2__Type", 1);
        prefs.SetInt("ReliableActionsStorage__Action2__DecreaseValue", 1);
        prefs.SetString("ReliableActionsStorage__Action2__LifeSpendTime", new DateTime(2026, 3, 28, 11, 59, 55).Ticks.ToString());
        using var log = new LogCapture();

        var rig = new LivesRig(prefs);
        // Storage and replay are run by hand without the timer, so no refill can alter the count
        // checked at the end.
        rig.Storage = new ReliableActionsStorage(prefs, _ => rig.NewDecrease(fallback: true));
        rig.Storage.Initialize();

        Assert.Equal(2, log.Lines(LogLevel.Error).Count(l => l.StartsWith("ReliableActionsStorage: stored action dropped", StringComparison.Ordinal)));
        // The one good entry moves from index 2 to index 0, and its old keys are removed.
        Assert.Equal((1, 1, 1), (prefs.GetInt(Count), prefs.GetInt(Type0), prefs.GetInt(Value0)));
        Assert.False(prefs.HasKey("ReliableActionsStorage__Action2__Type"));
        new OnAppLaunchReliableActionsInvoker(rig.Storage).Initialize();
        // The entry that survived is still usable after the move: replay takes the count from 4 to
        // 3.
        Assert.Equal(3, rig.Lives.UserLives);
        rig.Dispose();
    }

    /// <summary>
    /// A huge count must not lead to a billion reads at launch, and a negative one must not break
    /// the loop over the entries.
    /// </summary>
    [Theory]
    [InlineData(1_000_000_000)]
    [InlineData(-3)]
    public void ADamagedCount_IsReadAsFewEntries_AndRewritten(int count)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(Count, count);
        // The spend time equals the rig's starting clock, so no time has passed and the 4 lives
        // cannot grow during Start.
        prefs.SetDateTime(LivesModel.UserLifeSpendLastTimeKey, new FakeTime().UtcNow.UtcDateTime);
        using var log = new LogCapture();
        using var rig = Started(prefs, lives: 4);
        Assert.Equal(0, prefs.GetInt(Count));
        Assert.Equal(4, rig.Lives.UserLives);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("ReliableActionsStorage: implausible stored count", StringComparison.Ordinal));
    }

    [Fact]
    public void WithLivesOff_AStoredReservationIsDropped_WithoutTakingALife()
    {
        var prefs = new MemoryPreferences();
        using (var rig = Started(prefs))
        {
            rig.Lives.UserLives = 4;
            rig.NewDecrease().Initialize();
        }
        // Capture starts before the second launch, because the error is logged while that launch
        // replays the entry.
        using var log = new LogCapture();
        using var off = Started(prefs, livesOn: false);
        // The switch is read at replay, not when the life was reserved: the entry is removed, but
        // the count stays at 4.
        Assert.Equal(4, off.Lives.UserLives);
        Assert.Equal(0, prefs.GetInt(Count));
        Assert.Contains("Could not invoke 'DecreaseLifeReliableAction' reliable action by OnAppLaunchReliableActionsInvoker", log.Lines(LogLevel.Error));
    }

    [Fact]
    public void ALock_HoldsTheAction_AndItsHandleReleasesOnce()
    {
        var prefs = new MemoryPreferences();
        using var rig = Started(prefs);
        var action = rig.NewDecrease();
        action.Initialize();
        var first = action.Lock();
        var second = action.Lock();
        // Refused because of the locks, but the request is remembered and carried out when the
        // last lock is released.
        Assert.False(action.TryInvoke());
        first.Dispose();
        // The second Dispose of the same handle must count for nothing. If it released the other
        // lock too, the life would already be gone in the next check.
        first.Dispose();
        Assert.Equal(5, rig.Lives.UserLives);
        second.Dispose();
        // The last release spends the life without another call to TryInvoke.
        Assert.Equal(4, rig.Lives.UserLives);
    }
}
