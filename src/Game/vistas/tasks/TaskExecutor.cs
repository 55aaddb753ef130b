/*
 * Carries one active task from the player's start to its recorded end and activates what follows
 * from it. ExecuteAsync refuses unknown or inactive tasks before any event, then plays the first
 * script and asks for the choice; up to there a failure leads to Cancel. After that the store is
 * changed, listeners are told, and the remaining scripts run through PlayRecordedAsync, which logs
 * failures instead of undoing anything. TryActivateTasks follows each of those scripts. All waits
 * share the token of the executor's lifetime, which Dispose cancels.
 */
using Bubbles.Vistas.Story;
using Engine.Container;
using Bubbles.Toolkit;
using Engine.Logging;

namespace Bubbles.Vistas;

/// <summary>
/// Runs one active task: pre-execute script, choice, the store updated, post-execute script, follow-ups, provider
/// script. A script that fails before the task is recorded cancels the task (the lobby gets its buttons back and the
/// stars back); a script that is not there is nothing to play.
/// </summary>
public sealed class TaskExecutor : ITaskExecutor, IInitializable, IDisposable
{
    private readonly IVistasModel _model;
    private readonly ISeasonsRepository _seasons;
    private readonly ITasksRepository _tasks;
    private readonly IStoryScriptPlayer _player;
    private readonly TasksActivator _activator;
    private readonly IChoicesSelectionWindowPresenter _choices;
    private readonly ZolvoLogger _log = new ZolvoLogger<TaskExecutor>();
    private CancellationTokenSource? _lifetime;

    public TaskExecutor(IVistasModel model, ISeasonsRepository seasons, ITasksRepository tasks, IStoryScriptPlayer player,
        TasksActivator activator, IChoicesSelectionWindowPresenter choices)
    {
        _model = model;
        _seasons = seasons;
        _tasks = tasks;
        _player = player;
        _activator = activator;
        _choices = choices;
    }

    /// <summary>
    /// Set before TaskCompleting and still set during TaskComplete, but already null when
    /// TaskCompleteCanceled is raised.
    /// </summary>
    public Guid? CompletingTaskId { get; private set; }
    public event TaskCompletionDelegate? TaskCompleting;
    public event TaskCompletionDelegate? TaskComplete;
    public event TaskCompletionDelegate? TaskCompleteCanceled;

    public void Initialize() => _lifetime ??= new CancellationTokenSource();

    /// <summary>
    /// The field is cleared before cancelling, so a second call finds null and returns.
    /// </summary>
    public void Dispose()
    {
        var lifetime = _lifetime;
        _lifetime = null;
        if (lifetime == null) return;
        lifetime.Cancel();
        lifetime.Dispose();
    }

    public async Task<bool> ExecuteAsync(Guid taskId)
    {
        var id = VistasIds.Text(taskId);
        // This refusal and the next return false without raising an event; the task list
        // controller relies on that to tell a refused run from one that began.
        if (!_model.ActiveTaskIds.Contains(taskId))
        {
            Log.Error($"Attempt to complete not active Task (id: '{id}')");
            return false;
        }
        if (!_seasons.TryGetTask(taskId, out var task) || task == null)
        {
            Log.Error($"Can't find task, taskId=\"{id}\"");
            return false;
        }
        // Makes the token source if there is none yet, so the field can be read as non-null on the
        // next line.
        Initialize();
        var token = _lifetime!.Token;

        CompletingTaskId = taskId;
        // Raised before the first await: when the caller gets the returned task back, it already
        // knows whether the run began.
        TaskCompleting?.Invoke(taskId);
        _log.Trace($"Executing task, Name=\"{task.Name}\", ID=\"{id}\"");

        bool chosen;
        // A failure here cancels the task only while the lifetime token is live. Once that is
        // cancelled, the filter lets the exception through to the caller and no cancel event is
        // raised.
        try
        {
            if (task.PreExecuteScriptName != null)
            {
                _log.Trace($"Playing pre execution script, {task.PreExecuteScriptName}");
                await PlayAsync(task.PreExecuteScriptName, token);
            }
            chosen = await _choices.InitAndApplyChoiceOrShowChoiceWindowAsync(task.Choices.Select(c => c.ID).ToList(), true, token);
        }
        catch (Exception e) when (!token.IsCancellationRequested)
        {
            // Nothing is recorded yet: the task stays active and the lobby gives the price back.
            _log.Error($"Task execution failed, taskId=\"{id}\", reason=\"{e.Message}\"");
            Cancel(taskId);
            return false;
        }
        if (!chosen)
        {
            _log.Trace($"Task choice was not selected, taskId='{id}'");
            Cancel(taskId);
            return false;
        }

        // The order counts: UpdateVistasModel derives season and day from the finished ids, so
        // FinishTask must come first, and TaskComplete comes last so that its listeners read the
        // updated store.
        _model.ActiveTaskIds = _model.ActiveTaskIds.Where(t => t != taskId).ToList();
        _model.FinishTask(taskId);
        UpdateVistasModel();
        TaskComplete?.Invoke(taskId);
        CompletingTaskId = null;

        if (task.PostExecuteScriptName == null)
            Log.Error($"'{task.Name}' missing required PostExecuteScriptName");
        else
        {
            _log.Trace($"Playing post execution script, {task.PostExecuteScriptName}");
            // Awaited before the activation, so the follow-up tasks appear only when the script
            // has ended or failed.
            await PlayRecordedAsync(task.PostExecuteScriptName, token);
            TryActivateTasks(task.PostExecuteScriptName);
        }

        if (task.NextTaskProviderScriptName == null) return true;
        if (!_tasks.TryGetTasksWithNextTaskProviderScriptName(task.NextTaskProviderScriptName, out var sharing))
        {
            Log.Error($"There is no task to activate, Name=\"{task.Name}\", ID=\"{id}\", NextTaskProviderScriptName=\"{task.NextTaskProviderScriptName}\"");
            return true;
        }
        var finished = _model.FinishedTaskIds;
        // The provider script waits for the whole group. If two tasks name it, finishing the first
        // plays nothing; finishing the second plays it and activates its tasks. This task is
        // already recorded, so it counts as finished here.
        if (sharing.All(t => finished.Contains(t.ID)))
        {
            _log.Trace($"Playing task provider script, {task.NextTaskProviderScriptName}");
            await PlayRecordedAsync(task.NextTaskProviderScriptName, token);
            TryActivateTasks(task.NextTaskProviderScriptName);
        }
        return true;
    }

    private void Cancel(Guid taskId)
    {
        CompletingTaskId = null;
        TaskCompleteCanceled?.Invoke(taskId);
    }

    /// <summary>
    /// Swallows only the missing script; other exceptions go on to the caller, which decides
    /// whether they cancel the task or are just logged.
    /// </summary>
    private async Task PlayAsync(string script, CancellationToken token)
    {
        try
        {
            await _player.PlayAsync(script, token);
        }
        catch (StoryScriptNotFoundException)
        {
            _log.Warning($"no such script, nothing to play, script=\"{script}\"");
        }
    }

    /// <summary>The task is recorded already: a failing script is logged and its follow-ups still come.</summary>
    private async Task PlayRecordedAsync(string script, CancellationToken token)
    {
        try
        {
            await PlayAsync(script, token);
        }
        catch (Exception e) when (!token.IsCancellationRequested)
        {
            _log.Error($"script failed after the task was finished, script=\"{script}\", reason=\"{e.Message}\"");
        }
    }

    private void UpdateVistasModel()
    {
        var current = SeasonProgress.FindCurrent(_seasons, _model.FinishedTaskIds);
        // With no current season day found, the stored season and day stay as they are.
        if (current == null) return;
        _model.SeasonId = current.Value.SeasonId;
        _model.DayId = current.Value.DayId;
    }

    private void TryActivateTasks(string scriptName)
    {
        if (!_tasks.TryGetTasksWithActivationScript(scriptName, out var tasks)) return;
        foreach (var task in tasks)
        {
            var pairs = $"activationScriptName=\"{scriptName}\", Name=\"{task.Name}\", ID=\"{VistasIds.Text(task.ID)}\"";
            // The requirement check runs first and, when it fails, the activation is not
            // attempted. One refused task does not stop the others in the list.
            if (_activator.CanTaskBeActivated(task.ID) && _activator.TryActivateTask(task.ID)) _log.Trace($"Task activated, {pairs}");
            else _log.Trace($"Can't activate task. Not all requirements are met, {pairs}");
        }
    }
}
