using Engine.Tasks;

namespace Bubbles.App.Loading;

/// <summary>
/// A loading step over one awaitable, made when the step starts. With a progress provider the step reads it once
/// per frame until the awaitable ends; with a validator the validator's answer is the step's result. Errors of the
/// awaitable reach the queue, which reports them and fails the run.
/// </summary>
public sealed class LoadingTask : ILoadingTask
{
    private readonly Func<CancellationToken, Task> _step;
    private readonly Func<float>? _progressProvider;
    private readonly Func<bool>? _validator;
    private LoadingProgress _progress;

    public LoadingTask(Func<CancellationToken, Task> step, Func<float>? progressProvider = null, Func<bool>? validator = null)
    {
        _step = step ?? throw new ArgumentNullException(nameof(step));
        _progressProvider = progressProvider;
        _validator = validator;
    }

    public LoadingTask(Func<Task> step, Func<float>? progressProvider = null, Func<bool>? validator = null)
        : this(_ => step(), progressProvider, validator)
    {
        ArgumentNullException.ThrowIfNull(step);
    }

    public bool IsLoading { get; private set; }
    public float Progress01 => _progress.Value;
    public event Action<float>? Progress01Changed;

    public async Task<bool> StartLoadingAsync(CancellationToken cancellationToken)
    {
        IsLoading = true;
        SetProgress(0f);
        try
        {
            var step = _step(cancellationToken);
            if (_progressProvider == null)
            {
                await WaitQuietly(step, cancellationToken);
            }
            else
            {
                while (!step.IsCompleted && !cancellationToken.IsCancellationRequested)
                {
                    await GameTask.NextFrame(cancellationToken).SuppressCancellation();
                    SetProgress(_progressProvider());
                }
                if (step.IsCompleted) await WaitQuietly(step, cancellationToken);
            }
            // A step that fails its check does not show as complete, so the queue reaches 1 only on success.
            var valid = _validator?.Invoke() ?? true;
            if (valid) SetProgress(1f);
            return valid;
        }
        finally
        {
            IsLoading = false;
        }
    }

    /// <summary>Awaits the step; its cancellation and the caller's end the wait quietly, its errors are thrown.</summary>
    private static async Task WaitQuietly(Task step, CancellationToken cancellationToken)
    {
        if (!step.IsCompleted && cancellationToken.CanBeCanceled)
        {
            var cancelled = new TaskCompletionSource();
            await using (cancellationToken.Register(() => cancelled.TrySetResult()))
            {
                if (await Task.WhenAny(step, cancelled.Task) != step) return;
            }
        }
        await step.SuppressCancellation();
    }

    private void SetProgress(float value)
    {
        if (_progress.TrySet(value)) Progress01Changed?.Invoke(_progress.Value);
    }
}
