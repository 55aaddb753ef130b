/*
 * Turns the lobby tutorial file into TutorialConfig records whose conditions and steps are already
 * checked, with problems gathered as text. LoadOrEmpty calls Load and logs its errors; Load checks
 * and reads the file, then Parse walks the JSON. Each list item goes through ReadTutorial, which
 * hands its entries to ReadCondition and ReadStep, and these lean on the small field readers at
 * the end. A reader reports a bad value by throwing FormatException, which Parse catches per item,
 * so one refused tutorial leaves its neighbours in the result. No state is kept between calls.
 */
using System.Text.Json;
using Bubbles.Toolkit;
using Engine.Logging;

namespace Bubbles.Lobby.Tutorials;

/// <summary>What a load gave: the tutorials that read, and a line for every one refused, naming the file and what is wrong.</summary>
public sealed record LobbyTutorialsLoadResult(IReadOnlyList<TutorialConfig> Tutorials, IReadOnlyList<string> Errors);

/// <summary>
/// Reads the lobby tutorials from content/tutorial/lobby.json:
/// { "tutorials": [{ "name", "conditions": [condition, …], "steps": [step, …] }, …] }, played in list order.
/// A condition is { "kind": "windowOpen", "window": "TaskSelectionWindow" | "ChoiceSelectionWindow" },
/// { "kind": "userLevel", "levels": [n, …] }, { "kind": "starsAtLeast", "stars": n } or { "kind": "taskComplete", "task": guid };
/// a step is { "kind": "playButton" | "tasksButtonPointer" | "doItButton", "pointer"? },
/// { "kind": "tasksButton", "message", "view"? } or { "kind": "choiceButtons", "message", "pointer"?, "panel"? }.
/// A tutorial with anything unknown or out of range is refused whole (the others still run), and so is a second
/// tutorial under a name already taken: the name keys the executed flag, so two would share it.
/// </summary>
public static class LobbyTutorialsLoader
{
    public const string FileName = "lobby.json";
    /// <summary>
    /// The limit is inclusive: a file of exactly 262144 bytes is still read.
    /// </summary>
    public const long MaxFileBytes = 256 * 1024;

    public static string DefaultPath => Path.Combine(Tutorial.TutorialResources.ContentFolder, FileName);

    /// <summary>The tutorials of the file, every problem logged as an error; none when the file does not read.</summary>
    public static IReadOnlyList<TutorialConfig> LoadOrEmpty(string path)
    {
        // Errors do not empty the result: with three tutorials and one refused, one line is logged
        // and the other two are returned.
        var result = Load(path);
        foreach (var error in result.Errors) Log.Error($"LobbyTutorialsLoader: {error}");
        return result.Tutorials;
    }

    /// <summary>
    /// Problems with the file come back as an error line beside an empty list. Only IO and access
    /// failures are caught here; other exceptions reach the caller.
    /// </summary>
    public static LobbyTutorialsLoadResult Load(string path)
    {
        var name = Path.GetFileName(path);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new([], [$"no tutorial file, file=\"{name}\""]);
            // The size is checked before the text is read, so an oversized file is never brought
            // into memory.
            if (info.Length > MaxFileBytes) return new([], [$"the tutorial file is too large, file=\"{name}\", bytes=\"{info.Length}\""]);
            return Parse(File.ReadAllText(path), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new([], [$"the tutorial file does not read, file=\"{name}\", error=\"{e.Message}\""]);
        }
    }

    /// <summary>
    /// Works on text alone, and file serves only to name the source in messages. Comments and
    /// trailing commas are accepted, so the file can be annotated by hand.
    /// </summary>
    public static LobbyTutorialsLoadResult Parse(string json, string file)
    {
        var tutorials = new List<TutorialConfig>();
        var errors = new List<string>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            return new([], [$"the tutorial file is not JSON, file=\"{file}\", error=\"{e.Message}\""]);
        }
        // The JsonElements read below point into this document and stop being usable once it is
        // disposed, so whatever goes into the result must be built inside this block.
        using (document)
        {
            var root = document.RootElement;
            // A wrong root refuses the whole file, as there are no items to judge one by one.
            // Other fields beside "tutorials" are ignored at this level, unlike inside a tutorial.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("tutorials", out var list) || list.ValueKind != JsonValueKind.Array)
                return new([], [$"the tutorial file has no \"tutorials\" list, file=\"{file}\""]);
            var names = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var item in list.EnumerateArray())
            {
                // The label is worked out before reading, so that even an item that fails early
                // can be named. Without a text name it is the position from zero: the third item
                // becomes "#2".
                var label = item.ValueKind == JsonValueKind.Object && item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                    ? n.GetString()! : $"#{index}";
                try
                {
                    var tutorial = ReadTutorial(item);
                    // The name is taken only after the whole tutorial has read. If the first
                    // "intro" has a bad step and is refused, a second, sound "intro" still loads.
                    // Names differing only in case count as different.
                    if (!names.Add(tutorial.TutorialName)) throw new FormatException("the name is taken by an earlier tutorial");
                    tutorials.Add(tutorial);
                }
                catch (FormatException e)
                {
                    errors.Add($"tutorial refused, file=\"{file}\", tutorial=\"{label}\", problem=\"{e.Message}\"");
                }
                // Counts refused items too, so the number in a label matches the place in the
                // file.
                index++;
            }
        }
        return new(tutorials, errors);
    }

    private static TutorialConfig ReadTutorial(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
        Only(item, "tutorial", "name", "conditions", "steps");
        var name = Text(item, "name");
        // Text gives an empty string for a missing or non-text name, so this one check covers
        // those cases as well.
        if (name.Length == 0) throw new FormatException("no name");
        // ToList runs the readers at once. Left lazy, a bad entry would throw after the catch in
        // Parse had been passed, and the elements would be read after their document was disposed.
        // A missing "conditions" or "steps" reads as an empty list and is accepted.
        var conditions = List(item, "conditions").Select((c, i) => ReadCondition(c, i)).ToList();
        var steps = List(item, "steps").Select((s, i) => ReadStep(s, i)).ToList();
        return new TutorialConfig(name, conditions, steps);
    }

    /// <summary>
    /// The kind is read first because it decides which other fields are allowed. The index, from
    /// zero, goes into each message so the entry can be found.
    /// </summary>
    private static ICondition ReadCondition(JsonElement c, int index)
    {
        var where = $"condition {index}";
        if (c.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} is not an object");
        var kind = Text(c, "kind");
        switch (kind)
        {
            case "windowOpen":
                Only(c, where, "kind", "window");
                var window = Text(c, "window");
                // Each window has its own condition record, since the record's type selects the
                // controller that watches that window. A new window needs a record as well as a
                // case here.
                return window switch
                {
                    ScreenIds.TaskSelectionWindow => new ActiveTasksWindowCondition(),
                    ScreenIds.ChoiceSelectionWindow => new ActiveTaskChoicesWindowCondition(),
                    _ => throw new FormatException($"{where}: unknown window \"{window}\""),
                };
            case "userLevel":
                Only(c, where, "kind", "levels");
                // Levels start at 1, so 0 or 1.5 refuses the tutorial. Repeated levels are kept
                // and do no harm, as the list is only searched.
                var levels = List(c, "levels").Select(l => l.TryGetInt32(out var v) && v >= 1 ? v : throw new FormatException($"{where}: a level is not a whole number from 1")).ToList();
                if (levels.Count == 0) throw new FormatException($"{where}: no level");
                return new CurrentUserLevelCondition(levels);
            case "starsAtLeast":
                Only(c, where, "kind", "stars");
                // The field is required, and 0 is the lowest count accepted.
                if (!c.TryGetProperty("stars", out var stars) || !stars.TryGetInt32(out var count) || count < 0)
                    throw new FormatException($"{where}: \"stars\" is not a whole number from 0");
                return new RequireStarsCountCondition(count);
            case "taskComplete":
                Only(c, where, "kind", "task");
                // Format "D" takes only the hyphenated 8-4-4-4-12 form, so an id in braces or
                // without hyphens is refused, as is a missing one.
                if (!Guid.TryParseExact(Text(c, "task"), "D", out var task)) throw new FormatException($"{where}: \"task\" is not a task id");
                return new TaskCompleteCondition(task);
            default:
                throw new FormatException($"{where}: unknown kind \"{kind}\"");
        }
    }

    private static ITutorialStepConfig ReadStep(JsonElement s, int index)
    {
        var where = $"step {index}";
        if (s.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} is not an object");
        var kind = Text(s, "kind");
        // Pointer and Message are local functions so that a value is read only for the kinds that
        // use it, after Only has checked the fields.
        string Pointer() => Known(s, where, "pointer", LobbyTutorialTemplates.Pointer, LobbyTutorialTemplates.PointerNames);
        // Unlike the template names, a message has no default: missing, empty or non-text refuses
        // the tutorial.
        string Message() => Text(s, "message") is { Length: > 0 } m ? m : throw new FormatException($"{where}: no message");
        switch (kind)
        {
            case "playButton":
                Only(s, where, "kind", "pointer");
                return new PresentPlayButtonTutorialStep(Pointer());
            case "tasksButtonPointer":
                Only(s, where, "kind", "pointer");
                return new PresentTasksButtonAlternativeTutorialStep(Pointer());
            case "doItButton":
                Only(s, where, "kind", "pointer");
                return new PresentTaskActivationButtonTutorialStep(Pointer());
            case "tasksButton":
                Only(s, where, "kind", "view", "message");
                return new PresentTasksButtonTutorialStep(Known(s, where, "view", LobbyTutorialTemplates.Overlay, LobbyTutorialTemplates.ViewNames), Message());
            case "choiceButtons":
                Only(s, where, "kind", "pointer", "panel", "message");
                return new PresentTaskChoicesSelectionButtonsTutorialStep(Pointer(),
                    Known(s, where, "panel", LobbyTutorialTemplates.MessagePanel, LobbyTutorialTemplates.MessagePanelNames), Message());
            default:
                throw new FormatException($"{where}: unknown kind \"{kind}\"");
        }
    }

    /// <summary>
    /// The fallback serves only an absent key. A key that is present must hold a known name, so a
    /// misspelt template is refused here and not quietly replaced by the default.
    /// </summary>
    private static string Known(JsonElement e, string where, string key, string fallback, IReadOnlyCollection<string> known)
    {
        if (!e.TryGetProperty(key, out _)) return fallback;
        var value = Text(e, key);
        return known.Contains(value) ? value : throw new FormatException($"{where}: unknown {key} \"{value}\"");
    }

    /// <summary>
    /// Refuses fields outside the list, so a typo in an optional key is reported where it would
    /// otherwise pass as absent. The match is case-sensitive: "Pointer" fails where "pointer" is
    /// allowed. The element must be an object, which the callers check first, and the list must
    /// include "kind" where there is one.
    /// </summary>
    private static void Only(JsonElement e, string where, params string[] keys)
    {
        foreach (var property in e.EnumerateObject())
            if (Array.IndexOf(keys, property.Name) < 0) throw new FormatException($"{where}: unknown field \"{property.Name}\"");
    }

    /// <summary>
    /// Does not tell missing, null, a number and empty text apart: all give an empty string, and
    /// the caller decides whether that is an error.
    /// </summary>
    private static string Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// An absent key gives an empty list, but a present value of another type, null included, is
    /// refused.
    /// </summary>
    private static IEnumerable<JsonElement> List(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return [];
        return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToList() : throw new FormatException($"\"{key}\" is not a list");
    }
}
