using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Maths;

namespace Bubbles.Grid;

/// <summary>
/// The storage a grid model and its filtered views share: cells in creation order (never removed, so a list and an
/// index suffice), an id index, per-row item counts for a cheap MaxY, and a version that every Add and Remove bumps
/// so that lazy results can tell they are being walked across a change.
/// </summary>
internal sealed class GridStorage
{
    // Coordinates in this region find their cell through an array (cell + 1, 0 for none); others through a map.
    private const int DenseMinX = -4;
    private const int DenseWidth = 32;
    private const int DenseMinY = -4;
    private const int DenseHeight = 80;

    // Item counts per row: an array over the rows a grid can have, a map for any row far outside them.
    private const int MinCountedRow = -256;
    private const int MaxCountedRow = 4096;

    internal readonly List<Vector2Int> Coordinates;
    internal readonly List<List<GridItem>> Cells;
    internal readonly Dictionary<ulong, ItemSlot> Items;
    internal int Version;
    /// <summary>Bumped by every type change; walks stay valid across it, caches of the types held do not.</summary>
    internal int TypesVersion;

    private readonly int[] _denseCells;
    private readonly Dictionary<Vector2Int, int> _sparseCells;
    private readonly Dictionary<int, int> _farRows;
    private int[] _rowCounts;
    private int _rowOffset;
    private CellsView? _cellsView;

    internal GridStorage()
    {
        Coordinates = new List<Vector2Int>();
        Cells = new List<List<GridItem>>();
        _denseCells = new int[DenseWidth * DenseHeight];
        _sparseCells = new Dictionary<Vector2Int, int>();
        Items = new Dictionary<ulong, ItemSlot>();
        _rowCounts = Array.Empty<int>();
        _farRows = new Dictionary<int, int>();
    }

    private GridStorage(GridStorage source)
    {
        var cellCount = source.Cells.Count;
        Coordinates = new List<Vector2Int>(source.Coordinates);
        _denseCells = (int[])source._denseCells.Clone();
        _sparseCells = new Dictionary<Vector2Int, int>(source._sparseCells);
        Cells = new List<List<GridItem>>(cellCount);
        Items = new Dictionary<ulong, ItemSlot>(source.Items.Count);
        for (var c = 0; c < cellCount; c++)
        {
            var from = source.Cells[c];
            var to = new List<GridItem>(Math.Max(from.Count, 1));
            for (var i = 0; i < from.Count; i++)
            {
                var copy = new GridItem(from[i].GridItemId, from[i].GridItemType);
                to.Add(copy);
                Items.Add(copy.GridItemId.Payload, new ItemSlot(copy, c));
            }
            Cells.Add(to);
        }
        _rowCounts = (int[])source._rowCounts.Clone();
        _rowOffset = source._rowOffset;
        _farRows = new Dictionary<int, int>(source._farRows);
    }

    internal GridStorage DeepCopy() => new(this);

    internal IReadOnlyDictionary<Vector2Int, IReadOnlyList<GridItem>> View => _cellsView ??= new CellsView(this);

    /// <summary>The cell's index in creation order, or -1 when the coordinate has no cell.</summary>
    internal int CellOf(Vector2Int coordinate)
    {
        var slot = DenseSlot(coordinate);
        if (slot >= 0) return _denseCells[slot] - 1;
        return _sparseCells.TryGetValue(coordinate, out var cell) ? cell : -1;
    }

    internal int GetOrCreateCell(Vector2Int coordinate)
    {
        var cell = CellOf(coordinate);
        if (cell >= 0) return cell;
        cell = Cells.Count;
        Coordinates.Add(coordinate);
        Cells.Add(new List<GridItem>(2));
        var slot = DenseSlot(coordinate);
        if (slot >= 0) _denseCells[slot] = cell + 1;
        else _sparseCells.Add(coordinate, cell);
        return cell;
    }

    private static int DenseSlot(Vector2Int c)
    {
        var x = c.X - DenseMinX;
        var y = c.Y - DenseMinY;
        return (uint)x < DenseWidth && (uint)y < DenseHeight ? y * DenseWidth + x : -1;
    }

    internal void CountRow(int y, int delta)
    {
        if (y < MinCountedRow || y > MaxCountedRow)
        {
            _farRows.TryGetValue(y, out var count);
            if (count + delta == 0) _farRows.Remove(y);
            else _farRows[y] = count + delta;
            return;
        }
        var i = y + _rowOffset;
        if (i < 0 || i >= _rowCounts.Length)
        {
            GrowRows(y);
            i = y + _rowOffset;
        }
        _rowCounts[i] += delta;
    }

    /// <summary>The largest row holding an item, at least -1.</summary>
    internal int HighestOccupiedRow()
    {
        var highest = -1;
        for (var i = _rowCounts.Length - 1; i >= 0; i--)
        {
            if (_rowCounts[i] <= 0) continue;
            highest = Math.Max(i - _rowOffset, -1);
            break;
        }
        foreach (var row in _farRows)
            if (row.Value > 0 && row.Key > highest) highest = row.Key;
        return highest;
    }

    internal void CheckVersion(int version)
    {
        if (version != Version)
            throw new InvalidOperationException(
                $"BubblesGameFieldRepository: the model was changed while a result was walked version=\"{version}\", now=\"{Version}\"");
    }

    private void GrowRows(int y)
    {
        // Keep every row seen so far plus the new one, with some slack below and above.
        var lowest = _rowCounts.Length == 0 ? y : Math.Min(y, -_rowOffset);
        var highest = _rowCounts.Length == 0 ? y : Math.Max(y, _rowCounts.Length - 1 - _rowOffset);
        var newOffset = -(lowest - 2);
        var size = highest + newOffset + 9;
        var counts = new int[size];
        if (_rowCounts.Length > 0) Array.Copy(_rowCounts, 0, counts, newOffset - _rowOffset, _rowCounts.Length);
        _rowCounts = counts;
        _rowOffset = newOffset;
    }

    internal readonly record struct ItemSlot(GridItem Item, int Cell);

    /// <summary>Read-only dictionary face of the cells, enumerated in creation order.</summary>
    private sealed class CellsView : IReadOnlyDictionary<Vector2Int, IReadOnlyList<GridItem>>
    {
        private readonly GridStorage _storage;

        public CellsView(GridStorage storage) => _storage = storage;

        public int Count => _storage.Cells.Count;
        public IReadOnlyList<GridItem> this[Vector2Int key] =>
            TryGetValue(key, out var value)
                ? value
                : throw new KeyNotFoundException($"BubblesGameFieldRepository: no cell coordinate=\"{key}\"");

        public IEnumerable<Vector2Int> Keys => _storage.Coordinates;
        public IEnumerable<IReadOnlyList<GridItem>> Values => _storage.Cells;
        public bool ContainsKey(Vector2Int key) => _storage.CellOf(key) >= 0;

        public bool TryGetValue(Vector2Int key, [MaybeNullWhen(false)] out IReadOnlyList<GridItem> value)
        {
            var cell = _storage.CellOf(key);
            if (cell >= 0)
            {
                value = _storage.Cells[cell];
                return true;
            }
            value = null;
            return false;
        }

        public IEnumerator<KeyValuePair<Vector2Int, IReadOnlyList<GridItem>>> GetEnumerator()
        {
            var version = _storage.Version;
            for (var c = 0; c < _storage.Cells.Count; c++)
            {
                yield return new KeyValuePair<Vector2Int, IReadOnlyList<GridItem>>(_storage.Coordinates[c], _storage.Cells[c]);
                _storage.CheckVersion(version);
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
