using Bubbles.Grid;
using Bubbles.Level;

namespace Bubbles.Shooter;

/// <summary>The upcoming shooter bubble types, index 0 the front slot's.</summary>
public interface IGridItemTypeQueue
{
    /// <summary>Puts an extra type in without refilling; the queue grows by one and never counts it inactive.</summary>
    void Insert(int index, GridItemType type);

    void Remove(int idx);

    /// <summary>Trims or refills to <paramref name="queueSize"/>.</summary>
    void SetSize(int queueSize);

    /// <summary>Drops the front entry, refills and answers the new front; none for an empty queue.</summary>
    GridItemType? Next();

    GridItemType? ElementAt(int index);

    bool HasAny();

    /// <summary>Moves the front entry to index <paramref name="count"/> - 1.</summary>
    void Swap(int count);

    /// <summary>Replaces the entries whose colour matches nothing on the grid any more; true when any changed.</summary>
    bool RegenerateInactiveTypes();
}

public sealed class GridItemTypeQueue : IGridItemTypeQueue
{
    public const int DefaultQueueSize = 0;

    private readonly IBubbleLevelTypes _levelModel;
    private readonly IGridItemTypeQueueGenerator _generator;
    private readonly List<GridItemType> _entries = new();
    private readonly HashSet<GridItemType> _insertedTypes = new();
    private int _size = DefaultQueueSize;

    public GridItemTypeQueue(IBubbleLevelTypes levelModel, IGridItemTypeQueueGenerator generator)
    {
        _levelModel = levelModel;
        _generator = generator;
    }

    public int Count => _entries.Count;

    public void Insert(int index, GridItemType type)
    {
        if ((uint)index > (uint)_entries.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"GridItemTypeQueue: insert outside the queue index=\"{index}\", count=\"{_entries.Count}\"");
        _size++;
        _entries.Insert(index, type);
        _insertedTypes.Add(type);
    }

    public void Remove(int idx)
    {
        if ((uint)idx >= (uint)_entries.Count)
            throw new ArgumentOutOfRangeException(nameof(idx), $"GridItemTypeQueue: no entry idx=\"{idx}\", count=\"{_entries.Count}\"");
        _size--;
        _insertedTypes.Remove(_entries[idx]);
        _entries.RemoveAt(idx);
    }

    public void SetSize(int queueSize)
    {
        if (queueSize < 0)
            throw new ArgumentOutOfRangeException(nameof(queueSize), $"GridItemTypeQueue: negative size queueSize=\"{queueSize}\"");
        if (queueSize == _size) return;
        _size = queueSize;
        if (_entries.Count > queueSize) _entries.RemoveRange(queueSize, _entries.Count - queueSize);
        else Refill();
    }

    public GridItemType? Next()
    {
        if (_entries.Count == 0) return null;
        _entries.RemoveAt(0);
        Refill();
        return _entries.Count > 0 ? _entries[0] : null;
    }

    public GridItemType? ElementAt(int index) => index >= 0 && index < _entries.Count ? _entries[index] : null;

    public bool HasAny() => _entries.Count > 0;

    public void Swap(int count)
    {
        if (_entries.Count == 0 || count < 1 || count > _entries.Count)
            throw new ArgumentOutOfRangeException(nameof(count), $"GridItemTypeQueue: cannot swap count=\"{count}\", entries=\"{_entries.Count}\"");
        var front = _entries[0];
        _entries.RemoveAt(0);
        _entries.Insert(count - 1, front);
    }

    public bool RegenerateInactiveTypes()
    {
        var changed = false;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var type = _entries[i];
            if (IsActive(type)) continue;
            var replacement = _generator.Generate();
            if (replacement.HasValue) _entries[i] = replacement.Value;
            // Removes the first entry of that type, which need not be this one: the queue shrinks and the next
            // Next() refills it.
            else _entries.Remove(type);
            changed = true;
        }
        return changed;
    }

    private bool IsActive(GridItemType type) =>
        _levelModel.AllMatches.Contains(type)
        || BubbleGridUtils.IsMatchingOtherTypes(_levelModel.TypeTotals, type)
        || _insertedTypes.Contains(type);

    private void Refill()
    {
        while (_entries.Count < _size)
        {
            var type = _generator.Generate();
            if (!type.HasValue) return;
            _entries.Add(type.Value);
        }
    }

    public override string ToString() => string.Join(",", _entries);
}
