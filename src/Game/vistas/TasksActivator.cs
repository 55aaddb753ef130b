using Engine.Logging;

namespace Bubbles.Vistas;

/// <summary>Makes tasks active: the first task at start-up while the intro has not been played, and any task whose requirements hold.</summary>
public sealed class TasksActivator : IVistasInitializable
{
    private readonly ISeasonsConfig _config;
    private readonly IVistasModel _model;
    private readonly ITasksModel _tasks;

    public TasksActivator(ISeasonsConfig config, IVistasModel model, ITasksModel tasks)
    {
        _config = config;
        _model = model;
        _tasks = tasks;
    }

    public int InitializationOrder => 1;

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        if (!_model.IsIntroPlayed && _config.Seasons.Count > 0) ActivateFirstTask();
        return Task.CompletedTask;
    }

    public void ActivateFirstTask()
    {
        if (_tasks.TryGetTask(_config.FirstTaskScriptName, out var task)) TryActivateTask(task!.ID);
        else Log.Error($"TasksActivator didn't find task, scriptName=\"{_config.FirstTaskScriptName}\"");
    }

    /// <summary>
    /// A task needs every task whose post-execute script comes, in its activation list, before the first script that
    /// is the intro or that no task plays after execution.
    /// </summary>
    public bool CanTaskBeActivated(Guid taskId)
    {
        if (_model.FinishedTaskIds.Contains(taskId)) return false;
        if (!_tasks.TryGetTask(taskId, out var task))
            throw new InvalidOperationException($"TasksActivator: unknown task id=\"{VistasIds.Text(taskId)}\"");
        if (task!.TaskActivationScriptNames.Count == 0) return false;
        foreach (var script in task.TaskActivationScriptNames)
        {
            if (script == _config.IntroScriptName) return true;
            var before = _tasks.Tasks.FirstOrDefault(t => t.PostExecuteScriptName == script);
            if (before == null) return true;
            if (!_model.FinishedTaskIds.Contains(before.ID)) return false;
        }
        return true;
    }

    public bool TryActivateTask(Guid taskId)
    {
        if (_model.FinishedTaskIds.Contains(taskId))
        {
            Log.Error($"{nameof(TasksActivator)} trying to activate finished task with id {VistasIds.Text(taskId)}");
            return false;
        }
        if (!CanTaskBeActivated(taskId)) return false;
        _model.SetTaskAsActive(taskId);
        return true;
    }
}
