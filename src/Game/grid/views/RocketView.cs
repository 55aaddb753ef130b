using Bubbles.Toolkit;
using Engine.Animation;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Grid.Views;

/// <summary>
/// A rocket item: its launch clip lifts it above the grid and lights its fire; then it flies across the grid cell by
/// cell, telling each cell as it gets there, and destroys itself at the end of the flight. It only animates.
/// </summary>
public sealed class RocketView : Component
{
    public const float ExplodedEventTimeoutSeconds = 10f;

    /// <summary>Moved along its parent's y axis during the flight; the parent points it.</summary>
    public Transform? TranslateTransform { get; set; }
    public AnimationEventsDelegate? AnimationEventsDelegate { get; set; }
    /// <summary>The name of the clip event that ends the launch.</summary>
    public string ExplodedEvenState { get; set; } = "";
    /// <summary>Seconds of the whole flight, however many cells it crosses.</summary>
    public float FlyDuration { get; set; }
    public string LaunchSortingLayer { get; set; } = "";
    public Renderer? Renderer { get; set; }
    public SortingGroup? FireSortingGroup { get; set; }
    public ClipAnimation? Animation { get; set; }
    public AnimationClip? Launch { get; set; }

    /// <summary>True from the start of the flight.</summary>
    public bool IsFlying { get; private set; }

    /// <summary>A cell of the flight is reached, before the rocket crosses it.</summary>
    public event Action<Vector2Int>? CoordinateReached;

    /// <summary>Ends at the launch clip's event, or when the token or a 10 s limit ends the wait.</summary>
    public Task ExplodeAsync(CancellationToken cancellationToken)
    {
        if (Renderer != null) Renderer.SortingLayerName = LaunchSortingLayer;
        if (FireSortingGroup != null)
        {
            FireSortingGroup.SortingLayerName = LaunchSortingLayer;
            FireSortingGroup.Enabled = true;
        }
        // Our item views sort as one group each: the rocket's own group must rise too, or it would fly under its
        // neighbours.
        var group = GetComponent<SortingGroup>();
        if (group != null) group.SortingLayerName = LaunchSortingLayer;
        if (Animation != null && Launch != null) Animation.Play(Launch);
        var relay = AnimationEventsDelegate ?? throw new InvalidOperationException($"RocketView: no event relay object=\"{SceneObject.Name}\"");
        return relay.WaiForEventAsync(ExplodedEvenState, cancellationToken, ExplodedEventTimeoutSeconds);
    }

    /// <summary>
    /// Reports the k-th cell at k × <see cref="FlyDuration"/> / count seconds, then moves one cell's distance; when the
    /// flight ends normally the rocket's object is destroyed. An empty path ends at once.
    /// </summary>
    public async Task FlyAsync(IReadOnlyCollection<Vector2Int> directionCoordinates, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(directionCoordinates);
        IsFlying = true;
        if (directionCoordinates.Count > 0)
        {
            var translate = TranslateTransform ?? throw new InvalidOperationException($"RocketView: nothing to move object=\"{SceneObject.Name}\"");
            var step = FlyDuration / directionCoordinates.Count;
            var sequence = Tweens.Sequence().SetLifetime(SceneObject);
            foreach (var coordinate in directionCoordinates)
            {
                sequence.AppendCallback(() => CoordinateReached?.Invoke(coordinate));
                sequence.Append(translate.DoLocalMoveY(BubblesUtils.DistanceBetweenBubbles, step).SetRelative().SetEase(Ease.Linear));
            }
            await ViewWaits.KilledOnCancel(sequence, cancellationToken);
        }
        if (SceneObject.Exists(SceneObject)) SceneObject.Destroy(SceneObject);
    }
}
