using System.Collections.Concurrent;
using System.Globalization;
using Bubbles.Toolkit;
using Engine.Maths;

namespace Bubbles.Grid;

/// <summary>
/// Coordinates and neighbours of the hexagonal grid: x the column, y the row (0 at the top, growing downwards),
/// odd rows shifted right by half a cell and one cell shorter. Row widths come from <see cref="BubbleServices.Settings"/>.
/// </summary>
public static partial class BubbleGridUtils
{
    public const char Separator = '_';

    // Text parses and neighbour arrays are memoised for the process. The dense region covers every real grid;
    // anything outside goes to small caches that are dropped when they fill, so odd input cannot grow memory.
    private const int DenseMin = -16;
    private const int DenseSize = 128;
    private const int SparseLimit = 4096;

    // Shared by every host of the process (tests run several side by side).
    private static readonly ConcurrentDictionary<string, Vector2Int> GridCoordinatesCache = new(StringComparer.Ordinal);
    private static readonly Vector2Int[]?[] DenseNeighbors = new Vector2Int[DenseSize * DenseSize][];
    private static readonly ConcurrentDictionary<Vector2Int, Vector2Int[]> SparseNeighbors = new();

    public static string IdFromGridCoordinates(int gridX, int gridY) =>
        string.Create(CultureInfo.InvariantCulture, $"{gridX}{Separator}{gridY}");

    public static string IdFromGridCoordinates(Vector2Int gridCoordinates) =>
        IdFromGridCoordinates(gridCoordinates.X, gridCoordinates.Y);

    /// <summary>Parses "x_y" (parts after the second are ignored); a malformed text is a broken precondition.</summary>
    public static Vector2Int GridCoordinates(string idString)
    {
        ArgumentNullException.ThrowIfNull(idString);
        if (GridCoordinatesCache.TryGetValue(idString, out var cached)) return cached;
        if (!TryParse(idString, out var coordinate))
            throw new FormatException($"BubbleGridUtils: not a grid coordinate text idString=\"{idString}\"");
        if (GridCoordinatesCache.Count >= SparseLimit) GridCoordinatesCache.Clear();
        GridCoordinatesCache[idString] = coordinate;
        return coordinate;
    }

    /// <summary>Parses "x_y" without failing: false for a text that <see cref="GridCoordinates"/> would refuse.</summary>
    public static bool TryParse(string? idString, out Vector2Int coordinate)
    {
        coordinate = default;
        if (string.IsNullOrEmpty(idString)) return false;
        var first = idString.IndexOf(Separator);
        if (first < 0) return false;
        var second = idString.IndexOf(Separator, first + 1);
        var yPart = second < 0 ? idString.AsSpan(first + 1) : idString.AsSpan(first + 1, second - first - 1);
        if (!int.TryParse(idString.AsSpan(0, first), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var x)) return false;
        if (!int.TryParse(yPart, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var y)) return false;
        coordinate = new Vector2Int(x, y);
        return true;
    }

    /// <summary>True for a text of the exact form digits "_" digits that names a cell of the grid.</summary>
    public static bool IsGridId(string? idString)
    {
        if (string.IsNullOrEmpty(idString)) return false;
        var separator = -1;
        for (var i = 0; i < idString.Length; i++)
        {
            var c = idString[i];
            if (c == Separator && separator < 0 && i > 0) separator = i;
            else if (c is < '0' or > '9') return false;
        }
        if (separator < 0 || separator == idString.Length - 1) return false;
        // Digit runs too long for an int are not cells either.
        return TryParse(idString, out var coordinate) && IsGridCoordinate(coordinate);
    }

    /// <summary>The last row an item may stand in: a level's last row. Nothing lands below it (the falls flood no deeper).</summary>
    public const int LastRow = 60;

    public static bool IsGridCoordinate(Vector2Int coordinates)
    {
        return coordinates.X >= 0 && coordinates.Y >= 0
            && coordinates.X < BubbleServices.Settings.RowBubbleCount - (coordinates.Y & 1);
    }

    /// <summary>
    /// The grid test widened by a margin. The row shortening uses the remainder truncated toward zero, so odd rows
    /// above row 0 are one cell wider rather than shorter; rocket paths depend on that.
    /// </summary>
    public static bool IsGridCoordinate(Vector2Int coordinates, Vector2Int outOfBounds)
    {
        return coordinates.X >= -outOfBounds.X
            && coordinates.Y >= -outOfBounds.Y
            && coordinates.X < outOfBounds.X + BubbleServices.Settings.RowBubbleCount - coordinates.Y % 2;
    }

    public static Vector2Int GetAbsDistance(Vector2Int a, Vector2Int b) =>
        new(Math.Abs(a.X - b.X), Math.Abs(a.Y - b.Y));

    /// <summary>
    /// The six neighbours, in the order upper left, upper right, left, right, lower left, lower right; not limited to
    /// the grid. The same shared list comes back for a coordinate every time: read it, never change it.
    /// </summary>
    public static IReadOnlyList<Vector2Int> NeighborsGridCoordinates(Vector2Int gridCoordinates) => Neighbors(gridCoordinates);

    internal static Vector2Int[] Neighbors(Vector2Int c)
    {
        var dx = c.X - DenseMin;
        var dy = c.Y - DenseMin;
        if ((uint)dx < DenseSize && (uint)dy < DenseSize)
        {
            var slot = dy * DenseSize + dx;
            return DenseNeighbors[slot] ??= BuildNeighbors(c);
        }
        if (SparseNeighbors.TryGetValue(c, out var sparse)) return sparse;
        if (SparseNeighbors.Count >= SparseLimit) SparseNeighbors.Clear();
        return SparseNeighbors[c] = BuildNeighbors(c);
    }

    private static Vector2Int[] BuildNeighbors(Vector2Int c)
    {
        var p = c.Y & 1;
        return new[]
        {
            new Vector2Int(c.X - 1 + p, c.Y - 1),
            new Vector2Int(c.X + p, c.Y - 1),
            new Vector2Int(c.X - 1, c.Y),
            new Vector2Int(c.X + 1, c.Y),
            new Vector2Int(c.X - 1 + p, c.Y + 1),
            new Vector2Int(c.X + p, c.Y + 1),
        };
    }

    public static IEnumerable<string> NeighborsGridItemIds(Vector2Int gridCoordinates)
    {
        var neighbors = Neighbors(gridCoordinates);
        for (var i = 0; i < neighbors.Length; i++) yield return IdFromGridCoordinates(neighbors[i]);
    }

    /// <summary>The hexagonal disc of the radius around the centre, row by row from the top, left to right.</summary>
    public static IReadOnlyList<Vector2Int> GridCoordinatesInRadius(Vector2Int center, int radius)
    {
        var set = new HashSet<Vector2Int> { center };
        var ring = new List<Vector2Int> { center };
        var next = new List<Vector2Int>();
        for (var step = 0; step < radius; step++)
        {
            next.Clear();
            foreach (var c in ring)
                foreach (var n in Neighbors(c))
                    if (set.Add(n)) next.Add(n);
            (ring, next) = (next, ring);
        }
        var result = new List<Vector2Int>(set);
        result.Sort(static (a, b) => (a.X + a.Y * 10000L).CompareTo(b.X + b.Y * 10000L));
        return result;
    }

    /// <summary>Drops the memoised texts and neighbours (at level load and in tests).</summary>
    public static void ClearCaches()
    {
        GridCoordinatesCache.Clear();
        SparseNeighbors.Clear();
        Array.Clear(DenseNeighbors);
    }

    /// <summary>
    /// The given items split into groups joined through neighbouring cells, in the order of each group's first item.
    /// Layers of one cell are not neighbours of each other.
    /// </summary>
    public static IReadOnlyList<OrderedSet<GridItemId>> GroupByNeighbors(
        IReadOnlyCollection<GridItemId> gridItemIds, IBubblesGameFieldRepository repository)
    {
        var result = new List<OrderedSet<GridItemId>>();
        if (gridItemIds.Count == 0) return result;
        var working = new OrderedSet<GridItemId>(gridItemIds);
        var frontier = new List<GridItemId>();
        var found = new List<GridItemId>();
        while (working.TryGetFirst(out var first))
        {
            var group = new OrderedSet<GridItemId> { first };
            working.Remove(first);
            result.Add(group);
            frontier.Clear();
            frontier.Add(first);
            // Members of earlier rounds have no neighbours left in the working set, so scanning the newest
            // members alone finds the same items in the same order as rescanning the whole group.
            while (frontier.Count > 0)
            {
                found.Clear();
                foreach (var member in frontier)
                    foreach (var neighbor in repository.GetNeighborGridItems(member))
                        if (working.Remove(neighbor.GridItemId)) found.Add(neighbor.GridItemId);
                foreach (var id in found) group.Add(id);
                (frontier, found) = (found, frontier);
            }
        }
        return result;
    }
}
