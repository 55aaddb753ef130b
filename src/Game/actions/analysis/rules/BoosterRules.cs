using Bubbles.Grid;
using Bubbles.Shooter;
using Bubbles.Toolkit;
using Engine.Maths;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>
/// The first rule of every step: a booster shot is analysed by the rule of its booster, whose actions take the place
/// of the Trigger record, so the rules that react to an ordinary shot never see it.
/// </summary>
public sealed class BoostersMatcher : IBubbleMatcher
{
    private readonly IReadOnlyList<IBoosterMatcher> _boosterMatchers;
    private readonly OrderedDictionary<GridItemId, GridItemType> _boostersOnGameField = new();

    public BoostersMatcher(IReadOnlyList<IBoosterMatcher> boosterMatchers) =>
        _boosterMatchers = boosterMatchers ?? throw new ArgumentNullException(nameof(boosterMatchers));

    public int Order => (int)BubbleMatchersExecutionOrder.BoosterMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        _boostersOnGameField.Clear();
        var triggers = context.GetTriggeredActions();
        if (triggers.Count == 0) return;
        var model = context.GameFieldRepository;
        foreach (var trigger in triggers)
            foreach (var id in trigger.GridItemIds)
            {
                var type = model.GetType(id);
                if (!GridItemTypes.PayableBoosters.Contains(type)) continue;
                if (!_boostersOnGameField.TryAdd(id, type))
                    throw new ArgumentException($"BoostersMatcher: the booster is listed twice, GridItemId=\"{id}\", type=\"{type.ToText()}\"");
            }
        if (_boostersOnGameField.Count == 0) return;

        foreach (var booster in _boostersOnGameField)
            context.AddActions(ProvideMatcher(booster.Value).GetActions(context, booster.Key).ToList());
        context.RemoveActions(BubbleActionType.Trigger);
    }

    public IBoosterMatcher ProvideMatcher(GridItemType gridItemType)
    {
        for (var i = 0; i < _boosterMatchers.Count; i++)
            if (_boosterMatchers[i].IsBoosterMatcherFor(gridItemType)) return _boosterMatchers[i];
        throw new InvalidOperationException($"BoostersMatcher: no booster rule for the type, gridItemType=\"{gridItemType.ToText()}\"");
    }
}

/// <summary>
/// The multicolour booster pops the largest colour group through the item it hit, over each colour of that item,
/// together with the booster's cell. Also asked by the aim preview, between shots.
/// </summary>
public sealed class MulticolorBoosterMatcher : IBoosterMatcher
{
    private readonly GridItemColorDeterminer _gridItemColorDeterminer;
    private readonly ExtendedSameColorConfig _extendedSameColorConfig;
    private readonly GridItemType?[] _colors = new GridItemType?[GridItemTypes.Matches.Count];

    public MulticolorBoosterMatcher(GridItemColorDeterminer gridItemColorDeterminer, ExtendedSameColorConfig extendedSameColorConfig)
    {
        _gridItemColorDeterminer = gridItemColorDeterminer ?? throw new ArgumentNullException(nameof(gridItemColorDeterminer));
        _extendedSameColorConfig = extendedSameColorConfig ?? throw new ArgumentNullException(nameof(extendedSameColorConfig));
    }

    public bool IsBoosterMatcherFor(GridItemType gridItemType) => gridItemType == GridItemType.MultiColorBooster;

    public IEnumerable<BubblesActionVo> GetActions(BubblesActionsAnalyzeContext context, GridItemId gridItemId) =>
        new BubblesActionVo[] { BubblesActionVos(gridItemId, context) };

    public SequentialPopBubbleActionVo BubblesActionVos(GridItemId triggeredGridItemId, BubblesActionsAnalyzeContext context)
    {
        ArgumentNullException.ThrowIfNull(triggeredGridItemId);
        var model = context.GameFieldRepository;
        // The booster itself and the covers are invisible: the hit item is the top of what is left.
        var repo = model.DecorateAsExcept(_extendedSameColorConfig.LogicList);
        var cell = model.GetCoordinate(triggeredGridItemId);
        var hit = repo.GetTopGridItem(cell);
        var top = _gridItemColorDeterminer.GetTopGridItem(hit.GridItemId, repo) ?? hit;
        var hitColor = _gridItemColorDeterminer.GetColor(hit, repo);

        Array.Clear(_colors);
        var forced = _extendedSameColorConfig.AllowedToForceMatch.Contains(hitColor);
        if (!_gridItemColorDeterminer.TryGetColors(_colors, hitColor) && forced) _colors[0] = hitColor;

        OrderedSet<GridItemId>? chosen = null;
        var isMatch = false;
        foreach (var slot in _colors)
        {
            if (slot is not { } color) continue;
            var group = new OrderedSet<GridItemId> { top.GridItemId };
            Grow(group, top, _gridItemColorDeterminer.GetColor(top, repo), color, repo);
            isMatch = GridItemTypes.Colors.Contains(color);
            // Among equally large groups the later colour wins.
            if (chosen == null || group.Count >= chosen.Count) chosen = group;
        }

        var ids = chosen != null ? chosen.ToList() : new List<GridItemId>();
        foreach (var item in model.GetGridItems(cell))
            if (item.GridItemType != GridItemType.Cloud && (chosen == null || !chosen.Contains(item.GridItemId))) ids.Add(item.GridItemId);
        return new SequentialPopBubbleActionVo(new[] { triggeredGridItemId }, ids) { IsMatch = chosen != null && isMatch };
    }

    // Depth first: a neighbour joins when its colour matches the member it was reached through and the slot's colour.
    private void Grow(OrderedSet<GridItemId> group, GridItem from, GridItemType fromColor, GridItemType slotColor, IBubblesGameFieldRepository repo)
    {
        foreach (var neighbor in repo.GetTopNeighborGridItems(from.GridItemId))
        {
            if (group.Contains(neighbor.GridItemId)) continue;
            var color = _gridItemColorDeterminer.GetColor(neighbor, repo);
            if (!BubblesUtils.AreMatching(color, fromColor) || !BubblesUtils.AreMatching(color, slotColor)) continue;
            group.Add(neighbor.GridItemId);
            Grow(group, neighbor, color, slotColor, repo);
        }
    }
}

/// <summary>The line blast booster pops its whole row, every layer but the covers, the booster first.</summary>
public sealed class LineBlastBoosterMatcher : IBoosterMatcher
{
    public bool IsBoosterMatcherFor(GridItemType gridItemType) => gridItemType == GridItemType.LineBlastBooster;

    public IEnumerable<BubblesActionVo> GetActions(BubblesActionsAnalyzeContext context, GridItemId gridItemId)
    {
        var repo = context.GameFieldRepository.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        var ids = new OrderedSet<GridItemId> { gridItemId };
        foreach (var cell in repo.GetSameGridYCoordinates(repo.GetCoordinate(gridItemId).Y).ToList())
            foreach (var item in repo.GetGridItems(cell))
                ids.Add(item.GridItemId);
        return new BubblesActionVo[] { new SequentialPopBubbleActionVo(new[] { gridItemId }, ids.ToList()) };
    }
}

/// <summary>
/// The column booster pops itself, then fires a beam along the current aim: every visible item under the beam pops
/// once the booster's own pop has fired it.
/// </summary>
public sealed class ColumnBoosterMatcher : IBoosterMatcher
{
    private readonly IColumnBoosterHelper _columnBoosterHelper;
    private readonly IBubbleGameSettings _bubbleGameSettings;

    public ColumnBoosterMatcher(IColumnBoosterHelper columnBoosterHelper, IBubbleGameSettings bubbleGameSettings)
    {
        _columnBoosterHelper = columnBoosterHelper ?? throw new ArgumentNullException(nameof(columnBoosterHelper));
        _bubbleGameSettings = bubbleGameSettings ?? throw new ArgumentNullException(nameof(bubbleGameSettings));
    }

    public bool IsBoosterMatcherFor(GridItemType gridItemType) => gridItemType == GridItemType.ColumnBlastBooster;

    public IEnumerable<BubblesActionVo> GetActions(BubblesActionsAnalyzeContext context, GridItemId gridItemId) =>
        new BubblesActionVo[] { new PopBubbleActionVo(new[] { gridItemId }, gridItemId), BubblesActionVos(gridItemId, context) };

    public PopBubbleActionVo BubblesActionVos(GridItemId triggeredGridItemId, BubblesActionsAnalyzeContext context)
    {
        var repo = context.GameFieldRepository.WhereVisibleGridItems(_bubbleGameSettings);
        var cells = repo.GridItemsPerCoordinateStorage;
        // Emptied cells count as cells: the beam's extent does not depend on what the cells hold.
        var positions = _columnBoosterHelper.GetGridPositions(c => cells.ContainsKey(c));
        var ids = new List<GridItemId>();
        var layers = new List<GridItem>();
        foreach (Vector2Int position in positions)
        {
            layers.Clear();
            layers.AddRange(repo.GetGridItems(position));
            for (var i = layers.Count - 1; i >= 0; i--)
                if (layers[i].GridItemType != GridItemType.Cloud) ids.Add(layers[i].GridItemId);
        }
        // The booster pops by its own record; the beam leaves it out once.
        var own = ids.IndexOf(triggeredGridItemId);
        if (own >= 0) ids.RemoveAt(own);
        return new PopBubbleActionVo(new[] { triggeredGridItemId }, ids);
    }
}
