/*
 * Tests scrolling lists through simulated pointer input: row reuse, clicks, dragging, gliding,
 * masking and a scroll view nested in another. NumberedList is the list under test; its Build
 * method sets up a view of six 50-high rows, and each row writes its item's index to Clicks, which
 * the tests read back. Presses and taps measure y downwards from the canvas top, so item i of an
 * unscrolled list covers 490 + 50i to 540 + 50i.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A list of numbered rows, each a button that records the item it was clicked for.</summary>
internal sealed class NumberedList : ListAdapter<NumberedList.Row>
{
    public sealed class Row(RectTransform root, Button button, Label label) : ViewsHolder(root)
    {
        public Button Button { get; } = button;
        public Label Label { get; } = label;
    }

    public List<int> Clicks { get; } = new();
    /// <summary>
    /// Counts the row objects built, not the items shown, and numbers their names; a reused row
    /// keeps its name while its label changes.
    /// </summary>
    public int Created { get; private set; }

    protected override Row CreateViewsHolder(int index)
    {
        Created++;
        // Rows are parented to the scroll view's content, so Content has to be set before the
        // first row is built.
        var o = new SceneObject($"Row{Created}", ScrollView!.Content!.Transform) { Layer = Canvas.UILayer };
        var rect = o.AddComponent<RectTransform>();
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        var text = new SceneObject("Text", o.Transform) { Layer = Canvas.UILayer };
        text.AddComponent<RectTransform>().Stretch();
        return new Row(rect, button, text.AddComponent<Label>());
    }

    protected override void UpdateViewsHolder(Row holder, int index)
    {
        holder.Label.Text = $"Item {index}";
        // The lambda captures this index. When a row is reused, the handler for its former item
        // has to go, or one tap would record both items; the tests on scrolling far and on
        // resetting rely on that.
        holder.OnClick(holder.Button, () => Clicks.Add(index));
    }

    /// <summary>A 400 × 300 list in the middle of the canvas (canvas pixels 160..560 across, 490..790 down), rows of 50.</summary>
    public static (ScrollView View, NumberedList List) Build(UiHarness ui, int count)
    {
        var view = ui.Node("view").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
        view.SceneObject.AddComponent<HitArea>();
        view.SceneObject.AddComponent<RectMask>();
        var content = ui.Node("content", view.Transform);
        // The content hangs from the view's top edge and spans its width. Its height starts at 0
        // and follows from the items: 1000 rows of 50 make 50,000.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        var list = view.SceneObject.AddComponent<NumberedList>();
        list.DefaultItemSize = 50f;
        list.ResetItems(count);
        // Runs a frame so that the rows are in place before a test taps or counts them.
        ui.Step();
        return (scroll, list);
    }
}

[Collection(DefaultRunnerCollection.Name)]
public sealed class ScrollListTests
{
    [Fact]
    public void AThousandItems_KeepRowsForTheVisibleOnes_AndAReusedRowClicksForItsNewItemOnly()
    {
        using var ui = new UiHarness();
        var (view, list) = NumberedList.Build(ui, 1000);
        Assert.True(list.IsInitialized);
        Assert.Equal(50_000f, view.Content!.Size.Y, 1);
        // Six rows fit, plus one beyond the bottom edge.
        Assert.InRange(list.HolderCount, 6, 8);

        ui.Tap(360, 490 + 25);
        Assert.Equal([0], list.Clicks);

        // Far down the list the same few row views show other items.
        list.ScrollTo(500);
        ui.Step();
        Assert.InRange(list.HolderCount, 6, 9);
        Assert.Equal("Item 500", list.GetHolder(500)!.Label.Text);
        list.Clicks.Clear();
        ui.Tap(360, 490 + 25);
        ui.Tap(360, 490 + 75);
        Assert.Equal([500, 501], list.Clicks);
    }

    [Fact]
    public void ResettingTheItems_RefillsTheRows_WithoutTheirOldClicks()
    {
        using var ui = new UiHarness();
        var (_, list) = NumberedList.Build(ui, 20);
        list.ResetItems(3);
        ui.Step();
        Assert.Equal(3, list.ShownHolders.Count);
        // This tap at y 665 falls where item 3 stood before the reset (640 to 690), so a row left
        // over from the old items would show up in Clicks.
        ui.Tap(360, 490 + 175);
        ui.Tap(360, 490 + 25);
        // Only the row of item 0 answers; the empty space below item 2 clicks nothing.
        Assert.Equal([0], list.Clicks);
    }

    // Moves in canvas pixels after a press on the first row's button: below the threshold the press still clicks,
    // past it the list scrolls and the button lets go without a click.
    [Theory]
    [InlineData(0f, true, 0f)]
    [InlineData(6f, true, 0f)]
    [InlineData(-80f, false, 80f)]
    public void APressOnARow_ClicksWhenStill_AndScrollsWhenDragged(float moveY, bool clicks, float offset)
    {
        using var ui = new UiHarness();
        var (view, list) = NumberedList.Build(ui, 100);
        // Without inertia the offset after the release is the drag alone, so it can be compared
        // exactly.
        view.Inertia = false;
        // At y 565 the press lands on item 1, which covers 540 to 590. A move of 6 ends at 571,
        // still on that row; a move of -80 ends at 485 and must scroll by the full 80, with
        // nothing lost to the drag threshold.
        ui.Press(360, 565);
        ui.MoveTo(360, 565 + moveY / 2f);
        ui.MoveTo(360, 565 + moveY);
        ui.Release();
        Assert.Equal(clicks ? [1] : [], list.Clicks);
        Assert.Equal(offset, view.Offset.Y, 1);
    }

    [Fact]
    public void AFlick_GlidesOn_SlowsDown_AndStopsAtTheEnd()
    {
        using var ui = new UiHarness();
        var (view, _) = NumberedList.Build(ui, 100);
        ui.Press(360, 700);
        for (var i = 1; i <= 5; i++) ui.MoveTo(360, 700 - i * 30);
        ui.Release();
        var released = view.Offset.Y;
        ui.Run(0.2f);
        var glided = view.Offset.Y;
        Assert.True(glided > released + 20f, $"no glide: {released} then {glided}");
        ui.Run(4f);
        // The glide has to end at exactly zero velocity, not merely become slow.
        Assert.Equal(Vector2.Zero, view.Velocity);

        // A flick towards the end stops there.
        view.Offset = new Vector2(0f, view.MaxOffset.Y - 100f);
        ui.Press(360, 700);
        for (var i = 1; i <= 5; i++) ui.MoveTo(360, 700 - i * 40);
        ui.Release();
        ui.Run(2f);
        Assert.Equal(view.MaxOffset.Y, view.Offset.Y, 1);
    }

    [Fact]
    public void RowsOutsideTheMask_AreNeitherDrawnNorHit()
    {
        using var ui = new UiHarness();
        var view = ui.Node("view").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 100));
        view.SceneObject.AddComponent<RectMask>();
        var content = ui.Node("content", view.Transform).Place(new Vector2(0.5f, 1f), new Vector2(400, 1000), Vector2.Zero, new Vector2(0.5f, 1f));
        var buttons = new List<Button>();
        for (var i = 0; i < 20; i++)
        {
            var row = ui.Node($"row{i}", content.Transform).Place(new Vector2(0.5f, 1f), new Vector2(400, 50), new Vector2(0f, -i * 50f), new Vector2(0.5f, 1f));
            var image = row.SceneObject.AddComponent<Image>();
            image.Color = Color.FromHex("#FF0000");
            buttons.Add(row.SceneObject.AddComponent<Button>());
        }
        ui.Step();
        // The mask is 100 high and the rows 50, so two of the twenty red images may reach the draw
        // list.
        var red = ui.List.Commands.ToArray().Count(c => c.Color == Color.FromHex("#FF0000"));
        Assert.Equal(2, red);

        // The third row lies under the mask's bottom edge (canvas y 715, screen y 565): the pointer finds nothing there.
        var hits = new List<UIRaycastHit>();
        ui.Events.RaycastAll(new Vector2(360, 565), hits);
        Assert.Empty(hits);
        // RaycastAll measures y upwards, unlike the taps. The mask covers 590 to 690, so 1280 -
        // 665 = 615 lies in row1 (590 to 640), while the 565 above lies in row2 (540 to 590),
        // outside the mask.
        ui.Events.RaycastAll(new Vector2(360, 1280 - 665), hits);
        Assert.Equal("row1", Assert.Single(hits).SceneObject.Name);
    }

    // A sideways strip at the top of a vertical list: the way a drag sets off decides which of the two scrolls.
    [Theory]
    [InlineData(-60f, 0f, 60f, 0f)]
    [InlineData(0f, -60f, 0f, 60f)]
    public void ADragOnAStripInAList_ScrollsTheOneThatScrollsThatWay(float dx, float dy, float stripOffset, float listOffset)
    {
        using var ui = new UiHarness();
        var (list, _) = NumberedList.Build(ui, 100);
        list.Inertia = false;
        // The strip covers the top 100 of the list, y 490 to 590, so the press at 530 starts
        // inside both scroll views.
        var stripRect = ui.Node("strip", list.Content!.Transform).Place(new Vector2(0f, 1f), new Vector2(400, 100), Vector2.Zero, new Vector2(0f, 1f));
        stripRect.SceneObject.AddComponent<HitArea>();
        stripRect.SceneObject.AddComponent<RectMask>();
        var cards = ui.Node("cards", stripRect.Transform).Place(new Vector2(0f, 1f), new Vector2(2000, 100), Vector2.Zero, new Vector2(0f, 1f));
        var strip = stripRect.SceneObject.AddComponent<ScrollView>();
        strip.Content = cards;
        strip.Vertical = false;
        strip.Horizontal = true;
        strip.Inertia = false;
        ui.Step();

        ui.Press(360, 530);
        ui.MoveTo(360 + dx / 2f, 530 + dy / 2f);
        ui.MoveTo(360 + dx, 530 + dy);
        ui.Release();
        // Comparing both offsets also proves that the other view stayed at 0: a drag of -60
        // sideways gives (60, 0), one of -60 upwards (0, 60).
        Assert.Equal((stripOffset, listOffset), (strip.Offset.X, list.Offset.Y));
    }

    [Fact]
    public void AClickThatWaitedOutASlowFrame_CountsWhereItHappened_NotWhereThePointerIsNow()
    {
        using var ui = new UiHarness();
        var (_, list) = NumberedList.Build(ui, 20);
        // The pointer rests on item 1 while the click is reported at y 515, on item 0. Both reach
        // the UI in the same step, so the click has to be resolved by its own position.
        ui.Device.MoveTo(new Vector2(360, 565));
        ui.Device.ClickAt(new Vector2(360, 515));
        ui.Step();
        Assert.Equal([0], list.Clicks);
    }
}
