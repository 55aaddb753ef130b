/*
 * Exercises Locker<LockOwner>: overlapping locks, the two callbacks, and the watch that logs a
 * warning once the state has stayed locked for ten seconds of game time. Each test opens a
 * ManualFrameDriver before it creates a locker, steps frames by hand, then reads the captured
 * warnings and the callback counters. xUnit builds a new instance of the class for each test case,
 * so the counters and the log capture start afresh and Dispose ends the capture.
 */
using Bubbles.Toolkit;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.Tests.Toolkit;

/// <summary>
/// Serves as the type argument of the lockers; its full name is part of the expected warning, so
/// renaming or moving it means editing that text.
/// </summary>
internal sealed class LockOwner;

public sealed class LockerTests : IDisposable
{
    // A power of two, so frame times add up to whole seconds exactly.
    private const float Delta = 0.0625f;
    /// <summary>
    /// One second divided by Delta: 1 / 0.0625 = 16. The two constants must change together.
    /// </summary>
    private const int FramesPerSecond = 16;
    private const string Warning = "State was not unlocked, owner=\"Bubbles.Tests.Toolkit.LockOwner\", duration=\"10000\"ms";

    private readonly LogCapture _log = new();
    private int _locks;
    private int _unlocks;

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The callbacks count into fields of the test instance, so two lockers made in one test would
    /// share the counters.
    /// </summary>
    private Locker<LockOwner> Create(bool withCallbacks = true) =>
        withCallbacks ? new Locker<LockOwner>(() => _locks++, () => _unlocks++) : new Locker<LockOwner>();

    /// <summary>
    /// The cast drops a partial frame: 5 s gives 80 frames, while a length that is not a multiple
    /// of 1/16 s would run short.
    /// </summary>
    private static void Seconds(ManualFrameDriver frames, float seconds) => frames.Step((int)(seconds * FramesPerSecond), Delta);

    private int Warnings => _log.Lines(LogLevel.Warning).Count();

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TwoLocks_CallbacksRunAtTheFirstLockAndTheLastRelease(bool withCallbacks, int releasedFirst)
    {
        using var frames = new ManualFrameDriver();
        var locker = Create(withCallbacks);
        Assert.False(locker.IsInteractionLocked);

        var handles = new[] { locker.Lock(), locker.Lock() };
        Assert.Equal((withCallbacks ? 1 : 0, 0), (_locks, _unlocks));

        handles[releasedFirst].Dispose();
        // A repeated Dispose of one handle must not count as the release of the other, or the
        // state would open here with a lock still out.
        handles[releasedFirst].Dispose();
        Assert.True(locker.IsInteractionLocked);
        Assert.Equal(0, _unlocks);

        handles[1 - releasedFirst].Dispose();
        Assert.False(locker.IsInteractionLocked);
        Assert.Equal(withCallbacks ? (1, 1) : (0, 0), (_locks, _unlocks));

        // Twice the ten-second limit, so a watch that outlived the last release would have logged
        // by now.
        Seconds(frames, 20);
        Assert.Equal(0, Warnings);
    }

    // A lock held on purpose is never a hang; a watched lock taken beside it is, and the watch ends with it.
    [Theory]
    [InlineData("hold", 0)]
    [InlineData("hold lock", 1)]
    [InlineData("lock hold release", 0)]
    [InlineData("hold lock release", 0)]
    public void AnUnwatchedLock_IsNeverReported_AndKeepsTheStateLockedWithoutAGap(string steps, int warnings)
    {
        using var frames = new ManualFrameDriver();
        var locker = Create();
        IDisposable? watched = null;
        // Each word is one action. A "release" needs a "lock" earlier in the same string, because
        // watched is null until then.
        foreach (var step in steps.Split(' '))
        {
            if (step == "hold") locker.LockUnwatched();
            else if (step == "lock") watched = locker.Lock();
            else watched!.Dispose();
        }
        Seconds(frames, 15);
        Assert.Equal(warnings, Warnings);
        Assert.True(locker.IsInteractionLocked);
        // One run of the lock callback and none of the unlock callback show that the state did not
        // open in between, even when the watched lock came first and was released.
        Assert.Equal((1, 0), (_locks, _unlocks));
    }

    [Fact]
    public void LockedFor10GameSeconds_WarnsOnceAndStaysLocked()
    {
        using var frames = new ManualFrameDriver();
        var locker = Create();
        using var handle = locker.Lock();

        // 159 frames make 9.9375 s, just short of the limit; the single frame after the check
        // completes 10 s.
        frames.Step(10 * FramesPerSecond - 1, Delta);
        Assert.Equal(0, Warnings);
        frames.Step(Delta);
        Assert.Equal([Warning], _log.Lines(LogLevel.Warning));

        Seconds(frames, 30);
        Assert.Equal(1, Warnings);
        Assert.True(locker.IsInteractionLocked);
        Assert.Equal(0, _unlocks);
    }

    [Fact]
    public void PausedTime_HoldsTheWatch()
    {
        using var frames = new ManualFrameDriver();
        using var handle = Create().Lock();

        Seconds(frames, 5);
        // Frames still run at scale 0 but add no game time, so the 60 s count for nothing and 5 s
        // + 5 s reach the limit.
        frames.TimeScale = 0;
        Seconds(frames, 60);
        Assert.Equal(0, Warnings);

        frames.TimeScale = 1;
        Seconds(frames, 5);
        Assert.Equal(1, Warnings);
    }

    [Fact]
    public void NewLockedPeriod_StartsANewWatch()
    {
        using var frames = new ManualFrameDriver();
        var locker = Create();

        var first = locker.Lock();
        Seconds(frames, 5);
        first.Dispose();
        using var second = locker.Lock();
        Seconds(frames, 9);
        Assert.Equal(0, Warnings); // 14 s since the first lock, 9 s into this period

        Seconds(frames, 1);
        Assert.Equal(1, Warnings);
        Assert.Equal((2, 1), (_locks, _unlocks));
    }

    [Fact]
    public void ThrowingLockCallback_LeavesTheStateUnlockedAndUnwatched()
    {
        using var frames = new ManualFrameDriver();
        var fail = true;
        // The lambda reads fail when it runs, so clearing the variable later lets the same locker
        // succeed.
        var locker = new Locker<LockOwner>(() => { if (fail) throw new InvalidOperationException("boom"); }, null);

        Assert.Throws<InvalidOperationException>(() => locker.Lock());
        Assert.False(locker.IsInteractionLocked);
        Seconds(frames, 20);
        Assert.Equal(0, Warnings);

        fail = false;
        using var handle = locker.Lock();
        Assert.True(locker.IsInteractionLocked);
    }

    [Fact]
    public void ThrowingUnlockCallback_StillStopsTheWatch()
    {
        using var frames = new ManualFrameDriver();
        var locker = new Locker<LockOwner>(null, () => throw new InvalidOperationException("boom"));
        var handle = locker.Lock();

        Assert.Throws<InvalidOperationException>(handle.Dispose);
        // The throwing disposal has already used up the handle, so this second call neither runs
        // the callback again nor throws.
        handle.Dispose();
        Assert.False(locker.IsInteractionLocked);
        Seconds(frames, 20);
        Assert.Equal(0, Warnings);
    }
}
