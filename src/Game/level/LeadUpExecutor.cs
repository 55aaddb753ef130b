using System.Globalization;
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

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
