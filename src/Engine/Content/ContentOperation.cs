namespace Engine.Content;

public enum ContentOperationStatus
{
    /// <summary>Still running.</summary>
    None = 0,
    Succeeded = 1,
    Failed = 2,
}

/// <summary>Bytes of a download: all it needs, those already in, and the fraction done (0 to 1).</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes, bool IsDone)
{
    public float Percent => TotalBytes > 0 ? Math.Clamp((float)DownloadedBytes / TotalBytes, 0f, 1f) : IsDone ? 1f : 0f;
}

/// <summary>
/// One request to the content system. Its work runs off the main thread; its end is delivered on the thread that made
/// it (the main thread, at a frame update), where <see cref="IsDone"/>, <see cref="Status"/> and <see cref="Task"/>
/// change. It stays readable after it ended. A failure never throws: the operation ends with <see cref="ContentOperationStatus.Failed"/>
/// and <see cref="OperationException"/> says why.
/// </summary>
public class ContentOperation
{
    private readonly SynchronizationContext? _context;
    private readonly TaskCompletionSource _done = new();
    private long _total;
    private long _downloaded;

    internal ContentOperation(SynchronizationContext? context) => _context = context;

    public bool IsDone { get; private set; }
    public ContentOperationStatus Status { get; private set; }
    public Exception? OperationException { get; private set; }

    /// <summary>Ends when the operation has, whatever its status.</summary>
    public Task Task => _done.Task;

    public DownloadStatus GetDownloadStatus() =>
        new(Interlocked.Read(ref _total), Interlocked.Read(ref _downloaded), IsDone);

    internal void SetTotal(long bytes) => Interlocked.Exchange(ref _total, bytes);
    internal void AddDownloaded(long bytes) => Interlocked.Add(ref _downloaded, bytes);

    internal void Finish(Exception? failure, Action? setResult = null)
    {
        if (_context == null || SynchronizationContext.Current == _context) Apply();
        else _context.Post(_ => Apply(), null);
        return;

        void Apply()
        {
            setResult?.Invoke();
            OperationException = failure;
            Status = failure == null ? ContentOperationStatus.Succeeded : ContentOperationStatus.Failed;
            IsDone = true;
            if (failure != null) Logging.Log.Error($"ContentSystem: {failure.Message}");
            _done.TrySetResult();
            Completed();
        }
    }

    private protected virtual void Completed() { }
}

/// <summary>An operation with a result; the result is the default of <typeparamref name="T"/> after a failure.</summary>
public sealed class ContentOperation<T> : ContentOperation
{
    private readonly TaskCompletionSource<T> _result = new();

    internal ContentOperation(SynchronizationContext? context) : base(context) { }

    public T? Result { get; private set; }

    public new Task<T> Task => _result.Task;

    internal void Finish(T value) => Finish(null, () => Result = value);

    private protected override void Completed() => _result.TrySetResult(Result!);
}
