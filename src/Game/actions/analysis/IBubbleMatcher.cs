using Bubbles.Grid;

namespace Bubbles.Actions.Analysis;

/// <summary>A rule of the analysis. Match reads and writes the step's context; it never changes the context's grid model.</summary>
public interface IBubbleMatcher
{
    /// <summary>The rule's place among the rules, a member of <see cref="BubbleMatchersExecutionOrder"/>.</summary>
    int Order { get; }

    void Match(BubblesActionsAnalyzeContext context);
}

/// <summary>Where each rule runs within a pass; the values are fixed and no two bound rules share one.</summary>
public enum BubbleMatchersExecutionOrder
{
    BoosterMatcher = 0,
    ActivateProjectileBubblesMatcher = 1,
    HaveNoNeighborsTriggeredBubblesMatcher = 2,
    DestroyNeighborsOfTriggeredGridItemsMatcher = 3,
    CoPopMatcher = 4,
    CoPopResolverMatcher = 5,
    CircleBlastMatcher = 6,
    RowBlastMatcher = 7,
    DirectionalBlastMatcher = 8,
    SameColorBubblesMatcher = 9,
    PopByNeighboursMatchedMatcher = 10,
    PaintMatcher = 11,
    DestroyJustChangedGridItemTypeMatchesGridItemsMatcher = 12,
    ChangeGridItemTypeToMatchedNeighborsGridItemsMatcher = 13,
    DestroyJustLostSameCoordinateGridItemsMatcher = 14,
    DestroyJustLostNeighborsGridItemsMatcher = 15,
    FallingBubblesMatcher = 16,
    DestroyFallingGridItemsMatcher = 17,
    RelocateNonFallingGroupMatcher = 18,
    RelocateNonFallingGridItemsMatcher = 19,
    DestroyLeftOnlyGridItemsMatcher = 20,
    UncoverActionsCleaner = 21,
    UncoverTriggeredGridItemsMatcher = 22,
    UncoverDestroyedGridItemsMatcher = 23,
    UncoverNeighborsToDestroyedGridItemsMatcher = 24,
    UncoverPaintAndChangeGridItemTypeGridItemsMatcher = 25,
    UncoverFallingGridItemsMatcher = 26,
    ShootColorMatcher = 27,
    ShootRandomMatcher = 28,
    ShootingHelperMatcher = 29,
    ProjectileMovementBubblesMatcher = 30,
    LeadUpMatcher = 31,
    ChangeGridItemTypeAfterShootGridItemsMatcher = 32,
    DestroyOnChangeGridItemTypeMatcher = 33,
    SpreadBubbleMatcher = 34,
    ZezCharacterProgressionGridItemsMatcher = 35,
    UncoverZezCharacterProgressionGridItemsMatcher = 36,
}

/// <summary>A booster rule; the booster dispatcher (not the step loop) calls it for a booster shot.</summary>
public interface IBoosterMatcher
{
    bool IsBoosterMatcherFor(GridItemType gridItemType);

    IEnumerable<BubblesActionVo> GetActions(BubblesActionsAnalyzeContext context, GridItemId gridItemId);
}

/// <summary>Makes the actions that a projectile's arrival at an item causes.</summary>
public interface IProjectileActionGenerator
{
    IReadOnlyCollection<BubblesActionVo> GenerateActions(GridItemId gridItemId, BubblesActionsAnalyzeContext context,
        IReadOnlyCollection<GridItemId> triggeredGridItemIds);
}

/// <summary>
/// The live grid as the analysis reads it once per shot: every layer, cell by cell in the live grid's order, bottom
/// layer first (the ceiling row included; the model leaves it out). The views repository supplies it in the game.
/// </summary>
public interface IGridModelSource
{
    IEnumerable<GridLayer> GetGridLayers();
}
