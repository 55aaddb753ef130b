using Engine.Logging;

namespace Bubbles.App.Loading;

/// <summary>
/// The loading-task side of a start-up step whose work is one awaitable: progress 0 at the start and 1 after success.
/// A failing step answers false with its error logged, so the queue never waits on a step that threw.
/// </summary>
public abstract class InitializerLoadingTask : ILoadingTask
{
    private float _progress01;

    public bool IsLoading { get; private set; }

    public float Progress01
    {
        get => _progress01;
        protected set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (MathF.Abs(v - _progress01) < 1e-6f) return;
            _progress01 = v;
            Progress01Changed?.Invoke(v);
        }
    }

    public event Action<float>? Progress01Changed;

    /// <summary>The token of the current loading run; waits inside the work end with it.</summary>
    protected CancellationToken RunToken { get; private set; }

    /// <summary>True while the step's work runs.</summary>
    public bool IsInitializing { get; private set; }

    /// <summary>The step's own work; errors are the caller's (the loading task turns them into false).</summary>
    public async Task InitAsync()
    {
        IsInitializing = true;
        try { await RunAsync(); }
        finally { IsInitializing = false; }
    }

    protected abstract Task RunAsync();

    public async Task<bool> StartLoadingAsync(CancellationToken cancellationToken)
    {
        IsLoading = true;
        Progress01 = 0f;
        RunToken = cancellationToken;
        try
        {
            await InitAsync();
            if (!Validate()) return false;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            Log.Warning($"{GetType().Name}: start-up step failed error=\"{e.Message}\"");
            return false;
        }
        Progress01 = 1f;
        IsLoading = false;
        return true;
    }

    /// <summary>Checked after the work; false fails the step.</summary>
    protected virtual bool Validate() => true;
}
