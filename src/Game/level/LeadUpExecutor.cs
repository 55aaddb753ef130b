/*
 * Runs a move's LeadUp action by returning the controller's climb task, so the action lasts until
 * the last flight and its drops are done; the action's data and context are not read.
 */
using Bubbles.Actions.Analysis;

namespace Bubbles.Level;

/// <summary>Plays a move's LeadUp record: the marker's climb for this move.</summary>
public sealed class LeadUpExecutor : IBubbleActionExecutor
{
    private readonly LeadUpController _controller;

    public LeadUpExecutor(LeadUpController controller) => _controller = controller ?? throw new ArgumentNullException(nameof(controller));

    public BubbleActionType ActionType => BubbleActionType.LeadUp;
    public int Order => 10000;

    public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context) => _controller.ExecuteAsync();
}
