/*
 * Numbers the authored tasks along their script links and uses those numbers at lobby start to
 * bring stored progress in line with the content. The order model builds its map on the first
 * question and answers from that same map afterwards. The catch-up step takes the highest number
 * among the finished tasks, then goes through the task model: tasks one place further go to the
 * activator, while those at or before that place which are neither active nor finished get a
 * choice recorded. Two events tell listeners which tasks were handled in which way.
 */
using Bubbles.Vistas.Map;
using Engine.Logging;

namespace Bubbles.Vistas;

public interface ITasksExecutionOrderModel
{
    /// <summary>The task's place on the chain of script links: from 1, shared by tasks of one provider script; -1 off the chain.</summary>
    int GetOrderOfTask(Guid taskGuid);
    /// <summary>
    /// True for a task numbered -1 as well: it tells that the id is known, not that the task is on
    /// the chain. Ask it before GetOrderOfTask, which throws on an unknown id.
    /// </summary>
    bool HasOrder(Guid taskGuid);
}

/// <summary>
/// Walks the authored tasks once, along post-execute and provider scripts, and numbers them. An inactive task is off
/// the chain for good: the walk never steps onto it, so it keeps -1.
/// </summary>
public sealed class TasksExecutionOrderModel : ITasksExecutionOrderModel
{
    private readonly ITasksRepository _repository;
    private Dictionary<Guid, int>? _orders;

    public TasksExecutionOrderModel(ITasksRepository repository) => _repository = repository;

    public int GetOrderOfTask(Guid taskGuid) =>
        Orders.TryGetValue(taskGuid, out var order)
            ? order
            : throw new KeyNotFoundException($"TasksExecutionOrderModel: unknown task id=\"{VistasIds.Text(taskGuid)}\"");

    public bool HasOrder(Guid taskGuid) => Orders.ContainsKey(taskGuid);

    /// <summary>
    /// Built on first use and then kept, so tasks that enter the repository later get no number.
    /// </summary>
    private Dictionary<Guid, int> Orders => _orders ??= Walk();

    /// <summary>
    /// Repository order matters: the walk starts at the first task and, wherever the links end,
    /// resumes at the first task left. Example with A, B, C, D: A's post-execute script activates
    /// B, B and C share a provider script, D has no links. A gets 1, B and C get 2, and D, the last
    /// one left, gets 3.
    /// </summary>
    private Dictionary<Guid, int> Walk()
    {
        var all = _repository.Tasks;
        var orders = new Dictionary<Guid, int>();
        var work = all.ToList();
        if (work.Count == 0) return orders;
        var current = work[0];
        foreach (var task in all.Where(t => !t.IsActive))
        {
            orders[task.ID] = -1;
            work.Remove(task);
        }
        var counter = 1;
        while (work.Count > 0)
        {
            var sharing = current.NextTaskProviderScriptName == null
                ? []
                : all.Where(t => t.NextTaskProviderScriptName == current.NextTaskProviderScriptName).ToList();
            if (sharing.Count > 0)
            {
                // The whole group takes one number and the counter moves once, so the next place
                // is one higher however many tasks share the script.
                foreach (var task in sharing)
                {
                    orders[task.ID] = counter;
                    work.Remove(task);
                }
                if (work.Count > 0) current = work[0];
                counter++;
                continue;
            }
            var next = current.PostExecuteScriptName == null
                ? null
                : all.FirstOrDefault(t => t.IsActive && t.TaskActivationScriptNames.Contains(current.PostExecuteScriptName));
            if (next != null)
            {
                orders[current.ID] = counter;
                work.Remove(current);
                current = next;
                counter++;
                continue;
            }
            // A task that leads nowhere ends the chain only if it is the last one left; otherwise
            // it gets -1 and the counter stays, leaving no gap in the numbers.
            orders[current.ID] = work.Count == 1 ? counter : -1;
            work.Remove(current);
            if (work.Count > 0) current = work[0];
        }
        return orders;
    }
}

public interface INewAddedTasksActivator
{
    event Action<Guid>? TaskManuallyActivated;
    event Action<Guid, Guid>? ChoiceOfTaskManuallySelected;
}

/// <summary>
/// Catch-up at every lobby start: the place after the furthest finished task is activated, and tasks a content
/// update put before it get their default choice recorded (without the confirmation event) and stay inactive.
/// </summary>
public sealed class NewAddedTasksActivator : IVistasInitializable, INewAddedTasksActivator
{
    private readonly IVistasMapItemViewsRepository _views;
    private readonly ITasksExecutionOrderModel _order;
    private readonly IVistasModel _model;
    private readonly ITasksModel _tasks;
    private readonly TasksActivator _activator;

    public NewAddedTasksActivator(IVistasMapItemViewsRepository views, ITasksExecutionOrderModel order, IVistasModel model, ITasksModel tasks,
        TasksActivator activator)
    {
        _views = views;
        _order = order;
        _model = model;
        _tasks = tasks;
        _activator = activator;
    }

    public int InitializationOrder => 2;
    public event Action<Guid>? TaskManuallyActivated;
    public event Action<Guid, Guid>? ChoiceOfTaskManuallySelected;

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        // With no finished task on the chain this stays -1, so the place to activate would be 0.
        // Numbers start at 1, hence the loop below then changes nothing.
        var furthest = -1;
        foreach (var id in _model.FinishedTaskIds)
        {
            // Stored progress may name a task a content update removed: it places nothing.
            if (!_order.HasOrder(id))
            {
                Log.Warning($"NewAddedTasksActivator: finished task is not in the content, skipped, id=\"{VistasIds.Text(id)}\"");
                continue;
            }
            furthest = Math.Max(furthest, _order.GetOrderOfTask(id));
        }
        var active = _model.ActiveTaskIds;
        var finished = _model.FinishedTaskIds;
        foreach (var task in _tasks.Tasks)
        {
            // An unknown task is treated like one off the chain: both give -1 and are passed over.
            var order = _order.HasOrder(task.ID) ? _order.GetOrderOfTask(task.ID) : -1;
            if (order == -1 || order > furthest + 1) continue;
            if (active.Contains(task.ID) || finished.Contains(task.ID)) continue;
            if (order == furthest + 1)
            {
                _activator.TryActivateTask(task.ID);
                TaskManuallyActivated?.Invoke(task.ID);
            }
            else ManuallySetChoiceOfTask(task.ID);
        }
        return Task.CompletedTask;
    }

    private void ManuallySetChoiceOfTask(Guid taskId)
    {
        var location = _views.FindMapItemsContainerById(taskId);
        // Choice one wins over the default item. A missing location also ends in a null item, so
        // the single check below covers both cases.
        var item = location?.ChoiceOne ?? location?.DefaultItem;
        if (item == null)
        {
            Log.Error($"NewAddedTasksActivator: no map location for task, id=\"{VistasIds.Text(taskId)}\"");
            return;
        }
        // Not awaited, so the choice is recorded without waiting for the map. Show catches its own
        // exceptions, which would otherwise be lost with the discarded task.
        _ = Show(location!, item.ID);
        _model.AddChoiceToConfirmedList(item.ID, false);
        ChoiceOfTaskManuallySelected?.Invoke(taskId, item.ID);
    }

    private static async Task Show(TaskMapItemsContainer location, Guid itemId)
    {
        try
        {
            await location.ActiveMapItemViewAsync(itemId, false);
        }
        catch (Exception e)
        {
            Log.Error($"NewAddedTasksActivator: showing the choice failed, id=\"{VistasIds.Text(itemId)}\", reason=\"{e.Message}\"");
        }
    }
}
