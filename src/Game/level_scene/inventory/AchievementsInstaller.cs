/*
 * Binds what a scene needs to load, grant and remember achievements, or nothing when the features
 * model is absent or the flag is off. Construct has to supply the features before InstallBindings
 * runs.
 */
using Bubbles.Player;
using Engine.Container;

namespace Bubbles.LevelScene.Inventory;

/// <summary>The achievements of a scene; nothing when the feature is off.</summary>
public sealed class AchievementsInstaller : Installer
{
    private IFeaturesModel? _features;

    [Inject]
    public void Construct([InjectOptional] IFeaturesModel? features = null) => _features = features;

    public override void InstallBindings(DiContainer container)
    {
        if (_features == null || !_features.IsFeatureEnabled(FeatureType.Achievements)) return;
        // Keeps a loader that is already bound; two loaders on one service would add each
        // achievement twice.
        if (!container.HasBinding<IAchievementsConfigurationInitializer>())
        {
            container.BindInterfacesTo<AchievementsConfigurationInitializer>().AsSingle();
            // Places the load ahead of initializers with higher numbers, which may read the loaded
            // achievements.
            container.BindExecutionOrder<AchievementsConfigurationInitializer>(-10);
        }
        container.Bind<AchievementsConfigurationCSVParser>().AsSingle();
        container.Bind<IUserAchievementsModel>().To<UserAchievementsModel>().AsSingle();
        container.Bind<IAchievementsConfigurationService>().To<AchievementsConfigurationService>().AsSingle();
        container.Bind<AchievementsService>().AsSingle();
        container.BindInterfacesAndSelfTo<StartLevelAchievementUnlocker>().AsSingle();
        container.BindInterfacesTo<BoosterAchievementRewardApplier>().AsSingle();
    }
}
