/*
 * Opens a dropdown through simulated taps and keys and checks how its list closes, what value and
 * caption result, and which changes are reported. Build sets up a harness with a button behind the
 * dropdown, so a press that leaks through the open list is recorded. Each test disposes the
 * harness when it ends. Pointer positions count y downwards from the top of the screen, while
 * anchored offsets count upwards, so an offset of -400 from the top edge is tapped at y 400.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs classes of the same collection one after another, never in parallel with each other.
/// </summary>
[Collection(DefaultRunnerCollection.Name)]
public sealed class DropdownTests
{
    /// <summary>A 300 × 60 dropdown at canvas (360, 400) over a button that fills the canvas.</summary>
    private static (UiHarness Ui, Dropdown Dropdown, List<int> Changes, List<string> Below) Build()
    {
        var ui = new UiHarness();
        var below = new List<string>();
        var back = ui.Node("back").Stretch();
        back.SceneObject.AddComponent<Image>();
        back.SceneObject.AddComponent<Button>().Clicked += () => below.Add("click");
        var rect = ui.Node("dropdown").Place(new Vector2(0.5f, 1f), new Vector2(300, 60), new Vector2(0, -400), new Vector2(0.5f, 0.5f));
        rect.SceneObject.AddComponent<Image>();
        var caption = ui.Node("caption", rect.Transform).Stretch().SceneObject.AddComponent<Label>();
        var dropdown = rect.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.Options.AddRange([new DropdownOption("Red"), new DropdownOption("Green", new Sprite("dot", 4, 4)), new DropdownOption("Blue")]);
        dropdown.ItemHeight = 60f;
        // The caption was attached before there were options to show, so it is refreshed by hand.
        dropdown.RefreshShownValue();
        var changes = new List<int>();
        // Subscribed after the setup, so the list holds only changes made by a test.
        dropdown.ValueChanged += changes.Add;
        ui.Step();
        return (ui, dropdown, changes, below);
    }

    // Ways to close an open list: a choice (the third option, at canvas y 400 + 30 + 6 + 6 + 2.5 rows), Escape, or a
    // press outside it; only the choice changes the value, and none reaches the button below.
    [Theory]
    [InlineData("choose", 2, "Blue")]
    [InlineData("escape", 0, "Red")]
    [InlineData("outside", 0, "Red")]
    public void AnOpenList_ClosesOnAChoiceEscapeOrAPressOutside(string how, int value, string caption)
    {
        var (ui, dropdown, changes, below) = Build();
        using (ui)
        {
            ui.Tap(360, 400);
            Assert.True(dropdown.IsExpanded);
            Assert.Equal(3, dropdown.ItemButtons.Count);
            switch (how)
            {
                case "choose": ui.Tap(360, 400 + 42 + 150); break;
                case "escape": ui.Key(KeyCode.Escape); break;
                default: ui.Tap(360, 1100); break;
            }
            ui.Step();
            Assert.False(dropdown.IsExpanded);
            Assert.Equal(value, dropdown.Value);
            Assert.Equal(caption, dropdown.CaptionText!.Text);
            // Escape and an outside press must report nothing, not even the unchanged value.
            Assert.Equal(value == 0 ? [] : [value], changes);
            Assert.Empty(below);
            // A destroyed blocker may still be among the children, so only a live one counts as
            // left behind.
            Assert.DoesNotContain(ui.Frame.Canvas.Transform.Children, c => c.SceneObject.Name == "DropdownBlocker" && !c.SceneObject.IsDestroyed);
        }
    }

    [Fact]
    public void TheList_OpensAboveEverythingElse_AndSettingTheValueFromCodeIsReported()
    {
        var (ui, dropdown, changes, _) = Build();
        using (ui)
        {
            // A later sibling would normally draw over the dropdown and take its presses.
            var cover = ui.Node("cover").Place(new Vector2(0.5f, 1f), new Vector2(720, 400), new Vector2(0, -650), new Vector2(0.5f, 0.5f));
            cover.SceneObject.AddComponent<Image>();
            ui.Tap(360, 400);
            Assert.Equal("DropdownBlocker", ui.Frame.Canvas.Transform.Children[^1].SceneObject.Name);
            // One and a half rows into the list is the middle of the second option, a point the
            // cover also occupies.
            ui.Tap(360, 400 + 42 + 90);
            Assert.Equal(1, dropdown.Value);

            dropdown.Value = 0;
            dropdown.SetValueWithoutNotify(2);
            // The 1 comes from the tap and the 0 from setting Value. SetValueWithoutNotify adds no
            // entry, yet the caption still follows it.
            Assert.Equal([1, 0], changes);
            Assert.Equal("Blue", dropdown.CaptionText!.Text);
        }
    }
}
