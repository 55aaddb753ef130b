using System.Text.Json.Serialization;
using Bubbles.Actions.Analysis;
using Bubbles.Grid;

namespace Bubbles.Level;

/// <summary>
/// A level file: the starting grid, the shots, the shooter's colour buckets, the goals, the fail conditions, the
/// characters and Zez's progression. Plain data, built once when the file is read; the keys are written in the
/// order of the properties below.
/// </summary>
public sealed class BubbleLevelVo : ILevelExistingBubbles
{
    [JsonConstructor]
    public BubbleLevelVo(
        int shotsCount,
        List<BubbleVo> bubbles,
        List<BucketVo>? buckets,
        List<ILevelGoalVO>? goals,
        List<ILevelFailConditionPayload>? failConditions,
        string? id,
        string? version,
        string? revision,
        List<string>? characterIds,
        ZezCharacterProgressionConfig? zezCharacterProgressionConfig)
    {
        ArgumentNullException.ThrowIfNull(bubbles);
        ShotsCount = shotsCount;
        Bubbles = bubbles;
        Buckets = buckets;
        Goals = goals;
        FailConditions = failConditions;
        Id = id;
        Version = version;
        Revision = revision;
        CharacterIds = characterIds;
        ZezCharacterProgressionConfig = zezCharacterProgressionConfig;
        ExistingBubbles = CollectExistingBubbles(bubbles);
    }

    [JsonPropertyName("id"), JsonPropertyOrder(0)]
    public string? Id { get; }

    [JsonPropertyName("version"), JsonPropertyOrder(1)]
    public string? Version { get; }

    /// <summary>Decimal save counter.</summary>
    [JsonPropertyName("revision"), JsonPropertyOrder(2)]
    public string? Revision { get; }

    [JsonPropertyName("shotsCount"), JsonPropertyOrder(3)]
    public int ShotsCount { get; }

    [JsonPropertyName("bubbles"), JsonPropertyOrder(4)]
    public List<BubbleVo> Bubbles { get; }

    /// <summary>Null when the file has none; the level then uses no buckets.</summary>
    [JsonPropertyName("buckets"), JsonPropertyOrder(5)]
    public List<BucketVo>? Buckets { get; }

    [JsonPropertyName("goals"), JsonPropertyOrder(6)]
    public List<ILevelGoalVO>? Goals { get; }

    /// <summary>Character names, matched to <see cref="CharacterId"/> without regard to case.</summary>
    [JsonPropertyName("characterIds"), JsonPropertyOrder(7)]
    public List<string>? CharacterIds { get; }

    /// <summary>Null when the file has none: running out of shots is then the only condition.</summary>
    [JsonPropertyName("failConditions"), JsonPropertyOrder(8)]
    public List<ILevelFailConditionPayload>? FailConditions { get; }

    [JsonPropertyName("zezCharacterProgressionConfig"), JsonPropertyOrder(9)]
    public ZezCharacterProgressionConfig? ZezCharacterProgressionConfig { get; }

    /// <summary>Every item type on any layer of the starting grid, once each; optional features bind by it.</summary>
    [JsonIgnore]
    public IReadOnlySet<GridItemType> ExistingBubbles { get; }

    IReadOnlyCollection<GridItemType> ILevelExistingBubbles.ExistingBubbles => ExistingBubbles;

    private static HashSet<GridItemType> CollectExistingBubbles(List<BubbleVo> bubbles)
    {
        var types = new HashSet<GridItemType>();
        // A record read from a file may hold nulls; the validator reports them, the set just skips them.
        foreach (var bubble in bubbles)
        {
            if (bubble?.Types == null) continue;
            foreach (var type in bubble.Types) types.Add(type);
        }
        return types;
    }
}

/// <summary>A colour bucket of the shooter queue: weighted draws of plain colours for a number of shots.</summary>
public sealed class BucketVo
{
    public const int DefaultShotsCount = 1;

    [JsonConstructor]
    public BucketVo(int shotsCount = DefaultShotsCount, List<int>? weights = null)
    {
        this.shotsCount = shotsCount;
        this.weights = weights;
    }

    [JsonInclude, JsonPropertyName("shotsCount")]
    public int shotsCount;

    /// <summary>Weight i belongs to <see cref="GridItemTypes.Colors"/>[i]; 0 or less leaves the colour out.</summary>
    [JsonInclude, JsonPropertyName("weights")]
    public List<int>? weights;
}

public sealed class ZezCharacterProgressionConfig
{
    [JsonConstructor]
    public ZezCharacterProgressionConfig(List<ZezCharacterProgressionCheckpointConfig>? checkpointConfigs)
    {
        CheckpointConfigs = checkpointConfigs ?? new List<ZezCharacterProgressionCheckpointConfig>();
    }

    [JsonPropertyName("checkpoints")]
    public List<ZezCharacterProgressionCheckpointConfig> CheckpointConfigs { get; }
}

public sealed class ZezCharacterProgressionCheckpointConfig
{
    [JsonConstructor]
    public ZezCharacterProgressionCheckpointConfig(int consecutiveMatches, GridItemType gridItemType, int gridItemTypeAmount)
    {
        ConsecutiveMatches = consecutiveMatches;
        GridItemType = gridItemType;
        GridItemTypeAmount = gridItemTypeAmount;
    }

    [JsonPropertyName("consecutiveMatches")]
    public int ConsecutiveMatches { get; }

    [JsonPropertyName("gridItemType")]
    public GridItemType GridItemType { get; }

    [JsonPropertyName("gridItemTypeAmount")]
    public int GridItemTypeAmount { get; }
}
