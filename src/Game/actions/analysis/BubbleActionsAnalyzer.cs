using Bubbles.Grid;

namespace Bubbles.Actions.Analysis;

public sealed class BubbleActionsAnalyzerConfig
{
    /// <summary>The last regular step, where end-of-shot rules act.</summary>
    public int MaxAnalyzeOrder { get; } = 20000;
}

/// <summary>
/// Turns the items a shot touched into the ordered list of everything the shot causes. Builds the grid model from the
/// live grid once, then predicts step by step on copies: each step runs the rules, keeps what applies now, carries
/// what applies later and hands the next step a model with the applied changes. The models are kept and refilled
/// from one shot to the next. Synchronous; one analysis at a time.
/// </summary>
public sealed class BubbleActionsAnalyzer
{
    private readonly IGridModelSource _gridModelSource;
    private readonly IBubbleGameSettings _bubbleGameSettings;
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly BubbleActionsContextAnalyzer _contextAnalyzer;
    private readonly int _maxAnalyzeOrder;

    public BubbleActionsAnalyzer(IGridModelSource gridModelSource, IBubbleGameSettings bubbleGameSettings,
        DestroyableBubblesConfig destroyableBubblesConfig, BubbleActionsContextAnalyzer contextAnalyzer, BubbleActionsAnalyzerConfig config)
    {
        _gridModelSource = gridModelSource ?? throw new ArgumentNullException(nameof(gridModelSource));
        _bubbleGameSettings = bubbleGameSettings ?? throw new ArgumentNullException(nameof(bubbleGameSettings));
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
        _contextAnalyzer = contextAnalyzer ?? throw new ArgumentNullException(nameof(contextAnalyzer));
        _maxAnalyzeOrder = (config ?? throw new ArgumentNullException(nameof(config))).MaxAnalyzeOrder;
    }

    public event Action? AnalyzeStarting;
    public event Action<IReadOnlyList<BubblesActionVo>>? AnalyzeFinished;

    /// <summary>The actions the shot causes, sorted by Order (stable). The Trigger record comes first, at order -1.</summary>
    public IReadOnlyList<BubblesActionVo> Analyze(IReadOnlyCollection<GridItemId> triggeredItemIds)
    {
        ArgumentNullException.ThrowIfNull(triggeredItemIds);
        AnalyzeStarting?.Invoke();

        // The models of the last analysis are free again: nothing outside an analysis holds on to them.
        _modelsInUse = 0;
        var model = RentModel();
        foreach (var layer in _gridModelSource.GetGridLayers())
            if (layer.Coordinate.Y >= 0) model.Add(layer.Coordinate, layer.Id, layer.Type);
        var context = new BubblesActionsAnalyzeContext(model);
        context.AddAction(new TriggerChainBubbleActionVo(triggeredItemIds), context.Order - 1);

        var result = new List<BubblesActionVo>();
        var applied = new List<BubblesActionVo>();
        var carried = new List<BubblesActionVo>();
        while (true)
        {
            var order = context.Order;
            _contextAnalyzer.Analyze(context, order != _maxAnalyzeOrder);
            if (order > _maxAnalyzeOrder)
            {
                if (context.Actions.Count > 0) throw OrderOutOfRange(order, context.Actions);
                break;
            }

            applied.Clear();
            carried.Clear();
            var actions = context.Actions;
            for (var i = 0; i < actions.Count; i++)
                (actions[i].Order <= order ? applied : carried).Add(actions[i]);
            result.AddRange(applied);

            var nextOrder = GetNextAnalyzeActionOrder(order, applied, carried);
            var next = new BubblesActionsAnalyzeContext(BuildGameFieldRepository(context), context, nextOrder);
            for (var i = 0; i < carried.Count; i++) next.AddAction(carried[i], carried[i].Order);
            context = next;
        }

        SortByOrderStable(result);
        AnalyzeFinished?.Invoke(result);
        return result;
    }

    /// <summary>
    /// The next step: the following one after a step that applied something (and after the last regular step), else
    /// the earliest carried action's, else the last regular step.
    /// </summary>
    internal int GetNextAnalyzeActionOrder(int actionOrder, IReadOnlyList<BubblesActionVo> appliedActions, IReadOnlyList<BubblesActionVo> carriedActions)
    {
        if (appliedActions.Count > 0 || actionOrder == _maxAnalyzeOrder) return actionOrder + 1;
        if (carriedActions.Count > 0)
        {
            var lowest = int.MaxValue;
            for (var i = 0; i < carriedActions.Count; i++) lowest = Math.Min(lowest, carriedActions[i].Order);
            return lowest;
        }
        if (actionOrder < _maxAnalyzeOrder) return _maxAnalyzeOrder;
        throw OrderOutOfRange(actionOrder + 1, carriedActions);
    }

    /// <summary>
    /// The model of the step after the given one: its copy with the step's type changes, removals and moves. A step
    /// that changes nothing hands its own model on; rules never change a context's model, so that is only a copy saved.
    /// </summary>
    internal IBubblesGameFieldRepository BuildGameFieldRepository(BubblesActionsAnalyzeContext previousContext)
    {
        var previous = previousContext.GameFieldRepository;
        var changes = previousContext.GetChangeGridItemTypeActions();
        var paints = previousContext.GetPaintAndChangeGridItemTypeActions();
        var removed = previousContext.GetGridItemIdsWillBeRemovedFromRepository(_destroyableBubblesConfig, includeSilent: true);
        var relocations = previousContext.GetRelocatingActions();
        if (changes.Count == 0 && paints.Count == 0 && removed.Count == 0 && relocations.Count == 0) return previous;

        IBubblesGameFieldRepository model;
        if (previous is BubblesGameFieldRepository { IsPlain: true } plain)
        {
            var copy = RentModel();
            copy.CopyFrom(plain);
            model = copy;
        }
        else model = previous.Clone();
        foreach (var change in changes)
            foreach (var pair in ChangeGridItemTypeActionsContextExtensions.Pair(change.GridItemIds, change.ChangeToGridItemTypes))
                model.ChangeGridItemType(pair.Key, pair.Value);
        foreach (var paint in paints)
            foreach (var pair in ChangeGridItemTypeActionsContextExtensions.Pair(paint.GridItemIds, paint.ChangeToGridItemTypes))
                model.ChangeGridItemType(pair.Key, pair.Value);
        foreach (var id in removed) model.Remove(id);
        foreach (var relocate in relocations)
        {
            var i = 0;
            // Moved items keep the type they had before this step's changes.
            foreach (var id in relocate.GridItemIds) model.Add(relocate.NewGridCoordinates[i++], id, previous.Get(id).GridItemType);
        }
        return model;
    }

    // A few models are kept between analyses and refilled, so a shot does not build a new grid for every step.
    private const int PooledModels = 8;
    private readonly List<BubblesGameFieldRepository> _models = new();
    private int _modelsInUse;

    private BubblesGameFieldRepository RentModel()
    {
        var width = _bubbleGameSettings.RowBubbleCount;
        if (_modelsInUse < _models.Count)
        {
            var pooled = _models[_modelsInUse];
            if (pooled.ItemsCountInRow == width)
            {
                _modelsInUse++;
                pooled.Reset();
                return pooled;
            }
        }
        var model = new BubblesGameFieldRepository(width);
        if (_modelsInUse < _models.Count) _models[_modelsInUse++] = model;
        else if (_models.Count < PooledModels)
        {
            _models.Add(model);
            _modelsInUse++;
        }
        return model;
    }

    // Names the offending order and the limit, so the log tells which rule went past the last step.
    private ArgumentOutOfRangeException OrderOutOfRange(int stepOrder, IReadOnlyList<BubblesActionVo> actions)
    {
        var offending = stepOrder;
        BubblesActionVo? latest = null;
        for (var i = 0; i < actions.Count; i++)
        {
            if (latest != null && actions[i].Order <= latest.Order) continue;
            latest = actions[i];
            offending = Math.Max(offending, latest.Order);
        }
        return new ArgumentOutOfRangeException(null,
            $"BubbleActionsAnalyzer analyze order is out of supported value, value=\"{offending}\", maxAnalyzeOrder=\"{_maxAnalyzeOrder}\", " +
            $"action=\"{latest}\"");
    }

    private static void SortByOrderStable(List<BubblesActionVo> actions)
    {
        // Insertion sort: stable, and the list is nearly sorted already (steps append in rising order).
        for (var i = 1; i < actions.Count; i++)
        {
            var action = actions[i];
            var j = i - 1;
            while (j >= 0 && actions[j].Order > action.Order)
            {
                actions[j + 1] = actions[j];
                j--;
            }
            actions[j + 1] = action;
        }
    }
}

/// <summary>One pass of every rule over a step, in their order, with re-runs for items destroyed during the pass.</summary>
public sealed class BubbleActionsContextAnalyzer
{
    private readonly IBubbleMatcher[] _matchers;
    private readonly DestroyableBubblesConfig _destroyableBubblesConfig;
    private readonly List<GridItemId> _subTriggered = new();

    public BubbleActionsContextAnalyzer(IEnumerable<IBubbleMatcher> matchers, DestroyableBubblesConfig destroyableBubblesConfig)
    {
        ArgumentNullException.ThrowIfNull(matchers);
        // Stable by Order; the bound rules' orders are fixed, so sorting once is sorting every pass.
        _matchers = matchers.OrderBy(m => m.Order).ToArray();
        _destroyableBubblesConfig = destroyableBubblesConfig ?? throw new ArgumentNullException(nameof(destroyableBubblesConfig));
    }

    public event Action<IBubbleMatcher>? BubbleMatcherMatchStarting;
    public event Action<IBubbleMatcher>? BubbleMatcherMatchCompleted;
    public event Action? AnalyzeCompleted;

    /// <summary>The rules in the order they run.</summary>
    public IReadOnlyList<IBubbleMatcher> Matchers => _matchers;

    public void Analyze(BubblesActionsAnalyzeContext context, bool shouldHandleSubTriggeredBubbles)
    {
        ArgumentNullException.ThrowIfNull(context);
        foreach (var matcher in _matchers)
        {
            BubbleMatcherMatchStarting?.Invoke(matcher);
            matcher.Match(context);
            BubbleMatcherMatchCompleted?.Invoke(matcher);
        }
        if (shouldHandleSubTriggeredBubbles) HandleSubTriggeredBubbles(context);
        AnalyzeCompleted?.Invoke();
    }

    // Items destroyed (not silently) in this step whose consequences the rules have not yet seen: run the pass again.
    private void HandleSubTriggeredBubbles(BubblesActionsAnalyzeContext context)
    {
        var ids = _subTriggered;
        ids.Clear();
        var actions = context.Actions;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            if (action.Order > context.Order || !_destroyableBubblesConfig.IsDestroyable(action.ActionType) || action.IsDestroySilently()) continue;
            foreach (var id in action.GridItemIds)
                if (!context.IsGridItemHandled(id)) ids.Add(id);
        }
        if (ids.Count == 0) return;
        context.HandleGridItemIds(ids);
        ids.Clear();
        Analyze(context, true);
    }
}
