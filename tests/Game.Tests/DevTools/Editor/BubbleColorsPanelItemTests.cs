/*
 * Checks that the editor's weight fields write straight into the list of weights they were given.
 * One test covers a single field, the other a whole bucket and the link between a field's position
 * and its slot in the list. Both build a world by hand and make it the current one, which is
 * global state: hence the shared collection and the reset at the end.
 */
using Bubbles.DevTools.Editor;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.Tests.DevTools.Editor;

[Collection(GlobalStateCollection.Name)]
public sealed class BubbleColorsPanelItemTests
{
    /// <summary>
    /// Whatever isn't a whole number from 0 up to the int limit becomes 0, and the field then shows
    /// that 0. 2147483648 is one above the limit.
    /// </summary>
    [Theory]
    [InlineData("5", 5, "5")]
    [InlineData("", 0, "0")]
    [InlineData("abc", 0, "0")]
    [InlineData("-3", 0, "0")]
    [InlineData("2147483648", 0, "0")]
    public void An_edit_stores_the_weight_in_the_shared_list_and_shows_it(string typed, int stored, string shown)
    {
        using var frames = new ManualFrameDriver();
        using var world = new World(frames.Loop);
        World.Current = world;
        try
        {
            // The list has one entry but the field is for index 2, so the list has to grow with
            // zeros: typing 5 gives [1, 0, 5].
            var weights = new List<int> { 1 };
            var o = new SceneObject("Weight", world.ActiveScene);
            var field = o.AddComponent<InputField>();
            var item = o.AddComponent<BubbleColorsPanelItem>();
            item.Initialize(weights, 2, Color.FromHex("#FFC93C"));
            frames.Step();
            var updates = 0;
            item.BucketUpdatedAction += () => updates++;
            Assert.Equal("0", field.Text);

            field.Text = typed;

            Assert.Equal([1, 0, stored], weights);
            Assert.Equal(shown, field.Text);
            // At least one notification is required; the exact number is left open.
            Assert.True(updates >= 1);
        }
        finally { World.Current = null; }
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class BubbleQueueBucketTests
{
    [Fact]
    public void A_colour_without_a_picture_is_left_out_and_the_others_keep_their_place_in_the_colour_list()
    {
        using var frames = new ManualFrameDriver();
        using var world = new World(frames.Loop);
        World.Current = world;
        try
        {
            var shipped = Bubbles.Grid.BubbleGameSettingsLoader.LoadDefault();
            var settings = Bubbles.Tests.Fixtures.TestSettings.Create(bubbles: shipped.Bubbles.Where(b => b.Type != Bubbles.Grid.GridItemType.Yellow));
            var parent = new SceneObject("Queue", world.ActiveScene);
            parent.AddComponent<RectTransform>();
            var bucket = new Bubbles.Level.BucketVo();
            var view = BubbleQueueBucket.Create(parent.Transform, settings);
            view.Initialize(bucket, settings);
            frames.Step();

            Assert.Equal(["Weight Blue", "Weight Red", "Weight Green", "Weight TempName1", "Weight TempName2"], view.Weights.Select(w => w.SceneObject.Name));
            // The second field is Red, but its weight goes to slot 2: leaving out Yellow removes a
            // field, not its slot. The bucket therefore has six weights for five fields.
            view.Weights[1].GetComponent<InputField>()!.Text = "4";

            Assert.Equal([0, 0, 4, 0, 0, 0], bucket.weights);
        }
        finally { World.Current = null; }
    }
}
