using Bubbles.Actions.Analysis;
using Bubbles.Grid;

namespace Bubbles.Actions.Playback;

/// <summary>
/// An executor that plays its action item by item and owns the protocol of each item: it announces the start,
/// waits for the item's dependent executions, plays it, and reports it completed. Subclasses write only the play.
/// </summary>
public abstract class GridItemActionExecutor<TAction> : IBubbleActionExecutor where TAction : BubblesActionVo
{
    public abstract BubbleActionType ActionType { get; }
    public virtual int Order => 0;

    /// <summary>What the action is called in the error for a wrong action ("not a relocate action").</summary>
    protected virtual string ActionKind => ActionType.ToString();

    /// <summary>False for an executor that must never wait on what lies under its items (covers).</summary>
    protected virtual bool WaitsForDependencies => true;

    /// <summary>True when later actions need not wait for this one at all: its sync part is done once every item started.</summary>
    protected virtual bool SyncPartDoneAtStart => false;

    public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(context);
        if (action is not TAction typed)
            throw new InvalidCastException($"{GetType().Name}: not a {ActionKind} action, action=\"{action}\"");
        Check(typed);
        var workers = new List<Task>(typed.GridItemIds.Count);
        var index = 0;
        foreach (var id in typed.GridItemIds) workers.Add(PlayItemAsync(typed, id, index++, context));
        if (SyncPartDoneAtStart) context.SyncPartOfActionCompleted?.Invoke(action, context);
        return Task.WhenAll(workers);
    }

    /// <summary>Refuses an action whose parts do not fit together, before any item starts.</summary>
    protected virtual void Check(TAction action) { }

    /// <summary>
    /// Plays one item, the <paramref name="index"/>th of the action. False leaves it uncompleted: an item that never
    /// got where it was going keeps holding back what waits for it.
    /// </summary>
    protected abstract Task<bool> PlayAsync(TAction action, GridItemId id, int index, BubbleActionsExecutionContext context);

    private async Task PlayItemAsync(TAction action, GridItemId id, int index, BubbleActionsExecutionContext context)
    {
        context.GridItemExecutionStarting?.Invoke(id, this, context);
        if (WaitsForDependencies) await this.WaitDependentGridItemExecutionsCompleted(context, id);
        if (await PlayAsync(action, id, index, context)) context.GridItemExecutionCompleted?.Invoke(id, this, context);
    }
}
