/*
 * Binds a single pop executor for the plain-colour butterflies and the three-colour one, in every
 * level, because the default level filter and order are kept.
 */
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>Butterflies: fly off to a target when popped.</summary>
public sealed class ButterflyItem : SpecialItem
{
    public override IReadOnlyCollection<GridItemType> Types =>
        new GridItemTypeList(GridItemTypes.ColorButterflies.Append(GridItemType.ThreeButterfly));

    public override void Install(DiContainer container, SpecialItemLevel level) => BindPopExecutor<ButterflyGridItemPopExecutor>(container);
}
