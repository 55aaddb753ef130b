/*
 * Turns start-level achievements into pairs of level and booster type and adds them to the
 * inventory's table.
 */
using Bubbles.Grid;
using Bubbles.Player;
using Engine.Container;

namespace Bubbles.LevelScene.Inventory;

/// <summary>Fills the booster unlock table from the achievements: a booster is available at its achievement's level.</summary>
public sealed class InventoryConfigurationInitializer : IInitializable
{
    private readonly IAchievementsConfigurationService _configurations;
    private readonly InventoryConfiguration _table;

    public InventoryConfigurationInitializer(IAchievementsConfigurationService configurations, InventoryConfiguration table)
    {
        _configurations = configurations;
        _table = table;
    }

    /// <summary>
    /// Only the first reward counts: an achievement with no rewards, or whose first reward is not a
    /// grid item type, is left out. That check is also what lets the reward cast in Select succeed.
    /// </summary>
    public void Initialize() => _table.AddConfigurations(_configurations.GetConfigurations<StartLevelAchievementUnlockCondition>()
        .Where(c => c.Rewards.Count > 0 && c.Rewards[0] is GridItemTypeAchievementRewardPayload)
        .Select(c => (((StartLevelAchievementUnlockCondition)c.UnlockCondition).Level, ((GridItemTypeAchievementRewardPayload)c.Rewards[0]).GridItemType)));
}
