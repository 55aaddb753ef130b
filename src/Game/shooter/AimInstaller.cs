using Engine.Container;

namespace Bubbles.Shooter;

/// <summary>
/// Binds the aiming parts of the level scene. The scene binds what they stand on: the message dispatcher, the clock,
/// the grid settings, the main camera (id "Main"), the shooter and its view, the aim panel's settings, the aim line
/// view, the line points calculator, the aim container model and the target snapper.
/// </summary>
public sealed class AimInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindFactory<AimHelperView, AimHelperView.Factory>().FromTemplate((injector, _) =>
            container.Resolve<AimHelperSettings>().AimHelperViewPrefabReference.Instantiate<AimHelperView>(null, injector));
        container.Bind<IFactory<AimHelperView>>().FromMethod(c => c.Resolve<AimHelperView.Factory>()).AsSingle();
        container.Bind<AimModel>().AsSingle();
        container.Bind<AimConfig>().AsSingle();
        container.Bind<AimReflectionConfig>().AsSingle();
        // Created at once: it registers as the shooter's shot input when the level is initialised. The shooter takes
        // one shot input: the tap input replaces the drag's when the option is on.
        if (container.TryResolve<Bubbles.Player.LevelsModel>()?.IsTapEnabled == true)
        {
            container.BindInterfacesAndSelfTo<TapEdgesPresenter>().AsSingle().NonLazy();
            container.BindInterfacesAndSelfTo<TapToShootController>().AsSingle().NonLazy();
        }
        else
        {
            container.BindInterfacesTo<AimController>().AsSingle().NonLazy();
        }
        container.BindInterfacesTo<AimLinePresenter>().AsSingle();
        container.BindInterfacesTo<AimLimiter>().AsSingle();
        container.Bind<AimLimiterModel>().AsSingle();
        container.BindInterfacesTo<AimOriginProvider>().AsSingle();
        container.BindInterfacesTo<AimHeadingProvider>().AsSingle();
        container.BindInterfacesAndSelfTo<AimHelper>().AsSingle();
    }
}
