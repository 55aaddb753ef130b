using Bubbles.Grid;
using Engine.Maths;

namespace Bubbles.Tests.Autoplay;

/// <summary>The rule every settled grid keeps: each occupied cell hangs from row 0 (or a pin) through occupied cells.</summary>
public static class GridAttachment
{
    /// <summary>The occupied cells that hang on nothing, by row then column.</summary>
    public static List<Vector2Int> Unattached(IEnumerable<GridLayer> layers)
    {
        var cells = new Dictionary<Vector2Int, bool>();
        foreach (var layer in layers)
        {
            if (layer.Coordinate.Y < 0) continue;
            var pinned = layer.Coordinate.Y == 0 || GridItemTypes.Pins.Contains(layer.Type);
            cells[layer.Coordinate] = cells.TryGetValue(layer.Coordinate, out var was) ? was || pinned : pinned;
        }
        var held = new HashSet<Vector2Int>();
        var open = new Queue<Vector2Int>();
        foreach (var (cell, holds) in cells)
            if (holds && held.Add(cell)) open.Enqueue(cell);
        while (open.Count > 0)
            foreach (var neighbour in BubbleGridUtils.NeighborsGridCoordinates(open.Dequeue()))
                if (cells.ContainsKey(neighbour) && held.Add(neighbour)) open.Enqueue(neighbour);
        return cells.Keys.Where(c => !held.Contains(c)).OrderBy(c => c.Y).ThenBy(c => c.X).ToList();
    }
}
