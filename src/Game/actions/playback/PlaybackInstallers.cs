using Bubbles.LevelScene;
using Engine.Container;

namespace Bubbles.Actions.Playback;

/// <summary>The action executors, one per action type, each a single instance under all its interfaces.</summary>
public sealed class BubbleActionExecutorsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.BindInterfacesAndSelfTo<BubblePopActionExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<SequentialBubblePopActionExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<FallingBubbleActionExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<RelocateBubbleActionExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<TriggerBubbleActionExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<ProjectileMovementBubbleActionExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<UncoverBubbleActionExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<ChangeGridItemTypeActionExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<RelocateGroupActionExecutor>().AsSingle();
        container.Bind<BubbleFallAnimation>().AsSingle().IfNotBound();
        container.BindInterfacesTo<GridViewsResync>().AsSingle();
    }
}

/// <summary>The pop executors per item type; the default one pops every type nobody else supports.</summary>
public sealed class GridItemPopExecutorsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Install(new ShotEffectsInstaller());
        container.Bind<CannonConfig>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<DefaultGridItemPopExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<ButterflyGridItemPopExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<RocketGridItemPopExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<ColumnBlastBoosterGridItemPopExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<EggGridItemPopExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<CannonShootPopExecutor>().AsSingle();
    }
}
