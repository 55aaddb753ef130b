using Engine.Container;
using Engine.Logging;

namespace Bubbles.Vistas;

/// <summary>Every authored task, in authored order: the order of every search and of the execution-order walk.</summary>
public interface ITasksRepository
{
    IReadOnlyList<ITaskConfig> Tasks { get; }
    bool TryGetTasksWithActivationScript(string activationScriptName, out IReadOnlyList<ITaskConfig> tasks);
    bool TryGetTasksWithNextTaskProviderScriptName(string? providerScriptName, out IReadOnlyList<ITaskConfig> tasks);
}

public sealed class TasksRepository : ITasksRepository
{
    private readonly List<ITaskConfig> _tasks;

    public TasksRepository(IEnumerable<ITaskConfig> tasks) => _tasks = tasks.ToList();

    public IReadOnlyList<ITaskConfig> Tasks => _tasks;

    public bool TryGetTasksWithActivationScript(string activationScriptName, out IReadOnlyList<ITaskConfig> tasks)
    {
        tasks = _tasks.Where(t => t.TaskActivationScriptNames.Contains(activationScriptName)).ToList();
        if (tasks.Count > 0) return true;
        Log.Warning($"Didn't find tasks, activationScriptName=\"{activationScriptName}\"");
        return false;
    }

    public bool TryGetTasksWithNextTaskProviderScriptName(string? providerScriptName, out IReadOnlyList<ITaskConfig> tasks)
    {
        tasks = [];
        if (string.IsNullOrEmpty(providerScriptName)) return false;
        tasks = _tasks.Where(t => t.NextTaskProviderScriptName == providerScriptName).ToList();
        if (tasks.Count > 0) return true;
        Log.Warning($"Didn't find tasks, nextTaskProviderScriptName=\"{providerScriptName}\"");
        return false;
    }

    public bool TryGetTask(Guid taskGuid, out ITaskConfig? task)
    {
        task = _tasks.FirstOrDefault(t => t.ID == taskGuid);
        if (task != null) return true;
        Log.Error($"Didn't find task with guid  \"{VistasIds.Text(taskGuid)}\"");
        return false;
    }
}

/// <summary>The current task set by id; the lobby replaces it once with its price proxies (same ids and names).</summary>
public interface ITasksModel
{
    IReadOnlyList<ITaskConfig> Tasks { get; set; }
    bool TryGetTask(string scriptName, out ITaskConfig? task);
    bool TryGetTask(Guid taskId, out ITaskConfig? task);
    bool TryGetChoice(Guid choiceId, out ITaskChoiceConfig? choice);
    bool TryGetTitle(ITaskConfig task, out string? title);
    /// <summary>Whether the id is a task of the set, without the error log of a failed lookup (for checking stored progress).</summary>
    bool ContainsTask(Guid taskId);
    bool ContainsChoice(Guid choiceId);
}

/// <summary>Filled from the repository in its initialize step, or on first use when something reads it earlier.</summary>
public sealed class TasksModel : ITasksModel, IInitializable
{
    private readonly ITasksRepository _repository;
    private Dictionary<Guid, ITaskConfig>? _tasks;
    private List<ITaskConfig> _ordered = new();
    private Dictionary<Guid, ITaskChoiceConfig> _choices = new();

    public TasksModel(ITasksRepository repository) => _repository = repository;

    public void Initialize()
    {
        if (_tasks == null) Tasks = _repository.Tasks;
    }

    public IReadOnlyList<ITaskConfig> Tasks
    {
        get
        {
            Initialize();
            return _ordered;
        }
        set
        {
            var tasks = new Dictionary<Guid, ITaskConfig>();
            var ordered = new List<ITaskConfig>();
            var choices = new Dictionary<Guid, ITaskChoiceConfig>();
            foreach (var task in value)
            {
                if (!tasks.TryAdd(task.ID, task))
                    throw new InvalidOperationException($"TasksModel: duplicate task id id=\"{VistasIds.Text(task.ID)}\", name=\"{task.Name}\"");
                ordered.Add(task);
                foreach (var choice in task.Choices)
                    if (!choices.TryAdd(choice.ID, choice))
                        throw new InvalidOperationException($"TasksModel: choice used twice id=\"{VistasIds.Text(choice.ID)}\", task=\"{task.Name}\"");
            }
            _tasks = tasks;
            _ordered = ordered;
            _choices = choices;
        }
    }

    public bool TryGetTask(string scriptName, out ITaskConfig? task)
    {
        task = Tasks.FirstOrDefault(t => t.TaskActivationScriptNames.Contains(scriptName));
        if (task != null) return true;
        Log.Error($"Didn't find task for script \"{scriptName}\"");
        return false;
    }

    public bool TryGetTask(Guid taskId, out ITaskConfig? task)
    {
        Initialize();
        if (_tasks!.TryGetValue(taskId, out task)) return true;
        Log.Error($"Didn't find task with guid  \"{VistasIds.Text(taskId)}\"");
        return false;
    }

    public bool TryGetChoice(Guid choiceId, out ITaskChoiceConfig? choice)
    {
        Initialize();
        if (_choices.TryGetValue(choiceId, out choice)) return true;
        Log.Error($"Didn't find choice with id  \"{VistasIds.Text(choiceId)}\"");
        return false;
    }

    public bool TryGetTitle(ITaskConfig task, out string? title)
    {
        Initialize();
        title = null;
        if (_tasks!.TryGetValue(task.ID, out var found))
        {
            title = found.ToastTitle;
            return true;
        }
        Log.Error($"Didn't find title for a task with id  \"{VistasIds.Text(task.ID)}\"");
        return false;
    }

    public bool ContainsTask(Guid taskId)
    {
        Initialize();
        return _tasks!.ContainsKey(taskId);
    }

    public bool ContainsChoice(Guid choiceId)
    {
        Initialize();
        return _choices.ContainsKey(choiceId);
    }
}

public interface ISeasonsRepository
{
    ITaskChoiceConfig FindTaskChoice(Guid choiceId);
    ISeasonConfig FindSeason(Guid seasonId);
    bool TryGetTask(Guid taskId, out ITaskConfig? task);
    IReadOnlyList<ISeasonConfig> GetSeasonConfigs();
    IReadOnlyList<ITaskConfig> GetSeasonTasks(Guid seasonId);
    IReadOnlyList<ITaskConfig> GetDayTasks(Guid dayId);
    int GetSeasonNumber(Guid seasonId);
    /// <summary>Whether the id is a configured season, without an error.</summary>
    bool HasSeason(Guid seasonId);
}

/// <summary>
/// Seasons and their task lists. The lists are built on first use, after the task model has been filled; a season
/// lists its active tasks whose name carries its number, a day those of its season whose name carries its number.
/// They are built again when the task model's set is replaced (the lobby's price proxies), so prices read through
/// them are never the ones from before.
/// </summary>
public sealed class SeasonsRepository : ISeasonsRepository
{
    private readonly ISeasonsConfig _config;
    private readonly ITasksModel _tasks;
    private Index? _index;
    private IReadOnlyList<ITaskConfig>? _indexedTasks;

    public SeasonsRepository(ISeasonsConfig config, ITasksModel tasks)
    {
        _config = config;
        _tasks = tasks;
    }

    private sealed record Index(
        List<ISeasonConfig> Seasons,
        Dictionary<Guid, ISeasonConfig> ById,
        Dictionary<Guid, List<ITaskConfig>> SeasonTasks,
        Dictionary<Guid, List<ITaskConfig>> DayTasks);

    private Index Built
    {
        get
        {
            var tasks = _tasks.Tasks;
            if (_index == null || !ReferenceEquals(tasks, _indexedTasks))
            {
                _index = Build(tasks);
                _indexedTasks = tasks;
            }
            return _index;
        }
    }

    private Index Build(IReadOnlyList<ITaskConfig> all)
    {
        var seasons = _config.Seasons.ToList();
        var byId = new Dictionary<Guid, ISeasonConfig>();
        var seasonTasks = new Dictionary<Guid, List<ITaskConfig>>();
        var dayTasks = new Dictionary<Guid, List<ITaskConfig>>();
        for (var n = 0; n < seasons.Count; n++)
        {
            var season = seasons[n];
            if (!byId.TryAdd(season.ID, season))
                throw new InvalidOperationException($"SeasonsRepository: duplicate season id id=\"{VistasIds.Text(season.ID)}\"");
            var number = n + 1;
            var list = all.Where(t => t.GetSeason() == number).Where(t => t.IsActive).ToList();
            seasonTasks[season.ID] = list;
            for (var k = 0; k < season.Days.Count; k++)
            {
                var day = season.Days[k];
                var dayNumber = k + 1;
                if (!dayTasks.TryAdd(day.ID, list.Where(t => t.GetDay() == dayNumber).ToList()))
                    throw new InvalidOperationException($"SeasonsRepository: duplicate day id id=\"{VistasIds.Text(day.ID)}\"");
            }
        }
        return new Index(seasons, byId, seasonTasks, dayTasks);
    }

    public ITaskChoiceConfig FindTaskChoice(Guid choiceId) =>
        _tasks.TryGetChoice(choiceId, out var choice)
            ? choice!
            : throw new InvalidOperationException($"Didn't find {nameof(ITaskChoiceConfig)} with ID '{VistasIds.Text(choiceId)}'");

    public ISeasonConfig FindSeason(Guid seasonId) =>
        Built.ById.TryGetValue(seasonId, out var season)
            ? season
            : throw new InvalidOperationException($"Didn't find ISeasonConfig with ID '{VistasIds.Text(seasonId)}'");

    public bool HasSeason(Guid seasonId) => Built.ById.ContainsKey(seasonId);

    public bool TryGetTask(Guid taskId, out ITaskConfig? task)
    {
        if (!_tasks.TryGetTask(taskId, out task))
            throw new InvalidOperationException($"Didn't find {nameof(ITaskConfig)} with ID '{VistasIds.Text(taskId)}'");
        return task != null;
    }

    public IReadOnlyList<ISeasonConfig> GetSeasonConfigs() => Built.Seasons;

    public IReadOnlyList<ITaskConfig> GetSeasonTasks(Guid seasonId) => Built.SeasonTasks[seasonId];

    public IReadOnlyList<ITaskConfig> GetDayTasks(Guid dayId) => Built.DayTasks[dayId];

    public int GetSeasonNumber(Guid seasonId)
    {
        var season = FindSeason(seasonId);
        return Built.Seasons.IndexOf(season) + 1;
    }
}

/// <summary>The rules that place the player in the configuration.</summary>
public static class SeasonProgress
{
    /// <summary>
    /// The current season and day from the finished tasks: the first season with an unfinished task and in it the
    /// first day with one; a season or day without tasks counts as done. With everything done, the last season and
    /// its last day. Null when nothing is configured.
    /// </summary>
    public static (Guid SeasonId, Guid DayId)? FindCurrent(ISeasonsRepository seasons, IReadOnlyCollection<Guid> finished)
    {
        var list = seasons.GetSeasonConfigs();
        if (list.Count == 0) return null;
        var day = Guid.Empty;
        foreach (var season in list)
        {
            foreach (var d in season.Days)
            {
                day = d.ID;
                if (seasons.GetDayTasks(d.ID).Any(t => !finished.Contains(t.ID))) break;
            }
            if (seasons.GetSeasonTasks(season.ID).Any(t => !finished.Contains(t.ID))) return (season.ID, day);
        }
        var last = list[^1];
        return (last.ID, last.Days.Count > 0 ? last.Days[^1].ID : day);
    }

    /// <summary>The first season and its first day (the defaults of a fresh install); empty ids when nothing is configured.</summary>
    public static Guid FirstSeasonId(ISeasonsConfig config) => config.Seasons.Count > 0 ? config.Seasons[0].ID : Guid.Empty;

    public static Guid FirstDayId(ISeasonsConfig config) =>
        config.Seasons.Count > 0 && config.Seasons[0].Days.Count > 0 ? config.Seasons[0].Days[0].ID : Guid.Empty;
}
