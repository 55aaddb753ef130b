/*
 * Checks effects that act once and then hold for a while: object activation, particle restarts,
 * clip animation, an animator parameter and sounds. A test builds an EffectScene, adds its
 * components and calls StartUp so that they start before anything is played. It then steps game
 * time by hand and looks at both the effect and the task it got from PlayAsync. The two can
 * disagree, since stopping an effect does not have to end a play its caller still holds, and
 * several tests turn on that gap.
 */
using Bubbles.Toolkit.Effects;
using Bubbles.Toolkit.Effects.Animations;
using Bubbles.Toolkit.Effects.Sounds;
using Engine.Animation;
using Engine.Audio;
using Engine.Particles;
using Engine.Scenes;

namespace Bubbles.Tests.Toolkit.Effects;

public sealed class HoldEffectTests
{
    [Fact]
    public void An_activation_switches_its_targets_after_the_delay_holds_and_switches_nothing_back()
    {
        using var scene = new EffectScene();
        var a = new SceneObject("A");
        a.SetActive(false);
        var b = new SceneObject("B");
        var activation = scene.Add<ActivationEffect>();
        activation.SetTargetsStates(new Dictionary<SceneObject, bool> { [a] = true, [b] = false });
        activation.AuthoredStartDelaySeconds = 0.5f;
        scene.StartUp();

        var play = activation.PlayAsync(CancellationToken.None);
        // Seven frames of 1/16 s reach 0.4375 s, one frame short of the 0.5 s delay, so both
        // targets still have their old state. The Step after this lands exactly on 0.5 s.
        scene.Seconds(0.4375);
        Assert.Equal((false, true), (a.ActiveSelf, b.ActiveSelf));
        scene.Step();
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
        // The switch came at 0.5 s and the play holds for 1 s more, 1.5 s in all.
        Assert.Equal(1.0, scene.RunUntilEnded(play), 3);
        scene.Seconds(1);
        Assert.Equal((true, false), (a.ActiveSelf, b.ActiveSelf));
    }

    [Fact]
    public void Completing_an_activation_in_its_delay_changes_no_target_and_ends_the_play_cancelled_at_the_next_update()
    {
        using var scene = new EffectScene();
        var a = new SceneObject("A");
        var activation = scene.Add<ActivationEffect>();
        activation.Targets.Add(a, false);
        activation.AuthoredStartDelaySeconds = 0.5f;
        scene.StartUp();

        var play = activation.PlayAsync(CancellationToken.None);
        scene.Seconds(0.25);
        // The task learns of Complete only when the frame loop next updates, so it is still
        // running on the next line and cancelled one Step later.
        activation.Complete();
        Assert.Equal("running", TaskState.Of(play));
        scene.Step();

        Assert.Equal("cancelled", TaskState.Of(play));
        scene.Seconds(1);
        // The target was due to be switched off at 0.5 s. Finding it active more than 1.3 s into
        // the play shows that the switch was dropped, not just late.
        Assert.True(a.ActiveSelf);
    }

    [Fact]
    public void A_particle_activation_restarts_every_system_whatever_its_flag_and_warns_about_unusable_targets()
    {
        using var scene = new EffectScene();
        var burst = new SceneObject("burst");
        var particles = burst.AddComponent<ParticleSystem>();
        // With play on awake, looping and the steady rate switched off, the one burst of 5 at time
        // 0 is the only automatic source of particles, so the counts below are exact.
        particles.PlayOnAwake = false;
        particles.Looping = false;
        particles.RateOverTime = 0f;
        particles.Bursts.Add(new ParticleBurst(0f, 5));
        var effect = scene.Add<ParticleActivationEffect>();
        effect.Targets.Add(burst, false);
        effect.Targets.Add(new SceneObject("plain"), true);
        var gone = new SceneObject("gone");
        effect.Targets.Add(gone, true);
        // The destroyed object stays behind as a key in Targets, and that is what brings up the
        // missing-target warning.
        SceneObject.Destroy(gone);
        scene.StartUp();
        particles.Play();
        scene.Step(2);
        // The burst gave 5 and this adds 20. A restart that kept the living particles would leave
        // more than 5 after the play.
        particles.Emit(20);
        Assert.Equal(25, particles.ParticleCount);

        var play = effect.PlayAsync(CancellationToken.None);
        scene.Step();

        Assert.Equal(5, particles.ParticleCount); // cleared, then the burst of a new cycle
        Assert.Contains(scene.Warnings, w => w.StartsWith("ParticleActivationEffect: a target object is missing"));
        Assert.Contains(scene.Warnings, w => w.Contains("no particle system on target=\"plain\""));
        scene.RunUntilEnded(play);
    }

    [Fact]
    public void An_animation_effect_plays_its_clip_on_every_player_and_Cancel_stops_them()
    {
        using var scene = new EffectScene();
        var players = Enumerable.Range(0, 2).Select(i => new SceneObject($"p{i}").AddComponent<ClipAnimation>()).ToArray();
        var clip = new AnimationClip("Appear", 2f);
        var effect = scene.Add<AnimationEffect>();
        // The gap in the middle must not keep the second player from getting the clip.
        effect.Animations = [players[0], null, players[1]];
        effect.AnimationClip = clip;
        scene.StartUp();

        effect.Play();
        Assert.All(players, p => Assert.True(p.IsPlayingClip("Appear")));
        // A play asked for while one is running is not queued: the caller gets a finished task and
        // the log a warning.
        Assert.Equal("done", TaskState.Of(effect.PlayAsync(CancellationToken.None)));
        Assert.Contains("AnimationEffect: Already playing! New PlayAsync() is discarded", scene.Warnings);

        effect.Cancel();
        Assert.All(players, p => Assert.False(p.IsPlaying));
        Assert.False(effect.IsPlaying);
    }

    /// <summary>
    /// Builds an animator with one flag, Open, and an effect that sets it after 0.25 s, which is
    /// four frames. Call it before StartUp, so that the first frame starts both components.
    /// </summary>
    private static (BoolAnimatorEffect Effect, Animator Animator) BoolAnimator(EffectScene scene)
    {
        var controller = new AnimatorController().AddBool("Open");
        controller.BaseLayer.AddState("Idle", 1f, loop: true);
        var animator = new SceneObject("animated").AddComponent<Animator>();
        animator.Controller = controller;
        var effect = scene.Add<BoolAnimatorEffect>();
        effect.Animators = [animator];
        effect.BoolParameterName = "Open";
        effect.AuthoredStartDelaySeconds = 0.25f;
        return (effect, animator);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)] // an inactive animator keeps the parameter
    public void A_bool_animator_effect_sets_its_parameter_after_the_delay_and_Complete_clears_it_on_active_animators(bool active, bool after)
    {
        using var scene = new EffectScene();
        var (effect, animator) = BoolAnimator(scene);
        scene.StartUp();

        var play = effect.PlayAsync(CancellationToken.None);
        Assert.False(animator.GetBool("Open"));
        scene.Seconds(0.25);
        Assert.True(animator.GetBool("Open"));
        animator.SceneObject.SetActive(active);
        animator.KeepStateOnDisable = true;
        // Complete clears Open only where the animator's object is active, so in the second row
        // the flag set by the play stays true.
        effect.Complete();

        Assert.Equal(after, animator.GetBool("Open"));
        scene.RunUntilEnded(play);
    }

    [Fact]
    public void A_stale_play_ending_late_leaves_the_newer_play_alone()
    {
        using var scene = new EffectScene();
        var (effect, animator) = BoolAnimator(scene);
        scene.StartUp();

        var old = effect.PlayAsync(CancellationToken.None);
        scene.Seconds(0.5);
        effect.Cancel(); // a caller's play runs on to its end
        Assert.True(animator.GetBool("Open"));
        var newer = effect.PlayAsync(CancellationToken.None);
        // The old play is now 1.375 s old and has ended, while the newer one is only 0.875 s in.
        // The old play must not touch IsPlaying or Open on its way out, because both now belong to
        // the newer play.
        scene.Seconds(0.875);

        Assert.Equal("done", TaskState.Of(old));
        Assert.True(effect.IsPlaying);
        Assert.True(animator.GetBool("Open"));
        scene.RunUntilEnded(newer);
        Assert.False(animator.GetBool("Open"));
    }

    private static AudioSource Speaker(SceneObject o) => o.AddComponent<AudioSource>();

    [Fact]
    public void A_random_sound_plays_one_of_its_clips_for_that_clip_length()
    {
        using var scene = new EffectScene();
        var effect = new SceneObject("sound").AddComponent<RandomSoundEffect>();
        var source = Speaker(effect.SceneObject);
        source.PlayOnAwake = true;
        var shortClip = SoundSynth.Tone("short", 440f, 1f);
        var longClip = SoundSynth.Tone("long", 220f, 3f);
        effect.Clips = [shortClip, null, longClip];
        scene.StartUp();
        // No clip is picked until a play starts, so the length is 0 here. Start-up has also turned
        // off the PlayOnAwake set above, which would have sounded the source without the effect.
        Assert.Equal(0f, effect.DurationSeconds);
        Assert.False(source.PlayOnAwake);

        // Fixed seeds make the picks the same on every run.
        foreach (var seed in new[] { 1, 2, 3, 4, 5, 6 })
        {
            effect.Random = new Random(seed);
            var play = effect.PlayAsync(CancellationToken.None);
            // PlayAsync puts the picked clip on the source before it returns, so the expected
            // time, 1 s or 3 s, can be read before any frame runs.
            var clip = source.Clip!;
            Assert.Equal(clip.LengthSeconds, scene.RunUntilEnded(play), 1e-3);
            Assert.Equal(clip.LengthSeconds, effect.DurationSeconds);
        }
        // Three entries went in and the null one has been dropped from the list.
        Assert.Equal(2, effect.Clips.Count);
    }

    [Fact]
    public void A_sound_effect_without_clip_or_source_logs_and_does_not_play()
    {
        using var scene = new EffectScene();
        var noClips = new SceneObject("no clips").AddComponent<RandomSoundEffect>();
        Speaker(noClips.SceneObject);
        // The two effects fail in different ways: this one has a source but only a null clip, the
        // other has a clip but no source.
        noClips.Clips = [null];
        var noSource = scene.Add<SoundEffect>();
        noSource.AudioClip = SoundSynth.Pop();
        scene.StartUp();

        Assert.Equal("done", TaskState.Of(noClips.PlayAsync(CancellationToken.None)));
        Assert.Equal("done", TaskState.Of(noSource.PlayAsync(CancellationToken.None)));

        Assert.False(noClips.IsPlaying || noSource.IsPlaying);
        // The first error comes from noSource at start-up, the other two from the plays in the
        // order they were called. The whole list is compared, so an extra message fails the test
        // too.
        Assert.Equal(new[]
        {
            "BaseSoundEffect: invalid value of audio source.",
            "BaseSoundEffect: invalid value of Clip.",
            "BaseSoundEffect: invalid value of _audioSource.",
        }, scene.Errors);
    }

    [Fact]
    public void Stopping_a_sound_and_playing_it_again_is_not_cut_short_by_the_first_play_ending()
    {
        using var scene = new EffectScene();
        var effect = new SceneObject("sound").AddComponent<SoundEffect>();
        var source = Speaker(effect.SceneObject);
        effect.AudioClip = SoundSynth.Tone("tone", 440f, 1f);
        scene.StartUp();

        var first = effect.PlayAsync(CancellationToken.None);
        scene.Seconds(0.5);
        effect.Complete();
        Assert.False(source.IsPlaying);
        var second = effect.PlayAsync(CancellationToken.None);
        // The first play began 1.25 s ago, past its 1 s clip, and the second is 0.75 s in. If the
        // first stopped the source on ending, the second would be silent here.
        scene.Seconds(0.75); // the first play's wait is over

        Assert.Equal("done", TaskState.Of(first));
        Assert.True(source.IsPlaying);
        Assert.True(effect.IsPlaying);
        scene.RunUntilEnded(second);
        Assert.False(source.IsPlaying);
    }
}
