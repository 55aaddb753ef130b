/*
 * Resolves the effect template for a shot and registers the services that do so. GetEffect asks
 * ShootEffectConfig by item type, adding the current shoot colour for ThreeButterfly, and throws
 * rather than return null. The installer exposes the provider both by its class and as
 * IShotEffectTemplates.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Items;
using Engine.Container;
using Engine.Scenes;

namespace Bubbles.Actions.Playback;

/// <summary>Picks the template of the effect an item shoots, by its type (and, for the three-colour butterfly, its colour).</summary>
public sealed class ShootEffectPrefabProvider : IShotEffectTemplates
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
            // The unsigned cast turns a negative colour into a huge number (-1 becomes
            // 4294967295), so one comparison admits just 0 to 3.
            if ((uint)color > 3u)
                throw new NotSupportedException($"No supported color, Color=\"{color.ToText()}\",itemType=\"{itemType.ToText()}\"");
            // Converts by number, not by name: values 0 to 3 must mean the same colours in both
            // enums.
            if (_shootEffectConfig.TryGetEffectPrefab(itemType, (GridItemTypeColor)(int)color, out var colored) && colored != null) return colored;
            throw new NotSupportedException($"No supported effect, color=\"{color.ToText()}\", itemType=\"{itemType.ToText()}\"");
        }
        if (_shootEffectConfig.TryGetEffectPrefab(itemType, out var template) && template != null) return template;
        throw new NotSupportedException($"No supported effect, itemType=\"{itemType.ToText()}\"");
    }
}

/// <summary>Binds what the butterflies' flight needs beside the grid's services: their shot effect templates.</summary>
public sealed class ShotEffectsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<ShootEffectConfig>().FromMethod(_ => ButterflyShotTemplates.CreateConfig(SpecialItemViewSettings.Shipped)).AsSingle().IfNotBound();
        container.Bind<ShootEffectPrefabProvider>().AsSingle().IfNotBound();
        // Resolves the class binding instead of constructing another provider, so both
        // registrations share one instance.
        container.Bind<IShotEffectTemplates>().FromMethod(c => c.Resolve<ShootEffectPrefabProvider>()).AsSingle().IfNotBound();
    }
}
