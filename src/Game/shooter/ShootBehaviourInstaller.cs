using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Engine.Container;
using Engine.Maths;
using Engine.Messaging;
using Engine.Physics;
using Engine.Rendering;
using Engine.Tasks;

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
