using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Logging;

namespace Bubbles.Toolkit;

/// <summary>
/// A dictionary kept twice: the authored list of key-value records, which is what data files store, and the
/// run-time map rebuilt from that list after every load. Lookups and changes at run time touch only the map, so
/// they never reach the stored list.
/// </summary>
public class SerializableDictionary<TKey, TValue, TKeyValuePair> : BaseSerializableDictionary, IDictionary<TKey, TValue>
    where TKey : notnull
    where TKeyValuePair : class, ISerializableKeyValuePair<TKey, TValue>
{
    private List<TKeyValuePair?> _list = new();
    private readonly Dictionary<TKey, TValue> _dictionary;

    public SerializableDictionary()
    {
        _dictionary = new Dictionary<TKey, TValue>();
    }

    public SerializableDictionary(IDictionary<TKey, TValue> dictionary)
    {
        _dictionary = new Dictionary<TKey, TValue>(dictionary);
        RebuildList();
    }

    public SerializableDictionary(IEqualityComparer<TKey> comparer)
    {
        _dictionary = new Dictionary<TKey, TValue>(comparer);
        RebuildList();
    }

    public SerializableDictionary(IEqualityComparer<TKey> comparer, IDictionary<TKey, TValue> dictionary)
    {
        _dictionary = new Dictionary<TKey, TValue>(comparer);
        foreach (var pair in dictionary) _dictionary.Add(pair.Key, pair.Value);
        RebuildList();
    }

    /// <summary>The authored records as stored; read and replaced by the data-file converter.</summary>
    internal List<TKeyValuePair?> SerializedList
    {
        get => _list;
        set => _list = value;
    }

    // Authored-list operations (editor list views); the run-time map is left alone.

    public override IList? Collection => _list;

    public override void AddPair()
    {
        var record = GetKeyValuePair(default!, default!);
        if (record != null) _list.Add(record);
    }

    public override void DeletePairAt(int index) => _list.RemoveAt(index);

    public override void DeletePair(object? pair) => _list.Remove((TKeyValuePair?)pair);

    // Dictionary operations: the run-time map only.

    public virtual TValue this[TKey key]
    {
        get => _dictionary[key];
        set => _dictionary[key] = value;
    }

    public virtual ICollection<TKey> Keys => _dictionary.Keys;

    public virtual ICollection<TValue> Values => _dictionary.Values;

    public virtual bool ContainsKey(TKey key) => _dictionary.ContainsKey(key);

    public virtual void Add(TKey key, TValue value) => _dictionary.Add(key, value);

    public virtual bool Remove(TKey key) => _dictionary.Remove(key);

    public virtual bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) =>
        _dictionary.TryGetValue(key, out value);

    public virtual int Count => _dictionary.Count;

    public virtual bool IsReadOnly => false;

    public virtual void Add(KeyValuePair<TKey, TValue> item) => _dictionary.Add(item.Key, item.Value);

    public virtual void Clear() => _dictionary.Clear();

    public virtual bool Contains(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_dictionary).Contains(item);

    public virtual void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_dictionary).CopyTo(array, arrayIndex);

    public virtual bool Remove(KeyValuePair<TKey, TValue> item) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)_dictionary).Remove(item);

    public virtual IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _dictionary.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Before writing: nothing; the authored list is written as it is.</summary>
    public virtual void OnBeforeSerialize()
    {
    }

    /// <summary>After reading: rebuild the map from the authored list, later records winning on a shared key.</summary>
    public virtual void OnAfterDeserialize()
    {
        _dictionary.Clear();
        for (var i = 0; i < _list.Count; i++)
        {
            var record = _list[i];
            // A record without a key cannot enter the map; drop it loudly so the data file gets fixed.
            if (record == null || record.Key is null)
            {
                Log.Warning($"SerializableDictionary: record without a key skipped, dictionary=\"{GetType().Name}\", index=\"{i}\"");
                continue;
            }
            _dictionary[record.Key] = record.Value;
        }
    }

    /// <summary>Makes the record for a new list entry; none by default.</summary>
    protected virtual TKeyValuePair? GetKeyValuePair(TKey key, TValue value) => null;

    /// <summary>Makes the record for a map entry when the list is rebuilt from a map; none by default.</summary>
    protected virtual TKeyValuePair? GetKeyValuePair(KeyValuePair<TKey, TValue> pair) => null;

    private void RebuildList()
    {
        _list.Clear();
        foreach (var pair in _dictionary)
        {
            var record = GetKeyValuePair(pair);
            if (record != null) _list.Add(record);
        }
    }
}
