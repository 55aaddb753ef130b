using System.Numerics;
using Bubbles.Grid.Views;
using Engine.Maths;
using Engine.Physics;

namespace Bubbles.Grid;

/// <summary>One layer of the live grid, bottom first per cell, as the views repository walks it.</summary>
public readonly record struct GridLayer(Vector2Int Coordinate, GridItemId Id, GridItemType Type);

/// <summary>Cell placement in the bubble container, colour matching, and the grid model built from the live grid.</summary>
public static class BubblesUtils
{
    public const float DistanceBetweenBubbles = 1f;

    private static readonly bool[] MatchTable = BuildMatchTable();

    /// <summary>The x of column 0's centre in an even row; even rows are centred on x = 0.</summary>
    public static float LeftEdge
    {
        get
        {
            var settings = BubbleServices.Settings;
            return settings.BubbleRadius - settings.BubbleRadius * settings.RowBubbleCount;
        }
    }

    private static float TopEdge => BubbleServices.Settings.BubbleRadius;

    public static Vector3 LocalPositionFromGridCoordinates(int gridX, int gridY)
    {
        var settings = BubbleServices.Settings;
        var radius = settings.BubbleRadius;
        var leftEdge = radius - radius * settings.RowBubbleCount;
        var x = MathF.Abs(radius * (gridY % 2)) + leftEdge + settings.BubbleSize * gridX;
        var y = -settings.BubbleRowHeight * gridY - radius;
        return new Vector3(x, y, 0f);
    }

    public static Vector3 LocalPositionFromGridCoordinates(Vector2Int gridCoordinates) =>
        LocalPositionFromGridCoordinates(gridCoordinates.X, gridCoordinates.Y);

    /// <summary>The cell whose centre is nearest; not tested against the grid. Ties go to the upper row, then the left column.</summary>
    public static Vector2Int GridCoordinatesFromLocalPosition(Vector3 position)
    {
        var settings = BubbleServices.Settings;
        var radius = settings.BubbleRadius;
        var leftEdge = radius - radius * settings.RowBubbleCount;
        var y0 = (int)((-position.Y - TopEdge) / settings.BubbleRowHeight);
        var x0 = (int)((position.X - leftEdge - radius) / settings.BubbleSize);
        var best = new Vector2Int(x0, y0);
        var bestDistance = float.MaxValue;
        for (var y = y0; y <= y0 + 1; y++)
        {
            for (var x = x0; x <= x0 + 3; x++)
            {
                var distance = Vector3.DistanceSquared(position, LocalPositionFromGridCoordinates(x, y));
                if (!(distance < bestDistance)) continue;
                bestDistance = distance;
                best = new Vector2Int(x, y);
            }
        }
        return best;
    }

    /// <summary>
    /// A new model of the live grid: every layer in the given order, rows above row 0 (the ceiling) left out.
    /// The views repository passes its cells in its order, bottom layer first; the model shares nothing with them.
    /// </summary>
    public static BubblesGameFieldRepository CreateGameField(IBubbleGameSettings settings, IEnumerable<GridLayer> layers)
    {
        var model = new BubblesGameFieldRepository(settings.RowBubbleCount);
        foreach (var layer in layers)
            if (layer.Coordinate.Y >= 0) model.Add(layer.Coordinate, layer.Id, layer.Type);
        return model;
    }

    /// <summary>
    /// A new model of the live view grid: rows from 0 down (the ceiling row stays out), each cell's views bottom
    /// first with their ids and current types. Later changes to the views do not reach it.
    /// </summary>
    public static BubblesGameFieldRepository CreateGameField(IBubbleGameSettings settings, IBubbleViewsRepository bubbleViewsRepository)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(bubbleViewsRepository);
        var model = new BubblesGameFieldRepository(settings.RowBubbleCount);
        foreach (var cell in bubbleViewsRepository.GlobalStorage)
        {
            if (cell.Key.Y < 0) continue;
            var views = cell.Value;
            for (var i = 0; i < views.Count; i++) model.Add(cell.Key, views[i].Id, views[i].Type);
        }
        return model;
    }

    [ThreadStatic] private static RaycastHit2D[]? t_boxHits;

    /// <summary>
    /// Every collider of the given layers that overlaps the box: a box cast of zero length, angle 0, heading left.
    /// The answer is a new array.
    /// </summary>
    public static RaycastHit2D[] HitsWithinBoundsAndLayers(Bounds2D bounds, int layers)
    {
        var buffer = t_boxHits ??= new RaycastHit2D[32];
        while (true)
        {
            var count = Physics2D.BoxCastAll(bounds.Center, bounds.Size, new Vector2(-1f, 0f), 0f, layers, buffer);
            if (count < buffer.Length)
            {
                var hits = buffer.AsSpan(0, count).ToArray();
                buffer.AsSpan(0, count).Clear();
                return hits;
            }
            // A full buffer may have dropped hits: ask again with room to spare.
            t_boxHits = buffer = new RaycastHit2D[buffer.Length * 2];
        }
    }

    /// <summary>Whether two types match in colour: equal types, or both in one colour match group.</summary>
    public static bool AreMatching(GridItemType type1, GridItemType type2)
    {
        if (type1 == type2) return true;
        if (!type1.IsDefined())
            throw new KeyNotFoundException($"BubblesUtils: not an item type type1=\"{(int)type1}\", type2=\"{type2.ToText()}\"");
        if (!type2.IsDefined()) return false;
        return MatchTable[Index(type1) * GridItemTypeInfo.Span + Index(type2)];
    }

    /// <summary>How often each type occurs, keys in first-seen order.</summary>
    public static OrderedDictionary<GridItemType, int> GetTypeTotal(IEnumerable<GridItemType> gridItemTypes)
    {
        var totals = new OrderedDictionary<GridItemType, int>();
        foreach (var type in gridItemTypes)
        {
            totals.TryGetValue(type, out var count);
            totals[type] = count + 1;
        }
        return totals;
    }

    private static int Index(GridItemType type) => (int)type - GridItemTypeInfo.MinValue;

    // The answers depend only on the constant match groups, so the whole table is made once.
    private static bool[] BuildMatchTable()
    {
        var table = new bool[GridItemTypeInfo.Span * GridItemTypeInfo.Span];
        foreach (var group in GridItemTypes.Matches)
            foreach (var a in group)
                foreach (var b in group)
                    table[Index(a) * GridItemTypeInfo.Span + Index(b)] = true;
        return table;
    }
}

public static partial class BubbleGridUtils
{
    /// <summary>Whether some type with a positive count matches the given type in colour (itself included).</summary>
    public static bool IsMatchingOtherTypes(IReadOnlyDictionary<GridItemType, int> typeTotals, GridItemType type)
    {
        foreach (var entry in typeTotals)
            if (entry.Value > 0 && BubblesUtils.AreMatching(entry.Key, type)) return true;
        return false;
    }

    /// <summary>The types with a positive count that match some type on the grid, in the totals' order.</summary>
    public static List<GridItemType> GetAvailableColorTypes(IReadOnlyDictionary<GridItemType, int> typeTotals)
    {
        var result = new List<GridItemType>();
        foreach (var entry in typeTotals)
            if (entry.Value > 0 && IsMatchingOtherTypes(typeTotals, entry.Key)) result.Add(entry.Key);
        return result;
    }
}
