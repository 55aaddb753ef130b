using Engine.Container;
using Engine.Content;
using Engine.Tasks;

namespace Bubbles.Toolkit;

/// <summary>The game's door to the content system for downloads: what a label still needs, and its download.</summary>
public interface IRemoteContentClient
{
    /// <summary>Downloads every file of the key (a label text) into the cache; the handle stays readable after it ended.</summary>
    IAsyncOperationHandle DownloadDependenciesAsync(object key);

    /// <summary>Bytes still to download for the key; 0 when everything is cached.</summary>
    IAsyncOperationHandle<long> GetDownloadSizeAsync(object key);
}

/// <summary>A content operation as callers see it. A failure does not throw: it ends done with <see cref="ContentOperationStatus.Failed"/>.</summary>
public interface IAsyncOperationHandle
{
    bool IsDone { get; }
    ContentOperationStatus Status { get; }
    DownloadStatus GetDownloadStatus();
    /// <summary>Ends at the first frame update at which the operation has ended, whatever its status; not cancellable.</summary>
    Task ToAsyncTask();
    Task Task { get; }
}

public interface IAsyncOperationHandle<T>
{
    bool IsDone { get; }
    ContentOperationStatus Status { get; }
    DownloadStatus GetDownloadStatus();
    /// <summary>The result; the default of <typeparamref name="T"/> after a failure.</summary>
    Task<T> Task { get; }
}

public sealed class AsyncOperationHandle : IAsyncOperationHandle
{
    private readonly ContentOperation _asyncOperationHandle;

    public AsyncOperationHandle(ContentOperation asyncOperationHandle)
    {
        ArgumentNullException.ThrowIfNull(asyncOperationHandle);
        _asyncOperationHandle = asyncOperationHandle;
    }

    public bool IsDone => _asyncOperationHandle.IsDone;
    public ContentOperationStatus Status => _asyncOperationHandle.Status;
    public DownloadStatus GetDownloadStatus() => _asyncOperationHandle.GetDownloadStatus();
    public Task ToAsyncTask() => GameTask.WaitUntil(() => _asyncOperationHandle.IsDone);
    public Task Task => _asyncOperationHandle.Task;
}

public sealed class AsyncOperationHandle<T> : IAsyncOperationHandle<T>
{
    private readonly ContentOperation<T> _asyncOperationHandle;

    public AsyncOperationHandle(ContentOperation<T> asyncOperationHandle)
    {
        ArgumentNullException.ThrowIfNull(asyncOperationHandle);
        _asyncOperationHandle = asyncOperationHandle;
    }

    public bool IsDone => _asyncOperationHandle.IsDone;
    public ContentOperationStatus Status => _asyncOperationHandle.Status;
    public DownloadStatus GetDownloadStatus() => _asyncOperationHandle.GetDownloadStatus();
    public Task<T> Task => _asyncOperationHandle.Task;
}

/// <summary>
/// The content system's client. One download per key is in flight at a time: asking again while it runs answers the
/// running operation, so two activations in a row never fetch the same season twice.
/// </summary>
public sealed class RemoteContentClient : IRemoteContentClient
{
    private readonly ContentSystem _content;
    private readonly Dictionary<object, IAsyncOperationHandle> _running = new();

    public RemoteContentClient(ContentSystem content)
    {
        ArgumentNullException.ThrowIfNull(content);
        _content = content;
    }

    public IAsyncOperationHandle DownloadDependenciesAsync(object key)
    {
        if (_running.TryGetValue(key, out var running) && !running.IsDone) return running;
        var handle = new AsyncOperationHandle(_content.DownloadDependenciesAsync(key));
        _running[key] = handle;
        return handle;
    }

    public IAsyncOperationHandle<long> GetDownloadSizeAsync(object key) =>
        new AsyncOperationHandle<long>(_content.GetDownloadSizeAsync(key));
}

/// <summary>
/// Binds <see cref="RemoteContentClient"/> as the single <see cref="IRemoteContentClient"/> unless another client was
/// bound first, over <paramref name="content"/> (when given and no content system is bound yet).
/// </summary>
public sealed class RemoteContentInstaller(ContentSystem? content = null) : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        if (content != null) container.BindInstance(content).IfNotBound();
        container.Bind<IRemoteContentClient>().To<RemoteContentClient>().AsSingle().IfNotBound();
    }
}

/// <summary>A composition without a content server: every label counts as present (nothing to download).</summary>
public sealed class ShippedContentOnlyClient : IRemoteContentClient
{
    public IAsyncOperationHandle DownloadDependenciesAsync(object key) => new DoneHandle();

    public IAsyncOperationHandle<long> GetDownloadSizeAsync(object key) => new DoneHandle();

    private sealed class DoneHandle : IAsyncOperationHandle, IAsyncOperationHandle<long>
    {
        public bool IsDone => true;
        public ContentOperationStatus Status => ContentOperationStatus.Succeeded;
        public DownloadStatus GetDownloadStatus() => new(0, 0, true);
        public Task ToAsyncTask() => Task.CompletedTask;
        public Task Task => Task.CompletedTask;
        Task<long> IAsyncOperationHandle<long>.Task => Task.FromResult(0L);
    }
}
