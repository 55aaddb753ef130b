using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Engine.Maths;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Actions.Playback;

/// <summary>
/// Plays the root action of a shot: the shot's items count as done at once, so the first reactions start in the
/// shot's frame, while a short shock wave nudges the bubbles around each of them.
/// </summary>
public sealed class TriggerBubbleActionExecutor : IBubbleActionExecutor
{
    public const float NudgeSeconds = 0.15f;

    private readonly IBubbleViewsRepository _views;
    private readonly TriggerBubblesConfig _config;

    public TriggerBubbleActionExecutor(IBubbleViewsRepository views, TriggerBubblesConfig config)
    {
        _views = views ?? throw new ArgumentNullException(nameof(views));
        _config = config ?? throw new ArgumentNullException(nameof(config));
    }

    public BubbleActionType ActionType => BubbleActionType.Trigger;
    public int Order => 0;

    public Task ExecuteAsync(BubblesActionVo action, BubbleActionsExecutionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (action is not TriggerChainBubbleActionVo)
            throw new InvalidCastException($"TriggerBubbleActionExecutor: not a trigger action, action=\"{action}\"");
        var waves = new List<Task>(action.GridItemIds.Count);
        foreach (var id in action.GridItemIds) waves.Add(TriggerAsync(id, context));
        context.SyncPartOfActionCompleted?.Invoke(action, context);
        return Task.WhenAll(waves);
    }

    private Task TriggerAsync(GridItemId id, BubbleActionsExecutionContext context)
    {
        var found = _views.TryGetCoordinate(id, out var coordinate);
        context.GridItemExecutionStarting?.Invoke(id, this, context);
        context.GridItemExecutionCompleted?.Invoke(id, this, context);
        if (!found) return Task.CompletedTask;

        var origin = BubblesUtils.LocalPositionFromGridCoordinates(coordinate);
        var nudges = new List<Task>();
        foreach (var cell in RingsByDistance(coordinate, _config.EffectSize))
            foreach (var view in _views.Get(cell))
                nudges.Add(Nudge(view, origin, _config.EffectSize, context.CancellationToken));
        return Task.WhenAll(nudges);
    }

    /// <summary>The cells within the rings, nearest first by the length of the coordinate difference; ties keep the ring order.</summary>
    internal static List<Vector2Int> RingsByDistance(Vector2Int center, int radius)
    {
        var cells = new List<Vector2Int>(BubbleGridUtils.GridCoordinatesInRadius(center, radius));
        var keys = new float[cells.Count];
        var order = new int[cells.Count];
        for (var i = 0; i < cells.Count; i++)
        {
            var dx = cells[i].X - center.X;
            var dy = cells[i].Y - center.Y;
            keys[i] = dx * dx + dy * dy;
            order[i] = i;
        }
        Array.Sort(order, (a, b) => keys[a] != keys[b] ? keys[a].CompareTo(keys[b]) : a.CompareTo(b));
        var sorted = new List<Vector2Int>(cells.Count);
        foreach (var i in order) sorted.Add(cells[i]);
        return sorted;
    }

    /// <summary>Out along the offset from the trigger and back; beyond the effect size the push turns into a pull.</summary>
    internal static Task Nudge(IBubbleView view, Vector3 origin, int effectSize, CancellationToken cancellationToken)
    {
        var sceneObject = view.SceneObject;
        if (!SceneObject.Exists(sceneObject)) return Task.CompletedTask;
        var transform = sceneObject.Transform;
        var p = transform.LocalPosition;
        var d = p - origin;
        var length = d.Length();
        var n = length > 0f ? d / length : Vector3.Zero;
        var f = (effectSize - length) / 70f;
        var sequence = Tweens.Sequence()
            .Append(transform.DoLocalMove(p + n * f, NudgeSeconds))
            .Append(transform.DoLocalMove(p, NudgeSeconds))
            .SetLifetime(sceneObject);
        return sequence.ToTask(cancellationToken);
    }
}
