using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>Rockets: fly off in their heading and pop what they pass. Their look is the grid's "Rocket" part.</summary>
public sealed class RocketItem : SpecialItem
{
    public override IReadOnlyCollection<GridItemType> Types => GridItemTypes.Rockets;

    public override void Install(DiContainer container, SpecialItemLevel level) => BindPopExecutor<RocketGridItemPopExecutor>(container);
}
