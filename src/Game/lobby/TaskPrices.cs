using Bubbles.App.Remote;
using Bubbles.Player;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.Lobby;

/// <summary>
/// Puts the remote task prices on the module's tasks when the lobby starts: every task with a row is wrapped in a
/// proxy whose price comes from the row and the player's A/B group; the others stay as authored.
/// </summary>
public sealed class RemoteTasksConfigsApplier : IInitializable
{
    public const int ExecutionOrder = 1;

    private readonly IUserModel _user;
    private readonly ITasksModel _tasks;
    private readonly RemoteTasksConfigRepository _repository;

    public RemoteTasksConfigsApplier(IUserModel user, ITasksModel tasks, RemoteTasksConfigRepository repository)
    {
        _user = user;
        _tasks = tasks;
        _repository = repository;
    }

    public void Initialize()
    {
        var priced = 0;
        var list = _tasks.Tasks.Select(task =>
        {
            var row = _repository.Find(task.ID);
            if (row == null) return task;
            priced++;
            return new TaskConfigProxy(_user, task, row);
        }).ToList();
        _tasks.Tasks = list;
        Log.Info($"RemoteTasksConfigsApplier: prices applied, tasks=\"{list.Count}\", priced=\"{priced}\"");
    }

    /// <summary>A task with its remote price; everything else is the wrapped task's.</summary>
    public sealed class TaskConfigProxy : ITaskConfig
    {
        private readonly IUserModel _user;
        private readonly ITaskConfig _task;
        private readonly RemoteTaskConfig _row;

        public TaskConfigProxy(IUserModel user, ITaskConfig task, RemoteTaskConfig row)
        {
            _user = user;
            _task = task;
            _row = row;
            if (task.ID != row.Id) Log.Error($"Wrong proxing. Ids are not equal ({VistasIds.Text(task.ID)} != {VistasIds.Text(row.Id)})");
            if (task.Name != row.Name) Log.Warning($"Different names of proxing TaskConfigs ({task.Name} != {row.Name})");
        }

        public Guid ID => _task.ID;
        public string Name => _task.Name;
        public IReadOnlyList<string> TaskActivationScriptNames => _task.TaskActivationScriptNames;
        public string? PreExecuteScriptName => _task.PreExecuteScriptName;
        public string Title => _task.Title;
        public bool IsActive => _task.IsActive;
        public int TaskId => _task.TaskId;
        public string ToastTitle => _task.ToastTitle;
        public string? ToastIcon
        {
            get => _task.ToastIcon;
            set => _task.ToastIcon = value;
        }
        public string? PostExecuteScriptName => _task.PostExecuteScriptName;
        public string? NextTaskProviderScriptName => _task.NextTaskProviderScriptName;
        /// <summary>Read at every access: a change of the player's group applies at once.</summary>
        public int StarPrice => RemoteTasksConfigRepository.StarPriceFor(_row, _user.UserABGroup);
        public bool ShouldHideWhenFinished => _task.ShouldHideWhenFinished;
        public IReadOnlyList<ITaskChoiceConfig> Choices => _task.Choices;
    }
}
