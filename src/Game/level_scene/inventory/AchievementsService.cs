/*
 * Grants achievements by id and records them as unlocked. Unlock looks up each configuration,
 * passes its rewards to ApplyReward, which needs exactly one supporting applier, then stores the
 * extended id list and flushes it before the next id.
 */
using Bubbles.Grid;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.LevelScene.Inventory;

/// <summary>
/// Grants achievements. Each one's id is stored right after its rewards and the store is written at once, so the
/// grant and the record of it reach the file together: a kill can lose both, never grant twice.
/// </summary>
public sealed class AchievementsService
{
    private readonly IAchievementsConfigurationService _configurations;
    private readonly IUserAchievementsModel _user;
    private readonly IReadOnlyList<IAchievementRewardApplier> _appliers;
    /// <summary>
    /// When this is null, the ids are set in the preferences but no immediate write is requested.
    /// </summary>
    private readonly PreferencesFlush? _flush;

    public AchievementsService(IAchievementsConfigurationService configurations, IUserAchievementsModel user,
        IReadOnlyList<IAchievementRewardApplier> appliers, [InjectOptional] PreferencesFlush? flush = null)
    {
        _configurations = configurations;
        _user = user;
        _appliers = appliers;
        _flush = flush;
    }

    public bool IsUnlocked(AchievementId achievementId) => _user.IsUnlocked(achievementId);

    public void Unlock(IEnumerable<AchievementId> achievementIds)
    {
        var unlocked = _user.UnlockedAchievements.ToList();
        foreach (var id in achievementIds)
        {
            // The local list also holds ids granted earlier in this call, so a repeated id is
            // rewarded once.
            if (unlocked.Contains(id))
            {
                Log.Error($"Achievement already unlocked, achievementId=\"{id}\"");
                continue;
            }
            // An unknown id throws here, before any of its rewards; ids granted before it remain
            // stored.
            foreach (var reward in _configurations.Get(id).Rewards) ApplyReward(reward);
            unlocked.Add(id);
            _user.UnlockedAchievements = unlocked;
            _flush?.SaveNow();
        }
    }

    /// <summary>
    /// Logs and returns when none or several appliers match, so the remaining rewards are still
    /// tried and the id is still recorded.
    /// </summary>
    private void ApplyReward(IAchievementRewardPayload reward)
    {
        var appliers = _appliers.Where(a => a.IsSupportReward(reward.RewardType)).ToList();
        if (appliers.Count == 0)
        {
            Log.Error($"Reward is not supported, RewardType=\"{reward.RewardType}\"");
            return;
        }
        if (appliers.Count > 1)
        {
            Log.Error($"Multiple reward appliers are not supported, RewardType=\"{reward.RewardType}\", rewardAppliers=\"{string.Join(",", appliers.Select(a => a.GetType().Name))}\"");
            return;
        }
        appliers[0].Apply(reward);
    }
}
