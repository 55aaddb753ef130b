/*
 * Gathers what collecting creatures, fruits and hats needs in a level: one pop executor, the
 * factories and controller for collecting, and the sounds. The hop is a view part, registered by
 * name apart from these bindings.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.LevelScene;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>Creatures, fruits and hats: collected into the goal when popped; creatures and fruits hop when relocated.</summary>
public sealed class CollectableItem : SpecialItem
{
    /// <summary>Creatures and fruits hop to the cell a relocation gives them.</summary>
    public const string Relocate = "Relocate";

    public override IReadOnlyCollection<GridItemType> Types =>
        new GridItemTypeList(GridItemTypes.Creatures.Concat(GridItemTypes.Fruits).Concat(GridItemTypes.Hats));

    /// <summary>
    /// Sorts after the items of order 0 and before the boxes at 20.
    /// </summary>
    public override int Order => 10;

    public override IEnumerable<(string Name, BubbleViewPartBuilder Builder)> ViewParts
    {
        // The builder needs only the view's root and ignores the context.
        get { yield return (Relocate, (root, _) => root.AddComponent<RelocateFruitAnimation>()); }
    }

    public override void Install(DiContainer container, SpecialItemLevel level)
    {
        // Defaults are built from the game settings when first resolved; an earlier binding wins.
        container.Bind<CollectableSettings>().FromMethod(c => CollectableSettings.CreateDefault(c.Resolve<IBubbleGameSettings>())).AsSingle().IfNotBound();
        container.Bind<CollectableFactory>().AsSingle();
        container.Bind<CollectableBlowEffectFactory>().AsSingle();
        container.Bind<CollectableController>().AsSingle();
        BindPopExecutor<CollectGridItemPopExecutor>(container);
        container.Bind<CollectableBubblesSoundConfig>().AsSingle().IfNotBound();
        container.BindInterfacesAndSelfTo<CollectableSoundEventsProxy>().AsSingle().NonLazy();
    }
}
