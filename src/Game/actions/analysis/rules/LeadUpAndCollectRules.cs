using Bubbles.Grid;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>On a lead-up level every shot ends with one LeadUp record, in its last step.</summary>
public sealed class LeadUpMatcher : IBubbleMatcher
{
    private readonly BubbleActionsAnalyzerConfig _bubbleActionsAnalyzerConfig;

    public LeadUpMatcher(BubbleActionsAnalyzerConfig bubbleActionsAnalyzerConfig) =>
        _bubbleActionsAnalyzerConfig = bubbleActionsAnalyzerConfig ?? throw new ArgumentNullException(nameof(bubbleActionsAnalyzerConfig));

    public int Order => (int)BubbleMatchersExecutionOrder.LeadUpMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        var maxOrder = _bubbleActionsAnalyzerConfig.MaxAnalyzeOrder;
        if (context.Order == maxOrder) context.AddAction(new LeadUpActionVo(), maxOrder);
    }
}

/// <summary>The items a collect goal counts: creatures, fruits and hats.</summary>
public sealed class CollectBubblesConfig
{
    public GridItemTypeList Types { get; } = new(GridItemTypes.Creatures.Concat(GridItemTypes.Fruits).Concat(GridItemTypes.Hats));

    public bool IsCollectible(GridItemType gridItemType) => Types.Contains(gridItemType);
}
