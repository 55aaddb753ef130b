/*
 * Forwards the level run's calls to the shooter controller and to the bucket queue generator, and
 * keeps no state beyond those two references. Buckets go to the generator, everything else goes to
 * the controller.
 */
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;

namespace Bubbles.Shooter;

/// <summary>The shooter as the level run sees it: its firing and failed shots, its queue's buckets, its refresh and its slots.</summary>
public sealed class LevelShooterLink : ILevelShooter
{
    private readonly IBubbleShooterController _shooter;
    private readonly BucketGridItemTypeQueueGenerator _buckets;

    public LevelShooterLink(IBubbleShooterController shooter, BucketGridItemTypeQueueGenerator buckets)
    {
        _shooter = shooter ?? throw new ArgumentNullException(nameof(shooter));
        _buckets = buckets ?? throw new ArgumentNullException(nameof(buckets));
    }

    public event Action<GridItemType>? BubbleFiring
    {
        // The handler is attached to the controller's own event, so it stays there until it is
        // removed, through this link or directly, with an equal delegate.
        add => _shooter.BubbleFiring += value;
        remove => _shooter.BubbleFiring -= value;
    }

    public event Action<GridItemType>? ShotFailed
    {
        add => _shooter.ShotFailed += value;
        remove => _shooter.ShotFailed -= value;
    }

    public void InitBuckets(IReadOnlyList<BucketVo> buckets) => _buckets.Init(buckets);

    public void ClearInactiveTypesAndUpdateQueueAsync() => _shooter.ClearInactiveTypesAndUpdateQueueAsync();

    public IReadOnlyList<IBubbleView?> BubblesModels() => _shooter.BubblesModels();
}
