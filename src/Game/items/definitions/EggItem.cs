using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>The egg: hatches when popped. Its look is the grid's "Egg" part.</summary>
public sealed class EggItem : SpecialItem
{
    public override IReadOnlyCollection<GridItemType> Types { get; } = new[] { GridItemType.Egg };

    public override void Install(DiContainer container, SpecialItemLevel level) => BindPopExecutor<EggGridItemPopExecutor>(container);
}
