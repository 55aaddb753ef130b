using Bubbles.Grid;
using Bubbles.LevelScene;
using Engine.Scenes;

namespace Bubbles.Level;

/// <summary>The prepared pop effect of each grid item, from its view's creation until its pop takes it.</summary>
public sealed class PopEffectPool
{
    private readonly Dictionary<GridItemId, PopEffect> _pool = new();

    public int Count => _pool.Count;

    /// <exception cref="ArgumentException">When the id has an effect already.</exception>
    public void AddToPool(GridItemId id, PopEffect popEffect)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(popEffect);
        if (!_pool.TryAdd(id, popEffect))
            throw new ArgumentException($"PopEffectPool: the item has a pop effect already, GridItemId=\"{id}\"", nameof(id));
    }

    /// <summary>Drops (and destroys) the existing id's effect, then moves the new id's effect, if any, to the existing id.</summary>
    public void ReplaceWithNew(GridItemId existingId, GridItemId newId)
    {
        if (_pool.Remove(existingId, out var old) && SceneObject.Exists(old)) SceneObject.Destroy(old.SceneObject);
        if (_pool.Remove(newId, out var moved)) _pool[existingId] = moved;
    }

    /// <exception cref="NullReferenceException">When the id has no effect; nothing changes then.</exception>
    public PopEffect PopFromPool(GridItemId id)
    {
        if (!_pool.Remove(id, out var effect)) throw new NullReferenceException(string.Format("There no pop effect for {0}:{1}", "GridItemId", id));
        return effect;
    }

    /// <summary>Takes the id's effect out of the pool when it has one.</summary>
    public bool TryTake(GridItemId id, out PopEffect? effect) => _pool.Remove(id, out effect);
}
