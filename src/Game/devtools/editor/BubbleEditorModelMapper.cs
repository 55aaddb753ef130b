using System.Text.Json;
using Bubbles.Grid;
using Bubbles.Level;

namespace Bubbles.DevTools.Editor;

/// <summary>
/// Between the edited level and the level file's record. The record shares the model's goal and fail-condition
/// lists and Zez's progression; a loaded model shares the record's buckets, goals and fail conditions.
/// </summary>
public static class BubbleEditorModelMapper
{
    private static readonly JsonSerializerOptions CompactOptions = CreateCompactOptions();

    private static JsonSerializerOptions CreateCompactOptions()
    {
        var options = new JsonSerializerOptions(LevelFileJson.Options) { WriteIndented = false };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    public static BubbleVo ToBubbleVo(BubbleEditorVo cell)
    {
        // Stable, and a cell never holds two entries of one key.
        var sorted = cell.TypesIndices.OrderBy(t => t.Index).ToList();
        cell.TypesIndices.Clear();
        cell.TypesIndices.AddRange(sorted);
        return new BubbleVo(cell.Coordinate, sorted.Select(t => t.Type).ToList());
    }

    public static BubbleEditorVo ToEditorVo(BubbleVo cell) => new(cell.Coordinate, cell.Types);

    public static BubbleLevelVo ToBubbleLevelVo(BubbleEditorModel model) =>
        ToBubbleLevelVo(model, model.Id, model.Version, model.Revision);

    /// <summary>The record with another identity than the model's, for a save that commits it only once written.</summary>
    public static BubbleLevelVo ToBubbleLevelVo(BubbleEditorModel model, string? id, string? version, string? revision)
    {
        ArgumentNullException.ThrowIfNull(model);
        var bubbles = model.EditorBubbles.OrderBy(b => b.Coordinate, StringComparer.Ordinal).Select(ToBubbleVo).ToList();
        var buckets = model.Buckets?.Where(b => b.shotsCount > 0 && b.weights != null && b.weights.Any(w => w > 0)).ToList()
                      ?? new List<BucketVo>();
        var goals = model.Goals.Count > 0 ? model.Goals : new List<ILevelGoalVO> { new ClearAllBubblesLevelGoalVO() };
        var characters = string.IsNullOrEmpty(model.CharacterId) ? null : new List<string> { model.CharacterId };
        var zez = model.CharacterId == nameof(CharacterId.Zez) ? model.ZezCharacterProgressionConfig : null;
        return new BubbleLevelVo(model.ShotsCount, bubbles, buckets, goals, model.FailConditions, id, version, revision, characters, zez);
    }

    /// <summary>Fills the model from a record; the path becomes the editor's current file (empty for none).</summary>
    public static void SetUp(BubbleEditorModel model, BubbleLevelVo level, string? path)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(level);
        model.Id = level.Id;
        model.Version = level.Version;
        model.Revision = level.Revision;
        model.ShotsCount = level.ShotsCount;
        model.EditorBubbles = level.Bubbles.Select(ToEditorVo).ToList();
        model.Buckets = level.Buckets;
        model.Goals = level.Goals ?? new List<ILevelGoalVO>();
        model.FailConditions = level.FailConditions ?? new List<ILevelFailConditionPayload>();
        model.LevelConfigFilePath = path ?? "";
        model.CharacterId = level.CharacterIds is { Count: > 0 } ids ? ids[0] : null;
        model.ZezCharacterProgressionConfig = level.ZezCharacterProgressionConfig;
    }

    /// <summary>The level as a file: indented, "\n" line ends, absent values as null.</summary>
    public static string WriteIndented(BubbleLevelVo level) => LevelFileJson.Write(level);

    /// <summary>The level on one line, as test play hands it to the level scene.</summary>
    public static string WriteCompact(BubbleLevelVo level) => JsonSerializer.Serialize(level, CompactOptions);

    /// <summary>A new level: 20 shots, an empty grid, clear-all, out of shots, a fresh identity.</summary>
    public static BubbleLevelVo DefaultLevel() => new(BubbleEditorConst.DefaultLevelShotsCount, new List<BubbleVo>(), new List<BucketVo>(),
        new List<ILevelGoalVO> { new ClearAllBubblesLevelGoalVO() }, new List<ILevelFailConditionPayload> { new OutOfShotsLevelFailConditionPayload() },
        NewId(), "v1", "1", null, null);

    public static string NewId() => Guid.NewGuid().ToString("D");
}
