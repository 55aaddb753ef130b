/*
 * Reads the feature flags and decides from them which inventory bindings the container gets; with
 * no features model nothing is bound.
 */
using Bubbles.Player;
using Engine.Container;

namespace Bubbles.LevelScene.Inventory;

/// <summary>The level's booster unlock table, filled from the achievements when both features are on.</summary>
public sealed class InventoryInstaller : Installer
{
    private IFeaturesModel? _features;

    [Inject]
    public void Construct([InjectOptional] IFeaturesModel? features = null) => _features = features;

    public override void InstallBindings(DiContainer container)
    {
        if (_features == null || !_features.IsFeatureEnabled(FeatureType.Inventory)) return;
        // With achievements off the table is still bound, so whoever asks for it gets one, only
        // without the entries this initializer adds.
        if (_features.IsFeatureEnabled(FeatureType.Achievements))
        {
            container.BindInterfacesAndSelfTo<InventoryConfigurationInitializer>().AsSingle();
            container.BindExecutionOrder<InventoryConfigurationInitializer>(-5);
        }
        container.Bind<InventoryConfiguration>().AsSingle();
    }
}
