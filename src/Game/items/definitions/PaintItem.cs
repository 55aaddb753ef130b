/*
 * Describes the Paint grid item: its type, its view part and the bindings that run it. IsUsedBy
 * asks the level whether it holds a Paint item; Install does not repeat that test and binds for
 * whatever level it is given.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>The painter: recolours the bubbles around it. Its rule, timer and playback exist only in levels that start with one.</summary>
public sealed class PaintItem : SpecialItem
{
    public const string Part = "Paint";

    public override IReadOnlyCollection<GridItemType> Types { get; } = new[] { GridItemType.Paint };

    public override int Order => 50;

    public override IEnumerable<(string Name, BubbleViewPartBuilder Builder)> ViewParts
    {
        get { yield return (Part, PaintView.Build); }
    }

    public override bool IsUsedBy(SpecialItemLevel level) => level.Holds(GridItemType.Paint);

    public override void Install(DiContainer container, SpecialItemLevel level)
    {
        // A PaintConfig bound earlier is kept; the bindings below have no such condition.
        container.Bind<PaintConfig>().AsSingle().IfNotBound();
        container.Bind<PaintEffectFactory>().AsSingle();
        container.Bind<PaintEffectPresenter>().AsSingle();
        container.Bind<PaintAvailableColorsModel>().AsSingle();
        // NonLazy has the controller created without waiting for something to resolve it.
        container.BindInterfacesAndSelfTo<PaintController>().AsSingle().NonLazy();
        container.BindInterfacesTo<PaintAndChangeGridItemTypeActionExecutor>().AsSingle();
        container.BindInterfacesTo<PaintMatcher>().AsSingle();
    }
}
