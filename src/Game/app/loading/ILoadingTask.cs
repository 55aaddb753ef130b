namespace Bubbles.App.Loading;

/// <summary>One weighted step of the loading queue.</summary>
public interface ILoadingTask
{
    bool IsLoading { get; }
    float Progress01 { get; }
    event Action<float> Progress01Changed;
    /// <summary>Runs the task once; true on success.</summary>
    Task<bool> StartLoadingAsync(CancellationToken cancellationToken);
}
