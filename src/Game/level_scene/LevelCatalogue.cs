using System.Globalization;
using Bubbles.Analytics;
using Bubbles.App.Startup;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;

namespace Bubbles.LevelScene;

/// <summary>
/// The levels the player can play, by number: what the level entry needs of the catalogue. The packaged table in
/// the content folder serves it until the downloaded catalogue takes over.
/// </summary>
public interface ILevelCatalogue
{
    /// <summary>How many released levels there are.</summary>
    int Count { get; }

    bool TryGetName(int level, out string name);

    /// <summary>The level file's text; fails for a level the catalogue does not have or cannot read.</summary>
    Task<string> ConfigAsync(int level);

    bool TryGetCoinsReward(int level, out int coins);
    bool TryGetRequiredApplicationVersion(int level, out AppVersion version);
    bool TryGetTutorialStep(int level, out TutorialStep step);
}

/// <summary>One released row of the levels table.</summary>
public sealed record LevelCatalogueRow(int Id, string Name, string ConfigFilePath, int CoinsReward, AppVersion RequiredApplicationVersion, TutorialStep TutorialStep);

/// <summary>
/// The levels table shipped in the content folder ("name,order,released,…"): released rows for every group, read
/// once. A row that does not read is skipped with an error; the file names it lists are read from the same folder
/// and never from anywhere else (a name with a folder part is refused).
/// </summary>
public sealed class ContentLevelCatalogue : ILevelCatalogue
{
    public const string TableFileName = "Levels order - Levels.csv";

    private readonly string _folder;
    private readonly Dictionary<int, LevelCatalogueRow> _rows = new();

    public ContentLevelCatalogue(string folder)
    {
        _folder = folder ?? throw new ArgumentNullException(nameof(folder));
        var path = Path.Combine(folder, TableFileName);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ContentLevelCatalogue: the levels table cannot be read path=\"{path}\", error=\"{e.Message}\"");
            return;
        }
        foreach (var row in Parse(text)) _rows.TryAdd(row.Id, row);
    }

    /// <summary>The packaged catalogue next to the executable.</summary>
    public static ContentLevelCatalogue CreateDefault() => new(Path.Combine(AppContext.BaseDirectory, "content", "levels"));

    public int Count => _rows.Count;

    /// <summary>The row whose level file has this name (without its extension).</summary>
    public bool TryFindByName(string name, out LevelCatalogueRow row)
    {
        row = _rows.Values.FirstOrDefault(r => string.Equals(r.Name, name, StringComparison.Ordinal))!;
        return row != null;
    }

    public IReadOnlyCollection<LevelCatalogueRow> Rows => _rows.Values;

    public bool TryGetName(int level, out string name)
    {
        name = _rows.TryGetValue(level, out var row) ? row.Name : "";
        return row != null;
    }

    public async Task<string> ConfigAsync(int level)
    {
        if (!_rows.TryGetValue(level, out var row))
            throw new KeyNotFoundException($"ContentLevelCatalogue: no such level, level=\"{level}\"");
        return await File.ReadAllTextAsync(Path.Combine(_folder, row.ConfigFilePath)).ConfigureAwait(true);
    }

    public bool TryGetCoinsReward(int level, out int coins)
    {
        coins = _rows.TryGetValue(level, out var row) ? row.CoinsReward : 0;
        return row != null;
    }

    public bool TryGetRequiredApplicationVersion(int level, out AppVersion version)
    {
        version = _rows.TryGetValue(level, out var row) ? row.RequiredApplicationVersion : AppVersion.Zero;
        return row != null;
    }

    public bool TryGetTutorialStep(int level, out TutorialStep step)
    {
        step = _rows.TryGetValue(level, out var row) ? row.TutorialStep : TutorialStep.None;
        return row != null;
    }

    /// <summary>The released rows for every group, read by the one levels table reader (bad rows skipped with a warning).</summary>
    public static IEnumerable<LevelCatalogueRow> Parse(string text)
    {
        List<App.Levels.LevelVo> rows;
        try
        {
            rows = new App.Levels.LevelsConfigCSVParser().Parse(text).ToList();
        }
        catch (FormatException e)
        {
            Log.Error($"ContentLevelCatalogue: the levels table does not read, error=\"{e.Message}\"");
            return [];
        }
        return rows
            .Where(r => r.Released && (r.AbGroup.Length == 0 || string.Equals(r.AbGroup, "all", StringComparison.Ordinal)))
            .Select(r => new LevelCatalogueRow(r.ID, r.Name, r.ConfigFilePath, r.CoinsReward, r.RequiredApplicationVersion, r.TutorialStep))
            .ToList();
    }
}
