/*
 * Checks which grid cell a flying shot ends up in, and what happens when there is none.
 * GridScene.Fire launches a shot with or without a target point, and FramesUntil steps the scene
 * until the shot has ended, either in Snapped with a cell or in Failed without one. A shot with a
 * target is armed: it has a marker object and snaps on reaching it, unless it touches an item
 * first. When the wanted cell cannot be taken, the adjuster logs a warning and tries the next
 * nearest.
 */
using System.Numerics;
using Bubbles.DevTools;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Maths;
using Engine.Physics;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Grid.Snapping;

/// <summary>Shots flown by the real physics into a grid of real views.</summary>
public class BubbleGridAdjusterTests : GridTestBase
{
    // Rows 0 to 3 full. From (3, -6) heading up-left the shot meets the left wall at y 3.12, comes back up-right
    // and first touches (0, 3) from below, a little right of its centre: the free cell there is (1, 4).
    private const string FourRows = "B B B B B B B B B B\n Y Y Y Y Y Y Y Y Y\nR R R R R R R R R R\n G G G G G G G G G";
    private static readonly Vector3 From = new(3f, -6f, 0f);
    /// <summary>
    /// Not a unit vector. Each unit to the left climbs 1.2, so going from y -6 to 3.12 moves the
    /// shot 7.6 to the left, and its centre meets the wall at x -4.6.
    /// </summary>
    private static readonly Vector2 Heading = new(-1f, 1.2f);
    private static readonly Vector2Int Expected = new(1, 4);

    private static Vector2 Xy(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void A_shot_bounced_off_a_wall_snaps_once_into_the_free_cell_it_touches()
    {
        using var scene = new GridScene();
        scene.Place(FourRows);
        var shot = scene.Fire(Red, From, Heading);
        var bounced = false;
        Assert.True(scene.FramesUntil(() =>
        {
            // Gathered on each frame, because the flight back to the right is over by the time the
            // shot has ended.
            bounced |= shot.View.RigidBody!.Velocity.X > 0f;
            return shot.Ended;
        }));
        Assert.True(bounced, "the shot came back off the left wall");
        Assert.Same(shot.View, Assert.Single(shot.Snapped));
        Assert.Equal(Expected, scene.Repository.GetCoordinate(shot.View.Id));
        Assert.True(Vector2.Distance(Xy(scene.World(1, 4)), Xy(shot.View.SceneObject.Transform.Position)) < 1e-3f);
        Assert.False(SceneObject.Exists(shot.Adjuster));

        // Later contacts change nothing.
        scene.Frame(30);
        Assert.Single(shot.Snapped);
        Assert.Empty(shot.Failed);
    }

    [Fact]
    public void An_armed_shot_jumps_to_its_target_at_the_marker_and_the_aim_predicts_it()
    {
        using var scene = new GridScene();
        scene.Place(FourRows);
        var prediction = ShotPathPredictor.Predict(Xy(From), Heading);
        // The aim must agree with the flight: one bounce, and the same cell that the unarmed shot
        // reaches by contact. The predicted point is then the one the shot is armed with.
        Assert.Equal(1, prediction.WallBounces);
        var target = prediction.Target!.Value;
        Assert.Equal(Expected, scene.Container.Resolve<IBubbleDynamicUtils>().GridFromWorldPosition(new Vector3(target, 0f)));

        var shot = scene.Fire(Red, From, Heading, target);
        // Arming puts the shot on a layer shared with its marker, instead of the plain Shot layer.
        Assert.Equal(BubblePhysicsLayers.ArmedShot, shot.View.SceneObject.Layer);
        var marker = shot.Adjuster.EdgeCollider!;
        Assert.Equal("Edge", marker.Tag);
        Assert.Equal(BubblePhysicsLayers.ArmedShot, marker.Layer);
        Assert.Equal(scene.Settings.BubbleSize, marker.GetComponent<CircleCollider2D>()!.Radius);

        Assert.True(scene.FramesUntil(() => shot.Ended));
        Assert.Single(shot.Snapped);
        Assert.Equal(Expected, scene.Repository.GetCoordinate(shot.View.Id));
        Assert.False(SceneObject.Exists(marker));
    }

    [Fact]
    public void An_armed_shot_that_touches_an_item_first_snaps_by_physics_and_takes_its_marker_along()
    {
        using var scene = new GridScene();
        scene.Place(FourRows);
        // Cell (8, 4) is far from the path, so the shot touches (0, 3) before it could get to the
        // marker, and the target is ignored.
        var shot = scene.Fire(Red, From, Heading, Xy(scene.World(8, 4)));
        var marker = shot.Adjuster.EdgeCollider!;
        Assert.True(scene.FramesUntil(() => shot.Ended));
        Assert.Equal(Expected, scene.Repository.GetCoordinate(shot.View.Id));
        // The marker is only required to be gone a frame later here, not at once as when the shot
        // reaches it.
        scene.Frame();
        Assert.False(SceneObject.Exists(marker));
    }

    [Fact]
    public void Declining_the_target_drops_the_marker_and_the_shot_snaps_by_physics()
    {
        using var scene = new GridScene();
        scene.Place(FourRows);
        var shot = scene.Fire(Red, From, Heading, Xy(scene.World(1, 4)));
        var marker = shot.Adjuster.EdgeCollider!;
        shot.Adjuster.DeclineCollisionWithPredefinedTarget();
        // Declining takes effect in mid-flight, before the next frame runs. The cell is still (1,
        // 4), as contact alone leads there too.
        Assert.Equal(BubblePhysicsLayers.Shot, shot.View.SceneObject.Layer);
        Assert.False(SceneObject.Exists(marker));
        Assert.Equal(AimingMode.ToFreePlace, shot.Adjuster.AimingMode);
        Assert.True(scene.FramesUntil(() => shot.Ended));
        Assert.Equal(Expected, scene.Repository.GetCoordinate(shot.View.Id));
    }

    [Fact]
    public void A_target_taken_meanwhile_sends_the_shot_to_the_next_free_cell()
    {
        using var scene = new GridScene();
        scene.Place(FourRows);
        var shot = scene.Fire(Red, From, Heading, Xy(scene.World(1, 4)));
        // Something without a collider lands in the target cell during the flight (a box with its collider off).
        var squatter = scene.Spawner.Spawn(Blue, Expected);
        // With its collider off the squatter cannot stop the shot, which therefore reaches the
        // marker and only then finds the cell taken.
        squatter.SceneObject.GetComponent<CircleCollider2D>()!.Enabled = false;

        Assert.True(scene.FramesUntil(() => shot.Ended));
        Assert.Single(shot.Snapped);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning
            && e.Message.Contains("Failed to adjust to grid - coordinate is not empty, gridCoordinates=\"(1, 4)\""));
        // The nearest other attachment point: lower left of (0, 3), which ties with lower right of (1, 3) and comes first.
        Assert.Equal(new Vector2Int(0, 4), scene.Repository.GetCoordinate(shot.View.Id));
        Assert.Same(squatter, scene.Repository.GetTop(Expected));
    }

    [Fact]
    public void A_shot_arriving_where_nothing_is_near_takes_the_nearest_free_cell_that_hangs_on_the_grid()
    {
        using var scene = new GridScene();
        scene.Place("B B B B");
        // Two rows under the items: nothing to attach to there. Row 1 hangs from row 0; of its two nearest cells,
        // equally far, the first in reading order wins.
        var shot = scene.Fire(Red, new Vector3(-3.5f, 2f, 0f), Vector2.UnitY, Xy(scene.World(1, 2)));
        Assert.True(scene.FramesUntil(() => shot.Ended));
        Assert.Single(shot.Snapped);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("BubbleGridAdjuster: no grid item near the shot"));
        // The target cell (1, 2) is at x -3.5 and row 1 is shifted half a cell, so (0, 1) at -4
        // and (1, 1) at -3 are both 0.5 away sideways.
        Assert.Equal(new Vector2Int(0, 1), scene.Repository.GetCoordinate(shot.View.Id));
        Assert.True(Vector2.Distance(Xy(scene.World(0, 1)), Xy(shot.View.SceneObject.Transform.Position)) < 1e-4f);
    }

    [Fact]
    public void A_booster_whose_item_went_meanwhile_lands_on_the_nearest_item_in_the_grid()
    {
        using var scene = new GridScene();
        scene.Place("B B B");
        // Aimed just below the ceiling over (1, 0); that item goes before the booster arrives.
        var target = new Vector2(-3.3f, 7.7f);
        // x -3.3 is nearer to (2, 0) at -2.5 than to (0, 0) at -4.5, 0.8 against 1.2, so with the
        // item at (1, 0) gone there is no tie between the two left.
        var shot = scene.Fire(LineBlastBooster, new Vector3(-3.3f, 2f, 0f), Vector2.UnitY, target, AimingMode.ToBubble);
        var gone = scene.Repository.GetTop(new Vector2Int(1, 0))!;
        // Both steps are needed: this one takes the item out of the grid data, the next removes
        // its object from the scene and so from the flight path.
        scene.Repository.Remove(gone.Id);
        SceneObject.Destroy(gone.SceneObject);

        Assert.True(scene.FramesUntil(() => shot.Ended));
        Assert.Single(shot.Snapped);
        // The nearest "item" is a ceiling tile, which is no grid cell; the next is (2, 0).
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Warning
            && e.Message.Contains("Failed to adjust to grid - coordinate is outside the grid, gridCoordinates=\"(1, -1)\""));
        Assert.Equal(new Vector2Int(2, 0), scene.Repository.GetCoordinate(shot.View.Id));
        // In ToBubble mode an occupied cell is what the shot wants, and the booster is stacked on
        // top of Blue.
        Assert.Equal([Blue, LineBlastBooster], scene.Repository.Get(new Vector2Int(2, 0)).Select(v => v.Type));
    }

    [Fact]
    public void With_no_cell_to_take_the_shot_is_given_back_with_an_error()
    {
        using var scene = new GridScene();
        scene.Place("");
        // A booster needs an item under it: the ceiling is no grid cell.
        var shot = scene.Fire(LineBlastBooster, new Vector3(0.5f, 2f, 0f), Vector2.UnitY, Xy(scene.World(4, 0)), AimingMode.ToBubble);
        Assert.True(scene.FramesUntil(() => shot.Ended));
        // The view itself comes back through Failed, and the grid keeps no entry for it: looking
        // up its id gives null.
        Assert.Same(shot.View, Assert.Single(shot.Failed));
        Assert.Empty(shot.Snapped);
        Assert.Null(scene.Repository.Get(shot.View.Id));
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("BubbleGridAdjuster: the shot is given back"));
        scene.Frame();
        Assert.False(SceneObject.Exists(shot.Adjuster));
    }

    [Fact]
    public void A_flight_that_meets_nothing_is_given_up_at_its_time_limit()
    {
        // Without walls and heading down, the shot has nothing to touch, so only the time limit
        // can end it.
        using var scene = new GridScene(walls: false);
        var shot = scene.Fire(Red, new Vector3(0f, -6f, 0f), -Vector2.UnitY);
        // Taking sixty frames as a second, this is four seconds, and 90 frames more reach 5.5, so
        // the end has to fall between the two, around the five seconds named in the log.
        scene.Frame(60 * 4);
        Assert.False(shot.Ended);
        Assert.True(scene.FramesUntil(() => shot.Ended, limit: 90));
        Assert.Single(shot.Failed);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("time limit seconds=\"5\""));
    }

    [Fact]
    public void A_predefined_target_needs_a_position()
    {
        using var scene = new GridScene();
        var view = scene.Container.Resolve<IBubbleCreator>().Create(Red);
        var adjuster = view.SceneObject.AddComponent<BubbleGridAdjuster>();
        // The missing position is refused at once, before any flight starts.
        Assert.Throws<ArgumentNullException>(() => adjuster.InitWithPredefinedTarget(scene.Repository, null, AimingMode.ToFreePlace));
    }
}
