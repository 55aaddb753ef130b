/*
 * Checks what the start-up left on disk and in memory, and logs it as one info line, plus a
 * warning when something counted as needed is absent. Report gathers the figures, while
 * CountLevels parses the saved levels order table again; the cached tables are tested only for
 * existence. The loading steps must have finished first, since nothing here loads or waits.
 */
using Bubbles.App.Levels;
using Bubbles.App.Remote;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;

namespace Bubbles.App.Init;

/// <summary>
/// Says what the start-up's table steps loaded, not only that they returned: rows of the levels order, the current
/// level's file, task prices, common values and the cached tables. An empty or missing one is a warning.
/// </summary>
public sealed class StartupTablesReport
{
    public static readonly string[] CachedTables = ["achievements", "common_config", "payments"];

    private readonly IUserModel _user;
    private readonly RemoteTasksConfigRepository? _tasks;
    private readonly ICommonRemoteConfig? _common;
    private readonly ILevelConfigProvider? _levels;
    private readonly ILevelsConfigCSVParser? _parser;
    private readonly RemoteConfigsCacheConfig? _cache;

    /// <summary>
    /// Only the user is required; an absent optional service counts as zero or missing, so the
    /// report still runs where few services are bound.
    /// </summary>
    public StartupTablesReport(IUserModel user, [InjectOptional] RemoteTasksConfigRepository? tasks = null, [InjectOptional] ICommonRemoteConfig? common = null,
        [InjectOptional] ILevelConfigProvider? levels = null, [InjectOptional] ILevelsConfigCSVParser? parser = null,
        [InjectOptional] RemoteConfigsCacheConfig? cache = null)
    {
        _user = user;
        _tasks = tasks;
        _common = common;
        _levels = levels;
        _parser = parser;
        _cache = cache;
    }

    public string Report()
    {
        var missing = new List<string>();
        var rows = CountLevels(out var currentLevelFile);
        if (rows == 0) missing.Add("levels order");
        if (!currentLevelFile) missing.Add("current level file");
        var prices = _tasks?.Configs.Count ?? 0;
        // The count is read through the concrete type, so another implementation of the interface
        // gives 0 and is reported missing.
        var common = (_common as CommonRemoteConfig)?.Count ?? 0;
        if (common == 0) missing.Add("common values");
        var cached = CachedTables.Where(t => _cache != null && File.Exists(_cache.GetRawConfigPath(t, RemoteConfigsDownloader.Extension))).ToList();
        // With just payments on disk this adds "achievements cache" and "common_config cache"; a
        // null cache config adds all three.
        missing.AddRange(CachedTables.Except(cached).Select(t => t + " cache"));
        var line = $"StartupTablesReport: loaded levels=\"{rows}\", currentLevelFile=\"{currentLevelFile}\", taskPrices=\"{prices}\", " +
                   $"commonValues=\"{common}\", cachedTables=\"{string.Join(",", cached)}\"";
        Log.Info(line);
        if (missing.Count > 0) Log.Warning($"StartupTablesReport: empty or missing after the start-up tables=\"{string.Join(",", missing)}\"");
        return line;
    }

    private int CountLevels(out bool currentLevelFile)
    {
        currentLevelFile = false;
        if (_levels == null || _parser == null) return 0;
        try
        {
            var rows = _parser.Parse(_levels.GetLevelsOrderFileText()).ToList();
            // The lowest level looked up is 1: a stored level of 0 searches for the row with ID 1.
            var level = Math.Max(1, _user.UserLevel);
            var row = rows.FirstOrDefault(r => r.ID == level);
            currentLevelFile = row != null && _levels.IsLevelFileExists(row.ConfigFilePath);
            return rows.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            // currentLevelFile is assigned last in the try, so it is still false here and Report
            // names both the order table and the level file as missing.
            Log.Warning($"StartupTablesReport: the levels order could not be read error=\"{e.Message}\"");
            return 0;
        }
    }
}
