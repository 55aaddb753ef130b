using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Bubbles.Grid;

namespace Bubbles.Actions.Analysis;

/// <summary>
/// One step of the analysis of a shot: the grid model predicted for the start of the step (owned by this step),
/// the actions that apply now or later, and what the rules have produced and handled in this step. Contexts chain
/// back to the root, so a rule can look at earlier steps. Outside a shot, a lone root context over a fresh model
/// lets tools ask single rules what they would do.
/// </summary>
public sealed class BubblesActionsAnalyzeContext
{
    private readonly List<BubblesActionVo> _actions = new();
    private readonly List<BubblesActionVo>[] _anyOrder = NewLists();
    private readonly List<BubblesActionVo>[] _currentOrder = NewLists();
    private ActionsPerActionType? _anyOrderView;
    private ActionsPerActionType? _currentOrderView;
    private OrderedDictionary<Type, List<BubblesActionVo>>? _owners;
    private Dictionary<object, HandledIds>? _handledPerMatcher;
    private HashSet<GridItemId>? _handledItems;

    /// <summary>A root context: order 0, no previous step.</summary>
    public BubblesActionsAnalyzeContext(IBubblesGameFieldRepository gameFieldRepository)
        : this(gameFieldRepository, null, 0) { }

    public BubblesActionsAnalyzeContext(IBubblesGameFieldRepository gameFieldRepository, BubblesActionsAnalyzeContext? previousContext, int order)
    {
        GameFieldRepository = gameFieldRepository ?? throw new ArgumentNullException(nameof(gameFieldRepository));
        PreviousContext = previousContext;
        Order = order;
    }

    public IBubblesGameFieldRepository GameFieldRepository { get; }
    public BubblesActionsAnalyzeContext? PreviousContext { get; }
    public int Order { get; }

    /// <summary>Every action of this step, in the order added.</summary>
    public IReadOnlyList<BubblesActionVo> Actions => _actions;

    /// <summary>Per kind, every action of that kind whatever its order; every kind has a list.</summary>
    public IReadOnlyDictionary<BubbleActionType, IReadOnlyList<BubblesActionVo>> AnyOrderActionsPerActionType =>
        _anyOrderView ??= new ActionsPerActionType(_anyOrder);

    /// <summary>Per kind, the actions added at an order not above this step's; every kind has a list.</summary>
    public IReadOnlyDictionary<BubbleActionType, IReadOnlyList<BubblesActionVo>> CurrentOrderActionsPerActionType =>
        _currentOrderView ??= new ActionsPerActionType(_currentOrder);

    /// <summary>This context, then each previous one back to the root.</summary>
    public IEnumerable<BubblesActionsAnalyzeContext> AllContexts
    {
        get
        {
            for (var context = this; context != null; context = context.PreviousContext) yield return context;
        }
    }

    public BubblesActionsAnalyzeContext RootContext
    {
        get
        {
            var context = this;
            while (context.PreviousContext != null) context = context.PreviousContext;
            return context;
        }
    }

    internal List<BubblesActionVo> AnyOrderList(BubbleActionType actionType) => _anyOrder[(int)actionType];
    internal List<BubblesActionVo> CurrentOrderList(BubbleActionType actionType) => _currentOrder[(int)actionType];

    // ---- Adding and removing -------------------------------------------------------------------------------------

    /// <summary>Adds the record at the order (setting its Order); no duplicate check.</summary>
    public void AddAction(BubblesActionVo action, int order)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (action.Order != order) action.Order = order;
        _actions.Add(action);
        _anyOrder[(int)action.ActionType].Add(action);
        if (order <= Order) _currentOrder[(int)action.ActionType].Add(action);
    }

    public void AddAction(BubblesActionVo action) => AddAction(action, Order);

    public void AddActions(IEnumerable<BubblesActionVo> actions, int order)
    {
        foreach (var action in actions) AddAction(action, order);
    }

    public void AddActions(IEnumerable<BubblesActionVo> actions) => AddActions(actions, Order);

    /// <summary>Removes the first occurrence from every list that holds it; an absent record is no error.</summary>
    public void RemoveAction(BubblesActionVo action)
    {
        ArgumentNullException.ThrowIfNull(action);
        RemoveFirst(_actions, action);
        RemoveFirst(_anyOrder[(int)action.ActionType], action);
        RemoveFirst(_currentOrder[(int)action.ActionType], action);
    }

    public void RemoveActions(IEnumerable<BubblesActionVo> actions)
    {
        // Taken as a list first: callers pass lists of this very context.
        var list = actions as IReadOnlyList<BubblesActionVo> ?? actions.ToList();
        if (ReferenceEquals(list, _actions) || IsOwnKindList(list)) list = list.ToList();
        for (var i = 0; i < list.Count; i++) RemoveAction(list[i]);
    }

    /// <summary>Removes every record of the kind.</summary>
    public void RemoveActions(BubbleActionType actionType)
    {
        var kind = _anyOrder[(int)actionType];
        if (kind.Count == 0) return;
        _actions.RemoveAll(a => a.ActionType == actionType);
        kind.Clear();
        _currentOrder[(int)actionType].Clear();
    }

    /// <summary>Puts newAction in originAction's place in every list that holds the origin; both must be of one kind.</summary>
    public void ReplaceAction(BubblesActionVo originAction, BubblesActionVo newAction)
    {
        ArgumentNullException.ThrowIfNull(originAction);
        ArgumentNullException.ThrowIfNull(newAction);
        var index = IndexOf(_actions, originAction);
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(originAction),
                $"BubblesActionsAnalyzeContext: the step does not hold the action to replace, action=\"{originAction}\", order=\"{Order}\"");
        if (newAction.ActionType != originAction.ActionType)
            throw new ArgumentException(
                $"BubblesActionsAnalyzeContext: a replacement must be of the same kind, origin=\"{originAction.ActionType.ToText()}\", " +
                $"new=\"{newAction.ActionType.ToText()}\"", nameof(newAction));
        _actions[index] = newAction;
        var any = _anyOrder[(int)originAction.ActionType];
        var i = IndexOf(any, originAction);
        if (i >= 0) any[i] = newAction;
        var current = _currentOrder[(int)originAction.ActionType];
        i = IndexOf(current, originAction);
        if (i >= 0) current[i] = newAction;
    }

    // ---- Action owners -------------------------------------------------------------------------------------------

    public void AddActionOwnerActions(Type ownerType, BubblesActionVo action)
    {
        ArgumentNullException.ThrowIfNull(ownerType);
        ArgumentNullException.ThrowIfNull(action);
        _owners ??= new OrderedDictionary<Type, List<BubblesActionVo>>();
        if (_owners.TryGetValue(ownerType, out var list)) list.Add(action);
        else _owners.Add(ownerType, new List<BubblesActionVo> { action });
    }

    public void AddActionOwnerActions(Type ownerType, IEnumerable<BubblesActionVo> actions)
    {
        ArgumentNullException.ThrowIfNull(ownerType);
        ArgumentNullException.ThrowIfNull(actions);
        _owners ??= new OrderedDictionary<Type, List<BubblesActionVo>>();
        if (_owners.TryGetValue(ownerType, out var list)) list.AddRange(actions);
        else _owners.Add(ownerType, new List<BubblesActionVo>(actions));
    }

    /// <summary>Takes back everything the owner produced in this step: drops its entry and removes its records.</summary>
    public void RemoveActionOwnerActions(Type ownerType)
    {
        if (_owners == null || !_owners.Remove(ownerType, out var list)) return;
        for (var i = 0; i < list.Count; i++) RemoveAction(list[i]);
    }

    public void RemoveActionFromActionOwners(Type ownerType, BubblesActionVo action)
    {
        if (_owners == null || !_owners.TryGetValue(ownerType, out var list)) return;
        RemoveFirst(list, action);
        if (list.Count == 0) _owners.Remove(ownerType);
    }

    public IEnumerable<Type> GetActionOwnerKeys(BubblesActionVo action)
    {
        if (_owners == null) return Type.EmptyTypes;
        var keys = new List<Type>();
        foreach (var entry in _owners)
            if (IndexOf(entry.Value, action) >= 0) keys.Add(entry.Key);
        return keys;
    }

    public IReadOnlyList<BubblesActionVo> GetActionOwnerActions(Type ownerType) =>
        _owners != null && _owners.TryGetValue(ownerType, out var list) ? list : BubblesActionVo.EmptyList;

    // ---- Handled marks -------------------------------------------------------------------------------------------

    /// <summary>Notes that the rule dealt with the item in this step (a repeated id is listed again).</summary>
    public void HandledMatcherGridItemId(object matcher, GridItemId gridItemId)
    {
        ArgumentNullException.ThrowIfNull(matcher);
        ArgumentNullException.ThrowIfNull(gridItemId);
        _handledPerMatcher ??= new Dictionary<object, HandledIds>(ReferenceEqualityComparer.Instance);
        if (!_handledPerMatcher.TryGetValue(matcher, out var handled))
            _handledPerMatcher.Add(matcher, handled = new HandledIds());
        handled.Add(gridItemId);
    }

    public bool IsHandledMatcherGridItemId(object matcher, GridItemId gridItemId) =>
        _handledPerMatcher != null && _handledPerMatcher.TryGetValue(matcher, out var handled) && handled.Contains(gridItemId);

    /// <summary>Marks destroyed items whose consequences this step's rules have been run again for.</summary>
    public void HandleGridItemIds(IEnumerable<GridItemId> selfTriggeredGridItemIds)
    {
        _handledItems ??= new HashSet<GridItemId>();
        foreach (var id in selfTriggeredGridItemIds) _handledItems.Add(id);
    }

    public bool IsGridItemHandled(GridItemId gridItemId) => _handledItems != null && _handledItems.Contains(gridItemId);

    public override string ToString() => $"BubblesActionsAnalyzeContext: order=\"{Order}\", actions=\"{_actions.Count}\"";

    // ---- Helpers -------------------------------------------------------------------------------------------------

    private static List<BubblesActionVo>[] NewLists()
    {
        var lists = new List<BubblesActionVo>[BubbleActionTypeInfo.Count];
        for (var i = 0; i < lists.Length; i++) lists[i] = new List<BubblesActionVo>();
        return lists;
    }

    private bool IsOwnKindList(IReadOnlyList<BubblesActionVo> list)
    {
        for (var i = 0; i < _anyOrder.Length; i++)
            if (ReferenceEquals(list, _anyOrder[i]) || ReferenceEquals(list, _currentOrder[i])) return true;
        return false;
    }

    // Records compare by identity.
    private static int IndexOf(List<BubblesActionVo> list, BubblesActionVo action)
    {
        for (var i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], action)) return i;
        return -1;
    }

    private static void RemoveFirst(List<BubblesActionVo> list, BubblesActionVo action)
    {
        var i = IndexOf(list, action);
        if (i >= 0) list.RemoveAt(i);
    }

    private sealed class HandledIds
    {
        private readonly HashSet<GridItemId> _set = new();
        public readonly List<GridItemId> Ids = new();

        public void Add(GridItemId id)
        {
            Ids.Add(id);
            _set.Add(id);
        }

        public bool Contains(GridItemId id) => _set.Contains(id);
    }

    /// <summary>Read-only face of a per-kind array of lists.</summary>
    private sealed class ActionsPerActionType : IReadOnlyDictionary<BubbleActionType, IReadOnlyList<BubblesActionVo>>
    {
        private readonly List<BubblesActionVo>[] _lists;

        public ActionsPerActionType(List<BubblesActionVo>[] lists) => _lists = lists;

        public int Count => _lists.Length;

        public IReadOnlyList<BubblesActionVo> this[BubbleActionType key] =>
            (uint)key < (uint)_lists.Length
                ? _lists[(int)key]
                : throw new KeyNotFoundException($"BubblesActionsAnalyzeContext: not an action kind, actionType=\"{(int)key}\"");

        public IEnumerable<BubbleActionType> Keys
        {
            get
            {
                for (var i = 0; i < _lists.Length; i++) yield return (BubbleActionType)i;
            }
        }

        public IEnumerable<IReadOnlyList<BubblesActionVo>> Values => _lists;

        public bool ContainsKey(BubbleActionType key) => (uint)key < (uint)_lists.Length;

        public bool TryGetValue(BubbleActionType key, [MaybeNullWhen(false)] out IReadOnlyList<BubblesActionVo> value)
        {
            if ((uint)key < (uint)_lists.Length)
            {
                value = _lists[(int)key];
                return true;
            }
            value = null;
            return false;
        }

        public IEnumerator<KeyValuePair<BubbleActionType, IReadOnlyList<BubblesActionVo>>> GetEnumerator()
        {
            for (var i = 0; i < _lists.Length; i++)
                yield return new KeyValuePair<BubbleActionType, IReadOnlyList<BubblesActionVo>>((BubbleActionType)i, _lists[i]);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
