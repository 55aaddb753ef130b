using Bubbles.Grid;
using Bubbles.Level;
using Engine.Particles;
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

    /// <summary>The level's bursts of sparks; the finale's is larger and golden.</summary>
    public static PopEffectConfig CreateDefault() =>
        new(new Template("PopEffect", () => PopEffectArt.Burst("PopEffect", Color.FromHex("#FFF3D6"), 1f).SceneObject),
            new Template("SuccessPopEffect", () => PopEffectArt.Burst("SuccessPopEffect", Color.FromHex("#FFC93C"), 1.4f).SceneObject));

    /// <summary>A default effect that shows nothing, for scenes without authored effects.</summary>
    public static PopEffectConfig CreatePlain() =>
        new(new Template("PopEffect", () =>
        {
            // Emits nothing, but takes the time of a burst, as an authored effect would.
            var root = new SceneObject("PopEffect");
            var silent = root.AddComponent<ParticleSystem>();
            silent.Looping = false;
            silent.RateOverTime = 0f;
            silent.Duration = 0.3f;
            root.AddComponent<ParticlesPopEffect>();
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
