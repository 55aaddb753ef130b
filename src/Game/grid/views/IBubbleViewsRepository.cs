using Engine.Maths;

namespace Bubbles.Grid.Views;

/// <summary>
/// The live grid of views: per cell a list bottom layer first, cells in the order they were created. Lookups with
/// uncertain input answer none, false or an empty sequence; a coordinate asked of an id that is not stored fails.
/// The repository never destroys a view.
/// </summary>
public interface IBubbleViewsRepository
{
    /// <summary>Read-only access to the live cell lists.</summary>
    IReadOnlyDictionary<Vector2Int, IReadOnlyList<IBubbleView>> GlobalStorage { get; }

    /// <summary>Puts the view on top of the cell.</summary>
    void Add(IBubbleView bubbleView, Vector2Int gridCoordinates);

    /// <summary>Puts the view at a layer index of the cell (0 bottom, the cell's count top).</summary>
    void Insert(IBubbleView bubbleView, Vector2Int gridCoordinates, int index);

    IEnumerable<(bool Found, Vector2Int Coordinate)> TryGetCoordinates(IEnumerable<GridItemId> gridItemIds);

    Vector2Int GetCoordinate(GridItemId gridItemId);

    bool TryGetCoordinate(GridItemId gridItemId, out Vector2Int coordinate);

    /// <summary>Takes the view out of the grid and sends "BubbleViewRemovedFromGrid"; false for an id not stored.</summary>
    bool Remove(GridItemId gridItemId);

    IBubbleView? GetTop(Vector2Int gridCoordinates);

    IBubbleView? Get(GridItemId gridItemId);

    /// <summary>One element per id, in order; none for an id that is not stored.</summary>
    IEnumerable<IBubbleView?> Get(IEnumerable<GridItemId> gridItemIds);

    /// <summary>The cell's views, bottom first, as they are at the call.</summary>
    IReadOnlyList<IBubbleView> Get(Vector2Int gridCoordinates);

    /// <summary>Every view of the type, cell after cell, bottom first, as they are at the call.</summary>
    IReadOnlyList<IBubbleView> GetByType(GridItemType gridItemType);

    /// <summary>The lowest occupied row (rows count downward); 0 for an empty grid.</summary>
    int GetMaxGridY();

    event Action<IBubbleView>? BubbleAdded;
    event Action<IBubbleView>? BubbleRemoved;

    /// <summary>The views of the six neighbour cells of the id's cell, in neighbour order, as they are at the call.</summary>
    IReadOnlyList<IReadOnlyList<IBubbleView>> GetNeighborGridItems(GridItemId gridItemId);
}

/// <summary>The level's count of items per type, kept in step by the live grid's adds and removals.</summary>
public interface IGridTypeTotals
{
    void UpdateTypeTotals(GridItemType type, int delta);
}

public interface IBubbleCreator
{
    /// <summary>A new view of the type with its pop effect prepared; placing it is the caller's business.</summary>
    IBubbleView Create(GridItemType type, GridItemId? gridItemId = null, bool replace = false);
}
