/*
 * Exercises Animator against a small controller built in code: transitions by trigger, bool and
 * exit time, direct Play calls, exit hooks, layers and reactivation. Cannon builds the controller
 * and Make puts an animator for it on a new scene object, which then starts in Idle. Time passes
 * only through world.Loop.Step, so after setting a parameter a test must step before the
 * transition shows, whereas Play changes the state at once.
 */
using Engine.Animation;
using Engine.Scenes;
using Engine.Tests.Scenes;

namespace Engine.Tests.Animation;

/// <summary>
/// Records each exit as state name and layer index, for example "Shoot@0", so tests can check which
/// state was left and how often.
/// </summary>
public sealed class ExitRecorder : StateMachineBehaviour
{
    public List<string> Exits { get; } = new();
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) =>
        Exits.Add($"{stateInfo.Name}@{layerIndex}");
}

public class AnimatorTests
{
    /// <summary>Idle (loop) -Shoot-> Shoot -exit-> Idle; Idle -RopeActive-> Rope -!RopeActive-> Idle; any -Disappear-> Gone.</summary>
    private static AnimatorController Cannon()
    {
        // Parameters have to be declared here before a test sets them; setting an undeclared one
        // is only logged. Idle is added first and is the state in which a new animator starts.
        var c = new AnimatorController("Cannon").AddTrigger("Shoot").AddTrigger("Disappear").AddBool("RopeActive");
        var layer = c.BaseLayer;
        var idle = layer.AddState("Idle", 1f, loop: true);
        // The state takes its 0.5 s length from the clip, and the event sits at its middle.
        var shoot = layer.AddState("Shoot", new AnimationClip("shoot", 0.5f).AddEvent(0.25f, "OnBegin"));
        var rope = layer.AddState("Rope", 1f, loop: true);
        layer.AddState("Gone", 0.5f).AddBehaviour<ExitRecorder>();
        idle.AddTransition("Shoot").WhenTrigger("Shoot");
        idle.AddTransition("Rope").WhenBool("RopeActive", true);
        shoot.AddTransition("Idle").AfterExitTime();
        rope.AddTransition("Idle").WhenBool("RopeActive", false);
        layer.AddAnyStateTransition("Gone").WhenTrigger("Disappear");
        shoot.AddBehaviour<ExitRecorder>();
        return c;
    }

    private static Animator Make(AnimatorController controller, string name = "Cannon")
    {
        var o = new SceneObject(name);
        // The receiver shares the animator's object, which is where clip events find their handler
        // by name.
        o.AddComponent<EventReceiver>();
        var a = o.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    private static string State(Animator a) => a.GetCurrentAnimatorStateInfo(0).Name;

    [Fact]
    public void Triggers_and_bools_drive_transitions_and_a_taken_trigger_is_consumed()
    {
        using var world = new TestWorld();
        var a = Make(Cannon());
        Assert.Equal("Idle", State(a));

        a.SetTrigger("Shoot");
        world.Loop.Step(0.1f);
        Assert.Equal("Shoot", State(a));
        Assert.False(a.IsTriggerSet("Shoot"));

        // Two steps of 0.25 s cover the 0.5 s clip: the first reaches the event at 0.25 s, the
        // second the end, where the exit-time transition returns to Idle.
        world.Loop.Step(0.25f);
        Assert.Equal(new[] { "OnBegin" }, a.GetComponent<EventReceiver>()!.Calls);
        world.Loop.Step(0.25f);
        Assert.Equal("Idle", State(a));
        Assert.Equal(new[] { "Shoot@0" }, a.GetBehaviour<ExitRecorder>()!.Exits);

        // Parameters can be addressed by hash or by name; the bool set here by hash is cleared by
        // name below.
        a.SetBool(Animator.StringToHash("RopeActive"), true);
        world.Loop.Step(0.1f);
        Assert.Equal("Rope", State(a));
        a.SetBool("RopeActive", false);
        world.Loop.Step(0.1f);
        Assert.Equal("Idle", State(a));
    }

    [Fact]
    public void A_trigger_nobody_takes_waits_until_reset()
    {
        using var world = new TestWorld();
        var a = Make(Cannon());
        a.SetBool("RopeActive", true);
        world.Loop.Step(0.1f);
        a.SetTrigger("Shoot");                // Rope has no Shoot transition: the trigger stays set
        a.SetBool("RopeActive", false);
        // This step takes only the transition from Rope to Idle. The waiting trigger is used in
        // the next step, so a single step does not chain the two.
        world.Loop.Step(0.1f);
        Assert.Equal("Idle", State(a));
        world.Loop.Step(0.1f);
        Assert.Equal("Shoot", State(a));      // taken as soon as a transition uses it

        a.Play("Idle");
        a.SetTrigger("Shoot");
        a.ResetTrigger("Shoot");
        world.Loop.Step(0.1f);
        Assert.Equal("Idle", State(a));
    }

    [Fact]
    public void Play_takes_effect_at_once_from_the_normalised_time_and_skips_the_events_before_it()
    {
        using var world = new TestWorld();
        var a = Make(Cannon());

        // 0.6 of the 0.5 s clip is 0.3 s, already past the event at 0.25 s, so the event is not
        // raised. A step of 0.1 s then gives 0.4 s, which is 0.8 normalised.
        a.Play("Shoot", 0, 0.6f);

        var info = a.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Shoot"));
        Assert.Equal(Animator.StringToHash("Shoot"), info.NameHash);
        Assert.Equal(0.6f, info.NormalizedTime, 4);
        Assert.Equal(0.5f, info.Length);
        world.Loop.Step(0.1f);
        Assert.Empty(a.GetComponent<EventReceiver>()!.Calls);
        Assert.Equal(0.8f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Leaving_a_state_runs_its_exit_hooks_whatever_the_way_and_each_animator_has_its_own_behaviours()
    {
        using var world = new TestWorld();
        var controller = Cannon();
        var a = Make(controller, "A");
        var b = Make(controller, "B");

        a.Play("Shoot");
        a.Play("Rope");                       // by play
        a.Play("Shoot");
        a.SetTrigger("Disappear");            // by any-state transition
        world.Loop.Step(0.1f);
        Assert.Equal("Gone", State(a));
        // Gone has no transition out, so only Play can leave it.
        a.Play("Idle");                       // leaving Gone

        // Behaviours are listed in the order of their states, not of the AddBehaviour calls:
        // Shoot's comes first although Gone's was added earlier. The two entries are one exit by
        // Play and one by the any-state transition.
        Assert.Equal(new[] { "Shoot@0", "Shoot@0" }, a.GetBehaviours<ExitRecorder>()[0].Exits);
        Assert.Equal(new[] { "Gone@0" }, a.GetBehaviours<ExitRecorder>()[1].Exits);
        // Both animators share one controller, so an empty list here shows that the behaviours are
        // created per animator.
        Assert.Empty(b.GetBehaviour<ExitRecorder>()!.Exits);
    }

    [Fact]
    public void Unknown_states_and_parameters_are_logged_and_change_nothing()
    {
        using var world = new TestWorld();
        using var log = new LogCapture();
        var a = Make(Cannon());

        a.Play("Nope");
        a.SetTrigger("Nope");
        // Shoot exists but is a trigger, so setting it as a bool is reported as a type mismatch,
        // not as an unknown parameter.
        a.SetBool("Shoot", true);

        Assert.Equal("Idle", State(a));
        Assert.Single(log.Matching("Animator: no state state=\"Nope\""));
        Assert.Single(log.Matching("Animator: no parameter parameter=\"Nope\""));
        Assert.Single(log.Matching("Animator: parameter of another type parameter=\"Shoot\""));
    }

    [Fact]
    public void Layer_minus_one_finds_the_layer_holding_the_state_and_stop_playback_freezes_every_layer()
    {
        using var world = new TestWorld();
        var c = Cannon();
        c.AddLayer("Face").AddState("Blink", 0.2f);
        var a = Make(c);
        Assert.Equal(2, a.LayerCount);

        // No layer is given, so the state is searched for across layers and found on layer 1;
        // layer 0 stays in Idle.
        a.Play("Blink");
        Assert.Equal("Blink", a.GetCurrentAnimatorStateInfo(1).Name);
        Assert.Equal("Idle", State(a));

        a.Play("Shoot");
        a.StopPlayback();
        // One second would carry Shoot past its 0.5 s and back to Idle if playback were running.
        world.Loop.Step(1f);
        Assert.False(a.IsPlaying);
        Assert.Equal("Shoot", State(a));
        Assert.Equal(0f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Reactivation_starts_over_from_the_default_state_unless_told_to_keep_it()
    {
        using var world = new TestWorld();
        var a = Make(Cannon());
        var kept = Make(Cannon());
        kept.KeepStateOnDisable = true;
        foreach (var x in new[] { a, kept })
        {
            x.Play("Rope");
            // Setting the bool as well shows that a deactivation resets parameters along with the
            // state, and that KeepStateOnDisable preserves both.
            x.SetBool("RopeActive", true);
            x.SceneObject.SetActive(false);
            x.SceneObject.SetActive(true);
        }

        Assert.Equal("Idle", State(a));
        Assert.False(a.GetBool("RopeActive"));
        Assert.Equal("Rope", State(kept));
        Assert.True(kept.GetBool("RopeActive"));
    }
}
