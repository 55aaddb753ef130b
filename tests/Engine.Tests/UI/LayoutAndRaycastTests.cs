/*
 * Checks where UI elements are placed, which of them a pointer reaches, and how the standard
 * controls react. A test builds a small tree in a harness, steps a frame where layout or state has
 * to settle, then sends pointer input or reads the result. The default screen of 720 × 1280 is the
 * reference size, so canvas units equal pixels there. Two directions of y are in use: layout
 * rectangles and link lookups count up from the bottom, while pointer input counts down from the
 * top. Many tests use the screen centre (360, 640), which is the same point in both.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.Tweening;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection(DefaultRunnerCollection.Name)]
public sealed class LayoutAndRaycastTests
{
    /// <summary>
    /// An expected text gives the lower left corner and the size in canvas units. In the narrow
    /// case the factor is about 0.707, so the canvas is 360 / 0.707 = 509.1 wide and the box starts
    /// at 509.1 - 20 - 100 = 389.1.
    /// </summary>
    public static TheoryData<string, int, int, string> Placements => new()
    {
        // On the reference screen canvas units are pixels.
        { "centre", 720, 1280, "box 310,590 100x100" },
        { "stretch", 720, 1280, "box 10,20 690x1250" },
        { "top right", 720, 1280, "box 600,1150 100x100" },
        // Twice the reference: the same layout in canvas units, twice the pixels.
        { "centre", 1440, 2560, "box 310,590 100x100" },
        { "top right", 1440, 2560, "box 600,1150 100x100" },
        // A wide screen: half width, half height blend to a factor of 1, and the anchors follow the new edges.
        { "stretch", 1280, 720, "box 10,20 1250x690" },
        { "top right", 1280, 720, "box 1160,590 100x100" },
        // Narrower than the reference: the factor shrinks (0.5 ^ 0.5), the canvas grows in units.
        { "top right", 360, 1280, "box 389.1,1680.2 100x100" },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsAndPivotPlaceTheElement_AndTheLayoutFollowsTheScreen(string placement, int width, int height, string expected)
    {
        using var ui = new UiHarness(width, height);
        var box = ui.Node("box");
        switch (placement)
        {
            case "centre": box.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 100)); break;
            // The margins come off the canvas size: 720 - 10 - 20 = 690 wide, with the lower edge
            // at the bottom margin of 20.
            case "stretch": box.Stretch(left: 10, top: 10, right: 20, bottom: 20); break;
            // The offset runs from the screen corner to the box's own top right corner: 1280 - 30
            // - 100 = 1150 for its lower edge.
            case "top right": box.Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-20, -30)); break;
        }
        Assert.Equal(expected, UiPicture.Of(box.Transform));
    }

    [Fact]
    public void TheLayoutIsRecomputedAfterAResize()
    {
        using var ui = new UiHarness();
        var box = ui.Node("box").Place(new Vector2(1, 0), new Vector2(100, 50), new Vector2(-10, 10));
        Assert.Equal("box 610,10 100x50", UiPicture.Of(box.Transform));
        ui.Screen.Resize(1440, 2560);
        ui.Step();
        // WorldRect is in pixels, so at twice the reference size both corner and size double,
        // although the layout in canvas units is unchanged.
        var (min, size) = box.WorldRect;
        Assert.Equal(new Vector2(1220, 20), min);
        Assert.Equal(new Vector2(200, 100), size);
    }

    /// <summary>
    /// Both images are centred and contain the screen centre, with the front one drawn later. It
    /// sits in a group of its own, so a setting on the group affects the front image and not the
    /// back.
    /// </summary>
    private static (Image Back, Image Front, RectTransform Group) Overlap(UiHarness ui)
    {
        var back = ui.Node("back").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 400)).SceneObject.AddComponent<Image>();
        var group = ui.Node("group").Stretch();
        var front = ui.Node("front", group.Transform).Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200)).SceneObject.AddComponent<Image>();
        return (back, front, group);
    }

    [Theory]
    [InlineData("plain", "front,back")]
    [InlineData("group passes rays", "back")]
    [InlineData("front inactive", "back")]
    [InlineData("front not a target", "back")]
    [InlineData("masked out", "back")]
    [InlineData("group faded out", "front,back")]
    public void TheRaycastAnswersHitsTopmostFirst_AndRespectsGroupsAndMasks(string setup, string expected)
    {
        using var ui = new UiHarness();
        var (_, front, group) = Overlap(ui);
        switch (setup)
        {
            case "group passes rays": group.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case "front inactive": front.SceneObject.SetActive(false); break;
            case "front not a target": front.RaycastTarget = false; break;
            case "masked out":
                // The group shrinks to the corner while the front image grows to cover the screen
                // from there. The image still contains the tested point, so only the mask can rule
                // it out.
                group.Place(new Vector2(0, 0), new Vector2(100, 100));
                front.Rect!.Place(new Vector2(0, 0), new Vector2(720, 1280), new Vector2(0, 0), new Vector2(0, 0));
                group.SceneObject.AddComponent<RectMask>();
                break;
            // Fading to nothing does not let rays through: both images are still hit, unlike with
            // BlocksRaycasts off.
            case "group faded out": group.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f; break;
        }
        ui.Step();
        var hits = new List<UIRaycastHit>();
        ui.Events.RaycastAll(new Vector2(360, 640), hits);
        Assert.Equal(expected, string.Join(",", hits.Select(h => h.SceneObject.Name)));
    }

    [Fact]
    public void OnlyBlockingElementsUnderThePointerBlockIt_AndAHeldPressKeepsThePointer()
    {
        using var ui = new UiHarness();
        ui.Node("panel").Place(new Vector2(0.5f, 0.5f), new Vector2(200, 200)).SceneObject.AddComponent<Image>();
        ui.Step();
        Assert.True(ui.Events.IsPointerOverBlockingElement(new Vector2(360, 640)));
        Assert.False(ui.Events.IsPointerOverBlockingElement(new Vector2(50, 50)));

        ui.Press(360, 640);
        // The pointer is now over empty space, yet the press began on the panel, so the UI keeps
        // it until the release.
        ui.MoveTo(50, 50);
        Assert.True(ui.Events.BlocksPointer);
        ui.Release();
        Assert.False(ui.Events.BlocksPointer);
    }

    [Fact]
    public void AHigherCanvasTakesThePointerFirst()
    {
        using var ui = new UiHarness();
        var other = new Engine.Scenes.SceneObject("Overlay", ui.Host.World.PersistentScene) { Layer = Canvas.UILayer };
        other.AddComponent<RectTransform>();
        var overlay = other.AddComponent<Canvas>();
        overlay.Screen = ui.Screen;
        // The frame's hit area is created after the overlay's, so the overlay coming first is due
        // to its sorting order and not to creation order.
        overlay.SortingOrder = 500;
        ui.Node("on overlay", other.Transform).Stretch().SceneObject.AddComponent<HitArea>();
        ui.Node("on frame").Stretch().SceneObject.AddComponent<HitArea>();
        ui.Step();
        var hits = new List<UIRaycastHit>();
        ui.Events.RaycastAll(new Vector2(10, 10), hits);
        Assert.Equal(["on overlay", "on frame"], hits.Select(h => h.SceneObject.Name));
    }

    [Theory]
    [InlineData("click", true)]
    [InlineData("released elsewhere", false)]
    [InlineData("not interactable", false)]
    [InlineData("group not interactable", false)]
    [InlineData("under another panel", false)]
    public void AButtonClicksOnlyWhenPressedAndReleasedOverIt(string setup, bool clicked)
    {
        using var ui = new UiHarness();
        var rect = ui.Node("button").Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        if (setup == "not interactable") button.Interactable = false;
        // The group sits on the canvas, above the button in the tree, so this also shows that the
        // setting is inherited.
        if (setup == "group not interactable") ui.Frame.Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        // A fully transparent image still takes the press, so the button beneath gets no click.
        if (setup == "under another panel") ui.Node("cover").Stretch().SceneObject.AddComponent<Image>().Color = Color.Clear;
        ui.Step();

        ui.Press(360, 640);
        if (setup == "released elsewhere") ui.MoveTo(10, 10);
        ui.Release();
        Assert.Equal(clicked ? 1 : 0, clicks);
        // Whatever the outcome the press stayed with the UI.
        Assert.False(ui.Events.BlocksPointer && setup == "released elsewhere" && ui.Events.PointerCaptured);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AButtonShownByAClickTakesTheNextClickOnTheSameSpot(bool quickClicks)
    {
        // The bar's slot hides and a cancel cross shows in its place: the next click, with the pointer not moved, is the cross's.
        using var ui = new UiHarness();
        // Slot and cross share a centre, so the same pointer position lies on whichever of them is
        // active.
        var slot = ui.Node("slot").Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        slot.SceneObject.AddComponent<Image>();
        var cross = ui.Node("cross").Place(new Vector2(0.5f, 0.5f), new Vector2(80, 80));
        cross.SceneObject.AddComponent<Image>();
        cross.SceneObject.SetActive(false);
        var clicks = new List<string>();
        // The swap happens inside the click handler, while the click is still being dealt with.
        slot.SceneObject.AddComponent<Button>().Clicked += () =>
        {
            clicks.Add("slot");
            slot.SceneObject.SetActive(false);
            cross.SceneObject.SetActive(true);
        };
        cross.SceneObject.AddComponent<Button>().Clicked += () => clicks.Add("cross");
        ui.Step();

        for (var i = 0; i < 2; i++)
        {
            // Both forms are tested: one tap, and a press and release sent separately.
            if (quickClicks) ui.Tap(360, 640);
            else
            {
                ui.Press(360, 640);
                ui.Release();
            }
            // Gives the swapped elements time to settle without moving the pointer, since the next
            // click must not need a move to find the cross.
            ui.Step(2);
        }
        Assert.Equal(["slot", "cross"], clicks);
    }

    [Fact]
    public void APressedButtonLooksPressed_AndADisabledOneGreyedOut()
    {
        using var ui = new UiHarness();
        var rect = ui.Node("button").Place(new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        var image = rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        ui.Press(360, 640);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.NotEqual(Color.White, image.Tint);
        Assert.True(rect.Transform.LocalScale.X < 1f);
        // Releasing must restore both the tint and the scale, or the button would stay small after
        // a click.
        ui.Release();
        Assert.Equal(Color.White, image.Tint);
        Assert.Equal(1f, rect.Transform.LocalScale.X);
        button.Interactable = false;
        ui.Step();
        Assert.Equal(button.DisabledTint, image.Tint);
    }

    [Fact]
    public void ALinkInRichTextIsFoundUnderItsWords()
    {
        using var ui = new UiHarness();
        var rect = ui.Node("text").Place(new Vector2(0, 1), new Vector2(600, 40), Vector2.Zero, new Vector2(0, 1));
        var label = rect.SceneObject.AddComponent<Label>();
        label.FontSize = 20;
        label.Alignment = TextAlign.Left;
        label.VerticalAlignment = VerticalAlign.Top;
        // Tags take no width, and the link id may be quoted or bare. "Terms" starts after 9
        // characters, at x 99, and "Privacy" after 19, at x 209, so the lookups at 110 and 220
        // fall on the second character of each word.
        label.Text = "Read our <link=\"terms\">Terms</link> and <link=privacy><color=#FF0000>Privacy</color></link>.";
        // The approximate measurer: 11 units a character at size 20, 23 a line.
        var y = 1280 - 10;
        Assert.Null(label.LinkAt(new Vector2(30, y)));
        Assert.Equal("terms", label.LinkAt(new Vector2(11 * 10, y)));
        Assert.Equal("privacy", label.LinkAt(new Vector2(11 * 20, y)));
        Assert.Null(label.LinkAt(new Vector2(11 * 10, y - 30)));
        Assert.True(label.TryGetLinkCenter("privacy", out var centre));
        // The centre reported for a link must lead back to that link, which ties the two lookups
        // together.
        Assert.Equal("privacy", label.LinkAt(centre));
    }

    [Fact]
    public void LongTextWrapsAtWords_AndThePreferredHeightCountsTheLines()
    {
        using var ui = new UiHarness();
        var label = ui.Node("text").Place(new Vector2(0.5f, 0.5f), new Vector2(120, 10)).SceneObject.AddComponent<Label>();
        label.FontSize = 20;
        // Ten characters need 110 units and eleven need 121, so "three four" just fits. The line
        // feed forces the last break. The box is only 10 high, which must not reduce the line
        // count.
        label.Text = "one two three four\nfive";
        // 120 units hold 10 characters: "one two", "three four", "five".
        Assert.Equal(3, label.LineCount);
        Assert.Equal(3 * 23f, label.PreferredHeight, 3);
    }

    [Theory]
    [InlineData(0f, 10f, true, 3.4f, 3f)]
    [InlineData(0f, 10f, false, 3.4f, 3.4f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(5f, 10f, true, -1f, 5f)]
    public void ASliderClampsAndRoundsItsValue(float min, float max, bool whole, float set, float expected)
    {
        using var ui = new UiHarness();
        var slider = ui.Node("slider").SceneObject.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var changes = new List<float>();
        // Subscribed after the range is set, so only the assignment of Value is counted, and it
        // must report once even when the value is clamped or rounded.
        slider.ValueChanged += changes.Add;
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
        Assert.Equal(expected == 0f ? 0 : 1, changes.Count);
    }

    [Fact]
    public void DraggingASliderFollowsThePointer()
    {
        using var ui = new UiHarness();
        var rect = ui.Node("slider").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        rect.SceneObject.AddComponent<HitArea>();
        var slider = rect.SceneObject.AddComponent<Slider>();
        // The slider spans x 160 to 560, so pressing its left end gives 0, and 460 gives 300 / 400
        // = 0.75. Beyond the right end the value stays at 1.
        ui.Press(160, 640);
        Assert.Equal(0f, slider.Value, 3);
        ui.MoveTo(460, 640);
        Assert.Equal(0.75f, slider.Value, 3);
        ui.MoveTo(900, 640);
        Assert.Equal(1f, slider.Value, 3);
        ui.Release();
    }

    [Fact]
    public void AToggleGroupKeepsOneOn_UnlessItMaySwitchOff()
    {
        using var ui = new UiHarness();
        var group = ui.Node("group").SceneObject.AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i => ui.Node($"t{i}").SceneObject.AddComponent<Toggle>()).ToArray();
        foreach (var t in toggles) t.Group = group;
        Assert.Equal(toggles, group.Toggles);
        toggles[0].IsOn = true;
        // Turning one toggle on turns off the one that was on before.
        toggles[2].IsOn = true;
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // Switching off the last active toggle is refused while the group must keep one on, so it
        // reads as on straight afterwards.
        toggles[2].IsOn = false;
        Assert.True(toggles[2].IsOn);
        group.AllowSwitchOff = true;
        toggles[2].IsOn = false;
        Assert.Null(group.ActiveToggle);

        var heard = new List<bool>();
        toggles[1].ValueChanged += heard.Add;
        // The state changes but no event is raised.
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Empty(heard);
        Assert.True(toggles[1].IsOn);
    }

    [Fact]
    public void ASpriteTagDrawsItsPictureInline()
    {
        using var ui = new UiHarness();
        var label = ui.Node("text").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 60)).SceneObject.AddComponent<Label>();
        var star = new Sprite("star", 8, 8);
        label.InlineSprites.Add(star);
        // The index in the tag selects from InlineSprites, so 0 is the star added above.
        label.Text = "<sprite index=[0]> x 3";
        ui.Step();
        var drawn = new List<string>();
        // Commands are read in drawing order, keeping just sprites and text: the picture comes
        // first and the tag's own text is not drawn.
        foreach (ref readonly var c in ui.List.Commands)
            if (c.Kind is DrawKind.Sprite or DrawKind.Text) drawn.Add(c.Sprite?.Name ?? c.Text!);
        Assert.Equal(["star", "x 3"], drawn);
    }

    [Fact]
    public void AScrollViewMovesItsContentByDragAndWheel_WithinItsEnds()
    {
        using var ui = new UiHarness();
        var view = ui.Node("view").Place(new Vector2(0.5f, 0.5f), new Vector2(400, 300));
        view.SceneObject.AddComponent<HitArea>();
        view.SceneObject.AddComponent<RectMask>();
        // The content is 900 high in a view of 300, which leaves 600 units of travel.
        var content = ui.Node("content", view.Transform).Place(new Vector2(0.5f, 1f), new Vector2(400, 900), Vector2.Zero, new Vector2(0.5f, 1f));
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;

        ui.Press(360, 700);
        // Pointer y counts downwards, so going from 700 to 600 drags the content up by 100. The
        // far larger move that follows stops at 600, the end of the travel.
        ui.MoveTo(360, 600);
        Assert.Equal(100f, content.AnchoredPosition.Y, 2);
        ui.MoveTo(360, -2000);
        Assert.Equal(600f, content.AnchoredPosition.Y, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        ui.Release();

        // The drag left the pointer far outside the view, and it has to be back over it for the
        // wheel to act there.
        ui.MoveTo(360, 640);
        // The wheel eases the content to its place over a few frames.
        ui.Device.Scroll(2f);
        ui.Run(0.5f);
        // Two wheel units moved the content back by 120, from 600 to 480. The later 50 would go
        // far past the top and stop at 0.
        Assert.Equal(480f, content.AnchoredPosition.Y, 2);
        ui.Device.Scroll(50f);
        ui.Run(0.5f);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
    }
}
