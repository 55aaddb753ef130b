using System.Text.Json;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;
using Engine.Maths;
using Engine.Scenes;

namespace Bubbles.Tutorial;

/// <summary>One authored tutorial item: a popup (the intro or a triggered one) or an interactive sub-step.</summary>
public sealed record TutorialStepEntry(TutorialStep TutorialStep, int SubStepIdx, Template? TutorialImage, string TitleText, string TutorialText,
    Vector2Int TapGridPosition, bool IsIntroPopup);

public interface ITutorialResources
{
    TutorialStepEntry[] FindEntries(TutorialStep step);
}

/// <summary>Under which identifier each of the two resource sets is bound.</summary>
public enum TutorialResourceInjectId
{
    /// <summary>The entries of the input variant in use (aim or tap).</summary>
    AbRelated = 0,

    /// <summary>The entries both variants share.</summary>
    AbIndependent = 1,
}

/// <summary>The enum-keyed level messages of the tutorial; each carries the sub-step number.</summary>
public enum TutorialMessageTypes
{
    LevelTutorialStepStarting = 0,
    LevelTutorialStepCompleted = 1,
    LevelTutorialNextStepTriggered = 2,
}

/// <summary>
/// An authored list of tutorial entries, read from a JSON file of content/tutorial: an array of
/// {"step", "subStep", "title", "text", "image", "tap": [x, y], "intro"}. Images are named illustrations drawn in
/// code (<see cref="TutorialIllustrations"/>). A file that does not read gives no entries, with a logged error.
/// </summary>
public sealed class TutorialResources : ITutorialResources
{
    public const long MaxFileBytes = 256 * 1024;

    private readonly List<TutorialStepEntry> _entries;

    public TutorialResources(IEnumerable<TutorialStepEntry> entries) => _entries = entries.ToList();

    public List<TutorialStepEntry> TutorialStepEntries => new(_entries);

    public TutorialStepEntry[] FindEntries(TutorialStep step) =>
        _entries.Where(e => e.TutorialStep == step).OrderBy(e => e.SubStepIdx).ToArray();

    public static string ContentFolder => Path.Combine(AppContext.BaseDirectory, "content", "tutorial");

    public static TutorialResources Load(string name) => Load(Path.Combine(ContentFolder, name + ".json"), name);

    public static TutorialResources Load(string path, string name)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                Log.Error($"TutorialResources: no tutorial file, name=\"{name}\"");
                return new TutorialResources(Array.Empty<TutorialStepEntry>());
            }
            if (info.Length > MaxFileBytes)
            {
                Log.Error($"TutorialResources: the tutorial file is too large, name=\"{name}\", bytes=\"{info.Length}\"");
                return new TutorialResources(Array.Empty<TutorialStepEntry>());
            }
            return Parse(File.ReadAllText(path), name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"TutorialResources: the tutorial file does not read, name=\"{name}\", error=\"{e.Message}\"");
            return new TutorialResources(Array.Empty<TutorialStepEntry>());
        }
    }

    /// <summary>The entries of a JSON text; an entry that does not read is left out with a logged error.</summary>
    public static TutorialResources Parse(string json, string name)
    {
        var entries = new List<TutorialStepEntry>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            Log.Error($"TutorialResources: the tutorial file is not JSON, name=\"{name}\", error=\"{e.Message}\"");
            return new TutorialResources(entries);
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"TutorialResources: the tutorial file is not a list, name=\"{name}\"");
                return new TutorialResources(entries);
            }
            var index = 0;
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (TryRead(item, out var entry, out var error)) entries.Add(entry);
                else Log.Error($"TutorialResources: an entry is left out, name=\"{name}\", index=\"{index}\", error=\"{error}\"");
                index++;
            }
        }
        return new TutorialResources(entries);
    }

    private static bool TryRead(JsonElement item, out TutorialStepEntry entry, out string error)
    {
        entry = null!;
        error = "";
        if (item.ValueKind != JsonValueKind.Object) { error = "not an object"; return false; }
        if (!item.TryGetProperty("step", out var stepElement) || stepElement.ValueKind != JsonValueKind.String
            || !Enum.TryParse<TutorialStep>(stepElement.GetString(), ignoreCase: false, out var step) || !Enum.IsDefined(step) || step == TutorialStep.None)
        {
            error = "no known step";
            return false;
        }
        if (!item.TryGetProperty("subStep", out var subElement) || !subElement.TryGetInt32(out var subStep) || subStep < 0)
        {
            error = "no sub-step number";
            return false;
        }
        string Text(string key) => item.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        var tap = Vector2Int.Zero;
        if (item.TryGetProperty("tap", out var tapElement))
        {
            if (tapElement.ValueKind != JsonValueKind.Array || tapElement.GetArrayLength() != 2
                || !tapElement[0].TryGetInt32(out var x) || !tapElement[1].TryGetInt32(out var y))
            {
                error = "the tap cell is not two whole numbers";
                return false;
            }
            tap = new Vector2Int(x, y);
        }
        var intro = item.TryGetProperty("intro", out var introElement) && introElement.ValueKind == JsonValueKind.True;
        var imageName = Text("image");
        var image = imageName.Length > 0 ? TutorialIllustrations.Template(imageName) : null;
        if (imageName.Length > 0 && image == null)
        {
            error = $"unknown image \"{imageName}\"";
            return false;
        }
        entry = new TutorialStepEntry(step, subStep, image, Text("title"), Text("text"), tap, intro);
        return true;
    }
}

/// <summary>
/// The entries the controller reads: those of the variant in use first, then the shared ones, so a variant's entry
/// wins over a shared entry of the same step and number (lookups take the first match).
/// </summary>
public sealed class TutorialStepEntryProvider : ITutorialResources, IInitializable
{
    private readonly TutorialResources _abRelated;
    private readonly TutorialResources _abIndependent;
    private List<TutorialStepEntry>? _entries;

    public TutorialStepEntryProvider([Inject(Id = TutorialResourceInjectId.AbRelated)] TutorialResources abRelated,
        [Inject(Id = TutorialResourceInjectId.AbIndependent)] TutorialResources abIndependent)
    {
        _abRelated = abRelated ?? throw new ArgumentNullException(nameof(abRelated));
        _abIndependent = abIndependent ?? throw new ArgumentNullException(nameof(abIndependent));
    }

    public void Initialize() => _entries ??= _abRelated.TutorialStepEntries.Concat(_abIndependent.TutorialStepEntries).ToList();

    public TutorialStepEntry[] FindEntries(TutorialStep step)
    {
        Initialize();
        return _entries!.Where(e => e.TutorialStep == step).ToArray();
    }
}
