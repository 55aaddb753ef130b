using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Level;
using Engine.Container;

namespace Bubbles.Items;

/// <summary>The sink potion drains the water: only sink levels hold it (the water is bound with their fail condition).</summary>
public sealed class SinkPotionItem : SpecialItem
{
    public override IReadOnlyCollection<GridItemType> Types { get; } = new[] { GridItemType.SinkPotion };

    public override bool IsUsedBy(SpecialItemLevel level) => level.FailConditions.Contains(LevelFailConditionType.SinkLevel);

    public override void Install(DiContainer container, SpecialItemLevel level) => BindPopExecutor<SinkPotionPopExecutor>(container);
}
