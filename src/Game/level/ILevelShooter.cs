using Bubbles.Grid;
using Bubbles.Grid.Views;

namespace Bubbles.Level;

/// <summary>
/// What the level run needs of the shooter: a shot being fired (the level locks input until the turn's result), the
/// queue's buckets from the level file, the queue's refresh after an undecided turn, and the slot bubbles the finale
/// hides.
/// </summary>
public interface ILevelShooter
{
    event Action<GridItemType>? BubbleFiring;

    /// <summary>A shot failed after <see cref="BubbleFiring"/> without landing: no turn follows, input must be given back.</summary>
    event Action<GridItemType>? ShotFailed;

    void InitBuckets(IReadOnlyList<BucketVo> buckets);

    /// <summary>Fire and forget: drops kinds no longer on the grid from the queue.</summary>
    void ClearInactiveTypesAndUpdateQueueAsync();

    /// <summary>The slot bubbles front first; none for an empty slot.</summary>
    IReadOnlyList<IBubbleView?> BubblesModels();
}
