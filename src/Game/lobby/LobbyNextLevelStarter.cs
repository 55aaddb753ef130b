using System.Globalization;
using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.Signals;

namespace Bubbles.Lobby;

/// <summary>
/// The shipped levels in play order, read from the levels-order table next to the level files: released rows only,
/// sorted by their order column. A missing or broken table gives an empty list (logged).
/// </summary>
public sealed class ShippedLevelsCatalogue
{
    public const string TableName = "Levels order - Levels.csv";

    private readonly string _directory;
    private IReadOnlyList<string>? _files;

    public ShippedLevelsCatalogue(string? directory = null) =>
        _directory = directory ?? Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public IReadOnlyList<string> Files => _files ??= Read();

    /// <summary>The file of the level with the 1-based number, or null past the end.</summary>
    public string? PathOf(int level) => level >= 1 && level <= Files.Count ? Path.Combine(_directory, Files[level - 1]) : null;

    private List<string> Read()
    {
        var path = Path.Combine(_directory, TableName);
        var rows = new List<(int Order, string Name)>();
        try
        {
            var lines = File.ReadAllLines(path);
            if (lines.Length == 0) return [];
            var header = lines[0].Split(',').Select(h => h.Trim().ToLowerInvariant()).ToList();
            int name = header.IndexOf("name"), order = header.IndexOf("order"), released = header.IndexOf("released");
            if (name < 0 || order < 0)
            {
                Log.Error($"ShippedLevelsCatalogue: the table has no name or order column, path=\"{path}\"");
                return [];
            }
            foreach (var line in lines.Skip(1))
            {
                var cells = line.Split(',');
                if (cells.Length <= Math.Max(name, order) || string.IsNullOrWhiteSpace(cells[name])) continue;
                if (released >= 0 && released < cells.Length && !string.Equals(cells[released].Trim(), "true", StringComparison.OrdinalIgnoreCase)) continue;
                var file = cells[name].Trim();
                // Names come from a table: keep them to plain file names inside the levels folder.
                if (file != Path.GetFileName(file) || !int.TryParse(cells[order].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var o))
                {
                    Log.Warning($"ShippedLevelsCatalogue: a row was skipped, row=\"{line}\"");
                    continue;
                }
                rows.Add((o, file));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ShippedLevelsCatalogue: cannot read the levels table, path=\"{path}\", error=\"{e.Message}\"");
        }
        return rows.OrderBy(r => r.Order).Select(r => r.Name).ToList();
    }
}

/// <summary>
/// Until the app's next-level controller is composed, the lobby's play requests start the player's next level
/// here: its file goes into <see cref="LevelsModel"/> and the Level scene loads; past the last level the coming-soon
/// popup shows. It steps aside as soon as anything else listens to the next-level requests.
/// </summary>
public sealed class LobbyNextLevelStarter : IInitializable, IDisposable
{
    private readonly SignalBus _bus;
    private readonly IUserModel _user;
    private readonly LevelsModel _levels;
    private readonly SceneManager _scenes;
    private readonly ShippedLevelsCatalogue _catalogue;
    private readonly ComingSoonLevelsPopupPresenter _comingSoon;
    private bool _subscribed;
    private bool _starting;

    public LobbyNextLevelStarter(SignalBus bus, IUserModel user, LevelsModel levels, SceneManager scenes, ComingSoonLevelsPopupPresenter comingSoon,
        [InjectOptional] ShippedLevelsCatalogue? catalogue = null)
    {
        _bus = bus;
        _user = user;
        _levels = levels;
        _scenes = scenes;
        _comingSoon = comingSoon;
        _catalogue = catalogue ?? new ShippedLevelsCatalogue();
    }

    public void Initialize()
    {
        _bus.Subscribe<IPlayNextLevelSignal>(OnPlayNextLevel);
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed) _bus.TryUnsubscribe<IPlayNextLevelSignal>(OnPlayNextLevel);
        _subscribed = false;
    }

    private void OnPlayNextLevel()
    {
        if (_bus.SubscriberCount<IPlayNextLevelSignal>() > 1 || _starting) return;
        var level = _user.UserLevel;
        if (level < 1)
        {
            Log.Warning($"LobbyNextLevelStarter: no level stored yet, starting level 1, stored=\"{level}\"");
            level = 1;
        }
        var path = _catalogue.PathOf(level);
        if (path == null)
        {
            Log.Info($"LobbyNextLevelStarter: no level left to play, level=\"{level}\", levels=\"{_catalogue.Files.Count}\"");
            _comingSoon.Show();
            return;
        }
        if (!DevLevel.TryReadLevelFile(path, out var json, out var error))
        {
            Log.Error($"LobbyNextLevelStarter: cannot start the level, level=\"{level}\", error=\"{error}\"");
            return;
        }
        _starting = true;
        DevLevel.Prepare(_levels, json, Path.GetFileNameWithoutExtension(path));
        _levels.LevelId = level;
        _levels.LevelConfigFilePath = path;
        Log.Info($"LobbyNextLevelStarter: starting the next level, level=\"{level}\", file=\"{Path.GetFileName(path)}\"");
        _scenes.LoadSceneAsync(nameof(SceneNames.Level));
    }
}
