using Bubbles.Grid;
using Bubbles.Toolkit;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>The colour groups around given items, as sequential pops.</summary>
public interface ISameColorBubblesMatcher
{
    IReadOnlyCollection<BubblesActionVo> BubblesActionVos(IReadOnlyCollection<GridItemId> triggeredGridItemIds, BubblesActionsAnalyzeContext context);
}

/// <summary>
/// The colour match: the shot's item and the connected items of its colour pop together when the group reaches the
/// colour's smallest match. Acts on the Trigger records of the root step only, once per item.
/// </summary>
public sealed class SameColorBubblesMatcher : IBubbleMatcher, ISameColorBubblesMatcher
{
    private readonly IBubbleGameSettings _bubbleGameSettings;
    private readonly GridItemColorDeterminer _colorDeterminer;

    public SameColorBubblesMatcher(IBubbleGameSettings bubbleGameSettings, GridItemColorDeterminer colorDeterminer)
    {
        _bubbleGameSettings = bubbleGameSettings ?? throw new ArgumentNullException(nameof(bubbleGameSettings));
        _colorDeterminer = colorDeterminer ?? throw new ArgumentNullException(nameof(colorDeterminer));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.SameColorBubblesMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var ids = new List<GridItemId>();
        foreach (var id in context.GetTriggeredActions().GetGridItemIds())
            if (!context.IsHandledMatcherGridItemId(this, id)) ids.Add(id);
        if (ids.Count == 0) return;

        var records = BubblesActionVos(ids, context);
        foreach (var record in records) context.AddAction(record, record.Order);
        context.AddActionOwnerActions(GetType(), records);
        // Handled whether or not they matched, so a re-run of the step adds nothing.
        foreach (var id in ids) context.HandledMatcherGridItemId(this, id);
    }

    public IReadOnlyCollection<BubblesActionVo> BubblesActionVos(IReadOnlyCollection<GridItemId> triggeredGridItemIds, BubblesActionsAnalyzeContext context)
    {
        var model = context.GameFieldRepository.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        var records = new List<BubblesActionVo>();
        var groups = new List<OrderedSet<GridItemId>>();
        foreach (var id in triggeredGridItemIds)
        {
            var top = _colorDeterminer.GetTopGridItem(id, model);
            if (top == null || InAnyGroup(groups, top.GridItemId)) continue;
            var color = _colorDeterminer.GetColor(top, model);
            var group = new OrderedSet<GridItemId> { top.GridItemId };
            Grow(group, top, color, color, model);

            var settings = _bubbleGameSettings.GetBubbleSettingsByType(color)
                ?? throw new InvalidOperationException(
                    $"SameColorBubblesMatcher: no bubble settings for the group colour, type=\"{color.ToText()}\", GridItemId=\"{id}\"");
            if (group.Count < settings.LowestMatch) continue;
            groups.Add(group);
            records.Add(new SequentialPopBubbleActionVo(new[] { id }, group) { IsMatch = true });
        }
        return records;
    }

    // Depth first: a neighbour joins when its colour matches both the member it was reached through and the trigger.
    private void Grow(OrderedSet<GridItemId> group, GridItem from, GridItemType currentColor, GridItemType triggerColor,
        IBubblesGameFieldRepository model)
    {
        foreach (var neighbor in model.GetTopNeighborGridItems(from.GridItemId))
        {
            if (group.Contains(neighbor.GridItemId)) continue;
            var color = _colorDeterminer.GetColor(neighbor, model);
            if (!BubblesUtils.AreMatching(color, currentColor) || !BubblesUtils.AreMatching(color, triggerColor)) continue;
            group.Add(neighbor.GridItemId);
            Grow(group, neighbor, color, triggerColor, model);
        }
    }

    private static bool InAnyGroup(List<OrderedSet<GridItemId>> groups, GridItemId id)
    {
        foreach (var group in groups)
            if (group.Contains(id)) return true;
        return false;
    }
}

/// <summary>
/// The effective colour of layered cells: chain and poison layers take the colour of the first layer below them that
/// has its own. Keeps scratch lists, so calls must not nest.
/// </summary>
public sealed class GridItemColorDeterminer
{
    private readonly List<GridItem> _layers = new(10);
    private readonly List<GridItemType> _colors = new(10);

    public GridItemType GetColor(GridItem gridItem, IBubblesGameFieldRepository model)
    {
        ArgumentNullException.ThrowIfNull(gridItem);
        var takesFromBelow = GridItemTypes.TakesColorFromBelowLayerTypes;
        if (!takesFromBelow.Contains(gridItem.GridItemType)) return gridItem.GridItemType;
        FillLayers(gridItem.GridItemId, model);
        for (var i = _layers.Count - 1; i >= 0; i--)
            if (!takesFromBelow.Contains(_layers[i].GridItemType)) return _layers[i].GridItemType;
        return gridItem.GridItemType;
    }

    /// <summary>
    /// The item that carries the id's colour on top of its cell: the item itself, or the chain or poison layers
    /// stacked right above it. Null when the model hides the item.
    /// </summary>
    public GridItem? GetTopGridItem(GridItemId gridItemId, IBubblesGameFieldRepository model)
    {
        FillLayers(gridItemId, model);
        var i = 0;
        while (i < _layers.Count && !_layers[i].GridItemId.Equals(gridItemId)) i++;
        if (i == _layers.Count) return null;
        while (i + 1 < _layers.Count && GridItemTypes.TakesColorFromBelowLayerTypes.Contains(_layers[i + 1].GridItemType)) i++;
        return _layers[i];
    }

    /// <summary>The base colour of every colour match group holding the type, in the groups' order.</summary>
    public List<GridItemType> GetColors(GridItemType gridItemType)
    {
        var colors = new List<GridItemType>(2);
        foreach (var group in GridItemTypes.Matches)
            if (group.Contains(gridItemType)) colors.Add(group[0]);
        return colors;
    }

    /// <summary>Fills one slot per colour match group: its base colour when the group holds the type, else null. True when any is set.</summary>
    public bool TryGetColors(GridItemType?[] colors, GridItemType gridItemType)
    {
        ArgumentNullException.ThrowIfNull(colors);
        var matches = GridItemTypes.Matches;
        if (colors.Length < matches.Count)
            throw new ArgumentException(
                $"GridItemColorDeterminer: one slot per match group needed, slots=\"{colors.Length}\", groups=\"{matches.Count}\"", nameof(colors));
        Array.Clear(colors);
        var any = false;
        for (var j = 0; j < matches.Count; j++)
        {
            if (!matches[j].Contains(gridItemType)) continue;
            colors[j] = matches[j][0];
            any = true;
        }
        return any;
    }

    /// <summary>The base colour met most often over the types; ties go to the colour met first. No colour at all throws.</summary>
    public GridItemType GetMostFrequentColor(IEnumerable<GridItemType> gridItemTypes)
    {
        ArgumentNullException.ThrowIfNull(gridItemTypes);
        _colors.Clear();
        var counts = new List<int>(4);
        foreach (var type in gridItemTypes)
            foreach (var group in GridItemTypes.Matches)
            {
                if (!group.Contains(type)) continue;
                var at = _colors.IndexOf(group[0]);
                if (at < 0)
                {
                    _colors.Add(group[0]);
                    counts.Add(1);
                }
                else counts[at]++;
            }
        if (_colors.Count == 0)
            throw new InvalidOperationException("GridItemColorDeterminer: no colour among the types, types=\"" + string.Join(",", gridItemTypes) + "\"");
        var best = 0;
        for (var i = 1; i < counts.Count; i++)
            if (counts[i] > counts[best]) best = i;
        return _colors[best];
    }

    private void FillLayers(GridItemId gridItemId, IBubblesGameFieldRepository model)
    {
        _layers.Clear();
        foreach (var item in model.GetSameCoordinateGridItems(gridItemId)) _layers.Add(item);
    }
}

/// <summary>Where a projectile lands: the colour group there pops in waves, or the landing cell alone when it is too small.</summary>
public sealed class SameColorNeighborCellProjectileActionGenerator : IProjectileActionGenerator
{
    private readonly ISameColorBubblesMatcher _sameColorBubblesMatcher;
    private readonly ExplodeTransparentGridItemTypeConfig _explodeTransparentConfig;

    public SameColorNeighborCellProjectileActionGenerator(ISameColorBubblesMatcher sameColorBubblesMatcher,
        ExplodeTransparentGridItemTypeConfig explodeTransparentConfig)
    {
        _sameColorBubblesMatcher = sameColorBubblesMatcher ?? throw new ArgumentNullException(nameof(sameColorBubblesMatcher));
        _explodeTransparentConfig = explodeTransparentConfig ?? throw new ArgumentNullException(nameof(explodeTransparentConfig));
    }

    public IReadOnlyCollection<BubblesActionVo> GenerateActions(GridItemId gridItemId, BubblesActionsAnalyzeContext context,
        IReadOnlyCollection<GridItemId> triggeredGridItemIds)
    {
        var model = context.GameFieldRepository.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        var result = new List<BubblesActionVo>();
        foreach (var group in _sameColorBubblesMatcher.BubblesActionVos(new[] { gridItemId }, context))
        {
            var ids = new List<GridItemId>();
            foreach (var id in group.GridItemIds)
                ids.AddRange(model.GetGridItemIdsToDestroy(model.GetCoordinate(id), _explodeTransparentConfig));
            result.Add(new SequentialPopBubbleActionVo(triggeredGridItemIds, ids));
        }
        if (result.Count > 0) return result;
        var own = model.GetGridItemIdsToDestroy(model.GetCoordinate(gridItemId), _explodeTransparentConfig).ToList();
        return new BubblesActionVo[] { new PopBubbleActionVo(triggeredGridItemIds, own) };
    }
}

/// <summary>
/// Splits a popping group into waves: wave k holds the items k neighbour steps from their seed, seeds taken in the
/// given order (so a colour group spreads out from the shot). Disconnected parts share waves. Not re-entrant.
/// </summary>
public static class NeighboursSequencesBuilder
{
    // One scratch list per thread: hosts side by side (tests) analyse at once.
    [ThreadStatic] private static List<GridItemId>? t_remaining;

    /// <summary>Waves over the live grid's neighbour relation, given as the neighbouring items' ids of an item.</summary>
    public static IReadOnlyCollection<IReadOnlyCollection<GridItemId>> Build(IReadOnlyCollection<GridItemId> gridItemIds,
        Func<GridItemId, IEnumerable<GridItemId>> neighbors)
    {
        ArgumentNullException.ThrowIfNull(gridItemIds);
        ArgumentNullException.ThrowIfNull(neighbors);
        var remaining = t_remaining ??= new List<GridItemId>();
        remaining.Clear();
        remaining.AddRange(gridItemIds);
        var waves = new List<List<GridItemId>> { new() };
        while (remaining.Count > 0)
        {
            var seed = remaining[0];
            remaining.RemoveAt(0);
            waves[0].Add(seed);
            var d = 0;
            var start = waves[0].Count - 1;
            while (true)
            {
                if (waves.Count == d + 1) waves.Add(new List<GridItemId>());
                var next = waves[d + 1];
                var mark = next.Count;
                var wave = waves[d];
                for (var i = start; i < wave.Count; i++)
                    foreach (var neighbor in neighbors(wave[i]))
                    {
                        var at = remaining.IndexOf(neighbor);
                        if (at < 0) continue;
                        remaining.RemoveAt(at);
                        if (!next.Contains(neighbor)) next.Add(neighbor);
                    }
                if (next.Count == mark) break;
                start = mark;
                d++;
            }
        }
        var result = new List<IReadOnlyCollection<GridItemId>>(waves.Count);
        foreach (var wave in waves)
            if (wave.Count > 0) result.Add(wave);
        return result;
    }

    /// <summary>Waves over a grid model's neighbours (every layer of the six cells around an item).</summary>
    public static IReadOnlyCollection<IReadOnlyCollection<GridItemId>> Build(IReadOnlyCollection<GridItemId> gridItemIds,
        IBubblesGameFieldRepository model)
    {
        ArgumentNullException.ThrowIfNull(model);
        return Build(gridItemIds, id => Ids(model.GetNeighborGridItems(id)));
    }

    private static IEnumerable<GridItemId> Ids(IEnumerable<GridItem> items)
    {
        foreach (var item in items) yield return item.GridItemId;
    }
}

/// <summary>Types the multicolour booster's matching ignores, and those it may match without sharing a colour.</summary>
public sealed class ExtendedSameColorConfig
{
    public ExtendedSameColorConfig()
    {
        var logic = new OrderedSet<GridItemType> { GridItemType.MultiColorBooster };
        foreach (var type in GridItemTypes.InteractionTransparentTypes) logic.Add(type);
        LogicList = new GridItemTypeList(logic);
        AllowedToForceMatch = new GridItemTypeList(GridItemType.Clone);
    }

    public GridItemTypeList LogicList { get; }
    public GridItemTypeList AllowedToForceMatch { get; }
}

/// <summary>How far, in cells, the shot's trigger effect reaches around its cell.</summary>
public sealed class TriggerBubblesConfig
{
    public int EffectSize { get; } = 6;

    /// <summary>A pixel of the level's screen: a nudge moves a bubble only once it has this far to go, and one that
    /// would move less is left still.</summary>
    public float SmallestMove { get; init; } = Bubbles.Grid.BubbleGameSettings.LevelPixel;
}

/// <summary>The pause between starting two successive waves of a sequential pop.</summary>
public sealed class SequentialBubblePopActionExecutorConfig
{
    public TimeSpan DelayBetweenSequences { get; } = TimeSpan.FromMilliseconds(20);
}
