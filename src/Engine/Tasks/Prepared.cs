namespace Engine.Tasks;

/// <summary>
/// A value made on a worker thread ahead of its first use, so start-up work the first frame does not need runs while
/// the window opens. The prepared value goes to the first taker only; later takers make their own, so nothing made
/// here is shared between hosts. Failures surface to the taker, as they would have made in place.
/// </summary>
public sealed class Prepared<T>
{
    private readonly Func<T> _make;
    private Task<T>? _pending;

    public Prepared(Func<T> make) => _make = make ?? throw new ArgumentNullException(nameof(make));

    /// <summary>Starts making the value unless one is being made or waits untaken.</summary>
    public void Start()
    {
        if (Volatile.Read(ref _pending) != null) return;
        var task = new Task<T>(_make);
        if (Interlocked.CompareExchange(ref _pending, task, null) == null) task.Start(TaskScheduler.Default);
    }

    /// <summary>The prepared value (waiting for it when it is still being made), or a new one when none was started.</summary>
    public T Take()
    {
        var pending = Interlocked.Exchange(ref _pending, null);
        return pending != null ? pending.GetAwaiter().GetResult() : _make();
    }
}
