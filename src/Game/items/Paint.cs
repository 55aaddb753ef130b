/*
 * Keeps the painter item's colour cycling while the player aims, and works out which items a
 * painter repaints when a shot lands beside it. PaintController takes the colours seen on the live
 * grid into PaintAvailableColorsModel and asks for the next one when its countdown runs out. The
 * model's ColorChanged event comes back to the controller, which recolours the painter views and
 * starts the next countdown, so the timer lives on that round trip and Initialize has to subscribe
 * first. PaintMatcher reads the model's current colour and adds one repaint action per item, with
 * the new type worked out by PaintColorsUtil.
 */
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Container;
using Engine.Logging;
using Engine.Maths;
using Engine.Messaging;
using Engine.Rendering;
using Engine.Tasks;
using Bubbles.Toolkit;

namespace Bubbles.Items;

/// <summary>The painter's tuning: how often its colour changes while the player aims, and its reach.</summary>
public sealed class PaintConfig
{
    /// <summary>Grid steps the painter repaints around itself.</summary>
    public const int Radius = 2;

    /// <summary>
    /// The middle of the wait. RandomDelayDelta is the full width of the spread around it, so the
    /// defaults give waits between 2 and 3 seconds.
    /// </summary>
    public float SecondsBetweenChangingColor { get; set; } = 2.5f;
    public float RandomDelayDelta { get; set; } = 1f;
}

/// <summary>The plain colours on the grid and the painter's current one.</summary>
public sealed class PaintAvailableColorsModel
{
    /// <summary>
    /// Empty until the first pick; PaintMatcher takes that as having no colour and leaves the
    /// painter alone.
    /// </summary>
    private GridItemType _currentColor = GridItemType.Empty;

    /// <summary>Raised on every assignment, also when the colour stays the same.</summary>
    public event Action? ColorChanged;

    public GridItemType CurrentColor
    {
        get => _currentColor;
        set
        {
            // Stored before the event is raised, because the controller's handler reads
            // CurrentColor back.
            _currentColor = value;
            ColorChanged?.Invoke();
        }
    }

    /// <summary>Unset until the first refresh.</summary>
    public IReadOnlyList<GridItemType>? Colors { get; private set; }

    /// <summary>Only the four painting colours are taken: the cycle never visits any other.</summary>
    public void SetCurrentColors(IEnumerable<GridItemType> colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        // A lazy sequence is run once here, but a caller's array is kept without a copy, so it
        // must not be changed afterwards. The check below comes before the assignment: a colour
        // outside the four throws and leaves the earlier set in place.
        var array = colors as GridItemType[] ?? colors.ToArray();
        foreach (var color in array)
            if (!IsPaintColor(color)) throw new ArgumentException("PaintAvailableColorsModel should only have color items");
        Colors = array;
        // A current colour that is still on the grid stays, with no event and no new countdown. An
        // empty set also keeps the old colour, as there is nothing to move to.
        if (array.Length > 0 && !array.Contains(CurrentColor)) PickNextColor();
    }

    public static bool IsPaintColor(GridItemType type) => type is GridItemType.Blue or GridItemType.Yellow or GridItemType.Red or GridItemType.Green;

    /// <summary>Blue, Yellow, Red, Green and round again, skipping the colours the grid lacks.</summary>
    public void PickNextColor()
    {
        var colors = Colors ?? Array.Empty<GridItemType>();
        if (colors.Count == 0) return;
        // The only colour is assigned again even if it is already current: the event it raises is
        // what restarts the controller's countdown.
        if (colors.Count == 1)
        {
            CurrentColor = colors[0];
            return;
        }
        // Duplicates are not looked for when the set is stored, so they surface here, at the first
        // pick from two or more entries.
        if (colors.Distinct().Count() != colors.Count)
            throw new InvalidOperationException("PaintAvailableColorsModel  has duplicated colors `" + string.Join(",", colors.Select(c => c.ToText())) + "`.");
        var value = (int)CurrentColor;
        // One full round at most: the set holds only the four painting colours.
        for (var step = 0; step < 6; step++)
        {
            // The walk starts one past the current colour, so with two or more colours the current
            // one is not picked again. With Blue and Red on the grid and Red current, it passes
            // Green, which is missing, wraps to Blue and stops there.
            value = value == (int)GridItemType.Green ? (int)GridItemType.Blue : value + 1;
            if (colors.Contains((GridItemType)value))
            {
                CurrentColor = (GridItemType)value;
                return;
            }
        }
    }
}

/// <summary>The colour mapping of a repaint and the base colours of the types.</summary>
public static class PaintColorsUtil
{
    /// <summary>
    /// Plain and multicoloured bubbles, clones and painters turn into the plain colour itself.
    /// Coloured families keep their kind and change only the member, and a type in none of the
    /// groups comes back unchanged. A family member needs a colour numbered 0 to 3, otherwise this
    /// throws.
    /// </summary>
    public static GridItemType GetSameTypeDifferentColor(GridItemType type, GridItemType color)
    {
        if (GridItemTypes.Colors.Contains(type) || GridItemTypes.MultiColors.Contains(type) || type is GridItemType.Clone or GridItemType.Paint)
            return color;
        var c = (int)color;
        GridItemType Family(int first)
        {
            if (c is < 0 or > 3) throw new InvalidOperationException($"PaintMatcher can't get target color for {type.ToText()} from {color.ToText()} ");
            return (GridItemType)(first + c);
        }
        // Box types lie two apart in the enum, so an offset of 2 gives BlueBoxClosed + 4. The
        // other families are consecutive and add the offset as it is. Closed boxes stay closed and
        // open ones stay open.
        if (GridItemTypes.ClosedBoxes.Contains(type)) return (GridItemType)((int)GridItemType.BlueBoxClosed + 2 * FamilyOffset(type, color));
        if (GridItemTypes.OpenBoxes.Contains(type)) return (GridItemType)((int)GridItemType.BlueBoxOpened + 2 * FamilyOffset(type, color));
        if (GridItemTypes.Fruits.Contains(type)) return Family((int)GridItemType.BlueFruit);
        if (GridItemTypes.ColorButterflies.Contains(type)) return Family((int)GridItemType.BlueButterfly);
        if (GridItemTypes.EnergyBubbles.Contains(type)) return Family((int)GridItemType.EnergyBubbleBlue);
        if (GridItemTypes.Creatures.Contains(type)) return Family((int)GridItemType.BlueCreature);
        return type;
    }

    private static int FamilyOffset(GridItemType type, GridItemType color) =>
        (int)color is >= 0 and <= 3 ? (int)color : throw new InvalidOperationException($"PaintMatcher can't get target color for {type.ToText()} from {color.ToText()} ");

    /// <summary>
    /// Takes the first settings entry of the type and throws when there is none, so a type used for
    /// a repaint effect needs an entry in the settings.
    /// </summary>
    public static Color GetBaseColorFromTypeAndSettings(GridItemType type, IBubbleGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var entry in settings.Bubbles)
            if (entry.Type == type) return entry.BaseColor;
        throw new KeyNotFoundException($"PaintColorsUtil: no settings for the type type=\"{type.ToText()}\"");
    }
}

/// <summary>
/// The painter's colour timer: it runs only while the player can aim, pauses from a landing shot to the end of
/// its turn, and stops with the level. The colours are refreshed after the intro and after every turn.
/// </summary>
public sealed class PaintController : ILevelInitializable, ITickable, IDisposable
{
    private readonly PaintConfig _config;
    private readonly IBubbleViewsRepository _views;
    private readonly IBubbleGameSettings _settings;
    private readonly IGridItemsFinder<GridItemType> _visibleColors;
    private readonly PaintAvailableColorsModel _model;
    private readonly MessageDispatcher _dispatcher;
    private readonly IRandomNumberGenerator _random;
    /// <summary>
    /// The handlers are kept in fields so that Dispose hands the dispatcher the same delegates that
    /// Initialize added.
    /// </summary>
    private readonly MessageHandler _onIntro;
    private readonly MessageHandler _onSnapped;
    private readonly MessageHandler _onReactions;
    private readonly MessageHandler _onFinished;
    /// <summary>
    /// Counts down despite its name: it holds the seconds left until the next colour. A pause keeps
    /// the rest, and the countdown goes on from there unless a new colour has restarted it.
    /// </summary>
    private float _elapsedDeltaTime;
    private bool _painterActive;
    private bool _initialized;

    public PaintController(PaintConfig config, IBubbleViewsRepository views, IBubbleGameSettings settings,
        [Inject(Id = Finders.VisibleColors)] IGridItemsFinder<GridItemType> visibleColors, PaintAvailableColorsModel model,
        MessageDispatcher dispatcher, [InjectOptional] IRandomNumberGenerator? random = null)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _visibleColors = visibleColors ?? throw new ArgumentNullException(nameof(visibleColors));
        _model = model ?? throw new ArgumentNullException(nameof(model));
        _dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        _random = random ?? new Bubbles.Toolkit.RandomNumberGeneratorProvider();
        // The flag goes up before the refresh, since the refresh takes it down again when no
        // painter is on the grid. The other order would leave the timer running without a painter.
        _onIntro = _ => { _painterActive = true; SetAvailableColorsIfPaintExists(); };
        _onSnapped = _ => _painterActive = false;
        _onReactions = _ => { _painterActive = true; SetAvailableColorsIfPaintExists(); };
        _onFinished = _ => _painterActive = false;
    }

    public bool PainterActive => _painterActive;
    public float SecondsLeft => _elapsedDeltaTime;

    public void Initialize()
    {
        // A second call must not subscribe again, or each colour change would be handled twice.
        // Dispose clears the flag, so the controller can be initialized anew.
        if (_initialized) return;
        _initialized = true;
        _model.ColorChanged += OnAvailableColorChanged;
        _dispatcher.AddListener(LevelMessages.IntroFinished, _onIntro, immediate: true);
        _dispatcher.AddListener(LevelMessages.SnappedBubble, _onSnapped, immediate: true);
        _dispatcher.AddListener(LevelMessages.ReactionsFinished, _onReactions, immediate: true);
        _dispatcher.AddListener(LevelMessages.LevelFinished, _onFinished, immediate: true);
    }

    public void Dispose()
    {
        if (!_initialized) return;
        _initialized = false;
        _model.ColorChanged -= OnAvailableColorChanged;
        _dispatcher.RemoveListener(LevelMessages.IntroFinished, _onIntro, immediate: true);
        _dispatcher.RemoveListener(LevelMessages.SnappedBubble, _onSnapped, immediate: true);
        _dispatcher.RemoveListener(LevelMessages.ReactionsFinished, _onReactions, immediate: true);
        _dispatcher.RemoveListener(LevelMessages.LevelFinished, _onFinished, immediate: true);
    }

    public void Tick()
    {
        if (!_painterActive) return;
        _elapsedDeltaTime -= GameTask.Scheduler.Clock.DeltaTime;
        if (_elapsedDeltaTime > 0f) return;
        _elapsedDeltaTime = CalculateDelay();
        // Switched off before the pick; OnAvailableColorChanged switches it on again during
        // PickNextColor if a painter is still there. With no colours to pick from, the timer rests
        // until the next refresh.
        _painterActive = false;
        if (_model.Colors is { Count: > 0 }) _model.PickNextColor();
    }

    public float CalculateDelay()
    {
        // With the defaults half is 0.5: a draw of 0 gives 2 seconds, 0.5 gives 2.5, and a draw
        // close to 1 gives just under 3.
        var half = _config.RandomDelayDelta * 0.5f;
        return _config.SecondsBetweenChangingColor + (float)(_random.NextDouble() * 2.0 * half - half);
    }

    private void OnAvailableColorChanged()
    {
        // Runs on each assignment of the model's colour, whether it came from Tick or from a
        // refresh, so both paths end with recoloured painters and a full new countdown.
        var painters = _views.GetByType(GridItemType.Paint);
        if (painters.Count == 0)
        {
            _painterActive = false;
            return;
        }
        foreach (var painter in painters)
            painter.SceneObject.GetComponent<PaintView>()?.ChangeColor(_model.CurrentColor);
        _elapsedDeltaTime = CalculateDelay();
        _painterActive = true;
    }

    /// <summary>The plain colours a player can see now, from the live grid (rows from 0 down).</summary>
    public void SetAvailableColorsIfPaintExists()
    {
        if (_views.GetByType(GridItemType.Paint).Count == 0)
        {
            _painterActive = false;
            return;
        }
        // A throwaway grid is filled from the views, because the finder works on a repository and
        // not on views. Cells with a negative row are left out, so their colours do not count as
        // visible.
        var model = new BubblesGameFieldRepository(_settings.RowBubbleCount);
        foreach (var (coordinate, cell) in _views.GlobalStorage)
        {
            if (coordinate.Y < 0) continue;
            foreach (var view in cell) model.Add(coordinate, view.Id, view.Type);
        }
        // The finder's result is narrowed to the painting colours first, as SetCurrentColors
        // throws on any other type.
        var colors = _visibleColors.SelectAll(GridStepChanges.None, model).Where(PaintAvailableColorsModel.IsPaintColor);
        _model.SetCurrentColors(colors);
    }
}

/// <summary>
/// A shot that lands next to a painter on top of its cell makes the painter repaint every item within two steps
/// into its current colour, the painter itself first (it becomes a plain bubble). Items a box or a closed golem
/// covers keep their colour; the box is repainted instead. Painters fire in the shot's own step only.
/// </summary>
public sealed class PaintMatcher : IBubbleMatcher
{
    private readonly PaintAvailableColorsModel _model;

    public PaintMatcher(PaintAvailableColorsModel model) => _model = model ?? throw new ArgumentNullException(nameof(model));

    public int Order => (int)BubbleMatchersExecutionOrder.PaintMatcher;

    /// <summary>
    /// Works in three steps: collect the items that triggered this step, find the painters beside
    /// them, then add a repaint action for each item within a painter's reach. It only adds
    /// actions; the playback changes the views.
    /// </summary>
    public void Match(BubblesActionsAnalyzeContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var full = context.GameFieldRepository;
        if (!full.GetGridItems(GridItemType.Paint).Any()) return;
        var color = _model.CurrentColor;
        // No colour seen yet: a repaint would have nothing to paint with.
        if (!PaintAvailableColorsModel.IsPaintColor(color))
        {
            Log.Warning($"PaintMatcher: no colour to paint with yet, the painter waits, currentColor=\"{color.ToText()}\"");
            return;
        }
        // Transparent types are taken out first, so that they neither count as the top item of a
        // cell nor get repainted.
        var grid = full.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);

        var triggers = new List<GridItemId>();
        foreach (var trigger in context.GetTriggeredActions())
            foreach (var id in trigger.GridItemIds)
                if (!triggers.Contains(id) && !GridItemTypes.Boosters.Contains(grid.GetType(id))) triggers.Add(id);

        var painters = new List<GridItemId>();
        foreach (var trigger in triggers)
        {
            // A trigger missing from the filtered grid has no cell to look around and is skipped.
            // Of the neighbouring painters only those on top of their cell count, so a covered
            // painter does not fire, and one touched by several triggers is listed once.
            if (!grid.TryGetCoordinate(trigger, out var at)) continue;
            foreach (var neighbour in BubbleGridUtils.NeighborsGridCoordinates(at))
                foreach (var item in grid.GetGridItems(neighbour))
                    if (item.GridItemType == GridItemType.Paint && !painters.Contains(item.GridItemId)
                        && grid.TryGetTopGridItem(neighbour, out var top) && top.GridItemId.Equals(item.GridItemId))
                        painters.Add(item.GridItemId);
        }

        foreach (var painter in painters)
        {
            var center = grid.GetCoordinate(painter);
            // Nearest cells come first, which puts the painter's own cell, at distance 0, at the
            // head. Ties go by row and then column, so the order of actions is the same for the
            // same grid.
            var cells = BubbleGridUtils.GridCoordinatesInRadius(center, PaintConfig.Radius)
                .Where(c => grid.TryGetTopGridItem(c, out var top) && top.GridItemType != GridItemType.Empty)
                .OrderBy(c => Distance(c, center)).ThenBy(c => c.Y).ThenBy(c => c.X).ToList();
            foreach (var cell in cells)
            {
                grid.TryGetTopGridItem(cell, out var top);
                foreach (var item in grid.GetGridItems(cell).ToList())
                {
                    // The target may equal the item's present type, and the action is added all
                    // the same. Its playback then ends after the ray, without a burst or a swap.
                    var target = PaintColorsUtil.GetSameTypeDifferentColor(item.GridItemType, color);
                    // A closed golem on top shuts off its whole cell, itself included. A box on
                    // top still lets box items through, so a fruit under a box keeps its colour
                    // while the box changes.
                    if (top.GridItemType == GridItemType.GolemClosed) continue;
                    if (GridItemTypes.Boxes.Contains(top.GridItemType) && !GridItemTypes.Boxes.Contains(item.GridItemType)) continue;
                    // An item that an action already changes is left to that action, so where two
                    // painters overlap the first in the list takes the shared items.
                    if (IsChanged(context, item.GridItemId)) continue;
                    context.AddAction(new PaintAndChangeGridItemTypeActionVo(painter, GridItemId.EmptyList, item.GridItemId, target), context.Order);
                }
            }
        }
    }

    /// <summary>
    /// Straight-line distance between raw grid coordinates. It only orders the cells; which cells
    /// are in reach is decided by GridCoordinatesInRadius.
    /// </summary>
    private static float Distance(Vector2Int a, Vector2Int b)
    {
        float dx = a.X - b.X, dy = a.Y - b.Y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    private static bool IsChanged(BubblesActionsAnalyzeContext context, GridItemId id)
    {
        // The or belongs to the type pattern, so the id has to match for both kinds of action.
        foreach (var action in context.Actions)
            if (action.ActionType is BubbleActionType.ChangeGridItemType or BubbleActionType.PaintAndChangeGridItemType && action.GridItemIds.Contains(id))
                return true;
        return false;
    }
}
