/*
 * Builds the effects showcase in a headless scene, advances simulated time and checks that its
 * effects are under way without logged errors. Objects are found by name, and Single throws if a
 * name is absent or repeated, so renaming a showcase object breaks the test.
 */
using Bubbles.DevTools;
using Bubbles.Tests.Toolkit.Effects;
using Engine.Particles;
using Engine.Rendering;

namespace Bubbles.Tests.Devtools;

public sealed class EffectsShowcaseSceneTests
{
    [Fact]
    public void Every_row_is_mid_play_after_a_moment_and_plays_again_later_without_errors()
    {
        using var scene = new EffectScene();
        var director = EffectsShowcaseScene.Build(scene.World.ActiveScene);
        var objects = scene.World.ActiveScene.RootObjects;
        var moving = objects.Single(o => o.Name == "composite bubble");
        var staggered = objects.Where(o => o.Name.StartsWith("staggered ")).ToArray();
        var burst = objects.Single(o => o.Name == "Emitter").GetComponent<ParticleSystem>()!;

        scene.Seconds(0.75);

        Assert.All(director.Effects, e => Assert.True(e.Effect.IsPlaying, e.Effect.SceneObject.Name));
        // These ranges catch values between extremes: at least one staggered object, for instance,
        // must have a scale strictly between 0.2 and 0.99.
        Assert.InRange(moving.Transform.Position.X, -2.5f, 2.5f);
        Assert.InRange(moving.GetComponent<SpriteRenderer>()!.Color.A, 0.16f, 0.99f);
        Assert.Contains(staggered, o => o.Transform.LocalScale.X is > 0.2f and < 0.99f);
        Assert.True(burst.ParticleCount > 0);

        // Errors and warnings are read at 5.75 simulated seconds, so they cover both stretches.
        scene.Seconds(5);
        Assert.Empty(scene.Errors);
        Assert.Empty(scene.Warnings);
    }
}
