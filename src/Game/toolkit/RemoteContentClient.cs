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

public sealed class RemoteContentClient : IRemoteContentClient
{
    private readonly ContentSystem _content;

    public RemoteContentClient(ContentSystem content)
    {
        ArgumentNullException.ThrowIfNull(content);
        _content = content;
    }

    public IAsyncOperationHandle DownloadDependenciesAsync(object key) =>
        new AsyncOperationHandle(_content.DownloadDependenciesAsync(key));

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
