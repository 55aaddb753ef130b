using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>The column blast booster: arrives from the shooter, so every level binds its pop.</summary>
public sealed class ColumnBlastBoosterItem : SpecialItem
{
    public override IReadOnlyCollection<GridItemType> Types { get; } = new[] { GridItemType.ColumnBlastBooster };

    public override void Install(DiContainer container, SpecialItemLevel level) => BindPopExecutor<ColumnBlastBoosterGridItemPopExecutor>(container);
}
