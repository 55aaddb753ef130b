/*
 * Pairs a dictionary, which maps each live item to a slot number, with two parallel arrays that
 * hold the items in insertion order and mark which slots are live. Adding appends at the end of
 * the used slots, and removing only marks a hole, so no other item moves until compaction closes
 * the holes and rewrites the slot numbers. Walks go over the slots from the front and skip the
 * holes. A version counter, raised by each real change, lets a running walk notice that the set
 * changed under it.
 */
using System.Collections;

namespace Bubbles.Toolkit;

/// <summary>
/// A hash set that enumerates in first-insertion order, also after removals. Add, Remove and Contains are O(1);
/// removed slots are compacted away once they outnumber the live ones. Changing the set while walking it throws.
/// </summary>
public sealed class OrderedSet<T> : ICollection<T>, IReadOnlyCollection<T> where T : notnull
{
    private readonly Dictionary<T, int> _index;
    private T[] _slots;
    private bool[] _alive;
    /// <summary>
    /// End of the occupied slots, holes included, so _used - _count is the number of holes. Slots
    /// from here on are default and not alive.
    /// </summary>
    private int _used;
    private int _count;
    private int _version;

    public OrderedSet() : this(0) { }

    public OrderedSet(int capacity, IEqualityComparer<T>? comparer = null)
    {
        _index = new Dictionary<T, int>(capacity, comparer);
        _slots = capacity == 0 ? Array.Empty<T>() : new T[capacity];
        _alive = capacity == 0 ? Array.Empty<bool>() : new bool[capacity];
    }

    public OrderedSet(IEnumerable<T> items) : this(0)
    {
        foreach (var item in items) Add(item);
    }

    public int Count => _count;
    bool ICollection<T>.IsReadOnly => false;

    /// <summary>Adds the item at the end; false when it is already present (it keeps its first place).</summary>
    public bool Add(T item)
    {
        // Leaves before the version is raised, so adding an item already present does not break a
        // running walk.
        if (_index.ContainsKey(item)) return false;
        if (_used == _slots.Length) Grow();
        _slots[_used] = item;
        _alive[_used] = true;
        _index.Add(item, _used);
        _used++;
        _count++;
        _version++;
        return true;
    }

    void ICollection<T>.Add(T item) => Add(item);

    public bool Contains(T item) => _index.ContainsKey(item);

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out var slot)) return false;
        _alive[slot] = false;
        // Drops the reference, so a hole does not keep the removed item alive.
        _slots[slot] = default!;
        _count--;
        _version++;
        // With 17 used slots the limit is 17 / 2 = 8, so the removal that leaves 7 items compacts.
        // Up to 16 used slots, holes simply stay.
        if (_used > 16 && _count < _used / 2) Compact();
        return true;
    }

    public void Clear()
    {
        _index.Clear();
        Array.Clear(_slots, 0, _used);
        Array.Clear(_alive, 0, _used);
        _used = 0;
        _count = 0;
        _version++;
    }

    /// <summary>The earliest item still present.</summary>
    public bool TryGetFirst(out T item)
    {
        // Steps over holes left at the front, so the cost grows with their number.
        for (var i = 0; i < _used; i++)
        {
            if (!_alive[i]) continue;
            item = _slots[i];
            return true;
        }
        item = default!;
        return false;
    }

    public void CopyTo(T[] array, int arrayIndex)
    {
        foreach (var item in this) array[arrayIndex++] = item;
    }

    public List<T> ToList()
    {
        var list = new List<T>(_count);
        foreach (var item in this) list.Add(item);
        return list;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Grow()
    {
        // An empty array grows to 4, then 8, 16 and so on; doubling zero alone would never make
        // room.
        var size = Math.Max(4, _slots.Length * 2);
        Array.Resize(ref _slots, size);
        Array.Resize(ref _alive, size);
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _used; read++)
        {
            if (!_alive[read]) continue;
            // Items ahead of the first hole already sit in place. After it, A, hole, C becomes A,
            // C, and the index entry of C changes from 2 to 1.
            if (write != read)
            {
                _slots[write] = _slots[read];
                _alive[write] = true;
                _index[_slots[write]] = write;
            }
            write++;
        }
        Array.Clear(_slots, write, _used - write);
        Array.Clear(_alive, write, _used - write);
        _used = write;
    }

    public struct Enumerator : IEnumerator<T>
    {
        private readonly OrderedSet<T> _set;
        private readonly int _version;
        private int _slot;
        private T _current;

        internal Enumerator(OrderedSet<T> set)
        {
            _set = set;
            _version = set._version;
            _slot = -1;
            _current = default!;
        }

        public readonly T Current => _current;
        readonly object IEnumerator.Current => _current;

        public bool MoveNext()
        {
            // Checked before the end test, so a change made during the last step throws too.
            if (_version != _set._version)
                throw new InvalidOperationException("OrderedSet: the set was changed while it was walked");
            while (++_slot < _set._used)
            {
                if (!_set._alive[_slot]) continue;
                _current = _set._slots[_slot];
                return true;
            }
            _current = default!;
            return false;
        }

        public void Reset()
        {
            // The version stays the one taken at creation, so a reset after a change still throws
            // on the next step.
            _slot = -1;
            _current = default!;
        }

        public readonly void Dispose() { }
    }
}
