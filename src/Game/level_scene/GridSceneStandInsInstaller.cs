using Bubbles.Items;
using Bubbles.Level;
using Bubbles.Player;
using Engine.Container;
using Engine.Messaging;
using Engine.Scenes;

namespace Bubbles.LevelScene;

/// <summary>
/// The stand-ins of a scene that has the grid's services (<see cref="BubblesGameSettingsInstaller"/>) without the
/// level around them, such as the showcases: installed last, they fill only what no installer bound. The level
/// scene binds each of these itself.
/// </summary>
public sealed class GridSceneStandInsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<MessageDispatcher>().AsSingle().IfNotBound();
        container.Bind<LevelsModel>().AsSingle().IfNotBound();
        // Found in the scene when first asked for, so the scene's objects may be built after the container.
        container.Bind<BubbleLevel>().FromMethod(_ => FindBubbleLevel()).AsSingle().IfNotBound();
        container.Bind<PopEffectConfig>().FromMethod(_ => PopEffectConfig.CreatePlain()).AsSingle().IfNotBound();
        container.Bind<ShootColorModel>().AsSingle().IfNotBound();
    }

    private static BubbleLevel FindBubbleLevel() =>
        World.Current?.ActiveScene.FindObjectOfType<BubbleLevel>(includeInactive: true)
        ?? throw new InvalidOperationException("GridSceneStandInsInstaller: the scene has no BubbleLevel");
}
