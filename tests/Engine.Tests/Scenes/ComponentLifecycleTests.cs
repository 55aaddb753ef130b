/*
 * Pins down when component hooks run. The tests attach Probe components, which write "name.Hook"
 * to a journal and count their updates, then change state and step the TestWorld's loop one frame
 * at a time. Awake, OnEnable and OnDisable answer a state change at once, Start and Update wait
 * for a step, and the teardown after Destroy comes at the end of one.
 */
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class ComponentLifecycleTests
{
    [Fact]
    public void Hooks_run_in_order_over_a_component_life()
    {
        using var t = new TestWorld();
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        var journal = probe.Journal;
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, journal);

        t.Loop.Step();
        t.Loop.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.Update" }, journal);

        journal.Clear();
        obj.SetActive(false);
        t.Loop.Step();
        obj.SetActive(true);
        t.Loop.Step();
        // Reactivation neither wakes nor starts again.
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable", "a.Update" }, journal);

        journal.Clear();
        SceneObject.Destroy(obj);
        // Destroy only marks the object. The next step tears it down without giving it another
        // Update.
        Assert.Empty(journal);
        t.Loop.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, journal);
        t.Loop.Step();
        Assert.Equal(2, journal.Count);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_wait()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent.Transform);
        var sleeping = child.AddComponent(new Probe { Journal = journal });
        // Has its own name because both probes sit on one object and share a journal; the other
        // one reports under the object's name.
        var disabled = new Probe { Journal = journal, Name = "off", Enabled = false };
        child.AddComponent(disabled);
        t.Loop.Step();
        // Nothing has run, not even Awake: it waits until the object is active in the hierarchy,
        // and an inactive parent is enough to hold it back.
        Assert.Empty(journal);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Awake runs for a disabled component too; OnEnable does not.
        Assert.Equal(new[] { "child.Awake", "child.OnEnable", "off.Awake" }, journal);
        t.Loop.Step();
        Assert.Equal(1, ((Probe)sleeping).Updates);
        Assert.Equal(0, disabled.Updates);

        journal.Clear();
        disabled.Enabled = true;
        Assert.Equal(new[] { "off.OnEnable" }, journal);
        t.Loop.Step();
        // Pending Starts run before the frame's Updates, so off.Start precedes child.Update
        // although child was added first.
        Assert.Equal(new[] { "off.OnEnable", "off.Start", "child.Update", "off.Update" }, journal);
    }

    /// <summary>
    /// Fails in both hooks, to show that a failed Start does not keep Update from being called.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void Start() => throw new InvalidOperationException("boom at start");
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var t = new TestWorld();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            var obj = new SceneObject("x");
            obj.AddComponent<Thrower>();
            var probe = obj.AddComponent<Probe>();
            t.Loop.Step();
            t.Loop.Step();
            Assert.Equal(2, probe.Updates);
            // The log is shared by the whole process, so only entries whose context is a Thrower
            // are counted; other code may be writing to the same sink.
            var mine = sink.Entries.Where(e => e.Context is Thrower).ToList();
            Assert.Contains(mine, e => e.Level == LogLevel.Error && e.Message.StartsWith("Component: Start failed type=\"Thrower\", object=\"x\""));
            // Two failures in two steps: Update was called in the first frame too, right after
            // Start had thrown.
            Assert.Equal(2, mine.Count(e => e.Message.StartsWith("Component: Update failed") && e.Exception is InvalidOperationException));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// AddComponent runs Awake and OnEnable inside the spawner's own Update, while Start and Update
    /// wait for the next step.
    /// </summary>
    [Fact]
    public void Components_added_during_update_start_next_frame_and_do_not_update_early()
    {
        using var t = new TestWorld();
        var journal = new List<string>();
        var obj = new SceneObject("host");
        obj.AddComponent(new Spawner { Journal = journal });
        t.Loop.Step();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable" }, journal);
        t.Loop.Step();
        Assert.Equal(new[] { "late.Awake", "late.OnEnable", "late.Start", "late.Update" }, journal);
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal = new();
        /// <summary>
        /// Limits the spawner to one probe; without it each frame would add another and the journal
        /// would keep growing.
        /// </summary>
        private bool _done;

        protected override void Update()
        {
            if (_done) return;
            _done = true;
            SceneObject.AddComponent(new Probe { Journal = Journal, Name = "late" });
        }
    }
}
