/*
 * Checks how RenderCollector turns the loaded scenes into an ordered DrawList. A test opens a
 * TestWorld first, because new SceneObjects join its active scene, then builds cameras and
 * renderers with RenderTestKit, runs Collect against the 720x1280 canvas and compares the
 * commands. Ordering and clipping are compared as text from RenderTestKit.Describe, while
 * positions, sizes and colours are read from the commands or the list. The kit's camera shows 100
 * pixels per unit, so the world origin lands on pixel (360, 640) and world y runs upwards against
 * pixel y.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Scenes;

namespace Engine.Tests.Rendering;

public class RenderCollectorTests
{
    /// <summary>
    /// Builds a new collector and list per call, so no state carries over from an earlier frame;
    /// tests about reuse keep their own collector instead. Null layers fall back to a default
    /// SortingLayers.
    /// </summary>
    private static List<string> Collect(TestWorld t, SortingLayers? layers = null)
    {
        var list = new DrawList();
        new RenderCollector(layers ?? new SortingLayers()).Collect(t.World.LoadedScenes, list, RenderTestKit.Canvas);
        return RenderTestKit.Describe(list);
    }

    [Fact]
    public void Sorts_by_layer_order_depth_and_hierarchy_with_groups_as_units()
    {
        using var t = new TestWorld();
        RenderTestKit.AddCamera();
        RenderTestKit.AddSprite("front0", layer: "Front");
        RenderTestKit.AddSprite("def5", order: 5);
        RenderTestKit.AddSprite("back9", order: 9, layer: "Back");
        RenderTestKit.AddSprite("def5b", order: 5);
        RenderTestKit.AddSprite("defNear", order: 5, z: -1f);
        RenderTestKit.AddSprite("defFar", order: 5, z: 1f);
        // The group competes with outside sprites as one item of order 4 in the Default layer, so
        // its contents come before the order 5 sprites. Its children's own layers and orders count
        // only inside it: g100 and gFront stay within the group despite order 100 and layer Front.
        var group = new SceneObject("group");
        var sg = group.AddComponent<SortingGroup>();
        sg.SortingOrder = 4;
        RenderTestKit.AddSprite("g100", group.Transform, order: 100);
        RenderTestKit.AddSprite("gFront", group.Transform, layer: "Front");
        // A nested group is again one item within its parent: order -100 puts inner1 and inner0
        // ahead of g100, and their own orders only settle which of the two comes first.
        var inner = new SceneObject("inner", group.Transform);
        inner.AddComponent<SortingGroup>().SortingOrder = -100;
        RenderTestKit.AddSprite("inner1", inner.Transform, order: 1);
        RenderTestKit.AddSprite("inner0", inner.Transform, order: 0);
        // A layer name missing from the list sorts as Default here: order 6 places it after the
        // order 5 sprites and still before the Front layer.
        RenderTestKit.AddSprite("unknownLayer", order: 6, layer: "Nope");

        var drawn = Collect(t, new SortingLayers("Back", "Default", "Front"));

        // Within order 5 the depth decides, farthest first: the camera sits at z = -10, so z = 1
        // is drawn before z = 0 and z = -1 comes last, on top. def5 and def5b tie on depth too and
        // keep their hierarchy order.
        Assert.Equal(new[]
        {
            "sprite back9",
            "sprite inner0", "sprite inner1", "sprite g100", "sprite gFront",
            "sprite defFar", "sprite def5", "sprite def5b", "sprite defNear",
            "sprite unknownLayer",
            "sprite front0",
        }, drawn);
    }

    [Fact]
    public void A_collector_kept_across_frames_sees_new_order_groups_and_renderers()
    {
        using var t = new TestWorld();
        RenderTestKit.AddCamera();
        var a = RenderTestKit.AddSprite("a", order: 1);
        var b = RenderTestKit.AddSprite("b", order: 2);
        var collector = new RenderCollector(new SortingLayers());
        // Uses a fresh list but the same collector each time, so a stale result can only come from
        // what the collector keeps between frames.
        List<string> Frame()
        {
            var list = new DrawList();
            collector.Collect(t.World.LoadedScenes, list, RenderTestKit.Canvas);
            return RenderTestKit.Describe(list);
        }

        Assert.Equal(new[] { "sprite a", "sprite b" }, Frame());
        // The walk's order no longer the drawing order: sorted again.
        a.SortingOrder = 3;
        Assert.Equal(new[] { "sprite b", "sprite a" }, Frame());
        b.Enabled = false;
        Assert.Equal(new[] { "sprite a" }, Frame());
        b.Enabled = true;
        // A group and a renderer added to objects the walk has already met.
        var grouped = RenderTestKit.AddSprite("grouped", order: 9);
        // The group sits on the sprite's own object, and its order 0 replaces the sprite's 9 when
        // compared with the others. That puts grouped first.
        grouped.SceneObject.AddComponent<SortingGroup>().SortingOrder = 0;
        var second = a.SceneObject.AddComponent<SpriteRenderer>();
        second.Sprite = a.Sprite;
        second.SortingOrder = 5;
        // Orders are now grouped 0, b 2, a 3 and the second renderer 5. The last two lines read
        // the same because both renderers share one sprite and Describe prints the sprite's name.
        Assert.Equal(new[] { "sprite grouped", "sprite b", "sprite a", "sprite a" }, Frame());
    }

    [Fact]
    public void Mask_interactions_become_clips_around_the_masked_renderers()
    {
        using var t = new TestWorld();
        RenderTestKit.AddCamera();
        var holder = new SceneObject("holder");
        // Two units at 100 pixels per unit give a 200x200 clip centred on (360, 640), so its
        // corner is at (260, 540).
        holder.AddComponent<SpriteMask>().Size = new Vector2(2, 2);
        RenderTestKit.AddSprite("in1", holder.Transform, order: 0).MaskInteraction = MaskInteraction.VisibleInsideMask;
        RenderTestKit.AddSprite("in2", holder.Transform, order: 1).MaskInteraction = MaskInteraction.VisibleInsideMask;
        RenderTestKit.AddSprite("plain", holder.Transform, order: 2);
        RenderTestKit.AddSprite("out", holder.Transform, order: 3).MaskInteraction = MaskInteraction.VisibleOutsideMask;
        RenderTestKit.AddSprite("in3", holder.Transform, order: 4).MaskInteraction = MaskInteraction.VisibleInsideMask;
        // Placed outside the holder's hierarchy, so the mask does not apply to it even though both
        // are at the origin. Asking to be visible inside a mask without having one means it is not
        // drawn.
        RenderTestKit.AddSprite("noMask", order: 5).MaskInteraction = MaskInteraction.VisibleInsideMask;

        // Neighbours in drawing order with the same interaction share one clip, as in1 and in2 do;
        // in3 needs a new one because other sprites come between. Outside the mask is drawn as
        // four passes over the rectangles around it: above (height 540), below (from y 740), left
        // and right (260 wide each). They don't overlap, so no pixel is painted twice.
        Assert.Equal(new[]
        {
            "clip 260,540 200x200", "sprite in1", "sprite in2", "pop",
            "sprite plain",
            "clip 0,0 720x540", "sprite out", "pop",
            "clip 0,740 720x540", "sprite out", "pop",
            "clip 0,540 260x200", "sprite out", "pop",
            "clip 460,540 260x200", "sprite out", "pop",
            "clip 260,540 200x200", "sprite in3", "pop",
        }, Collect(t));
    }

    [Fact]
    public void Cameras_draw_by_depth_each_with_its_layers_and_skip_hidden_renderers()
    {
        using var t = new TestWorld();
        // Added before the main camera yet drawn after it, which shows that Depth and not creation
        // order decides. It clears nothing, so the list's clear colour has to come from the main
        // camera.
        var ui = RenderTestKit.AddCamera(10f, 0f, "UI");
        ui.Depth = 1;
        ui.CullingMask = 1 << 5;
        ui.ClearMode = CameraClear.Nothing;
        var main = RenderTestKit.AddCamera();
        main.CullingMask = ~(1 << 5);
        main.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);

        var button = RenderTestKit.AddSprite("button");
        button.SceneObject.Layer = 5;
        button.Transform.Position = new Vector3(10, 0, 0);
        RenderTestKit.AddSprite("grid");
        RenderTestKit.AddSprite("disabled").Enabled = false;
        RenderTestKit.AddSprite("inactive").SceneObject.SetActive(false);
        RenderTestKit.AddSprite("clear").Color = Color.Clear;
        // No frame is stepped afterwards, so the object is only marked as destroyed, and the
        // collector must skip it already.
        SceneObject.Destroy(RenderTestKit.AddSprite("gone").SceneObject);

        var list = new DrawList();
        new RenderCollector(new SortingLayers()).Collect(t.World.LoadedScenes, list, RenderTestKit.Canvas);

        Assert.Equal(new[] { "sprite grid", "sprite button" }, RenderTestKit.Describe(list));
        // The button at x = 10 is in the middle of the UI camera's view, so it maps to the canvas
        // centre. Seen through the main camera it would be 1000 pixels further right.
        Assert.Equal(new Vector2(360, 640), list.Commands[1].Position);
        Assert.Equal(main.BackgroundColor, list.ClearColor);
    }

    [Fact]
    public void Lines_text_and_shapes_convert_sizes_to_pixels()
    {
        using var t = new TestWorld();
        RenderTestKit.AddCamera();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) });
        line.StartWidth = 0.1f;
        line.EndWidth = 0.3f;
        line.SortingOrder = 0;
        var text = new SceneObject("text").AddComponent<TextRenderer>();
        text.Text = "12";
        text.FontSize = 0.5f;
        text.SortingOrder = 1;
        var circle = new SceneObject("circle").AddComponent<ShapeRenderer>();
        circle.Shape = ShapeKind.Circle;
        circle.Transform.Position = new Vector3(-1, 0, 0);
        circle.SortingOrder = 2;
        var measurer = new ApproximateTextMeasurer();
        var list = new DrawList();

        new RenderCollector(new SortingLayers(), measurer).Collect(t.World.LoadedScenes, list, RenderTestKit.Canvas);

        var c = list.Commands;
        Assert.Equal(DrawKind.Polyline, c[0].Kind);
        // Only the first PointCount entries of Points belong to the command, hence the Take. World
        // (1, 1) becomes (460, 540): 100 pixels right and 100 up.
        Assert.Equal(new[] { new Vector2(360, 640), new Vector2(460, 640), new Vector2(460, 540) }, c[0].Points!.Take(c[0].PointCount));
        Assert.Equal(10f, c[0].Thickness, 3);
        Assert.Equal(30f, c[0].EndThickness, 3);
        Assert.Equal(DrawKind.Text, c[1].Kind);
        Assert.Equal(50f, c[1].FontSize, 3);
        // The text's position is its top edge: half the measured height is taken off the centre
        // line at 640. The collector and the assertion share one measurer, so both use the same
        // height.
        Assert.Equal(640f - measurer.Measure("12", 50f).Y / 2f, c[1].Position.Y, 3);
        Assert.Equal(DrawKind.Circle, c[2].Kind);
        Assert.Equal(new Vector2(260, 640), c[2].Position);
        Assert.Equal(50f, c[2].Size.X, 3);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var t = new TestWorld();
        RenderTestKit.AddCamera();
        var masked = new SceneObject("masked");
        masked.AddComponent<SpriteMask>();
        masked.AddComponent<SortingGroup>();
        for (var i = 0; i < 50; i++)
            RenderTestKit.AddSprite($"s{i}", i % 2 == 0 ? masked.Transform : null, order: i % 7).MaskInteraction =
                i % 4 == 0 ? MaskInteraction.VisibleInsideMask : MaskInteraction.None;
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        new SceneObject("text").AddComponent<TextRenderer>().Text = "7";
        var collector = new RenderCollector(new SortingLayers());
        var list = new DrawList();
        // The first collection lets the collector and the list grow their buffers; only the
        // second, over an unchanged scene, has to be free of allocations.
        collector.Collect(t.World.LoadedScenes, list, RenderTestKit.Canvas);

        list.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        collector.Collect(t.World.LoadedScenes, list, RenderTestKit.Canvas);
        // Read before any assertion runs, since assertions may allocate on this thread themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against passing on an empty frame: 50 sprites, a line and a text give at least 52
        // commands, before any clips.
        Assert.True(list.Count > 50);
    }
}
