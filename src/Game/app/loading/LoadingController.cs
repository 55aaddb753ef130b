using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.App.Loading;

/// <summary>
/// The app's one loading queue: weighted steps run strictly one after another behind the loading screen; the
/// overall progress is the weighted share of what the steps reported; the first step that fails ends the run.
/// <see cref="LoadingStarting"/> and <see cref="LoadingFinishing"/> hand out deferred invocations so the loading
/// screen can hold the run until it is shown and until it has faded out.
/// A step that throws (anything but the run's own cancellation) is logged as an error and counts as failed, so the
/// run always ends and the caller can tell the player; a step is never waited on for ever because it threw.
/// </summary>
public sealed class LoadingController : IInitializable, IDisposable
{
    public delegate void LoadingDeferredDelegate(IDeferredInvocation deferredInvocation);

    private readonly List<(int Weight, ILoadingTask Task)> _tasks = new();
    private int _tasksTotalWeight;
    private float _accumulatedWeight;
    private LoadingProgress _progress;
    private CancellationTokenSource? _lifetimeCts;
    private bool _running;

    public bool IsLoading { get; private set; }
    public float Progress01 => _progress.Value;

    /// <summary>The class name of the step that ended the last run with a failure; null after a successful run.</summary>
    public string? FailedTaskName { get; private set; }

    public event LoadingDeferredDelegate? LoadingStarting;
    public event LoadingDeferredDelegate? LoadingFinishing;
    public event Action<bool>? LoadingFinished;
    public event Action<float>? LoadingProgressUpdated;

    public int QueuedCount => _tasks.Count;

    public void Initialize() => _lifetimeCts ??= new CancellationTokenSource();

    public void Dispose()
    {
        if (_lifetimeCts == null) return;
        _lifetimeCts.Cancel();
        _lifetimeCts.Dispose();
        _lifetimeCts = null;
    }

    public LoadingController Enqueue(int weight, ILoadingTask loadingTask)
    {
        ArgumentNullException.ThrowIfNull(loadingTask);
        if (weight < 0) throw new ArgumentOutOfRangeException(nameof(weight), $"LoadingController: negative weight weight=\"{weight}\"");
        _tasks.Add((weight, loadingTask));
        return this;
    }

    public void ResetLoadingQueue() => _tasks.Clear();

    /// <summary>Runs the queue; true only when every step succeeded. A second run while one is going is refused (false).</summary>
    public async Task<bool> StartLoadingAsync(CancellationToken cancellationToken)
    {
        if (_running)
        {
            Log.Warning("LoadingController: a run is going already, the new one is refused");
            return false;
        }
        _running = true;
        try
        {
            return await RunAsync(cancellationToken);
        }
        finally
        {
            _running = false;
        }
    }

    private async Task<bool> RunAsync(CancellationToken cancellationToken)
    {
        IsLoading = true;
        FailedTaskName = null;
        var starting = new AwaitableDeferredInvocation(null, lockOnCreation: false);
        Raise(LoadingStarting, starting, nameof(LoadingStarting));
        _accumulatedWeight = 0f;
        SetProgress(0f);
        _tasksTotalWeight = 0;
        foreach (var (weight, _) in _tasks) _tasksTotalWeight += weight;

        await starting.WaitForInvocationAsync();
        if (starting.IsCancelled) throw new OperationCanceledException("LoadingController: the start of the run was cancelled");
        cancellationToken.ThrowIfCancellationRequested();

        var success = false;
        for (var i = 0; i < _tasks.Count; i++)
        {
            var (weight, task) = _tasks[i];
            success = await LoadTaskAsync(weight, task, cancellationToken);
            if (success) continue;
            FailedTaskName = task.GetType().Name;
            Log.Warning($"LoadingController: step failed, the run stops task=\"{FailedTaskName}\", index=\"{i}\", progress=\"{Progress01:0.###}\"");
            break;
        }
        if (success) SetProgress(1f);

        var finishing = new AwaitableDeferredInvocation(null, lockOnCreation: false);
        Raise(LoadingFinishing, finishing, nameof(LoadingFinishing));
        await finishing.WaitForInvocationAsync().SuppressCancellation();

        IsLoading = false;
        _tasks.Clear();
        try { LoadingFinished?.Invoke(success); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"LoadingController: a LoadingFinished listener failed error=\"{e.Message}\"", this, e); }
        return success;
    }

    private async Task<bool> LoadTaskAsync(int weight, ILoadingTask task, CancellationToken cancellationToken)
    {
        using var linked = _lifetimeCts != null
            ? CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _lifetimeCts.Token)
            : CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var previous = 0f;
        void OnProgress(float p)
        {
            SetAccumulatedWeight(_accumulatedWeight + (p - previous) * weight);
            previous = p;
        }

        bool? result = null;
        task.Progress01Changed += OnProgress;
        try
        {
            Task<bool> run;
            try { run = task.StartLoadingAsync(linked.Token); }
            catch (Exception e) { run = Task.FromException<bool>(e); }
            _ = Record(run);

            async Task Record(Task<bool> t)
            {
                try
                {
                    result = await t;
                }
                catch (OperationCanceledException) when (linked.IsCancellationRequested)
                {
                    result = false;
                }
                catch (Exception e)
                {
                    Log.Write(LogLevel.Error, $"LoadingController: step threw, counted as failed task=\"{task.GetType().Name}\", error=\"{e.Message}\"", this, e);
                    result = false;
                }
            }

            while (result == null && !linked.IsCancellationRequested)
                await GameTask.NextFrame(linked.Token).SuppressCancellation();
        }
        finally
        {
            task.Progress01Changed -= OnProgress;
        }
        return !cancellationToken.IsCancellationRequested && result == true;
    }

    private void SetAccumulatedWeight(float value)
    {
        if (LoadingProgress.Approximately(value, _accumulatedWeight)) return;
        _accumulatedWeight = value;
        SetProgress(_tasksTotalWeight == 0 ? 0f : _accumulatedWeight / _tasksTotalWeight);
    }

    private void SetProgress(float value)
    {
        if (!_progress.TrySet(value)) return;
        try { LoadingProgressUpdated?.Invoke(_progress.Value); }
        catch (Exception e) { Log.Write(LogLevel.Error, $"LoadingController: a progress listener failed error=\"{e.Message}\"", this, e); }
    }

    private void Raise(LoadingDeferredDelegate? handlers, IDeferredInvocation invocation, string name)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((LoadingDeferredDelegate)d)(invocation); }
            catch (Exception e) { Log.Write(LogLevel.Error, $"LoadingController: a listener failed event=\"{name}\", error=\"{e.Message}\"", this, e); }
        }
    }
}
