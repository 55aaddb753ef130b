using Bubbles.Actions.Analysis.Rules;
using Bubbles.Actions.Playback;
using Bubbles.Level;
using Engine.Container;
using Engine.Messaging;
using Engine.Scenes;

namespace Bubbles.LevelScene;

/// <summary>
/// The level scene's own bindings: the message dispatcher, the views' grid for the analysis, the pop effects, the
/// scene's start-up steps, the failure routing and the top panel. Its stand-ins are in <see cref="LevelStandInsInstaller"/>.
/// </summary>
public sealed class LevelSceneInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<MessageDispatcher>().AsSingle();
        // The level's authored bursts; a scene with the grid but no level gets the plain ones (GridSceneStandInsInstaller).
        container.Bind<PopEffectConfig>().FromMethod(_ => PopEffectConfig.CreateDefault()).AsSingle();
        container.BindInterfacesTo<ViewsGridModelSource>().AsSingle();
        // Grid services the analysis needs; bound here until the grid installer binds them itself.
        container.Bind<GridItemColorDeterminer>().AsSingle();
        container.Bind<RootNavigator>().AsSingle();
        container.BindInterfacesAndSelfTo<FailReasonNotifier>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<CannonController>().AsSingle().NonLazy();
        container.Bind<LevelTopPanelView>().FromMethod(_ => World.Current?.ActiveScene.FindObjectOfType<LevelTopPanelView>(includeInactive: true)
            ?? throw new InvalidOperationException("LevelSceneInstaller: the scene has no LevelTopPanelView")).AsSingle();
        container.BindInterfacesAndSelfTo<LevelBootstrapper>().AsSingle();
        container.BindAsyncInitializableExecutionOrder<LevelBootstrapper>(0);
        container.BindInterfacesAndSelfTo<AsyncInitializableManager>().AsSingle();
        // The start-up steps begin once every part of the scene has set itself up.
        container.BindExecutionOrder<AsyncInitializableManager>(1000);
    }
}
