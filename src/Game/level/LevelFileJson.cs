using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bubbles.Level;

/// <summary>
/// The one set of JSON options for level files, passed explicitly to every read and write; nothing here touches
/// the process-wide defaults. Item types are numbers, goal and fail-condition kinds are tag texts, keys are exact.
/// </summary>
public static class LevelFileJson
{
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    /// <summary>Reads a level file; bad input throws. Outside input goes through <see cref="LevelFileLoader"/>.</summary>
    public static BubbleLevelVo? Read(string json) => JsonSerializer.Deserialize<BubbleLevelVo>(json, Options);

    /// <summary>The level as an indented file with "\n" line ends, absent values as null.</summary>
    public static string Write(BubbleLevelVo level) => JsonSerializer.Serialize(level, Options);

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.General)
        {
            PropertyNameCaseInsensitive = false,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            AllowDuplicateProperties = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            IncludeFields = false,
            MaxDepth = 16,
            WriteIndented = true,
            IndentSize = 2,
            NewLine = "\n",
        };
        options.Converters.Add(LevelGoalVOJsonConverter.Instance);
        options.Converters.Add(LevelFailedConditionsConverter.Instance);
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }
}
