/*
 * Tests an effect that plays its child effects together after a delay of its own, using probe
 * children that record what they were told and when. Build makes the composite and its probes, the
 * test adjusts them, and StartUp must come before the play. Time then moves only when the scene is
 * stepped, so durations can be compared exactly. The cases cover normal ends, stops, failures,
 * refused plays and clean-up, and several play again afterwards to show that no playing state was
 * left behind.
 */
using Bubbles.Toolkit.Effects;
using Engine.Scenes;

namespace Bubbles.Tests.Toolkit.Effects;

public sealed class CompositeEffectTests
{
    /// <summary>
    /// Each child sits on its own object below the composite, and all write to one journal. StartUp
    /// is left to the caller so that delays, loops and faulty children can be set up first.
    /// </summary>
    private static (CompositeEffect Composite, ProbeEffect[] Children) Build(EffectScene scene, params (float Delay, float Duration)[] children)
    {
        var composite = scene.Add<CompositeEffect>("composite");
        var journal = new List<string>();
        var probes = new ProbeEffect[children.Length];
        for (var i = 0; i < children.Length; i++)
        {
            var o = new SceneObject($"c{i}", composite.Transform);
            probes[i] = o.AddComponent<ProbeEffect>();
            probes[i].AuthoredStartDelaySeconds = children[i].Delay;
            probes[i].Duration = children[i].Duration;
            probes[i].Journal = journal;
            composite.Effects.Add(probes[i]);
        }
        return (composite, probes);
    }

    [Fact]
    public void Duration_is_the_longest_child_and_the_total_adds_only_the_composite_delay()
    {
        using var scene = new EffectScene();
        var (composite, _) = Build(scene, (0.5f, 1f), (0f, 2f));
        composite.AuthoredStartDelaySeconds = 0.25f;
        scene.StartUp();

        // The first child needs at most 0.5 + 1 = 1.5 seconds, so the second one's 2 decides. The
        // composite's 0.25 appears only in the total.
        Assert.Equal(2f, composite.DurationSeconds);
        Assert.Equal(2.25f, composite.TotalDurationSeconds);
        // With no children the longest duration is 0, not an error.
        Assert.Equal(0f, Build(scene).Composite.DurationSeconds);
    }

    [Fact]
    public void Play_waits_its_delay_starts_every_child_in_one_frame_and_ends_with_the_last_then_completes_them()
    {
        using var scene = new EffectScene();
        var (composite, children) = Build(scene, (0.5f, 1f), (0f, 2f));
        composite.AuthoredStartDelaySeconds = 0.25f;
        children[0].IsLooped = true;
        composite.IsLooped = false;
        scene.StartUp();
        var start = scene.Time;

        var play = composite.PlayAsync(CancellationToken.None);
        Assert.True(composite.IsPlaying);
        var took = scene.RunUntilEnded(play);

        Assert.Equal("done", TaskState.Of(play));
        // The composite's 0.25 delay plus the longer child's 2 seconds.
        Assert.Equal(2.25, took, 3);
        // Both children are called at the end of the composite's delay; the first one's own 0.5
        // doesn't postpone that call.
        Assert.All(children, c => Assert.Equal(start + 0.25, c.StartedAt!.Value, 3));
        Assert.All(children, c => Assert.Equal(1, c.Completes));
        Assert.False(children[0].LoopedWhenStarted); // the composite's false reaches its looped children too
        Assert.False(composite.IsPlaying);
    }

    [Fact]
    public void Empty_composite_waits_its_delay_and_completes()
    {
        using var scene = new EffectScene();
        var composite = scene.Add<CompositeEffect>();
        composite.AuthoredStartDelaySeconds = 0.5f;
        scene.StartUp();

        Assert.Equal(0.5, scene.RunUntilEnded(composite.PlayAsync(CancellationToken.None)), 3);
    }

    /// <summary>
    /// A cancelled token reaches the children as Cancel; only Complete on the composite reaches
    /// them as Complete.
    /// </summary>
    public static TheoryData<string, string> Stops => new()
    {
        // how the play is stopped, when: what the children were told
        { "token", "cancel" },
        { "Cancel", "cancel" },
        { "Complete", "complete" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_stop_during_the_delay_or_the_children_ends_the_play_cancelled_at_the_next_update(string stop, string told)
    {
        foreach (var duringDelay in new[] { true, false })
        {
            using var scene = new EffectScene();
            var (composite, children) = Build(scene, (0f, 1f), (0f, 2f));
            composite.AuthoredStartDelaySeconds = 0.5f;
            scene.StartUp();
            using var cts = new CancellationTokenSource();
            var play = composite.PlayAsync(cts.Token);
            // The delay lasts 0.5 seconds, so 0.25 falls inside it and 0.75 is a quarter second
            // into the children, before either has ended.
            scene.Seconds(duringDelay ? 0.25 : 0.75);

            switch (stop)
            {
                case "token": cts.Cancel(); break;
                case "Cancel": composite.Cancel(); break;
                default: composite.Complete(); break;
            }
            // The stop is seen by the waiting play only at an update, so the task is read after
            // one step.
            scene.Step();

            Assert.Equal("cancelled", TaskState.Of(play));
            Assert.False(composite.IsPlaying);
            Assert.All(children, c => Assert.Equal(duringDelay ? null : c.StartedAt, c.StartedAt));
            // The children are told of the stop even during the delay, when none of them has
            // started.
            Assert.All(children, c => Assert.Equal(told == "cancel" ? 1 : 0, c.Cancels));
            Assert.All(children, c => Assert.Equal(told == "complete" ? 1 : 0, c.Completes));
            // Stopped for good: nothing more happens, and a new play runs.
            scene.Seconds(3);
            // Three seconds is more than the whole play would have needed, so a child that was
            // still running would have ended by now.
            Assert.All(children, c => Assert.Null(c.EndedAt));
            Assert.Equal("done", TaskState.Of(RunNew(scene, composite)));
        }
    }

    private static Task RunNew(EffectScene scene, CompositeEffect composite)
    {
        var play = composite.PlayAsync(CancellationToken.None);
        scene.RunUntilEnded(play);
        return play;
    }

    [Fact]
    public void A_second_play_while_playing_is_refused_with_a_warning_and_leaves_the_first_alone()
    {
        using var scene = new EffectScene();
        var (composite, children) = Build(scene, (0f, 1f));
        scene.StartUp();
        var first = composite.PlayAsync(CancellationToken.None);
        scene.Seconds(0.5);

        var second = composite.PlayAsync(CancellationToken.None);

        // The refused play ends normally at once instead of throwing or waiting for the first.
        Assert.Equal("done", TaskState.Of(second));
        Assert.Contains("CompositeEffect: Currently in the playing state", scene.Warnings);
        // Half of the child's one second has passed, so the first play needs only the other half.
        Assert.Equal(0.5, scene.RunUntilEnded(first), 3);
        Assert.Equal("done", TaskState.Of(first));
        Assert.Single(children[0].Journal, "c0.play");
    }

    [Fact]
    public void A_failing_child_fails_the_play_stops_the_others_and_leaves_the_composite_playable()
    {
        using var scene = new EffectScene();
        var (composite, children) = Build(scene, (0f, 1f), (0f, 1f));
        children[1].Failure = new InvalidOperationException("boom");
        scene.StartUp();

        var play = composite.PlayAsync(CancellationToken.None);

        // No step is needed here: the child fails as it is started, and the play has failed by the
        // time PlayAsync returns.
        Assert.Equal("failed", TaskState.Of(play));
        Assert.Equal("boom", play.Exception!.InnerException!.Message);
        Assert.False(composite.IsPlaying);
        // The failing child is cancelled along with the one that started before it.
        Assert.All(children, c => Assert.Equal(1, c.Cancels));
        children[1].Failure = null;
        Assert.Equal("done", TaskState.Of(RunNew(scene, composite)));
    }

    [Fact]
    public void Play_is_stopped_by_Complete_and_by_the_destruction_of_the_object()
    {
        using var scene = new EffectScene();
        var (composite, children) = Build(scene, (0f, 1f));
        scene.StartUp();

        // Play hands back no task, so the stop is judged by the child: two more seconds exceed its
        // one-second length, yet it must have no end time.
        composite.Play();
        scene.Seconds(0.25);
        composite.Complete();
        scene.Seconds(2);
        Assert.Null(children[0].EndedAt);
        Assert.Equal(1, children[0].Completes);

        composite.Play();
        Assert.True(composite.IsPlaying);
        SceneObject.Destroy(composite.SceneObject);
        scene.Seconds(2);
        Assert.False(composite.IsPlaying);
        Assert.Null(children[0].EndedAt);
        // Destroying the object in mid-play is an ordinary stop and must not be logged as an
        // error.
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void Start_up_drops_missing_children_and_Reset_cancels_then_resets_the_resettable_ones()
    {
        using var scene = new EffectScene();
        var (composite, children) = Build(scene, (0f, 1f), (0f, 1f));
        // One null entry and one destroyed child are put in before StartUp, which must leave only
        // the living child in the list.
        composite.Effects.Insert(0, null);
        SceneObject.Destroy(children[1].SceneObject);
        scene.StartUp();

        Assert.Equal(new Effect?[] { children[0] }, composite.Effects);
        // Nothing is playing here, yet Reset still cancels the child once before resetting it.
        composite.Reset();
        Assert.Equal((1, 1), (children[0].Cancels, children[0].Resets));
    }

    [Fact]
    public void A_negative_start_delay_fails_the_play_without_leaving_it_playing()
    {
        using var scene = new EffectScene();
        var (composite, _) = Build(scene, (0f, 1f));
        composite.AuthoredStartDelaySeconds = -1f;
        scene.StartUp();

        var play = composite.PlayAsync(CancellationToken.None);

        // The exception is carried by the returned task, not thrown from PlayAsync itself, so the
        // caller sees it on awaiting.
        Assert.IsType<ArgumentOutOfRangeException>(play.Exception!.InnerException);
        Assert.False(composite.IsPlaying);
    }
}
