/*
 * Checks the helpers that let one kind of wait stand in for another: a task raced against a
 * cancellation token, a wait ended by disposing a handle, and a promise read as a task. The race
 * cases are written as scripts, which Race plays against a fresh task source and token and Outcome
 * turns into one comparable word. The other tests settle their source by hand and look at the task
 * before and after.
 */
using Bubbles.Toolkit;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.Tests.Toolkit;

public sealed class AwaitableBridgesTests
{
    // Events in order: "cancel" cancels the token, "done", "fail", "cancelled" end the task. "pre-" before the call.
    [Theory]
    [InlineData("done", "false")]
    [InlineData("cancel done", "true")]
    [InlineData("cancelled", "true")]
    [InlineData("fail", "boom")]
    [InlineData("cancel fail", "true")]
    [InlineData("pre-cancel", "true")]
    [InlineData("pre-cancel pre-done", "true")]
    [InlineData("pre-done", "false")]
    [InlineData("pre-fail", "boom")]
    [InlineData("pre-cancelled cancel", "true")]
    public void AttachExternalCancellation_ReportsWhichEndedFirst(string script, string expected)
    {
        using var frames = new ManualFrameDriver();
        using var log = new LogCapture();
        // The cast picks the overload for an untyped task, whose result is only a flag; the next
        // call keeps the type and also gets the value.
        var plain = Race(script, (t, token) => ((Task)t).AttachExternalCancellationNoException(token), out _);
        var typed = Race(script, (t, token) => t.AttachExternalCancellationNoException(token), out _);

        Assert.Equal(expected, Outcome(plain, r => r ? "true" : "false"));
        // A cancelled race must carry the default 0 and a finished one the 42 set by Apply; "bad"
        // matches no expected word, so a wrong value fails the case.
        Assert.Equal(expected, Outcome(typed, r => r.Cancelled ? (r.Result == 0 ? "true" : "bad") : r.Result == 42 ? "false" : "bad"));
        // A failure after the cancellation reaches nobody but the log.
        Assert.Equal(script.Contains("fail") && expected == "true" ? 2 : 0, log.Lines(LogLevel.Error).Count(l => l == "boom"));
    }

    private static Task<TResult> Race<TResult>(string script, Func<Task<int>, CancellationToken, Task<TResult>> attach,
        out TaskCompletionSource<int> source)
    {
        source = new TaskCompletionSource<int>();
        using var cancellation = new CancellationTokenSource();
        var steps = script.Split(' ');
        // Steps marked "pre-" run first wherever they stand in the script, so the helper meets a
        // task or token that is already settled. The slice drops the four characters of the mark:
        // "pre-cancel" becomes "cancel".
        foreach (var step in steps.Where(s => s.StartsWith("pre-"))) Apply(step[4..], source, cancellation);
        var result = attach(source.Task, cancellation.Token);
        foreach (var step in steps.Where(s => !s.StartsWith("pre-"))) Apply(step, source, cancellation);
        return result;
    }

    /// <summary>
    /// A script may end the task only once, because the Set methods throw on a task that has
    /// already ended.
    /// </summary>
    private static void Apply(string step, TaskCompletionSource<int> source, CancellationTokenSource cancellation)
    {
        switch (step)
        {
            case "cancel": cancellation.Cancel(); break;
            case "done": source.SetResult(42); break;
            case "fail": source.SetException(new InvalidOperationException("boom")); break;
            case "cancelled": source.SetCanceled(); break;
            default: throw new ArgumentException($"step=\"{step}\"");
        }
    }

    /// <summary>
    /// Completion is tested first because reading Result of a pending task would block the test.
    /// The exclamation mark keeps a cancelled task apart from the expected words: cancellation has
    /// to arrive as a result.
    /// </summary>
    private static string Outcome<T>(Task<T> task, Func<T, string> describe)
    {
        if (!task.IsCompleted) return "pending";
        if (task.IsFaulted) return task.Exception!.InnerException!.Message;
        return task.IsCanceled ? "cancelled!" : describe(task.Result);
    }

    [Fact]
    public void AttachExternalCancellation_WithoutCancellation_WaitsForTheTask()
    {
        using var frames = new ManualFrameDriver();
        var source = new TaskCompletionSource();

        // This token can never be cancelled, so only SetResult can end the race, and the answer is
        // false.
        var race = source.Task.AttachExternalCancellationNoException(CancellationToken.None);
        Assert.False(race.IsCompleted);
        source.SetResult();

        Assert.False(frames.RunToResult(race));
    }

    [Fact]
    public void CustomAwaiter_EndsAtTheDisposalOfItsHandle()
    {
        var awaiter = new CustomAwaiter();
        awaiter.Dispose(); // never waited: nothing to end

        var first = awaiter.StartWaitAsync(out var handle);
        Assert.Same(awaiter, handle);
        Assert.False(first.IsCompleted);
        handle.Dispose();
        handle.Dispose();
        Assert.True(first.IsCompletedSuccessfully);

        // The same awaiter serves a new wait after its disposal, and disposing it directly equals
        // disposing the handle, since both are one object.
        var second = awaiter.StartWaitAsync(out _);
        Assert.False(second.IsCompleted);
        awaiter.Dispose();
        Assert.True(second.IsCompletedSuccessfully);
    }

    [Fact]
    public void CustomAwaiter_DisposalAlsoEndsAnEarlierPendingWait()
    {
        var awaiter = new CustomAwaiter();
        var first = awaiter.StartWaitAsync(out _);
        var second = awaiter.StartWaitAsync(out var handle);

        handle.Dispose();

        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public async Task ToAsyncTask_EndsWithTheValueOrTheError(bool resolve, bool settleBefore)
    {
        var promise = new Promise<string>();
        var error = new InvalidOperationException("refused");
        // The first settlement wins and later ones answer false. Reject is reached only because
        // Resolve has already answered false, so both late calls are tried.
        void Settle()
        {
            Assert.True(resolve ? promise.Resolve("value") : promise.Reject(error));
            Assert.False(promise.Resolve("late") || promise.Reject(new InvalidOperationException("late")));
        }

        if (settleBefore) Settle();
        var task = promise.ToAsyncTask();
        Assert.Equal(settleBefore, task.IsCompleted);
        if (!settleBefore) Settle();

        // Awaiting must throw the very exception given to Reject, not a wrapper or a copy.
        if (resolve) Assert.Equal("value", await task);
        else Assert.Same(error, await Assert.ThrowsAsync<InvalidOperationException>(() => task));
    }
}
