/*
 * Works out type-change records for a step of a shot's analysis. The two matchers read the grid
 * and the records already in the shared context, then add ChangeGridItemType records to it; they
 * change no grid item themselves. The first hands the most frequent colour of a match to the
 * clones beside it and rebuilds its own records on every pass. The second acts at the configured
 * last order, where it turns golems and rockets in a single record and keeps that record if a
 * later pass finds the same items. The config classes hold the type tables that both matchers
 * consult.
 */
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Toolkit;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>What golems and rockets turn into at the end of every shot: golems open and close, rockets turn one direction on.</summary>
public sealed class ChangeGridItemTypeAfterShootGridItemsConfig
{
    /// <summary>
    /// One lookup is one shot's turn. A golem is back to its first state after two shots and a
    /// rocket after four: RocketLeft, RocketTopLeft, RocketTopRight, RocketRight, then RocketLeft
    /// again. Every value is also a key, so a turned item can be turned again; a new entry should
    /// keep that closed.
    /// </summary>
    private readonly OrderedDictionary<GridItemType, GridItemType> _changeGridItemTypeMapping = new()
    {
        [GridItemType.GolemClosed] = GridItemType.GolemOpened,
        [GridItemType.GolemOpened] = GridItemType.GolemClosed,
        [GridItemType.RocketLeft] = GridItemType.RocketTopLeft,
        [GridItemType.RocketTopLeft] = GridItemType.RocketTopRight,
        [GridItemType.RocketTopRight] = GridItemType.RocketRight,
        [GridItemType.RocketRight] = GridItemType.RocketLeft,
    };

    private readonly GridItemTypeList _types;

    /// <summary>
    /// The list is taken from the table's keys, so a type added to the table is also found by Match
    /// and by the matcher's grid search. It is built here because a field initializer cannot read
    /// another instance field.
    /// </summary>
    public ChangeGridItemTypeAfterShootGridItemsConfig() => _types = new GridItemTypeList(_changeGridItemTypeMapping.Keys);

    public IReadOnlyDictionary<GridItemType, GridItemType> ChangeGridItemTypeMapping => _changeGridItemTypeMapping;

    /// <summary>Asked only for the table's types; any other is a missing key.</summary>
    public GridItemType GetChangeGridItemType(GridItemType gridItemType) => _changeGridItemTypeMapping[gridItemType];

    public GridItemTypeList GetChangeGridItemTypes() => _types;

    public bool Match(GridItemType gridItemType) => _types.Contains(gridItemType);
}

/// <summary>Items that take the colour of a match next to them.</summary>
public sealed class ChangeGridItemTypeFromMatchedNeighborsConfig
{
    /// <summary>
    /// Both the early presence check and the candidate test of the matcher read this list, so a
    /// type added here takes part in both.
    /// </summary>
    public GridItemTypeList Types { get; } = new(GridItemType.Clone);

    public bool Match(GridItemType gridItemType) => Types.Contains(gridItemType);
}

/// <summary>
/// A clone on top of its cell next to a colour match takes the match's most frequent colour. Chains, poison and
/// transparent covers above the clone do not hide it. Each pass replaces the records of the pass before.
/// </summary>
public sealed class ChangeGridItemTypeToMatchedNeighborsGridItemsMatcher : IBubbleMatcher
{
    private readonly ChangeGridItemTypeFromMatchedNeighborsConfig _changeGridItemTypeFromMatchedNeighborsConfig;
    private readonly NonCountableBubblesConfig _nonCountableBubblesConfig;
    private readonly GridItemColorDeterminer _gridItemColorDeterminer;

    public ChangeGridItemTypeToMatchedNeighborsGridItemsMatcher(ChangeGridItemTypeFromMatchedNeighborsConfig changeGridItemTypeFromMatchedNeighborsConfig,
        NonCountableBubblesConfig nonCountableBubblesConfig, GridItemColorDeterminer gridItemColorDeterminer)
    {
        _changeGridItemTypeFromMatchedNeighborsConfig = changeGridItemTypeFromMatchedNeighborsConfig
            ?? throw new ArgumentNullException(nameof(changeGridItemTypeFromMatchedNeighborsConfig));
        _nonCountableBubblesConfig = nonCountableBubblesConfig ?? throw new ArgumentNullException(nameof(nonCountableBubblesConfig));
        _gridItemColorDeterminer = gridItemColorDeterminer ?? throw new ArgumentNullException(nameof(gridItemColorDeterminer));
        _clones = new GridTypePresence(changeGridItemTypeFromMatchedNeighborsConfig.Types);
    }

    private readonly GridTypePresence _clones;

    public int Order => (int)BubbleMatchersExecutionOrder.ChangeGridItemTypeToMatchedNeighborsGridItemsMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        // This comes before every early return: when the clone or the match is gone in this pass,
        // the records of the previous pass must still disappear.
        context.RemoveActionOwnerActions(GetType());
        if (!_clones.In(context.GameFieldRepository)) return;
        var matchedActions = context.GetMatchedActions();
        if (matchedActions.Count == 0) return;
        // Neighbours and layers are read through this filtered view. A clone under a chain
        // therefore counts as the top layer, while one under an ordinary item does not.
        var repo = context.GameFieldRepository
            .DecorateAsExcept(GridItemTypes.InteractionTransparentTypes)
            .DecorateAsExcept(GridItemType.Poisoned);

        // Non-countable items are dropped here, so they neither vote on the colour nor appear as
        // triggers.
        var matched = new OrderedSet<GridItemId>();
        foreach (var id in matchedActions.GetGridItemIds())
            if (!_nonCountableBubblesConfig.IsNonCountable(repo.GetType(id))) matched.Add(id);
        if (matched.Count == 0) return;

        // A clone touching several matched items is reached several times, and the set keeps it
        // once, so it gets one record. A clone that is itself part of the match is passed over.
        var candidates = new OrderedSet<GridItemId>();
        foreach (var id in matched)
            foreach (var neighbor in repo.GetNeighborGridItems(id))
                if (!matched.Contains(neighbor.GridItemId) && _changeGridItemTypeFromMatchedNeighborsConfig.Match(neighbor.GridItemType)
                    && IsOnTop(neighbor.GridItemId, repo))
                    candidates.Add(neighbor.GridItemId);
        if (candidates.Count == 0) return;

        // A match of items without a colour group (the extra plain colours) has nothing to hand on.
        var matchedTypes = new List<GridItemType>(matched.Count);
        // One entry per matched item, with repeats kept because they are the votes: two items of
        // one colour and one of another give three entries, and the first colour wins.
        foreach (var id in matched) matchedTypes.Add(repo.GetType(id));
        if (!HasAnyColor(matchedTypes)) return;
        var color = _gridItemColorDeterminer.GetMostFrequentColor(matchedTypes);

        // Clones that another change or paint record already names are left to that record. This
        // matcher's own earlier records were removed at the top, so they do not block a clone
        // here.
        var changing = new HashSet<GridItemId>();
        foreach (var change in context.GetAllActions<ChangeGridItemTypeActionVo>(BubbleActionType.ChangeGridItemType))
            foreach (var id in change.GridItemIds) changing.Add(id);
        foreach (var paint in context.GetPaintAndChangeGridItemTypeActions())
            foreach (var id in paint.GridItemIds) changing.Add(id);

        var records = new List<BubblesActionVo>();
        foreach (var candidate in candidates)
        {
            if (changing.Contains(candidate)) continue;
            // The triggers are the matched neighbours of this clone, not the whole match. With A,
            // B and C matched and the clone touching B and C, the triggers are B and C.
            var triggers = new List<GridItemId>();
            foreach (var neighbor in repo.GetNeighborGridItems(candidate))
                if (matched.Contains(neighbor.GridItemId)) triggers.Add(neighbor.GridItemId);
            records.Add(new ChangeGridItemTypeActionVo(triggers, candidate, color));
        }
        context.AddActions(records);
        // Registering the records under this type lets the next pass remove them. Otherwise that
        // pass would find the clones among the changing ids, skip them and keep an outdated
        // colour.
        context.AddActionOwnerActions(GetType(), records);
    }

    /// <summary>Whether the item is the first layer, from the top, that does not take its colour from below.</summary>
    public static bool IsOnTop(GridItemId gridItemId, IBubblesGameFieldRepository repository)
    {
        var layers = new List<GridItem>(repository.GetSameCoordinateGridItems(gridItemId));
        // The last entry is the top layer, so the walk goes from the end. With a clone below a
        // layer that takes its colour from below, that layer is skipped and the clone is on top;
        // with an ordinary item above, the first comparison already answers false.
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            if (GridItemTypes.TakesColorFromBelowLayerTypes.Contains(layers[i].GridItemType)) continue;
            return layers[i].GridItemId.Equals(gridItemId);
        }
        // Reached when no layer has a colour of its own to decide by; this is treated as a broken
        // grid, not as "not on top".
        throw new InvalidOperationException(
            $"Can't identify if {nameof(IsOnTop)}, gridItemId=\"{gridItemId}\", coordinate=\"{repository.GetCoordinate(gridItemId)}\"");
    }

    private static bool HasAnyColor(List<GridItemType> types)
    {
        foreach (var type in types)
            foreach (var group in GridItemTypes.Matches)
                if (group.Contains(type)) return true;
        return false;
    }
}

/// <summary>
/// In the last step of every shot each golem opens or closes and each rocket turns, unless the shot removes it or an
/// ordinary item covers it: one record for all of them, made once.
/// </summary>
public sealed class ChangeGridItemTypeAfterShootGridItemsMatcher : IBubbleMatcher
{
    private readonly ChangeGridItemTypeAfterShootGridItemsConfig _afterShootGridItemsConfig;
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly BubbleActionsAnalyzerConfig _bubbleActionsAnalyzerConfig;

    public ChangeGridItemTypeAfterShootGridItemsMatcher(ChangeGridItemTypeAfterShootGridItemsConfig afterShootGridItemsConfig,
        DestroyableBubblesConfig destroyableBubblesConfig, BubbleActionsAnalyzerConfig bubbleActionsAnalyzerConfig)
    {
        _afterShootGridItemsConfig = afterShootGridItemsConfig ?? throw new ArgumentNullException(nameof(afterShootGridItemsConfig));
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _bubbleActionsAnalyzerConfig = bubbleActionsAnalyzerConfig ?? throw new ArgumentNullException(nameof(bubbleActionsAnalyzerConfig));
        _turning = new GridTypePresence(afterShootGridItemsConfig.GetChangeGridItemTypes());
    }

    private readonly GridTypePresence _turning;

    public int Order => (int)BubbleMatchersExecutionOrder.ChangeGridItemTypeAfterShootGridItemsMatcher;

    /// <summary>
    /// Serves both as the step in which Match acts and as the order its record is added at.
    /// </summary>
    private int ActionOrder => _bubbleActionsAnalyzerConfig.MaxAnalyzeOrder;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        // Without golems or rockets there is nothing to turn, and no record of theirs to keep or replace.
        if (context.Order != ActionOrder || !_turning.In(context.GameFieldRepository)) return;
        var grid = context.GameFieldRepository;
        var types = _afterShootGridItemsConfig.GetChangeGridItemTypes();
        // An item that leaves in this shot must not be named in the turn record, and that includes
        // items popped silently.
        var removed = context.GetGridItemIdsWillBeRemovedFromRepository(_destroyableBubblesConfig, includeSilent: true);
        var items = new List<GridItem>();
        foreach (var item in grid.GetGridItems(types))
            if (!removed.Contains(item.GridItemId) && grid.IsInteractable(item.GridItemId)) items.Add(item);

        var existing = new List<ChangeGridItemTypeActionVo>();
        var existingIds = new HashSet<GridItemId>();
        foreach (var change in context.GetAllActions<ChangeGridItemTypeActionVo>(BubbleActionType.ChangeGridItemType))
        {
            // A change record counts as this matcher's when all its items have types from the
            // table. A clone's recolouring fails the test and is left alone.
            var ofTable = true;
            foreach (var id in change.GridItemIds) ofTable &= types.Contains(grid.GetType(id));
            if (!ofTable) continue;
            existing.Add(change);
            existingIds.UnionWith(change.GridItemIds);
        }
        // A further pass over the same items keeps the record it finds. Two empty sets are equal
        // as well, so when all golems and rockets are covered and no record exists, none is made.
        if (SameIds(existingIds, items)) return;

        // The outdated records go before the new one is added, otherwise an item could be named by
        // two turns in one shot.
        context.RemoveActions(existing);
        // The two lists run in parallel: a GolemClosed and a RocketRight give their two ids and,
        // at the same indexes, GolemOpened and RocketLeft. The lookup cannot miss, as the items
        // were fetched by the table's own types.
        var ids = new List<GridItemId>(items.Count);
        var newTypes = new List<GridItemType>(items.Count);
        foreach (var item in items)
        {
            ids.Add(item.GridItemId);
            newTypes.Add(_afterShootGridItemsConfig.GetChangeGridItemType(item.GridItemType));
        }
        // The trigger list is empty because the turn comes from the end of the shot and not from
        // another item.
        context.AddAction(new ChangeGridItemTypeActionVo(GridItemId.EmptyList, ids, newTypes), ActionOrder);
    }

    private static bool SameIds(HashSet<GridItemId> existingIds, List<GridItem> items)
    {
        var itemIds = new HashSet<GridItemId>();
        foreach (var item in items) itemIds.Add(item.GridItemId);
        return itemIds.SetEquals(existingIds);
    }
}
