/*
 * Keeps the loaded achievements in memory and fills that store from the cached table. Initialize
 * reads the text, has the parser turn it into configurations and adds them one by one; lookups by
 * condition type or id give results only after that.
 */
using Bubbles.Grid;
using Bubbles.Toolkit;
using Engine.Container;

namespace Bubbles.LevelScene.Inventory;

public interface IAchievementsConfigurationService
{
    void AddConfiguration(AchievementConfiguration configuration);
    IReadOnlyList<AchievementConfiguration> GetConfigurations<TCondition>() where TCondition : IAchievementUnlockCondition;
    AchievementConfiguration Get(AchievementId achievementId);
}

public sealed class AchievementsConfigurationService : IAchievementsConfigurationService
{
    /// <summary>
    /// In the order added, which decides the winner in Get if two entries share an id.
    /// </summary>
    private readonly List<AchievementConfiguration> _configurations = new();

    public void AddConfiguration(AchievementConfiguration configuration) =>
        _configurations.Add(configuration ?? throw new ArgumentNullException(nameof(configuration)));

    /// <summary>
    /// Matches the exact runtime type, not derived ones, so callers can cast UnlockCondition to
    /// TCondition. Returns a new list.
    /// </summary>
    public IReadOnlyList<AchievementConfiguration> GetConfigurations<TCondition>() where TCondition : IAchievementUnlockCondition =>
        _configurations.Where(c => c.UnlockCondition.GetType() == typeof(TCondition)).ToList();

    public AchievementConfiguration Get(AchievementId achievementId) =>
        _configurations.FirstOrDefault(c => c.ID.Equals(achievementId))
        ?? throw new InvalidOperationException($"AchievementsConfigurationService: no such achievement, achievementId=\"{achievementId}\"");
}

/// <summary>The cached achievements table, named by the start-up that downloads it.</summary>
public sealed record AchievementsTableFile(string Path);

/// <summary>
/// Has no members; it serves as the key for checking whether a loader is already bound.
/// </summary>
public interface IAchievementsConfigurationInitializer;

public sealed class AchievementsConfigurationInitializer : IAchievementsConfigurationInitializer, IInitializable
{
    private readonly IAchievementsConfigurationService _service;
    private readonly AchievementsConfigurationCSVParser _parser;
    private readonly AchievementsTableFile? _file;

    public AchievementsConfigurationInitializer(IAchievementsConfigurationService service, AchievementsConfigurationCSVParser parser,
        [InjectOptional] AchievementsTableFile? file = null)
    {
        _service = service;
        _parser = parser;
        _file = file;
    }

    public void Initialize()
    {
        var path = _file?.Path ?? "";
        // Without text the service is left unchanged and start-up continues. An absent
        // AchievementsTableFile arrives here as an empty path.
        if (!CachedConfigText.TryRead("AchievementsConfigurationInitializer", path, "Config file ws not found", out var text)) return;
        foreach (var configuration in _parser.Parse(text)) _service.AddConfiguration(configuration);
    }
}
