using Bubbles.Grid;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>Poison: a cover the spreading rules grow; its executors come with the characters. A cell holds at most one.</summary>
public sealed class PoisonedItem : SpecialItem
{
    public override IReadOnlyCollection<GridItemType> Types { get; } = new[] { GridItemType.Poisoned };

    public override void Install(DiContainer container, SpecialItemLevel level) { }

    public override void CheckCell(IReadOnlyList<GridItemType> types, string where, Action<string> error)
    {
        var poisoned = 0;
        foreach (var type in types)
            if (type == GridItemType.Poisoned) poisoned++;
        if (poisoned > 1) error($"{where} holds Poisoned count=\"{poisoned}\", at most one per cell");
    }
}
