namespace Bubbles.Toolkit;

/// <summary>A wait that ends when its handle, the awaiter itself, is disposed.</summary>
public sealed class CustomAwaiter : IDisposable
{
    private readonly List<TaskCompletionSource> _pending = new();

    /// <summary>Starts a new wait; <paramref name="disposable"/> is this awaiter, whose disposal ends the wait.</summary>
    public Task StartWaitAsync(out IDisposable disposable)
    {
        var source = new TaskCompletionSource();
        _pending.Add(source);
        disposable = this;
        return source.Task;
    }

    /// <summary>
    /// Ends the latest wait, and any earlier one still pending, which would otherwise never end. Without a wait
    /// started (or when all have ended) it does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_pending.Count == 0) return;
        var ending = _pending.ToArray();
        _pending.Clear();
        foreach (var source in ending) source.TrySetResult();
    }
}
