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
        container.Bind<BubbleFallAnimation>().AsSingle();
        container.BindInterfacesTo<GridViewsResync>().AsSingle();
    }
}

/// <summary>
/// The shot effects and the default pop executor, which pops every type nobody else supports; the special items bind
/// their own pop executors (items/SpecialItem).
/// </summary>
public sealed class GridItemPopExecutorsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Install(new ShotEffectsInstaller());
        container.BindInterfacesAndSelfTo<DefaultGridItemPopExecutor>().AsSingle();
    }
}
