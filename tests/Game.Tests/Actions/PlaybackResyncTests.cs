/*
 * Plays prepared actions through executors that fail or do nothing, then checks what the resync
 * step does to the live views. Each test places a row of bubbles in a scene, hands the action
 * executor fake executors and a GridViewsResync over the scene's repository, and advances frames
 * until the run has completed. The repository and the log then show whether the grid was
 * corrected.
 */
using System.Numerics;
using Bubbles.Actions.Analysis;
using Bubbles.Actions.Playback;
using Bubbles.Grid;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Maths;

namespace Bubbles.Tests.Actions;

/// <summary>After a playback in which actions failed, the live grid is what the analysis predicted.</summary>
public sealed class PlaybackResyncTests : GridTestBase
{
    [Fact]
    public void Views_whose_pop_or_move_failed_leave_or_move_and_the_rest_is_left_alone()
    {
        using var scene = new GridScene();
        scene.Place("R R B Y", ceiling: false);
        // Must be used before the run, while the cells in row 0 still hold their items.
        GridItemId At(int x) => scene.Repository.GetTop(new Vector2Int(x, 0))!.Id;
        var failedPop = new PopBubbleActionVo(GridItemId.EmptyList, new[] { At(0), At(1) });
        var playedPop = new PopBubbleActionVo(GridItemId.EmptyList, new[] { At(3) });
        var failedMove = new RelocateBubbleActionVo(GridItemId.EmptyList, At(2), new List<Vector2Int> { new(5, 3) });
        // The view is remembered before the run so that the later check can prove the same object
        // was moved to (5, 3), not replaced by a new one.
        var moving = scene.Repository.GetTop(new Vector2Int(2, 0))!;
        // The pop executor fails one pop and "plays" the other without touching its view.
        var pops = new ManualExecutor(BubbleActionType.Pop, execute: (a, _) =>
            a == failedPop ? Task.FromException(new InvalidOperationException("the pop broke")) : Task.CompletedTask);
        var moves = new ManualExecutor(BubbleActionType.Relocate, execute: (_, _) => Task.FromException(new InvalidOperationException("the move broke")));
        // The resync works on the scene's own repository, so its corrections are visible to the
        // assertions below.
        var executor = new BubbleActionsExecutor(new IBubbleActionExecutor[] { pops, moves }, new GridViewsResync(scene.Repository, new DestroyableBubblesConfig()));

        var run = executor.ExecuteAsync(new BubblesActionVo[] { failedPop, playedPop, failedMove }, CancellationToken.None);
        // The run needs frames to advance, so the scene is stepped until the task completes; a run
        // that does not get there fails here.
        Assert.True(scene.FramesUntil(() => run.IsCompleted, 10));

        Assert.Empty(scene.Repository.Get(new Vector2Int(0, 0)));
        Assert.Empty(scene.Repository.Get(new Vector2Int(1, 0)));
        Assert.Empty(scene.Repository.Get(new Vector2Int(2, 0)));
        Assert.Same(moving, scene.Repository.GetTop(new Vector2Int(5, 3)));
        var local = moving.SceneObject.Transform.LocalPosition;
        // Only x and y are compared; the depth is set to zero because it is not part of the grid
        // position.
        Assert.Equal(BubblesUtils.LocalPositionFromGridCoordinates(new Vector2Int(5, 3)), new Vector3(local.X, local.Y, 0f));
        // This pop reported success without removing its view. It stays, which shows that only
        // items of failed actions are corrected.
        Assert.NotNull(scene.Repository.GetTop(new Vector2Int(3, 0)));
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("GridViewsResync: the grid was put back", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clean_run_changes_nothing()
    {
        using var scene = new GridScene();
        scene.Place("R R", ceiling: false);
        // The executor below completes without removing anything, so the analysis and the live
        // grid differ on purpose although no action failed.
        var pop = new PopBubbleActionVo(GridItemId.EmptyList, new[] { scene.Repository.GetTop(new Vector2Int(0, 0))!.Id });
        var executor = new BubbleActionsExecutor(new IBubbleActionExecutor[] { new ManualExecutor(BubbleActionType.Pop, execute: (_, _) => Task.CompletedTask) },
            new GridViewsResync(scene.Repository, new DestroyableBubblesConfig()));

        var run = executor.ExecuteAsync(new BubblesActionVo[] { pop }, CancellationToken.None);
        Assert.True(scene.FramesUntil(() => run.IsCompleted, 10));

        // Both bubbles are still counted and no error is logged, so success alone is enough for
        // the grid to be left as it is.
        Assert.Equal(2, scene.Repository.GlobalStorage.Values.Sum(c => c.Count));
        Assert.DoesNotContain(LogSink.Entries, e => e.Level == LogLevel.Error);
    }
}
