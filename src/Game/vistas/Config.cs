/*
 * Holds the authored seasons, days, tasks and choices as plain records. Seasons own their days and
 * days own script names, while a task carries no reference to either: TaskConfigExtensions reads
 * its season and day numbers from its name, and SeasonsRepository matches them to one-based list
 * positions. Identifiers stay as text until an ID property is read, so a malformed one surfaces on
 * that read and not at construction. SeasonsConfig is filled from the outside in: a season first,
 * then its days, then their scripts.
 */
using System.Globalization;
using Engine.Logging;

namespace Bubbles.Vistas;

/// <summary>The whole authored meta-game: the two global scripts and the seasons in play order.</summary>
public interface ISeasonsConfig
{
    string IntroScriptName { get; }
    string FirstTaskScriptName { get; }
    /// <summary>
    /// Order carries meaning: the season at index 0 is number 1, the number its tasks' names must
    /// hold. Reordering seasons moves tasks between them.
    /// </summary>
    IReadOnlyList<ISeasonConfig> Seasons { get; }
    void AddSeason(SeasonConfig season);
}

public interface ISeasonConfig
{
    Guid ID { get; }
    string Name { get; }
    IReadOnlyList<IDayConfig> Days { get; }
}

public interface IDayConfig
{
    Guid ID { get; }
    string Name { get; }
    IReadOnlyList<string> Scripts { get; }
}

public interface ITaskChoiceConfig
{
    /// <summary>The icon's name (icons are drawn by name), or null.</summary>
    string? Icon { get; }
    Guid ID { get; }
    string Name { get; }
}

public interface ITaskConfig
{
    /// <summary>
    /// Must be unique in the task set, because TasksModel throws on a repeated id when it is
    /// filled.
    /// </summary>
    Guid ID { get; }
    string Name { get; }
    IReadOnlyList<string> TaskActivationScriptNames { get; }
    string? PreExecuteScriptName { get; }
    string Title { get; }
    bool IsActive { get; }
    int TaskId { get; }
    string ToastTitle { get; }
    string? ToastIcon { get; set; }
    string? PostExecuteScriptName { get; }
    string? NextTaskProviderScriptName { get; }
    int StarPrice { get; }
    bool ShouldHideWhenFinished { get; }
    /// <summary>
    /// A choice belongs to one task only: TasksModel throws when the same choice id turns up twice
    /// across the whole set.
    /// </summary>
    IReadOnlyList<ITaskChoiceConfig> Choices { get; }
}

/// <summary>Parses identifier texts of the authored records: the 36-character hyphenated form only.</summary>
internal static class VistasIds
{
    /// <summary>
    /// Null, or text without the hyphens, gives false and leaves the empty id in the out value.
    /// </summary>
    public static bool TryParse(string? text, out Guid id) => Guid.TryParseExact(text, "D", out id);

    /// <summary>Malformed identifiers of seasons, days and choices are broken content.</summary>
    public static Guid ParseStrict(string? text, string owner, string name) =>
        TryParse(text, out var id)
            ? id
            : throw new FormatException($"{owner}: malformed id name=\"{name}\", id=\"{text}\"");

    /// <summary>
    /// Writes the same hyphenated form that TryParse accepts, so an id survives the round trip.
    /// </summary>
    public static string Text(Guid id) => id.ToString("D");
}

public sealed class SeasonsConfig : ISeasonsConfig
{
    private readonly List<ISeasonConfig> _seasons = new();

    public SeasonsConfig(string introScriptName, string firstTaskScriptName)
    {
        IntroScriptName = introScriptName;
        FirstTaskScriptName = firstTaskScriptName;
    }

    /// <summary>A configuration without seasons, used when the authored one was refused: the module stays quiet.</summary>
    public static SeasonsConfig Empty() => new("", "");

    public string IntroScriptName { get; }
    public string FirstTaskScriptName { get; }
    /// <summary>
    /// A live view of the list, but SeasonsRepository copies it when building its index and
    /// rebuilds only when the task set is replaced, so seasons should be added before the first
    /// lookup.
    /// </summary>
    public IReadOnlyList<ISeasonConfig> Seasons => _seasons;

    public void AddSeason(SeasonConfig season) => _seasons.Add(season);

    /// <summary>
    /// The index is zero-based, in the order of the AddSeason calls, and an unknown one throws. The
    /// cast holds because AddSeason, the only writer of the list, takes nothing but SeasonConfig.
    /// </summary>
    public void AddDay(int seasonIndex, DayConfig day) => ((SeasonConfig)_seasons[seasonIndex]).AddDay(day);

    /// <summary>
    /// Both indices are zero-based: (0, 1) reaches the second day of the first season, whose tasks
    /// are named with season 1 and day 2.
    /// </summary>
    public void AddScript(int seasonIndex, int dayIndex, string script) =>
        ((DayConfig)_seasons[seasonIndex].Days[dayIndex]).AddScript(script);
}

public sealed class SeasonConfig : ISeasonConfig
{
    private readonly string _id;
    private readonly List<IDayConfig> _days = new();

    public SeasonConfig(string id, string name)
    {
        _id = id;
        Name = name;
    }

    /// <summary>
    /// Parsed anew on each read, and throws FormatException when the text is malformed.
    /// </summary>
    public Guid ID => VistasIds.ParseStrict(_id, nameof(SeasonConfig), Name);
    public string Name { get; }
    public IReadOnlyList<IDayConfig> Days => _days;

    public void AddDay(DayConfig day) => _days.Add(day);
}

public sealed class DayConfig : IDayConfig
{
    private readonly string _id;
    private readonly List<string> _scripts = new();

    public DayConfig(string id, string name)
    {
        _id = id;
        Name = name;
    }

    public Guid ID => VistasIds.ParseStrict(_id, nameof(DayConfig), Name);
    public string Name { get; }
    public IReadOnlyList<string> Scripts => _scripts;

    public void AddScript(string script) => _scripts.Add(script);
}

public sealed class TaskChoiceConfig : ITaskChoiceConfig
{
    private readonly string _id;

    public TaskChoiceConfig(string id, string? icon)
    {
        _id = id;
        Icon = string.IsNullOrEmpty(icon) ? null : icon;
    }

    public string? Icon { get; }
    public Guid ID => VistasIds.ParseStrict(_id, nameof(TaskChoiceConfig), Name);
    /// <summary>
    /// Derived from the icon, so choices sharing an icon share a name too; only the ID tells them
    /// apart.
    /// </summary>
    public string Name => Icon ?? "empty";
}

/// <summary>One authored task. Empty script texts count as no script.</summary>
public sealed class TaskConfig : ITaskConfig
{
    private readonly string _id;

    public TaskConfig(string name, string id, int taskNumber = -1, int starPrice = 1, string toastTitle = "", bool isActive = false,
        string? toastIcon = null, bool shouldHideWhenFinished = false, IEnumerable<string?>? activationScripts = null,
        string? preExecuteScript = null, string? postExecuteScript = null, string? nextTaskProviderScript = null,
        IEnumerable<TaskChoiceConfig>? choices = null)
    {
        Name = name;
        _id = id;
        TaskId = taskNumber;
        StarPrice = starPrice;
        ToastTitle = toastTitle;
        IsActive = isActive;
        ToastIcon = toastIcon;
        ShouldHideWhenFinished = shouldHideWhenFinished;
        // Null and empty entries are dropped and the rest copied in order, so the list is never
        // null and later changes to the source don't reach it.
        TaskActivationScriptNames = (activationScripts ?? []).Where(s => !string.IsNullOrEmpty(s)).Select(s => s!).ToArray();
        PreExecuteScriptName = NullIfEmpty(preExecuteScript);
        PostExecuteScriptName = NullIfEmpty(postExecuteScript);
        NextTaskProviderScriptName = NullIfEmpty(nextTaskProviderScript);
        Choices = (choices ?? []).ToArray<ITaskChoiceConfig>();
    }

    /// <summary>A malformed identifier is logged and read as the empty id, so one bad record cannot stop the module.</summary>
    public Guid ID
    {
        get
        {
            // The parse runs on every read, so a malformed id logs its error each time.
            if (VistasIds.TryParse(_id, out var id)) return id;
            Log.Error($"TaskConfig {Name} can't parse guid {_id}");
            return Guid.Empty;
        }
    }

    public string Name { get; }
    public IReadOnlyList<string> TaskActivationScriptNames { get; }
    public string? PreExecuteScriptName { get; }
    public string Title => ToastTitle;
    public bool IsActive { get; }
    public int TaskId { get; }
    public string ToastTitle { get; }
    public string? ToastIcon { get; set; }
    public string? PostExecuteScriptName { get; }
    public string? NextTaskProviderScriptName { get; }
    public int StarPrice { get; }
    public bool ShouldHideWhenFinished { get; }
    public IReadOnlyList<ITaskChoiceConfig> Choices { get; }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}

/// <summary>The season and day a task belongs to, read from fixed places of its name: season at 1–3, day at 6–8.</summary>
public static class TaskConfigExtensions
{
    /// <summary>
    /// For example, "S001_D002_x" has "001" at index 1 and "002" at index 6, giving season 1 and
    /// day 2.
    /// </summary>
    public static int GetSeason(this ITaskConfig task) => ParseNumber(task.Name, 1, "season");

    public static int GetDay(this ITaskConfig task) => ParseNumber(task.Name, 6, "day");

    /// <summary>The same rule without a throw, for checking content: false when the name carries no number there.</summary>
    public static bool TryParseNumber(string name, int start, out int number)
    {
        // Set first because a name that is too short skips the parse, which would otherwise assign
        // it. The length test also keeps AsSpan from throwing.
        number = 0;
        return name.Length >= start + 3 &&
               int.TryParse(name.AsSpan(start, 3), NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>
    /// Tells two failures apart: a name too short for the three characters (under 9 for a day)
    /// throws ArgumentOutOfRangeException, and characters that are no number throw FormatException.
    /// SeasonsRepository reads the season of inactive tasks as well, so their names must parse too.
    /// </summary>
    private static int ParseNumber(string name, int start, string what)
    {
        if (name.Length < start + 3)
            throw new ArgumentOutOfRangeException(nameof(name), $"Can't parse {what} id from taskConfig, Name=\"{name}\"");
        if (!int.TryParse(name.AsSpan(start, 3), NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            throw new FormatException($"Can't parse {what} id from taskConfig, Name=\"{name}\"");
        return number;
    }
}
