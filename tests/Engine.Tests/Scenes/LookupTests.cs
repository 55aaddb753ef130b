/*
 * Checks component lookups on an object, down its children, up its parents and across a scene, by
 * class and by interface. Tree builds one fixed hierarchy with an inactive branch, and the Ids
 * reveal which components were found and in what order. Without a TestWorld the tree is loose; the
 * scene search opens one first so that the tree joins the active scene. The last test covers the
 * limits of Layer and tag comparison.
 */
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class LookupTests
{
    private interface IMarked { int Id { get; } }

    private sealed class Marked : Component, IMarked
    {
        public int Id { get; set; }
    }

    /// <summary>
    /// Exists only on the root, giving upward lookups something to find there and the root a
    /// component that is not IMarked.
    /// </summary>
    private sealed class Other : Component { }

    /// <summary>root{Other} → a (inactive){1} → a1{2}; root → b{3} → b1{4}.</summary>
    private static SceneObject Tree()
    {
        var root = new SceneObject("root");
        root.AddComponent<Other>();
        var a = new SceneObject("a", root.Transform);
        a.AddComponent(new Marked { Id = 1 });
        new SceneObject("a1", a.Transform).AddComponent(new Marked { Id = 2 });
        // Switches off a1 as well, although a1 itself stays active: being active depends on the
        // ancestors too.
        a.SetActive(false);
        var b = new SceneObject("b", root.Transform);
        b.AddComponent(new Marked { Id = 3 });
        new SceneObject("b1", b.Transform).AddComponent(new Marked { Id = 4 });
        return root;
    }

    /// <summary>
    /// Leaving out inactive objects drops the whole branch under a, Ids 1 and 2, and not just a
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 1, 2, 3, 4 })]
    [InlineData(false, new[] { 3, 4 })]
    public void Children_lookups_walk_depth_first_in_hierarchy_order(bool includeInactive, int[] expected)
    {
        var root = Tree();
        Assert.Equal(expected, root.GetComponentsInChildren<Marked>(includeInactive).Select(m => m.Id));
        // Interface lookups take the same path.
        Assert.Equal(expected, root.GetComponentsInChildren<IMarked>(includeInactive).Select(m => m.Id));
        Assert.Equal(expected[0], root.GetComponentInChildren<IMarked>(includeInactive)!.Id);
    }

    [Fact]
    public void Own_and_parent_lookups()
    {
        var root = Tree();
        var b1 = root.Transform.GetChild(1).GetChild(0).SceneObject;
        Assert.Null(root.GetComponent<IMarked>());
        Assert.True(b1.TryGetComponent<IMarked>(out var own));
        Assert.Equal(4, own.Id);
        // The search climbs past b to reach the root, two levels up.
        Assert.NotNull(b1.GetComponentInParent<Other>());
        var a1 = root.Transform.GetChild(0).GetChild(0).SceneObject;
        // a1 carries a Marked but is inactive through its parent, so the default search ignores it
        // and a. With inactive ones included the result is 2, its own component, because the
        // search starts at the object itself.
        Assert.Null(a1.GetComponentInParent<Marked>());
        Assert.Equal(2, a1.GetComponentInParent<Marked>(includeInactive: true)!.Id);
        // Only the object's own components: the 4 on b's child is not returned.
        Assert.Equal(new[] { 3 }, root.Transform.GetChild(1).SceneObject.GetComponents<IMarked>().Select(m => m.Id));
    }

    [Fact]
    public void Scene_search_sees_inactive_objects_only_when_asked_and_never_destroyed_ones()
    {
        using var t = new TestWorld();
        var scene = t.World.ActiveScene;
        var root = Tree();
        Assert.Same(scene, root.Scene);
        Assert.Same(scene, root.Transform.GetChild(0).GetChild(0).SceneObject.Scene);

        Assert.Equal(3, scene.FindObjectOfType<Marked>()!.Id);
        Assert.Equal(1, scene.FindObjectOfType<Marked>(includeInactive: true)!.Id);
        Assert.Equal(4, t.World.FindObjectsOfType<IMarked>(includeInactive: true).Count);

        SceneObject.Destroy(root.Transform.GetChild(1).SceneObject);
        // No step has run, so b and b1 are merely marked, yet they are skipped. What remains is in
        // the inactive branch, which this call does not look at.
        Assert.Null(scene.FindObjectOfType<Marked>());
        Assert.Equal(new[] { 1, 2 }, scene.FindObjectsOfType<Marked>(includeInactive: true).Select(m => m.Id));
    }

    [Fact]
    public void Layer_outside_0_to_31_is_refused()
    {
        var o = new SceneObject("o") { Layer = 31 };
        // 31 is the highest layer accepted; culling masks give each layer one bit of an int.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => o.Layer = 32);
        Assert.Contains("object=\"o\", layer=\"32\"", e.Message);
        Assert.True(new SceneObject("t") { Tag = "Bubble" }.CompareTag("Bubble"));
    }
}
