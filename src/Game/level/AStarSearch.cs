using Engine.Maths;

namespace Bubbles.Level;

/// <summary>
/// A list of (item, priority) pairs; dequeue scans for the lowest priority, the earliest enqueued winning ties.
/// Small queues only (path search over at most 61 rows).
/// </summary>
public sealed class PriorityQueue<T>
{
    private readonly List<(T Item, double Priority)> _elements = new();

    public int Count => _elements.Count;

    public void Enqueue(T item, double priority) => _elements.Add((item, priority));

    public T Dequeue()
    {
        if (_elements.Count == 0) throw new InvalidOperationException("PriorityQueue: dequeue from an empty queue");
        var best = 0;
        for (var i = 1; i < _elements.Count; i++)
            if (_elements[i].Priority < _elements[best].Priority) best = i;
        var item = _elements[best].Item;
        _elements.RemoveAt(best);
        return item;
    }
}

/// <summary>A* over the grid without a closed set: a cell may be queued and expanded more than once.</summary>
public sealed class AStarSearch
{
    private readonly GameFieldGrid _graph;
    private readonly Vector2Int _start;
    private readonly Vector2Int _goal;
    // Ordered maps: a cell keeps the place of its first discovery, which the path's fallback end relies on.
    private readonly OrderedDictionary<Vector2Int, Vector2Int> _cameFrom = new();
    private readonly Dictionary<Vector2Int, int> _costSoFar = new();

    public AStarSearch(GameFieldGrid gameFieldGrid, Vector2Int start, Vector2Int goal)
    {
        _graph = gameFieldGrid ?? throw new ArgumentNullException(nameof(gameFieldGrid));
        _start = start;
        _goal = goal;
    }

    public static int Heuristic(Vector2Int a, Vector2Int b) => Math.Abs(a.X - b.X) + Math.Abs(a.Y - b.Y);

    /// <summary>Runs the search and answers the came-from map (cell to predecessor, in discovery order).</summary>
    public IReadOnlyDictionary<Vector2Int, Vector2Int> SearchPaths()
    {
        _cameFrom.Clear();
        _costSoFar.Clear();
        var frontier = new PriorityQueue<Vector2Int>();
        var neighbors = new List<Vector2Int>(6);
        frontier.Enqueue(_start, 0);
        _cameFrom[_start] = _start;
        _costSoFar[_start] = 0;
        while (frontier.Count > 0)
        {
            var current = frontier.Dequeue();
            if (current == _goal) break;
            neighbors.Clear();
            _graph.GetNeighbors(current, neighbors);
            foreach (var next in neighbors)
            {
                var newCost = _costSoFar[current] + _graph.GetCost(current, next);
                if (_costSoFar.TryGetValue(next, out var known) && newCost >= known) continue;
                _costSoFar[next] = newCost;
                frontier.Enqueue(next, newCost + Heuristic(_goal, next));
                _cameFrom[next] = current;
            }
        }
        return _cameFrom;
    }

    /// <summary>
    /// The path from the first step after the start to the goal, or, when the goal was not reached, to the cell of the
    /// smallest row discovered first; empty when that end is the start.
    /// </summary>
    public List<Vector2Int> DeconstructPath()
    {
        var end = _goal;
        if (!_cameFrom.ContainsKey(_goal))
        {
            end = _start;
            var smallestRow = int.MaxValue;
            foreach (var entry in _cameFrom)
            {
                if (entry.Key.Y >= smallestRow) continue;
                smallestRow = entry.Key.Y;
                end = entry.Key;
            }
        }
        var path = new List<Vector2Int>();
        var current = end;
        while (current != _start)
        {
            path.Add(current);
            current = _cameFrom[current];
        }
        path.Reverse();
        return path;
    }
}
