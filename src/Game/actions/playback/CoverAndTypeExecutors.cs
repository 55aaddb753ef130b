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
public sealed class UncoverBubbleActionExecutor : IBubbleActionExecutor
{
    public const float SwellSeconds = 0.3f;
    public const float VanishSeconds = 0.3f;
    public static readonly Vector3 SwellScale = new(1.3f);

    private readonly IBubbleViewsRepository _views;

    public UncoverBubbleActionExecutor(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public BubbleActionType ActionType => BubbleActionType.Uncover;
    public int Order => -100;

    public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(context);
        var workers = new List<Task>(action.GridItemIds.Count);
        foreach (var id in action.GridItemIds) workers.Add(UncoverAsync(id, context));
        return Task.WhenAll(workers);
    }

    private async Task UncoverAsync(GridItemId id, BubbleActionsExecutionContext context)
    {
        context.GridItemExecutionStarting?.Invoke(id, this, context);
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
        context.GridItemExecutionCompleted?.Invoke(id, this, context);
    }
}

/// <summary>Restyles items whose type the analysis changed, then gives the view its new type.</summary>
public sealed class ChangeGridItemTypeActionExecutor : IBubbleActionExecutor
{
    private readonly IBubbleViewsRepository _views;

    public ChangeGridItemTypeActionExecutor(IBubbleViewsRepository views) => _views = views ?? throw new ArgumentNullException(nameof(views));

    public BubbleActionType ActionType => BubbleActionType.ChangeGridItemType;
    public int Order => 0;

    public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (action is not ChangeGridItemTypeActionVo change)
            throw new InvalidCastException($"ChangeGridItemTypeActionExecutor: not a type-change action, action=\"{action}\"");
        var types = change.ChangeToGridItemTypes.ToArray();
        var workers = new List<Task>(change.GridItemIds.Count);
        var index = 0;
        foreach (var id in change.GridItemIds)
        {
            if (index >= types.Length)
                throw new ArgumentException($"ChangeGridItemTypeActionExecutor: fewer types than items, action=\"{action}\"");
            workers.Add(ChangeAsync(id, types[index++], context));
        }
        return Task.WhenAll(workers);
    }

    private async Task ChangeAsync(GridItemId id, GridItemType type, BubbleActionsExecutionContext context)
    {
        context.GridItemExecutionStarting?.Invoke(id, this, context);
        await this.WaitDependentGridItemExecutionsCompleted(context, id);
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
        context.GridItemExecutionCompleted?.Invoke(id, this, context);
    }
}

/// <summary>
/// Animates nothing: it keeps the firing item uncompleted until every other executor is done with it and it is
/// unlocked, so the actions at the projectile's targets (triggered by that item) wait for the projectile.
/// </summary>
public sealed class ProjectileMovementBubbleActionExecutor : IBubbleActionExecutor
{
    public BubbleActionType ActionType => BubbleActionType.ProjectileMovement;
    public int Order => 99999;

    public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(context);
        var workers = new List<Task>(action.GridItemIds.Count);
        foreach (var id in action.GridItemIds) workers.Add(HoldAsync(id, context));
        return Task.WhenAll(workers);
    }

    private async Task HoldAsync(GridItemId id, BubbleActionsExecutionContext context)
    {
        context.GridItemExecutionStarting?.Invoke(id, this, context);
        await this.WaitDependentGridItemExecutionsCompleted(context, id);
        context.GridItemExecutionCompleted?.Invoke(id, this, context);
    }
}
