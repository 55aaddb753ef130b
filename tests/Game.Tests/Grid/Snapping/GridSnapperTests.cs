using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Maths;
using Engine.Physics;

namespace Bubbles.Tests.Grid.Snapping;

/// <summary>The snapping tables, on the real physics layer with real grid views.</summary>
public class GridSnapperTests : GridTestBase
{
    private static Vector2 World(float localX, float localY) => new(localX + GridScene.ContainerPosition.X, localY + GridScene.ContainerPosition.Y);

    private static Vector2Int CellOf(GridScene scene, Vector2 world) =>
        scene.Container.Resolve<IBubbleDynamicUtils>().GridFromWorldPosition(new Vector3(world, 0f));

    [Fact]
    public void Attachment_points_run_right_then_counter_clockwise_without_repeats_or_the_items_themselves()
    {
        const float h = 0.8660254f;
        Assert.Equal(
            [new(1f, 0f), new(0.5f, h), new(-0.5f, h), new(-1f, 0f), new(-0.5f, -h), new(0.5f, -h)],
            GridSnapper.GetAttachmentPoints([Vector2.Zero]), new NearComparer());
        // Neighbours share two points, and each is the other's right or left point.
        Assert.Equal(
            [new(0.5f, h), new(-0.5f, h), new(-1f, 0f), new(-0.5f, -h), new(0.5f, -h), new(2f, 0f), new(1.5f, h), new(1.5f, -h)],
            GridSnapper.GetAttachmentPoints([Vector2.Zero, new(1f, 0f)]), new NearComparer());
    }

    [Theory]
    // Below (1, 0), nearer its lower left: the free cell under it, though (1, 1) is hit too.
    [InlineData("B B B B\n . R", -3.6f, -1.2f, 0, 1)]
    // Left of the leftmost item of an even row: its left-hand points are outside the grid's width.
    [InlineData("B B B B\n . R", -4.8f, -0.9f, 0, 1)]
    // Right under (2, 0), as near its lower left as its lower right: the earlier direction wins.
    [InlineData("B B B B", -2.5f, -1.3f, 1, 1)]
    // Past the end of a row: the item's right-hand point.
    [InlineData("B B B B", -1.0f, -0.4f, 4, 0)]
    // Under the ceiling alone: the row-0 cell between the two tiles above.
    [InlineData("", -2.5f, -0.3f, 2, 0)]
    public void Free_place_is_the_nearest_attachment_point_of_the_items_around(string picture, float x, float y, int cellX, int cellY)
    {
        using var scene = new GridScene();
        scene.Place(picture);
        var snapped = GridSnapper.AdjustToFreePlace(World(x, y));
        Assert.NotNull(snapped);
        Assert.Equal(new Vector2Int(cellX, cellY), CellOf(scene, snapped.Value));
    }

    [Fact]
    public void Onto_a_bubble_is_the_nearest_item_and_nothing_near_gives_none()
    {
        using var scene = new GridScene();
        scene.Place("B R", ceiling: false);
        Assert.Equal(new Vector2Int(1, 0), CellOf(scene, GridSnapper.AdjustToGrid(World(-3.2f, -0.9f), AimingMode.ToBubble)!.Value));
        Assert.Equal(2, GridSnapper.GetCollideBubbles(World(-4f, -0.5f)).Count);
        // 1.1 radii plus the item's radius is the reach: just beyond it nothing is near.
        Assert.Null(GridSnapper.AdjustToBubble(World(-3.5f, -0.5f - 1.06f)));
        Assert.Null(GridSnapper.AdjustToFreePlace(World(-3.5f, -0.5f - 1.06f)));
        Assert.NotNull(GridSnapper.AdjustToBubble(World(-3.5f, -0.5f - 1.04f)));
    }

    [Theory]
    // Moving up into the item at (0, 0): the step back ends on the last point still touching it, 0.9 below its centre.
    [InlineData(-1.0f, 100, -1.4f, false)]
    [InlineData(-1.0f, 10, -1.4f, false)]
    // Already free one step back: the collision point itself.
    [InlineData(-2.0f, 100, -2.0f, false)]
    // One step allows no step back at all, and two from the item's centre never get free.
    [InlineData(-1.0f, 1, -1.0f, true)]
    [InlineData(-0.5f, 2, -0.5f, true)]
    public void Step_back_before_a_collision(float localY, int tolerance, float expectedLocalY, bool warns)
    {
        using var scene = new GridScene();
        scene.Place("B", ceiling: false);
        var start = World(-4.5f, localY);
        var result = BubblePhysicsUtils.GetPointBeforeCollision(start, Vector2.UnitY, tolerance);
        Assert.Equal(-4.5f + GridScene.ContainerPosition.X, result.X, 4);
        Assert.Equal(expectedLocalY + GridScene.ContainerPosition.Y, result.Y, 0.015f);
        var warning = $"BubblePhysicsUtils: GetPointBeforeCollision was not found, tolerance:{tolerance} iterations";
        Assert.Equal(warns, LogSink.Entries.Any(e => e.Level == LogLevel.Warning && e.Message == warning));
    }

    [Fact]
    public void The_aim_cast_meets_walls_and_items_and_the_box_query_reports_each_overlapping_item()
    {
        using var scene = new GridScene();
        scene.Place("B R . G", ceiling: false);
        var up = BubblePhysicsUtils.CircleCast(World(-4.5f, -6f), Vector2.UnitY, 20f);
        Assert.Equal("Bubble", up.Collider!.Tag);
        Assert.Equal(-6f + 8f + (5.5f - 0.9f), up.Centroid.Y, 3);
        var left = BubblePhysicsUtils.CircleCast(World(0f, -6f), -Vector2.UnitX, 20f);
        Assert.Same(scene.LeftWall, left.Collider!.SceneObject);

        var box = Bounds2D.FromCenterSize(World(-4f, -0.5f), new Vector2(1.2f, 0.4f));
        Assert.Equal(2, BubblesUtils.HitsWithinBoundsAndLayers(box, BubblePhysicsLayers.GridItemsMask).Length);
        Assert.Empty(BubblesUtils.HitsWithinBoundsAndLayers(box, 1 << BubblePhysicsLayers.Walls));
    }

    [Fact]
    public void Grid_and_world_convert_through_the_container()
    {
        using var scene = new GridScene();
        var utils = scene.Container.Resolve<IBubbleDynamicUtils>();
        scene.Level.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // To the world the container's position is added as it is; from it, its scale is undone as well.
        Assert.Equal(new Vector3(-3.5f, 7.5f, 0f), utils.WorldFromGridPosition(new Vector2Int(1, 0)));
        Assert.Equal(new Vector2Int(1, 0), utils.GridFromWorldPosition(new Vector3(-7f, 7f, 0f)));
        Assert.Equal([new Vector2Int(1, 0), new Vector2Int(0, 0)],
            utils.GridFromWorldPositions([new Vector3(-7f, 7f, 0f), new Vector3(-9f, 7f, 0f)]));
    }

    private sealed class NearComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
