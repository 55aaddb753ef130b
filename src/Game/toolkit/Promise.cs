namespace Bubbles.Toolkit;

/// <summary>A value that arrives later, or an error instead; request clients hand these out.</summary>
public interface IPromise<T>
{
    /// <summary>
    /// Calls <paramref name="onResolved"/> with the value or <paramref name="onRejected"/> with the error, once,
    /// when the promise settles; at once when it already has.
    /// </summary>
    IPromise<T> Then(Action<T> onResolved, Action<Exception> onRejected);
}

/// <summary>A promise settled by its owner; only the first <see cref="Resolve"/> or <see cref="Reject"/> counts.</summary>
public sealed class Promise<T> : IPromise<T>
{
    private readonly List<(Action<T> Resolved, Action<Exception> Rejected)> _callbacks = new();
    private bool _settled;
    private T _value = default!;
    private Exception? _error;

    public bool IsSettled => _settled;

    public IPromise<T> Then(Action<T> onResolved, Action<Exception> onRejected)
    {
        ArgumentNullException.ThrowIfNull(onResolved);
        ArgumentNullException.ThrowIfNull(onRejected);
        if (_settled) Call(onResolved, onRejected);
        else _callbacks.Add((onResolved, onRejected));
        return this;
    }

    public bool Resolve(T value)
    {
        if (_settled) return false;
        _value = value;
        Settle();
        return true;
    }

    public bool Reject(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        if (_settled) return false;
        _error = error;
        Settle();
        return true;
    }

    private void Settle()
    {
        _settled = true;
        var callbacks = _callbacks.ToArray();
        _callbacks.Clear();
        foreach (var (resolved, rejected) in callbacks) Call(resolved, rejected);
    }

    private void Call(Action<T> onResolved, Action<Exception> onRejected)
    {
        if (_error != null) onRejected(_error);
        else onResolved(_value);
    }
}

public static class PromiseExtensions
{
    /// <summary>A task that ends with the promise's value, or fails with its error.</summary>
    public static Task<T> ToAsyncTask<T>(this IPromise<T> promise)
    {
        ArgumentNullException.ThrowIfNull(promise);
        var source = new TaskCompletionSource<T>();
        promise.Then(value => source.TrySetResult(value),
            error => source.TrySetException(error ?? new InvalidOperationException("PromiseExtensions: promise rejected without an error")));
        return source.Task;
    }
}
