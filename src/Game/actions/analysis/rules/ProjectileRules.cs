using Bubbles.Grid;
using Engine.Logging;

namespace Bubbles.Actions.Analysis.Rules;

/// <summary>
/// At the start of the step after a projectile was fired, its generator makes the actions at each target, on the
/// grid as it is once the projectile has flown. Records made at a target are triggered by the fired item; a cell hit
/// by several projectiles in one step reacts to the first only.
/// </summary>
public sealed class ActivateProjectileBubblesMatcher : IBubbleMatcher
{
    public int Order => (int)BubbleMatchersExecutionOrder.ActivateProjectileBubblesMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        if (!context.HasAnyActionWithCurrentOrder(BubbleActionType.ActivateProjectile)) return;
        var activations = context.GetActions<ActivateProjectileBubbleActionsVo>(BubbleActionType.ActivateProjectile);
        var repo = context.GameFieldRepository.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        foreach (var activation in activations)
            foreach (var target in activation.TargetCoordinates)
            {
                if (!repo.TryGetTopGridItem(target, out var top) || context.IsHandledMatcherGridItemId(this, top.GridItemId)) continue;
                context.AddActions(activation.ProjectileActionGenerator.GenerateActions(top.GridItemId, context, activation.GridItemIds));
                context.HandledMatcherGridItemId(this, top.GridItemId);
            }
    }
}

/// <summary>
/// Hands each projectile fired in this step to the next step as an activation, after dropping the activations of
/// this step (consumed, or scheduled by an earlier pass), so activations never reach the result.
/// </summary>
public sealed class ProjectileMovementBubblesMatcher : IBubbleMatcher
{
    private readonly int _maxAnalyzeOrder;

    public ProjectileMovementBubblesMatcher(BubbleActionsAnalyzerConfig bubbleActionsAnalyzerConfig) =>
        _maxAnalyzeOrder = (bubbleActionsAnalyzerConfig ?? throw new ArgumentNullException(nameof(bubbleActionsAnalyzerConfig))).MaxAnalyzeOrder;

    public int Order => (int)BubbleMatchersExecutionOrder.ProjectileMovementBubblesMatcher;

    public void Match(BubblesActionsAnalyzeContext context)
    {
        context.RemoveActions(BubbleActionType.ActivateProjectile);
        if (!context.HasAnyActionWithCurrentOrder(BubbleActionType.ProjectileMovement)) return;
        foreach (var movement in context.GetActions<ProjectileMovementBubbleActionVo>(BubbleActionType.ProjectileMovement))
        {
            // No step follows the last one: the projectile still flies, but lands on nothing.
            if (context.Order >= _maxAnalyzeOrder)
            {
                Log.Warning($"ProjectileMovementBubblesMatcher: a projectile fired at the last step hits nothing, action=\"{movement}\", " +
                            $"maxAnalyzeOrder=\"{_maxAnalyzeOrder}\"");
                continue;
            }
            var activation = new ActivateProjectileBubbleActionsVo(movement.GridItemIds, movement.TargetCoordinates,
                movement.ProjectileActionGenerator, movement.TriggeredGridItemIds);
            context.AddAction(activation, context.Order + 1);
        }
    }
}

/// <summary>Where the projectile lands, only that cell pops (through covers, and down through poison).</summary>
public sealed class SingleCellProjectileActionGenerator : IProjectileActionGenerator
{
    private readonly ExplodeTransparentGridItemTypeConfig _explodeTransparentConfig;

    public SingleCellProjectileActionGenerator(ExplodeTransparentGridItemTypeConfig explodeTransparentConfig) =>
        _explodeTransparentConfig = explodeTransparentConfig ?? throw new ArgumentNullException(nameof(explodeTransparentConfig));

    public IReadOnlyCollection<BubblesActionVo> GenerateActions(GridItemId gridItemId, BubblesActionsAnalyzeContext context,
        IReadOnlyCollection<GridItemId> triggeredGridItemIds)
    {
        var repo = context.GameFieldRepository.DecorateAsExcept(GridItemTypes.InteractionTransparentTypes);
        var ids = repo.GetGridItemIdsToDestroy(repo.GetCoordinate(gridItemId), _explodeTransparentConfig).ToList();
        return new List<BubblesActionVo> { new PopBubbleActionVo(triggeredGridItemIds, ids) };
    }
}
