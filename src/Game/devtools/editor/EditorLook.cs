/*
 * Wraps the shared UiKit builders so that the editor's panels get one palette and one set of
 * compact measures. The control builders create their widget through UiKit under the given parent,
 * then override fonts, corners, borders and insets, and return it for the caller to place and
 * wire. Columns differs: it only adds a grid layout to a holder that already exists. No state is
 * kept between calls, and the null-forgiving reads rely on UiKit giving its controls the images
 * and labels used here.
 */
using System.Numerics;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.DevTools.Editor;

/// <summary>The editor's colours and small builders: dark side cards with light text, compact controls.</summary>
public static class EditorLook
{
    public static readonly Color CardTop = Color.FromHex("#2E3D78");
    public static readonly Color CardBottom = Color.FromHex("#233063");
    public static readonly Color Well = Color.FromHex("#141C42");
    public static readonly Color Heading = Color.FromHex("#FFD98A");
    public static readonly Color TextColor = Color.FromHex("#E8EEFF");
    public static readonly Color TextSoft = Color.FromHex("#9FB0E0");
    public static readonly Color Accent = Color.FromHex("#7CC4FF");
    public static readonly Color Invalid = Color.FromHex("#FF5C6C");
    public static readonly Color FieldBorder = Color.FromHex("#AAB8E0");

    /// <summary>
    /// An empty title leaves the heading out. Otherwise it fills a fixed 260 by 24 strip that
    /// starts 6 units below the top edge, so the card's own content has to begin about 30 units
    /// down.
    /// </summary>
    public static Image Card(Transform parent, string name, string title)
    {
        var card = UiKit.Panel(parent, name, CardTop, CardBottom, 18f, shadow: true);
        card.ShadowSoftness = 14f;
        card.ShadowOffset = new Vector2(0f, -4f);
        card.BorderColor = new Color(1f, 1f, 1f, 0.16f);
        card.BorderWidth = 2f;
        if (title.Length > 0)
        {
            var heading = UiKit.Label(card.Transform, "Heading", title, 17f, Heading, TextAlign.Left);
            heading.Pin(UiPin.TopLeft, new Vector2(260f, 24f), new Vector2(12f, -6f));
            heading.Bold = true;
            heading.WordWrap = false;
        }
        return card;
    }

    /// <summary>
    /// A null colour falls back to TextColor, since a static readonly field cannot be a default
    /// parameter value. Wrapping is off, so long text stays on one line.
    /// </summary>
    public static Label Text(Transform parent, string name, string text, float size = 16f, TextAlign align = TextAlign.Left, Color? color = null)
    {
        var label = UiKit.Label(parent, name, text, size, color ?? TextColor, align);
        label.WordWrap = false;
        return label;
    }

    public static Button Button(Transform parent, string name, string caption, ButtonLook look, Vector2 size, float font = 18f)
    {
        var button = UiKit.Button(parent, name, caption, look);
        var image = button.GetComponent<Image>()!;
        // Keeps the radius below half the height on low buttons: a height of 20 gives 9, while a
        // height of 40 would give 18 and is capped at 14.
        image.CornerRadius = Math.Min(14f, size.Y * 0.45f);
        image.ShadowSoftness = 6f;
        image.ShadowOffset = new Vector2(0f, -3f);
        image.BorderWidth = 2f;
        image.Rect!.SizeDelta = size;
        var label = button.GetComponentInChildren<Label>(true)!;
        label.FontSize = font;
        label.Rect!.Stretch(4f, 2f, 4f, 4f);
        label.ShadowDistance = 1.5f;
        return button;
    }

    /// <summary>A white number box with a small font.</summary>
    public static InputField Field(Transform parent, string name, Vector2 size, string placeholder = "")
    {
        var field = UiKit.InputField(parent, name, placeholder, size);
        var box = field.GetComponent<Image>()!;
        box.CornerRadius = 8f;
        box.BorderWidth = 2f;
        // The text area is reached as the parent of the text label. Its insets and those of the
        // labels inside add up, 6 + 2 = 8 units on the left.
        var area = field.TextLabel!.SceneObject.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!;
        area.Stretch(6f, 2f, 6f, 2f);
        // Font sizes follow the box height: a 30 high field gets 16.8 for the text and 15 for the
        // placeholder.
        field.TextLabel.FontSize = size.Y * 0.56f;
        field.TextLabel.Rect!.Stretch(2f, 0f, 2f, 0f);
        field.Placeholder!.FontSize = size.Y * 0.5f;
        field.Placeholder.Rect!.Stretch(2f, 0f, 2f, 0f);
        return field;
    }

    /// <summary>A number box that takes digits only.</summary>
    public static InputField WholeNumberField(Transform parent, string name, Vector2 size)
    {
        var field = Field(parent, name, size);
        field.ContentType = InputContentType.IntegerNumber;
        return field;
    }

    /// <summary>A dropdown with the editor's smaller text.</summary>
    public static Dropdown Dropdown(Transform parent, string name, Vector2 size, float itemHeight)
    {
        var dropdown = UiKit.Dropdown(parent, name, size);
        dropdown.FontSize = 22f;
        dropdown.ItemHeight = itemHeight;
        dropdown.CaptionText!.FontSize = 22f;
        return dropdown;
    }

    /// <summary>Lays the children of <paramref name="holder"/> out in rows of <paramref name="columns"/> equal cells.</summary>
    public static GridLayoutGroup Columns(RectTransform holder, int columns, Vector2 cell, Vector2 spacing)
    {
        // Each call adds another layout component, so call it once per holder. The column count is
        // fixed and rows grow: 7 children in 3 columns make rows of 3, 3 and 1.
        var grid = holder.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cell;
        grid.Spacing = spacing;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        return grid;
    }
}
