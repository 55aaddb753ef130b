using Bubbles.Grid;
using Engine.Maths;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>Radius of each circle blast type, in rings around its cell.</summary>
public sealed class CircleBlastBubblesConfig
{
    private readonly OrderedDictionary<GridItemType, int> _configuration = new()
    {
        [GridItemType.CircleBlast] = 1,
        [GridItemType.ChargeableBooster] = 2,
    };

    public CircleBlastBubblesConfig() => Types = new GridItemTypeList(_configuration.Keys);

    public IReadOnlyList<GridItemType> Types { get; }

    public int Size(GridItemType gridItemType) =>
        _configuration.TryGetValue(gridItemType, out var size)
            ? size
            : throw new KeyNotFoundException($"CircleBlastBubblesConfig: not a circle blast, gridItemType=\"{gridItemType.ToText()}\"");
}

/// <summary>The rockets: items that clear a straight ray when destroyed.</summary>
public sealed class DirectionalBlastConfig
{
    public GridItemTypeList Types { get; } = new(GridItemTypes.Rockets);

    public bool IsDirectionalBlast(GridItemType gridItemType) => Types.Contains(gridItemType);
}

/// <summary>Which way each rocket flies.</summary>
public sealed class DirectionConfig
{
    private readonly Dictionary<GridItemType, HexagonalDirections> _conversionRules = new()
    {
        [GridItemType.RocketLeft] = HexagonalDirections.Left,
        [GridItemType.RocketRight] = HexagonalDirections.Right,
        [GridItemType.RocketTopLeft] = HexagonalDirections.TopLeft,
        [GridItemType.RocketTopRight] = HexagonalDirections.TopRight,
    };

    public HexagonalDirections GetDirection(GridItemType gridItemType) =>
        _conversionRules.TryGetValue(gridItemType, out var direction)
            ? direction
            : throw new ArgumentException($"There are no direction for gridItemType:{gridItemType.ToText()}", nameof(gridItemType));
}

/// <summary>Shared pieces of the blasts: which ids a blast takes from a list of cells.</summary>
internal static class BlastCells
{
    /// <summary>The destroy sets of the cells in order, concatenated, optionally without one id.</summary>
    public static List<GridItemId> DestroySets(IBubblesGameFieldRepository view, IReadOnlyList<Vector2Int> cells,
        ExplodeTransparentGridItemTypeConfig explodeTransparent, GridItemId? without)
    {
        var ids = new List<GridItemId>();
        for (var i = 0; i < cells.Count; i++)
            foreach (var id in view.GetGridItemIdsToDestroy(cells[i], explodeTransparent))
                if (without == null || !id.Equals(without)) ids.Add(id);
        return ids;
    }
}

/// <summary>
/// A destroyed circle blast pops the disc around it (nearest cells first), looking through covers. Blasts caught in
/// the disc go off in the same step; each blast goes off once per step.
/// </summary>
public sealed class CircleBlastMatcher : IBubbleMatcher
{
    private readonly CircleBlastBubblesConfig _circleBlastBubblesConfig;
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly ExplodeTransparentGridItemTypeConfig _explodeTransparentConfig;

    public CircleBlastMatcher(CircleBlastBubblesConfig circleBlastBubblesConfig, DestroyableBubblesConfig destroyableBubblesConfig,
        ExplodeTransparentGridItemTypeConfig explodeTransparentConfig)
    {
        _circleBlastBubblesConfig = circleBlastBubblesConfig ?? throw new ArgumentNullException(nameof(circleBlastBubblesConfig));
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _explodeTransparentConfig = explodeTransparentConfig ?? throw new ArgumentNullException(nameof(explodeTransparentConfig));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.CircleBlastMatcher;

    public static bool IsCircleBlast(GridItemType gridItemType) => GridItemTypes.CircleBlasts.Contains(gridItemType);

    // A grid without circle blasts (most shots) costs a mask test.
    private static readonly GridTypePresence CircleBlasts = new(GridItemTypes.CircleBlasts);

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var model = context.GameFieldRepository;
        if (!CircleBlasts.In(model)) return;
        var destroying = context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: false);
        if (destroying.Count == 0) return;

        var candidates = new List<GridItemId>();
        foreach (var action in destroying) candidates.AddRange(action.GridItemIds);
        IBubblesGameFieldRepository? view = null;
        var blasts = new List<GridItemId>();
        var actions = new List<BubblesActionVo>();
        while (true)
        {
            blasts.Clear();
            actions.Clear();
            foreach (var id in candidates)
            {
                var item = model.Get(id);
                if (!IsCircleBlast(item.GridItemType) || context.IsHandledMatcherGridItemId(this, id)) continue;
                view ??= model.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
                actions.Add(CreateAction(item, view));
                blasts.Add(id);
            }
            if (actions.Count == 0) return;

            context.AddActions(actions);
            foreach (var id in blasts) context.HandledMatcherGridItemId(this, id);
            // The next pass looks at what these blasts destroy: blasts caught in a disc go off now.
            candidates = actions.GetGridItemIds().ToList();
        }
    }

    /// <summary>The occupied cells (covers aside) of the type's disc around the coordinate, nearest first.</summary>
    public List<Vector2Int> GetDestroyCoordinates(GridItemType gridItemType, Vector2Int coordinate, IBubblesGameFieldRepository repo)
    {
        var cells = new List<Vector2Int>();
        foreach (var cell in BubbleGridUtils.GridCoordinatesInRadius(coordinate, _circleBlastBubblesConfig.Size(gridItemType)))
            if (repo.GetTop(cell) != GridItemType.Empty) cells.Add(cell);
        // Stable: equal distances keep the disc's row-by-row order.
        return cells.OrderBy(c => Length(c - coordinate)).ToList();
    }

    private PopBubbleActionVo CreateAction(GridItem blast, IBubblesGameFieldRepository view)
    {
        var cells = GetDestroyCoordinates(blast.GridItemType, view.GetCoordinate(blast.GridItemId), view);
        var ids = BlastCells.DestroySets(view, cells, _explodeTransparentConfig, blast.GridItemId);
        return new PopBubbleActionVo(new[] { blast.GridItemId }, ids);
    }

    private static double Length(Vector2Int v) => Math.Sqrt((double)v.X * v.X + (double)v.Y * v.Y);
}

/// <summary>
/// A row blast pops every item of its row, nearest first, looking through covers: when destroyed, or at once when it
/// is the shot or lies on top of a cell next to the shot.
/// </summary>
public sealed class RowBlasterMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly ExplodeTransparentGridItemTypeConfig _explodeTransparentConfig;

    public RowBlasterMatcher(DestroyableBubblesConfig destroyableBubblesConfig, ExplodeTransparentGridItemTypeConfig explodeTransparentConfig)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _explodeTransparentConfig = explodeTransparentConfig ?? throw new ArgumentNullException(nameof(explodeTransparentConfig));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.RowBlastMatcher;

    public static bool IsRowBlast(GridItemType gridItemType) => gridItemType == GridItemType.RowBlast;

    public static bool IsRowBlast(IBubblesGameFieldRepository repo, GridItemId gridItemId) => IsRowBlast(repo.GetType(gridItemId));

    // A grid without row blasts (most shots) costs a mask test.
    private readonly GridTypePresence _rowBlasts = new(new GridItemTypeList(GridItemType.RowBlast));

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var model = context.GameFieldRepository;
        if (!_rowBlasts.In(model)) return;
        IBubblesGameFieldRepository? view = null;

        var destroying = context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: false);
        if (destroying.Count > 0)
            foreach (var id in destroying.GetGridItemIds())
                if (IsRowBlast(model, id)) TryHandle(context, View(), id, id);

        var triggers = context.GetTriggeredActions();
        if (triggers.Count == 0) return;
        foreach (var id in triggers.GetGridItemIds())
        {
            if (IsRowBlast(model, id)) TryHandle(context, View(), id, id);
            foreach (var neighbor in View().GetTopNeighborGridItems(id).ToList())
                if (IsRowBlast(neighbor.GridItemType)) TryHandle(context, View(), neighbor.GridItemId, id);
        }

        IBubblesGameFieldRepository View() => view ??= model.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
    }

    private void TryHandle(BubblesActionsAnalyzeContext context, IBubblesGameFieldRepository view, GridItemId gridItemId, GridItemId triggeredGridItemId)
    {
        if (context.IsHandledMatcherGridItemId(this, gridItemId)) return;
        var blast = view.GetCoordinate(gridItemId);
        // Stable: equal distances keep the row's cell order.
        var cells = view.GetSameGridYCoordinates(blast.Y).OrderBy(c => Math.Abs(c.X - blast.X)).ToList();
        if (cells.Count == 0) return;
        var ids = BlastCells.DestroySets(view, cells, _explodeTransparentConfig, without: null);
        context.AddAction(new PopBubbleActionVo(new[] { triggeredGridItemId }, ids));
        context.HandledMatcherGridItemId(this, gridItemId);
    }
}

/// <summary>A destroyed rocket pops every item along its ray (nearest first) to the edge of the grid, looking through covers.</summary>
public sealed class DirectionalBlastMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly DirectionalBlastConfig _directionalBlastConfig;
    private readonly ExplodeTransparentGridItemTypeConfig _explodeTransparentConfig;
    private readonly DirectionConfig _directionConfig;

    public DirectionalBlastMatcher(DestroyableBubblesConfig destroyableBubblesConfig, DirectionalBlastConfig directionalBlastConfig,
        ExplodeTransparentGridItemTypeConfig explodeTransparentConfig, DirectionConfig directionConfig)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _directionalBlastConfig = directionalBlastConfig ?? throw new ArgumentNullException(nameof(directionalBlastConfig));
        _explodeTransparentConfig = explodeTransparentConfig ?? throw new ArgumentNullException(nameof(explodeTransparentConfig));
        _directionConfig = directionConfig ?? throw new ArgumentNullException(nameof(directionConfig));
        _rockets = new GridTypePresence(_directionalBlastConfig.Types);
    }

    // A grid without rockets (most shots) costs a mask test.
    private readonly GridTypePresence _rockets;

    public int Order => (int)BubbleMatchersExecutionOrder.DirectionalBlastMatcher;


    public bool IsHelper(GridItem gridItem) => _directionalBlastConfig.IsDirectionalBlast(gridItem.GridItemType);

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var model = context.GameFieldRepository;
        if (!_rockets.In(model)) return;
        var destroying = context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: false);
        if (destroying.Count == 0) return;
        IBubblesGameFieldRepository? view = null;
        foreach (var id in destroying.GetGridItemIds())
        {
            var item = model.Get(id);
            if (!IsHelper(item) || context.IsHandledMatcherGridItemId(this, id)) continue;
            view ??= model.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
            context.AddAction(CreateAction(view, item));
            context.HandledMatcherGridItemId(this, id);
        }
    }

    private PopBubbleActionVo CreateAction(IBubblesGameFieldRepository view, GridItem rocket)
    {
        var ray = HexagonalDirectionHelper.GetDirectionShift(view.GetCoordinate(rocket.GridItemId),
            _directionConfig.GetDirection(rocket.GridItemType), useOutOfBounds: false, handleSelf: false);
        ray.RemoveAll(c => view.GetTop(c) == GridItemType.Empty);
        // A ray over nothing still gives its (empty) pop: the rocket's flight is played from it.
        return new PopBubbleActionVo(new[] { rocket.GridItemId }, BlastCells.DestroySets(view, ray, _explodeTransparentConfig, rocket.GridItemId));
    }
}

/// <summary>A shell that explodes like a circle blast where it lands: the landing cell and the ring around it.</summary>
public sealed class CircleBlastProjectileActionGenerator : IProjectileActionGenerator
{
    private readonly CircleBlastMatcher _circleBlastMatcher;
    private readonly ExplodeTransparentGridItemTypeConfig _explodeTransparentConfig;

    public CircleBlastProjectileActionGenerator(CircleBlastMatcher circleBlastMatcher, ExplodeTransparentGridItemTypeConfig explodeTransparentConfig)
    {
        _circleBlastMatcher = circleBlastMatcher ?? throw new ArgumentNullException(nameof(circleBlastMatcher));
        _explodeTransparentConfig = explodeTransparentConfig ?? throw new ArgumentNullException(nameof(explodeTransparentConfig));
    }

    public IReadOnlyCollection<BubblesActionVo> GenerateActions(GridItemId gridItemId, BubblesActionsAnalyzeContext context,
        IReadOnlyCollection<GridItemId> triggeredGridItemIds)
    {
        var model = context.GameFieldRepository;
        var view = model.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        // Cells are chosen on the plain model, so a cell of covers only is listed and adds nothing.
        var cells = _circleBlastMatcher.GetDestroyCoordinates(GridItemType.CircleBlast, view.GetCoordinate(gridItemId), model);
        var ids = BlastCells.DestroySets(view, cells, _explodeTransparentConfig, without: null);
        return new BubblesActionVo[] { new PopBubbleActionVo(triggeredGridItemIds, ids) };
    }
}
