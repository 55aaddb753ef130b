using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Logging;

namespace Bubbles.Vistas;

/// <summary>The authored meta-game as loaded: the seasons and every task.</summary>
public sealed record VistasContent(ISeasonsConfig Seasons, ITasksRepository Tasks)
{
    public static VistasContent Empty() => new(SeasonsConfig.Empty(), new TasksRepository([]));

    public bool IsEmpty => Seasons.Seasons.Count == 0;

    /// <summary>The seasons the game has in all: those whose content is still to be downloaded count too.</summary>
    public SeasonsListing Listing { get; init; } = new(Seasons.Seasons.Count);

    /// <summary>The season files read from downloaded packages, in play order.</summary>
    public IReadOnlyList<string> DownloadedSeasonFiles { get; init; } = [];
}

/// <summary>How many seasons the game has in all, those still to download included.</summary>
public sealed record SeasonsListing(int SeasonCount);

/// <summary>What a load gave: the content when it was sound, else every problem found, each naming what is wrong.</summary>
public sealed record VistasContentLoadResult(VistasContent? Content, IReadOnlyList<string> Errors)
{
    public bool Succeeded => Content != null;
}

/// <summary>
/// Reads the meta-game from content/vistas: "seasons.json" names the intro and first-task scripts and the season
/// files in play order; each season file holds the season, its days and its tasks. Everything is checked before
/// anything is used: one bad id, task name, season or day number refuses the whole content, because running on
/// part of it would let the progress repair drop the player's entries for the parts left out.
///
/// seasons.json: { "introScript", "firstTaskScript", "seasons": ["season_01.json", …] }.
/// A season file: { "id", "name", "days": [{ "id", "name", "scripts": [...] }], "tasks": [task, …] }, with a task
/// { "name", "number", "id", "starPrice", "title", "isActive", "icon", "hideWhenFinished", "activationScripts": [...],
/// "preExecuteScript", "postExecuteScript", "nextTaskProviderScript", "choices": [{ "id", "icon" }] }.
/// Ids are GUIDs in the 36-character form; a task's name carries its season number at characters 2–4 and its day
/// number at 7–9 ("S001_D002_…"); a choice's id is the id of the map item that shows it. Unknown fields are refused.
/// </summary>
public static class VistasContentLoader
{
    public const string RelativeDirectory = "content/vistas";
    public const string ManifestFileName = "seasons.json";
    /// <summary>Far above any real season; a bigger file is refused unread.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, RelativeDirectory);

    /// <summary>Loads the content, or logs every problem as an error and answers empty content (the lobby runs without tasks).</summary>
    public static VistasContent LoadOrEmpty(string directory, SeasonPackageStore? packages = null)
    {
        var result = LoadDirectory(directory, packages);
        if (result.Succeeded) return result.Content!;
        foreach (var error in result.Errors)
            Log.Error($"VistasContentLoader: content refused, directory=\"{directory}\", problem=\"{error}\"");
        return VistasContent.Empty();
    }

    /// <summary>
    /// The shipped content; a season file the game does not ship is read from its downloaded package in
    /// <paramref name="packages"/>, checked against the package catalogue.
    /// </summary>
    public static VistasContentLoadResult LoadDirectory(string directory, SeasonPackageStore? packages = null)
    {
        var manifestPath = Path.Combine(directory, ManifestFileName);
        if (!BoundedFile.TryReadText(manifestPath, MaxFileBytes, out var manifest, out var error))
            return new VistasContentLoadResult(null, [error]);
        var downloaded = new List<string>();
        var result = Parse(manifest, fileName =>
        {
            if (BoundedFile.TryReadText(Path.Combine(directory, fileName), MaxFileBytes, out var text, out _)) return text;
            // Only a whole package is played: a season without all of its scripts and places would run half-made.
            var folder = Path.GetFileNameWithoutExtension(fileName);
            var package = packages != null && packages.IsComplete(folder) ? packages.TryReadText(SeasonPackageStore.PackagePath(fileName, fileName)) : null;
            if (package != null) downloaded.Add(fileName);
            return package;
        });
        return result.Content == null ? result : result with { Content = result.Content with { DownloadedSeasonFiles = downloaded } };
    }

    /// <summary>Parses the manifest text; <paramref name="readSeasonFile"/> answers a season file's text by name, or null when it is missing.</summary>
    public static VistasContentLoadResult Parse(string manifestJson, Func<string, string?> readSeasonFile)
    {
        var errors = new List<string>();
        var manifest = Deserialize<ManifestFile>(manifestJson, ManifestFileName, errors);
        if (manifest == null) return new VistasContentLoadResult(null, errors);
        if (string.IsNullOrWhiteSpace(manifest.IntroScript)) errors.Add($"{ManifestFileName}: \"introScript\" is missing");
        if (string.IsNullOrWhiteSpace(manifest.FirstTaskScript)) errors.Add($"{ManifestFileName}: \"firstTaskScript\" is missing");
        if (manifest.Seasons is not { Count: > 0 }) errors.Add($"{ManifestFileName}: \"seasons\" lists no season file");

        var files = new List<(string Name, SeasonFile File)>();
        var listed = manifest.Seasons?.Count ?? 0;
        foreach (var name in manifest.Seasons ?? [])
        {
            // Season files are plain names inside the content folder: no folders, no way out of it.
            if (string.IsNullOrWhiteSpace(name) || name != Path.GetFileName(name) || name.Contains("..") || !name.EndsWith(".json", StringComparison.Ordinal))
            {
                errors.Add($"{ManifestFileName}: bad season file name \"{name}\"");
                continue;
            }
            var text = readSeasonFile(name);
            if (text == null && files.Count > 0 && errors.Count == 0)
            {
                // A later season comes as a download: until it is here the game plays the seasons before it.
                Log.Info($"VistasContentLoader: season not downloaded yet, file=\"{name}\"");
                break;
            }
            if (text == null)
            {
                errors.Add($"season file \"{name}\" is missing");
                continue;
            }
            var file = Deserialize<SeasonFile>(text, name, errors);
            if (file != null) files.Add((name, file));
        }
        if (errors.Count > 0) return new VistasContentLoadResult(null, errors);

        var config = new SeasonsConfig(manifest.IntroScript!, manifest.FirstTaskScript!);
        var tasks = new List<ITaskConfig>();
        var seasonIds = new HashSet<Guid>();
        var dayIds = new HashSet<Guid>();
        var taskIds = new HashSet<Guid>();
        var choiceIds = new HashSet<Guid>();
        for (var s = 0; s < files.Count; s++)
        {
            var (fileName, file) = files[s];
            var seasonNumber = s + 1;
            var seasonName = string.IsNullOrWhiteSpace(file.Name) ? fileName : file.Name!;
            CheckId(file.Id, $"{fileName}: season \"{seasonName}\"", seasonIds, errors);
            var season = new SeasonConfig(file.Id ?? "", seasonName);
            if (file.Days is not { Count: > 0 }) errors.Add($"{fileName}: season \"{seasonName}\" has no days");
            foreach (var d in file.Days ?? [])
            {
                var dayName = d.Name ?? "";
                CheckId(d.Id, $"{fileName}: day \"{dayName}\"", dayIds, errors);
                var day = new DayConfig(d.Id ?? "", dayName);
                foreach (var script in d.Scripts ?? []) day.AddScript(script);
                season.AddDay(day);
            }
            config.AddSeason(season);

            foreach (var t in file.Tasks ?? [])
            {
                var task = ReadTask(t, fileName, seasonNumber, season.Days.Count, files.Count, taskIds, choiceIds, errors);
                if (task != null) tasks.Add(task);
            }
        }
        if (errors.Count == 0 && !tasks.Any(t => t.TaskActivationScriptNames.Contains(config.FirstTaskScriptName)))
            errors.Add($"no task is activated by the first-task script \"{config.FirstTaskScriptName}\"");
        if (errors.Count == 0 && FindLoop(tasks) is { } loop)
            errors.Add($"tasks activate each other in a loop: {string.Join(" -> ", loop)}");
        return errors.Count > 0
            ? new VistasContentLoadResult(null, errors)
            : new VistasContentLoadResult(new VistasContent(config, new TasksRepository(tasks)) { Listing = new SeasonsListing(listed) }, errors);
    }

    private static TaskConfig? ReadTask(TaskEntry t, string fileName, int seasonNumber, int dayCount, int seasonCount,
        HashSet<Guid> taskIds, HashSet<Guid> choiceIds, List<string> errors)
    {
        var name = t.Name ?? "";
        var where = $"{fileName}: task \"{name}\"";
        var before = errors.Count;
        if (!TaskConfigExtensions.TryParseNumber(name, 1, out var season))
            errors.Add($"{where}: bad task name, no season number at characters 2 to 4");
        else if (season < 1 || season > seasonCount)
            errors.Add($"{where}: unknown season {season}");
        else if (season != seasonNumber)
            errors.Add($"{where}: names season {season} but is listed in season {seasonNumber}");
        if (!TaskConfigExtensions.TryParseNumber(name, 6, out var day))
            errors.Add($"{where}: bad task name, no day number at characters 7 to 9");
        else if (day < 1 || day > dayCount)
            errors.Add($"{where}: unknown day {day} of season {seasonNumber}");
        CheckId(t.Id, where, taskIds, errors);
        if (t.StarPrice < 0) errors.Add($"{where}: negative star price {t.StarPrice}");
        var choices = new List<TaskChoiceConfig>();
        foreach (var c in t.Choices ?? [])
        {
            CheckId(c.Id, $"{where}: choice \"{c.Icon}\"", choiceIds, errors);
            choices.Add(new TaskChoiceConfig(c.Id ?? "", c.Icon));
        }
        if (errors.Count > before) return null;
        return new TaskConfig(name, t.Id!, t.Number, t.StarPrice, t.Title ?? "", t.IsActive, t.Icon, t.HideWhenFinished,
            t.ActivationScripts, t.PreExecuteScript, t.PostExecuteScript, t.NextTaskProviderScript, choices);
    }

    // A task leads to the tasks its post-execute or next-task provider script activates; the execution order walks
    // these links and would never end on a loop.
    private static List<string>? FindLoop(List<ITaskConfig> tasks)
    {
        var next = tasks.ToDictionary(t => t, t => tasks.Where(o =>
            (t.PostExecuteScriptName != null && o.TaskActivationScriptNames.Contains(t.PostExecuteScriptName)) ||
            (t.NextTaskProviderScriptName != null && o.TaskActivationScriptNames.Contains(t.NextTaskProviderScriptName))).ToList());
        var state = new Dictionary<ITaskConfig, int>(); // 1 on the path, 2 done
        var path = new List<ITaskConfig>();
        foreach (var start in tasks)
            if (Visit(start) is { } loop) return loop;
        return null;

        List<string>? Visit(ITaskConfig task)
        {
            if (state.TryGetValue(task, out var s))
                return s == 1 ? path.Skip(path.IndexOf(task)).Append(task).Select(t => t.Name).ToList() : null;
            state[task] = 1;
            path.Add(task);
            foreach (var n in next[task])
                if (Visit(n) is { } loop) return loop;
            path.RemoveAt(path.Count - 1);
            state[task] = 2;
            return null;
        }
    }

    private static void CheckId(string? text, string where, HashSet<Guid> seen, List<string> errors)
    {
        if (!VistasIds.TryParse(text, out var id)) errors.Add($"{where}: bad id \"{text}\"");
        else if (id == Guid.Empty) errors.Add($"{where}: the empty id is not an id");
        else if (!seen.Add(id)) errors.Add($"{where}: duplicate id \"{VistasIds.Text(id)}\"");
    }

    private static T? Deserialize<T>(string json, string source, List<string> errors) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(json, Options);
            if (value == null) errors.Add($"{source}: empty file");
            return value;
        }
        catch (JsonException e)
        {
            errors.Add($"{source}: broken JSON: {e.Message}");
            return null;
        }
    }

    private sealed class ManifestFile
    {
        public string? IntroScript { get; set; }
        public string? FirstTaskScript { get; set; }
        public List<string>? Seasons { get; set; }
    }

    private sealed class SeasonFile
    {
        public string? Id { get; set; }
        public string? Name { get; set; }
        public List<DayEntry>? Days { get; set; }
        public List<TaskEntry>? Tasks { get; set; }
    }

    private sealed class DayEntry
    {
        public string? Id { get; set; }
        public string? Name { get; set; }
        public List<string>? Scripts { get; set; }
    }

    private sealed class TaskEntry
    {
        public string? Name { get; set; }
        public int Number { get; set; } = -1;
        public string? Id { get; set; }
        public int StarPrice { get; set; } = 1;
        public string? Title { get; set; }
        public bool IsActive { get; set; }
        public string? Icon { get; set; }
        public bool HideWhenFinished { get; set; }
        public List<string>? ActivationScripts { get; set; }
        public string? PreExecuteScript { get; set; }
        public string? PostExecuteScript { get; set; }
        public string? NextTaskProviderScript { get; set; }
        public List<ChoiceEntry>? Choices { get; set; }
    }

    private sealed class ChoiceEntry
    {
        public string? Id { get; set; }
        public string? Icon { get; set; }
    }
}
