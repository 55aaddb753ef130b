/*
 * Checks the camera's mapping between world, screen and viewport points, and how RenderCollector
 * turns a placed sprite into a draw command. The two use different vertical directions: screen
 * points have y going up, draw commands have y going down, so the same world point gets a
 * different y in each.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Scenes;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera's own position lands in the middle of the 720 by 1280 canvas, and one world unit
    /// is 100 pixels. World (1, 2) thus gives 360 + 100 = 460 and 640 + 200 = 840.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 360f, 640f)]
    [InlineData(0f, 0f, 1f, 2f, 460f, 840f)]
    [InlineData(0f, 0f, -3.6f, -6.4f, 0f, 0f)]
    [InlineData(2f, 1f, 2f, 1f, 360f, 640f)]
    [InlineData(2f, 1f, 5.6f, 7.4f, 720f, 1280f)]
    public void World_and_screen_points_map_both_ways_with_y_up(float camX, float camY, float wx, float wy, float sx, float sy)
    {
        var camera = RenderTestKit.AddCamera(camX, camY);
        var world = new Vector3(wx, wy, -1f);

        var screen = camera.WorldToScreenPoint(world);
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        // Z carries the depth, which the way back needs to arrive at z = -1 again.
        Assert.Equal(9f, screen.Z, 3);

        var back = camera.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-4f, $"{back}");

        var viewport = camera.WorldToViewportPoint(world);
        Assert.Equal(sx / 720f, viewport.X, 4);
        Assert.Equal(sy / 1280f, viewport.Y, 4);
        Assert.True(Vector3.Distance(world, camera.ViewportToWorldPoint(viewport)) < 1e-4f);
    }

    [Fact]
    public void The_collector_draws_in_canvas_pixels_with_y_down()
    {
        using var t = new TestWorld();
        RenderTestKit.AddCamera();
        var r = RenderTestKit.AddSprite("s");
        r.Transform.Position = new Vector3(1, 2, 0);
        r.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        r.Transform.LocalScale = new Vector3(-2, 1, 1);
        var list = new DrawList();

        new RenderCollector(new SortingLayers()).Collect(t.World.LoadedScenes, list, RenderTestKit.Canvas);

        var c = list.Commands[0];
        // World y = 2 is 200 pixels above the middle, and with y down that is 640 - 200 = 440.
        Assert.Equal(new Vector2(460, 440), c.Position);
        // The size stays positive; the minus sign of the x scale ends up in FlipX.
        Assert.Equal(new Vector2(20, 10), c.Size);
        // Turning the y axis over also reverses the sense of rotation, so 30 becomes -30.
        Assert.Equal(-30f, c.Rotation, 3);
        Assert.True(c.FlipX);
        Assert.False(c.FlipY);
        // Half extents (0.1, 0.05) turned by 30°.
        var bounds = r.Bounds;
        Assert.Equal(new Vector3(1, 2, 0), bounds.Center);
        // The box around the turned sprite has half sides 0.1 cos 30° + 0.05 sin 30° = 0.1116 and
        // 0.1 sin 30° + 0.05 cos 30° = 0.0933.
        Assert.Equal(0.1116f, bounds.Extents.X, 3);
        Assert.Equal(0.0933f, bounds.Extents.Y, 3);
    }
}
