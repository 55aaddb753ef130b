using System.Collections;

namespace Bubbles.Grid;

/// <summary>
/// A fixed, ordered, read-only list of item types with an O(1) membership test (a bit mask over the value range).
/// Repeats are kept in the list; membership ignores them.
/// </summary>
public sealed class GridItemTypeList : IReadOnlyList<GridItemType>
{
    private readonly GridItemType[] _items;
    private readonly ulong _low;
    private readonly ulong _high;

    public GridItemTypeList(params GridItemType[] items) : this((IEnumerable<GridItemType>)items) { }

    public GridItemTypeList(IEnumerable<GridItemType> items)
    {
        _items = items.ToArray();
        foreach (var type in _items)
        {
            var bit = (int)type - GridItemTypeInfo.MinValue;
            if ((uint)bit >= 128) continue;
            if (bit < 64) _low |= 1UL << bit;
            else _high |= 1UL << (bit - 64);
        }
    }

    public static GridItemTypeList Empty { get; } = new();

    public int Count => _items.Length;
    public GridItemType this[int index] => _items[index];

    public bool Contains(GridItemType type)
    {
        var bit = (int)type - GridItemTypeInfo.MinValue;
        if ((uint)bit >= 128) return false;
        return bit < 64 ? (_low & (1UL << bit)) != 0 : (_high & (1UL << (bit - 64))) != 0;
    }

    public IEnumerator<GridItemType> GetEnumerator() => ((IEnumerable<GridItemType>)_items).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => string.Join(",", _items);

    /// <summary>Membership in any sequence of types, fast for the collections the game uses.</summary>
    public static bool Contains(IEnumerable<GridItemType> types, GridItemType type)
    {
        switch (types)
        {
            case GridItemTypeList list: return list.Contains(type);
            case ICollection<GridItemType> collection: return collection.Contains(type);
            case IReadOnlySet<GridItemType> set: return set.Contains(type);
        }
        foreach (var t in types)
            if (t == type) return true;
        return false;
    }
}
