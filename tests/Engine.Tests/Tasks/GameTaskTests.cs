/*
 * Exercises the GameTask helpers: waiting for several tasks, forgetting and running tasks,
 * suppressing cancellation, timed cancellation and linked tokens. Tests that wait for game time
 * build a ManualFrameDriver before the first GameTask call, because the waits register with its
 * scheduler and move on only when the test steps it. A frame lasts 1/60 s, so the expected counts
 * are seconds times 60. Error reports are read from a LogCapture, which has to exist before the
 * task under test can fail.
 */
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public class GameTaskTests
{
    [Theory]
    [InlineData("cancel")]
    [InlineData("fault")]
    public void WhenAllOrFirstFailure_EndsAtOnceWithTheFirstFailingChild(string failure)
    {
        // No frame is stepped in this test, so whatever is asserted below happened inside the call
        // that ended the failing child.
        using var frames = new ManualFrameDriver();
        var slow = new TaskCompletionSource();
        var failing = new TaskCompletionSource();
        var done = new TaskCompletionSource();
        // A child that has already succeeded must not end the combined task, so only the failing
        // one can.
        done.SetResult();
        var all = GameTask.WhenAllOrFirstFailure([slow.Task, failing.Task, done.Task]);
        var resumed = false;
        // Stands for a caller awaiting the group. The finally block sets the flag for a
        // cancellation as well as for a fault, and it runs inline when the child fails.
        async Task Parent()
        {
            try { await all; }
            finally { resumed = true; }
        }
        var parent = Parent();

        using var cts = new CancellationTokenSource();
        cts.Cancel();
        if (failure == "cancel") failing.SetCanceled(cts.Token);
        else failing.SetException(new InvalidOperationException("child failed"));

        Assert.True(resumed);
        Assert.False(slow.Task.IsCompleted);
        if (failure == "cancel")
        {
            Assert.True(all.IsCanceled);
            // The exception has to carry the token the child was cancelled with, so a caller can
            // tell whose cancellation it sees.
            Assert.Equal(cts.Token, Assert.ThrowsAny<OperationCanceledException>(() => all.GetAwaiter().GetResult()).CancellationToken);
        }
        else
        {
            Assert.Equal("child failed", Assert.Single(all.Exception!.InnerExceptions).Message);
        }
        slow.SetException(new Exception("later")); // a later failure changes nothing
        Assert.Equal(failure == "cancel", all.IsCanceled);
    }

    [Fact]
    public void WhenAllOrFirstFailure_WaitsForAllWhenNoneFails_AndTakesAnEndedFailureAtOnce()
    {
        using var frames = new ManualFrameDriver();
        var delay = GameTask.Delay(0.5f);
        var next = GameTask.NextFrame();
        var all = GameTask.WhenAllOrFirstFailure(new List<Task> { delay, next });
        frames.Step();
        Assert.True(next.IsCompleted);
        Assert.False(all.IsCompleted);
        // A delay of 0.5 s takes 30 frames and the Step above already used one, which leaves 29.
        Assert.Equal(29, frames.RunUntilComplete(all));
        Assert.True(all.IsCompletedSuccessfully);

        // The second child has failed before the call, so the result is faulted without a frame,
        // although the 1 s delay is still pending.
        var faulted = GameTask.WhenAllOrFirstFailure(GameTask.Delay(1f), Task.FromException(new Exception("x")));
        Assert.True(faulted.IsFaulted);
    }

    /// <summary>
    /// Pairs the three ways a task can end with whether it ended before Forget was called, since
    /// Forget must treat a finished task and a pending one alike.
    /// </summary>
    public static TheoryData<string, bool> Outcomes => new()
    {
        { "fault", true }, { "fault", false },
        { "cancel", true }, { "cancel", false },
        { "success", true }, { "success", false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Forget_LogsErrorsButNotCancellations(string outcome, bool endedBefore)
    {
        using var log = new LogCapture();
        var source = new TaskCompletionSource();
        void End()
        {
            if (outcome == "fault") source.SetException(new InvalidOperationException("lost"));
            else if (outcome == "cancel") source.SetCanceled();
            else source.SetResult();
        }
        if (endedBefore) End();
        source.Task.Forget();
        if (!endedBefore) End();

        // Read straight after the task ends, with no waiting, so the log entry has to be written
        // synchronously in both orders.
        if (outcome == "fault") Assert.Equal("lost", Assert.Single(log.Entries).Exception?.Message);
        else Assert.Empty(log.Entries);
    }

    [Fact]
    public void Run_StartsAtOnce_AndLogsSynchronousAndLaterErrors()
    {
        using var log = new LogCapture();
        using var frames = new ManualFrameDriver();
        var started = false;
        GameTask.Run(async () =>
        {
            started = true;
            await GameTask.NextFrame();
            throw new InvalidOperationException("later");
        });
        // Throws before any task exists, so Run has to catch the exception itself; it must not
        // reach this test.
        GameTask.Run(() => throw new InvalidOperationException("sync"));
        GameTask.Run(async () =>
        {
            await GameTask.NextFrame();
            throw new OperationCanceledException();
        });
        Assert.True(started);
        frames.Step();
        // "sync" comes first because it is logged during Run, while "later" needs the stepped
        // frame. The third task ends in a cancellation on that same frame and adds no entry.
        Assert.Equal(["sync", "later"], log.Errors.Select(e => e.Exception!.Message));
    }

    [Fact]
    public void SuppressCancellation_AnswersCancelled_PassesFaultsThrough()
    {
        using var frames = new ManualFrameDriver();
        using var cts = new CancellationTokenSource();
        var quiet = GameTask.Delay(5f, cts.Token).SuppressCancellation();
        var typed = Task.FromResult(7).SuppressCancellation();
        // A cancelled typed task has no result, so the answer pairs true with the default value:
        // (true, 0).
        var typedCancelled = Task.FromCanceled<int>(new CancellationToken(true)).SuppressCancellation();
        var faulted = Task.FromException(new InvalidOperationException("f")).SuppressCancellation();

        cts.Cancel();
        Assert.True(frames.RunToResult(quiet));
        // With maxFrames 0 no frame may be run, so the wrapper of an ended task must itself be
        // ended already.
        Assert.Equal((false, 7), frames.RunToResult(typed, maxFrames: 0));
        Assert.Equal((true, 0), frames.RunToResult(typedCancelled, maxFrames: 0));
        Assert.IsType<InvalidOperationException>(faulted.Exception!.InnerException);
    }

    [Fact]
    public void CancelAfterScaled_FollowsScaledTime()
    {
        using var frames = new ManualFrameDriver();
        using var scaled = new CancellationTokenSource();
        using var unscaled = new CancellationTokenSource();
        GameTask.CancelAfterScaled(scaled, 1f);
        GameTask.CancelAfterUnscaled(unscaled, 1f);

        // At scale 0 the 120 frames are 2 s of unscaled time, past the 1 s limit, and no scaled
        // time at all.
        frames.TimeScale = 0f;
        frames.Step(120);
        Assert.False(scaled.IsCancellationRequested);
        Assert.True(unscaled.IsCancellationRequested);

        frames.TimeScale = 1f;
        // The full 60 frames are still needed, which shows that nothing was counted while time
        // stood still.
        Assert.Equal(60, frames.RunUntil(() => scaled.IsCancellationRequested));
        Assert.Equal(0, frames.Scheduler.PendingWaitCount);
    }

    [Fact]
    public void CancelAfterScaled_OnADisposedSource_IsHarmless()
    {
        using var frames = new ManualFrameDriver();
        var source = new CancellationTokenSource();
        // The 0.1 s are over after 6 frames, so the 10 stepped below reach the moment of
        // cancelling a source that is already disposed. Step must not throw, and the wait must not
        // stay behind in the scheduler.
        GameTask.CancelAfterScaled(source, 0.1f);
        source.Dispose();
        frames.Step(10);
        Assert.Equal(0, frames.Scheduler.PendingWaitCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Linked_IsCancelledByAnyToken(int which)
    {
        var sources = new[] { new CancellationTokenSource(), new CancellationTokenSource(), new CancellationTokenSource() };
        using var linked = GameTask.Linked(sources[0].Token, sources[1].Token, sources[2].Token);
        // Cancelling one source by position is enough, whichever it is; the other two stay
        // untouched.
        sources[which].Cancel();
        Assert.True(linked.IsCancellationRequested);
    }
}
