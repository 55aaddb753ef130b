/*
 * Checks how SkeletonAnimation plays named animations on numbered tracks, in time the tests
 * advance by hand. A test opens a TestWorld, builds a character through Make, starts entries on
 * its AnimationState and then steps the world's loop by a number of seconds. Listener calls go
 * into the list returned by Journal, so the asserts cover their order as well as their number. The
 * expected times and positions follow from the durations, the event and the point keys set in
 * Dore, so a change there shifts the numbers in the tests.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Scenes;
using Engine.Tests.Scenes;

namespace Engine.Tests.Animation;

public class SkeletonAnimationTests
{
    /// <summary>
    /// The hand rests at (0.5, 1). Only "Throw bubble" has keys for it, moving x from 1 to 3 over
    /// one second with y at 0, so halfway through the offset is (2, 0). Its event sits at 0.5 s,
    /// the same halfway point.
    /// </summary>
    private static SkeletonData Dore() =>
        new SkeletonData("Dore").AddPoint("hand", new Vector2(0.5f, 1f)).Also(d =>
        {
            d.AddAnimation("Idle", 1f);
            d.AddAnimation("Throw bubble", 1f).AddEvent(0.5f, "throw").AddPointKey("hand", 0f, new Vector2(1f, 0f)).AddPointKey("hand", 1f, new Vector2(3f, 0f));
            d.AddAnimation("Victory", 0.5f);
        });

    private static SkeletonAnimation Make(SkeletonData? data = null)
    {
        var o = new SceneObject("Dore");
        var s = o.AddComponent<SkeletonAnimation>();
        s.SkeletonData = data ?? Dore();
        return s;
    }

    /// <summary>Records every listener call of the entry and the state as "kind name".</summary>
    private static List<string> Journal(AnimationState state)
    {
        var j = new List<string>();
        state.Complete += e => j.Add("complete " + e.AnimationName);
        state.End += e => j.Add("end " + e.AnimationName);
        // An event line carries the event's own name, not the animation's, so "Throw bubble"
        // writes "event throw" but "complete Throw bubble".
        state.Event += (e, ev) => j.Add($"event {ev.Name}");
        return j;
    }

    [Fact]
    public void An_animation_that_does_not_loop_raises_its_events_completes_once_and_ends_when_replaced()
    {
        using var world = new TestWorld();
        var s = Make();
        var journal = Journal(s.AnimationState);
        // The entry's own listeners are attached after the start and still catch everything,
        // because nothing is raised until the loop steps.
        var entry = s.AnimationState.SetAnimation(0, "Throw bubble", loop: false)!;
        var own = new List<string>();
        entry.Complete += _ => own.Add("complete");
        entry.End += _ => own.Add("end");

        // The step lands exactly on the event time, which shows that an event at the end of a step
        // belongs to that step.
        world.Loop.Step(0.5f);
        Assert.Equal(new[] { "event throw" }, journal);
        // The first of these steps reaches the duration of 1 s. The second runs past it and must
        // neither complete the entry again nor move AnimationTime beyond 1.
        world.Loop.Step(0.5f);
        world.Loop.Step(0.5f);
        Assert.Equal(new[] { "event throw", "complete Throw bubble" }, journal);
        Assert.True(entry.IsComplete);
        Assert.Equal(1f, entry.AnimationTime);
        Assert.Same(entry, s.AnimationState.GetCurrent(0));

        // Replacing the entry raises End inside the call, with no step in between. Until then the
        // completed entry stayed current on its track.
        s.AnimationState.SetAnimation(0, "Idle", loop: true);
        Assert.Equal(new[] { "complete", "end" }, own);
        Assert.Equal("end Throw bubble", journal[^1]);
        Assert.False(entry.IsCurrent);
    }

    [Fact]
    public void A_looping_animation_completes_at_the_end_of_every_cycle_and_never_ends_by_itself()
    {
        using var world = new TestWorld();
        var s = Make();
        var journal = Journal(s.AnimationState);
        var entry = s.AnimationState.SetAnimation(1, "Throw bubble", loop: true)!;

        // 0.75 s passes the event but not the end of the cycle. The next 0.25 s closes the first
        // cycle, and the full second after it gives exactly one more event and one more
        // completion.
        world.Loop.Step(0.75f);
        Assert.False(entry.IsComplete);
        world.Loop.Step(0.25f);
        Assert.Equal(new[] { "event throw", "complete Throw bubble" }, journal);
        world.Loop.Step(1f);
        Assert.Equal(new[] { "event throw", "complete Throw bubble", "event throw", "complete Throw bubble" }, journal);
        Assert.True(entry.IsCurrent);
        // After two whole cycles the time has wrapped to 0 instead of standing at 2. It is
        // compared to four decimals because it is a float result.
        Assert.Equal(0f, entry.AnimationTime, 4);
    }

    [Fact]
    public void An_empty_animation_ends_the_current_one_completes_at_once_and_clears_the_track_after_its_mix()
    {
        using var world = new TestWorld();
        var s = Make();
        var journal = Journal(s.AnimationState);
        s.AnimationState.SetAnimation(1, "Idle", loop: true);

        // 0.2 is the mix time in seconds. Idle ends within this call, before the mix has begun to
        // run.
        var empty = s.AnimationState.SetEmptyAnimation(1, 0.2f);
        Assert.Equal(new[] { "end Idle" }, journal);
        Assert.True(empty.IsEmptyAnimation);

        // Halfway through the mix the empty entry has completed but still holds the track. The
        // second 0.1 s reaches 0.2, which ends the entry and leaves the track null.
        world.Loop.Step(0.1f);
        Assert.Equal("complete <empty>", journal[^1]);
        Assert.Same(empty, s.AnimationState.GetCurrent(1));
        world.Loop.Step(0.1f);
        Assert.Null(s.AnimationState.GetCurrent(1));
        Assert.Equal("end <empty>", journal[^1]);
    }

    /// <summary>
    /// Idle lasts 1 s, so the expected time is 1 / (stateScale * rendererScale): scales of 2 and 2
    /// play at four times the speed and finish in 0.25 s.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 1f, 0.5f)]
    [InlineData(1f, 0.5f, 2f)]
    [InlineData(2f, 2f, 0.25f)]
    public void The_state_and_renderer_time_scales_multiply(float stateScale, float rendererScale, float secondsToComplete)
    {
        using var world = new TestWorld();
        var s = Make();
        s.AnimationState.TimeScale = stateScale;
        s.TimeScale = rendererScale;
        var entry = s.AnimationState.SetAnimation(0, "Idle", loop: false)!;

        // Steps of 99% and then 2% straddle the expected moment, so float rounding at the exact
        // end cannot decide the result.
        world.Loop.Step(secondsToComplete * 0.99f);
        Assert.False(entry.IsComplete);
        world.Loop.Step(secondsToComplete * 0.02f);
        Assert.True(entry.IsComplete);
    }

    [Fact]
    public void Track_time_jumps_without_events_queued_animations_follow_and_unknown_names_are_logged()
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        var s = Make();
        var journal = Journal(s.AnimationState);
        var entry = s.AnimationState.SetAnimation(0, "Throw bubble", loop: false)!;
        var next = s.AnimationState.AddAnimation(0, "Victory", loop: false)!;

        // The jump skips the event at 0.5 s without raising it. The step then takes the time from
        // 0.75 to 1.25, past the end at 1, so the entry completes and ends and the queued
        // "Victory" takes the track.
        entry.TrackTime = 0.75f;
        world.Loop.Step(0.5f);
        Assert.Equal(new[] { "complete Throw bubble", "end Throw bubble" }, journal);
        Assert.Same(next, s.AnimationState.GetCurrent(0));
        Assert.Equal(0.5f, s.AnimationState.GetCurrent(0)!.Animation.Duration);
        Assert.Equal(0.5f, s.FindAnimationDuration("Victory"));

        // An unknown name returns null, leaves the current entry in place and logs once.
        Assert.Null(s.AnimationState.SetAnimation(0, "Dance", loop: true));
        Assert.Same(next, s.AnimationState.GetCurrent(0));
        Assert.Single(log.Matching("AnimationState: no animation animation=\"Dance\""));
    }

    [Fact]
    public void Attachment_points_follow_the_animation_and_the_mirroring_and_a_follower_stays_on_them()
    {
        using var world = new TestWorld();
        var s = Make();
        s.Transform.Position = new Vector3(10f, 0f, 0f);
        var hand = new SceneObject("ThrowPoint").AddComponent<BoneFollower>();
        hand.SkeletonAnimation = s;
        hand.PointName = "hand";

        // With no animation set, the hand uses its resting offset: 10 + 0.5 on x and 1 on y.
        world.Loop.Step(0.1f);
        Assert.Equal(new Vector3(10.5f, 1f, 0f), hand.Transform.Position);

        s.AnimationState.SetAnimation(0, "Throw bubble", loop: false);
        // A ScaleX of -1 negates the x of the offset. After 0.5 s the keys give (2, 0), mirrored
        // to (-2, 0), so the follower stands at 10 - 2 = 8.
        s.Skeleton.ScaleX = -1f;
        world.Loop.Step(0.5f);
        Assert.Equal(new Vector2(-2f, 0f), s.GetPointLocalOffset("hand"));
        Assert.Equal(new Vector3(8f, 0f, 0f), hand.Transform.Position);
    }

    [Fact]
    public void Destroying_the_character_ends_its_entries()
    {
        using var world = new TestWorld();
        var s = Make();
        var entry = s.AnimationState.SetAnimation(1, "Idle", loop: true)!;
        var ended = false;
        entry.End += _ => ended = true;

        SceneObject.Destroy(s.SceneObject);
        // The assert waits for one step, so it holds whether End is raised by Destroy itself or
        // while the loop runs.
        world.Loop.Step(0.1f);

        Assert.True(ended);
    }

    [Fact]
    public void A_starting_animation_set_before_waking_plays_by_itself()
    {
        using var world = new TestWorld();
        // The factory sets AnimationName and Loop while the object is being built. No step follows
        // Instantiate, so the animation must already be on track 0 when the state is first read.
        var template = new Template("blow", () =>
        {
            var o = new SceneObject("Blow");
            var s = o.AddComponent<SkeletonAnimation>();
            s.SkeletonData = Dore();
            s.AnimationName = "Victory";
            s.Loop = false;
            return o;
        });

        var skeleton = template.Instantiate<SkeletonAnimation>();

        Assert.Equal("Victory", skeleton.AnimationState.GetCurrent(0)!.AnimationName);
        Assert.False(skeleton.AnimationState.GetCurrent(0)!.Loop);
    }
}

internal static class Fluent
{
    /// <summary>
    /// Lets Dore stay one expression: AddAnimation returns something to add events and keys to, so
    /// a plain chain would not lead back to the SkeletonData. For a struct, act would change only
    /// its own copy.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
