using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>
/// The level scene's special items that hold, cover and collect: the collectables and their pop executor, the box
/// and ice stacks with their pop executors, the snowflakes, and the painter (only in levels that hold one).
/// </summary>
public sealed class ItemsInstaller : Installer
{
    private readonly ILevelExistingBubbles? _level;

    public ItemsInstaller(ILevelExistingBubbles? level) => _level = level;

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<LevelCameras>().AsSingle().IfNotBound();
        container.Bind<IScreenSpace>().FromMethod(c => c.Resolve<LevelCameras>()).AsSingle().IfNotBound();
        container.Bind<CollectableSettings>().FromMethod(c => CollectableSettings.CreateDefault(c.Resolve<IBubbleGameSettings>())).AsSingle().IfNotBound();
        container.Bind<CollectableFactory>().AsSingle();
        container.Bind<CollectableBlowEffectFactory>().AsSingle();
        container.Bind<CollectableController>().AsSingle();
        container.BindInterfacesAndSelfTo<CollectGridItemPopExecutor>().AsSingle();
        container.Bind<CollectableBubblesSoundConfig>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<CollectableSoundEventsProxy>().AsSingle().NonLazy();
        container.Bind<ShootingBubbleSoundConfig>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<ShootingBubbleSoundEventsProxy>().AsSingle().NonLazy();

        // Every level: they only look once, when the level is placed.
        container.BindInterfacesAndSelfTo<BoxCompositeGridItemModifier>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<IceBlockerController>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<SnowflakeController>().AsSingle().NonLazy();
        container.BindInterfacesAndSelfTo<BoxGridItemPopExecutor>().AsSingle();
        container.BindInterfacesAndSelfTo<IceGridItemPopExecutor>().AsSingle();

        // The painter's rule, timer and playback exist only in levels that start with a painter.
        if (_level == null || !_level.ExistingBubbles.Contains(GridItemType.Paint)) return;
        container.Bind<PaintConfig>().AsSingle().IfNotBound();
        container.Bind<PaintEffectFactory>().AsSingle();
        container.Bind<PaintEffectPresenter>().AsSingle();
        container.Bind<PaintAvailableColorsModel>().AsSingle();
        container.BindInterfacesAndSelfTo<PaintController>().AsSingle().NonLazy();
        container.BindInterfacesTo<PaintAndChangeGridItemTypeActionExecutor>().AsSingle();
        container.BindInterfacesTo<PaintMatcher>().AsSingle();
    }
}
