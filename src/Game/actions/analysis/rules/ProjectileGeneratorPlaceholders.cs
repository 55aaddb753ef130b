using Bubbles.Grid;

namespace Bubbles.Actions.Analysis.Rules;

// Placeholders so the shooting rules can name their generators before the blast and projectile rules are in this
// branch. Delete this file when those land: they bring the real classes under the same names.

/// <summary>Placeholder: the real generator pops the landing cell.</summary>
public sealed class SingleCellProjectileActionGenerator : IProjectileActionGenerator
{
    public IReadOnlyCollection<BubblesActionVo> GenerateActions(GridItemId gridItemId, BubblesActionsAnalyzeContext context,
        IReadOnlyCollection<GridItemId> triggeredGridItemIds) =>
        throw new NotSupportedException($"SingleCellProjectileActionGenerator: not built yet, GridItemId=\"{gridItemId}\"");
}

/// <summary>Placeholder: the real generator blasts a disc around the landing cell.</summary>
public sealed class CircleBlastProjectileActionGenerator : IProjectileActionGenerator
{
    public IReadOnlyCollection<BubblesActionVo> GenerateActions(GridItemId gridItemId, BubblesActionsAnalyzeContext context,
        IReadOnlyCollection<GridItemId> triggeredGridItemIds) =>
        throw new NotSupportedException($"CircleBlastProjectileActionGenerator: not built yet, GridItemId=\"{gridItemId}\"");
}
