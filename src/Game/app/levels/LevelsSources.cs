namespace Bubbles.App.Levels;

/// <summary>Where a levels table and the level files it names are read from.</summary>
public interface ILevelsSource
{
    /// <summary>The table's path, for messages.</summary>
    string TablePath { get; }

    /// <summary>Whether the level files come from the server (and may be fetched ahead), not from the game's own folder.</summary>
    bool IsDownloaded { get; }

    /// <summary>
    /// The table's text; false when this source has none yet (not an error). Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> for a table that is there but cannot be read.
    /// </summary>
    bool TryReadTable(out string text);

    /// <summary>The text of a row's level file; only files of the source's own folder are read.</summary>
    Task<string> ReadLevelAsync(LevelVo row);
}

/// <summary>The table and level files downloaded into the data folder; a missing level file is fetched first.</summary>
public sealed class DownloadedLevelsSource : ILevelsSource
{
    private readonly ILevelConfigProvider _provider;

    public DownloadedLevelsSource(ILevelConfigProvider provider) => _provider = provider ?? throw new ArgumentNullException(nameof(provider));

    public string TablePath => (_provider as LevelConfigProvider)?.LevelsOrderFilePath ?? LevelConfigProvider.LevelsOrderFileName;

    public bool IsDownloaded => true;

    public bool TryReadTable(out string text)
    {
        try
        {
            text = _provider.GetLevelsOrderFileText();
            return true;
        }
        // Nothing downloaded yet: a first start without the server, or a host without a start-up.
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            text = "";
            return false;
        }
    }

    public async Task<string> ReadLevelAsync(LevelVo row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (!_provider.IsLevelFileExists(row.ConfigFilePath)) await _provider.DownloadAndSaveLevelConfigAsync(row, false);
        return _provider.GetLevelFileText(row.ConfigFilePath);
    }
}

/// <summary>The table and level files shipped with the game (content/levels next to the executable).</summary>
public sealed class ShippedLevelsSource : ILevelsSource
{
    private readonly string _folder;

    public ShippedLevelsSource(string folder) => _folder = folder ?? throw new ArgumentNullException(nameof(folder));

    /// <summary>The levels folder next to the executable.</summary>
    public static ShippedLevelsSource CreateDefault() => new(Path.Combine(AppContext.BaseDirectory, "content", "levels"));

    public string TablePath => Path.Combine(_folder, LevelConfigProvider.LevelsOrderFileName);

    public bool IsDownloaded => false;

    // The game's own table is always there: a missing one is an error, thrown for the catalogue to report.
    public bool TryReadTable(out string text)
    {
        text = File.ReadAllText(TablePath);
        return true;
    }

    public Task<string> ReadLevelAsync(LevelVo row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return File.ReadAllTextAsync(LevelConfigProvider.ResolveInFolder(_folder, row.ConfigFilePath));
    }
}
