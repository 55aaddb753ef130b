using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Broadphase: shapes bucketed by the square cells their bounds cover. A shape covering very many cells (a long
/// wall) sits in one list that every query walks instead.
/// </summary>
internal sealed class UniformGrid2D
{
    private const int MaxCellsPerShape = 4096;
    private const float CellLimit = 1 << 24;

    private readonly float _inverseCell;
    private readonly Dictionary<long, List<Shape2D>> _cells = new();
    private readonly List<Shape2D> _oversize = new();
    private int _stamp;

    public UniformGrid2D(float cellSize)
    {
        CellSize = cellSize;
        _inverseCell = 1f / cellSize;
    }

    public float CellSize { get; }

    /// <summary>Bounds of everything ever inserted; casts are clipped to it.</summary>
    public Vector2 OccupiedMin { get; private set; } = new(float.PositiveInfinity);
    public Vector2 OccupiedMax { get; private set; } = new(float.NegativeInfinity);

    public void Update(Shape2D shape)
    {
        var g = shape.Geom;
        var min = g.Min;
        var max = g.Max;
        OccupiedMin = Vector2.Min(OccupiedMin, min);
        OccupiedMax = Vector2.Max(OccupiedMax, max);
        int x0 = Cell(min.X), y0 = Cell(min.Y), x1 = Cell(max.X), y1 = Cell(max.Y);
        var oversize = (long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerShape;
        if (shape.InCells)
        {
            if (oversize && shape.Oversize) return;
            if (!oversize && !shape.Oversize && x0 == shape.CellMinX && y0 == shape.CellMinY && x1 == shape.CellMaxX && y1 == shape.CellMaxY)
                return;
            Remove(shape);
        }
        shape.InCells = true;
        shape.Oversize = oversize;
        shape.CellMinX = x0;
        shape.CellMinY = y0;
        shape.CellMaxX = x1;
        shape.CellMaxY = y1;
        if (oversize)
        {
            _oversize.Add(shape);
            return;
        }
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            var key = Key(x, y);
            if (!_cells.TryGetValue(key, out var list)) _cells[key] = list = new List<Shape2D>(4);
            list.Add(shape);
        }
    }

    public void Remove(Shape2D shape)
    {
        if (!shape.InCells) return;
        shape.InCells = false;
        if (shape.Oversize)
        {
            _oversize.Remove(shape);
            return;
        }
        for (var y = shape.CellMinY; y <= shape.CellMaxY; y++)
        for (var x = shape.CellMinX; x <= shape.CellMaxX; x++)
        {
            if (!_cells.TryGetValue(Key(x, y), out var list)) continue;
            var i = list.IndexOf(shape);
            if (i < 0) continue;
            // Order inside a cell does not matter: callers order hits by distance and id.
            list[i] = list[^1];
            list.RemoveAt(list.Count - 1);
        }
    }

    /// <summary>Starts a query: a shape is handed out at most once per stamp.</summary>
    public int NextStamp() => ++_stamp;

    /// <summary>Appends the shapes whose cells meet the box and that this stamp has not handed out yet.</summary>
    public void Query(Vector2 min, Vector2 max, int stamp, List<Shape2D> results)
    {
        for (var i = 0; i < _oversize.Count; i++) Visit(_oversize[i], stamp, results);
        int x0 = Cell(min.X), y0 = Cell(min.Y), x1 = Cell(max.X), y1 = Cell(max.Y);
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > _cells.Count)
        {
            // A box larger than the populated area: walking the cells we have is cheaper.
            foreach (var (key, list) in _cells)
            {
                int cx = (int)(key >> 32), cy = (int)key;
                if (cx < x0 || cx > x1 || cy < y0 || cy > y1) continue;
                for (var i = 0; i < list.Count; i++) Visit(list[i], stamp, results);
            }
            return;
        }
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            if (!_cells.TryGetValue(Key(x, y), out var list)) continue;
            for (var i = 0; i < list.Count; i++) Visit(list[i], stamp, results);
        }
    }

    private static void Visit(Shape2D shape, int stamp, List<Shape2D> results)
    {
        if (shape.VisitStamp == stamp) return;
        shape.VisitStamp = stamp;
        results.Add(shape);
    }

    private int Cell(float v) => (int)MathF.Floor(Math.Clamp(v * _inverseCell, -CellLimit, CellLimit));

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;
}
