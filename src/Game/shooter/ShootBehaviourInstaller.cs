using Engine.Container;

namespace Bubbles.Shooter;

/// <summary>Binds the shoot behaviours (the ordinary shot and the aimed boosters) and the provider that picks one.</summary>
public sealed class ShootBehaviourInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesTo<PlaceOnGridShootBehaviour>().AsSingle();
        container.BindInterfacesTo<LineBlastBoosterShootBehaviour>().AsSingle();
        container.BindInterfacesTo<MulticolorShootBehaviour>().AsSingle();
        container.BindInterfacesTo<ColumnBlastBoosterShootBehaviour>().AsSingle();
        container.Bind<ShootBehaviourProvider>().AsSingle();
    }
}
