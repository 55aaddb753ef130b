using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.UI;

/// <summary>The UI's colours and sizes, in canvas units of the 720 × 1280 reference.</summary>
public static class UiStyle
{
    public static readonly Color Ink = Color.FromHex("#2B3A67");
    public static readonly Color InkSoft = Color.FromHex("#5A678F");
    public static readonly Color CardTop = Color.FromHex("#FFFFFF");
    public static readonly Color CardBottom = Color.FromHex("#E6ECFB");
    public static readonly Color RibbonTop = Color.FromHex("#7C96FF");
    public static readonly Color RibbonBottom = Color.FromHex("#4C62DB");
    public static readonly Color Shadow = new(0.02f, 0.04f, 0.12f, 0.42f);
    public static readonly Color PrimaryTop = Color.FromHex("#8BE37C");
    public static readonly Color PrimaryBottom = Color.FromHex("#34A853");
    public static readonly Color SecondaryTop = Color.FromHex("#8FB8FF");
    public static readonly Color SecondaryBottom = Color.FromHex("#4A7BE8");
    public static readonly Color DangerTop = Color.FromHex("#FF8A8A");
    public static readonly Color DangerBottom = Color.FromHex("#E5484D");
    public static readonly Color PillTop = Color.FromHex("#3A4C8C");
    public static readonly Color PillBottom = Color.FromHex("#26346A");
    /// <summary>The reference canvas's width: what a centred card and its corner pieces must stay inside.</summary>
    public const float CanvasWidth = 720f;
    public const float CardRadius = 40f;
    public const float ButtonHeight = 100f;
    public const float TitleSize = 46f;
    /// <summary>The title ribbon of every card: its height, and how far it rises over the card's top edge.</summary>
    public const float RibbonHeight = 88f;
    public const float RibbonRise = 32f;
    public const float BodySize = 32f;
    public const float ButtonTextSize = 38f;
}

public enum ButtonLook { Primary, Secondary, Danger }

/// <summary>Builds UI elements in code: each call makes a child object with a rectangle and its graphic.</summary>
public static class UiKit
{
    /// <summary>A plain child element with a rectangle.</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var o = new SceneObject(name, parent) { Layer = Canvas.UILayer };
        return o.AddComponent<RectTransform>();
    }

    /// <summary>A rounded panel with a soft gradient and shadow.</summary>
    public static Image Panel(Transform parent, string name, Color top, Color bottom, float radius = UiStyle.CardRadius, bool shadow = true)
    {
        var rect = Node(parent, name);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = bottom;
        image.GradientTop = top;
        image.CornerRadius = radius;
        if (shadow)
        {
            image.ShadowColor = UiStyle.Shadow;
            image.ShadowOffset = new Vector2(0f, -8f);
            image.ShadowSoftness = 26f;
        }
        return image;
    }

    /// <summary>
    /// The windows' white-rimmed card, filling <paramref name="parent"/>, with its title ribbon over the top edge.
    /// </summary>
    public static (Image Card, Label Title) TitledCard(Transform parent, string title, float ribbonWidth = 460f)
    {
        var card = Panel(parent, "Card", UiStyle.CardTop, UiStyle.CardBottom);
        card.BorderColor = Color.White;
        card.BorderWidth = 4f;
        card.Rect!.Stretch();
        return (card, TitleRibbon(card.Transform, title, ribbonWidth));
    }

    /// <summary>The ribbon with the title across a card's top edge, the same on popups and on windows built by hand.</summary>
    public static Label TitleRibbon(Transform card, string title, float width)
    {
        var ribbon = Panel(card, "TitleRibbon", UiStyle.RibbonTop, UiStyle.RibbonBottom, 30f);
        // A tighter shadow than a card's: the ribbon lies on the card, not above the scene.
        ribbon.ShadowSoftness = 12f;
        ribbon.ShadowOffset = new Vector2(0f, -5f);
        ribbon.BorderColor = new Color(1f, 1f, 1f, 0.3f);
        ribbon.BorderWidth = 3f;
        ribbon.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(width, UiStyle.RibbonHeight), new Vector2(0f, UiStyle.RibbonRise), new Vector2(0.5f, 1f));
        var label = Label(ribbon.Transform, "Title", title, UiStyle.TitleSize, Color.White);
        label.Rect!.Stretch(20f, 4f, 20f, 8f);
        label.Bold = true;
        label.ShadowDistance = 3f;
        label.WordWrap = false;
        return label;
    }

    public static Label Label(Transform parent, string name, string text, float size, Color color, TextAlign align = TextAlign.Center)
    {
        var rect = Node(parent, name);
        var label = rect.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        return label;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, float size)
    {
        var rect = Node(parent, name);
        rect.SizeDelta = new Vector2(size, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A chunky rounded button with a caption.</summary>
    public static Button Button(Transform parent, string name, string caption, ButtonLook look = ButtonLook.Primary)
    {
        var (top, bottom) = look switch
        {
            ButtonLook.Secondary => (UiStyle.SecondaryTop, UiStyle.SecondaryBottom),
            ButtonLook.Danger => (UiStyle.DangerTop, UiStyle.DangerBottom),
            _ => (UiStyle.PrimaryTop, UiStyle.PrimaryBottom),
        };
        var image = Panel(parent, name, top, bottom, 30f);
        image.ShadowColor = UiStyle.Shadow with { A = 0.3f };
        image.ShadowOffset = new Vector2(0f, -6f);
        image.ShadowSoftness = 12f;
        image.BorderColor = new Color(1f, 1f, 1f, 0.35f);
        image.BorderWidth = 3f;
        image.Rect!.SizeDelta = new Vector2(280f, UiStyle.ButtonHeight);
        var label = Label(image.Transform, "Caption", caption, UiStyle.ButtonTextSize, Color.White);
        label.Rect!.Stretch(12f, 6f, 12f, 10f);
        label.Bold = true;
        label.ShadowDistance = 2.5f;
        label.WordWrap = false;
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>The round red close button with a white cross.</summary>
    public static Button CloseCross(Transform parent, string name = "CloseButton")
    {
        var image = Panel(parent, name, UiStyle.DangerTop, UiStyle.DangerBottom, 36f);
        image.ShadowOffset = new Vector2(0f, -4f);
        image.ShadowSoftness = 10f;
        image.BorderColor = Color.White;
        image.BorderWidth = 5f;
        image.Rect!.SizeDelta = new Vector2(72f, 72f);
        var cross = Icon(image.Transform, "Cross", UiIcons.Cross, 34f);
        cross.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(34f, 34f));
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>A dark pill with an icon on its left and a value: lives, coins, stars.</summary>
    public static Label Counter(Transform parent, string name, Sprite icon, string value, float width = 200f)
    {
        var pill = Panel(parent, name, UiStyle.PillTop, UiStyle.PillBottom, 30f, shadow: true);
        pill.ShadowSoftness = 12f;
        pill.ShadowOffset = new Vector2(0f, -4f);
        pill.BorderColor = new Color(1f, 1f, 1f, 0.18f);
        pill.BorderWidth = 2f;
        pill.Rect!.SizeDelta = new Vector2(width, 60f);
        var image = Icon(pill.Transform, "Icon", icon, 74f);
        image.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(74f, 74f), new Vector2(-14f, 0f), new Vector2(0f, 0.5f));
        var label = Label(pill.Transform, "Value", value, 34f, Color.White);
        label.Rect!.Stretch(64f, 4f, 16f, 6f);
        label.Bold = true;
        label.WordWrap = false;
        return label;
    }

    /// <summary>A rounded track with a gradient fill; with <paramref name="interactable"/> it gets a knob and can be dragged.</summary>
    public static Slider Slider(Transform parent, string name, bool interactable, Vector2 size)
    {
        var track = Panel(parent, name, Color.FromHex("#C9D3EE"), Color.FromHex("#DDE4F6"), size.Y * 0.5f, shadow: false);
        track.Rect!.SizeDelta = size;
        var fill = Panel(track.Transform, "Fill", UiStyle.PrimaryTop, UiStyle.PrimaryBottom, size.Y * 0.5f, shadow: false);
        fill.RaycastTarget = false;
        fill.Rect!.AnchorMin = Vector2.Zero;
        fill.Rect.AnchorMax = new Vector2(0f, 1f);
        fill.Rect.SizeDelta = Vector2.Zero;
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.Rect;
        slider.Interactable = interactable;
        if (!interactable) slider.DisabledTint = Color.White;
        slider.TargetGraphic = fill;
        if (interactable)
        {
            var knob = Panel(track.Transform, "Handle", Color.White, Color.FromHex("#E3E8F7"), size.Y, shadow: true);
            knob.ShadowSoftness = 8f;
            knob.ShadowOffset = new Vector2(0f, -3f);
            knob.RaycastTarget = false;
            knob.Rect!.SizeDelta = new Vector2(size.Y * 1.8f, size.Y * 1.8f);
            slider.HandleRect = knob.Rect;
        }
        return slider;
    }

    /// <summary>A rounded box with a check mark that shows while on, and a caption on its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string caption)
    {
        var row = Node(parent, name);
        row.SizeDelta = new Vector2(300f, 64f);
        row.SceneObject.AddComponent<HitArea>();
        var box = Panel(row.Transform, "Box", Color.FromHex("#FFFFFF"), Color.FromHex("#DCE3F5"), 14f, shadow: false);
        box.BorderColor = UiStyle.SecondaryBottom;
        box.BorderWidth = 4f;
        box.RaycastTarget = false;
        box.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(56f, 56f), Vector2.Zero, new Vector2(0f, 0.5f));
        var mark = Panel(box.Transform, "Checkmark", UiStyle.SecondaryTop, UiStyle.SecondaryBottom, 10f, shadow: false);
        mark.RaycastTarget = false;
        mark.Rect!.Stretch(8f, 8f, 8f, 8f);
        var tick = Icon(mark.Transform, "Tick", UiIcons.Check, 30f);
        tick.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(30f, 30f));
        var label = Label(row.Transform, "Caption", caption, 30f, UiStyle.Ink, TextAlign.Left);
        label.Rect!.Stretch(72f, 0f, 0f, 0f);
        label.WordWrap = false;
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = mark.SceneObject;
        toggle.TargetGraphic = box;
        toggle.PressedScale = 1f;
        mark.SceneObject.SetActive(false);
        return toggle;
    }

    /// <summary>A white rounded text box with a placeholder.</summary>
    public static InputField InputField(Transform parent, string name, string placeholder, Vector2 size)
    {
        var box = Panel(parent, name, Color.FromHex("#FFFFFF"), Color.FromHex("#F1F4FC"), 20f, shadow: false);
        box.BorderColor = Color.FromHex("#AAB8E0");
        box.BorderWidth = 3f;
        box.Rect!.SizeDelta = size;
        // The text slides sideways under this mask when it is longer than the box.
        var area = Node(box.Transform, "TextArea");
        area.Stretch(16f, 4f, 16f, 4f);
        area.SceneObject.AddComponent<RectMask>();
        var text = Label(area.Transform, "Text", "", 32f, UiStyle.Ink, TextAlign.Left);
        text.Rect!.Stretch(6f, 2f, 6f, 2f);
        var hint = Label(area.Transform, "Placeholder", placeholder, 32f, new Color(0.35f, 0.4f, 0.56f, 0.55f), TextAlign.Left);
        hint.Rect!.Stretch(6f, 2f, 6f, 2f);
        hint.WordWrap = false;
        var field = box.SceneObject.AddComponent<InputField>();
        field.TextLabel = text;
        field.Placeholder = hint;
        field.TargetGraphic = box;
        var caret = Node(area.Transform, "Caret");
        caret.Stretch();
        caret.SceneObject.AddComponent<InputCaret>().Field = field;
        return field;
    }

    /// <summary>A slim rounded track with a blue handle, for a scroll view.</summary>
    public static ScrollBar ScrollBar(Transform parent, string name, bool vertical, Vector2 size)
    {
        var thin = Math.Min(size.X, size.Y);
        var track = Panel(parent, name, Color.FromHex("#D5DDF2"), Color.FromHex("#E4E9F7"), thin * 0.5f, shadow: false);
        track.Rect!.SizeDelta = size;
        var handle = Panel(track.Transform, "Handle", UiStyle.SecondaryTop, UiStyle.SecondaryBottom, thin * 0.5f, shadow: false);
        handle.RaycastTarget = false;
        handle.BorderColor = new Color(1f, 1f, 1f, 0.35f);
        handle.BorderWidth = 2f;
        var bar = track.SceneObject.AddComponent<ScrollBar>();
        bar.IsVertical = vertical;
        bar.Handle = handle.Rect;
        bar.TargetGraphic = handle;
        return bar;
    }

    /// <summary>
    /// A masked view that scrolls <c>Content</c> (anchored along its top for a vertical view, at its top-left for a
    /// horizontal one), with an optional scroll bar along its right or bottom edge.
    /// </summary>
    public static ScrollView ScrollArea(Transform parent, string name, Vector2 size, bool vertical = true, bool withBar = true)
    {
        var area = Node(parent, name);
        area.SizeDelta = size;
        var viewport = Node(area.Transform, "Viewport");
        viewport.Stretch(0f, 0f, withBar && vertical ? 26f : 0f, withBar && !vertical ? 26f : 0f);
        viewport.SceneObject.AddComponent<HitArea>();
        viewport.SceneObject.AddComponent<RectMask>();
        var content = Node(viewport.Transform, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = vertical ? new Vector2(1f, 1f) : new Vector2(0f, 1f);
        content.Pivot = new Vector2(0f, 1f);
        content.SizeDelta = vertical ? Vector2.Zero : new Vector2(0f, size.Y - (withBar ? 26f : 0f));
        content.AnchoredPosition = Vector2.Zero;
        if (!vertical)
        {
            content.AnchorMin = new Vector2(0f, 0f);
            content.AnchorMax = new Vector2(0f, 1f);
            content.SizeDelta = Vector2.Zero;
        }
        var scroll = area.SceneObject.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        if (withBar)
        {
            var bar = ScrollBar(area.Transform, vertical ? "VerticalBar" : "HorizontalBar", vertical, vertical ? new Vector2(14f, size.Y) : new Vector2(size.X, 14f));
            if (vertical) bar.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(14f, size.Y - 8f), Vector2.Zero, new Vector2(1f, 0.5f));
            else bar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(size.X - 8f, 14f), Vector2.Zero, new Vector2(0.5f, 0f));
            if (vertical) scroll.VerticalScrollBar = bar;
            else scroll.HorizontalScrollBar = bar;
        }
        return scroll;
    }

    /// <summary>A white rounded box showing the chosen option (its picture and text) and a chevron; a click opens the list.</summary>
    public static Dropdown Dropdown(Transform parent, string name, Vector2 size)
    {
        var box = Panel(parent, name, Color.FromHex("#FFFFFF"), Color.FromHex("#EEF2FC"), 20f, shadow: true);
        box.ShadowColor = UiStyle.Shadow with { A = 0.22f };
        box.ShadowSoftness = 10f;
        box.ShadowOffset = new Vector2(0f, -4f);
        box.BorderColor = Color.FromHex("#AAB8E0");
        box.BorderWidth = 3f;
        box.Rect!.SizeDelta = size;
        var icon = Node(box.Transform, "Icon");
        var iconSize = size.Y - 22f;
        icon.Place(new Vector2(0f, 0.5f), new Vector2(iconSize, iconSize), new Vector2(16f, 0f), new Vector2(0f, 0.5f));
        var image = icon.SceneObject.AddComponent<Image>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var caption = Label(box.Transform, "Caption", "", 32f, UiStyle.Ink, TextAlign.Left);
        caption.Rect!.Stretch(iconSize + 30f, 4f, 60f, 6f);
        caption.WordWrap = false;
        var chevron = Icon(box.Transform, "Chevron", UiIcons.Chevron, 34f);
        chevron.Rect!.Place(new Vector2(1f, 0.5f), new Vector2(34f, 34f), new Vector2(-18f, 0f), new Vector2(1f, 0.5f));
        var dropdown = box.SceneObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.CaptionImage = image;
        dropdown.TargetGraphic = box;
        dropdown.ItemHeight = 66f;
        dropdown.FontSize = 30f;
        dropdown.ListBorder = Color.FromHex("#AAB8E0");
        dropdown.ItemText = UiStyle.Ink;
        dropdown.Shadow = UiStyle.Shadow;
        return dropdown;
    }
}

/// <summary>
/// Pins a control to a point of its parent (0..1, y up), pivoted on that same point, so that an offset measures from
/// the parent's edge to the control's.
/// </summary>
public static class UiPin
{
    public static readonly Vector2 TopLeft = new(0f, 1f), Top = new(0.5f, 1f), TopRight = new(1f, 1f),
        Left = new(0f, 0.5f), Right = new(1f, 0.5f), BottomLeft = Vector2.Zero, Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f);

    /// <summary>Pins a control built at its size, keeping that size.</summary>
    public static T Pin<T>(this T control, Vector2 anchor, Vector2 offset) where T : Component
    {
        var rect = control.GetComponent<RectTransform>()!;
        rect.Place(anchor, rect.SizeDelta, offset, anchor);
        return control;
    }

    /// <summary>Pins a control at <paramref name="size"/>: one that has no size of its own yet (a card, a text), or a new one.</summary>
    public static T Pin<T>(this T control, Vector2 anchor, Vector2 size, Vector2 offset) where T : Component
    {
        control.GetComponent<RectTransform>()!.Place(anchor, size, offset, anchor);
        return control;
    }

    /// <summary>Spans the parent's width along its top edge, <paramref name="inset"/> narrower in all.</summary>
    public static T PinAlongTop<T>(this T control, float height, float inset = 0f, Vector2 offset = default) where T : Component
    {
        var rect = control.GetComponent<RectTransform>()!;
        rect.AnchorMin = TopLeft;
        rect.AnchorMax = TopRight;
        rect.Pivot = Top;
        rect.SizeDelta = new Vector2(-inset, height);
        rect.AnchoredPosition = offset;
        return control;
    }
}
