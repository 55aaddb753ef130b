using Bubbles.Toolkit;
using Engine.Logging;

namespace Bubbles.Tests.Toolkit;

public sealed class DeferredInvocationTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly List<IDisposable> _handles = new();
    private int _runs;

    public void Dispose() => _log.Dispose();

    // Steps: L = a listener locks, R<i> = disposes the i-th lock handle, D = the owner disposes, C = cancel.
    private void Step(DeferredInvocation invocation, string step)
    {
        switch (step[0])
        {
            case 'L': _handles.Add(invocation.Lock()); break;
            case 'R': _handles[int.Parse(step[1..])].Dispose(); break;
            case 'D': invocation.Dispose(); break;
            case 'C': invocation.Cancel(); break;
            default: throw new ArgumentException($"step=\"{step}\"");
        }
    }

    private static string[] Steps(string script) => script.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    // created locked, no listener: the owner's release runs it; a second release does nothing
    [InlineData(true, "D D", "1 1", "0 0", 0)]
    // two listeners, released in either order, each handle disposed twice: one run, at the last release
    [InlineData(true, "L L D R0 R1 R1", "0 0 0 0 1 1", "2 3 2 1 0 0", 0)]
    [InlineData(true, "L L D R1 R0 R0", "0 0 0 0 1 1", "2 3 2 1 0 0", 0)]
    // a veto during the event, before or after a lock: nothing ever runs, locks still count
    [InlineData(true, "L C D R0", "0 0 0 0", "2 2 1 0", 0)]
    [InlineData(true, "C L R0 D", "0 0 0 0", "1 2 1 0", 0)]
    // created unlocked: only a lock taken and released runs it
    [InlineData(false, "L R0", "0 1", "1 0", 0)]
    // created unlocked, the owner's disposal holds no lock: it neither goes below 0 nor takes a listener's lock
    [InlineData(false, "D L R0", "0 0 1", "0 1 0", 0)]
    [InlineData(false, "D L L R0 R1", "0 0 0 0 1", "0 1 2 1 0", 0)]
    [InlineData(false, "L D R0", "0 0 1", "1 1 0", 0)]
    // a lock after the run is ignored with a warning; its release does nothing
    [InlineData(true, "D L R0", "1 1 1", "0 0 0", 1)]
    public void Script_RunsTheActionOnceAtTheLastRelease(bool lockOnCreation, string script, string runsAfterEachStep,
        string countAfterEachStep, int warnings)
    {
        var invocation = new DeferredInvocation(() => _runs++, lockOnCreation);
        var runs = new List<int>();
        var counts = new List<int>();
        foreach (var step in Steps(script))
        {
            Step(invocation, step);
            runs.Add(_runs);
            counts.Add(invocation.LocksCount);
        }

        Assert.Equal(runsAfterEachStep, string.Join(' ', runs));
        Assert.Equal(countAfterEachStep, string.Join(' ', counts));
        Assert.Equal(script.Contains('C'), invocation.IsCancelled);
        Assert.Equal(warnings, _log.Lines(LogLevel.Warning).Count(l => l.StartsWith("DeferredInvocation: ")));
    }

    [Theory]
    [InlineData("D")]
    [InlineData("L D R0")]
    public void ThrowingAction_PropagatesFromTheReleaseAndNeverRunsAgain(string script)
    {
        var invocation = new DeferredInvocation(() => { _runs++; throw new InvalidOperationException("boom"); }, true);
        var steps = Steps(script);
        foreach (var step in steps[..^1]) Step(invocation, step);

        Assert.Throws<InvalidOperationException>(() => Step(invocation, steps[^1]));
        Step(invocation, steps[^1]);
        Step(invocation, "L");
        Step(invocation, $"R{_handles.Count - 1}");

        Assert.Equal(1, _runs);
        Assert.Equal(0, invocation.LocksCount);
    }

    [Fact]
    public void DisposableAction_RunsOnceAndIsDisarmedEvenWhenTheActionThrows()
    {
        var calls = 0;
        var handle = new DisposableAction(() => { calls++; throw new InvalidOperationException(); });

        Assert.Throws<InvalidOperationException>(handle.Dispose);
        handle.Dispose();
        new DisposableAction(null).Dispose();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void ReleaseBelowZero_IsALoggedNoOp()
    {
        var invocation = new Probe(() => _runs++);

        Assert.False(invocation.Release());
        var handles = new[] { invocation.Lock(), invocation.Lock() };
        handles[0].Dispose();

        Assert.Equal(0, _runs);
        Assert.Equal(1, invocation.LocksCount);
        Assert.Single(_log.Lines(LogLevel.Warning), l => l.StartsWith("DeferredInvocation: release without a lock"));
        handles[1].Dispose();
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void ReleaseToZero_AnswersWhetherItRan_AlsoWithoutAnAction()
    {
        var withoutAction = new Probe(null);
        withoutAction.Lock();
        Assert.True(withoutAction.Release());

        var cancelled = new Probe(() => _runs++);
        cancelled.Lock();
        cancelled.Cancel();
        Assert.False(cancelled.Release());
        Assert.Equal(0, _runs);
    }

    // Steps before the wait, steps after it, the wait's state at the end, and the runs (-1: no action).
    [Theory]
    [InlineData(false, "", "", "done", 0)]
    [InlineData(false, "C", "", "done", 0)] // a veto without a lock: only IsCancelled tells it
    [InlineData(false, "L", "", "pending", 0)]
    [InlineData(false, "L", "R0", "done", 1)]
    [InlineData(false, "L L", "R1", "pending", 0)]
    [InlineData(false, "L L", "R1 R0 D", "done", 1)]
    [InlineData(false, "L", "C R0", "cancelled", 0)]
    [InlineData(false, "L C", "R0", "cancelled", 0)]
    [InlineData(false, "L R0 C", "", "done", 1)] // cancel after the run changes nothing but the flag
    [InlineData(false, "L", "R0 C", "done", 1)]
    [InlineData(true, "", "D", "done", 1)]
    [InlineData(true, "", "L D C R0", "cancelled", 0)]
    [InlineData(false, "L", "R0", "done", -1)]
    public void Awaitable_WaitCompletesAtTheLastReleaseOrEndsCancelled(bool lockOnCreation, string before,
        string after, string expected, int runs)
    {
        var invocation = new AwaitableDeferredInvocation(runs < 0 ? null : () => _runs++, lockOnCreation);
        foreach (var step in Steps(before)) Step(invocation, step);

        var wait = invocation.WaitForInvocationAsync();
        foreach (var step in Steps(after)) Step(invocation, step);

        var state = wait.IsCanceled ? "cancelled" : wait.IsCompletedSuccessfully ? "done" : wait.IsCompleted ? "faulted" : "pending";
        Assert.Equal(expected, state);
        Assert.Equal(Math.Max(runs, 0), _runs);
        Assert.Equal((before + after).Contains('C'), invocation.IsCancelled);
    }

    [Fact]
    public void Awaitable_ThrowingActionFaultsTheWait()
    {
        var invocation = new AwaitableDeferredInvocation(() => throw new InvalidOperationException("boom"), true);
        var wait = invocation.WaitForInvocationAsync();

        Assert.Throws<InvalidOperationException>(invocation.Dispose);

        Assert.True(wait.IsFaulted);
        Assert.Equal("boom", wait.Exception!.InnerException!.Message);
    }

    private sealed class Probe(Action? action) : DeferredInvocation(action, false)
    {
        public bool Release() => Unlock();
    }
}
