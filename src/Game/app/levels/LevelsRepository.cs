using Bubbles.App.Startup;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.App.Levels;

/// <summary>The levels the player can play, by number: what the lobby, the level entry and the level scene read.</summary>
public interface ILevelsRepository
{
    IReadOnlyList<LevelVo> All();
    LevelVo? FindLevelVoById(int levelId);
    /// <summary>The level file's text; fails for a level the catalogue does not have or cannot read.</summary>
    Task<string> ConfigAsync(int levelId);
    bool TryGetTutorialStep(int level, out TutorialStep step);
    bool TryGetCoinsReward(int level, out int coins);
    bool TryGetRequiredApplicationVersion(int level, out AppVersion? version);
}

/// <summary>
/// The one levels catalogue: the rows of the player's group ("all" or the player's group; released ones only unless
/// this is a development build) in table order, from the first source whose table reads: the downloaded table when
/// there is one, else the table shipped with the game. A table that does not read is logged as an error and the next
/// source serves; a row that does not read is skipped (see <see cref="LevelsConfigCSVParser"/>). Built once, when its
/// scene starts.
/// </summary>
public sealed class LevelsRepository : ILevelsRepository
{
    public const int TelemetryLevelLimit = 500;
    private static bool _warnedAboutLimit;

    private readonly ILevelsSource? _source;
    private readonly List<LevelVo> _levels = [];

    /// <summary>The provider's downloaded table, else the shipped one.</summary>
    public LevelsRepository(ILevelConfigProvider provider, ILevelsConfigCSVParser parser, IUserModel user, IEnv env)
        : this([new DownloadedLevelsSource(provider), ShippedLevelsSource.CreateDefault()], parser, user, env)
    {
    }

    /// <param name="sources">In order of preference; the first whose table reads serves every level.</param>
    /// <param name="user">The player's group; none keeps the rows for "all" only.</param>
    public LevelsRepository(IEnumerable<ILevelsSource> sources, ILevelsConfigCSVParser parser, IUserModel? user, IEnv env)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(parser);
        ArgumentNullException.ThrowIfNull(env);
        var group = user?.UserABGroup ?? "all";
        foreach (var source in sources)
        {
            if (!TryReadRows(source, parser, out var rows)) continue;
            _source = source;
            _levels = rows.Where(l => (l.AbGroup == "all" || l.AbGroup == group) && (l.Released || env.IsDevBuild)).ToList();
            break;
        }
        if (_source == null) Log.Error("LevelsRepository: no levels table reads, there are no levels to play");
        if (_levels.Count > TelemetryLevelLimit && !_warnedAboutLimit)
        {
            _warnedAboutLimit = true;
            Log.Warning($"LevelsRepository: frame-time telemetry supports levels below {TelemetryLevelLimit} only, count=\"{_levels.Count}\"");
        }
    }

    /// <summary>The scene's catalogue: the downloaded table where the scene can fetch level files, else the shipped one.</summary>
    public static LevelsRepository FromContainer(DiContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        var sources = new List<ILevelsSource>();
        if (container.HasBinding<ILevelConfigProvider>() && container.HasBinding<Remote.IServerConfigDownloader>())
            sources.Add(new DownloadedLevelsSource(container.Resolve<ILevelConfigProvider>()));
        sources.Add(ShippedLevelsSource.CreateDefault());
        return new LevelsRepository(sources, container.TryResolve<ILevelsConfigCSVParser>() ?? new LevelsConfigCSVParser(),
            container.TryResolve<IUserModel>(), Env.Instance);
    }

    /// <summary>Whether the rows come from the downloaded table, whose level files may be fetched ahead.</summary>
    public bool IsDownloaded => _source?.IsDownloaded == true;

    private static bool TryReadRows(ILevelsSource source, ILevelsConfigCSVParser parser, out List<LevelVo> rows)
    {
        rows = [];
        try
        {
            if (!source.TryReadTable(out var text))
            {
                Log.Info($"LevelsRepository: no levels table yet, path=\"{source.TablePath}\"");
                return false;
            }
            rows = parser.Parse(text, source.TablePath).ToList();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            Log.Error($"LevelsRepository: the levels table does not read, path=\"{source.TablePath}\", error=\"{e.Message}\"");
            return false;
        }
    }

    public IReadOnlyList<LevelVo> All() => _levels;

    public LevelVo? FindLevelVoById(int levelId) => _levels.FirstOrDefault(l => l.ID == levelId);

    public async Task<string> ConfigAsync(int levelId)
    {
        try
        {
            var row = FindLevelVoById(levelId) ?? throw new KeyNotFoundException();
            return await _source!.ReadLevelAsync(row);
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
