using Bubbles.Grid;
using Bubbles.LevelScene;

namespace Bubbles.Level;

/// <summary>The prepared pop effect of every item of the level, by id.</summary>
public sealed class PopEffectPool
{
    private readonly Dictionary<GridItemId, PopEffect> _effects = new();

    public int Count => _effects.Count;

    /// <summary>Stores the effect of an item; an id given twice is a broken set-up.</summary>
    public void AddToPool(GridItemId id, PopEffect popEffect)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(popEffect);
        if (!_effects.TryAdd(id, popEffect))
            throw new ArgumentException($"PopEffectPool: effect already pooled GridItemId=\"{id}\"", nameof(id));
    }

    /// <summary>Takes the effect of an item out of the pool.</summary>
    public bool TryTake(GridItemId id, out PopEffect? popEffect) => _effects.Remove(id, out popEffect);
}
