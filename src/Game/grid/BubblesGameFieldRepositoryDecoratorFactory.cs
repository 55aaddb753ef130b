using Bubbles.Toolkit;
using Engine.Maths;

namespace Bubbles.Grid;

/// <summary>Types a blast passes through to the layer below.</summary>
public sealed class ExplodeTransparentGridItemTypeConfig
{
    public ExplodeTransparentGridItemTypeConfig() => Types = new GridItemTypeList(GridItemType.Poisoned);

    public GridItemTypeList Types { get; }

    public bool Match(GridItemType type) => Types.Contains(type);
}

/// <summary>
/// Filtered views of a grid model and the questions rules ask of it. Views share the model's storage. A row is on
/// screen when y &gt; MaxY - VisibleAmountOfRows, with the model's MaxY at the time of the test.
/// </summary>
public static class BubblesGameFieldRepositoryDecoratorFactory
{
    /// <summary>A view hiding the given types (copied, so later changes to the array do not reach the view).</summary>
    public static IBubblesGameFieldRepository DecorateAsExcept(this IBubblesGameFieldRepository repo, params GridItemType[] excludeTypes) =>
        repo.DecorateAsExcept((IEnumerable<GridItemType>)new GridItemTypeList(excludeTypes));

    /// <summary>A view hiding the given types; the sequence itself is consulted for each item tested.</summary>
    public static IBubblesGameFieldRepository DecorateAsExcept(this IBubblesGameFieldRepository repo, IEnumerable<GridItemType> excludeTypes)
    {
        ArgumentNullException.ThrowIfNull(excludeTypes);
        return repo.AddQueryPredicate(item => !GridItemTypeList.Contains(excludeTypes, item.GridItemType));
    }

    public static IBubblesGameFieldRepository Where(this IBubblesGameFieldRepository repo, Func<GridItem, bool> predicate) =>
        repo.AddQueryPredicate(predicate);

    /// <summary>A view of the items in rows that are visible in <paramref name="repo"/> when each item is tested.</summary>
    public static IBubblesGameFieldRepository WhereVisibleGridItems(this IBubblesGameFieldRepository repo, IBubbleGameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Same answer as asking whether the visible items of repo's raw cells include the item, without the walk.
        return repo.AddQueryPredicate(item =>
            repo.TryGetCoordinate(item.GridItemId, out var c) && c.Y > repo.MaxY - settings.VisibleAmountOfRows);
    }

    /// <summary>Every layer of the raw cells in visible rows, in cell order; repo's own filters do not apply.</summary>
    public static IEnumerable<GridItem> GetVisibleGridItems(this IBubblesGameFieldRepository repo, IBubbleGameSettings settings)
    {
        var firstVisible = repo.MaxY - settings.VisibleAmountOfRows;
        foreach (var cell in repo.GridItemsPerCoordinateStorage)
        {
            if (cell.Key.Y <= firstVisible) continue;
            var layers = cell.Value;
            for (var i = 0; i < layers.Count; i++) yield return layers[i];
        }
    }

    public static IEnumerable<GridItemId> GetVisibleGridItemIds(this IBubblesGameFieldRepository repo, IBubbleGameSettings settings)
    {
        // Ids are unique in a model, so the raw items are distinct already.
        foreach (var item in repo.GetVisibleGridItems(settings)) yield return item.GridItemId;
    }

    /// <summary>Coordinates of every raw cell in visible rows, emptied cells included.</summary>
    public static IEnumerable<Vector2Int> GetVisibleCoordinates(this IBubblesGameFieldRepository repo, IBubbleGameSettings settings)
    {
        var firstVisible = repo.MaxY - settings.VisibleAmountOfRows;
        foreach (var cell in repo.GridItemsPerCoordinateStorage)
            if (cell.Key.Y > firstVisible) yield return cell.Key;
    }

    /// <summary>
    /// Per visible cell, the item on top as repo shows it: a layer under hidden covers counts as top; a cell that
    /// shows nothing gives nothing.
    /// </summary>
    public static IEnumerable<GridItem> GetTopVisibleGridItems(this IBubblesGameFieldRepository repo, IBubbleGameSettings settings)
    {
        var firstVisible = repo.MaxY - settings.VisibleAmountOfRows;
        foreach (var cell in repo.GridItemsPerCoordinateStorage)
        {
            if (cell.Key.Y <= firstVisible || cell.Value.Count == 0) continue;
            if (repo.TryGetTopGridItem(cell.Key, out var top)) yield return top;
        }
    }

    public static bool IsVisible(this IBubblesGameFieldRepository repo, GridItemId gridItemId, IBubbleGameSettings settings) =>
        repo.IsVisible(repo.GetCoordinate(gridItemId), settings);

    public static bool IsVisible(this IBubblesGameFieldRepository repo, Vector2Int coordinate, IBubbleGameSettings settings) =>
        coordinate.Y > repo.MaxY - settings.VisibleAmountOfRows;

    /// <summary>The ids a blast destroys at one cell: the top layer, then down through layers blasts pass through.</summary>
    public static IEnumerable<GridItemId> GetGridItemIdsToDestroy(
        this IBubblesGameFieldRepository repo, Vector2Int coordinate, ExplodeTransparentGridItemTypeConfig config)
    {
        var layers = new List<GridItem>(repo.GetGridItems(coordinate));
        if (layers.Count == 0) yield break;
        var i = layers.Count - 1;
        yield return layers[i].GridItemId;
        while (i > 0 && config.Match(layers[i].GridItemType))
        {
            i--;
            yield return layers[i].GridItemId;
        }
    }

    public static IEnumerable<GridItemId> GetGridItemIdsToDestroy(
        this IBubblesGameFieldRepository repo, IEnumerable<Vector2Int> coordinates, ExplodeTransparentGridItemTypeConfig config)
    {
        foreach (var coordinate in coordinates)
            foreach (var id in repo.GetGridItemIdsToDestroy(coordinate, config))
                yield return id;
    }

    /// <summary>
    /// The neighbour cells of an item (placed, or about to be placed) that are grid cells and are free, or will be
    /// once the pending removals are done; a cell some pending addition targets is never free.
    /// </summary>
    public static IEnumerable<Vector2Int> GetNeighborEmptyCells(
        this IBubblesGameFieldRepository repo,
        IReadOnlyCollection<GridItemId> gridItemIdsWillBeRemovedFromRepository,
        IReadOnlyDictionary<GridItemId, Vector2Int> gridItemIdsWillBeAddedToRepository,
        GridItemId gridItemId)
    {
        var origin = gridItemIdsWillBeAddedToRepository.TryGetValue(gridItemId, out var target)
            ? target
            : repo.GetCoordinate(gridItemId);
        var neighbors = BubbleGridUtils.Neighbors(origin);
        for (var n = 0; n < neighbors.Length; n++)
        {
            var neighbor = neighbors[n];
            if (!BubbleGridUtils.IsGridCoordinate(neighbor)) continue;
            if (IsTargeted(gridItemIdsWillBeAddedToRepository, neighbor)) continue;
            if (IsFreeSoon(repo, gridItemIdsWillBeRemovedFromRepository, neighbor)) yield return neighbor;
        }
    }

    private static bool IsTargeted(IReadOnlyDictionary<GridItemId, Vector2Int> added, Vector2Int coordinate)
    {
        foreach (var entry in added)
            if (entry.Value == coordinate) return true;
        return false;
    }

    private static bool IsFreeSoon(IBubblesGameFieldRepository repo, IReadOnlyCollection<GridItemId> removed, Vector2Int coordinate)
    {
        foreach (var item in repo.GetGridItems(coordinate))
            if (!CollectionContains(removed, item.GridItemId)) return false;
        return true;
    }

    /// <summary>Whether the item is reachable from the top of its cell through interaction-transparent layers only.</summary>
    public static bool IsInteractable(this IBubblesGameFieldRepository repo, GridItemId gridItemId)
    {
        var layers = new List<GridItem>(repo.GetSameCoordinateGridItems(gridItemId));
        for (var i = layers.Count - 1; i >= 0; i--)
        {
            if (layers[i].GridItemId.Equals(gridItemId)) return true;
            if (!GridItemTypes.InteractionTransparentTypes.Contains(layers[i].GridItemType)) return false;
        }
        return false;
    }

    internal static bool CollectionContains(IReadOnlyCollection<GridItemId> ids, GridItemId id)
    {
        switch (ids)
        {
            case OrderedSet<GridItemId> ordered: return ordered.Contains(id);
            case ICollection<GridItemId> collection: return collection.Contains(id);
            case IReadOnlySet<GridItemId> set: return set.Contains(id);
        }
        foreach (var candidate in ids)
            if (candidate.Equals(id)) return true;
        return false;
    }
}

/// <summary>Ids and coordinates of a sequence of items.</summary>
public static class GridItemExtensions
{
    /// <summary>The items' ids, each once, in first-seen order.</summary>
    public static OrderedSet<GridItemId> GetGridItemIds(this IEnumerable<GridItem> gridItems)
    {
        var ids = new OrderedSet<GridItemId>();
        foreach (var item in gridItems) ids.Add(item.GridItemId);
        return ids;
    }

    /// <summary>Each item's coordinate in the model, each once, in first-seen order.</summary>
    public static OrderedSet<Vector2Int> GetCoordinates(this IEnumerable<GridItem> gridItems, IBubblesGameFieldRepository repo)
    {
        var coordinates = new OrderedSet<Vector2Int>();
        foreach (var item in gridItems) coordinates.Add(repo.GetCoordinate(item.GridItemId));
        return coordinates;
    }
}
