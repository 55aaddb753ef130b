/*
 * Pins down when awaited GameTask waits resume relative to frames. Each test creates a
 * ManualFrameDriver, starts waits on the test's thread, which acts as the main thread, and steps
 * frames by hand to see in which one a continuation runs. The common rule is that a wait that has
 * to wait resumes in the Update phase of a later frame, while completed awaits and main-thread
 * completions continue at once. Cancellation, faults, time scale and calls from other threads are
 * checked against the same rule.
 */
using Engine.Core;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public class FrameSchedulerTests
{
    [Fact]
    public void AsyncMethod_RunsSynchronouslyToItsFirstRealAwait()
    {
        using var frames = new ManualFrameDriver();
        var steps = new List<string>();
        async Task Run()
        {
            steps.Add("start");
            // This await and the next two are complete when reached: a finished task, zero frames
            // and an empty group. The method therefore runs on without giving up control.
            await Task.CompletedTask;
            await GameTask.Frames(0);
            await GameTask.WhenAllOrFirstFailure();
            steps.Add("after completed awaits");
            await GameTask.NextFrame();
            steps.Add("next frame");
        }

        var task = Run();

        Assert.Equal(["start", "after completed awaits"], steps);
        // One step is enough, since only NextFrame really suspended the method.
        frames.Step();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal("next frame", steps[^1]);
    }

    [Fact]
    public void EndingASourceOnTheMainThread_ResumesTheAwaitingChainInsideTheCall()
    {
        using var frames = new ManualFrameDriver();
        var source = new TaskCompletionSource<int>();
        var steps = new List<string>();
        async Task<int> Child()
        {
            var v = await source.Task;
            steps.Add("child");
            return v + 1;
        }
        async Task Parent()
        {
            var v = await Child();
            steps.Add($"parent {v}");
        }

        var parent = Parent();
        // The continuations run inside SetResult: Child resumes with 1 and returns 2, Parent
        // resumes with that 2, and only then does the call return. Code after a completion like
        // this must expect the awaiting chain to have run already.
        source.SetResult(1);
        steps.Add("after SetResult");

        Assert.Equal(["child", "parent 2", "after SetResult"], steps);
        Assert.True(parent.IsCompletedSuccessfully);
    }

    public static TheoryData<FramePhase> Phases => new(Enum.GetValues<FramePhase>());

    [Theory]
    [MemberData(nameof(Phases))]
    public void NextFrame_ResumesAtTheStartOfTheNextFramesUpdate(FramePhase calledIn)
    {
        using var frames = new ManualFrameDriver();
        var steps = new List<string>();
        // Almost the lowest possible order, so that this callback runs as early in Update as a
        // test can arrange and still comes after the resumed wait.
        frames.Register(FramePhase.Update, c => steps.Add($"update {c.FrameCount}"), int.MinValue + 1);
        async Task Wait()
        {
            await GameTask.NextFrame();
            steps.Add($"resumed {frames.FrameCount} {frames.Loop.CurrentPhase}");
            // A failed assertion here faults the task and does not reach the test directly; the
            // check of IsCompletedSuccessfully brings it to light.
            Assert.Same(frames.Scheduler.Context, SynchronizationContext.Current);
        }
        Task? task = null;
        // Starts the wait once, during frame 1, in the phase under test. Whatever that phase is,
        // even Update itself, the wait must resume in frame 2.
        frames.Register(calledIn, c => { if (c.FrameCount == 1) task = Wait(); });

        frames.Step(3);

        Assert.True(task!.IsCompletedSuccessfully);
        Assert.Equal(["update 1", "resumed 2 Update", "update 2", "update 3"], steps);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Frames_ResumesAtTheNthFrame(int n, int expectedFrames)
    {
        using var frames = new ManualFrameDriver();
        // RunUntilComplete returns how many frames it stepped, which is the number compared here.
        Assert.Equal(expectedFrames, frames.RunUntilComplete(GameTask.Frames(n)));
    }

    [Fact]
    public void TaskYield_ResumesAtTheNextUpdate()
    {
        using var frames = new ManualFrameDriver();
        FramePhase? phase = null;
        async Task Run()
        {
            // Task.Yield posts its continuation to the current SynchronizationContext, so it
            // resumes in the scheduler's Update and not on the thread pool.
            await Task.Yield();
            phase = frames.Loop.CurrentPhase;
        }
        var task = Run();
        Assert.False(task.IsCompleted);
        Assert.Equal(1, frames.RunUntilComplete(task));
        Assert.Equal(FramePhase.Update, phase);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WaitUntilAndWhile_TestFirstAtTheNextUpdate_ThenOncePerFrame(bool until)
    {
        using var frames = new ManualFrameDriver();
        var tests = 0;
        var ready = false;
        // Both predicates hold their ending value from the start, so the wait could end at its
        // first test. The counter shows that this test comes in the next Update and not inside the
        // call.
        var task = until
            ? GameTask.WaitUntil(() => { tests++; return true; })
            : GameTask.WaitWhile(() => { tests++; return false; });
        var slow = until
            ? GameTask.WaitUntil(() => ready)
            : GameTask.WaitWhile(() => !ready);

        Assert.Equal(0, tests);
        Assert.False(task.IsCompleted);
        frames.Step();
        Assert.Equal(1, tests);
        Assert.True(task.IsCompletedSuccessfully);

        // The slow wait outlasts five frames, and a change of ready made between frames is noticed
        // in the very next one.
        frames.Step(5);
        Assert.False(slow.IsCompleted);
        ready = true;
        Assert.Equal(1, frames.RunUntilComplete(slow));
        // Finished waits must leave the scheduler's list, or they would be polled in every later
        // frame.
        Assert.Equal(0, frames.Scheduler.PendingWaitCount);
    }

    /// <summary>
    /// Waits that end at the first Update after they start. They are stored as functions because
    /// each must start inside the running test, under its own driver.
    /// </summary>
    public static TheoryData<string, Func<Task>> ImmediateWaits => new()
    {
        { "wait until true", () => GameTask.WaitUntil(() => true) },
        { "delay 0", () => GameTask.Delay(0f) },
        { "next frame", () => GameTask.NextFrame() },
        { "yield", async () => await Task.Yield() },
    };

    [Theory]
    [MemberData(nameof(ImmediateWaits))]
    public void WaitStartedByAContinuationOfThePump_BelongsToTheNextUpdate(string name, Func<Task> wait)
    {
        using var frames = new ManualFrameDriver();
        async Task Chain()
        {
            await GameTask.NextFrame();
            await wait();
        }
        // The first frame ends NextFrame and the second ends the wait started by its continuation.
        // A result of 1 would mean that the pump also served waits added while it was running.
        Assert.True(2 == frames.RunUntilComplete(Chain()), name);
    }

    [Fact]
    public void ThrowingPredicate_FaultsTheWait()
    {
        using var frames = new ManualFrameDriver();
        var task = GameTask.WaitUntil(() => throw new InvalidOperationException("bad"));
        // The predicate throws during this step, but the exception goes into the wait's task and
        // Step returns normally.
        frames.Step();
        Assert.Equal("bad", Assert.IsType<InvalidOperationException>(task.Exception!.InnerException).Message);
    }

    /// <summary>
    /// With frames of about 1/60 s, 0.5 s takes 30 frames at scale 1 and 60 at scale 0.5, where
    /// each frame counts for half. Zero and negative delays still take one frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(1f, 2f, 30)]
    [InlineData(0f, 1f, 1)]   // never inside the call
    [InlineData(-1f, 1f, 1)]
    public void Delay_FollowsScaledTime(float seconds, float scale, int expectedFrames)
    {
        using var frames = new ManualFrameDriver { TimeScale = scale };
        Assert.Equal(expectedFrames, frames.RunUntilComplete(GameTask.Delay(seconds)));
    }

    [Fact]
    public void DelayMs_CountsMilliseconds()
    {
        using var frames = new ManualFrameDriver();
        // At about 16.7 ms a frame, 20 ms has not passed after one frame but has after two.
        Assert.Equal(2, frames.RunUntilComplete(GameTask.DelayMs(20)));
        // 0.02f is slightly less than 0.02, so five frames add up to just under 100 ms and a sixth
        // is needed.
        Assert.Equal(6, frames.RunUntilComplete(GameTask.DelayMs(100), deltaSeconds: 0.02f));
    }

    [Fact]
    public void TimeScaleZero_FreezesScaledDelays_UnscaledOnesStillRun()
    {
        using var frames = new ManualFrameDriver { TimeScale = 0f };
        var scaled = GameTask.Delay(0.5f);
        var unscaled = GameTask.Delay(0.5f, unscaled: true);
        var realtime = GameTask.RealtimeDelay(0.5f);

        // 120 frames are about two real seconds, well past the 0.5 s of the unscaled waits.
        frames.Step(120);
        Assert.False(scaled.IsCompleted);
        Assert.True(unscaled.IsCompletedSuccessfully);
        Assert.True(realtime.IsCompletedSuccessfully);

        frames.TimeScale = 1f;
        // The scaled delay still needs its full 30 frames, so none of the frozen time was counted.
        Assert.Equal(30, frames.RunUntilComplete(scaled));
    }

    /// <summary>
    /// Waits that cannot end by themselves within the few frames a test steps, which leaves the
    /// token as the only way out.
    /// </summary>
    public static TheoryData<string, Func<CancellationToken, Task>> CancellableWaits => new()
    {
        { "delay", ct => GameTask.Delay(10f, ct) },
        { "delay forever", ct => GameTask.Delay(TimeSpan.MaxValue, ct) },
        { "delay infinite", ct => GameTask.Delay(Timeout.InfiniteTimeSpan, ct, unscaled: true) },
        { "frames", ct => GameTask.Frames(100, ct) },
        { "wait until", ct => GameTask.WaitUntil(() => false, ct) },
        { "wait while", ct => GameTask.WaitWhile(() => true, ct) },
    };

    [Theory]
    [MemberData(nameof(CancellableWaits))]
    public void CancelledWait_NoticesAtTheNextUpdate_NotInsideCancel(string name, Func<CancellationToken, Task> start)
    {
        using var frames = new ManualFrameDriver();
        using var cts = new CancellationTokenSource();
        var resumed = false;
        async Task Await()
        {
            try { await start(cts.Token); }
            catch (OperationCanceledException) { resumed = true; }
        }
        var task = Await();
        frames.Step(3);
        Assert.False(task.IsCompleted, name);

        cts.Cancel();
        // Cancel returns before the waiter resumes, so code that cancels does not run the waiter's
        // code in the middle of its own. The next Update delivers the cancellation.
        Assert.False(resumed);

        frames.Step();
        Assert.True(resumed);
        Assert.Equal(0, frames.Scheduler.PendingWaitCount);
    }

    [Theory]
    [MemberData(nameof(CancellableWaits))]
    public void WaitWithAnAlreadyCancelledToken_EndsCancelledAtOnce(string name, Func<CancellationToken, Task> start)
    {
        using var frames = new ManualFrameDriver();
        // A token cancelled beforehand ends the task inside the call: no frame is stepped and
        // nothing is queued.
        var task = start(new CancellationToken(true));
        Assert.True(task.IsCanceled, name);
        Assert.Equal(0, frames.Scheduler.PendingWaitCount);
    }

    [Fact]
    public void ForeverDelay_NeverEndsOnItsOwn()
    {
        using var frames = new ManualFrameDriver();
        var task = GameTask.Delay(TimeSpan.MaxValue);
        // 1000 frames of 0.1 s make 100 seconds, and the longest possible delay must get through
        // them without overflowing into an early end.
        frames.Step(1000, 0.1f);
        Assert.False(task.IsCompleted);
    }

    [Fact]
    public void DelayQuiet_AnswersTrueWhenCancelled_FalseWhenElapsed()
    {
        using var frames = new ManualFrameDriver();
        using var cts = new CancellationTokenSource();
        // The quiet forms report cancellation as a result instead of throwing
        // OperationCanceledException.
        var cancelled = GameTask.DelayQuiet(1f, cts.Token);
        var elapsed = GameTask.DelayMsQuiet(50, cts.Token);

        // The 50 ms wait ends by itself well before the one-second wait, which is still pending
        // when the shared token is cancelled.
        Assert.False(frames.RunToResult(elapsed));
        cts.Cancel();
        Assert.True(frames.RunToResult(cancelled));
        // With no frames allowed, the answer must already be there when the call returns, as the
        // token is cancelled by now.
        Assert.True(frames.RunToResult(GameTask.DelayQuiet(TimeSpan.FromSeconds(1), cts.Token), maxFrames: 0));
    }

    [Fact]
    public void PostFromAnotherThread_RunsAtTheNextUpdateOnTheMainThread()
    {
        using var frames = new ManualFrameDriver();
        var mainThread = Environment.CurrentManagedThreadId;
        var source = new TaskCompletionSource();
        (int Thread, FramePhase? Phase)? resumed = null;
        async Task Await()
        {
            await source.Task;
            resumed = (Environment.CurrentManagedThreadId, frames.Loop.CurrentPhase);
        }
        var task = Await();

        var worker = new Thread(() => source.SetResult());
        worker.Start();
        // Join makes sure SetResult has returned, so the null check that follows is not a race:
        // the worker has only posted the continuation and not run it.
        worker.Join();
        Assert.Null(resumed);

        frames.Step();
        Assert.Equal((mainThread, FramePhase.Update), resumed);
    }

    [Fact]
    public void ExceptionOfAnAsyncVoidMethod_IsLogged_AndThePumpGoesOn()
    {
        using var log = new LogCapture();
        using var frames = new ManualFrameDriver();
        async void Broken()
        {
            await GameTask.NextFrame();
            throw new InvalidOperationException("void boom");
        }
        Broken();
        // Started after the broken method's wait, so it completes only if the pump survives the
        // exception. An async void method has no task to hold its exception and raises it on the
        // SynchronizationContext instead, where it ends up in the log.
        var after = GameTask.NextFrame();
        frames.Step(2);
        Assert.True(after.IsCompletedSuccessfully);
        Assert.Equal("void boom", Assert.Single(log.Errors).Exception?.Message);
    }

    [Fact]
    public void FrameSteppedRoutine_HalfSecondMoveAt60Fps_Takes31Steps()
    {
        using var frames = new ManualFrameDriver();
        var positions = new List<float>();
        async Task Move(float from, float to, float duration)
        {
            var clock = GameTask.Scheduler.Clock;
            var start = clock.Time;
            while (true)
            {
                // Capped at 1, so the last position is exactly the target even when the final
                // frame overshoots the duration.
                var t = (float)Math.Min((clock.Time - start) / duration, 1.0);
                positions.Add(from + (to - from) * t);
                if (t >= 1f) return;
                await GameTask.NextFrame();
            }
        }
        frames.RunToEnd(Move(0f, 10f, 0.5f));
        // One position is recorded at the start, before any wait, and one after each of the 30
        // frames in half a second.
        Assert.Equal(31, positions.Count);
        Assert.Equal(0f, positions[0]);
        Assert.Equal(10f, positions[^1]);
    }

    [Fact]
    public void WaitOffTheMainThread_IsABug()
    {
        using var frames = new ManualFrameDriver();
        Exception? error = null;
        // The exception comes from the call itself, without an await. It is caught on the worker
        // because an unhandled exception on a thread would end the test process.
        var worker = new Thread(() => error = Record.Exception(() => { _ = GameTask.NextFrame(); }));
        worker.Start();
        worker.Join();
        Assert.Contains("no frame scheduler", Assert.IsType<InvalidOperationException>(error).Message);
    }
}
