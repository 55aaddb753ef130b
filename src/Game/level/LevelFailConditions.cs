/*
 * Maps the fail conditions of a level file to small payload objects and back. The converter reads
 * the tag, picks the payload class for it, and on writing takes the tag from the payload's own
 * enum value. LevelFileJson registers the shared Instance in the options for level files.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bubbles.Level;

/// <summary>
/// The member names are the tag texts in level files: Write emits them through ToString and Read
/// matches them as literals, so renaming one breaks existing files.
/// </summary>
public enum LevelFailConditionType
{
    SinkLevel = 0,
    OutOfShots = 1,
}

/// <summary>A fail-condition record of a level file, tagged in JSON by its "LevelFailConditionType".</summary>
public interface ILevelFailConditionPayload
{
    LevelFailConditionType LevelFailConditionType { get; }
}

public sealed class OutOfShotsLevelFailConditionPayload : ILevelFailConditionPayload
{
    public LevelFailConditionType LevelFailConditionType => LevelFailConditionType.OutOfShots;
}

public sealed class LevelSinkFailConditionPayload : ILevelFailConditionPayload
{
    public LevelFailConditionType LevelFailConditionType => LevelFailConditionType.SinkLevel;
}

/// <summary>Reads and writes fail-condition records by their tag; the records have no other keys.</summary>
public sealed class LevelFailedConditionsConverter : JsonConverter<ILevelFailConditionPayload>
{
    public const string TagKey = "LevelFailConditionType";

    public static LevelFailedConditionsConverter Instance { get; } = new();

    public override ILevelFailConditionPayload Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // Parsing the whole value moves the reader to its end, as a converter must, and lets the
        // tag stand anywhere among the keys.
        using var document = JsonDocument.ParseValue(ref reader);
        var tag = TaggedRecords.ReadTag(document.RootElement, TagKey, "Level fail condition");
        // The match is exact, including case; an unknown tag throws, and LevelFileLoader turns
        // that into a refusal.
        return tag switch
        {
            "OutOfShots" => new OutOfShotsLevelFailConditionPayload(),
            "SinkLevel" => new LevelSinkFailConditionPayload(),
            _ => throw new NotSupportedException("Level fail condition is not supported, type=" + tag),
        };
    }

    public override void Write(Utf8JsonWriter writer, ILevelFailConditionPayload value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString(TagKey, value.LevelFailConditionType.ToString());
        writer.WriteEndObject();
    }
}
