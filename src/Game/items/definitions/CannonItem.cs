using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>The cannon: shoots its load at the grid when popped. Its look is the grid's "Cannon" part.</summary>
public sealed class CannonItem : SpecialItem
{
    public override IReadOnlyCollection<GridItemType> Types => GridItemTypes.Cannons;

    public override void Install(DiContainer container, SpecialItemLevel level)
    {
        container.Bind<CannonConfig>().AsSingle().IfNotBound();
        BindPopExecutor<CannonShootPopExecutor>(container);
    }
}
