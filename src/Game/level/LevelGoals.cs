using System.Text.Json;
using System.Text.Json.Serialization;
using Bubbles.Grid;

namespace Bubbles.Level;

/// <summary>The goal kinds. "CleaAllBubbles" is the spelling the level files carry.</summary>
public enum LevelGoalType
{
    CleaAllBubbles = 0,
    CollectBubbles = 1,
    ClearMinBubbles = 2,
    LeadUp = 3,
}

public interface ILevelGoalTypeProvider
{
    LevelGoalType LevelGoalType { get; }
}

/// <summary>A goal record of a level file, tagged in JSON by its "LevelGoalType".</summary>
public interface ILevelGoalVO : ILevelGoalTypeProvider
{
}

public sealed class ClearAllBubblesLevelGoalVO : ILevelGoalVO
{
    public LevelGoalType LevelGoalType => LevelGoalType.CleaAllBubbles;
}

public sealed class CollectBubblesLevelGoalVO : ILevelGoalVO
{
    [JsonConstructor]
    public CollectBubblesLevelGoalVO(List<GridItemType>? gridItemTypes)
    {
        GridItemTypes = gridItemTypes ?? new List<GridItemType>();
    }

    /// <summary>Chooses the goal's icon; the goal itself counts every collectible kind on the grid.</summary>
    [JsonPropertyName("gridItemTypes")]
    public List<GridItemType> GridItemTypes { get; }

    [JsonIgnore]
    public LevelGoalType LevelGoalType => LevelGoalType.CollectBubbles;
}

/// <summary>Read and carried; no level runs it.</summary>
public sealed class ClearMinBubblesLevelGoalVO : ILevelGoalVO
{
    [JsonConstructor]
    public ClearMinBubblesLevelGoalVO(int minBubblesToClear)
    {
        MINBubblesToClear = minBubblesToClear;
    }

    [JsonPropertyName("minBubblesToClear")]
    public int MINBubblesToClear { get; }

    [JsonIgnore]
    public LevelGoalType LevelGoalType => LevelGoalType.ClearMinBubbles;
}

public sealed class LeadUpLevelGoalVO : ILevelGoalVO
{
    public LevelGoalType LevelGoalType => LevelGoalType.LeadUp;
}

/// <summary>
/// Reads a goal record by its "LevelGoalType" tag (exact, case-sensitive names) and writes one with its own keys
/// first and the tag last. The record kind is chosen by the tag only, never by a type name in the text.
/// </summary>
public sealed class LevelGoalVOJsonConverter : JsonConverter<ILevelGoalVO>
{
    public const string TagKey = "LevelGoalType";

    public static LevelGoalVOJsonConverter Instance { get; } = new();

    public override ILevelGoalVO Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        var tag = TaggedRecords.ReadTag(document.RootElement, TagKey, "Level goal");
        switch (tag)
        {
            case "CleaAllBubbles": return new ClearAllBubblesLevelGoalVO();
            case "CollectBubbles": return document.RootElement.Deserialize<CollectBubblesLevelGoalVO>(options)!;
            case "ClearMinBubbles": return document.RootElement.Deserialize<ClearMinBubblesLevelGoalVO>(options)!;
            case "LeadUp": return new LeadUpLevelGoalVO();
            default: throw new NotSupportedException("Level goal is not supported, type=" + tag);
        }
    }

    public override void Write(Utf8JsonWriter writer, ILevelGoalVO value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        switch (value)
        {
            case ClearAllBubblesLevelGoalVO or LeadUpLevelGoalVO:
                break;
            case CollectBubblesLevelGoalVO collect:
                writer.WritePropertyName("gridItemTypes");
                writer.WriteStartArray();
                foreach (var type in collect.GridItemTypes) writer.WriteNumberValue((int)type);
                writer.WriteEndArray();
                break;
            case ClearMinBubblesLevelGoalVO clearMin:
                writer.WriteNumber("minBubblesToClear", clearMin.MINBubblesToClear);
                break;
            default:
                throw new NotSupportedException($"LevelGoalVOJsonConverter: no writer for the goal record type=\"{value.GetType().Name}\"");
        }
        writer.WriteString(TagKey, value.LevelGoalType.ToString());
        writer.WriteEndObject();
    }
}

internal static class TaggedRecords
{
    /// <summary>The tag text of a tagged record; null for a JSON null tag (which no kind carries).</summary>
    public static string? ReadTag(JsonElement record, string tagKey, string what)
    {
        if (record.ValueKind != JsonValueKind.Object)
            throw new JsonException($"{what} is not an object, kind=\"{record.ValueKind}\"");
        if (!record.TryGetProperty(tagKey, out var tag))
            throw new KeyNotFoundException($"{what} has no tag key=\"{tagKey}\"");
        return tag.ValueKind switch
        {
            JsonValueKind.String => tag.GetString(),
            JsonValueKind.Null => null,
            _ => throw new InvalidOperationException($"{what} tag is not a text, key=\"{tagKey}\", kind=\"{tag.ValueKind}\""),
        };
    }
}
