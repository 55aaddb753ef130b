using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>Dore's frost potion: only a level with Dore holds one. Its look is the grid's "FrostPotion" part.</summary>
public sealed class FrostPotionItem : SpecialItem
{
    public override IReadOnlyCollection<GridItemType> Types { get; } = new[] { GridItemType.FrostPotion };

    public override bool IsUsedBy(SpecialItemLevel level) => level.Characters.Contains(CharacterId.Dore);

    public override void Install(DiContainer container, SpecialItemLevel level) => BindPopExecutor<FrostPotionGridItemPopExecutor>(container);
}
