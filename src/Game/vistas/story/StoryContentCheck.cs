using System.Text.Json;
using Bubbles.Vistas.Map;
using Engine.Logging;
using Engine.Rendering;
using Engine.Story;

namespace Bubbles.Vistas.Story;

/// <summary>
/// The people of the story: only these may speak or stand on the stage. Read from content/story/cast.json,
/// { "characters": ["Anna", { "id": "Otto", "skin": "#E9B98F", "hair": "#D8D3CB", "shirt": "#2F5D8A", "collar": "#F2EBDD",
/// "longHair": false, "beard": true }, …] }: a plain name is drawn in colours picked by its name.
/// </summary>
public sealed record StoryCast(IReadOnlyList<string> Characters, IReadOnlyDictionary<string, PortraitLook> Looks)
{
    public const string FileName = "cast.json";

    public StoryCast(IReadOnlyList<string> characters) : this(characters, new Dictionary<string, PortraitLook>()) { }

    public static StoryCast Empty { get; } = new([]);

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, StoryEngineInstaller.PackagedScriptsFolder, FileName);

    public PortraitLook? LookOf(string id) => Looks.TryGetValue(id, out var look) ? look : null;

    /// <summary>The cast, or none (every speaker then reported) when the file is missing or broken, with a logged error.</summary>
    public static StoryCast LoadOrEmpty(string path)
    {
        try
        {
            return Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Log.Error($"StoryCast: cast refused, path=\"{path}\", error=\"{e.Message}\"");
            return Empty;
        }
    }

    public static StoryCast Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("characters", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new FormatException("expected { \"characters\": [names] }");
        var names = new List<string>();
        var looks = new Dictionary<string, PortraitLook>(StringComparer.Ordinal);
        foreach (var item in list.EnumerateArray())
        {
            var name = item.ValueKind switch
            {
                JsonValueKind.String => item.GetString(),
                JsonValueKind.Object when item.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String => id.GetString(),
                _ => null,
            };
            if (name == null || !ScriptSyntax.IsIdentifier(name)) throw new FormatException($"a character is not a plain name, character=\"{item}\"");
            if (names.Contains(name, StringComparer.Ordinal)) throw new FormatException($"a character is listed twice, character=\"{name}\"");
            names.Add(name);
            if (item.ValueKind == JsonValueKind.Object) looks[name] = LookFrom(name, item);
        }
        return new StoryCast(names, looks);
    }

    private static PortraitLook LookFrom(string name, JsonElement item)
    {
        var fallback = PortraitLook.For(name);
        Color Colour(string key, Color otherwise)
        {
            if (!item.TryGetProperty(key, out var value)) return otherwise;
            var text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            if (text == null || text.Length != 7 || text[0] != '#' || !text[1..].All(Uri.IsHexDigit))
                throw new FormatException($"a colour is not #RRGGBB, character=\"{name}\", {key}=\"{value}\"");
            return Color.FromHex(text);
        }
        bool Flag(string key, bool otherwise) => item.TryGetProperty(key, out var value)
            ? value.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new FormatException($"not true or false, character=\"{name}\", {key}") }
            : otherwise;
        return new PortraitLook(Colour("skin", fallback.Skin), Colour("hair", fallback.Hair), Colour("shirt", fallback.Shirt),
            Colour("collar", fallback.Collar), Flag("longHair", fallback.LongHair), Flag("beard", false));
    }
}

/// <summary>
/// What the shipped scripts may name: speakers, windows, custom screens and map items. Screens and map items left
/// null are not checked (a composition without windows or without a map).
/// </summary>
public sealed record StoryCheckContext(
    IReadOnlySet<string> Actors,
    Func<string, bool> IsKnownWindow,
    IReadOnlySet<string>? Screens,
    IReadOnlySet<Guid>? MapItems)
{
    /// <summary>The choice variables scripts may test, with the values each may have; null: not checked.</summary>
    public IReadOnlyDictionary<string, IReadOnlySet<string>>? Choices { get; init; }

    /// <summary>Told of each named script that is not there, instead of an error; null: a missing script is an error.</summary>
    public Action<string>? MissingScript { get; init; }
}

/// <summary>
/// Checks story scripts against the game: each must parse, and name only known speakers, windows, screens, map
/// items, scripts and labels. Problems come as "file:line: message", every one of a script at once.
/// </summary>
public static class StoryContentCheck
{
    public static IReadOnlyList<string> Check(ScriptManager scripts, IEnumerable<string> names, StoryCheckContext context)
    {
        var errors = new List<string>();
        foreach (var name in names.Distinct(StringComparer.Ordinal))
        {
            Script? script;
            try
            {
                script = scripts.LoadOrThrow(name);
            }
            catch (StoryParseException e)
            {
                errors.AddRange(e.Errors.Select(x => $"{x.File}:{x.Line}:{x.Column}: {x.Message}"));
                continue;
            }
            if (script == null)
            {
                if (context.MissingScript != null) context.MissingScript(name);
                else errors.Add($"{name}: no such script");
                continue;
            }
            CheckScript(scripts, script, context, errors);
        }
        // A printed line is two commands under one condition: one report is enough.
        return errors.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>Every script the seasons name: the intro, the first task's, each day's and each task's.</summary>
    public static IEnumerable<string> SeasonScripts(ISeasonsConfig seasons, ITasksRepository tasks)
    {
        yield return seasons.IntroScriptName;
        yield return seasons.FirstTaskScriptName;
        foreach (var season in seasons.Seasons)
        foreach (var day in season.Days)
        foreach (var script in day.Scripts)
            yield return script;
        foreach (var task in tasks.Tasks)
        {
            foreach (var script in task.TaskActivationScriptNames) yield return script;
            if (task.PreExecuteScriptName != null) yield return task.PreExecuteScriptName;
            if (task.PostExecuteScriptName != null) yield return task.PostExecuteScriptName;
            if (task.NextTaskProviderScriptName != null) yield return task.NextTaskProviderScriptName;
        }
    }

    /// <summary>Each task with choices: its choice variable and the looks it can name.</summary>
    public static IReadOnlyDictionary<string, IReadOnlySet<string>> ChoiceVariables(ITasksRepository tasks) =>
        tasks.Tasks.Where(t => t.Choices.Count > 0).ToDictionary(StoryChoiceVariables.VariableOf,
            t => (IReadOnlySet<string>)t.Choices.Select(c => c.Icon ?? c.Name).ToHashSet(StringComparer.Ordinal), StringComparer.Ordinal);

    /// <summary>Every item of the map: defaults, choices and extras.</summary>
    public static IReadOnlySet<Guid> MapItemIds(MapContent map) => map.Locations.SelectMany(l => l.AllItems).Select(i => i.Id).ToHashSet();

    private static void CheckScript(ScriptManager scripts, Script script, StoryCheckContext context, List<string> errors)
    {
        var file = script.Path ?? script.Name;
        void Report(StoryCommand c, string message) => errors.Add($"{file}:{c.LineIndex + 1}: {message}");
        foreach (var command in script.Commands)
        {
            if (command.Condition is { } condition && context.Choices != null && condition.Variable.StartsWith(StoryChoiceVariables.Prefix, StringComparison.Ordinal))
            {
                if (!context.Choices.TryGetValue(condition.Variable, out var looks)) Report(command, $"unknown choice variable \"{condition.Variable}\"");
                else if (condition.Operator is ConditionOperator.Equal or ConditionOperator.NotEqual && !looks.Contains(condition.Literal))
                    Report(command, $"\"{condition.Variable}\" is never \"{condition.Literal}\"");
            }
            switch (command)
            {
                case PrintTextCommand print when print.Author.Value.Length > 0 && !context.Actors.Contains(print.Author.Value):
                    Report(command, $"unknown speaker \"{print.Author.Value}\"");
                    break;
                case ModifyCharacterCommand character when !context.Actors.Contains(character.CharacterId.Value):
                    Report(command, $"unknown character \"{character.CharacterId.Value}\"");
                    break;
                case ShowWindowStoryCommand window when !context.IsKnownWindow(window.WindowId.Value):
                    Report(command, $"unknown window \"{window.WindowId.Value}\"");
                    break;
                case ShowScreenCommand screen when context.Screens != null && !context.Screens.Contains(screen.ScreenName.Value):
                    Report(command, $"unknown screen \"{screen.ScreenName.Value}\"");
                    break;
                case JumpToScriptCommand jump:
                    CheckJump(scripts, script, jump, m => Report(command, m));
                    break;
                default:
                    if (context.MapItems != null && MapItemOf(command) is { } item && (!Guid.TryParse(item.Value, out var id) || !context.MapItems.Contains(id)))
                        Report(command, $"unknown map item \"{item.Value}\"");
                    break;
            }
        }
    }

    private static TextParameter? MapItemOf(StoryCommand command) => command switch
    {
        MapItemVisibilityStoryCommand c => c.ItemName,
        LookAtStoryCommand c => c.ItemName,
        SetActiveLocationStoryCommand c => c.ItemName,
        PlayMapItemAnimationStoryCommand c => c.ItemId,
        StopMapItemAnimationStoryCommand c => c.ItemId,
        _ => null,
    };

    private static void CheckJump(ScriptManager scripts, Script script, JumpToScriptCommand jump, Action<string> report)
    {
        var target = script;
        if (jump.TargetScript.HasValue && jump.TargetScript.Value.Length > 0 && jump.TargetScript.Value != script.Name)
        {
            try
            {
                target = scripts.LoadOrThrow(jump.TargetScript.Value);
            }
            catch (StoryParseException)
            {
                return; // reported with that script
            }
            if (target == null)
            {
                report($"unknown script \"{jump.TargetScript.Value}\"");
                return;
            }
        }
        if (jump.Label.HasValue && !target.TryGetLabelLine(jump.Label.Value, out _))
            report($"unknown label \"{jump.Label.Value}\" in script \"{target.Name}\"");
    }
}

/// <summary>
/// Checks the shipped story when the module has started, at each lobby start: a broken script is reported with its
/// file and line long before a player reaches it.
/// </summary>
public sealed class StoryContentChecker : Engine.Signals.SignalListener<VistasInitialized>
{
    private readonly StoryEngine _engine;
    private readonly ISeasonsConfig _seasons;
    private readonly ITasksRepository _tasks;
    private readonly StoryWindowPresenterProvider _windows;
    private readonly StoryCast _cast;
    private readonly IVistasMapItemViewsRepository? _views;

    public StoryContentChecker(StoryEngine engine, ISeasonsConfig seasons, ITasksRepository tasks, StoryWindowPresenterProvider windows,
        StoryCast cast, Engine.Signals.SignalBus bus, [Engine.Container.InjectOptional] IVistasMapItemViewsRepository? views = null) : base(bus)
    {
        _engine = engine;
        _seasons = seasons;
        _tasks = tasks;
        _windows = windows;
        _cast = cast;
        _views = views;
    }

    public IReadOnlyList<string> Errors { get; private set; } = [];

    protected override void OnSignal()
    {
        var views = _views?.TaskMapItemViews;
        var items = views is { Count: > 0 } ? views.Select(v => VistasIds.TryParse(v.Id, out var id) ? id : Guid.Empty).ToHashSet() : null;
        var screens = _engine.Services.Screens.All.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        var context = new StoryCheckContext(_cast.Characters.ToHashSet(StringComparer.Ordinal),
            id => _windows.TryGetStoryWindowPresenter(id, out _), screens.Count > 0 ? screens : null, items)
        {
            Choices = StoryContentCheck.ChoiceVariables(_tasks),
            // A writer's own folder holds only the scripts being written: the others are skipped when played, not faults.
            MissingScript = _engine.Scripts.LocalRootPath.Length > 0
                ? name => Log.Warning($"StoryContentChecker: {name}: no such script in the development scripts")
                : null,
        };
        Errors = StoryContentCheck.Check(_engine.Scripts, StoryContentCheck.SeasonScripts(_seasons, _tasks), context);
        foreach (var error in Errors) Log.Error("StoryContentChecker: " + error);
        if (Errors.Count == 0) Log.Info("StoryContentChecker: the season's scripts are sound");
    }
}
