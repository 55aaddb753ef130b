namespace Engine.Container;

/// <summary>What a pooled item (or its owner) can despawn through without knowing the item type.</summary>
public interface IMemoryPool
{
    int NumActive { get; }
    int NumInactive { get; }
    int NumTotal { get; }
    void Despawn(object item);
}

public interface IMemoryPool<TValue> : IMemoryPool
{
    TValue Spawn();
    void Despawn(TValue item);
}

public interface IMemoryPool<in TParam, TValue> : IMemoryPool
{
    TValue Spawn(TParam param);
    void Despawn(TValue item);
}

/// <summary>An item told by the default pool hooks when it is handed out and when it is returned.</summary>
public interface IPoolable
{
    void OnSpawned();
    void OnDespawned();
}

public interface IPoolable<in TParam>
{
    void OnSpawned(TParam param);
    void OnDespawned();
}

/// <summary>
/// Keeps created items for reuse. Filled to its initial size when the container creates it; grows by one item
/// whenever a spawn finds it empty. Despawning an item that is not out of this pool is an error.
/// </summary>
public abstract class MemoryPoolBase<TValue> : IMemoryPool where TValue : class
{
    private readonly Stack<TValue> _inactive = new();
    private readonly HashSet<TValue> _active = new(ReferenceEqualityComparer.Instance);
    private Func<TValue>? _create;

    public int NumActive => _active.Count;
    public int NumInactive => _inactive.Count;
    public int NumTotal => NumActive + NumInactive;

    internal void Setup(Func<TValue> create, int initialSize)
    {
        _create = create;
        for (var i = 0; i < initialSize; i++) _inactive.Push(CreateNew());
    }

    private TValue CreateNew()
    {
        if (_create == null) throw new InvalidOperationException($"{GetType().Name}: pool is not bound through a container");
        var item = _create();
        OnCreated(item);
        return item;
    }

    /// <summary>Takes an inactive item (or a new one) and counts it as active; the caller runs the spawn hook.</summary>
    protected TValue Take()
    {
        var item = _inactive.Count > 0 ? _inactive.Pop() : CreateNew();
        _active.Add(item);
        return item;
    }

    public void Despawn(TValue item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_active.Remove(item))
            throw new InvalidOperationException($"{GetType().Name}: item is not spawned from this pool type=\"{item.GetType().Name}\"");
        OnDespawned(item);
        _inactive.Push(item);
    }

    void IMemoryPool.Despawn(object item) =>
        Despawn(item as TValue ?? throw new InvalidOperationException($"{GetType().Name}: wrong item type=\"{item?.GetType().Name}\""));

    /// <summary>Once per item, right after it is created.</summary>
    protected virtual void OnCreated(TValue item) { }

    protected virtual void OnDespawned(TValue item) { }
}

public class MemoryPool<TValue> : MemoryPoolBase<TValue>, IMemoryPool<TValue> where TValue : class
{
    public TValue Spawn()
    {
        var item = Take();
        OnSpawned(item);
        return item;
    }

    protected virtual void OnSpawned(TValue item) => (item as IPoolable)?.OnSpawned();

    protected override void OnDespawned(TValue item) => (item as IPoolable)?.OnDespawned();
}

public class MemoryPool<TParam, TValue> : MemoryPoolBase<TValue>, IMemoryPool<TParam, TValue> where TValue : class
{
    public TValue Spawn(TParam param)
    {
        var item = Take();
        OnSpawned(param, item);
        return item;
    }

    protected virtual void OnSpawned(TParam param, TValue item) => (item as IPoolable<TParam>)?.OnSpawned(param);

    protected override void OnDespawned(TValue item) => (item as IPoolable<TParam>)?.OnDespawned();
}

/// <summary>Options of a pool binding: initial size and how new items are made (through the container by default).</summary>
public sealed class MemoryPoolBinder<TValue, TPool> where TValue : class
{
    private Func<DiContainer, TValue> _create = c => c.Instantiate<TValue>();

    internal int InitialSize { get; private set; }

    internal Func<TValue> ItemCreatorFor(DiContainer container) => () => _create(container);

    public MemoryPoolBinder<TValue, TPool> WithInitialSize(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        InitialSize = size;
        return this;
    }

    /// <summary>Makes each new item; template code instantiates and injects here.</summary>
    public MemoryPoolBinder<TValue, TPool> FromMethod(Func<DiContainer, TValue> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
        return this;
    }
}
