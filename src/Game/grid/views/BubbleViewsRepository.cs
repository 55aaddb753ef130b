/*
 * Keeps the grid's item views in three maps that Insert and Remove change together: cell to its
 * stack of views, id to cell, and id to view. Add is an Insert on top of the stack. Both changers
 * finish the maps, the largest row and the type totals before they raise their event, so listeners
 * see the completed change; Remove sends its message last. Lookups by id go through the id maps,
 * lookups by place or type through the stacks, and the neighbour query joins the two.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Maths;
using Engine.Messaging;

namespace Bubbles.Grid.Views;

/// <summary>Messages of the grid views.</summary>
public static class GridMessages
{
    /// <summary>Sent with the removed view's <see cref="GridItemId"/> after every removal from the grid.</summary>
    public const string BubbleViewRemovedFromGrid = "BubbleViewRemovedFromGrid";

    /// <summary>Sent with the shot's view once it has joined the grid.</summary>
    public const string SnappedBubble = "SnappedBubble";
}

/// <summary>
/// The level's live grid of views. Every add and removal keeps the level model's type counts in step; a removal
/// also sends "BubbleViewRemovedFromGrid". Results that walk cells are copies taken at the call, so a caller may
/// pop and remove the views it is walking.
/// </summary>
public sealed class BubbleViewsRepository : IBubbleViewsRepository
{
    /// <summary>
    /// A list runs from the bottom layer to the top one. Remove drops a cell together with its last
    /// view, so no empty list stays behind between calls.
    /// </summary>
    private readonly OrderedDictionary<Vector2Int, List<IBubbleView>> _globalStorage = new();
    private readonly Dictionary<GridItemId, Vector2Int> _gridItemIdCoordinateStorage = new();
    private readonly Dictionary<GridItemId, IBubbleView> _gridItemIdViewStorage = new();
    private readonly IGridTypeTotals _bubbleLevelModel;
    private readonly MessageDispatcher _messageDispatcher;
    private readonly CellsView _cells;
    /// <summary>
    /// Largest Y in use, cached so that GetMaxGridY needs no scan; 0 while the grid is empty.
    /// Insert only raises it, and Remove recomputes it when a cell empties.
    /// </summary>
    private int _maxY;

    public BubbleViewsRepository(IGridTypeTotals bubbleLevelModel, MessageDispatcher messageDispatcher)
    {
        _bubbleLevelModel = bubbleLevelModel ?? throw new ArgumentNullException(nameof(bubbleLevelModel));
        _messageDispatcher = messageDispatcher ?? throw new ArgumentNullException(nameof(messageDispatcher));
        _cells = new CellsView(_globalStorage);
    }

    /// <summary>
    /// A live window on the storage, unlike the list-returning methods: adding or removing views
    /// while enumerating it breaks the enumeration, so copy what you need first.
    /// </summary>
    public IReadOnlyDictionary<Vector2Int, IReadOnlyList<IBubbleView>> GlobalStorage => _cells;

    public event Action<IBubbleView>? BubbleAdded;
    public event Action<IBubbleView>? BubbleRemoved;

    /// <summary>
    /// Uses the cell's current layer count as the index, so the new view becomes the one GetTop
    /// returns.
    /// </summary>
    public void Add(IBubbleView bubbleView, Vector2Int gridCoordinates)
    {
        ArgumentNullException.ThrowIfNull(bubbleView);
        Insert(bubbleView, gridCoordinates, _globalStorage.TryGetValue(gridCoordinates, out var list) ? list.Count : 0);
    }

    public void Insert(IBubbleView bubbleView, Vector2Int gridCoordinates, int index)
    {
        ArgumentNullException.ThrowIfNull(bubbleView);
        // Checked before anything changes, so a refused insert leaves the repository as it was.
        if (_gridItemIdViewStorage.ContainsKey(bubbleView.Id))
            throw new InvalidOperationException(
                $"BubbleViewsRepository: view already in the grid GridItemId=\"{bubbleView.Id}\", gridCoordinates=\"{gridCoordinates}\"");
        // An unused cell leaves the list null and the count 0, so index 0 is then the only one
        // accepted.
        _globalStorage.TryGetValue(gridCoordinates, out var list);
        var count = list?.Count ?? 0;
        // The unsigned comparison rejects negatives too: with 2 layers, 0, 1 and 2 pass, while -1
        // turns into 4294967295 and fails.
        if ((uint)index > (uint)count)
            throw new ArgumentOutOfRangeException(nameof(index),
                $"BubbleViewsRepository: layer index out of range index=\"{index}\", count=\"{count}\", gridCoordinates=\"{gridCoordinates}\"");

        if (gridCoordinates.Y > _maxY) _maxY = gridCoordinates.Y;
        if (list == null) _globalStorage[gridCoordinates] = list = new List<IBubbleView>(2);
        list.Insert(index, bubbleView);
        _gridItemIdCoordinateStorage[bubbleView.Id] = gridCoordinates;
        _gridItemIdViewStorage[bubbleView.Id] = bubbleView;
        // Counted only after all maps hold the view, so a BubbleAdded listener can already look it
        // up by id or cell.
        _bubbleLevelModel.UpdateTypeTotals(bubbleView.Type, +1);
        BubbleAdded?.Invoke(bubbleView);
    }

    /// <summary>
    /// Returns false for a null or unknown id without raising or sending anything, so removing the
    /// same view twice counts it once.
    /// </summary>
    public bool Remove(GridItemId gridItemId)
    {
        if (gridItemId == null || !_gridItemIdViewStorage.Remove(gridItemId, out var view)) return false;
        _gridItemIdCoordinateStorage.Remove(gridItemId, out var coordinate);
        var list = _globalStorage[coordinate];
        list.Remove(view);
        // Takes the type the view has at this moment; this class moves no counts when a view
        // changes type while it is in the grid.
        _bubbleLevelModel.UpdateTypeTotals(view.Type, -1);
        if (list.Count == 0)
        {
            _globalStorage.Remove(coordinate);
            // The emptied cell may have been the last one in the largest row, so the remaining
            // cells are scanned. With cells left only in rows 2 and 3 after row 5 empties, the
            // result is 3.
            if (coordinate.Y <= _maxY) _maxY = LowestRow();
        }
        BubbleRemoved?.Invoke(view);
        // Carries the id alone; by now Get and TryGetCoordinate no longer find the view, and
        // handlers cannot ask for its former cell.
        _messageDispatcher.SendMessageData(GridMessages.BubbleViewRemovedFromGrid, gridItemId);
        return true;
    }

    /// <summary>
    /// Gives one entry per id, in the order asked; an unknown id yields false with (0, 0), which is
    /// also a possible cell, so check Found first.
    /// </summary>
    public IEnumerable<(bool Found, Vector2Int Coordinate)> TryGetCoordinates(IEnumerable<GridItemId> gridItemIds)
    {
        ArgumentNullException.ThrowIfNull(gridItemIds);
        // The null check above runs at the call, but this walk is lazy: each id is looked up when
        // the caller reaches it, so removals made on the way show in later entries.
        return Walk(gridItemIds);

        IEnumerable<(bool, Vector2Int)> Walk(IEnumerable<GridItemId> ids)
        {
            foreach (var id in ids)
                yield return TryGetCoordinate(id, out var c) ? (true, c) : (false, new Vector2Int(0, 0));
        }
    }

    public Vector2Int GetCoordinate(GridItemId gridItemId) =>
        TryGetCoordinate(gridItemId, out var coordinate)
            ? coordinate
            : throw new KeyNotFoundException($"BubbleViewsRepository: no view GridItemId=\"{gridItemId}\"");

    public bool TryGetCoordinate(GridItemId gridItemId, out Vector2Int coordinate)
    {
        if (gridItemId != null && _gridItemIdCoordinateStorage.TryGetValue(gridItemId, out coordinate)) return true;
        coordinate = default;
        return false;
    }

    public IBubbleView? GetTop(Vector2Int gridCoordinates) =>
        _globalStorage.TryGetValue(gridCoordinates, out var list) && list.Count > 0 ? list[^1] : null;

    public IBubbleView? Get(GridItemId gridItemId) =>
        gridItemId != null && _gridItemIdViewStorage.TryGetValue(gridItemId, out var view) ? view : null;

    /// <summary>
    /// Lazy like TryGetCoordinates, with null in the place of an id that is not in the grid, so
    /// positions still match the input.
    /// </summary>
    public IEnumerable<IBubbleView?> Get(IEnumerable<GridItemId> gridItemIds)
    {
        ArgumentNullException.ThrowIfNull(gridItemIds);
        return Walk(gridItemIds);

        IEnumerable<IBubbleView?> Walk(IEnumerable<GridItemId> ids)
        {
            foreach (var id in ids) yield return Get(id);
        }
    }

    /// <summary>
    /// Copies the stack, bottom layer first, so the caller may remove these views while looping; an
    /// empty cell gives an empty list, not null.
    /// </summary>
    public IReadOnlyList<IBubbleView> Get(Vector2Int gridCoordinates) =>
        _globalStorage.TryGetValue(gridCoordinates, out var list) && list.Count > 0 ? list.ToArray() : Array.Empty<IBubbleView>();

    /// <summary>
    /// Scans every cell and compares the views' current types, since no index by type is kept.
    /// </summary>
    public IReadOnlyList<IBubbleView> GetByType(GridItemType gridItemType)
    {
        var result = new List<IBubbleView>();
        foreach (var cell in _globalStorage)
            foreach (var view in cell.Value)
                if (view.Type == gridItemType) result.Add(view);
        return result;
    }

    public int GetMaxGridY() => _maxY;

    /// <summary>
    /// Entry i belongs to the i-th coordinate from NeighborsGridCoordinates, and a neighbour
    /// without views keeps its place as an empty list. An id that is not in the grid throws,
    /// through GetCoordinate.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<IBubbleView>> GetNeighborGridItems(GridItemId gridItemId)
    {
        var coordinate = GetCoordinate(gridItemId);
        var neighbours = BubbleGridUtils.NeighborsGridCoordinates(coordinate);
        var result = new IReadOnlyList<IBubbleView>[neighbours.Count];
        for (var i = 0; i < neighbours.Count; i++) result[i] = Get(neighbours[i]);
        return result;
    }

    private int LowestRow()
    {
        if (_globalStorage.Count == 0) return 0;
        // Starting below every possible row lets the first cell win whatever its Y.
        var lowest = int.MinValue;
        foreach (var cell in _globalStorage)
            if (cell.Key.Y > lowest) lowest = cell.Key.Y;
        return lowest;
    }

    /// <summary>The storage seen through read-only lists.</summary>
    private sealed class CellsView(OrderedDictionary<Vector2Int, List<IBubbleView>> cells)
        : IReadOnlyDictionary<Vector2Int, IReadOnlyList<IBubbleView>>
    {
        /// <summary>
        /// Hands out the stored list itself, without a copy; a cell without views throws, so use
        /// TryGetValue when it may be empty.
        /// </summary>
        public IReadOnlyList<IBubbleView> this[Vector2Int key] => cells[key];
        public IEnumerable<Vector2Int> Keys => cells.Keys;
        public IEnumerable<IReadOnlyList<IBubbleView>> Values => cells.Values;
        public int Count => cells.Count;
        public bool ContainsKey(Vector2Int key) => cells.ContainsKey(key);

        public bool TryGetValue(Vector2Int key, [MaybeNullWhen(false)] out IReadOnlyList<IBubbleView> value)
        {
            var found = cells.TryGetValue(key, out var list);
            value = list;
            return found;
        }

        public IEnumerator<KeyValuePair<Vector2Int, IReadOnlyList<IBubbleView>>> GetEnumerator()
        {
            // Each pair is rebuilt because the dictionary interface is not covariant in its value
            // type: the storage cannot simply be cast to one with read-only lists.
            foreach (var cell in cells) yield return new(cell.Key, cell.Value);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
