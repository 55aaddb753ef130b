/*
 * Checks ClipAnimation as it plays a clip: events, looping, curves, stopping and switching clips
 * from inside a handler. Make starts the clip on an object with an EventReceiver, and the tests
 * move time with world.Loop.Step. Events are observed twice, by handlers called by name and by the
 * EventFired relay, and both must agree in order.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Scenes;
using Engine.Tests.Scenes;

namespace Engine.Tests.Animation;

/// <summary>Handlers called by name from clip events, plus a relay-style one-string handler.</summary>
public sealed class EventReceiver : Component
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Runs inside the event call, which lets a test change the player while it is still raising
    /// events.
    /// </summary>
    public Action? OnBeginHook { get; set; }

    public void OnBegin()
    {
        Calls.Add("OnBegin");
        OnBeginHook?.Invoke();
    }

    public void FireEvent(string name) => Calls.Add("FireEvent:" + name);
    public void OnEnd() => Calls.Add("OnEnd");
}

public class ClipAnimationTests
{
    private static (ClipAnimation Player, EventReceiver Receiver, List<string> Relayed) Make(AnimationClip clip)
    {
        var o = new SceneObject("Rocket");
        var receiver = o.AddComponent<EventReceiver>();
        var player = o.AddComponent<ClipAnimation>();
        var relayed = new List<string>();
        // Uses the "name:parameter" form that FireEvent records, so the relayed list can be
        // compared directly with Calls; the colon is dropped when there is no parameter.
        player.EventFired += e => relayed.Add(e.FunctionName + (e.StringParameter is { } p ? ":" + p : ""));
        player.Play(clip);
        return (player, receiver, relayed);
    }

    [Fact]
    public void Events_reach_handlers_by_name_and_the_relay_at_their_times_and_a_clip_that_does_not_loop_stops_on_its_last_frame()
    {
        using var world = new TestWorld();
        // The events are added out of time order on purpose of the check below: they must be
        // raised by time, not by insertion.
        var clip = new AnimationClip("launch", 1f)
            .AddEvent(1f, "OnEnd")
            .AddEvent(0.5f, "FireEvent", "Disappeared")
            .AddEvent(0f, "OnBegin");
        var (player, receiver, relayed) = Make(clip);

        world.Loop.Step(0.25f);
        Assert.Equal(new[] { "OnBegin" }, receiver.Calls);
        world.Loop.Step(0.25f);
        Assert.Equal(new[] { "OnBegin", "FireEvent:Disappeared" }, receiver.Calls);
        world.Loop.Step(0.25f);
        Assert.True(player.IsPlaying);
        Assert.Equal(0.75f, player.NormalizedTime, 4);

        // The time reaches exactly 1 s: the event at the very end is still raised, then playback
        // stops with the clip name and a normalised time of 1 kept.
        world.Loop.Step(0.25f);
        Assert.Equal(new[] { "OnBegin", "FireEvent:Disappeared", "OnEnd" }, receiver.Calls);
        Assert.Equal(receiver.Calls, relayed);
        Assert.False(player.IsPlaying);
        Assert.Equal("launch", player.CurrentClipName);
        Assert.Equal(1f, player.NormalizedTime);

        // A finished clip raises nothing more, so the count stays at three.
        world.Loop.Step(0.25f);
        Assert.Equal(3, receiver.Calls.Count);
    }

    [Theory]
    [InlineData(0.125f, 8, "a b a b")]          // the start of the third cycle lands on the last step's end: left to the next step
    [InlineData(0.125f, 9, "a b a b a")]
    [InlineData(1.25f, 1, "a b a b a b")]       // one long step plays every cycle it crosses, in order
    public void A_looping_clip_raises_its_events_in_every_cycle(float step, int steps, string expected)
    {
        using var world = new TestWorld();
        // With a 0.5 s cycle, 8 steps of 0.125 s end exactly at 1 s, where the next "a" is due but
        // waits for the ninth step. One step of 1.25 s covers two full cycles and half of a third,
        // and the "b" at its very end is included.
        var clip = new AnimationClip("idle", 0.5f, isLooping: true).AddEvent(0f, "FireEvent", "a").AddEvent(0.25f, "FireEvent", "b");
        var (player, receiver, _) = Make(clip);

        for (var i = 0; i < steps; i++) world.Loop.Step(step);

        Assert.Equal(expected, string.Join(" ", receiver.Calls.Select(c => c["FireEvent:".Length..])));
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void A_handler_that_plays_another_clip_ends_the_old_clip_there()
    {
        using var world = new TestWorld();
        var next = new AnimationClip("next", 1f);
        var clip = new AnimationClip("first", 1f).AddEvent(0f, "OnBegin").AddEvent(0.1f, "OnEnd");
        var (player, receiver, _) = Make(clip);
        // Set after Make has already called Play, and still in time: the event at 0 s is raised by
        // the first step, not by Play.
        receiver.OnBeginHook = () => player.Play(next);

        // The step also spans the OnEnd event at 0.1 s, but the clip was replaced during OnBegin,
        // so its remaining events are dropped.
        world.Loop.Step(0.5f);

        Assert.Equal(new[] { "OnBegin" }, receiver.Calls);
        Assert.True(player.IsPlayingClip("next"));
    }

    [Fact]
    public void Curves_drive_the_object_stop_rewinds_and_a_missing_clip_is_refused()
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        var clip = new AnimationClip("grow", 1f).SetCurve(ClipProperty.LocalScale, AnimationCurve.Linear(0f, 0f, 1f, 2f));
        var (player, _, _) = Make(clip);
        // No step has run yet, so Play itself applies the curves at time 0, where the scale is 0.
        Assert.Equal(Vector3.Zero, player.Transform.LocalScale);

        world.Loop.Step(0.25f);
        // The curve rises from 0 to 2 in one second, so 0.25 s gives 0.5.
        Assert.Equal(0.5f, player.Transform.LocalScale.X, 4);

        player.Stop();
        Assert.False(player.IsPlaying);
        Assert.Equal(0f, player.Time);
        Assert.False(player.Play("missing"));
        Assert.Single(log.Matching("ClipAnimation: no clip name=\"missing\""));
    }
}
