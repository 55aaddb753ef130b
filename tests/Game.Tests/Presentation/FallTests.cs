/*
 * Plays the fall of a popped bubble frame by frame in a real grid scene, with a scripted random
 * source in place of chance. One test adds up the distance covered while moving down and compares
 * it with the drawn distance, the other cancels the fall midway. Both hold the task returned by
 * PlayAsync and advance it through scene.Frame.
 */
using System.Numerics;
using Bubbles.LevelScene;
using Bubbles.Tests.Fixtures;
using Engine.Physics;
using Engine.Scenes;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Presentation;

public sealed class FallTests : GridTestBase
{
    // The kick's upward part, then the distance's draw: 0 gives 8 units, 1 gives 12.
    [Theory]
    [InlineData(0, 25, 0.0, 8f)]
    [InlineData(-10, 34, 0.5, 10f)]
    [InlineData(9, 34, 1.0, 12f)]
    public void AFallingBubble_IsDestroyedAfterItsDrawnDistanceOfDownwardTravel_UpwardFramesDoNotCount(int kickX, int kickY, double draw, float distance)
    {
        using var scene = new GridScene();
        var view = scene.Spawner.Spawn(Blue, new Engine.Maths.Vector2Int(4, 2));
        var random = new ScriptedRandom().Ints(kickX, kickY).Doubles(draw);
        var popped = false;
        view.Popped += (_, _) => popped = true;

        var fall = new BubbleFallAnimation(random).PlayAsync(view, CancellationToken.None);
        // Popped is raised inside the call, before a frame has run.
        Assert.True(popped);
        Assert.Equal((BubbleFallAnimation.FallingLayer, BodyType2D.Dynamic, BubbleFallAnimation.GravityScale),
            (view.SceneObject.Layer, view.RigidBody!.BodyType, view.RigidBody.GravityScale));
        var last = view.SceneObject.Transform.LocalPosition;
        float down = 0f, up = 0f, longestStep = 0f;
        for (var i = 0; i < 600 && !fall.IsCompleted; i++)
        {
            scene.Frame();
            // Once the object is destroyed its transform must not be read, so the loop leaves
            // here.
            if (!SceneObject.Exists(view.SceneObject)) break;
            var now = view.SceneObject.Transform.LocalPosition;
            var step = Vector3.Distance(now, last);
            if (now.Y < last.Y) down += step;
            else up += step;
            longestStep = Math.Max(longestStep, step);
            last = now;
        }
        scene.Frame();

        Assert.True(fall.IsCompletedSuccessfully);
        Assert.False(SceneObject.Exists(view.SceneObject));
        Assert.True(up > 0f, "the kick sends it up first");
        // Travel is sampled once a frame, so the end can miss the drawn distance by part of a
        // step; two of the longest steps are allowed either way.
        Assert.InRange(down, distance - 2f * longestStep, distance + 2f * longestStep);
        // Upper bounds of Next are exclusive, so 9 and 34 in the rows are the largest kicks. The
        // order of draws is fixed too.
        Assert.Equal(new[] { "Next(-10,10)", "Next(25,35)", "NextDouble" }, random.Draws);
    }

    [Fact]
    public void ACancelledFall_EndsQuietly_AndLeavesTheObject()
    {
        using var scene = new GridScene();
        var view = scene.Spawner.Spawn(Blue, new Engine.Maths.Vector2Int(4, 2));
        using var leaving = new CancellationTokenSource();

        var fall = new BubbleFallAnimation(new ScriptedRandom().Ints(0, 30).Doubles(0.0)).PlayAsync(view, leaving.Token);
        scene.Frame(10);
        leaving.Cancel();
        scene.Frame(300);

        // Cancelling ends the task as completed, not as cancelled, so whoever awaits it gets no
        // exception.
        Assert.True(fall.IsCompletedSuccessfully);
        Assert.True(SceneObject.Exists(view.SceneObject));
    }
}
