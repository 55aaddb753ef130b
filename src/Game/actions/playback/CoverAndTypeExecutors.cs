using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Actions.Playback;

/// <summary>
/// Takes cover items (clouds) away: each swells, shrinks to nothing and pops. Lowest order of all and no wait, so a
/// cover never holds back what lies under it.
/// </summary>
public sealed class UncoverBubbleActionExecutor : GridItemActionExecutor<BubblesActionVo>
{
    public const float SwellSeconds = 0.3f;
    public const float VanishSeconds = 0.3f;
    public static readonly Vector3 SwellScale = new(1.3f);

    private readonly IBubbleViewsRepository _views;

    public UncoverBubbleActionExecutor(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public override BubbleActionType ActionType => BubbleActionType.Uncover;
    public override int Order => -100;
    protected override bool WaitsForDependencies => false;

    protected override async Task<bool> PlayAsync(BubblesActionVo action, GridItemId id, int index, BubbleActionsExecutionContext context)
    {
        var view = _views.Get(id);
        if (view != null && SceneObject.Exists(view.SceneObject))
        {
            var transform = view.SceneObject.Transform;
            var pulse = Tweens.Sequence().SetLifetime(view.SceneObject)
                .Append(transform.DoScale(SwellScale, SwellSeconds))
                .Append(transform.DoScale(Vector3.Zero, VanishSeconds));
            await ViewWaits.KilledOnCancel(pulse, context.CancellationToken);
            if (SceneObject.Exists(view.SceneObject)) view.Pop(destroy: true, isForced: false);
        }
        return true;
    }
}

/// <summary>Restyles items whose type the analysis changed, then gives the view its new type.</summary>
public sealed class ChangeGridItemTypeActionExecutor : GridItemActionExecutor<ChangeGridItemTypeActionVo>
{
    private readonly IBubbleViewsRepository _views;

    public ChangeGridItemTypeActionExecutor(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public override BubbleActionType ActionType => BubbleActionType.ChangeGridItemType;
    protected override string ActionKind => "type-change";

    // Refused whole: no item starts restyling when some item has no type to take.
    protected override void Check(ChangeGridItemTypeActionVo action)
    {
        if (action.ChangeToGridItemTypes.Count < action.GridItemIds.Count)
            throw new ArgumentException($"ChangeGridItemTypeActionExecutor: fewer types than items, action=\"{action}\"");
    }

    protected override async Task<bool> PlayAsync(ChangeGridItemTypeActionVo action, GridItemId id, int index, BubbleActionsExecutionContext context)
    {
        var type = action.ChangeToGridItemTypes.ElementAt(index);
        var view = _views.Get(id);
        if (view != null && SceneObject.Exists(view.SceneObject))
        {
            var changer = view.SceneObject.GetComponent<GridItemTypeChangerView>();
            var restyled = true;
            try
            {
                if (changer != null) await changer.ChangeTypeAsync(type, context.CancellationToken);
            }
            catch (OperationCanceledException)
            {
                restyled = false;
            }
            if (restyled && SceneObject.Exists(view.SceneObject)) view.ChangeGridItemType(type);
        }
        return true;
    }
}

/// <summary>
/// Animates nothing: it keeps the firing item uncompleted until every other executor is done with it and it is
/// unlocked, so the actions at the projectile's targets (triggered by that item) wait for the projectile.
/// </summary>
public sealed class ProjectileMovementBubbleActionExecutor : GridItemActionExecutor<BubblesActionVo>
{
    private static readonly Task<bool> Done = Task.FromResult(true);

    public override BubbleActionType ActionType => BubbleActionType.ProjectileMovement;
    public override int Order => 99999;

    protected override Task<bool> PlayAsync(BubblesActionVo action, GridItemId id, int index, BubbleActionsExecutionContext context) => Done;
}
