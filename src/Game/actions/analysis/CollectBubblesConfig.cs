using Bubbles.Grid;

namespace Bubbles.Actions.Analysis;

/// <summary>The kinds a collect goal gathers: the creatures, the fruits and the hat.</summary>
public sealed class CollectBubblesConfig
{
    public bool IsCollectible(GridItemType type) =>
        GridItemTypes.Creatures.Contains(type) || GridItemTypes.Fruits.Contains(type) || GridItemTypes.Hats.Contains(type);
}
