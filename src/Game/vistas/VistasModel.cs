using Bubbles.Toolkit;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.Vistas;

/// <summary>The player's progress through the meta-game, kept in the preferences store.</summary>
public interface IVistasModel
{
    string? ABGroup { get; }
    bool IsIntroPlayed { get; set; }
    bool IsIntroMovieEnabled { get; set; }
    Guid SeasonId { get; set; }
    Guid DayId { get; set; }
    /// <summary>A new list read from the store on every call; writing stores the whole list and raises <see cref="TasksUpdated"/>.</summary>
    IReadOnlyList<Guid> ActiveTaskIds { get; set; }
    IReadOnlyCollection<Guid> FinishedTaskIds { get; }
    void FinishTask(Guid taskId);
    IReadOnlyCollection<Guid> SelectedTaskChoicesIds { get; }
    void SetTaskAsActive(Guid taskId);
    void AddChoiceToConfirmedList(Guid choiceId, bool shouldDispatchEvent);
    void Reset(bool keepIntro);
    event Action<Guid>? TaskActivated;
    event Action<Guid>? ChoiceSelectionConfirmed;
    event Action? TasksUpdated;
    void SetABGroup(string? group);
}

/// <summary>
/// The single owner of the module's preference keys. Lists are a count key plus one key per index; entries at or
/// beyond the count are ignored.
///
/// Stored progress is checked against the configuration once, before its first use: entries that do not parse,
/// repeat, or name a task or choice the content no longer has are dropped with a warning and the list is rewritten;
/// a current season or day that is unknown, or a day outside its season, is replaced by the current-season rule.
/// So a content update that removes a season or a task, or a damaged key, never breaks every later start. Without
/// any configured season (content refused) nothing is repaired, so the player's progress waits for sound content.
/// Every change is flushed at once: progress survives the app being killed.
/// </summary>
public sealed class VistasModel : IVistasModel
{
    public const string SeasonKey = "Vistas.Season";
    public const string DayKey = "Vistas.Day";
    public const string ChapterKey = "Vistas.Chapter";
    public const string ActiveTasksCountKey = "Vistas.ActiveTasksCount";
    public const string ActiveTaskKeyPrefix = "Vistas.ActiveTask_";
    public const string FinishedTasksCountKey = "Vistas.FinishedTasksCount";
    public const string FinishedTaskKeyPrefix = "Vistas.FinishedTask_";
    public const string SelectedChoicesCountKey = "Vistas.SelectedTaskChoicesCount";
    public const string SelectedChoiceKeyPrefix = "Vistas.SelectedTaskChoice_";
    public const string IntroPlayedKey = "Vistas.IntroPlayed";

    private readonly IPreferences _prefs;
    private readonly ISeasonsConfig _config;
    private readonly ISeasonsRepository _seasons;
    private readonly ITasksModel _tasks;
    private OrderedSet<Guid>? _finished;
    private OrderedSet<Guid>? _choices;
    private bool _checked;

    public VistasModel(IPreferences prefs, ISeasonsConfig config, ISeasonsRepository seasons, ITasksModel tasks)
    {
        _prefs = prefs;
        _config = config;
        _seasons = seasons;
        _tasks = tasks;
    }

    public event Action<Guid>? TaskActivated;
    public event Action<Guid>? ChoiceSelectionConfirmed;
    public event Action? TasksUpdated;

    public string? ABGroup { get; private set; }
    public bool IsIntroMovieEnabled { get; set; }

    public void SetABGroup(string? group) => ABGroup = group;

    public bool IsIntroPlayed
    {
        get => _prefs.HasKey(IntroPlayedKey);
        set
        {
            if (value) _prefs.SetInt(IntroPlayedKey, 1);
            else _prefs.DeleteKey(IntroPlayedKey);
            _prefs.Save();
        }
    }

    public Guid SeasonId
    {
        get
        {
            EnsureChecked();
            return _prefs.TryGetGuid(SeasonKey, out var id) ? id!.Value : SeasonProgress.FirstSeasonId(_config);
        }
        set
        {
            if (value == SeasonId) return;
            // Refused before anything is written: a season the content does not have would break every later start.
            if (!_seasons.HasSeason(value))
            {
                Log.Error($"VistasModel: not a configured season, seasonId=\"{VistasIds.Text(value)}\"");
                return;
            }
            _prefs.TrySetGuid(SeasonKey, value);
            var season = _seasons.FindSeason(value);
            DayId = season.Days.Count > 0 ? season.Days[0].ID : Guid.Empty;
        }
    }

    public Guid DayId
    {
        get
        {
            EnsureChecked();
            return _prefs.TryGetGuid(DayKey, out var id) ? id!.Value : SeasonProgress.FirstDayId(_config);
        }
        set
        {
            _prefs.TrySetGuid(DayKey, value);
            _prefs.Save();
        }
    }

    public IReadOnlyList<Guid> ActiveTaskIds
    {
        get
        {
            EnsureChecked();
            return ReadList(ActiveTasksCountKey, ActiveTaskKeyPrefix);
        }
        set
        {
            EnsureChecked();
            WriteList(ActiveTasksCountKey, ActiveTaskKeyPrefix, value);
            _prefs.Save();
            TasksUpdated?.Invoke();
        }
    }

    public IReadOnlyCollection<Guid> FinishedTaskIds => Finished;

    public IReadOnlyCollection<Guid> SelectedTaskChoicesIds => Choices;

    private OrderedSet<Guid> Finished
    {
        get
        {
            EnsureChecked();
            return _finished ??= new OrderedSet<Guid>(ReadList(FinishedTasksCountKey, FinishedTaskKeyPrefix));
        }
    }

    private OrderedSet<Guid> Choices
    {
        get
        {
            EnsureChecked();
            return _choices ??= new OrderedSet<Guid>(ReadList(SelectedChoicesCountKey, SelectedChoiceKeyPrefix));
        }
    }

    public void SetTaskAsActive(Guid taskId)
    {
        var active = ActiveTaskIds;
        if (!active.Contains(taskId)) ActiveTaskIds = [.. active, taskId];
        TaskActivated?.Invoke(taskId);
    }

    public void FinishTask(Guid taskId)
    {
        var finished = Finished;
        if (finished.Contains(taskId))
        {
            Log.Error($"VistasModel: Task already finished, taskId=\"{VistasIds.Text(taskId)}\"");
            return;
        }
        Append(finished, FinishedTasksCountKey, FinishedTaskKeyPrefix, taskId);
    }

    public void AddChoiceToConfirmedList(Guid choiceId, bool shouldDispatchEvent)
    {
        var choices = Choices;
        if (choices.Contains(choiceId))
        {
            Log.Error($"VistasModel: Choice already confirmed, choiceId=\"{VistasIds.Text(choiceId)}\"");
            return;
        }
        Append(choices, SelectedChoicesCountKey, SelectedChoiceKeyPrefix, choiceId);
        if (shouldDispatchEvent) ChoiceSelectionConfirmed?.Invoke(choiceId);
    }

    public void Reset(bool keepIntro)
    {
        if (!keepIntro) _prefs.DeleteKey(IntroPlayedKey);
        _prefs.DeleteKey(SeasonKey);
        _prefs.DeleteKey(DayKey);
        _prefs.DeleteKey(ChapterKey);
        DeleteList(ActiveTasksCountKey, ActiveTaskKeyPrefix);
        DeleteList(FinishedTasksCountKey, FinishedTaskKeyPrefix);
        DeleteList(SelectedChoicesCountKey, SelectedChoiceKeyPrefix);
        _finished = null;
        _choices = null;
        _prefs.Save();
    }

    private void Append(OrderedSet<Guid> set, string countKey, string prefix, Guid id)
    {
        set.Add(id);
        var count = Math.Max(0, _prefs.GetInt(countKey));
        _prefs.TrySetGuid(prefix + count, id);
        _prefs.SetInt(countKey, count + 1);
        _prefs.Save();
    }

    // Reads skip what does not parse (the check has already rewritten such lists; this only guards later damage).
    private List<Guid> ReadList(string countKey, string prefix)
    {
        var count = Math.Max(0, _prefs.GetInt(countKey));
        var list = new List<Guid>(count);
        for (var i = 0; i < count; i++)
            if (_prefs.TryGetGuid(prefix + i, out var id)) list.Add(id!.Value);
        return list;
    }

    private void WriteList(string countKey, string prefix, IReadOnlyList<Guid> ids)
    {
        _prefs.SetInt(countKey, ids.Count);
        for (var i = 0; i < ids.Count; i++) _prefs.TrySetGuid(prefix + i, ids[i]);
    }

    private void DeleteList(string countKey, string prefix)
    {
        var count = _prefs.GetInt(countKey);
        for (var i = 0; i < count; i++) _prefs.DeleteKey(prefix + i);
        _prefs.DeleteKey(countKey);
    }

    private void EnsureChecked()
    {
        if (_checked) return;
        _checked = true;
        if (_config.Seasons.Count == 0) return;
        var changed = RepairList(ActiveTasksCountKey, ActiveTaskKeyPrefix, "task", _tasks.ContainsTask);
        changed |= RepairList(FinishedTasksCountKey, FinishedTaskKeyPrefix, "task", _tasks.ContainsTask);
        changed |= RepairList(SelectedChoicesCountKey, SelectedChoiceKeyPrefix, "choice", _tasks.ContainsChoice);
        changed |= RepairSeasonAndDay();
        if (changed) _prefs.Save();
    }

    private bool RepairList(string countKey, string prefix, string what, Func<Guid, bool> known)
    {
        if (!_prefs.HasKey(countKey)) return false;
        var count = _prefs.GetInt(countKey, -1);
        if (count < 0)
        {
            Log.Warning($"VistasModel: stored count repaired, key=\"{countKey}\", value=\"{_prefs.GetString(countKey, "?")}\"");
            _prefs.SetInt(countKey, 0);
            return true;
        }
        var kept = new List<Guid>(count);
        for (var i = 0; i < count; i++)
        {
            var key = prefix + i;
            var text = _prefs.GetString(key, "");
            if (!VistasIds.TryParse(text, out var id))
                Log.Warning($"VistasModel: dropped a malformed stored {what}, key=\"{key}\", value=\"{text}\"");
            else if (!known(id))
                Log.Warning($"VistasModel: dropped a stored {what} the content no longer has, key=\"{key}\", id=\"{text}\"");
            else if (kept.Contains(id))
                Log.Warning($"VistasModel: dropped a repeated stored {what}, key=\"{key}\", id=\"{text}\"");
            else
            {
                kept.Add(id);
                continue;
            }
        }
        if (kept.Count == count) return false;
        WriteList(countKey, prefix, kept);
        for (var i = kept.Count; i < count; i++) _prefs.DeleteKey(prefix + i);
        return true;
    }

    private bool RepairSeasonAndDay()
    {
        var seasonStored = _prefs.HasKey(SeasonKey);
        var dayStored = _prefs.HasKey(DayKey);
        if (!seasonStored && !dayStored) return false;
        var seasonText = _prefs.GetString(SeasonKey, "");
        var dayText = _prefs.GetString(DayKey, "");
        var seasonId = seasonStored ? (VistasIds.TryParse(seasonText, out var s) ? s : (Guid?)null) : SeasonProgress.FirstSeasonId(_config);
        var dayId = dayStored ? (VistasIds.TryParse(dayText, out var d) ? d : (Guid?)null) : SeasonProgress.FirstDayId(_config);
        if (seasonId is { } sid && _seasons.HasSeason(sid) && dayId is { } did && _seasons.FindSeason(sid).Days.Any(x => x.ID == did))
            return false;

        var finished = new HashSet<Guid>(ReadList(FinishedTasksCountKey, FinishedTaskKeyPrefix));
        var current = SeasonProgress.FindCurrent(_seasons, finished)!.Value;
        Log.Warning($"VistasModel: stored season or day is not in the content, moved by the progress rule, " +
                    $"season=\"{seasonText}\", day=\"{dayText}\", newSeason=\"{VistasIds.Text(current.SeasonId)}\", newDay=\"{VistasIds.Text(current.DayId)}\"");
        _prefs.TrySetGuid(SeasonKey, current.SeasonId);
        _prefs.TrySetGuid(DayKey, current.DayId);
        return true;
    }
}

/// <summary>Ids and flags in the preferences store, shared by the module's parts that keep state there.</summary>
public static class VistasPrefsEx
{
    /// <summary>False when the key is absent; a stored text that is no id is logged and read as absent.</summary>
    public static bool TryGetGuid(this IPreferences prefs, string key, out Guid? guid)
    {
        guid = null;
        if (!prefs.HasKey(key)) return false;
        var text = prefs.GetString(key, "");
        if (!Guid.TryParse(text, out var id))
        {
            Log.Warning($"VistasPrefsEx: stored value is not an id, key=\"{key}\", value=\"{text}\"");
            return false;
        }
        guid = id;
        return true;
    }

    public static void TrySetGuid(this IPreferences prefs, string key, Guid? guid)
    {
        if (guid is not { } id)
        {
            Log.Error($"Null passed. Clearing saveable key=\"{key}\" is prohibited. Only whole save can be reset");
            return;
        }
        prefs.SetString(key, VistasIds.Text(id));
    }

    public static bool TryGetBoolean(this IPreferences prefs, string key, out bool? flag)
    {
        flag = null;
        if (!prefs.HasKey(key)) return false;
        flag = prefs.GetInt(key) == 1;
        return true;
    }

    public static void SetBoolean(this IPreferences prefs, string key, bool flag) => prefs.SetInt(key, flag ? 1 : 0);
}
