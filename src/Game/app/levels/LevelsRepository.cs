using Bubbles.App.Loading;
using Bubbles.App.Startup;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.App.Levels;

public interface ILevelsConfigInitializer : ILoadingTask
{
    bool IsInitializing { get; }
    Task InitAsync();
}

/// <summary>The start-up step: empties the levels folder, fetches the table and the files of the player's level.</summary>
public sealed class InitialLevelsConfigInitializer : InitializerLoadingTask, ILevelsConfigInitializer
{
    private readonly ILevelConfigProvider _provider;
    private readonly ILevelsConfigCSVParser _parser;
    private readonly IUserModel _user;

    public InitialLevelsConfigInitializer(ILevelConfigProvider provider, ILevelsConfigCSVParser parser, IUserModel user)
    {
        _provider = provider;
        _parser = parser;
        _user = user;
    }

    protected override async Task RunAsync()
    {
        _provider.ResetCache();
        var text = await _provider.DownloadAndSaveLevelsOrderConfigAsync();
        var level = Math.Max(_user.UserLevel, 1);
        var rows = _parser.Parse(text).ToList();
        await _provider.DownloadLevelConfigsAsync(rows.Where(r => r.ID == level));
    }
}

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

public interface ILevelsConfigsPreDownloader
{
    Task PreDownloadAsync();
}

/// <summary>In the lobby: fetches, one at a time and without the network window, the files of the next fifteen levels.</summary>
public sealed class LevelsConfigsPreDownloader : ILevelsConfigsPreDownloader
{
    private readonly ILevelsRepository _repository;
    private readonly ILevelConfigProvider _provider;
    private readonly IUserModel _user;

    public LevelsConfigsPreDownloader(ILevelsRepository repository, ILevelConfigProvider provider, IUserModel user)
    {
        _repository = repository;
        _provider = provider;
        _user = user;
    }

    public async Task PreDownloadAsync()
    {
        try
        {
            foreach (var row in _repository.All())
            {
                var level = _user.UserLevel;
                if (row.ID <= level || row.ID >= level + 16) continue;
                if (_provider.IsLevelFileExists(row.ConfigFilePath)) continue;
                await _provider.DownloadAndSaveLevelConfigAsync(row, downloadOnBackground: true);
            }
        }
        catch (Exception e)
        {
            // The files are fetched on demand later.
            Log.Warning($"LevelsConfigsPreDownloader: stopped error=\"{e.Message}\"");
        }
    }
}

/// <summary>
/// Starts the background fetch of the next levels when the lobby starts, without waiting for it: the lobby opens at
/// once, and a catalogue that cannot be built leaves the levels to be fetched when played.
/// </summary>
public sealed class LevelsPreDownloadStarter : IInitializable
{
    private readonly Func<ILevelsConfigsPreDownloader> _preDownloader;

    public LevelsPreDownloadStarter(Func<ILevelsConfigsPreDownloader> preDownloader) =>
        _preDownloader = preDownloader ?? throw new ArgumentNullException(nameof(preDownloader));

    public void Initialize()
    {
        ILevelsConfigsPreDownloader preDownloader;
        try
        {
            preDownloader = _preDownloader();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Info($"LevelsPreDownloadStarter: no downloaded levels catalogue, nothing fetched ahead error=\"{(e.InnerException ?? e).Message}\"");
            return;
        }
        preDownloader.PreDownloadAsync().Forget();
    }
}
