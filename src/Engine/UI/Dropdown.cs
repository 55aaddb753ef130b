using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>One choice of a dropdown: a text, a picture, or both.</summary>
public sealed record DropdownOption(string Text, Sprite? Sprite = null);

/// <summary>
/// Shows the chosen option and, when clicked, a list of all options laid over everything else on its canvas. A
/// choice sets <see cref="Value"/> and closes the list; so do Escape and a press anywhere outside the list (which
/// does nothing else). Setting <see cref="Value"/> from code raises <see cref="ValueChanged"/> too.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int _value;
    private SceneObject? _blocker;
    private IDisposable? _escape;

    public Dropdown() => PressedScale = 1f;

    public List<DropdownOption> Options { get; } = new();
    public event Action<int>? ValueChanged;
    /// <summary>Raised when the list has opened, its option buttons made.</summary>
    public event Action? Opened;

    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText { get; set; }
    /// <summary>Shows the chosen option's picture (hidden when it has none).</summary>
    public Image? CaptionImage { get; set; }

    // The list's look.
    public float ItemHeight { get; set; } = 64f;
    public int MaxVisibleItems { get; set; } = 6;
    public float FontSize { get; set; } = 30f;
    public Color ListTop { get; set; } = Color.FromHex("#FFFFFF");
    public Color ListBottom { get; set; } = Color.FromHex("#EEF2FC");
    public Color ListBorder { get; set; } = Color.FromHex("#AAB8E0");
    public Color ItemText { get; set; } = Color.FromHex("#2B3A67");
    public Color ChosenItem { get; set; } = new(0.31f, 0.48f, 0.91f, 0.18f);
    public Color Shadow { get; set; } = new(0.02f, 0.04f, 0.12f, 0.35f);
    public float CornerRadius { get; set; } = 18f;

    public bool IsExpanded => _blocker != null;
    /// <summary>The open list's option buttons, in option order (empty while closed).</summary>
    public List<Button> ItemButtons { get; } = new();

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) ValueChanged?.Invoke(v);
    }

    /// <summary>Shows the chosen option in the caption; call it after changing <see cref="Options"/>.</summary>
    public void RefreshShownValue()
    {
        var option = _value < Options.Count ? Options[_value] : null;
        if (CaptionText != null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Sprite;
            CaptionImage.SceneObject.SetActive(option?.Sprite != null);
        }
    }

    protected override void Awake() => RefreshShownValue();

    public override void OnPointerClick(in PointerEvent e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected override void OnDestroy() => Hide();

    /// <summary>Opens the list over everything else on the canvas.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>(true);
        var own = GetComponent<RectTransform>();
        if (canvas == null || own == null) return;

        var blocker = new SceneObject("DropdownBlocker", canvas.Transform) { Layer = SceneObject.Layer };
        var blockerRect = blocker.AddComponent<RectTransform>().Stretch();
        blocker.AddComponent<HitArea>();
        blocker.AddComponent<DropdownBlocker>().Dropdown = this;
        _blocker = blocker;

        // Under the dropdown, or above it when there is no room below.
        var (min, size) = own.WorldRect;
        var scale = blockerRect.WorldScale;
        var (canvasMin, canvasSize) = blockerRect.WorldRect;
        var local = (min - canvasMin) / scale;
        var width = size.X / scale.X;
        var visible = Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));
        var height = visible * ItemHeight + 12f;
        var below = local.Y - 6f - height >= 0f || local.Y + size.Y / scale.Y + 6f + height > canvasSize.Y / scale.Y;
        var top = below ? local.Y - 6f : local.Y + size.Y / scale.Y + 6f + height;

        var list = new SceneObject("DropdownList", blocker.Transform) { Layer = SceneObject.Layer };
        var listRect = list.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(width, height), new Vector2(local.X, top), new Vector2(0f, 1f));
        // A press on the list's own edge keeps it open.
        list.AddComponent<DropdownBlocker>();
        var panel = list.AddComponent<Image>();
        panel.Color = ListBottom;
        panel.GradientTop = ListTop;
        panel.CornerRadius = CornerRadius;
        panel.BorderColor = ListBorder;
        panel.BorderWidth = 3f;
        panel.ShadowColor = Shadow;
        panel.ShadowOffset = new Vector2(0f, -6f);
        panel.ShadowSoftness = 18f;

        var viewport = new SceneObject("Viewport", list.Transform) { Layer = SceneObject.Layer };
        viewport.AddComponent<RectTransform>().Stretch(6f, 6f, 6f, 6f);
        viewport.AddComponent<HitArea>();
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("Content", viewport.Transform) { Layer = SceneObject.Layer };
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.AnchorMin = new Vector2(0f, 1f);
        contentRect.AnchorMax = new Vector2(1f, 1f);
        contentRect.Pivot = new Vector2(0.5f, 1f);
        contentRect.SizeDelta = new Vector2(0f, Options.Count * ItemHeight);
        var scroll = viewport.AddComponent<ScrollView>();
        scroll.Content = contentRect;

        ItemButtons.Clear();
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var option = Options[i];
            var item = new SceneObject($"Item{i}", content.Transform) { Layer = SceneObject.Layer };
            var itemRect = item.AddComponent<RectTransform>();
            itemRect.AnchorMin = new Vector2(0f, 1f);
            itemRect.AnchorMax = new Vector2(1f, 1f);
            itemRect.Pivot = new Vector2(0.5f, 1f);
            itemRect.SizeDelta = new Vector2(0f, ItemHeight);
            itemRect.AnchoredPosition = new Vector2(0f, -i * ItemHeight);
            var back = item.AddComponent<Image>();
            back.Color = i == _value ? ChosenItem : Color.Clear;
            back.CornerRadius = CornerRadius * 0.6f;
            var x = 18f;
            if (option.Sprite != null)
            {
                var icon = new SceneObject("Icon", item.Transform) { Layer = SceneObject.Layer };
                icon.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(ItemHeight - 16f, ItemHeight - 16f), new Vector2(x, 0f), new Vector2(0f, 0.5f));
                var image = icon.AddComponent<Image>();
                image.Sprite = option.Sprite;
                image.PreserveAspect = true;
                image.RaycastTarget = false;
                x += ItemHeight - 4f;
            }
            var text = new SceneObject("Text", item.Transform) { Layer = SceneObject.Layer };
            text.AddComponent<RectTransform>().Stretch(x, 0f, 12f, 0f);
            var label = text.AddComponent<Label>();
            label.Text = option.Text;
            label.FontSize = FontSize;
            label.Color = ItemText;
            label.Alignment = TextAlign.Left;
            label.WordWrap = false;
            label.Bold = i == _value;
            var button = item.AddComponent<Button>();
            button.PressedScale = 1f;
            button.TargetGraphic = back;
            button.PressedTint = new Color(0.8f, 0.85f, 1f, 1f);
            button.Clicked += () => Choose(index);
            ItemButtons.Add(button);
        }
        // The chosen option in view.
        scroll.Offset = new Vector2(0f, Math.Max(0f, (_value - visible + 1) * ItemHeight));
        _escape = UIEventSystem.For(World)?.TakeEscape(Hide);
        Opened?.Invoke();
    }

    private void Choose(int index)
    {
        Hide();
        Value = index;
    }

    /// <summary>Closes the list without choosing.</summary>
    public void Hide()
    {
        _escape?.Dispose();
        _escape = null;
        ItemButtons.Clear();
        if (_blocker == null) return;
        var blocker = _blocker;
        _blocker = null;
        SceneObject.Destroy(blocker);
    }
}

/// <summary>Lies under an open dropdown list over the whole canvas: a press on it closes the list (on the list itself, with no owner, it keeps the press).</summary>
public sealed class DropdownBlocker : Component, IPointerHandler
{
    public Dropdown? Dropdown { get; set; }

    public void OnPointerDown(in PointerEvent e) => Dropdown?.Hide();
}
