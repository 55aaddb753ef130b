using Bubbles.Actions.Analysis;
using Bubbles.Grid;

namespace Bubbles.Actions.Playback;

/// <summary>The Pop executor as the sequential pop uses it: pops given items exactly as a non-silent Pop action does.</summary>
public interface IBubblePopActionExecutor : IBubbleActionExecutor
{
    Task ExecuteAsync(IEnumerable<GridItemId> gridItemIds, BubbleActionsExecutionContext context);
}

/// <summary>The pop executor of every type no type-specific one supports: the item's pooled effect, then its view's pop.</summary>
public interface IDefaultGridItemPopExecutor : IGridItemPopExecutor
{
    Task ExecuteAsync(GridItemId gridItemId, CancellationToken cancellationToken);
}
