/*
 * Keeps stacked grid items by coordinate and answers the queries game rules ask about them. Writes
 * go through Add, Remove and ChangeGridItemType into the storage, where a cell index ties a
 * coordinate to its layers, bottom first, and an id leads to its item and cell index. Queries turn
 * a coordinate or id into that index, walk the layers and let Passes drop what the view's filters
 * hide; lookups by id skip the filters. Most sequences are lazy: they note the storage version
 * when enumeration starts and hand it to CheckVersion after each item.
 */
using Engine.Maths;

namespace Bubbles.Grid;

/// <summary>
/// The one grid model. A plain model and the filtered views made from it share one <see cref="GridStorage"/>;
/// <see cref="Clone"/> deep-copies it. Each model keeps its own MaxY: a view's changes only through calls on that view.
/// </summary>
public sealed class BubblesGameFieldRepository : IBubblesGameFieldRepository
{
    /// <summary>
    /// Its zero length is how GetGridItems by coordinate recognises a plain model.
    /// </summary>
    private static readonly Func<GridItem, bool>[] NoPredicates = Array.Empty<Func<GridItem, bool>>();

    private readonly GridStorage _storage;
    private readonly int _itemsCountInRow;
    /// <summary>
    /// Never written to after construction: AddQueryPredicate builds a longer array instead, so a
    /// clone can hold the same one.
    /// </summary>
    private readonly Func<GridItem, bool>[] _queryPredicates;
    /// <summary>
    /// Counts rows by the items stored, whether or not this model's filters show them.
    /// </summary>
    private int _maxY;

    public BubblesGameFieldRepository(int itemsCountInRow)
        : this(new GridStorage(), itemsCountInRow, NoPredicates) { }

    private BubblesGameFieldRepository(GridStorage storage, int itemsCountInRow, Func<GridItem, bool>[] queryPredicates)
    {
        _storage = storage;
        _itemsCountInRow = itemsCountInRow;
        _queryPredicates = queryPredicates;
        _maxY = storage.HighestOccupiedRow();
    }

    /// <summary>The row width the model was made for.</summary>
    public int ItemsCountInRow => _itemsCountInRow;

    /// <summary>
    /// The raw cells: filters do not apply, and a cell emptied by Remove still has its entry.
    /// </summary>
    public IReadOnlyDictionary<Vector2Int, IReadOnlyList<GridItem>> GridItemsPerCoordinateStorage => _storage.View;

    public int MaxY => _maxY;

    /// <summary>
    /// Puts the item on top of its cell, since the end of the layer list is the top. Filters are
    /// not asked, so a view can add an item it does not show itself.
    /// </summary>
    public void Add(Vector2Int coordinate, GridItemId gridItemId, GridItemType gridItemType)
    {
        ArgumentNullException.ThrowIfNull(gridItemId);
        // Tested before the first write, so a refused duplicate leaves the storage, the counters
        // and MaxY as they were.
        if (_storage.Items.TryGetValue(gridItemId.Payload, out var present))
            throw new ArgumentException(
                $"BubblesGameFieldRepository: id already in the model GridItemId=\"{gridItemId}\", coordinate=\"{coordinate}\", " +
                $"present=\"{_storage.Coordinates[present.Cell]}\"", nameof(gridItemId));
        var cell = _storage.GetOrCreateCell(coordinate);
        var item = new GridItem(gridItemId, gridItemType);
        _storage.Cells[cell].Add(item);
        // The slot holds the same item object as the layer list, so a type change made through
        // either is seen in both. The cell index spares id lookups a search through the cells.
        _storage.Items.Add(gridItemId.Payload, new GridStorage.ItemSlot(item, cell));
        _storage.CountRow(coordinate.Y, 1);
        _storage.Version++;
        // With _maxY at 4, an item in row 6 raises it to 6 and one in row 3 leaves it at 4.
        if (coordinate.Y > _maxY) _maxY = coordinate.Y;
    }

    /// <summary>
    /// An unknown id throws in Slot before anything changes; an item hidden by this view's filters
    /// is removed like any other. The cell stays in place even when empty, because other slots
    /// refer to cells by index.
    /// </summary>
    public void Remove(GridItemId gridItemId)
    {
        var slot = Slot(gridItemId);
        var layers = _storage.Cells[slot.Cell];
        for (var i = 0; i < layers.Count; i++)
        {
            if (!layers[i].GridItemId.Equals(gridItemId)) continue;
            // Layers above the removed one move down a place and keep their order.
            layers.RemoveAt(i);
            break;
        }
        _storage.Items.Remove(gridItemId.Payload);
        var y = _storage.Coordinates[slot.Cell].Y;
        _storage.CountRow(y, -1);
        _storage.Version++;
        // Only a removal from the top row can lower the maximum. The row count has to be reduced
        // first, so that the search no longer counts this item: if row 6 loses its last item and
        // row 4 is the next one occupied, _maxY becomes 4.
        if (y == _maxY) _maxY = _storage.HighestOccupiedRow();
    }

    /// <summary>Removes in the given order; stops at the first unknown id, keeping the removals made.</summary>
    public void Remove(IEnumerable<GridItemId> gridItemIds)
    {
        // Taken as a list first, so a lazy result of this very model can be passed in.
        var ids = gridItemIds as IReadOnlyList<GridItemId> ?? gridItemIds.ToArray();
        // An id listed twice throws at its second turn, because the first turn has already removed
        // it.
        for (var i = 0; i < ids.Count; i++) Remove(ids[i]);
    }

    /// <summary>
    /// Empty stands both for a cell that does not exist and for one whose layers are all gone or
    /// hidden.
    /// </summary>
    public GridItemType GetTop(Vector2Int coordinate) =>
        TryGetTopGridItem(coordinate, out var top) ? top.GridItemType : GridItemType.Empty;

    public bool TryGetTopGridItem(Vector2Int coordinate, out GridItem topGridItem)
    {
        var cell = _storage.CellOf(coordinate);
        if (cell >= 0)
        {
            var layers = _storage.Cells[cell];
            // Walks from the end of the list, the top, down to the first layer the filters let
            // through. With layers A, B, C from the bottom and C hidden, the answer is B.
            for (var i = layers.Count - 1; i >= 0; i--)
            {
                if (!Passes(layers[i])) continue;
                topGridItem = layers[i];
                return true;
            }
        }
        topGridItem = null!;
        return false;
    }

    public GridItem GetTopGridItem(Vector2Int coordinate) =>
        TryGetTopGridItem(coordinate, out var top)
            ? top
            : throw new InvalidOperationException($"BubblesGameFieldRepository: the cell shows no item coordinate=\"{coordinate}\"");

    /// <summary>
    /// Stricter than the other coordinate queries: a coordinate without a cell throws, though only
    /// once enumeration reaches it. An emptied cell exists and gives nothing, and a coordinate
    /// passed twice gives its layers twice.
    /// </summary>
    public IEnumerable<GridItem> GetGridItemIds(IEnumerable<Vector2Int> coordinates)
    {
        var version = _storage.Version;
        foreach (var coordinate in coordinates)
        {
            var cell = _storage.CellOf(coordinate);
            if (cell < 0)
                throw new KeyNotFoundException($"BubblesGameFieldRepository: no cell coordinate=\"{coordinate}\"");
            var layers = _storage.Cells[cell];
            for (var i = 0; i < layers.Count; i++)
            {
                if (!Passes(layers[i])) continue;
                yield return layers[i];
                // Runs when the caller asks for the next item, before the live list is read again,
                // because the caller may have added or removed items in between.
                _storage.CheckVersion(version);
            }
        }
    }

    /// <summary>
    /// Filters are not asked here: a cell whose items are all hidden from this view is still
    /// listed, while an emptied cell is not.
    /// </summary>
    public IEnumerable<Vector2Int> GetSameGridYCoordinates(int gridY)
    {
        if (gridY > _maxY) yield break;
        var version = _storage.Version;
        for (var c = 0; c < _storage.Cells.Count; c++)
        {
            if (_storage.Coordinates[c].Y != gridY || _storage.Cells[c].Count == 0) continue;
            yield return _storage.Coordinates[c];
            _storage.CheckVersion(version);
        }
    }

    /// <summary>
    /// Gives all showing layers of each neighbour cell, bottom first, in the order Neighbors lists
    /// the cells. The starting item may itself be hidden, as Slot ignores filters.
    /// </summary>
    public IEnumerable<GridItem> GetNeighborGridItems(GridItemId gridItemId)
    {
        var version = _storage.Version;
        var neighbors = BubbleGridUtils.Neighbors(_storage.Coordinates[Slot(gridItemId).Cell]);
        for (var n = 0; n < neighbors.Length; n++)
        {
            var cell = _storage.CellOf(neighbors[n]);
            if (cell < 0) continue;
            var layers = _storage.Cells[cell];
            for (var i = 0; i < layers.Count; i++)
            {
                if (!Passes(layers[i])) continue;
                yield return layers[i];
                _storage.CheckVersion(version);
            }
        }
    }

    /// <summary>
    /// Gives at most one item per neighbour cell: the highest layer this view shows, which may lie
    /// under hidden ones.
    /// </summary>
    public IEnumerable<GridItem> GetTopNeighborGridItems(GridItemId gridItemId)
    {
        var version = _storage.Version;
        var neighbors = BubbleGridUtils.Neighbors(_storage.Coordinates[Slot(gridItemId).Cell]);
        for (var n = 0; n < neighbors.Length; n++)
        {
            if (!TryGetTopGridItem(neighbors[n], out var top)) continue;
            yield return top;
            _storage.CheckVersion(version);
        }
    }

    public IEnumerable<GridItem> GetSurroundingGridItems(IEnumerable<GridItemId> gridItemIds)
    {
        // Copied at the call, not at enumeration, so later changes to the caller's sequence have
        // no effect, and a lazy query on this model is finished before the walk starts.
        var group = new List<GridItemId>(gridItemIds);
        return Surrounding(group);
    }

    private IEnumerable<GridItem> Surrounding(List<GridItemId> group)
    {
        var version = _storage.Version;
        // Keeps the group out of its own surroundings, while seen stops repeats. If A and B are
        // adjacent and both touch C, the group A, B gives C once and neither A nor B.
        var members = new HashSet<GridItemId>(group);
        var seen = new HashSet<GridItemId>();
        foreach (var id in group)
        {
            // An unknown id throws only when its turn comes, after the neighbours of earlier ids
            // have been handed out.
            var neighbors = BubbleGridUtils.Neighbors(_storage.Coordinates[Slot(id).Cell]);
            for (var n = 0; n < neighbors.Length; n++)
            {
                var cell = _storage.CellOf(neighbors[n]);
                if (cell < 0) continue;
                var layers = _storage.Cells[cell];
                for (var i = 0; i < layers.Count; i++)
                {
                    var item = layers[i];
                    if (!Passes(item) || members.Contains(item.GridItemId) || !seen.Add(item.GridItemId)) continue;
                    yield return item;
                    _storage.CheckVersion(version);
                }
            }
        }
    }

    /// <summary>
    /// The cell is looked up at the call, even though a filtered view reads its layers later. A
    /// missing cell gives an empty sequence rather than an exception.
    /// </summary>
    public IEnumerable<GridItem> GetGridItems(Vector2Int gridCoordinate)
    {
        var cell = _storage.CellOf(gridCoordinate);
        if (cell < 0) return GridItem.EmptyList;
        // A plain model hands out the cell's own list (read-only by contract).
        return _queryPredicates.Length == 0 ? _storage.Cells[cell] : FilteredCell(cell);
    }

    private IEnumerable<GridItem> FilteredCell(int cell)
    {
        var version = _storage.Version;
        var layers = _storage.Cells[cell];
        for (var i = 0; i < layers.Count; i++)
        {
            if (!Passes(layers[i])) continue;
            yield return layers[i];
            _storage.CheckVersion(version);
        }
    }

    /// <summary>
    /// The type sequence is consulted again for each item, so it must bear repeated enumeration.
    /// Types are compared first, so filters run only on items of a wanted type.
    /// </summary>
    public IEnumerable<GridItem> GetGridItems(IEnumerable<GridItemType> gridItemType)
    {
        var version = _storage.Version;
        for (var c = 0; c < _storage.Cells.Count; c++)
        {
            var layers = _storage.Cells[c];
            for (var i = 0; i < layers.Count; i++)
            {
                var item = layers[i];
                if (!GridItemTypeList.Contains(gridItemType, item.GridItemType) || !Passes(item)) continue;
                yield return item;
                _storage.CheckVersion(version);
            }
        }
    }

    /// <summary>
    /// Each type is read when the walk reaches the item. ChangeGridItemType leaves Version alone,
    /// so a caller may retype items inside the loop, and later items are judged by their new type.
    /// </summary>
    public IEnumerable<GridItem> GetGridItems(GridItemType gridItemType)
    {
        var version = _storage.Version;
        for (var c = 0; c < _storage.Cells.Count; c++)
        {
            var layers = _storage.Cells[c];
            for (var i = 0; i < layers.Count; i++)
            {
                var item = layers[i];
                if (item.GridItemType != gridItemType || !Passes(item)) continue;
                yield return item;
                _storage.CheckVersion(version);
            }
        }
    }

    public IEnumerable<GridItem> GetSameCoordinateGridItems(GridItemId gridItemId)
    {
        // Nothing is looked up until enumeration starts, so an unknown id throws there and not at
        // this call.
        return Walk(gridItemId);

        IEnumerable<GridItem> Walk(GridItemId id)
        {
            var version = _storage.Version;
            var layers = _storage.Cells[Slot(id).Cell];
            for (var i = 0; i < layers.Count; i++)
            {
                if (!Passes(layers[i])) continue;
                yield return layers[i];
                _storage.CheckVersion(version);
            }
        }
    }

    /// <summary>
    /// Unlike GetSameGridYCoordinates, this applies the filters and gives items, several for a cell
    /// with several showing layers.
    /// </summary>
    public IEnumerable<GridItem> GetSameYCoordinateGridItems(int gridY)
    {
        var version = _storage.Version;
        for (var c = 0; c < _storage.Cells.Count; c++)
        {
            if (_storage.Coordinates[c].Y != gridY) continue;
            var layers = _storage.Cells[c];
            for (var i = 0; i < layers.Count; i++)
            {
                if (!Passes(layers[i])) continue;
                yield return layers[i];
                _storage.CheckVersion(version);
            }
        }
    }

    public IEnumerable<GridItem> GetGridItems()
    {
        var version = _storage.Version;
        for (var c = 0; c < _storage.Cells.Count; c++)
        {
            var layers = _storage.Cells[c];
            for (var i = 0; i < layers.Count; i++)
            {
                if (!Passes(layers[i])) continue;
                yield return layers[i];
                _storage.CheckVersion(version);
            }
        }
    }

    /// <summary>
    /// Answers for hidden items too. On false the coordinate is only the default value, so callers
    /// must test the result before using it.
    /// </summary>
    public bool TryGetCoordinate(GridItemId gridItemId, out Vector2Int coordinate)
    {
        if (_storage.Items.TryGetValue(gridItemId.Payload, out var slot))
        {
            coordinate = _storage.Coordinates[slot.Cell];
            return true;
        }
        coordinate = default;
        return false;
    }

    public bool TryGetGridItem(GridItemId gridItemId, out GridItem gridItem)
    {
        if (_storage.Items.TryGetValue(gridItemId.Payload, out var slot))
        {
            gridItem = slot.Item;
            return true;
        }
        gridItem = null!;
        return false;
    }

    public GridItem Get(GridItemId gridItemId) => Slot(gridItemId).Item;

    public Vector2Int GetCoordinate(GridItemId gridItemId) => _storage.Coordinates[Slot(gridItemId).Cell];

    /// <summary>
    /// Unlike Get, an unknown id gives Empty instead of an exception.
    /// </summary>
    public GridItemType GetType(GridItemId gridItemId) =>
        _storage.Items.TryGetValue(gridItemId.Payload, out var slot) ? slot.Item.GridItemType : GridItemType.Empty;

    public void ChangeGridItemType(GridItemId gridItemId, GridItemType gridItemType)
    {
        var item = Slot(gridItemId).Item;
        // Setting the type an item already has leaves TypesVersion unmoved, so the counter signals
        // real changes only.
        if (item.GridItemType == gridItemType) return;
        item.GridItemType = gridItemType;
        // Kept apart from Version because no layer moves: running enumerations stay valid. Filters
        // that test the type give the new answer the next time they run.
        _storage.TypesVersion++;
    }

    /// <summary>
    /// The clone gets the same predicate delegates, so a filter that captured a model, as
    /// WhereVisibleGridItems does, goes on asking that model and not the clone.
    /// </summary>
    public IBubblesGameFieldRepository Clone() =>
        new BubblesGameFieldRepository(_storage.DeepCopy(), _itemsCountInRow, _queryPredicates);

    public IBubblesGameFieldRepository AddQueryPredicate(Func<GridItem, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        var predicates = new Func<GridItem, bool>[_queryPredicates.Length + 1];
        Array.Copy(_queryPredicates, predicates, _queryPredicates.Length);
        // The new filter goes last, so the existing ones run first and it sees only items they
        // accept. This model's own array is untouched.
        predicates[^1] = predicate;
        return new BubblesGameFieldRepository(_storage, _itemsCountInRow, predicates);
    }

    /// <summary>Bumped by every Add and Remove on the shared storage.</summary>
    internal int StorageVersion => _storage.Version;

    /// <summary>Bumped by every type change on the shared storage.</summary>
    internal int TypesVersion => _storage.TypesVersion;

    /// <summary>The item types the storage holds (filters not applied), one bit per value counted from the lowest.</summary>
    internal void GetTypeMask(out ulong low, out ulong high)
    {
        low = 0;
        high = 0;
        var cells = _storage.Cells;
        for (var c = 0; c < cells.Count; c++)
        {
            var layers = cells[c];
            for (var i = 0; i < layers.Count; i++)
            {
                var bit = (int)layers[i].GridItemType - GridItemTypeInfo.MinValue;
                // The unsigned cast turns a negative bit into a huge number, so one comparison
                // rejects values below the lowest type as well as those 128 or more above it. A
                // type 70 above the lowest passes and sets bit 6 of high.
                if ((uint)bit >= 128) continue;
                if (bit < 64) low |= 1UL << bit;
                else high |= 1UL << (bit - 64);
            }
        }
    }

    public override string ToString() =>
        $"BubblesGameFieldRepository: cells=\"{_storage.Cells.Count}\", items=\"{_storage.Items.Count}\", MaxY=\"{_maxY}\", filters=\"{_queryPredicates.Length}\"";

    /// <summary>
    /// An item must satisfy all filters; the first refusal ends the test, and a model without
    /// filters accepts everything.
    /// </summary>
    private bool Passes(GridItem item)
    {
        var predicates = _queryPredicates;
        for (var i = 0; i < predicates.Length; i++)
            if (!predicates[i](item)) return false;
        return true;
    }

    /// <summary>
    /// The strict id lookup behind the methods that throw for an unknown id. It ignores filters, so
    /// a view can resolve items it hides.
    /// </summary>
    private GridStorage.ItemSlot Slot(GridItemId gridItemId)
    {
        ArgumentNullException.ThrowIfNull(gridItemId);
        return _storage.Items.TryGetValue(gridItemId.Payload, out var slot)
            ? slot
            : throw new KeyNotFoundException($"BubblesGameFieldRepository: no item GridItemId=\"{gridItemId}\"");
    }
}
