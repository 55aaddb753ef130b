/*
 * Listens for the level's introduction, compares the user's level with each start-level
 * achievement, and passes the ids now due to the achievements service in one call. Dispose takes
 * the listener off again.
 */
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Player;
using Engine.Container;

namespace Bubbles.LevelScene.Inventory;

/// <summary>At every level start, unlocks the achievements whose level the player has reached.</summary>
public sealed class StartLevelAchievementUnlocker : IInitializable, IDisposable
{
    private readonly IAchievementsConfigurationService _configurations;
    private readonly AchievementsService _service;
    private readonly IUserModel _user;
    private readonly IBubbleLevelController? _level;
    private bool _listening;

    public StartLevelAchievementUnlocker(IAchievementsConfigurationService configurations, AchievementsService service, IUserModel user,
        [InjectOptional] IBubbleLevelController? level = null)
    {
        _configurations = configurations;
        _service = service;
        _user = user;
        _level = level;
    }

    public void Initialize()
    {
        // Without a level controller nothing here triggers the check; UnlockReached can still be
        // called directly.
        if (_level == null) return;
        _level.LevelIntroduced += OnLevelIntroduced;
        _listening = true;
    }

    public void Dispose()
    {
        if (_listening && _level != null) _level.LevelIntroduced -= OnLevelIntroduced;
        _listening = false;
    }

    private void OnLevelIntroduced(Bubbles.Toolkit.IDeferredInvocation _) => UnlockReached();

    public void UnlockReached()
    {
        var level = _user.UserLevel;
        // At user level 10, achievements for levels 5 and 10 are taken and one for 11 is left; ids
        // already unlocked are skipped, so a replay does not unlock them again.
        var ids = _configurations.GetConfigurations<StartLevelAchievementUnlockCondition>()
            .Where(c => ((StartLevelAchievementUnlockCondition)c.UnlockCondition).Level <= level && !_service.IsUnlocked(c.ID))
            .Select(c => c.ID).ToList();
        if (ids.Count > 0) _service.Unlock(ids);
    }
}
