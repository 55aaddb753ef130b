/*
 * Immutable values that carry one achievement from the parsed table to the code that grants it. A
 * condition is selected by its concrete type and a reward by the RewardType it reports, so a new
 * kind of either needs its own record.
 */
using Bubbles.Grid;

namespace Bubbles.LevelScene.Inventory;

public readonly record struct AchievementId(string Value)
{
    public bool Equals(AchievementId other) => string.Equals(Value, other.Value, StringComparison.Ordinal);
    /// <summary>
    /// Hashes ordinally to agree with Equals. A default AchievementId has a null Value, which is
    /// hashed as "" instead of throwing.
    /// </summary>
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Value ?? "");
    public override string ToString() => Value;
}

public enum AchievementUnlockConditionType
{
    LevelStarted = 0,
}

public enum RewardType
{
    GridItemType = 0,
}

public interface IAchievementUnlockCondition;

/// <summary>Met when a level starts and the player's level is at least <see cref="Level"/>.</summary>
public sealed record StartLevelAchievementUnlockCondition(int Level) : IAchievementUnlockCondition;

public interface IAchievementRewardPayload
{
    RewardType RewardType { get; }
}

public sealed record GridItemTypeAchievementRewardPayload(int Amount, GridItemType GridItemType) : IAchievementRewardPayload
{
    public RewardType RewardType => RewardType.GridItemType;
}

public sealed record AchievementConfiguration(AchievementId ID, string Name, IAchievementUnlockCondition UnlockCondition,
    IReadOnlyList<IAchievementRewardPayload> Rewards);
