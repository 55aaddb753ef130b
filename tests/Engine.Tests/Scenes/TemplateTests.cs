/*
 * Checks how a Template's factory output becomes a live hierarchy: placement, injection, waking,
 * and the errors for missing names or components. The nested View writes its waking to a static
 * journal and the recording injector writes its calls, so when both share one list, a test can
 * compare the whole order. Each test that wakes views sets the journal and opens a TestWorld
 * first.
 */
using System.Numerics;
using Engine.Container;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class TemplateTests
{
    private sealed class RecordingInjector : IObjectInjector
    {
        public readonly List<string> Journal = new();
        public void Inject(object target) => Inject(target, Array.Empty<object>());
        public void Inject(object target, params object?[] extraArguments)
        {
            // A View takes its id from the single int among the extra arguments. Single throws
            // when there is none or more than one, so the overload without extras fails on a View.
            if (target is View v) v.Construct(extraArguments.OfType<int>().Single());
            Journal.Add($"inject {((Component)target).SceneObject.Name}");
        }
    }

    private sealed class View : Component
    {
        /// <summary>
        /// Static because the factory creates the views itself and leaves no chance to pass a list
        /// in. Awake dereferences it, so it must be set before a view wakes.
        /// </summary>
        public static List<string>? Journal;
        /// <summary>
        /// Stays -1 until Construct runs, which marks a view that was not injected.
        /// </summary>
        public int Id = -1;
        public void Construct(int id) => Id = id;
        protected override void Awake() => Journal!.Add($"awake {SceneObject.Name} id={Id}");
    }

    private static Template BubbleTemplate() => new("bubble", () =>
    {
        var root = new SceneObject("root");
        root.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        root.AddComponent<View>();
        var body = new SceneObject("body", root.Transform);
        body.AddComponent<View>();
        var label = new SceneObject("label", body.Transform);
        label.AddComponent<View>();
        // The inactive label is injected with the rest but does not wake until it is activated.
        label.SetActive(false);
        new SceneObject("glow", root.Transform).AddComponent<View>();
        return root;
    });

    [Fact]
    public void Instantiate_builds_places_injects_in_hierarchy_order_then_wakes()
    {
        using var t = new TestWorld();
        var injector = new RecordingInjector();
        View.Journal = injector.Journal;
        var parent = new SceneObject("container");
        parent.Transform.Position = new Vector3(5, 0, 0);

        var root = SceneObject.Instantiate(BubbleTemplate(), new Vector3(1, 2, -1), parent.Transform, injector, 42);

        // Injection goes depth first, so label comes before its parent's sibling glow, and it
        // finishes for the whole tree before the first Awake. Each Awake can therefore already
        // print id=42.
        Assert.Equal(new[]
        {
            "inject root", "inject body", "inject label", "inject glow",
            "awake root id=42", "awake body id=42", "awake glow id=42",
        }, injector.Journal);
        Assert.Same(parent.Transform, root.Transform.Parent);
        // The position is a world one: under a parent at x = 5, a local reading would give x = 6.
        // The factory's 45° turn of the root is replaced by identity.
        Assert.Equal(new Vector3(1, 2, -1), root.Transform.Position);
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
        Assert.Same(t.World.ActiveScene, root.Transform.GetChild(0).GetChild(0).SceneObject.Scene);

        injector.Journal.Clear();
        root.Transform.GetChild(0).GetChild(0).SceneObject.SetActive(true);
        Assert.Equal(new[] { "awake label id=42" }, injector.Journal);
    }

    [Fact]
    public void Without_injector_the_copy_wakes_uninjected_and_stays_parentless()
    {
        using var t = new TestWorld();
        View.Journal = new List<string>();
        var view = BubbleTemplate().Instantiate<View>(Vector3.Zero);
        Assert.Equal(-1, view.Id);
        Assert.Null(view.Transform.Parent);
        Assert.Contains(view.SceneObject, t.World.ActiveScene.RootObjects);
        // Four views are built, but the inactive label stays asleep.
        Assert.Equal(3, View.Journal.Count);
    }

    [Fact]
    public void Missing_templates_and_components_name_what_is_missing()
    {
        var library = new TemplateLibrary();
        library.Register("empty", () => new SceneObject("empty"));
        var e = Assert.Throws<KeyNotFoundException>(() => library.Get("BubbleView"));
        Assert.Equal("TemplateLibrary: no template name=\"BubbleView\"", e.Message);
        Assert.Throws<ArgumentException>(() => library.Register("empty", () => new SceneObject()));

        var missing = Assert.Throws<InvalidOperationException>(() => library.Get("empty").Instantiate<View>());
        Assert.Equal("Template: copy has no component type=\"View\", template=\"empty\"", missing.Message);
    }
}
