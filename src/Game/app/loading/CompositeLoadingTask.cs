/*
 * Starts its members together and folds their results into one answer and one weighted progress
 * value. StartLoadingAsync sums the weights, launches a RunMember per entry, then waits for all of
 * them or for cancellation, whichever comes first. The members share the local counters for
 * finished weight and overall success. Members must be added before the start, since the total is
 * taken once there.
 */
using Engine.Logging;

namespace Bubbles.App.Loading;

/// <summary>
/// Several weighted steps run together as one step of the queue. Progress counts only members that succeeded;
/// the result is true when every member succeeded. A failing member does not stop the others: the composite waits
/// for all of them (unless cancelled). A member that throws counts as failed and is logged.
/// </summary>
public sealed class CompositeLoadingTask : ILoadingTask
{
    private readonly List<(int Weight, ILoadingTask Task)> _tasks = new();
    private LoadingProgress _progress;

    public bool IsLoading { get; private set; }
    public float Progress01 => _progress.Value;
    public event Action<float>? Progress01Changed;

    public IReadOnlyList<(int Weight, ILoadingTask Task)> Tasks => _tasks;

    /// <summary>
    /// A zero weight is allowed: such a member still runs and can fail the whole, but adds nothing
    /// to the progress. Returns itself so calls can be chained.
    /// </summary>
    public CompositeLoadingTask AddConcurrentTask(int weight, ILoadingTask loadingTask)
    {
        ArgumentNullException.ThrowIfNull(loadingTask);
        if (weight < 0) throw new ArgumentOutOfRangeException(nameof(weight), $"CompositeLoadingTask: negative weight weight=\"{weight}\"");
        _tasks.Add((weight, loadingTask));
        return this;
    }

    public async Task<bool> StartLoadingAsync(CancellationToken cancellationToken)
    {
        IsLoading = true;
        SetProgress(0f);
        try
        {
            var total = 0;
            foreach (var (weight, _) in _tasks) total += weight;
            var finished = 0;
            var allSucceeded = true;
            var running = new List<Task>(_tasks.Count);
            foreach (var (weight, task) in _tasks)
            {
                running.Add(RunMember(weight, task));
            }

            async Task RunMember(int weight, ILoadingTask task)
            {
                bool ok;
                try
                {
                    ok = await task.StartLoadingAsync(cancellationToken);
                }
                catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
                {
                    // Cancellation of this run counts as not succeeded but is not logged; a member
                    // cancelled for another reason falls to the next handler.
                    ok = false;
                }
                catch (Exception e)
                {
                    Log.Write(LogLevel.Error, $"CompositeLoadingTask: member failed task=\"{task.GetType().Name}\", error=\"{e.Message}\"", this, e);
                    ok = false;
                }
                if (!ok)
                {
                    allSucceeded = false;
                    return;
                }
                finished += weight;
                // With weights 1 and 3, the heavier member finishing first gives 3 / 4 = 0.75. The
                // zero check avoids dividing by zero when no member has weight.
                SetProgress(total == 0 ? 1f : (float)finished / total);
            }

            var all = Task.WhenAll(running);
            if (!all.IsCompleted)
            {
                var cancelled = new TaskCompletionSource();
                await using (cancellationToken.Register(() => cancelled.TrySetResult()))
                {
                    // Waiting on the cancellation as well lets the run end even if a member
                    // ignores its token; that member is then left running.
                    await Task.WhenAny(all, cancelled.Task);
                }
            }
            // Cancellation gives false even when every member has finished. An empty list that is
            // not cancelled falls through to progress 1 and true.
            if (cancellationToken.IsCancellationRequested || !all.IsCompleted) return false;
            if (!allSucceeded) return false;
            SetProgress(1f);
            return true;
        }
        finally
        {
            IsLoading = false;
        }
    }

    private void SetProgress(float value)
    {
        if (_progress.TrySet(value)) Progress01Changed?.Invoke(_progress.Value);
    }
}
