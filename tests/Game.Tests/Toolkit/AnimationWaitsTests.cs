/*
 * Checks the awaitable helpers around animation: waits for a named event, for an animator state
 * and for a skeleton animation, along with small components that play a state on awake or report
 * leaving one. An EffectScene supplies the world and steps its frames. A typical test starts a
 * wait, makes something happen and measures how much game time passed until the task ended.
 * Durations are therefore checked to within a frame or two, not exactly.
 */
using Bubbles.Tests.Toolkit.Effects;
using Bubbles.Toolkit;
using Engine.Animation;
using Engine.Scenes;

namespace Bubbles.Tests.Toolkit;

public sealed class AnimationWaitsTests
{
    /// <summary>
    /// The relay sits on a new scene object, so the tests create their EffectScene before calling
    /// this.
    /// </summary>
    private static AnimationEventsDelegate Relay(string name = "relay") => new SceneObject(name).AddComponent<AnimationEventsDelegate>();

    /// <summary>
    /// The first wait must end at 0.5 seconds, at most two frames late. The second gets ten times
    /// its timeout at time scale 0 and must still be pending, then finishes once time runs again.
    /// The variant without a result completes normally on a timeout, so its caller cannot tell that
    /// from the event.
    /// </summary>
    [Fact]
    public void An_event_wait_times_out_in_game_time_without_failing_and_stands_still_at_time_scale_0()
    {
        using var scene = new EffectScene();
        var relay = Relay();

        var wait = relay.WaitForEventResultAsync("Disappeared", CancellationToken.None, 0.5f);
        var took = scene.RunUntilEnded(wait);
        Assert.Equal(AnimationEventWaitResult.Timeout, EffectScene.ResultOf(wait));
        Assert.InRange(took, 0.5, 0.5 + 2 * EffectScene.Frame);

        scene.Frames.TimeScale = 0f;
        var frozen = relay.WaiForEventAsync("Disappeared", CancellationToken.None, 0.5f);
        scene.Seconds(5);
        Assert.False(frozen.IsCompleted);
        scene.Frames.TimeScale = 1f;
        scene.RunUntilEnded(frozen);
        Assert.True(frozen.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_clip_event_through_the_relay_ends_the_wait_and_other_names_do_not()
    {
        using var scene = new EffectScene();
        var relay = Relay();
        var player = relay.SceneObject.AddComponent<ClipAnimation>();
        // "Appeared" at 0.25 must be ignored, and the first "Disappeared" at 0.5 must end the wait
        // rather than the second at 0.75. The timeout of 10 seconds lies far beyond the 2-second
        // clip, so it cannot be what ends it.
        player.Play(new AnimationClip("Pop", 2f)
            .AddEvent(0.25f, nameof(AnimationEventsDelegate.FireEvent), "Appeared")
            .AddEvent(0.5f, nameof(AnimationEventsDelegate.FireEvent), "Disappeared")
            .AddEvent(0.75f, nameof(AnimationEventsDelegate.FireEvent), "Disappeared"));
        scene.StartUp();

        var wait = relay.WaitForEventResultAsync("Disappeared", CancellationToken.None, 10f);
        var took = scene.RunUntilEnded(wait);

        Assert.Equal(AnimationEventWaitResult.Event, EffectScene.ResultOf(wait));
        Assert.InRange(took, 0.5 - EffectScene.Frame, 0.5 + 2 * EffectScene.Frame);
    }

    /// <summary>
    /// The last two cases end in the timeout for different reasons: an event fired before the wait
    /// began is not remembered, and names are compared with their case, so "done" does not match
    /// "Done".
    /// </summary>
    [Theory]
    [InlineData("token", AnimationEventWaitResult.Cancelled)]
    [InlineData("destroyed", AnimationEventWaitResult.Destroyed)]
    [InlineData("fired before", AnimationEventWaitResult.Timeout)]
    [InlineData("other case", AnimationEventWaitResult.Timeout)]
    public void An_event_wait_ends_quietly_whatever_ends_it(string what, AnimationEventWaitResult expected)
    {
        using var scene = new EffectScene();
        var relay = Relay();
        using var cts = new CancellationTokenSource();
        if (what == "fired before") relay.FireEvent("Done");

        var wait = relay.WaitForEventResultAsync("Done", cts.Token, 1f);
        var quiet = relay.WaiForEventAsync("Done", cts.Token, 1f);
        // A quarter of a second passes first, so both waits are pending when the cause strikes and
        // well short of their 1-second timeout.
        scene.Seconds(0.25);
        switch (what)
        {
            case "token": cts.Cancel(); break;
            case "destroyed": SceneObject.Destroy(relay.SceneObject); break;
            case "other case": relay.FireEvent("done"); break;
        }
        scene.RunUntilEnded(wait);
        scene.RunUntilEnded(quiet);

        Assert.Equal(expected, EffectScene.ResultOf(wait));
        Assert.True(quiet.IsCompletedSuccessfully);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Builds an animator that goes from Appear to Shown to Idle, spending 0.5 seconds in each of
    /// the first two. Idle loops and has no transition, so a wait for leaving it can end only from
    /// outside.
    /// </summary>
    private static Animator Animated()
    {
        var controller = new AnimatorController();
        var layer = controller.BaseLayer;
        layer.AddState("Idle", 1f, loop: true);
        layer.AddState("Appear", 0.5f).AddTransition("Shown").AfterExitTime();
        layer.AddState("Shown", 0.5f).AddTransition("Idle").AfterExitTime();
        var animator = new SceneObject("animated").AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void Play_till_state_change_ends_when_layer_0_leaves_the_state_or_reaches_the_expected_one()
    {
        using var scene = new EffectScene();
        var animator = Animated();
        scene.StartUp();

        // The state is current as soon as the call returns, before any frame is stepped.
        var left = animator.PlayTillStateChangeAsync("Appear", CancellationToken.None);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Appear"));
        Assert.InRange(scene.RunUntilEnded(left), 0.5, 0.5 + 2 * EffectScene.Frame);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Shown"));

        // With an expected state the wait passes over Shown and ends on reaching Idle, after 0.5 +
        // 0.5 = 1 second.
        var reached = animator.PlayTillStateChangeAsync("Appear", "Idle", CancellationToken.None);
        Assert.InRange(scene.RunUntilEnded(reached), 1.0, 1.0 + 2 * EffectScene.Frame);

        using var cts = new CancellationTokenSource();
        // Here cancelling gives a cancelled task, unlike the event waits above, which complete
        // normally and report it in their result.
        var cancelled = animator.PlayTillStateChangeAsync("Idle", cts.Token);
        cts.Cancel();
        scene.Step();
        Assert.True(cancelled.IsCanceled);
    }

    /// <summary>
    /// Idle is never left by itself, so the destruction is what ends this wait, and it must count
    /// as success rather than as a cancellation.
    /// </summary>
    [Fact]
    public void Play_till_state_change_ends_when_the_animator_is_destroyed()
    {
        using var scene = new EffectScene();
        var animator = Animated();
        scene.StartUp();

        var wait = animator.PlayTillStateChangeAsync("Idle", CancellationToken.None);
        SceneObject.Destroy(animator.SceneObject);
        scene.Step(2);

        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(false, "complete", 1.0)]
    [InlineData(true, "complete", 1.0)] // a looping animation: its first cycle
    [InlineData(false, "replaced", 0.25)]
    [InlineData(false, "cleared", 0.25)]
    public void A_skeleton_play_ends_at_the_first_complete_or_end_of_its_entry(bool loop, string how, double seconds)
    {
        using var scene = new EffectScene();
        var data = new SkeletonData("flyer");
        data.AddAnimation("fly", 1f);
        data.AddAnimation("blow", 1f);
        var skeleton = new SceneObject("skeleton").AddComponent<SkeletonAnimation>();
        skeleton.SkeletonData = data;
        scene.StartUp();

        var play = skeleton.AnimationState.PlayAsync("fly", 0, loop);
        if (how != "complete")
        {
            scene.Seconds(0.25);
            if (how == "replaced") skeleton.AnimationState.SetAnimation(0, "blow", false);
            else skeleton.AnimationState.ClearTrack(0);
        }
        // The clock starts after the interruption, so the 0.25 seconds already played are added
        // back for the replaced and cleared cases.
        var took = scene.RunUntilEnded(play) + (how == "complete" ? 0 : 0.25);

        Assert.InRange(took, seconds - EffectScene.Frame, seconds + EffectScene.Frame);
        // An unknown animation name must give a finished task, since no entry would ever arrive to
        // end it.
        Assert.True(skeleton.AnimationState.PlayAsync("missing", 0, false).IsCompleted);
    }

    /// <summary>
    /// The fields are filled in inside the template's factory, so they are in place when
    /// Instantiate wakes the player. No frame is stepped in between, which means the state has to
    /// be current at once.
    /// </summary>
    [Fact]
    public void Awake_players_play_their_state_from_the_start_or_from_a_random_point()
    {
        using var scene = new EffectScene();
        var animator = Animated();
        var template = new Template("players", () =>
        {
            var o = new SceneObject("players");
            var plain = o.AddComponent<AnimatorOnAwakePlayer>();
            plain.Animator = animator;
            plain.AnimationsStateName = "Appear";
            return o;
        });
        template.Instantiate();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Appear"));
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);

        var random = new Template("random", () =>
        {
            var o = new SceneObject("random");
            var player = o.AddComponent<FromRandomFrameAnimatorOnAwakePlayer>();
            player.Animator = animator;
            player.AnimationsStateName = "Idle";
            // The fixed seed makes the starting point repeatable, and the lower bound of 0.0001
            // rules out a plain start at 0.
            player.Random = new Random(3);
            return o;
        });
        random.Instantiate();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Idle"));
        Assert.InRange(info.NormalizedTime, 0.0001f, 1f);
    }

    /// <summary>
    /// The notifier is attached to Appear alone. One second covers its 0.5 seconds and the change
    /// to Idle, so a single entry for layer 0 shows that it reports on leaving, once, and that
    /// entering Idle adds nothing.
    /// </summary>
    [Fact]
    public void The_state_played_notifier_reports_leaving_its_state()
    {
        using var scene = new EffectScene();
        var controller = new AnimatorController();
        controller.BaseLayer.AddState("Appear", 0.5f).AddBehaviour<StatePlayedNotifier>().AddTransition("Idle").AfterExitTime();
        controller.BaseLayer.AddState("Idle", 1f, loop: true);
        var animator = new SceneObject("animated").AddComponent<Animator>();
        animator.Controller = controller;
        var played = new List<string>();
        // The handler is attached after the controller is assigned, because the behaviour is
        // looked up through the animator, and before the first frame runs.
        animator.GetBehaviour<StatePlayedNotifier>()!.Played += (_, info, layer) => played.Add($"{info.Name}@{layer}");
        scene.StartUp();

        scene.Seconds(1);

        Assert.Equal(new[] { "Appear@0" }, played);
    }
}
