using Bubbles.Toolkit;
using Engine.Animation;
using Engine.Logging;
using Engine.Scenes;

namespace Bubbles.Grid.Views;

/// <summary>The animation of an item that flies off the grid: a take-off, then a flight loop.</summary>
public interface IShootAnimation
{
    string PrepareToFlightAnimationName { get; }
    string FlightAnimationName { get; }
    Task PlayAsync(string animationName, bool loop);
}

/// <summary>Plays a flying item's skeletal animations on one track; it needs a skeleton on its object.</summary>
public sealed class SkeletonShootAnimation : Component, IShootAnimation
{
    private AnimationState? _animationState;

    public int TrackIndex { get; set; }
    public string BlowAnimation { get; set; } = "";
    public string FlyAnimation { get; set; } = "";

    public string PrepareToFlightAnimationName => BlowAnimation;
    public string FlightAnimationName => FlyAnimation;

    protected override void Awake() => _animationState = GetComponent<SkeletonAnimation>()?.AnimationState;

    /// <summary>Ends when the track entry first completes or is replaced.</summary>
    public Task PlayAsync(string animationName, bool loop)
    {
        var state = _animationState ?? GetComponent<SkeletonAnimation>()?.AnimationState
            ?? throw new InvalidOperationException($"SkeletonShootAnimation: no skeleton on the object object=\"{SceneObject.Name}\"");
        return state.PlayAsync(animationName, TrackIndex, loop);
    }
}

/// <summary>One authored row of the shot effects: an item type, a colour for types that have several, a template.</summary>
public sealed record GridItemTypeEffectPrefabContainer(GridItemType ItemType, GridItemTypeColor Color, Template? EffectPrefab);

/// <summary>The templates of the effects that fly off the grid when an item shoots, by item type and colour.</summary>
public sealed class ShootEffectConfig
{
    private readonly GridItemTypeEffectPrefabContainer[] _effectPrefabs;

    public ShootEffectConfig(IEnumerable<GridItemTypeEffectPrefabContainer> effectPrefabs) =>
        _effectPrefabs = effectPrefabs?.ToArray() ?? throw new ArgumentNullException(nameof(effectPrefabs));

    public IReadOnlyList<GridItemTypeEffectPrefabContainer> EffectPrefabs => _effectPrefabs;

    public bool TryGetEffectPrefab(GridItemType itemType, GridItemTypeColor color, out Template? effectPrefab) =>
        TryGet(itemType, color, out effectPrefab);

    public bool TryGetEffectPrefab(GridItemType itemType, out Template? effectPrefab) => TryGet(itemType, null, out effectPrefab);

    private bool TryGet(GridItemType itemType, GridItemTypeColor? color, out Template? effectPrefab)
    {
        effectPrefab = null;
        foreach (var row in _effectPrefabs)
        {
            if (row.ItemType != itemType || (color != null && row.Color != color)) continue;
            if (row.EffectPrefab == null)
            {
                Log.Error($"Missing effect prefab, itemType=\"{itemType.ToText()}\"");
                return false;
            }
            effectPrefab = row.EffectPrefab;
            return true;
        }
        Log.Error($"No effect prefab setup, itemType=\"{itemType.ToText()}\"");
        return false;
    }
}

/// <summary>The template of the effect an item shoots, by its type (the level's shot colour picks among colours).</summary>
public interface IShotEffectTemplates
{
    Template GetEffect(GridItemType itemType);
}
