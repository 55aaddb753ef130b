using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Items;

/// <summary>Ice blocks, half and full: a hit cracks the full one to half.</summary>
public sealed class IceItem : SpecialItem
{
    public const string Part = "Ice";

    public override IReadOnlyCollection<GridItemType> Types => GridItemTypes.IceBlockers;

    public override int Order => 30;

    public override IEnumerable<(string Name, BubbleViewPartBuilder Builder)> ViewParts
    {
        get { yield return (Part, Build); }
    }

    public override void Install(DiContainer container, SpecialItemLevel level)
    {
        container.BindInterfacesAndSelfTo<IceBlockerController>().AsSingle().NonLazy();
        BindPopExecutor<IceGridItemPopExecutor>(container);
    }

    // Each ice view can show both strengths: a double stack's half view shows the full block.
    private static void Build(SceneObject root, BubbleViewPartContext context)
    {
        Sprite? Of(GridItemType type, BubbleGlyph glyph) => BubbleSprites.For(type, context.BaseColor, context.Look with { Glyph = glyph }).Glyph;
        IceBlockerGridItemView.Build(root, context, Of(GridItemType.IceHalf, BubbleGlyph.IceHalf), Of(GridItemType.IceFull, BubbleGlyph.IceFull));
    }
}
