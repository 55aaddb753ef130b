/*
 * Covers the two stages of destruction. SceneObject.Destroy marks an object and its children at
 * once, which hides them from lookups, while cancellation, hooks and removal from the hierarchy
 * wait for the end of the stepped frame. The tests use journalling Probe components to check the
 * order, and also cover delays, single components, objects without a world and destroys requested
 * during teardown.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class DestroyTests
{
    [Fact]
    public void Destroy_takes_effect_at_once_and_tears_down_at_end_of_frame_with_the_children()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var root = new SceneObject("root");
        var parent = new SceneObject("parent", root.Transform);
        var child = new SceneObject("child", parent.Transform);
        var parentProbe = parent.AddComponent(new Probe { Journal = journal });
        var childProbe = (Probe)child.AddComponent(new Probe { Journal = journal });
        var objectToken = child.DestroyCancellationToken;
        var componentToken = childProbe.DestroyCancellationToken;
        var cancelledDuringHooks = new List<bool>();
        // Records, at the moment of cancellation, whether the child's OnDisable has already been
        // journalled. The single false expected below proves that the token was cancelled before
        // that hook, and that the callback ran once.
        componentToken.Register(() => cancelledDuringHooks.Add(journal.Contains("child.OnDisable")));
        t.Loop.Step();
        // Drops the entries from waking, starting and the first update, so that only the teardown
        // is compared.
        journal.Clear();

        SceneObject.Destroy(parent);

        // Marked now: everything reports destroyed, searches skip it, but nothing is torn down yet.
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.False(SceneObject.Exists(child));
        Assert.False(SceneObject.Exists(childProbe));
        Assert.True(SceneObject.Exists(root));
        Assert.Null(root.GetComponentInChildren<Probe>(true));
        // Still attached: the hierarchy changes only at teardown, so code that walks children
        // directly can meet marked objects.
        Assert.Same(parent.Transform, root.Transform.GetChild(0));
        Assert.False(objectToken.IsCancellationRequested);
        Assert.Empty(journal);

        t.Loop.Step();

        // Tokens first, then OnDisable and OnDestroy in hierarchy order; no Update for the marked objects.
        Assert.True(objectToken.IsCancellationRequested);
        Assert.True(componentToken.IsCancellationRequested);
        Assert.Equal(new[] { false }, cancelledDuringHooks);
        // The whole branch is disabled before any of it gets OnDestroy, parents ahead of children
        // in both passes.
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy" }, journal);
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.True(((Probe)parentProbe).DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Delayed_destroy_waits_in_scaled_time()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("later");
        t.Loop.TestClock.TimeScale = 0.5f;
        SceneObject.Destroy(obj, 1f);
        SceneObject.Destroy(obj, 5f); // a longer second delay does not postpone the first

        // At half speed 1.5 s count as 0.75 s, short of the 1 s delay. The next 0.6 s add 0.3 s,
        // which makes 1.05 s, and the teardown happens within that same step.
        t.Loop.Step(1.5f);
        Assert.True(SceneObject.Exists(obj));
        t.Loop.Step(0.6f);
        Assert.False(SceneObject.Exists(obj));
        Assert.True(obj.DestroyCancellationToken.IsCancellationRequested);
        Assert.DoesNotContain(obj, t.World.ActiveScene.RootObjects);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object_and_the_others()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("o");
        var first = (Probe)obj.AddComponent(new Probe { Journal = journal, Name = "first" });
        var second = (Probe)obj.AddComponent(new Probe { Journal = journal, Name = "second" });
        t.Loop.Step();
        journal.Clear();

        first.Destroy();
        // The lookup passes over the marked first component although it is still attached until
        // the end of the frame.
        Assert.Same(second, obj.GetComponent<Probe>());
        Assert.False(SceneObject.Exists(first));
        t.Loop.Step();

        // The survivor's Update comes before the teardown, and the marked component gets no Update
        // of its own.
        Assert.Equal(new[] { "second.Update", "first.OnDisable", "first.OnDestroy" }, journal);
        Assert.Single(obj.Components);
        Assert.True(SceneObject.Exists(obj));
        Assert.True(first.DestroyCancellationToken.IsCancellationRequested);
        Assert.False(second.DestroyCancellationToken.IsCancellationRequested);
    }

    /// <summary>
    /// No TestWorld is opened here, and that is the point: the object belongs to no scene, and no
    /// loop exists to count a delay or reach an end of frame. The 3 s are therefore ignored and the
    /// four hooks run directly.
    /// </summary>
    [Fact]
    public void A_loose_object_without_a_world_is_torn_down_at_once()
    {
        var journal = new List<string>();
        var obj = new SceneObject("loose");
        obj.AddComponent(new Probe { Journal = journal });
        Assert.Null(obj.Scene);

        SceneObject.Destroy(obj, 3f);

        Assert.Equal(new[] { "loose.Awake", "loose.OnEnable", "loose.OnDisable", "loose.OnDestroy" }, journal);
        Assert.True(obj.DestroyCancellationToken.IsCancellationRequested);
    }

    /// <summary>
    /// The killer's OnDestroy marks the victim while the end-of-frame teardown is already running.
    /// One step must clear both, so the teardown has to pick up requests that arrive during its own
    /// work.
    /// </summary>
    [Fact]
    public void Destroys_requested_by_OnDestroy_run_in_the_same_end_of_frame()
    {
        using var t = new TestWorld();
        var victim = new SceneObject("victim");
        var journal = new List<string>();
        victim.AddComponent(new Probe { Journal = journal });
        var killer = new SceneObject("killer");
        killer.AddComponent(new DestroyOnDestroy { Target = victim });

        SceneObject.Destroy(killer);
        t.Loop.Step();

        Assert.Contains("victim.OnDestroy", journal);
        Assert.Empty(t.World.ActiveScene.RootObjects);
    }

    /// <summary>
    /// Passes destruction on to another object from inside its own teardown.
    /// </summary>
    private sealed class DestroyOnDestroy : Component
    {
        public SceneObject? Target;
        protected override void OnDestroy() => SceneObject.Destroy(Target);
    }
}
