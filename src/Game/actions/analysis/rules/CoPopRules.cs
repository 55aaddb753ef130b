/*
 * Turns destroying records already made in a step into further pops, within a cell and next to it.
 * The co-pop rule adds silent records for what lies under a destroyed golem, and the resolver,
 * next in order, strips those ids from the other records. Later in the pass, after the same-colour
 * rule, the ice rule reads the records flagged as matches. The rules work together only through
 * the context; the two that add records register them under their own type, so that their next run
 * can withdraw them first.
 */
using Bubbles.Grid;
using Bubbles.Toolkit;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>Items that take the items beneath them along, silently, when they are destroyed.</summary>
public sealed class CoPopConfig
{
    public GridItemTypeList Types { get; } = new(GridItemType.GolemClosed);
}

/// <summary>Items on top of a cell that pop when an item next to them is part of a colour match.</summary>
public sealed class PopByNeighbourMatchedConfig
{
    public GridItemTypeList Types { get; } = new(GridItemType.IceHalf, GridItemType.IceFull);
}

/// <summary>
/// A destroyed closed golem destroys the items beneath it in its cell, silently: one record per golem, the layer
/// right beneath first. Each pass replaces the records of the pass before.
/// </summary>
public sealed class CoPopMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly CoPopConfig _coPopConfig;

    public CoPopMatcher(DestroyableBubblesConfig destroyableBubblesConfig, CoPopConfig coPopConfig)
    {
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _coPopConfig = coPopConfig ?? throw new ArgumentNullException(nameof(coPopConfig));
    }

    public int Order => (int)BubbleMatchersExecutionOrder.CoPopMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        // Comes before the early returns: a record of the last pass must go even when this pass
        // finds no golem to replace it with.
        context.RemoveActionOwnerActions(GetType());
        var destroyed = context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: false);
        if (destroyed.Count == 0) return;
        var grid = context.GameFieldRepository;
        var destroyedIds = destroyed.GetGridItemIds();
        var records = new List<BubblesActionVo>();
        var layers = new List<GridItem>();
        foreach (var coPopper in _coPopConfig.Types)
            foreach (var id in destroyedIds)
            {
                // An id that the grid model does not hold is skipped, as is one of another type.
                if (!grid.TryGetGridItem(id, out var item) || item.GridItemType != coPopper) continue;
                layers.Clear();
                layers.AddRange(grid.GetSameCoordinateGridItems(id));
                var lowest = layers.FindIndex(l => l.GridItemType == coPopper);
                // Layers run bottom first, so 0 means nothing lies beneath the golem, and no empty
                // record is made.
                if (lowest < 1) continue;
                var beneath = new List<GridItemId>(lowest);
                // With layers a, b, golem, lowest is 2 and the loop adds b, then a. The golem
                // stays out, as the record that led here already destroys it.
                for (var i = lowest - 1; i >= 0; i--) beneath.Add(layers[i].GridItemId);
                records.Add(new PopBubbleActionVo(new[] { layers[lowest].GridItemId }, beneath) { DestroySilently = true });
            }
        if (records.Count == 0) return;
        context.AddActions(records);
        context.AddActionOwnerActions(GetType(), records);
    }
}

/// <summary>Takes the silently destroyed items out of the step's other destroying records, so none is destroyed twice.</summary>
public sealed class CoPopResolverMatcher : IBubbleMatcher
{
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;

    public CoPopResolverMatcher(DestroyableBubblesConfig destroyableBubblesConfig) =>
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));

    /// <summary>
    /// Runs straight after CoPopMatcher and ahead of the blasts, which read non-silent records and
    /// so start from lists without these ids.
    /// </summary>
    public int Order => (int)BubbleMatchersExecutionOrder.CoPopResolverMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        // Gathered in full before anything is removed, since an id silenced by one record may
        // stand in several others.
        var silent = new OrderedSet<GridItemId>();
        var pops = context.GetActions(BubbleActionType.Pop);
        for (var i = 0; i < pops.Count; i++)
            if (pops[i].IsDestroySilently())
                foreach (var id in pops[i].GridItemIds) silent.Add(id);
        if (silent.Count == 0) return;

        // Silent records are left out, so they keep their ids; stripping them too would leave the
        // items with no record that destroys them.
        foreach (var action in context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: false))
        {
            // An action of another kind keeps its ids, even silenced ones.
            switch (action)
            {
                case PopBubbleActionVo pop:
                    context.RemoveFromAction(pop, silent);
                    break;
                case UncoverGridItemActionVo uncover:
                    context.RemoveFromAction(uncover, silent);
                    break;
                case SequentialPopBubbleActionVo sequential:
                    context.RemoveFromAction(sequential, silent);
                    break;
            }
        }
    }
}

/// <summary>Ice on top of a cell next to a colour-matched item pops, one record per matched item.</summary>
public sealed class PopByNeighbourMatchedMatcher : IBubbleMatcher
{
    private readonly PopByNeighbourMatchedConfig _config;
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;

    public PopByNeighbourMatchedMatcher(PopByNeighbourMatchedConfig config, DestroyableBubblesConfig destroyableBubblesConfig)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _ice = new GridTypePresence(config.Types);
    }

    /// <summary>
    /// Lets Match stop early on a grid without ice, after last pass's records are withdrawn.
    /// </summary>
    private readonly GridTypePresence _ice;

    public int Order => (int)BubbleMatchersExecutionOrder.PopByNeighboursMatchedMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        context.RemoveActionOwnerActions(GetType());
        if (!_ice.In(context.GameFieldRepository)) return;
        // A set, so an item listed by two match records still gives one ice record.
        var matched = new OrderedSet<GridItemId>();
        foreach (var action in context.GetDestroyableActions(_destroyableBubblesConfig, includeSilent: false))
            if (action.IsMatch)
                foreach (var id in action.GridItemIds) matched.Add(id);
        if (matched.Count == 0) return;

        // With covers hidden, ice beneath one counts as the top of its cell and pops too.
        var repository = context.GameFieldRepository.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        var records = new List<BubblesActionVo>();
        foreach (var id in matched)
        {
            // Stays null until ice is found, so a matched item without ice beside it adds no
            // record. Ice touching two matched items is listed in both their records.
            List<GridItemId>? ice = null;
            foreach (var top in repository.GetTopNeighborGridItems(id))
                if (_config.Types.Contains(top.GridItemType)) (ice ??= new List<GridItemId>()).Add(top.GridItemId);
            if (ice != null) records.Add(new PopBubbleActionVo(new[] { id }, ice));
        }
        if (records.Count == 0) return;
        context.AddActions(records);
        context.AddActionOwnerActions(GetType(), records);
    }
}
