using System.Runtime.ExceptionServices;

namespace Engine.Tasks;

/// <summary>
/// A value built on a thread of its own while the starting thread does something else (the game's host while the
/// window opens). The thread ends with the build, so whatever the build made current on it (a synchronisation
/// context, async-locals) goes with it instead of staying on a pool thread. A failure surfaces to the taker.
/// </summary>
public sealed class WorkerBuild<T> where T : class
{
    private readonly Thread _thread;
    private T? _value;
    private ExceptionDispatchInfo? _error;
    private int _taken;

    public WorkerBuild(string name, Func<T> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _thread = new Thread(() =>
        {
            try { _value = build(); }
            catch (Exception e) { _error = ExceptionDispatchInfo.Capture(e); }
        })
        {
            // A run that ends before it takes the value must not wait for it at exit.
            IsBackground = true,
            Name = name,
        };
        _thread.Start();
    }

    /// <summary>Waits for the build and answers its value, or throws what the build threw. Once only.</summary>
    public T Take()
    {
        if (Interlocked.Exchange(ref _taken, 1) != 0) throw new InvalidOperationException("WorkerBuild: the value was taken already");
        _thread.Join();
        _error?.Throw();
        return _value!;
    }

    /// <summary>For a run that ended before taking the value: waits for the build and disposes what it made.</summary>
    public void DisposeUntaken()
    {
        if (Interlocked.Exchange(ref _taken, 1) != 0) return;
        _thread.Join();
        (_value as IDisposable)?.Dispose();
    }
}
