using Bubbles.App.Loading;
using Bubbles.App.Startup;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.App.Levels;

public interface ILevelsRepository
{
    IReadOnlyList<LevelVo> All();
    LevelVo? FindLevelVoById(int levelId);
    Task<string> ConfigAsync(int levelId);
    bool TryGetTutorialStep(int level, out TutorialStep step);
    bool TryGetCoinsReward(int level, out int coins);
    bool TryGetRequiredApplicationVersion(int level, out AppVersion? version);
}

/// <summary>
/// The catalogue of the player's group: rows for "all" or the player's group, released ones only unless this is a
/// development build, in table order. Built once, when its scene starts.
/// </summary>
public sealed class LevelsRepository : ILevelsRepository
{
    public const int TelemetryLevelLimit = 500;
    private static bool _warnedAboutLimit;

    private readonly ILevelConfigProvider _provider;
    private readonly List<LevelVo> _levels;

    public LevelsRepository(ILevelConfigProvider provider, ILevelsConfigCSVParser parser, IUserModel user, IEnv env)
    {
        _provider = provider;
        var group = user.UserABGroup;
        _levels = parser.Parse(provider.GetLevelsOrderFileText())
            .Where(l => (l.AbGroup == "all" || l.AbGroup == group) && (l.Released || env.IsDevBuild))
            .ToList();
        if (_levels.Count > TelemetryLevelLimit && !_warnedAboutLimit)
        {
            _warnedAboutLimit = true;
            Log.Warning($"LevelsRepository: frame-time telemetry supports levels below {TelemetryLevelLimit} only, count=\"{_levels.Count}\"");
        }
    }

    public IReadOnlyList<LevelVo> All() => _levels;

    public LevelVo? FindLevelVoById(int levelId) => _levels.FirstOrDefault(l => l.ID == levelId);

    public async Task<string> ConfigAsync(int levelId)
    {
        try
        {
            var row = FindLevelVoById(levelId) ?? throw new KeyNotFoundException();
            if (!_provider.IsLevelFileExists(row.ConfigFilePath)) await _provider.DownloadAndSaveLevelConfigAsync(row, false);
            return _provider.GetLevelFileText(row.ConfigFilePath);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidOperationException("Level doesn't exist in repository, levelI=\"" + levelId, e);
        }
    }

    public bool TryGetTutorialStep(int level, out TutorialStep step)
    {
        var row = FindLevelVoById(level);
        step = row?.TutorialStep ?? TutorialStep.None;
        return row != null;
    }

    public bool TryGetCoinsReward(int level, out int coins)
    {
        var row = FindLevelVoById(level);
        coins = row?.CoinsReward ?? 0;
        return row != null;
    }

    public bool TryGetRequiredApplicationVersion(int level, out AppVersion? version)
    {
        var row = FindLevelVoById(level);
        version = row?.RequiredApplicationVersion;
        return row != null;
    }

    internal static void ResetWarningForTests() => _warnedAboutLimit = false;
}
