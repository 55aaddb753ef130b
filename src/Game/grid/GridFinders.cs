using Bubbles.Toolkit;
using Engine.Maths;

namespace Bubbles.Grid;

/// <summary>Binding ids of the finders in the level container.</summary>
public enum Finders
{
    VisibleBubbles = 0,
    VisibleColors = 1,
    PlacesToSnap = 2,
}

/// <summary>
/// What a step of the analysis is about to change: the ids that leave the grid (destroyed, silent pops included,
/// falling, relocating) and where relocating items go. The analysis context supplies these; finders only read them.
/// </summary>
public interface IGridStepChanges
{
    IReadOnlyCollection<GridItemId> GridItemIdsWillBeRemoved { get; }
    IReadOnlyDictionary<GridItemId, Vector2Int> RelocateGridItemsMapping { get; }
}

public sealed class GridStepChanges : IGridStepChanges
{
    public GridStepChanges(IReadOnlyCollection<GridItemId> willBeRemoved, IReadOnlyDictionary<GridItemId, Vector2Int> relocations)
    {
        GridItemIdsWillBeRemoved = willBeRemoved;
        RelocateGridItemsMapping = relocations;
    }

    /// <summary>Nothing pending.</summary>
    public static GridStepChanges None { get; } = new(
        Array.Empty<GridItemId>(), System.Collections.ObjectModel.ReadOnlyDictionary<GridItemId, Vector2Int>.Empty);

    public IReadOnlyCollection<GridItemId> GridItemIdsWillBeRemoved { get; }
    public IReadOnlyDictionary<GridItemId, Vector2Int> RelocateGridItemsMapping { get; }
}

/// <summary>Finds items, colours or cells for a step of the analysis; never changes the model.</summary>
public interface IGridItemsFinder<T>
{
    IReadOnlyList<T> SelectAll(IGridStepChanges changes, IBubblesGameFieldRepository repo);
}

/// <summary>Rows Start to Start + Length, both included.</summary>
public readonly record struct GridRowRange(int Start, int Length)
{
    public int End => Start + Length;
    public bool Contains(int y) => y >= Start && y <= End;
}

/// <summary>
/// The finders' shared notion of "visible": a band of VisibleAmountOfRows rows ending at the lowest row the grid
/// still occupies after the step (or the lowest relocation target), never starting above row 0.
/// </summary>
public abstract class ABubblesFinder
{
    protected ABubblesFinder(IBubbleGameSettings settings) =>
        BubbleGameSettings = settings ?? throw new ArgumentNullException(nameof(settings));

    protected IBubbleGameSettings BubbleGameSettings { get; }

    /// <summary>Every item without the removals, then every relocating item wherever it goes.</summary>
    protected IReadOnlyList<GridItemId> SelectBubbles(IGridStepChanges changes, IBubblesGameFieldRepository repo)
    {
        var removals = changes.GridItemIdsWillBeRemoved;
        var result = new List<GridItemId>();
        foreach (var item in repo.GetGridItems())
            if (!BubblesGameFieldRepositoryDecoratorFactory.CollectionContains(removals, item.GridItemId)) result.Add(item.GridItemId);
        foreach (var entry in changes.RelocateGridItemsMapping) result.Add(entry.Key);
        return result;
    }

    protected IReadOnlyList<GridItemId> SelectStandingBubbles(IGridStepChanges changes, IBubblesGameFieldRepository repo)
    {
        var removals = changes.GridItemIdsWillBeRemoved;
        var relocations = changes.RelocateGridItemsMapping;
        var range = GetVisibleYCoordinatesRange(repo, removals, relocations);
        return SelectStandingBubbles(repo, removals, relocations, range).ToList();
    }

    /// <summary>Items of the band that stay, then items relocating into the band; each once.</summary>
    protected OrderedSet<GridItemId> SelectStandingBubbles(
        IBubblesGameFieldRepository repo,
        IReadOnlyCollection<GridItemId> gridItemIdsWillBeRemovedFromRepository,
        IReadOnlyDictionary<GridItemId, Vector2Int> relocateGridItemsMapping,
        GridRowRange visibleYCoordinatesRange)
    {
        var result = new OrderedSet<GridItemId>();
        foreach (var cell in repo.GridItemsPerCoordinateStorage)
        {
            if (!visibleYCoordinatesRange.Contains(cell.Key.Y)) continue;
            foreach (var item in repo.GetGridItems(cell.Key))
                if (!BubblesGameFieldRepositoryDecoratorFactory.CollectionContains(gridItemIdsWillBeRemovedFromRepository, item.GridItemId))
                    result.Add(item.GridItemId);
        }
        foreach (var entry in relocateGridItemsMapping)
            if (visibleYCoordinatesRange.Contains(entry.Value.Y)) result.Add(entry.Key);
        return result;
    }

    protected GridRowRange GetVisibleYCoordinatesRange(
        IBubblesGameFieldRepository repo,
        IReadOnlyCollection<GridItemId> gridItemIdsWillBeRemovedFromRepository,
        IReadOnlyDictionary<GridItemId, Vector2Int> relocateGridItemsMapping)
    {
        var bottom = GetBottomCoordinateAfterRemovals(repo, gridItemIdsWillBeRemovedFromRepository);
        var length = BubbleGameSettings.VisibleAmountOfRows - 1;
        var lowestTarget = length;
        if (relocateGridItemsMapping.Count > 0)
        {
            lowestTarget = int.MinValue;
            foreach (var entry in relocateGridItemsMapping) lowestTarget = Math.Max(lowestTarget, entry.Value.Y);
        }
        var start = Math.Max(Math.Max(bottom, lowestTarget) - length, 0);
        return new GridRowRange(start, length);
    }

    private static int GetBottomCoordinateAfterRemovals(
        IBubblesGameFieldRepository repo, IReadOnlyCollection<GridItemId> gridItemIdsWillBeRemovedFromRepository)
    {
        if (repo.MaxY < 0) return 0;
        for (var y = repo.MaxY; y >= 0; y--)
            foreach (var item in repo.GetSameYCoordinateGridItems(y))
                if (!BubblesGameFieldRepositoryDecoratorFactory.CollectionContains(gridItemIdsWillBeRemovedFromRepository, item.GridItemId))
                    return y;
        return 0;
    }
}

/// <summary>The items standing in the visible band after the step.</summary>
public sealed class GridItemsCanBeInteractedFinder : ABubblesFinder, IGridItemsFinder<GridItemId>
{
    public GridItemsCanBeInteractedFinder(IBubbleGameSettings settings) : base(settings) { }

    public IReadOnlyList<GridItemId> SelectAll(IGridStepChanges changes, IBubblesGameFieldRepository repo) =>
        SelectStandingBubbles(changes, repo);
}

/// <summary>The plain colours the standing items offer, in the match groups' order (red, green, yellow, blue).</summary>
public sealed class ColorsCanBeInteractedFinder : ABubblesFinder, IGridItemsFinder<GridItemType>
{
    public ColorsCanBeInteractedFinder(IBubbleGameSettings settings) : base(settings) { }

    public IReadOnlyList<GridItemType> SelectAll(IGridStepChanges changes, IBubblesGameFieldRepository repo)
    {
        var standing = SelectStandingBubbles(changes, repo);
        var types = new List<GridItemType>(standing.Count);
        foreach (var id in standing) types.Add(repo.GetType(id));
        var colors = new OrderedSet<GridItemType>();
        foreach (var type in GridItemTypes.GetMatchColor(types))
            if (GridItemTypes.Colors.Contains(type)) colors.Add(type);
        return colors.ToList();
    }
}

/// <summary>
/// The free cells next to standing items where a moving item can land, from the band's top row down (cells under
/// the band count: shots land below the lowest items). Never empty: with nothing found, the whole top row.
/// </summary>
public sealed class CellsCanBeSnappedFinder : ABubblesFinder, IGridItemsFinder<Vector2Int>
{
    private readonly IReadOnlyList<Vector2Int> _zeroRowCoordinates;

    public CellsCanBeSnappedFinder(IBubbleGameSettings settings) : base(settings)
    {
        var row = new Vector2Int[settings.RowBubbleCount];
        for (var x = 0; x < row.Length; x++) row[x] = new Vector2Int(x, 0);
        _zeroRowCoordinates = Array.AsReadOnly(row);
    }

    public IReadOnlyList<Vector2Int> SelectAll(IGridStepChanges changes, IBubblesGameFieldRepository repo)
    {
        var removals = changes.GridItemIdsWillBeRemoved;
        var relocations = changes.RelocateGridItemsMapping;
        var range = GetVisibleYCoordinatesRange(repo, removals, relocations);
        var cells = new OrderedSet<Vector2Int>();
        foreach (var id in SelectStandingBubbles(repo, removals, relocations, range))
            foreach (var cell in repo.GetNeighborEmptyCells(removals, relocations, id))
                if (cell.Y >= range.Start) cells.Add(cell);
        return cells.Count == 0 ? _zeroRowCoordinates : cells.ToList();
    }
}

/// <summary>Picks a random occupied cell to shoot at, preferring the upper rows of the lowest band.</summary>
public interface INonEmptyGridCoordinatesFinder
{
    bool Find(
        IReadOnlyCollection<Vector2Int> gridCoordinatesWillBeRemovedFromRepository,
        IReadOnlyCollection<Vector2Int> gridCoordinatesWillBeAddedToRepository,
        IBubblesGameFieldRepository bubblesGameFieldRepository,
        out Vector2Int result,
        int numberOfExcludedRows);
}

public sealed class NonEmptyGridCoordinatesFinder : INonEmptyGridCoordinatesFinder
{
    private readonly IBubbleGameSettings _bubbleGameSettings;

    public NonEmptyGridCoordinatesFinder(IBubbleGameSettings settings) =>
        _bubbleGameSettings = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>
    /// Draws, from the process-wide source, one NextBool(50) per row of the preferred band (top row first), then one
    /// Next(count) among the chosen row's candidates.
    /// </summary>
    public bool Find(
        IReadOnlyCollection<Vector2Int> gridCoordinatesWillBeRemovedFromRepository,
        IReadOnlyCollection<Vector2Int> gridCoordinatesWillBeAddedToRepository,
        IBubblesGameFieldRepository bubblesGameFieldRepository,
        out Vector2Int result,
        int numberOfExcludedRows)
    {
        var grid = bubblesGameFieldRepository;
        var added = gridCoordinatesWillBeAddedToRepository;
        var removed = new HashSet<Vector2Int>(gridCoordinatesWillBeRemovedFromRepository);
        var random = RandomNumberGeneratorProvider.Instance;

        var maxGridY = Math.Max(grid.MaxY, 0);
        if (added.Count > 0)
        {
            maxGridY = grid.MaxY;
            foreach (var c in added) maxGridY = Math.Max(maxGridY, c.Y);
        }
        var visibleAmountOfRows = _bubbleGameSettings.VisibleAmountOfRows;
        var visibleRows = visibleAmountOfRows < maxGridY ? visibleAmountOfRows - numberOfExcludedRows : visibleAmountOfRows;

        var rows = new List<(long Key, int Y)>(Math.Max(maxGridY + 1, 0));
        for (var y = 0; y <= maxGridY; y++)
        {
            long key = -y;
            if (maxGridY - y < visibleRows && random.NextBool(50)) key = -(maxGridY + visibleRows);
            rows.Add((key, y));
        }
        // Stable: equal keys keep ascending rows.
        rows.Sort(static (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Y.CompareTo(b.Y));

        var candidates = new List<Vector2Int>();
        foreach (var (_, y) in rows)
        {
            candidates.Clear();
            foreach (var c in grid.GetSameGridYCoordinates(y))
                if (!removed.Contains(c)) candidates.Add(c);
            foreach (var c in added)
                if (c.Y == y) candidates.Add(c);
            if (candidates.Count == 0) continue;
            result = candidates[random.Next(candidates.Count)];
            return true;
        }
        result = Vector2Int.Zero;
        return false;
    }
}
