using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Logging;

namespace Bubbles.Vistas.Map;

/// <summary>How an item shows, hides, pulses when it is chosen, and its named extra effects.</summary>
public sealed record MapItemEffects(string Show, string Hide, MapPreview? Preview, IReadOnlyDictionary<string, string> Custom)
{
    public const string DefaultShow = MapEffectKinds.Restore;
    public const string DefaultHide = MapEffectKinds.Dust;
    public static readonly MapItemEffects Default = new(DefaultShow, DefaultHide, new MapPreview(1.15f, 0.2f, 0.2f), new Dictionary<string, string>());
}

/// <summary>The pulse played on a chosen item: out to an absolute scale, then back.</summary>
public sealed record MapPreview(float Scale, float OutSeconds, float InSeconds);

/// <summary>One picture of an item, placed relative to the item.</summary>
public sealed record MapItemPart(string Look, Vector2 Offset, float Scale, bool Flip);

/// <summary>A map item: one look of one place (a worn fountain, a rebuilt one), shown or hidden as a whole.</summary>
public sealed record MapItemData(Guid Id, string Name, Vector2 At, bool Visible, IReadOnlyList<MapItemPart> Parts, MapItemEffects Effects);

/// <summary>
/// The items of one task: what stands there before (the default), one item per choice in the task's order, and
/// extras that the task's scripts show or hide by id (the restored look of a task without choices).
/// </summary>
public sealed record MapLocationData(Guid TaskId, string Name, Vector2? Anchor, float LookAtSize, MapItemData Default,
    IReadOnlyList<MapItemData> Choices, IReadOnlyList<MapItemData> Extras)
{
    public IEnumerable<MapItemData> AllItems => new[] { Default }.Concat(Choices).Concat(Extras);
}

/// <summary>The camera's rest and its limits: the map's bounds and the closest zoom.</summary>
public sealed record MapCameraData(Vector2 Start, float Size, float MinSize, float Left, float Right, float Bottom, float Top);

public sealed record MapGestureData(float MaxDistanceForTap, float MaxDurationForTap, float MouseScrollSpeed);

/// <summary>The whole restoration map as loaded.</summary>
public sealed record MapContent(string Ground, Vector2 GroundSize, Vector2 GroundAt, MapCameraData Camera, MapGestureData Gestures, IReadOnlyList<MapLocationData> Locations)
{
    /// <summary>The ground alone, no items: what the lobby shows when the authored map was refused.</summary>
    public static MapContent Empty() => new(MapLooks.Ground, new Vector2(12f, 19f), new Vector2(0f, -1f),
        new MapCameraData(new Vector2(0f, -0.9f), 6.4f, 3.2f, -6f, 6f, -10.5f, 8.5f), new MapGestureData(40f, 0.4f, 1.25f), []);
}

public sealed record MapContentLoadResult(MapContent? Content, IReadOnlyList<string> Errors)
{
    public bool Succeeded => Content != null;
}

/// <summary>
/// Reads the restoration map, content/vistas/map.json, and checks it against the seasons' tasks before anything
/// uses it: every location names a known task once, places that task's choices in the task's order with the choices'
/// own ids, and every other item has an id of its own; looks and effects must be ones the game can draw. One problem
/// refuses the whole map (the lobby then shows the bare ground), because a half map would show a player's choices
/// wrongly.
///
/// { "ground": look, "groundSize": [w, h], "groundAt": [x, y] (its centre), "camera": { "start": [x, y], "size", "minSize", "left", "right", "bottom", "top" },
///   "gestures": { "maxDistanceForTap", "maxDurationForTap", "mouseScrollSpeed" },
///   "locations": [{ "task": id, "name", "anchor": [x, y], "lookAtSize", "default": item, "choices": [item…], "extras": [item…] }] }
/// An item: { "id", "name", "at": [x, y], "visible" (default true, extras false), "parts": [{ "look", "at": [dx, dy], "scale", "flip" }],
///   "effects": { "show", "hide", "preview": { "scale", "outSeconds", "inSeconds" } or null, "custom": { name: effect } } }.
/// World units, y up. Unknown fields are refused.
/// </summary>
public static class MapContentLoader
{
    public const string FileName = "map.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The map beside the seasons, or the bare ground (every problem logged) when it is refused.</summary>
    public static MapContent LoadOrEmpty(string directory, ITasksRepository tasks, IReadOnlyList<string>? moreLocations = null)
    {
        var path = Path.Combine(directory, FileName);
        var result = BoundedFile.TryReadText(path, VistasContentLoader.MaxFileBytes, out var text, out var readError)
            ? Parse(WithLocations(text, moreLocations ?? []), tasks)
            : new MapContentLoadResult(null, [readError]);
        if (result.Succeeded) return result.Content!;
        foreach (var error in result.Errors) Log.Error($"MapContentLoader: map refused, file=\"{path}\", problem=\"{error}\"");
        return MapContent.Empty();
    }

    /// <summary>
    /// The map with the "locations" of other map files (a downloaded season's { "locations": [...] }) added after its
    /// own; a file that is not such an object is left out with an error, and is checked like the rest once merged.
    /// </summary>
    public static string WithLocations(string json, IReadOnlyList<string> more)
    {
        if (more.Count == 0) return json;
        System.Text.Json.Nodes.JsonObject? map;
        try
        {
            map = System.Text.Json.Nodes.JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as System.Text.Json.Nodes.JsonObject;
        }
        catch (JsonException)
        {
            return json; // Parse names the problem.
        }
        if (map == null) return json;
        if (map["locations"] is not System.Text.Json.Nodes.JsonArray locations) map["locations"] = locations = new System.Text.Json.Nodes.JsonArray();
        foreach (var extra in more)
        {
            try
            {
                var other = System.Text.Json.Nodes.JsonNode.Parse(extra, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (other is not System.Text.Json.Nodes.JsonObject o || o.Count != 1 || o["locations"] is not System.Text.Json.Nodes.JsonArray added)
                {
                    Log.Error("MapContentLoader: a season's map file is not { \"locations\": [...] }, left out");
                    continue;
                }
                foreach (var l in added.ToList())
                {
                    added.Remove(l);
                    locations.Add(l);
                }
            }
            catch (JsonException e)
            {
                Log.Error($"MapContentLoader: a season's map file is broken, left out error=\"{e.Message}\"");
            }
        }
        return map.ToJsonString();
    }

    public static MapContentLoadResult Parse(string json, ITasksRepository tasks)
    {
        var errors = new List<string>();
        MapFile? file;
        try
        {
            file = JsonSerializer.Deserialize<MapFile>(json, Options);
        }
        catch (JsonException e)
        {
            return new MapContentLoadResult(null, [$"{FileName}: broken JSON: {e.Message}"]);
        }
        if (file == null) return new MapContentLoadResult(null, [$"{FileName}: empty file"]);

        var ground = file.Ground ?? MapLooks.Ground;
        if (!MapLooks.IsGround(ground)) errors.Add($"{FileName}: unknown ground look \"{ground}\"");
        var groundSize = Vec(file.GroundSize, "groundSize", errors) ?? new Vector2(12f, 19f);
        var groundAt = Vec(file.GroundAt, "groundAt", errors) ?? Vector2.Zero;
        if (groundSize.X <= 0f || groundSize.Y <= 0f) errors.Add($"{FileName}: \"groundSize\" must be positive");
        var camera = ReadCamera(file.Camera, errors);
        var g = file.Gestures ?? new GesturesEntry();
        if (!(g.MaxDistanceForTap >= 0f) || !(g.MaxDurationForTap >= 0f) || !(g.MouseScrollSpeed > 1f) || !float.IsFinite(g.MouseScrollSpeed))
            errors.Add($"{FileName}: gestures need tap limits of 0 or more and a scroll speed above 1");

        var tasksById = new Dictionary<Guid, ITaskConfig>();
        foreach (var t in tasks.Tasks) tasksById.TryAdd(t.ID, t);
        var allChoiceIds = tasks.Tasks.SelectMany(t => t.Choices).Select(c => c.ID).ToHashSet();
        var placedTasks = new HashSet<Guid>();
        var itemIds = new HashSet<Guid>();
        var locations = new List<MapLocationData>();
        foreach (var l in file.Locations ?? [])
        {
            var name = l.Name ?? l.Task ?? "";
            var where = $"{FileName}: location \"{name}\"";
            if (!VistasIds.TryParse(l.Task, out var taskId) || !tasksById.TryGetValue(taskId, out var task))
            {
                errors.Add($"{where}: unknown task id \"{l.Task}\"");
                continue;
            }
            if (!placedTasks.Add(taskId))
            {
                errors.Add($"{where}: task \"{task.Name}\" is placed twice");
                continue;
            }
            if (!(l.LookAtSize > 0f) || !float.IsFinite(l.LookAtSize)) errors.Add($"{where}: \"lookAtSize\" must be positive");
            var anchor = l.Anchor == null ? (Vector2?)null : Vec(l.Anchor, $"location \"{name}\" anchor", errors);
            if (l.Default == null)
            {
                errors.Add($"{where}: no default item");
                continue;
            }
            var before = errors.Count;
            var def = ReadItem(l.Default, where, true, itemIds, errors);
            var choices = new List<MapItemData>();
            foreach (var c in l.Choices ?? [])
                if (ReadItem(c, where, true, itemIds, errors) is { } item) choices.Add(item);
            var extras = new List<MapItemData>();
            foreach (var e in l.Extras ?? [])
                if (ReadItem(e, where, false, itemIds, errors) is { } item) extras.Add(item);
            CheckChoices(task, where, def, choices, extras, allChoiceIds, errors);
            if (errors.Count > before || def == null) continue;
            locations.Add(new MapLocationData(taskId, name, anchor, l.LookAtSize, def, choices, extras));
        }
        foreach (var t in tasks.Tasks)
            if (t.Choices.Count > 0 && !placedTasks.Contains(t.ID))
                errors.Add($"{FileName}: task \"{t.Name}\" has choices but no location on the map");
        if (placedTasks.Overlaps(itemIds)) errors.Add($"{FileName}: an item uses a task's id");

        return errors.Count > 0
            ? new MapContentLoadResult(null, errors)
            : new MapContentLoadResult(new MapContent(ground, groundSize, groundAt, camera!, new MapGestureData(g.MaxDistanceForTap, g.MaxDurationForTap, g.MouseScrollSpeed), locations), errors);
    }

    // The choices' ids are the ids of the items that show them: the location must place exactly those, in order.
    private static void CheckChoices(ITaskConfig task, string where, MapItemData? def, List<MapItemData> choices, List<MapItemData> extras,
        HashSet<Guid> allChoiceIds, List<string> errors)
    {
        var wanted = task.Choices.Select(c => c.ID).ToList();
        for (var i = 0; i < choices.Count; i++)
        {
            var id = choices[i].Id;
            if (!wanted.Contains(id)) errors.Add($"{where}: item \"{choices[i].Name}\" id \"{VistasIds.Text(id)}\" is not a choice of task \"{task.Name}\"");
            else if (wanted.IndexOf(id) != i) errors.Add($"{where}: choice \"{choices[i].Name}\" is out of the task's order");
        }
        foreach (var id in wanted)
            if (choices.All(c => c.Id != id)) errors.Add($"{where}: choice \"{VistasIds.Text(id)}\" of task \"{task.Name}\" has no item");
        foreach (var other in extras.Append(def))
            if (other != null && allChoiceIds.Contains(other.Id))
                errors.Add($"{where}: item \"{other.Name}\" uses a choice's id but is not among the choices");
    }

    private static MapItemData? ReadItem(ItemEntry e, string where, bool visibleByDefault, HashSet<Guid> itemIds, List<string> errors)
    {
        var name = e.Name ?? e.Id ?? "";
        var at = $"{where}: item \"{name}\"";
        var before = errors.Count;
        if (!VistasIds.TryParse(e.Id, out var id) || id == Guid.Empty) errors.Add($"{at}: bad id \"{e.Id}\"");
        else if (!itemIds.Add(id)) errors.Add($"{at}: duplicate item id \"{VistasIds.Text(id)}\"");
        var position = Vec(e.At, $"item \"{name}\" at", errors) ?? Vector2.Zero;
        var parts = new List<MapItemPart>();
        foreach (var p in e.Parts ?? [])
        {
            var look = p.Look ?? "";
            if (!MapLooks.IsItemLook(look)) errors.Add($"{at}: unknown look \"{look}\"");
            if (!(p.Scale > 0f) || !float.IsFinite(p.Scale)) errors.Add($"{at}: look \"{look}\" needs a positive scale");
            parts.Add(new MapItemPart(look, p.At == null ? Vector2.Zero : Vec(p.At, $"item \"{name}\" part", errors) ?? Vector2.Zero, p.Scale, p.Flip));
        }
        var effects = ReadEffects(e.Effects, at, errors);
        return errors.Count > before ? null : new MapItemData(id, name, position, e.Visible ?? visibleByDefault, parts, effects);
    }

    private static MapItemEffects ReadEffects(EffectsEntry? e, string at, List<string> errors)
    {
        if (e == null) return MapItemEffects.Default;
        var show = e.Show ?? MapItemEffects.DefaultShow;
        var hide = e.Hide ?? MapItemEffects.DefaultHide;
        foreach (var kind in new[] { show, hide }.Concat(e.Custom?.Values ?? Enumerable.Empty<string>()))
            if (!MapEffectKinds.IsKnown(kind)) errors.Add($"{at}: unknown effect \"{kind}\"");
        MapPreview? preview = MapItemEffects.Default.Preview;
        if (e.NoPreview) preview = null;
        else if (e.Preview is { } p)
        {
            if (!(p.Scale > 0f) || !(p.OutSeconds >= 0f) || !(p.InSeconds >= 0f)) errors.Add($"{at}: the preview needs a positive scale and durations of 0 or more");
            preview = new MapPreview(p.Scale, p.OutSeconds, p.InSeconds);
        }
        return new MapItemEffects(show, hide, preview, new Dictionary<string, string>(e.Custom ?? new Dictionary<string, string>(), StringComparer.Ordinal));
    }

    private static MapCameraData? ReadCamera(CameraEntry? c, List<string> errors)
    {
        if (c == null)
        {
            errors.Add($"{FileName}: no \"camera\"");
            return null;
        }
        var start = Vec(c.Start, "camera start", errors) ?? Vector2.Zero;
        if (!(c.Left < c.Right) || !(c.Bottom < c.Top)) errors.Add($"{FileName}: camera bounds need left < right and bottom < top");
        if (!(c.Size > 0f) || !(c.MinSize > 0f)) errors.Add($"{FileName}: camera sizes must be positive");
        return new MapCameraData(start, c.Size, c.MinSize, c.Left, c.Right, c.Bottom, c.Top);
    }

    private static Vector2? Vec(float[]? values, string what, List<string> errors)
    {
        if (values == null) return null;
        if (values.Length != 2 || !float.IsFinite(values[0]) || !float.IsFinite(values[1]))
        {
            errors.Add($"{FileName}: {what} must be two numbers");
            return null;
        }
        return new Vector2(values[0], values[1]);
    }

    private sealed class MapFile
    {
        public string? Ground { get; set; }
        public float[]? GroundSize { get; set; }
        public float[]? GroundAt { get; set; }
        public CameraEntry? Camera { get; set; }
        public GesturesEntry? Gestures { get; set; }
        public List<LocationEntry>? Locations { get; set; }
    }

    private sealed class CameraEntry
    {
        public float[]? Start { get; set; }
        public float Size { get; set; } = 6.4f;
        public float MinSize { get; set; } = 3.2f;
        public float Left { get; set; }
        public float Right { get; set; }
        public float Bottom { get; set; }
        public float Top { get; set; }
    }

    private sealed class GesturesEntry
    {
        public float MaxDistanceForTap { get; set; } = 40f;
        public float MaxDurationForTap { get; set; } = 0.4f;
        public float MouseScrollSpeed { get; set; } = 1.25f;
    }

    private sealed class LocationEntry
    {
        public string? Task { get; set; }
        public string? Name { get; set; }
        public float[]? Anchor { get; set; }
        public float LookAtSize { get; set; } = 0.5f;
        public ItemEntry? Default { get; set; }
        public List<ItemEntry>? Choices { get; set; }
        public List<ItemEntry>? Extras { get; set; }
    }

    private sealed class ItemEntry
    {
        public string? Id { get; set; }
        public string? Name { get; set; }
        public float[]? At { get; set; }
        public bool? Visible { get; set; }
        public List<PartEntry>? Parts { get; set; }
        public EffectsEntry? Effects { get; set; }
    }

    private sealed class PartEntry
    {
        public string? Look { get; set; }
        public float[]? At { get; set; }
        public float Scale { get; set; } = 1f;
        public bool Flip { get; set; }
    }

    private sealed class EffectsEntry
    {
        public string? Show { get; set; }
        public string? Hide { get; set; }
        public PreviewEntry? Preview { get; set; }
        public bool NoPreview { get; set; }
        public Dictionary<string, string>? Custom { get; set; }
    }

    private sealed class PreviewEntry
    {
        public float Scale { get; set; } = 1.15f;
        public float OutSeconds { get; set; } = 0.2f;
        public float InSeconds { get; set; } = 0.2f;
    }
}
