using Bubbles.Grid;

namespace Bubbles.Level;

/// <summary>Item types that count for no goal, no popped-bubble count and no colour: poison, boosters, blockers, potions and the layers that take their colour from below.</summary>
public sealed class NonCountableBubblesConfig
{
    public NonCountableBubblesConfig() =>
        Types = new GridItemTypeList(new[] { GridItemType.Poisoned }
            .Concat(GridItemTypes.Boosters)
            .Concat(GridItemTypes.Blockers)
            .Concat(GridItemTypes.Potions)
            .Concat(GridItemTypes.TakesColorFromBelowLayerTypes)
            .Distinct());

    public GridItemTypeList Types { get; }

    public bool IsNonCountable(GridItemType gridItemType) => Types.Contains(gridItemType);
}
