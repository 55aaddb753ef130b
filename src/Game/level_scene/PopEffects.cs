using Bubbles.Grid;
using Bubbles.Level;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.LevelScene;

/// <summary>The pop effect templates of the level: the default one, and the one of the success finale.</summary>
public sealed class PopEffectConfig
{
    public PopEffectConfig(Template defaultPopEffect, Template? successFinalePopEffect = null)
    {
        DefaultPopEffect = defaultPopEffect ?? throw new ArgumentNullException(nameof(defaultPopEffect));
        SuccessFinalePopEffect = successFinalePopEffect;
    }

    public Template DefaultPopEffect { get; }
    public Template? SuccessFinalePopEffect { get; }

    /// <summary>The level's bursts: a soft disc and a ring that grow and fade; the finale's is larger and golden.</summary>
    public static PopEffectConfig CreateDefault() =>
        new(new Template("PopEffect", () => PopEffect.CreateDefault("PopEffect", Color.FromHex("#FFF3D6"), 1f).SceneObject),
            new Template("SuccessPopEffect", () =>
            {
                var effect = PopEffect.CreateDefault("SuccessPopEffect", Color.FromHex("#FFC93C"), 1.2f);
                effect.Duration = 0.45f;
                effect.EndScale = 1.9f;
                return effect.SceneObject;
            }));

    /// <summary>A default effect that shows nothing, for scenes without authored effects.</summary>
    public static PopEffectConfig CreatePlain() =>
        new(new Template("PopEffect", () =>
        {
            var root = new SceneObject("PopEffect");
            root.AddComponent<PopEffect>();
            return root;
        }));
}

/// <summary>Makes the pop effect of a type under the level's grid container: the type's own template when it has one.</summary>
public sealed class PopEffectFactory
{
    private readonly IBubbleGameSettings _settings;
    private readonly PopEffectConfig _config;
    private readonly BubbleLevel _bubbleLevel;

    public PopEffectFactory(IBubbleGameSettings settings, PopEffectConfig config, BubbleLevel bubbleLevel)
    {
        _settings = settings;
        _config = config;
        _bubbleLevel = bubbleLevel;
    }

    public PopEffect Create(GridItemType gridItemType)
    {
        var template = _settings.GetBubbleSettingsByType(gridItemType)?.OverrideEffectPrefab ?? _config.DefaultPopEffect;
        var root = template.Instantiate(_bubbleLevel.bubbleContainer);
        var effect = root.GetComponentInChildren<PopEffect>(includeInactive: true);
        if (effect != null) return effect;
        SceneObject.Destroy(root);
        throw new InvalidOperationException(
            $"PopEffectFactory: the pop effect template has no PopEffect template=\"{template.Name}\", gridItemType=\"{gridItemType.ToText()}\"");
    }
}
