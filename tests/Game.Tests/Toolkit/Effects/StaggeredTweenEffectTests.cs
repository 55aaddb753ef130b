/*
 * Checks effects that run the same tween on a list of elements, each starting a fixed stagger
 * after the one before. Scale builds most of the set-ups: elements standing at half size that are
 * scaled from 0 to 1, with an optional template spawned as an element ends. Tests call it before
 * StartUp, then step frames and read the element scales, the number of spawned objects and the
 * state of the play's task. One test runs the sprite fade variant to check that it keeps the same
 * rules.
 */
using System.Numerics;
using Bubbles.Toolkit.Effects.Tweening;
using Bubbles.Toolkit.Effects.Tweening.Fade;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Bubbles.Tests.Toolkit.Effects;

public sealed class StaggeredTweenEffectTests
{
    /// <summary>
    /// Both times are whole frames, two for the stagger and eight for an element, so starts fall
    /// exactly on frames.
    /// </summary>
    private const float Stagger = 0.125f;
    private const float ElementSeconds = 0.5f;

    /// <summary>
    /// The elements stand at 0.5, a size that is neither ScaleFrom nor ScaleTo. An element that has
    /// not started can so be told from one that has just started (near 0) and from one that has
    /// ended (1).
    /// </summary>
    private static AdvancedScaleEffect Scale(EffectScene scene, int elements, Template? endFx = null)
    {
        var effect = scene.Add<AdvancedScaleEffect>();
        var list = new Transform?[elements];
        for (var i = 0; i < elements; i++)
        {
            var e = new SceneObject($"element{i}");
            e.Transform.Position = new Vector3(i, 0, 0);
            e.Transform.LocalScale = new Vector3(0.5f);
            list[i] = e.Transform;
        }
        effect.Elements = list;
        effect.UseScaleFrom = true;
        effect.ScaleFrom = Vector3.Zero;
        effect.ScaleTo = Vector3.One;
        effect.EasingType = Ease.Linear;
        effect.ConsecutiveElementStartingDelay = Stagger;
        effect.ElementDurationSeconds = ElementSeconds;
        effect.OnElementPlayEndedFXPrefab = endFx;
        return effect;
    }

    private static Template EndFx() => new("end fx", () => new SceneObject("end fx"));

    /// <summary>
    /// Finds the spawned objects by name among the scene's roots, so the name must match the one
    /// EndFx gives them.
    /// </summary>
    private static int Spawned(EffectScene scene) => scene.World.ActiveScene.RootObjects.Count(o => o.Name == "end fx" && !o.IsDestroyed);

    [Fact]
    public void Elements_start_one_stagger_apart_and_the_pass_ends_with_the_last()
    {
        using var scene = new EffectScene();
        var effect = Scale(scene, 3, EndFx());
        effect.AuthoredStartDelaySeconds = 0.25f;
        scene.StartUp();
        var start = scene.Time;
        var started = new double?[3];
        // Looks after the tweens have moved in a frame and notes the first time an element is
        // below its resting 0.5. The null check keeps later frames from overwriting that time.
        using var _ = scene.Frames.Register(FramePhase.LateUpdate, __ =>
        {
            for (var i = 0; i < 3; i++)
                if (started[i] == null && effect.Elements[i]!.LocalScale.X < 0.5f) started[i] = scene.Time - start;
        });

        var took = scene.RunUntilEnded(effect.PlayAsync(CancellationToken.None));

        // Two staggers of 0.125 s plus one element of 0.5 s. The start delay of 0.25 s is not part
        // of a pass.
        Assert.Equal(0.75f, effect.LoopDurationSeconds);
        Assert.Equal(new double?[] { 0.25, 0.375, 0.5 }, started);
        // The delay and the pass make 1.0 s. Up to two frames more are allowed for the play to see
        // that its last element has ended.
        Assert.InRange(took, 1.0, 1.0 + 2 * EffectScene.Frame);
        Assert.All(effect.Elements, e => Assert.Equal(Vector3.One, e!.LocalScale));
        Assert.Equal(3, Spawned(scene));
        Assert.False(effect.IsPlaying);
    }

    /// <summary>
    /// LoopsCount matters only when IsLooped is set, and a looped count of 0 still gives one pass.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 3, 2.25f)]
    [InlineData(true, 0, 1, 0.75f)]
    [InlineData(false, 0, 1, 0.75f)] // one pass, and its duration says so
    [InlineData(false, 3, 1, 0.75f)]
    public void Passes_and_duration_follow_the_loop_settings(bool looped, int loops, int passes, float duration)
    {
        using var scene = new EffectScene();
        var effect = Scale(scene, 3, EndFx());
        effect.IsLooped = looped;
        effect.LoopsCount = loops;
        scene.StartUp();

        var took = scene.RunUntilEnded(effect.PlayAsync(CancellationToken.None));

        Assert.Equal(duration, effect.DurationSeconds, 4);
        // Three elements end in each pass, so three passes leave 9 spawned objects.
        Assert.Equal(3 * passes, Spawned(scene));
        Assert.InRange(took, passes * 0.75, passes * (0.75 + 2 * EffectScene.Frame));
    }

    [Fact]
    public void Without_elements_a_play_ends_at_once()
    {
        using var scene = new EffectScene();
        var effect = Scale(scene, 0);
        scene.StartUp();

        // The task is already finished when PlayAsync returns, with no frame stepped.
        Assert.Equal("done", TaskState.Of(effect.PlayAsync(CancellationToken.None)));
        Assert.Equal(0f, effect.DurationSeconds);
    }

    [Fact]
    public void Complete_brings_the_running_elements_to_their_end_spawns_their_end_effects_and_ends_the_play_cancelled()
    {
        using var scene = new EffectScene();
        var effect = Scale(scene, 3, EndFx());
        scene.StartUp();
        var play = effect.PlayAsync(CancellationToken.None);
        // The starts are at 0, 0.125 and 0.25 s, so at 0.1875 s the third element is still
        // waiting.
        scene.Seconds(0.1875); // two elements running

        effect.Complete();

        Assert.Equal(2, Spawned(scene));
        // The running elements jump to ScaleTo at once. The waiting one keeps its resting 0.5 and
        // never gets an end effect, which the count after another second confirms.
        Assert.Equal(new[] { 1f, 1f, 0.5f }, effect.Elements.Select(e => e!.LocalScale.X));
        Assert.False(effect.IsPlaying);
        scene.Step();
        Assert.Equal("cancelled", TaskState.Of(play));
        scene.Seconds(1);
        Assert.Equal(2, Spawned(scene));
    }

    [Fact]
    public void Cancel_stops_the_elements_where_they_stand_and_refuses_a_new_play_until_the_old_one_has_ended()
    {
        using var scene = new EffectScene();
        var effect = Scale(scene, 2, EndFx());
        scene.StartUp();
        var play = effect.PlayAsync(CancellationToken.None);
        scene.Seconds(0.25);
        var stood = effect.Elements[0]!.LocalScale;

        effect.Cancel();
        // Cancel has been called but the old play has not yet seen a frame, so this play is
        // refused: its task is finished at once and an error is logged.
        Assert.Equal("done", TaskState.Of(effect.PlayAsync(CancellationToken.None)));
        Assert.Contains("AdvancedScaleEffect is playing now! You must complete it before starting new.", scene.Errors);
        scene.Step();

        Assert.Equal("cancelled", TaskState.Of(play));
        Assert.Equal(2, Spawned(scene)); // a stopped element still spawns its end effect
        // The element may still move in the frame that ends the play. One frame is 0.0625 of 0.5
        // s, a step of 0.125 in scale, hence the 0.13.
        Assert.InRange(effect.Elements[0]!.LocalScale.X, stood.X, stood.X + 0.13f);
        Assert.False(effect.IsPlaying);
        Assert.Equal("done", TaskState.Of(scene.PlayToEnd(effect)));
    }

    [Fact]
    public void Reset_puts_every_element_back_at_its_value_from_the_start_of_the_last_play()
    {
        using var scene = new EffectScene();
        var effect = Scale(scene, 2);
        // Gives the two elements different sizes, so that a Reset to one common value would be
        // caught.
        effect.Elements[1]!.LocalScale = new Vector3(2f);
        scene.StartUp();
        var play = effect.PlayAsync(CancellationToken.None);
        scene.Seconds(0.25);

        effect.Reset();

        // The sizes are those from before the play put the elements at ScaleFrom, not 0.
        Assert.Equal(new[] { 0.5f, 2f }, effect.Elements.Select(e => e!.LocalScale.X));
        Assert.False(effect.IsPlaying);
        Assert.Equal("done", TaskState.Of(scene.PlayToEnd(effect)));
        Assert.Equal("cancelled", TaskState.Of(play));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("twice")]
    public void A_bad_element_list_fails_the_play_without_leaving_it_playing(string fault)
    {
        using var scene = new EffectScene();
        var effect = Scale(scene, 2);
        // A list is bad if it has a null or if one object stands in it twice, where two tweens
        // would drive the same scale.
        effect.Elements[1] = fault == "missing" ? null : effect.Elements[0];
        scene.StartUp();

        // The fault comes back in the task and is not thrown at the caller, and it shows before
        // any frame runs.
        var play = effect.PlayAsync(CancellationToken.None);

        Assert.Equal("failed", TaskState.Of(play));
        Assert.False(effect.IsPlaying);
    }

    [Fact]
    public void A_failing_element_play_is_logged_and_counted_as_ended()
    {
        using var scene = new EffectScene();
        // The template throws when it is built, so the failure comes at the end of an element's
        // play, once for each of the two elements.
        var effect = Scale(scene, 2, new Template("broken", () => throw new InvalidOperationException("no art")));
        scene.StartUp();

        var play = effect.PlayAsync(CancellationToken.None);
        // The pass needs about 0.625 s. The 2 s limit gives room for that while keeping the wait
        // short if a failed element were never counted as ended.
        scene.RunUntilEnded(play, maxSeconds: 2);

        Assert.Equal("done", TaskState.Of(play));
        Assert.Equal(2, scene.Errors.Count(e => e.StartsWith("AdvancedScaleEffect: an element play failed")));
    }

    [Fact]
    public void The_sprite_twin_fades_every_element_and_resets_their_colours()
    {
        using var scene = new EffectScene();
        var effect = scene.Add<AdvancedSpriteFadeEffect>();
        var sprites = Enumerable.Range(0, 2).Select(i =>
        {
            var r = new SceneObject($"sprite{i}").AddComponent<SpriteRenderer>();
            r.Color = new Color(1f, 0.5f, 0.25f, 1f);
            return r;
        }).ToArray();
        effect.Elements = sprites;
        effect.FadeAlphaTo = 0.25f;
        effect.ElementDurationSeconds = 0.25f;
        // The stagger equals the element time, so the second sprite starts fading as the first one
        // ends.
        effect.ConsecutiveElementStartingDelay = 0.25f;
        scene.StartUp();

        scene.RunUntilEnded(effect.PlayAsync(CancellationToken.None));
        Assert.All(sprites, s => Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.25f), s.Color));

        // The play is over by now, so Reset must still know the alpha of 1 from its start. The
        // other channels never changed.
        effect.Reset();
        Assert.All(sprites, s => Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), s.Color));
    }
}
