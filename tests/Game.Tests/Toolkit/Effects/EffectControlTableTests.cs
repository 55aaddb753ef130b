/*
 * Runs one stop scenario over every kind of effect in a table and compares how the caller's task
 * ends. Make builds an effect of the named kind that plays for one second, the test stops it
 * halfway, and the state is read one step later. The scene then runs past the natural end, and a
 * second play must be accepted and finish. Adding a kind takes both its rows in the table and its
 * case in Make.
 */
using System.Numerics;
using Bubbles.Toolkit.Effects;
using Bubbles.Toolkit.Effects.Animations;
using Bubbles.Toolkit.Effects.Sounds;
using Bubbles.Toolkit.Effects.Tweening;
using Engine.Animation;
using Engine.Audio;
using Engine.Particles;
using Engine.Scenes;

namespace Bubbles.Tests.Toolkit.Effects;

/// <summary>
/// How every kind of effect answers a cancelled token, Complete and Cancel while a caller's one-second play waits,
/// and that none of them is left marked as playing or refusing plays afterwards.
/// </summary>
public sealed class EffectControlTableTests
{
    /// <summary>
    /// Each kind needs its three stops here and a matching case in Make, where a name without a
    /// case of its own is built as a sound.
    /// </summary>
    public static TheoryData<string, string, string> Table => new()
    {
        // kind, stop, the caller's play one frame later ("running": it runs on to its end and then ends normally)
        { "composite", "token", "cancelled" }, { "composite", "Complete", "cancelled" }, { "composite", "Cancel", "cancelled" },
        { "activation", "token", "cancelled" }, { "activation", "Complete", "cancelled" }, { "activation", "Cancel", "cancelled" },
        // A caller's walk goes on when its entry ends normally, as a stopped tween's play does.
        { "sequence", "token", "cancelled" }, { "sequence", "Complete", "done" }, { "sequence", "Cancel", "done" },
        { "tween", "token", "cancelled" }, { "tween", "Complete", "done" }, { "tween", "Cancel", "done" },
        { "staggered", "token", "cancelled" }, { "staggered", "Complete", "cancelled" }, { "staggered", "Cancel", "cancelled" },
        { "particles", "token", "cancelled" }, { "particles", "Complete", "running" }, { "particles", "Cancel", "running" },
        { "animation", "token", "cancelled" }, { "animation", "Complete", "running" }, { "animation", "Cancel", "running" },
        { "animator", "token", "cancelled" }, { "animator", "Complete", "running" }, { "animator", "Cancel", "running" },
        { "sound", "token", "cancelled" }, { "sound", "Complete", "running" }, { "sound", "Cancel", "running" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_stopped_play_ends_as_its_kind_says_and_leaves_the_effect_free_to_play(string kind, string stop, string outcome)
    {
        using var scene = new EffectScene();
        var effect = Make(kind);
        scene.StartUp();
        using var cts = new CancellationTokenSource();
        var play = effect.PlayAsync(cts.Token);
        // Half of the one-second play: far enough in to be running, with enough left to tell a
        // stopped play from one that runs on.
        scene.Seconds(0.5);
        Assert.True(effect.IsPlaying);

        switch (stop)
        {
            case "token": cts.Cancel(); break;
            case "Complete": effect.Complete(); break;
            default: effect.Cancel(); break;
        }
        scene.Step();

        Assert.Equal(outcome, TaskState.Of(play));
        // This holds for the "running" rows too: the effect is free at once, although the caller's
        // task still waits.
        Assert.False(effect.IsPlaying);
        // With the half second before, this passes two seconds, so a play that ran on has ended by
        // now. The other outcomes must not have changed.
        scene.Seconds(1.5);
        Assert.Equal(outcome == "running" ? "done" : outcome, TaskState.Of(play));
        var again = effect.PlayAsync(CancellationToken.None);
        Assert.True(effect.IsPlaying, "a new play was refused");
        scene.RunUntilEnded(again);
        Assert.Equal("done", TaskState.Of(again));
        Assert.Empty(scene.Errors);
        // Catches a refused play by its warning, which speaks of the playing state, whatever its
        // letter case.
        Assert.DoesNotContain(scene.Warnings, w => w.Contains("playing", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Only builds and configures; the caller must run StartUp afterwards and before the first
    /// play.
    /// </summary>
    private static Effect Make(string kind)
    {
        var o = new SceneObject(kind);
        switch (kind)
        {
            case "composite":
            {
                var c = o.AddComponent<CompositeEffect>();
                // A composite takes its length from its children, so it gets one that lasts a
                // second.
                c.Effects.Add(Hold(new SceneObject("child", o.Transform)));
                return c;
            }
            case "activation":
            {
                var a = o.AddComponent<ActivationEffect>();
                a.Targets.Add(new SceneObject("target"), true);
                return a;
            }
            case "sequence":
            {
                var s = o.AddComponent<SequenceEffect>();
                // The entry is a tween, whose play ends normally when stopped; that is why the
                // sequence rows say "done" for Complete and Cancel. It moves its own transform, so
                // no further target is needed.
                var entry = new SceneObject("entry", o.Transform).AddComponent<MoveEffect>();
                entry.SetTarget(entry.Transform);
                s.Effects.Add(new SequenceEffect.TimeoutEffect(entry));
                return s;
            }
            case "tween":
            {
                var m = o.AddComponent<MoveEffect>();
                m.SetTarget(new SceneObject("target").Transform);
                m.To = Vector3.One;
                return m;
            }
            case "staggered":
            {
                var s = o.AddComponent<AdvancedScaleEffect>();
                s.Elements = [new SceneObject("e0").Transform, new SceneObject("e1").Transform];
                // The second element starts at 0.25 and takes 0.75, so the two together fill
                // exactly one second.
                s.ConsecutiveElementStartingDelay = 0.25f;
                s.ElementDurationSeconds = 0.75f;
                s.ScaleTo = Vector3.One * 2f;
                return s;
            }
            case "particles":
            {
                var p = o.AddComponent<ParticleActivationEffect>();
                var system = new SceneObject("system");
                // Keeps the system from starting by itself, so that only the effect sets it going.
                system.AddComponent<ParticleSystem>().PlayOnAwake = false;
                p.Targets.Add(system, true);
                return p;
            }
            case "animation":
            {
                var a = o.AddComponent<AnimationEffect>();
                a.Animations = [new SceneObject("player").AddComponent<ClipAnimation>()];
                a.AnimationClip = new AnimationClip("Show", 1f);
                return a;
            }
            case "animator":
            {
                // The trigger has to bear the name given to TriggerName below. The looping Idle
                // state keeps the animator in a valid state throughout the test.
                var controller = new AnimatorController().AddTrigger("Show");
                controller.BaseLayer.AddState("Idle", 1f, loop: true);
                var animator = new SceneObject("animated").AddComponent<Animator>();
                animator.Controller = controller;
                var a = o.AddComponent<TriggerAnimatorEffect>();
                a.Animators = [animator];
                a.TriggerName = "Show";
                return a;
            }
            default:
            {
                var s = o.AddComponent<SoundEffect>();
                // The source sits on the same object as the effect and is added before StartUp, so
                // it is present when the scene starts.
                o.AddComponent<AudioSource>();
                s.AudioClip = SoundSynth.Tone("tone", 440f, 1f);
                return s;
            }
        }
    }

    /// <summary>
    /// Has no targets, so the only thing it contributes is a play that lasts one second.
    /// </summary>
    private static Effect Hold(SceneObject o)
    {
        var a = o.AddComponent<ActivationEffect>();
        a.SetDurationInSeconds(1f);
        return a;
    }
}
