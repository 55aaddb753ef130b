/*
 * Tests a collectable's flight and the factory that picks it. The factory creates the object for a
 * grid item type, PlayAsync starts the flight, and the scene is stepped until the scale and then
 * the move have finished. Waits are capped in frames, so a flight that stalls fails the test and
 * does not hang it.
 */
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Items;
using Bubbles.Tests.Fixtures;

namespace Bubbles.Tests.Items;

/// <summary>One collectable's flight on a headless scene, frame by frame.</summary>
public sealed class CollectableTests
{
    /// <summary>
    /// Passes screen points through unchanged, so the end point given in the settings can be
    /// compared directly with the final position.
    /// </summary>
    private sealed class Identity : IScreenSpace
    {
        public Vector3 ScreenToWorld(Vector3 screen) => screen;
    }

    /// <summary>
    /// Only the sign of the starting x matters; exactly 0 is not mirrored. The end point stays at x
    /// = 1 in each case.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, true)]
    [InlineData(0f, false)]
    [InlineData(2f, false)]
    public void ACreatureStartingLeftOfTheMiddle_LooksTheOtherWay(float x, bool mirrored)
    {
        using var scene = new GridScene();
        var factory = new CollectableFactory(CollectableSettings.CreateDefault(scene.Settings), new Identity());
        var creature = (CreatureCollectable)factory.Create(GridItemType.GreenCreature);
        var scaled = 0;
        creature.ScaleComplete += () => scaled++;
        var flight = creature.PlayAsync(new Settings(new Vector3(x, 0f, 0f), new Vector3(1f, 8f, 0f), 1f), CancellationToken.None);
        Assert.Equal(mirrored, creature.Skeleton!.FlipX);

        // The scale first (a fifth of a second), then the one-second move to the end point.
        Assert.True(scene.FramesUntil(() => scaled == 1, 20));
        Assert.Equal(1f, creature.Effect.LocalScale.X, 3);
        // The end of the scaling must not complete the task, which also covers the move.
        Assert.False(flight.IsCompleted);
        Assert.True(scene.FramesUntil(() => flight.IsCompleted, 70));
        Assert.Equal(new Vector3(1f, 8f, 0f), creature.Effect.Position);
    }

    [Fact]
    public void ATypeWithoutACollectable_FliesTheDefaultOne_WithAWarning()
    {
        using var log = new LogCapture();
        using var scene = new GridScene();
        // Rock has no collectable of its own, so the factory returns the hat and logs a warning,
        // without throwing.
        var collectable = new CollectableFactory(CollectableSettings.CreateDefault(scene.Settings), new Identity()).Create(GridItemType.Rock);
        Assert.IsType<HatCollectable>(collectable);
        Assert.Contains("There is no collectable for type: Rock, return default prefab", log.Lines(Engine.Logging.LogLevel.Warning));
    }
}
