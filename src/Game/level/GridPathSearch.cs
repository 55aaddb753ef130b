using Bubbles.Grid;
using Engine.Maths;

namespace Bubbles.Level;

/// <summary>A graph whose nodes are searched by the path searches.</summary>
public interface IWeightedGraph<TLocation>
{
    int GetCost(TLocation a, TLocation b);
    List<TLocation> GetNeighbors(TLocation id);

    /// <summary>Appends the neighbours to <paramref name="result"/> (without clearing it) and returns it.</summary>
    List<TLocation> GetNeighbors(TLocation id, List<TLocation> result);
}

/// <summary>
/// The level grid as a graph of cells: rows 0 to 60, row y holding maxCol - (y mod 2) cells, passable as the
/// predicate says. Neighbours come in the order up-left, left, down-left, down-right, right, up-right.
/// </summary>
public sealed class GameFieldGrid : IWeightedGraph<Vector2Int>
{
    public const int LastRow = BubbleGridUtils.LastRow;

    private static readonly Vector2Int[] EvenDirections =
        { new(-1, -1), new(-1, 0), new(-1, 1), new(0, 1), new(1, 0), new(0, -1) };

    private static readonly Vector2Int[] OddDirections =
        { new(0, -1), new(-1, 0), new(0, 1), new(1, 1), new(1, 0), new(1, -1) };

    private readonly int _maxCol;
    private readonly Func<Vector2Int, bool> _passable;

    public GameFieldGrid(Dictionary<Vector2Int, byte>? bubblesRootMap, int maxCol, Func<Vector2Int, bool> passable)
    {
        BubblesRootMap = bubblesRootMap;
        _maxCol = maxCol;
        _passable = passable ?? throw new ArgumentNullException(nameof(passable));
    }

    /// <summary>Root code per cell; absent when the grid only serves path search.</summary>
    public Dictionary<Vector2Int, byte>? BubblesRootMap { get; }

    public int GetCost(Vector2Int a, Vector2Int b) => 1;

    public bool InBounds(Vector2Int id) => id.X >= 0 && id.Y >= 0 && id.Y <= LastRow && id.X < _maxCol - (id.Y & 1);

    public bool Passable(Vector2Int id) => _passable(id);

    public List<Vector2Int> GetNeighbors(Vector2Int id) => GetNeighbors(id, new List<Vector2Int>(6));

    public List<Vector2Int> GetNeighbors(Vector2Int id, List<Vector2Int> result)
    {
        var directions = (id.Y & 1) == 0 ? EvenDirections : OddDirections;
        for (var i = 0; i < directions.Length; i++)
        {
            var next = id + directions[i];
            if (InBounds(next) && _passable(next)) result.Add(next);
        }
        return result;
    }
}

/// <summary>
/// Breadth-first searches over a <see cref="GameFieldGrid"/>, with buffers kept and cleared per search.
/// One instance serves one search at a time.
/// </summary>
public sealed class BreadthSearch
{
    /// <summary>Rows the visited map covers (0 to 61): one past the last row a flood can enter.</summary>
    public const int MappedRows = 62;

    private readonly Queue<Vector2Int> _frontier = new(6);
    private readonly List<Vector2Int> _neighbors = new(6);
    private readonly List<Vector2Int> _reached = new(100);
    private readonly int _rowBubbleCount;
    private readonly int[] _rowStart;
    private readonly bool[] _visited;
    private readonly List<int> _visitedSlots = new();

    public BreadthSearch(IBubbleGameSettings bubbleGameSettings)
    {
        _rowBubbleCount = bubbleGameSettings.RowBubbleCount;
        _rowStart = new int[MappedRows + 1];
        for (var y = 0; y < MappedRows; y++) _rowStart[y + 1] = _rowStart[y] + _rowBubbleCount - (y & 1);
        _visited = new bool[_rowStart[MappedRows]];
    }

    /// <summary>
    /// Every cell reachable from the start in discovery order, the start first (passable or not). The list is this
    /// search's own buffer: copy it before the next search.
    /// </summary>
    public List<Vector2Int> GetReachableList(GameFieldGrid gameFieldGrid, Vector2Int start)
    {
        _reached.Clear();
        _frontier.Clear();
        _neighbors.Clear();
        _frontier.Enqueue(start);
        _reached.Add(start);
        while (_frontier.Count > 0)
        {
            var cell = _frontier.Dequeue();
            _neighbors.Clear();
            gameFieldGrid.GetNeighbors(cell, _neighbors);
            foreach (var next in _neighbors)
            {
                // A linear scan is enough for at most 61 rows.
                if (_reached.Contains(next)) continue;
                _frontier.Enqueue(next);
                _reached.Add(next);
            }
        }
        return _reached;
    }

    /// <summary>
    /// Floods from the start over passable cells and writes Root (when some reached cell was Root) or NotRoot into the
    /// grid's root map for every cell visited, the start included. Answers the visited cells in row-major order, as a
    /// new list.
    /// </summary>
    public List<Vector2Int> GetReachableList(GameFieldGrid gameFieldGrid, Vector2Int start, out bool connectedToRoot)
    {
        var rootMap = gameFieldGrid.BubblesRootMap
            ?? throw new InvalidOperationException($"BreadthSearch: the grid has no root map start=\"{start}\"");
        foreach (var slot in _visitedSlots) _visited[slot] = false;
        _visitedSlots.Clear();
        _frontier.Clear();
        _neighbors.Clear();
        _frontier.Enqueue(start);
        MarkVisited(start);
        var connected = false;
        while (_frontier.Count > 0)
        {
            var cell = _frontier.Dequeue();
            _neighbors.Clear();
            gameFieldGrid.GetNeighbors(cell, _neighbors);
            foreach (var next in _neighbors)
            {
                if (!MarkVisited(next)) continue;
                _frontier.Enqueue(next);
                if (RootCode(rootMap, next) == RootNavigator.Root) connected = true;
            }
        }

        _visitedSlots.Sort();
        var visited = new List<Vector2Int>(_visitedSlots.Count);
        foreach (var slot in _visitedSlots)
        {
            var cell = CellOf(slot);
            rootMap[cell] = connected ? RootNavigator.Root : RootNavigator.NotRoot;
            visited.Add(cell);
        }
        connectedToRoot = connected;
        return visited;
    }

    internal static byte RootCode(Dictionary<Vector2Int, byte> rootMap, Vector2Int cell) =>
        rootMap.TryGetValue(cell, out var code)
            ? code
            : throw new KeyNotFoundException($"BreadthSearch: the root map has no entry coordinate=\"{cell}\"");

    private bool MarkVisited(Vector2Int cell)
    {
        var slot = SlotOf(cell);
        if (_visited[slot]) return false;
        _visited[slot] = true;
        _visitedSlots.Add(slot);
        return true;
    }

    private int SlotOf(Vector2Int cell)
    {
        if (cell.Y < 0 || cell.Y >= MappedRows || cell.X < 0 || cell.X >= _rowBubbleCount - (cell.Y & 1))
            throw new ArgumentOutOfRangeException(nameof(cell), $"BreadthSearch: outside the mapped rows coordinate=\"{cell}\"");
        return _rowStart[cell.Y] + cell.X;
    }

    private Vector2Int CellOf(int slot)
    {
        var y = 0;
        while (_rowStart[y + 1] <= slot) y++;
        return new Vector2Int(slot - _rowStart[y], y);
    }
}

/// <summary>The level's flood over the root map that finds groups of occupied cells no longer held by the ceiling.</summary>
public sealed class RootNavigator
{
    /// <summary>Empty, about to go, or found not to be held.</summary>
    public const byte NotRoot = 0;

    /// <summary>Occupied, hold not yet known.</summary>
    public const byte NotWatched = 1;

    /// <summary>Known to be held.</summary>
    public const byte Root = 3;

    private readonly IBubbleGameSettings _bubbleGameSettings;
    private readonly BreadthSearch _breadthSearch;
    private readonly List<KeyValuePair<IEnumerable<Vector2Int>, List<Vector2Int>>> _result = new(5);

    public RootNavigator(IBubbleGameSettings bubbleGameSettings)
    {
        _bubbleGameSettings = bubbleGameSettings ?? throw new ArgumentNullException(nameof(bubbleGameSettings));
        _breadthSearch = new BreadthSearch(bubbleGameSettings);
    }

    /// <summary>
    /// For each start cell in order that is still NotWatched, floods over NotWatched and Root cells; a flood that meets
    /// a Root cell turns its cells Root, one that does not turns them NotRoot and is reported as a group: the start's
    /// neighbours among the destroyed cells (its triggers) and the group's cells in row-major order. The root map is
    /// changed in place. A start cell the map does not hold (below the mapped rows) is skipped. The answer is this
    /// navigator's own list, refilled by every call.
    /// </summary>
    public List<KeyValuePair<IEnumerable<Vector2Int>, List<Vector2Int>>> GetNotConnectedGroups(
        Dictionary<Vector2Int, byte> bubblesRootMap,
        IEnumerable<Vector2Int> surroundCoordinates,
        IReadOnlyCollection<Vector2Int> destroyableCoordinates)
    {
        _result.Clear();
        var grid = new GameFieldGrid(bubblesRootMap, _bubbleGameSettings.RowBubbleCount, cell =>
        {
            var code = BreadthSearch.RootCode(bubblesRootMap, cell);
            return code is NotWatched or Root;
        });
        foreach (var start in surroundCoordinates)
        {
            if (!bubblesRootMap.TryGetValue(start, out var code) || code is Root or NotRoot) continue;
            var group = _breadthSearch.GetReachableList(grid, start, out var connectedToRoot);
            if (connectedToRoot) continue;
            _result.Add(new KeyValuePair<IEnumerable<Vector2Int>, List<Vector2Int>>(
                GetTriggeredDeAttachFromRootCoordinates(start, destroyableCoordinates), group));
        }
        return _result;
    }

    /// <summary>The cell's neighbours (upper left, upper right, left, right, lower left, lower right) among the given cells, each once.</summary>
    public static IEnumerable<Vector2Int> GetTriggeredDeAttachFromRootCoordinates(
        Vector2Int surroundCoordinate, IReadOnlyCollection<Vector2Int> destroyableCoordinates)
    {
        foreach (var neighbor in BubbleGridUtils.NeighborsGridCoordinates(surroundCoordinate))
            if (Contains(destroyableCoordinates, neighbor)) yield return neighbor;
    }

    private static bool Contains(IReadOnlyCollection<Vector2Int> cells, Vector2Int cell)
    {
        if (cells is ICollection<Vector2Int> collection) return collection.Contains(cell);
        if (cells is IReadOnlySet<Vector2Int> set) return set.Contains(cell);
        foreach (var c in cells)
            if (c == cell) return true;
        return false;
    }
}
