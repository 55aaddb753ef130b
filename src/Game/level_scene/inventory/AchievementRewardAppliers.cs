/*
 * Turns a reward payload into items in the player's inventory; a caller asks IsSupportReward with
 * the payload's RewardType before it calls Apply.
 */
using Bubbles.Player;

namespace Bubbles.LevelScene.Inventory;

public interface IAchievementRewardApplier
{
    bool IsSupportReward(RewardType rewardType);
    void Apply(IAchievementRewardPayload reward);
}

public sealed class BoosterAchievementRewardApplier : IAchievementRewardApplier
{
    private readonly IUserInventoryModel _inventory;

    public BoosterAchievementRewardApplier(IUserInventoryModel inventory) => _inventory = inventory;

    public bool IsSupportReward(RewardType rewardType) => rewardType == RewardType.GridItemType;

    public void Apply(IAchievementRewardPayload reward)
    {
        // A payload of another record type is ignored, even if it reports GridItemType.
        if (reward is GridItemTypeAchievementRewardPayload booster) _inventory.AddItem(booster.GridItemType, booster.Amount);
    }
}
