using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>Boxes, closed and open, stacked over what they hold.</summary>
public sealed class BoxItem : SpecialItem
{
    public const string Part = "Box";

    public override IReadOnlyCollection<GridItemType> Types => GridItemTypes.Boxes;

    public override int Order => 20;

    public override IEnumerable<(string Name, BubbleViewPartBuilder Builder)> ViewParts
    {
        get { yield return (Part, BoxView.Build); }
    }

    public override void Install(DiContainer container, SpecialItemLevel level)
    {
        // Every level: it only looks once, when the level is placed.
        container.BindInterfacesAndSelfTo<BoxCompositeGridItemModifier>().AsSingle().NonLazy();
        BindPopExecutor<BoxGridItemPopExecutor>(container);
    }
}
