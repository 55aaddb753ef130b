/*
 * Plays the finale of a won level while holding back the rest of the win. Steps register under an
 * order value; when the level controller raises LevelSucceeding, RunAsync locks the deferred
 * success and the player's input, awaits the registered steps in ascending order, then releases
 * both locks. Initialize must run first, since it subscribes to the event and creates the lifetime
 * token that Dispose cancels.
 */
using Engine.Container;
using Engine.Logging;
using Engine.Tasks;
using Bubbles.Toolkit;

namespace Bubbles.Level;

public enum LevelSucceedSequenceExecutorsOrder
{
    ShowAnimation = 0,
}

/// <summary>One step of the success finale.</summary>
public interface ILevelSucceedSequenceExecutor
{
    LevelSucceedSequenceExecutorsOrder Order { get; }
    bool IsExecuting { get; }
    Task ExecuteSuccessAsync(CancellationToken cancellationToken);
}

public interface ILevelSucceedSequenceController
{
    bool IsExecuting { get; }

    /// <summary>One executor per order value; disposing the handle removes it.</summary>
    IDisposable RegisterSequenceExecutor(ILevelSucceedSequenceExecutor executor);
}

/// <summary>Holds the level's success back, with input locked, while the finale's steps play one after another.</summary>
public sealed class LevelSucceedSequenceController : ILevelSucceedSequenceController, IInitializable, IDisposable
{
    private readonly IBubbleLevelController _levelController;
    private readonly BubbleLevelInteractionModel _interaction;
    private readonly SortedDictionary<LevelSucceedSequenceExecutorsOrder, ILevelSucceedSequenceExecutor> _executors = new();
    private CancellationTokenSource? _lifetime;

    public LevelSucceedSequenceController(IBubbleLevelController levelController, BubbleLevelInteractionModel interaction)
    {
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _interaction = interaction ?? throw new ArgumentNullException(nameof(interaction));
    }

    public bool IsExecuting { get; private set; }

    public void Initialize()
    {
        _lifetime = new CancellationTokenSource();
        _levelController.LevelSucceeding += OnLevelSucceeding;
    }

    public void Dispose()
    {
        _levelController.LevelSucceeding -= OnLevelSucceeding;
        if (_lifetime == null) return;
        _lifetime.Cancel();
        _lifetime.Dispose();
        _lifetime = null;
    }

    public IDisposable RegisterSequenceExecutor(ILevelSucceedSequenceExecutor executor)
    {
        ArgumentNullException.ThrowIfNull(executor);
        var order = executor.Order;
        // Add throws an ArgumentException when the order value is taken, so a second step needs an
        // enum value of its own.
        _executors.Add(order, executor);
        return new DisposableAction(() => _executors.Remove(order));
    }

    private void OnLevelSucceeding(IDeferredInvocation levelSucceedingDI) => RunAsync(levelSucceedingDI).Forget();

    private async Task RunAsync(IDeferredInvocation levelSucceedingDI)
    {
        IsExecuting = true;
        // An async method runs synchronously up to its first unfinished await, so both locks are
        // held before the LevelSucceeding handler returns.
        var successLock = levelSucceedingDI.Lock();
        var inputLock = _interaction.LockInteraction();
        // Without a lifetime the token is already cancelled: each step is skipped and the finally
        // block still releases the locks.
        var token = _lifetime?.Token ?? new CancellationToken(true);
        try
        {
            // The copy lets a step register or remove executors while it runs without breaking
            // this loop; such changes count from the next run.
            foreach (var executor in _executors.Values.ToArray())
            {
                if (token.IsCancellationRequested) continue;
                try
                {
                    await executor.ExecuteSuccessAsync(token);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                }
            }
        }
        catch (Exception e)
        {
            // The level is won whatever the finale does; a broken step ends the finale, not the success.
            Log.Error($"LevelSucceedSequenceController: a finale step failed, the success goes on, error=\"{e.Message}\"");
            Log.Exception(e);
        }
        finally
        {
            // The success lock goes last, so whatever its release lets run finds IsExecuting false
            // and this input lock already given back.
            IsExecuting = false;
            inputLock.Dispose();
            successLock.Dispose();
        }
    }
}
