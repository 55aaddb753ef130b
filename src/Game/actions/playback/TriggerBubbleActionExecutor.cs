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
        var wave = new NudgeWave(_config.SmallestMove);
        foreach (var cell in RingsByDistance(coordinate, _config.EffectSize))
            foreach (var view in _views.Get(cell))
                wave.Add(view.SceneObject, origin, _config.EffectSize);
        return wave.PlayAsync(context.CancellationToken);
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

    /// <summary>
    /// The nudges of one trigger, driven by one tween: every view moves out along its offset from the trigger and back,
    /// each half in <see cref="NudgeSeconds"/> with the default ease (beyond the effect size the push turns into a
    /// pull). A view whose object goes, or that starts moving on its own (a fall, a relocation), is left where it is.
    /// A view is moved on only once it has a pixel to go (and home at the end), and one whose whole push is less
    /// than a pixel stays still: frames where no bubble moves a pixel show nothing new, and the wave's far edge is
    /// not redrawn for shifts no one can see.
    /// </summary>
    internal sealed class NudgeWave
    {
        private readonly List<(SceneObject Owner, Vector3 Start, Vector3 Offset)> _nudges = new();
        private readonly List<float> _shown = new();
        private readonly float _smallestMove;
        private float _phase;

        public NudgeWave(float smallestMove = 0f) => _smallestMove = smallestMove;

        public int Count => _nudges.Count;

        public void Add(SceneObject owner, Vector3 origin, int effectSize)
        {
            if (!SceneObject.Exists(owner)) return;
            var p = owner.Transform.LocalPosition;
            var d = p - origin;
            var length = d.Length();
            var n = length > 0f ? d / length : Vector3.Zero;
            var offset = n * ((effectSize - length) / 70f);
            if (offset.Length() < _smallestMove) return;
            _nudges.Add((owner, p, offset));
            _shown.Add(0f);
        }

        public Task PlayAsync(CancellationToken cancellationToken)
        {
            if (_nudges.Count == 0) return Task.CompletedTask;
            var tween = Tweens.To(() => _phase, Apply, 2f, 2f * NudgeSeconds).SetEase(Ease.Linear);
            return tween.ToTask(cancellationToken);
        }

        private void Apply(float phase)
        {
            _phase = phase;
            var out_ = EaseFunctions.Evaluate(EaseFunctions.DefaultEase, Math.Min(phase, 1f));
            var back = EaseFunctions.Evaluate(EaseFunctions.DefaultEase, Math.Max(phase - 1f, 0f));
            var amount = phase <= 1f ? out_ : 1f - back;
            var home = phase >= 2f;
            if (home) amount = 0f;
            for (var i = 0; i < _nudges.Count; i++)
            {
                var (owner, start, offset) = _nudges[i];
                if (!SceneObject.Exists(owner) || owner.Layer == MovingItems.Layer) continue;
                if (!home && MathF.Abs(amount - _shown[i]) * offset.Length() < _smallestMove) continue;
                _shown[i] = amount;
                owner.Transform.LocalPosition = start + offset * amount;
            }
        }
    }
}
