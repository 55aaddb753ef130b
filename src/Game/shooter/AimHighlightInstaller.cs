/*
 * Binds the parts that mark the cells an aimed shot would affect, each as a single instance. The
 * highlighters are bound by their interfaces, so the provider receives them together as its list
 * of IAimHighlighter.
 */
using Engine.Container;

namespace Bubbles.Shooter;

/// <summary>The aim highlights of the level scene: the providers, every highlighter and the edge marks.</summary>
public sealed class AimHighlightInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<IgnoreHighlightCachingConfig>().AsSingle();
        container.Bind<IColumnBoosterHelper>().To<ColumnBoosterHelper>().AsSingle();
        container.BindInterfacesTo<AimHighlightProvider>().AsSingle();
        container.BindInterfacesTo<ChargeableBoosterHighlighter>().AsSingle();
        container.BindInterfacesTo<SnapPositionHighlighter>().AsSingle();
        container.BindInterfacesTo<MatchHighlighter>().AsSingle();
        container.BindInterfacesTo<LineBlastBoosterHighlighter>().AsSingle();
        container.BindInterfacesTo<ColumnBoosterHighlighter>().AsSingle();
        container.Bind<AimEdgeView.Pool>().AsSingle();
        // NonLazy has the container create the presenter even if nothing asks for it.
        container.BindInterfacesTo<AimEdgePresenter>().AsSingle().NonLazy();
    }
}
