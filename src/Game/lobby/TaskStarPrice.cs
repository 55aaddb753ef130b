/*
 * Keeps a small ledger of star payments between a task's activation and its outcome. The window's
 * TaskActivating event takes the price and records it by task id; completion drops the record,
 * while a refusal or a cancelled completion drops it and returns the stars. The ledger lives only
 * in memory.
 */
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.Lobby;

/// <summary>
/// Charges a task's star price when the player activates it and gives it back when the task does not get done
/// (declined, failed, refused). Without enough stars the activation is cancelled and the not-enough-stars window
/// opens. The one place that pays for tasks.
/// </summary>
public sealed class TaskStarPriceController : IInitializable, IDisposable
{
    private readonly TaskSelectionWindowController _window;
    private readonly ITaskExecutor _executor;
    private readonly ITasksModel _tasks;
    private readonly IUserModel _user;
    private readonly INotEnoughStarsWindowController? _notEnough;
    /// <summary>
    /// Holds the amount really taken, because StarPrice can change between charge and refund, for
    /// instance with the player's group.
    /// </summary>
    private readonly Dictionary<Guid, int> _charged = new();

    public TaskStarPriceController(TaskSelectionWindowController window, ITaskExecutor executor, ITasksModel tasks, IUserModel user,
        [InjectOptional] INotEnoughStarsWindowController? notEnough = null)
    {
        _window = window;
        _executor = executor;
        _tasks = tasks;
        _user = user;
        _notEnough = notEnough;
    }

    public void Initialize()
    {
        _window.TaskActivating += OnActivating;
        _window.TaskExecutionRefused += Refund;
        _executor.TaskCompleteCanceled += Refund;
        _executor.TaskComplete += OnComplete;
    }

    public void Dispose()
    {
        _window.TaskActivating -= OnActivating;
        _window.TaskExecutionRefused -= Refund;
        _executor.TaskCompleteCanceled -= Refund;
        _executor.TaskComplete -= OnComplete;
    }

    private void OnActivating(Guid taskId, IDeferredInvocation activation)
    {
        if (!_tasks.TryGetTask(taskId, out var task) || task == null)
        {
            activation.Cancel();
            return;
        }
        // A negative price counts as 0, so an activation can't add stars.
        var price = Math.Max(0, task.StarPrice);
        // An exact balance is enough: 5 stars pay a price of 5 and leave 0.
        if (_user.UserStars < price)
        {
            Log.Info($"TaskStarPriceController: not enough stars, taskId=\"{VistasIds.Text(taskId)}\", price=\"{price}\", stars=\"{_user.UserStars}\"");
            activation.Cancel();
            _notEnough?.OpenWindow();
            return;
        }
        _user.UserStars -= price;
        _charged[taskId] = price;
    }

    /// <summary>
    /// Once the record is gone, a later Refund for this payment finds nothing to return.
    /// </summary>
    private void OnComplete(Guid taskId) => _charged.Remove(taskId);

    private void Refund(Guid taskId)
    {
        // Removing the record is also the test for it, so two failure events for one payment give
        // the stars back once, and a task that was not charged gets nothing.
        if (!_charged.Remove(taskId, out var price)) return;
        _user.UserStars += price;
        Log.Info($"TaskStarPriceController: price given back, taskId=\"{VistasIds.Text(taskId)}\", price=\"{price}\"");
    }
}
