/*
 * Ties the energy bubble grid types to their pop executor for levels with Duzed; IsUsedBy reads
 * the level's character list, not the items in its grid.
 */
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>Duzed's energy bubbles: popped, they charge the character.</summary>
public sealed class EnergyBubbleItem : SpecialItem
{
    public override IReadOnlyCollection<GridItemType> Types => GridItemTypes.EnergyBubbles;

    public override bool IsUsedBy(SpecialItemLevel level) => level.Characters.Contains(CharacterId.Duzed);

    public override void Install(DiContainer container, SpecialItemLevel level) => BindPopExecutor<EnergyGridItemPopExecutor>(container);
}
