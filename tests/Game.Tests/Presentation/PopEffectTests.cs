/*
 * Checks the effects that play when a bubble pops: an immediate one, one with particles, one with
 * a skeleton animation, and one that waits for the bubble's own animation. Make builds the first
 * three from a descriptive string; the tests start PlayAsync and run frames until its task
 * completes. Two moments matter, the end of the important part, reported by an event, and the end
 * of the whole play, after which the effect removes its object unless told to stay.
 */
using Bubbles.Grid;
using Bubbles.LevelScene;
using Bubbles.Tests.Fixtures;
using Engine.Animation;
using Engine.Particles;
using Engine.Scenes;

namespace Bubbles.Tests.Presentation;

public sealed class PopEffectTests : GridTestBase
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Names not listed here fall through to the skeleton effect, and the same string then picks
    /// the time scale, so a mistyped kind would silently test a skeleton.
    /// </summary>
    private static PopEffect Make(string kind, int importantMs)
    {
        var root = new SceneObject(kind);
        PopEffect effect;
        switch (kind)
        {
            case "immediate":
                effect = root.AddComponent<ImmediatePopEffect>();
                break;
            case "particles 1s":
                var particles = root.AddComponent<ParticleSystem>();
                // Without looping the particles end after their one second, which is the end the
                // play is checked against.
                particles.Looping = false;
                particles.Duration = 1f;
                effect = root.AddComponent<ParticlesPopEffect>();
                break;
            default:
                var data = new SkeletonData("pop");
                data.AddAnimation("pop", 1.2f);
                var skeleton = root.AddComponent<SkeletonAnimation>();
                skeleton.SkeletonData = data;
                var skeletal = root.AddComponent<SkeletonAnimationPopEffect>();
                skeletal.SkeletonAnimation = skeleton;
                skeletal.PopState = "pop";
                // At scale 2 the 1.2 second animation ends after 0.6 seconds; with -1 it keeps its
                // own pace and takes the full 1.2.
                skeletal.CustomTimeScale = kind == "skeleton at time scale 2" ? 2 : -1;
                effect = skeletal;
                break;
        }
        effect.ImportantFinishedAfterIntervalInMs = importantMs;
        return effect;
    }

    // The kind, its important part, when the important part ends and when the play ends (seconds of game time).
    [Theory]
    [InlineData("immediate", 150, 0f, 0f)]
    [InlineData("particles 1s", 150, 0.15f, 1f)]
    [InlineData("particles 1s", 0, 0f, 1f)]
    [InlineData("skeleton at time scale 2", 0, 0f, 0.6f)]
    [InlineData("skeleton at its own time scale", 300, 0.3f, 1.2f)]
    public void APopEffect_RaisesItsImportantPartThenEnds_AndRemovesItself(string kind, int importantMs, float importantAt, float endAt)
    {
        using var scene = new GridScene();
        var effect = Make(kind, importantMs);
        var importantFrame = -1;
        var frames = 0;
        effect.ImportantFinished += () => importantFrame = frames;

        var play = effect.PlayAsync(new GridItemId(7));
        // Even the immediate effect mustn't raise the event inside the call, so a caller can still
        // react to the returned task first.
        Assert.Equal(-1, importantFrame);
        while (!play.IsCompleted && frames < 200)
        {
            frames++;
            scene.Frame();
        }

        Assert.True(play.IsCompletedSuccessfully);
        // An event that never came leaves -1, which falls below the range even where it starts at
        // 0.
        Assert.InRange(importantFrame * Frame, importantAt, importantAt + 2 * Frame + 0.001f);
        Assert.InRange(frames * Frame, endAt, endAt + 2 * Frame + 0.001f);
        scene.Frame();
        Assert.False(SceneObject.Exists(effect));
    }

    [Fact]
    public void AnEffectWhoseObjectGoesMidPlay_EndsQuietly_AndOneToldToStayStays()
    {
        using var scene = new GridScene();
        var going = Make("particles 1s", 0);
        var staying = Make("particles 1s", 0);
        // Tells this effect to keep its object; otherwise it equals the other one.
        staying.DestroyOnFinish = false;

        var gone = going.PlayAsync(new GridItemId(1));
        var stays = staying.PlayAsync(new GridItemId(2));
        scene.Frame(5);
        // Destroyed after five of its sixty frames. The seventy that follow also take the other
        // effect past its end.
        SceneObject.Destroy(going.SceneObject);
        scene.Frame(70);

        Assert.True(gone.IsCompletedSuccessfully);
        Assert.True(stays.IsCompletedSuccessfully);
        Assert.True(SceneObject.Exists(staying));
    }

    [Fact]
    public void AnAnimationAwaiter_WithoutTheViewsOwnAnimation_PopsPlainlyWithAWarning()
    {
        using var scene = new GridScene();
        using var capture = new LogCapture();
        var view = scene.Spawner.Spawn(GridItemType.Blue, new Engine.Maths.Vector2Int(0, 0));
        // Inactive children count too, since one remaining animation would be found and the
        // fallback not reached.
        foreach (var own in view.SceneObject.GetComponentsInChildren<Bubbles.Grid.Views.PopEffectAnimated>(includeInactive: true)) own.Destroy();
        // Lets the destruction take effect before the awaiter looks for an animation.
        scene.Frame();
        var effect = new SceneObject("awaiter").AddComponent<AnimationAwaiterPopEffect>();
        effect.Construct(scene.Repository);

        var play = effect.PlayAsync(view.Id);
        scene.Frame(3);

        Assert.True(play.IsCompletedSuccessfully);
        Assert.Contains(capture.Lines(Engine.Logging.LogLevel.Warning), l => l.Contains("has no pop animation", StringComparison.Ordinal));
    }
}
