using Bubbles.Grid;
using Bubbles.LevelScene;
using Engine.Scenes;

namespace Bubbles.Actions.Playback;

/// <summary>The plain colour the three-colour butterfly's shot flies in; other values are ignored.</summary>
public sealed class ShootColorModel
{
    private GridItemType _color = GridItemType.Blue;

    public GridItemType Color
    {
        get => _color;
        set
        {
            if (GridItemTypes.Colors.Contains(value)) _color = value;
        }
    }
}

/// <summary>Picks the template of the effect an item shoots, by its type (and, for the three-colour butterfly, its colour).</summary>
public sealed class ShootEffectPrefabProvider
{
    private readonly ShootColorModel _shootColorModel;
    private readonly ShootEffectConfig _shootEffectConfig;

    public ShootEffectPrefabProvider(ShootColorModel shootColorModel, ShootEffectConfig shootEffectConfig)
    {
        _shootColorModel = shootColorModel;
        _shootEffectConfig = shootEffectConfig;
    }

    public Template GetEffect(GridItemType itemType)
    {
        if (itemType == GridItemType.ThreeButterfly)
        {
            var color = _shootColorModel.Color;
            if ((uint)color > 3u)
                throw new NotSupportedException($"No supported color, Color=\"{color.ToText()}\",itemType=\"{itemType.ToText()}\"");
            if (_shootEffectConfig.TryGetEffectPrefab(itemType, (GridItemTypeColor)(int)color, out var colored) && colored != null) return colored;
            throw new NotSupportedException($"No supported effect, color=\"{color.ToText()}\", itemType=\"{itemType.ToText()}\"");
        }
        if (_shootEffectConfig.TryGetEffectPrefab(itemType, out var template) && template != null) return template;
        throw new NotSupportedException($"No supported effect, itemType=\"{itemType.ToText()}\"");
    }
}
