using Engine.Maths;

namespace Bubbles.Grid;

/// <summary>
/// The layered grid model: per coordinate a stack of items (index 0 the bottom layer, the last the top).
/// Cells are walked in creation order, layers bottom to top. Lookups for uncertain input answer Empty, false or an
/// empty sequence; an id that is not in the model, or a second Add of one, is a broken precondition and throws.
/// Sequence results are lazy over the live storage: they see changes made before they are walked, and changing the
/// model (Add, Remove) while one is walked throws, so materialise a result before changing the model under it.
/// Filtered views (<see cref="AddQueryPredicate"/>) share the storage; queries by id are never filtered.
/// </summary>
public interface IBubblesGameFieldRepository
{
    /// <summary>The raw cells in creation order, emptied cells included; read-only by contract.</summary>
    IReadOnlyDictionary<Vector2Int, IReadOnlyList<GridItem>> GridItemsPerCoordinateStorage { get; }

    /// <summary>The lowest occupied row (largest y) as this model last saw it; -1 when empty.</summary>
    int MaxY { get; }

    void Add(Vector2Int coordinate, GridItemId gridItemId, GridItemType gridItemType);
    void Remove(GridItemId gridItemId);
    void Remove(IEnumerable<GridItemId> gridItemIds);

    GridItemType GetTop(Vector2Int coordinate);
    bool TryGetTopGridItem(Vector2Int coordinate, out GridItem topGridItem);
    GridItem GetTopGridItem(Vector2Int coordinate);

    /// <summary>Every layer of each given cell in turn (items, despite the name); a coordinate without a cell throws when reached.</summary>
    IEnumerable<GridItem> GetGridItemIds(IEnumerable<Vector2Int> coordinates);

    /// <summary>Coordinates of the occupied cells of a row (not filtered); nothing below <see cref="MaxY"/>.</summary>
    IEnumerable<Vector2Int> GetSameGridYCoordinates(int gridY);

    IEnumerable<GridItem> GetNeighborGridItems(GridItemId gridItemId);
    IEnumerable<GridItem> GetTopNeighborGridItems(GridItemId gridItemId);

    /// <summary>The ring of items around a group, every layer, each once, none of the group's.</summary>
    IEnumerable<GridItem> GetSurroundingGridItems(IEnumerable<GridItemId> gridItemIds);

    IEnumerable<GridItem> GetGridItems(Vector2Int gridCoordinate);
    IEnumerable<GridItem> GetGridItems(IEnumerable<GridItemType> gridItemType);
    IEnumerable<GridItem> GetGridItems(GridItemType gridItemType);
    IEnumerable<GridItem> GetSameCoordinateGridItems(GridItemId gridItemId);
    IEnumerable<GridItem> GetSameYCoordinateGridItems(int gridY);
    IEnumerable<GridItem> GetGridItems();

    bool TryGetCoordinate(GridItemId gridItemId, out Vector2Int coordinate);
    bool TryGetGridItem(GridItemId gridItemId, out GridItem gridItem);
    GridItem Get(GridItemId gridItemId);
    Vector2Int GetCoordinate(GridItemId gridItemId);

    /// <summary>The item's current type, or Empty when the id is not in the model.</summary>
    GridItemType GetType(GridItemId gridItemId);

    void ChangeGridItemType(GridItemId gridItemId, GridItemType gridItemType);

    /// <summary>A deep copy with the same ids, cell order and filters; nothing changeable is shared.</summary>
    IBubblesGameFieldRepository Clone();

    /// <summary>A view over the same storage that also hides the items the predicate refuses.</summary>
    IBubblesGameFieldRepository AddQueryPredicate(Func<GridItem, bool> predicate);
}
