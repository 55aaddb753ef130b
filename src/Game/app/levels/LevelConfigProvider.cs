using System.Text.RegularExpressions;
using Bubbles.App.Environments;
using Bubbles.App.Network;
using Bubbles.App.Remote;
using Engine.Logging;

namespace Bubbles.App.Levels;

public interface ILevelConfigProvider
{
    string GetLevelsOrderFileText();
    string GetLevelFileText(string levelFilePath);
    bool IsLevelFileExists(string levelFilePath);
    Task<string> DownloadAndSaveLevelsOrderConfigAsync();
    Task DownloadLevelConfigsAsync(IEnumerable<LevelVo> levels);
    Task DownloadAndSaveLevelConfigAsync(LevelVo levelVo, bool downloadOnBackground);
    void ResetCache();
}

/// <summary>
/// Owns the folder Bubbles/Levels: the levels order table and the level files of this run. A level file name from
/// the downloaded table must be a plain file name ending ".json" and its path must stay inside the folder; the
/// name is escaped in the address; the folder is emptied only when it lies inside the data folder.
/// </summary>
public sealed partial class LevelConfigProvider : ILevelConfigProvider
{
    public const string LevelsOrderFileName = "Levels order - Levels.csv";

    [GeneratedRegex(@"^[A-Za-z0-9 _.\-]+\.json$")]
    private static partial Regex PlainLevelFileName();

    private readonly IServerConfigDownloader _downloader;
    private readonly IEnvironmentsConfig _environments;
    private readonly string _dataPath;

    public LevelConfigProvider(IServerConfigDownloader downloader, IEnvironmentsConfig environments, string persistentDataPath)
    {
        _downloader = downloader;
        _environments = environments;
        _dataPath = Path.GetFullPath(persistentDataPath).TrimEnd(Path.DirectorySeparatorChar);
        LevelsFolderPath = _dataPath + "/Bubbles/Levels";
        LevelsOrderFilePath = LevelsFolderPath + "/" + LevelsOrderFileName;
    }

    public string LevelsFolderPath { get; }
    public string LevelsOrderFilePath { get; }
    public string LevelsOrderConfigUrl => _environments.LevelsOrderConfigUrl;

    public string StorageRootUrl
    {
        get
        {
            var url = LevelsOrderConfigUrl;
            var slash = url.LastIndexOf('/');
            return slash < 0 ? url : url[..slash];
        }
    }

    /// <summary>True for a name the folder may hold: a plain file name ending ".json".</summary>
    public static bool IsSafeLevelFileName(string? name) =>
        name != null && PlainLevelFileName().IsMatch(name) && name != ".json" && !name.StartsWith("..", StringComparison.Ordinal);

    /// <summary>The file's full path inside the folder; an error for a name that is not plain or leaves the folder.</summary>
    public string ResolveLevelFilePath(string levelFilePath) => ResolveInFolder(LevelsFolderPath, levelFilePath);

    /// <summary>The full path of a level file in this folder; an error for a name that is not plain or leaves the folder.</summary>
    public static string ResolveInFolder(string levelsFolder, string levelFilePath)
    {
        ArgumentNullException.ThrowIfNull(levelsFolder);
        ArgumentNullException.ThrowIfNull(levelFilePath);
        var name = LastComponent(levelFilePath);
        if (!IsSafeLevelFileName(name) || name != levelFilePath)
            throw new InvalidDataException($"LevelConfigProvider: refused level file name, name=\"{levelFilePath}\"");
        var full = Path.GetFullPath(Path.Combine(levelsFolder, name));
        var folder = Path.GetFullPath(levelsFolder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(folder, StringComparison.Ordinal))
            throw new InvalidDataException($"LevelConfigProvider: level file outside the levels folder, name=\"{levelFilePath}\"");
        return full;
    }

    public string GetLevelsOrderFileText() => File.ReadAllText(LevelsOrderFilePath);

    public string GetLevelFileText(string levelFilePath) => File.ReadAllText(ResolveLevelFilePath(levelFilePath));

    public bool IsLevelFileExists(string levelFilePath)
    {
        try { return File.Exists(ResolveLevelFilePath(levelFilePath)); }
        catch (InvalidDataException) { return false; }
    }

    public async Task<string> DownloadAndSaveLevelsOrderConfigAsync()
    {
        var text = await _downloader.DownloadConfigAsync(LevelsOrderConfigUrl);
        CacheFile.Write(LevelsOrderFilePath, text);
        return text;
    }

    public Task DownloadLevelConfigsAsync(IEnumerable<LevelVo> levels) =>
        Engine.Tasks.GameTask.WhenAllOrFirstFailure(levels.Select(l => DownloadAndSaveLevelConfigAsync(l, false)).ToList());

    public async Task DownloadAndSaveLevelConfigAsync(LevelVo levelVo, bool downloadOnBackground)
    {
        var name = LastComponent(levelVo.ConfigFilePath);
        var url = StorageRootUrl + "/" + Uri.EscapeDataString(name);
        try
        {
            // The row's own text, not its last part: a name with a folder in it is refused, never written under another name.
            var path = ResolveLevelFilePath(levelVo.ConfigFilePath);
            var text = await _downloader.DownloadConfigAsync(url, showNetworkIssuesErrorOnFail: !downloadOnBackground);
            CacheFile.Write(path, text);
        }
        catch (Exception e)
        {
            throw new RequestException("Failed loading config, url\"=" + url + "\", error=\"" + e.Message + "\"", url, 0, null, e);
        }
    }

    public void ResetCache()
    {
        var folder = Path.GetFullPath(LevelsFolderPath);
        if (!folder.StartsWith(_dataPath + Path.DirectorySeparatorChar, StringComparison.Ordinal) || folder.Length <= _dataPath.Length + 1)
        {
            Log.Error($"LevelConfigProvider: refused to empty a folder outside the data folder, folder=\"{folder}\"");
            return;
        }
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static string LastComponent(string path)
    {
        var i = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        return i < 0 ? path : path[(i + 1)..];
    }
}
