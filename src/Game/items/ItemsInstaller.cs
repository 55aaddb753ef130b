using Bubbles.Actions.Analysis;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>
/// The level scene's special items: every <see cref="SpecialItem"/> the level uses binds its pop executor, controllers
/// and rules, in the items' order; then the shot bubbles' sounds.
/// </summary>
public sealed class ItemsInstaller : Installer
{
    private readonly SpecialItemLevel _level;

    public ItemsInstaller(SpecialItemLevel? level) => _level = level ?? SpecialItemLevel.None;

    public ItemsInstaller(ILevelExistingBubbles? level) : this(new SpecialItemLevel(level?.ExistingBubbles)) { }

    public override void InstallBindings(DiContainer container)
    {
        container.Bind<LevelCameras>().AsSingle();
        container.Bind<IScreenSpace>().FromMethod(c => c.Resolve<LevelCameras>()).AsSingle();
        foreach (var item in SpecialItems.All)
            if (item.IsUsedBy(_level)) item.Install(container, _level);
        container.Bind<ShootingBubbleSoundConfig>().AsSingle();
        container.BindInterfacesAndSelfTo<ShootingBubbleSoundEventsProxy>().AsSingle().NonLazy();
    }
}
