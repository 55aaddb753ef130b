using System.Globalization;
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.LevelScene;

/// <summary>
/// Stands in for the shooter until the real one is in the level scene: it counts the shots, raises the firing, and
/// shows the bubble that the next shot will be.
/// </summary>
public sealed class DevLevelShooter : ILevelShooter
{
    private readonly IBubbleCreator _creator;
    private readonly BubbleLevelModel _levelModel;
    private readonly IBubbleView?[] _slots = new IBubbleView?[1];

    public DevLevelShooter(IBubbleCreator creator, BubbleLevelModel levelModel)
    {
        _creator = creator ?? throw new ArgumentNullException(nameof(creator));
        _levelModel = levelModel ?? throw new ArgumentNullException(nameof(levelModel));
    }

    public event Action<GridItemType>? BubbleFiring;

    // Its shots land at once: none fails.
    public event Action<GridItemType>? ShotFailed { add { } remove { } }

    public IReadOnlyList<BucketVo> Buckets { get; private set; } = Array.Empty<BucketVo>();

    public void InitBuckets(IReadOnlyList<BucketVo> buckets) => Buckets = buckets ?? throw new ArgumentNullException(nameof(buckets));

    public void ClearInactiveTypesAndUpdateQueueAsync() { }

    public IReadOnlyList<IBubbleView?> BubblesModels() => _slots;

    /// <summary>Shows the next bubble at the shooter.</summary>
    public void ShowFront(GridItemType type, Vector3 position)
    {
        if (_slots[0] is { } old && SceneObject.Exists(old.SceneObject)) SceneObject.Destroy(old.SceneObject);
        var view = _creator.Create(type);
        view.SceneObject.Transform.Position = position;
        _slots[0] = view;
    }

    /// <summary>Takes a bubble of the type out of the shooter, as a shot: one shot less, then the firing.</summary>
    public IBubbleView Fire(GridItemType type)
    {
        IBubbleView view;
        if (_slots[0] is { } front && front.Type == type && SceneObject.Exists(front.SceneObject)) view = front;
        else
        {
            if (_slots[0] is { } other && SceneObject.Exists(other.SceneObject)) SceneObject.Destroy(other.SceneObject);
            view = _creator.Create(type);
        }
        _slots[0] = null;
        _levelModel.DecrementShotsLeft();
        BubbleFiring?.Invoke(type);
        return view;
    }
}

/// <summary>
/// Development hook of the level scene: snaps shots into the grid without aiming. S snaps the shown bubble at a
/// random free cell it may attach to; <see cref="AutoShots"/> shots are also fed one by one once the level is playing.
/// </summary>
public sealed class DevShotFeeder : Component
{
    /// <summary>Shots to feed by themselves, one every <see cref="AutoShotIntervalSeconds"/> (a command-line option).</summary>
    public static int AutoShots
    {
        get => HostAutoShots.Value;
        set => HostAutoShots.Value = value;
    }

    /// <summary>Shots fed before the random ones, in order (a command-line option).</summary>
    public static IReadOnlyList<(Vector2Int Cell, GridItemType Type)> Script
    {
        get => HostScript.Value;
        set => HostScript.Value = value;
    }

    // The command line's choice, one per host (see HostScope).
    private static readonly HostSlot<int> HostAutoShots = new(() => 0);
    private static readonly HostSlot<IReadOnlyList<(Vector2Int Cell, GridItemType Type)>> HostScript = new(() => Array.Empty<(Vector2Int, GridItemType)>());

    public const float AutoShotIntervalSeconds = 0.9f;

    private IBubbleViewsRepository _views = null!;
    private BubbleViewsContainerPresenter _container = null!;
    private MessageDispatcher _dispatcher = null!;
    private BubbleLevelInteractionModel _interaction = null!;
    private DevLevelShooter _shooter = null!;
    private BubbleLevelModel _levelModel = null!;
    private IRandomNumberGenerator _random = new RandomNumberGeneratorProvider();
    private readonly List<Vector2Int> _cells = new();
    private GridItemType? _next;
    private bool _playing;
    private int _autoShotsLeft;
    private int _scriptAt;
    private float _nextAutoShot;
    private int _shownShots = -1;

    public TextRenderer? ShotsLeftText { get; set; }

    [Inject]
    public void Construct(IBubbleViewsRepository views, BubbleViewsContainerPresenter container, MessageDispatcher dispatcher,
        BubbleLevelInteractionModel interaction, DevLevelShooter shooter, BubbleLevelModel levelModel)
    {
        _views = views;
        _container = container;
        _dispatcher = dispatcher;
        _interaction = interaction;
        _shooter = shooter;
        _levelModel = levelModel;
        _autoShotsLeft = AutoShots;
        _dispatcher.AddListener(LevelMessages.IntroFinished, _ => OnPlaying(), immediate: true);
        _dispatcher.AddListener(LevelMessages.LevelFinished, _ => _playing = false, immediate: true);
    }

    public bool IsPlaying => _playing;

    /// <summary>"x_y:type,x_y:type" (type as its number or name); entries that do not read are logged and left out.</summary>
    public static IReadOnlyList<(Vector2Int Cell, GridItemType Type)> ParseScript(string? script)
    {
        var shots = new List<(Vector2Int, GridItemType)>();
        if (string.IsNullOrWhiteSpace(script)) return shots;
        foreach (var entry in script.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = entry.Split(':');
            if (parts.Length == 2 && BubbleGridUtils.TryParse(parts[0], out var cell) && cell is { X: >= 0, Y: >= 0 and <= LevelFileValidator.MaxRow }
                && Enum.TryParse<GridItemType>(parts[1], out var type) && Enum.IsDefined(type))
                shots.Add((cell, type));
            else Log.Error($"DevShotFeeder: a scripted shot does not read, entry=\"{entry}\"");
        }
        return shots;
    }

    /// <summary>Snaps a bubble of the type into the cell as a landed shot; false while input is locked or the cell is taken.</summary>
    public bool Shoot(Vector2Int cell, GridItemType type)
    {
        if (_interaction.IsInteractionLocked || _levelModel.ShotsLeft < 1) return false;
        if (_views.Get(cell).Count > 0 || !BubbleGridUtils.IsGridCoordinate(cell) || cell.Y > BubbleGridUtils.LastRow)
        {
            Log.Warning($"DevShotFeeder: the cell cannot take a shot, cell=\"{cell}\"");
            return false;
        }
        var view = _shooter.Fire(type);
        _container.Add(view, cell);
        _views.Add(view, cell);
        _dispatcher.SendMessageData(LevelMessages.SnappedBubble, new SnappedBubbleMessagePayload(view.Id, cell, type));
        ShowNext();
        return true;
    }

    /// <summary>The shown bubble at a random free cell next to the grid, coloured like one of its neighbours when it can be.</summary>
    public bool ShootRandom()
    {
        CollectFreeCells(_cells);
        if (_cells.Count == 0) return false;
        var cell = _cells[_random.Next(_cells.Count)];
        var type = NeighbourColour(cell) ?? _next ?? GridItemType.Blue;
        return Shoot(cell, type);
    }

    /// <summary>Empty cells of the grid in row 0 or next to an occupied cell, down to the last row.</summary>
    public void CollectFreeCells(List<Vector2Int> cells)
    {
        cells.Clear();
        var storage = _views.GlobalStorage;
        var maxY = Math.Min(Math.Max(_views.GetMaxGridY() + 1, 0), BubbleGridUtils.LastRow);
        var width = BubbleServices.Settings.RowBubbleCount;
        for (var y = 0; y <= maxY; y++)
        {
            for (var x = 0; x < width - (y % 2); x++)
            {
                var c = new Vector2Int(x, y);
                if (storage.ContainsKey(c)) continue;
                if (y == 0) { cells.Add(c); continue; }
                foreach (var n in BubbleGridUtils.NeighborsGridCoordinates(c))
                {
                    if (n.Y < 0 || !storage.ContainsKey(n)) continue;
                    cells.Add(c);
                    break;
                }
            }
        }
    }

    protected override void Update()
    {
        if (ShotsLeftText != null && _shownShots != _levelModel.ShotsLeft)
        {
            _shownShots = _levelModel.ShotsLeft;
            ShotsLeftText.Text = _shownShots.ToString(CultureInfo.InvariantCulture);
        }
        if (!_playing) return;
        if (GameInput.Instance.GetKeyDown(KeyCode.S)) ShootRandom();
        var scripted = _scriptAt < Script.Count;
        if ((!scripted && _autoShotsLeft <= 0) || _interaction.IsInteractionLocked) return;
        var now = (float)(World?.Clock.Time ?? 0);
        if (now < _nextAutoShot) return;
        _nextAutoShot = now + AutoShotIntervalSeconds;
        if (scripted)
        {
            var (cell, type) = Script[_scriptAt++];
            Shoot(cell, type);
        }
        else if (ShootRandom()) _autoShotsLeft--;
    }

    private void OnPlaying()
    {
        _playing = true;
        _nextAutoShot = (float)(World?.Clock.Time ?? 0) + AutoShotIntervalSeconds;
        ShowNext();
    }

    private void ShowNext()
    {
        if (_levelModel.ShotsLeft < 1) return;
        _next = RandomPresentColour();
        _shooter.ShowFront(_next.Value, Transform.Position);
    }

    private GridItemType? NeighbourColour(Vector2Int cell)
    {
        var options = new List<GridItemType>();
        foreach (var n in BubbleGridUtils.NeighborsGridCoordinates(cell))
            if (_views.GetTop(n) is { } view && GridItemTypes.Colors.Contains(view.Type)) options.Add(view.Type);
        return options.Count == 0 ? null : options[_random.Next(options.Count)];
    }

    private GridItemType RandomPresentColour()
    {
        var options = new List<GridItemType>();
        foreach (var type in GridItemTypes.Colors)
            if (_levelModel.TypeTotals.TryGetValue(type, out var count) && count > 0) options.Add(type);
        return options.Count == 0 ? GridItemType.Blue : options[_random.Next(options.Count)];
    }
}
