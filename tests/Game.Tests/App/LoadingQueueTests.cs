/*
 * Checks the loading queue and the tasks it runs: order, weighted progress, failure, cancellation
 * and holding back the start. A test calls Begin, enqueues tasks with their weights, starts the
 * run, and then steps frames by hand, because the queue moves on in frames and not inside the call
 * that ends a step. Step is a task that the test finishes itself, so each stage can be examined
 * while it is pending. CompositeLoadingTask runs several members side by side as one step, and
 * LoadingTask wraps a function.
 */
using Bubbles.App.Loading;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.Tests.App;

public class LoadingQueueTests : IDisposable
{
    /// <summary>
    /// Both fields are unset until Begin runs, so each test calls it before touching them.
    /// </summary>
    private ManualFrameDriver _frames = null!;
    private LoadingController _queue = null!;

    // The frame scheduler belongs to the thread the test method runs on, so each test makes its own.
    private void Begin()
    {
        _frames = new ManualFrameDriver();
        _queue = new LoadingController();
        _queue.Initialize();
    }

    public void Dispose()
    {
        // Makes a fresh pair on the thread that runs Dispose, which may not be the thread of the
        // test, and then disposes that pair.
        Begin();
        _queue?.Dispose();
        _frames?.Dispose();
    }

    /// <summary>A step the test ends by hand: reports progress, succeeds, fails or throws.</summary>
    private sealed class Step : ILoadingTask
    {
        private TaskCompletionSource<bool>? _result;
        private float _progress;
        public int Starts { get; private set; }
        /// <summary>
        /// False before the start as well as after the result, since the pattern does not match
        /// null.
        /// </summary>
        public bool IsLoading => _result is { Task.IsCompleted: false };
        public float Progress01 => _progress;
        public event Action<float>? Progress01Changed;
        public CancellationToken Token { get; private set; }

        public Task<bool> StartLoadingAsync(CancellationToken cancellationToken)
        {
            Starts++;
            Token = cancellationToken;
            // Continuations do not run inside SetResult, so the queue does not advance in the
            // middle of Succeed or Fail. That is why tests step frames after ending a step.
            _result = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            return _result.Task;
        }

        public void Report(float p)
        {
            // Stored before the event is raised, so that a listener reading Progress01 sees the
            // new value.
            _progress = p;
            Progress01Changed?.Invoke(p);
        }

        /// <summary>
        /// Needs a started step: before StartLoadingAsync there is no result to set, and a second
        /// call throws because the result is already there. Fail and Throw have the same needs.
        /// </summary>
        public void Succeed()
        {
            Report(1f);
            _result!.SetResult(true);
        }

        public void Fail() => _result!.SetResult(false);
        public void Throw() => _result!.SetException(new InvalidDataException("broken table"));
    }

    /// <summary>
    /// Throws from the call itself instead of returning a failed task, which is a separate path for
    /// the queue to handle.
    /// </summary>
    private sealed class ThrowsAtOnce : ILoadingTask
    {
        public bool IsLoading => false;
        public float Progress01 => 0f;
        public event Action<float>? Progress01Changed { add { } remove { } }
        public Task<bool> StartLoadingAsync(CancellationToken cancellationToken) => throw new InvalidOperationException("no table");
    }

    /// <summary>
    /// Fills the queue with weights 1, 50, 1 and 49, which add up to 101. The six members have
    /// equal weight within the composite, so each is worth 50 / 6, about 8.33 of its 50.
    /// </summary>
    private (Step Terms, Step[] Members, Step Finished, Step Lobby) StartupQueue()
    {
        var members = Enumerable.Range(0, 6).Select(_ => new Step()).ToArray();
        var composite = new CompositeLoadingTask();
        foreach (var m in members) composite.AddConcurrentTask(1, m);
        var terms = new Step();
        var finished = new Step();
        var lobby = new Step();
        _queue.Enqueue(1, terms).Enqueue(50, composite).Enqueue(1, finished).Enqueue(49, lobby);
        return (terms, members, finished, lobby);
    }

    [Fact]
    public void Startup_weights_reach_exactly_one_only_after_the_last_step_succeeded()
    {
        Begin();
        var (terms, members, finished, lobby) = StartupQueue();
        var outcomes = new List<bool>();
        _queue.LoadingFinished += outcomes.Add;
        var run = _queue.StartLoadingAsync(CancellationToken.None);
        _frames.Step();

        terms.Succeed();
        _frames.Step(2);
        Assert.Equal(1f / 101f, _queue.Progress01, 5);
        for (var i = 0; i < members.Length; i++)
        {
            members[i].Succeed();
            _frames.Step(2);
            // After the third member, for example, i is 2 and the value is (1 + 25) / 101, about
            // 0.257.
            Assert.Equal((1f + 50f / 6f * (i + 1)) / 101f, _queue.Progress01, 5);
        }
        finished.Succeed();
        _frames.Step(2);
        // Gives (1 + 50 + 1 + 49 * 0.99) / 101, about 0.995: close to the end but still below one
        // while the last step is open.
        lobby.Report(0.99f);
        _frames.Step();
        Assert.True(_queue.Progress01 < 1f);
        lobby.Succeed();

        Assert.True(_frames.RunToResult(run));
        Assert.Equal(1f, _queue.Progress01);
        // The finish is announced once, with success.
        Assert.Equal([true], outcomes);
        Assert.Equal(0, _queue.QueuedCount);
    }

    /// <summary>
    /// The number is the index of the failing step: 0 terms, 1 composite, 2 finished, 3 lobby.
    /// "member" fails one member of the composite, so it goes with index 1.
    /// </summary>
    [Theory]
    [InlineData("fail", 0)]
    [InlineData("fail", 3)]
    [InlineData("throw", 2)]
    [InlineData("throw", 3)]
    [InlineData("member", 1)]
    public void The_first_failing_step_ends_the_run_below_one_with_the_queue_cleared(string how, int failingStep)
    {
        Begin();
        var (terms, members, finished, lobby) = StartupQueue();
        // The null holds the place of the composite, which is driven through its members.
        var steps = new[] { terms, null, finished, lobby };
        var outcomes = new List<bool>();
        _queue.LoadingFinished += outcomes.Add;
        using var log = new LogCapture();
        var run = _queue.StartLoadingAsync(CancellationToken.None);
        _frames.Step();

        // Brings the steps before the failing one to success, with two frames for the queue to
        // start the next.
        for (var i = 0; i < failingStep; i++)
        {
            if (steps[i] == null) foreach (var m in members) m.Succeed();
            else steps[i]!.Succeed();
            _frames.Step(2);
        }
        var reached = _queue.Progress01;
        if (how == "member")
        {
            members[0].Report(0.5f);
            members[0].Fail();
            // The composite waits for its other members even after a failure, so they must end too
            // or the run would not.
            foreach (var m in members.Skip(1)) m.Succeed();
        }
        else
        {
            steps[failingStep]!.Report(0.5f);
            if (how == "fail") steps[failingStep]!.Fail();
            else steps[failingStep]!.Throw();
        }

        Assert.False(_frames.RunToResult(run, maxFrames: 10));
        Assert.True(_queue.Progress01 < 1f);
        // Failing must not make the shown progress jump back.
        Assert.True(_queue.Progress01 >= reached);
        Assert.Equal([false], outcomes);
        Assert.Equal(0, _queue.QueuedCount);
        Assert.False(_queue.IsLoading);
        foreach (var later in steps.Skip(failingStep + 1)) Assert.Equal(0, later?.Starts ?? 0);
        if (how == "throw") Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("broken table"));
    }

    [Fact]
    public void A_step_that_throws_when_started_fails_the_run_instead_of_hanging()
    {
        Begin();
        _queue.Enqueue(1, new ThrowsAtOnce());
        using var log = new LogCapture();
        // The frame limit turns a hang into a failed test. The exception has to become a false
        // result, with the type name of the task kept as the failed one.
        Assert.False(_frames.RunToResult(_queue.StartLoadingAsync(CancellationToken.None), maxFrames: 5));
        Assert.Equal("ThrowsAtOnce", _queue.FailedTaskName);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("no table"));
    }

    [Fact]
    public void A_composite_waits_for_its_running_members_and_counts_only_those_that_succeeded()
    {
        Begin();
        var quick = new Step();
        var slow = new Step();
        // Weights 1 and 3: with the first failed and the second done, progress is 3 / 4 = 0.75.
        var composite = new CompositeLoadingTask().AddConcurrentTask(1, quick).AddConcurrentTask(3, slow);
        var run = composite.StartLoadingAsync(CancellationToken.None);
        quick.Fail();
        _frames.Step(3);
        // One failure is already certain, yet the composite stays open while the slow member runs.
        Assert.False(run.IsCompleted);
        slow.Succeed();
        Assert.False(_frames.RunToResult(run, maxFrames: 5));
        Assert.Equal(0.75f, composite.Progress01, 5);
    }

    [Fact]
    public void An_empty_composite_succeeds_at_once_and_an_empty_queue_fails()
    {
        Begin();
        var composite = new CompositeLoadingTask();
        Assert.True(_frames.RunToResult(composite.StartLoadingAsync(CancellationToken.None), maxFrames: 2));
        Assert.Equal(1f, composite.Progress01);

        var finishing = 0;
        _queue.LoadingFinishing += _ => finishing++;
        // An empty queue returns false with progress at zero, and still announces its finishing
        // once. An empty composite, in contrast, counts as done.
        Assert.False(_frames.RunToResult(_queue.StartLoadingAsync(CancellationToken.None), maxFrames: 3));
        Assert.Equal(0f, _queue.Progress01);
        Assert.Equal(1, finishing);
    }

    [Fact]
    public void Cancelling_during_a_step_ends_the_run_as_a_failure_within_a_frame()
    {
        Begin();
        var step = new Step();
        _queue.Enqueue(1, step);
        using var cts = new CancellationTokenSource();
        var run = _queue.StartLoadingAsync(cts.Token);
        _frames.Step(2);
        cts.Cancel();
        _frames.Step(2);
        Assert.True(run.IsCompleted);
        // The result is false and the task is not a cancelled one. The step itself was never
        // ended, so the queue does not wait for it, but its token does show the cancellation.
        Assert.False(_frames.RunToResult(run, maxFrames: 1));
        Assert.True(step.Token.IsCancellationRequested);
    }

    [Fact]
    public void A_step_added_during_the_run_runs_in_it_and_progress_stays_clamped()
    {
        Begin();
        var first = new Step();
        var added = new Step();
        _queue.Enqueue(1, first);
        var run = _queue.StartLoadingAsync(CancellationToken.None);
        _frames.Step();
        _queue.Enqueue(1, added);
        first.Succeed();
        _frames.Step(2);
        Assert.Equal(1, added.Starts);
        // The added step is still running, but the weight known at the start was 1 and the first
        // step has filled it: 1 / 1. The late step cannot push the value higher.
        Assert.Equal(1f, _queue.Progress01);
        added.Succeed();
        Assert.True(_frames.RunToResult(run));
    }

    [Fact]
    public void The_start_waits_for_its_holder_and_a_cancelled_start_ends_with_the_cancellation()
    {
        Begin();
        var step = new Step();
        _queue.Enqueue(1, step);
        IDisposable? hold = null;
        // A listener can take a lock on the start; no step begins until the lock is disposed.
        _queue.LoadingStarting += d => hold = d.Lock();
        var run = _queue.StartLoadingAsync(CancellationToken.None);
        _frames.Step(3);
        Assert.Equal(0, step.Starts);
        hold!.Dispose();
        _frames.Step(2);
        Assert.Equal(1, step.Starts);
        step.Succeed();
        Assert.True(_frames.RunToResult(run));

        using var queue = new LoadingController();
        queue.Initialize();
        queue.Enqueue(1, new Step());
        // Cancelling from the listener differs from cancelling during a step: the task ends as
        // cancelled instead of returning false, the queue still reports loading, and its step
        // stays queued.
        queue.LoadingStarting += d => d.Cancel();
        var vetoed = queue.StartLoadingAsync(CancellationToken.None);
        _frames.Step(2);
        Assert.True(vetoed.IsCanceled);
        Assert.True(queue.IsLoading);
        Assert.Equal(1, queue.QueuedCount);
    }

    [Theory]
    [InlineData(true, true, 1f)]
    [InlineData(false, false, 0f)]
    public void A_wrapped_step_answers_its_validator_and_shows_complete_only_when_valid(bool valid, bool expected, float progress)
    {
        Begin();
        // The wrapped work ends normally in both rows, so the validator alone decides the result,
        // and a refusal leaves progress at 0.
        var task = new LoadingTask(() => GameTask.Frames(2), validator: () => valid);
        Assert.Equal(expected, _frames.RunToResult(task.StartLoadingAsync(CancellationToken.None)));
        Assert.Equal(progress, task.Progress01);
        Assert.False(task.IsLoading);
    }

    [Fact]
    public void A_wrapped_step_with_a_provider_follows_it_each_frame()
    {
        Begin();
        var value = 0f;
        var done = new TaskCompletionSource();
        var task = new LoadingTask(() => done.Task, progressProvider: () => value);
        var seen = new List<float>();
        task.Progress01Changed += seen.Add;
        var run = task.StartLoadingAsync(CancellationToken.None);
        // The provider is read again in each frame, so a change of the value shows up with the
        // next step.
        value = 0.25f;
        _frames.Step();
        value = 0.5f;
        _frames.Step();
        done.SetResult();
        Assert.True(_frames.RunToResult(run));
        // The starting value of 0 raises no event, and completion reports 1 although the provider
        // still says 0.5.
        Assert.Equal([0.25f, 0.5f, 1f], seen);
    }
}
