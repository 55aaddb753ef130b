/*
 * Keeps the list of unlocked achievement ids as one comma-separated string in the preferences, so
 * an id must not contain a comma.
 */
using Engine.Prefs;

namespace Bubbles.LevelScene.Inventory;

public interface IUserAchievementsModel
{
    IReadOnlyList<AchievementId> UnlockedAchievements { get; set; }
    bool IsUnlocked(AchievementId achievementId);
}

/// <summary>The unlocked ids in the preferences, in the order first unlocked; read on every access.</summary>
public sealed class UserAchievementsModel : IUserAchievementsModel
{
    /// <summary>
    /// Stored unlocks are found only under this exact spelling; changing it would lose them.
    /// </summary>
    public const string UnlockedIdsKey = "Achievements.UnclockedIds";
    private readonly IPreferences _prefs;

    public UserAchievementsModel(IPreferences prefs) => _prefs = prefs ?? throw new ArgumentNullException(nameof(prefs));

    public IReadOnlyList<AchievementId> UnlockedAchievements
    {
        get => _prefs.GetString(UnlockedIdsKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries).Select(t => new AchievementId(t)).ToList();
        // Replaces the whole list; repeated ids are written once, at their first place.
        set => _prefs.SetString(UnlockedIdsKey, string.Join(",", value.Distinct().Select(i => i.Value)));
    }

    public bool IsUnlocked(AchievementId achievementId) => UnlockedAchievements.Contains(achievementId);
}
