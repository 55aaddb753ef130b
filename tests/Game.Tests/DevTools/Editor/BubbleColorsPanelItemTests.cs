using Bubbles.DevTools.Editor;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.Tests.DevTools.Editor;

[Collection(GlobalStateCollection.Name)]
public sealed class BubbleColorsPanelItemTests
{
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
            Assert.True(updates >= 1);
        }
        finally { World.Current = null; }
    }
}
