/*
 * Holds the components that make up the editor's side panels and its notice line. Widgets are
 * handed in through settable properties, which should be filled before Start or Initialize runs,
 * because that is where the handlers are attached. The panels do little work themselves: the file
 * menu and the palette turn clicks into events, while the layer panel listens to the shared layer
 * model, writes the selected layer back to it and fires a signal when a layer is shown or hidden.
 * OnDestroy detaches the handlers that Start or Initialize attached to the widgets and the layer
 * model. The notice line stands apart and is driven by calls to Show.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Grid;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Bubbles.DevTools.Editor;

/// <summary>A labelled check box of the settings panels.</summary>
public sealed class CustomToggle : Component
{
    public Toggle? Toggle { get; set; }
    public Label? Label { get; set; }

    /// <summary>
    /// Builds the row from its height: at 128 by 26 the box side is 20 and the tick 10. The tick's
    /// side is the height less 16, so rows must be higher than that. The Toggle sits on the row
    /// itself, and the box and mark are taken out of raycasts so that hits go to the row's own
    /// area.
    /// </summary>
    public static CustomToggle Create(Transform parent, string name, string caption, Vector2 size)
    {
        var row = UiKit.Node(parent, name);
        row.SizeDelta = size;
        row.SceneObject.AddComponent<HitArea>();
        var side = size.Y - 6f;
        var box = UiKit.Panel(row.Transform, "Box", Color.FromHex("#FFFFFF"), Color.FromHex("#DCE3F5"), 6f, shadow: false);
        box.BorderColor = UiStyle.SecondaryBottom;
        box.BorderWidth = 2f;
        box.RaycastTarget = false;
        box.Pin(UiPin.Left, new Vector2(side, side), Vector2.Zero);
        var mark = UiKit.Panel(box.Transform, "Checkmark", UiStyle.SecondaryTop, UiStyle.SecondaryBottom, 4f, shadow: false);
        mark.RaycastTarget = false;
        mark.Rect!.Stretch(4f, 4f, 4f, 4f);
        var tick = UiKit.Icon(mark.Transform, "Tick", UiIcons.Check, side - 10f);
        tick.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(side - 10f, side - 10f));
        // The smallest of three limits wins, so the caption fits low and narrow rows: at 128 by 26
        // they are 17, 16.12 and 18.56, giving 16.12; at 100 by 26 the width limit of 14.5 wins.
        var label = EditorLook.Text(row.Transform, "Caption", caption, Math.Min(Math.Min(17f, size.Y * 0.62f), size.X * 0.145f));
        label.Rect!.Stretch(side + 8f, 0f, 0f, 0f);
        var toggle = row.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = mark.SceneObject;
        toggle.TargetGraphic = box;
        toggle.PressedScale = 1f;
        // The mark starts hidden to match a toggle that starts off; the tick is its child and
        // hides with it.
        mark.SceneObject.SetActive(false);
        var custom = row.SceneObject.AddComponent<CustomToggle>();
        custom.Toggle = toggle;
        custom.Label = label;
        return custom;
    }
}

/// <summary>The File commands and the current file's path.</summary>
public sealed class FileMenuPanel : Component
{
    public const string New = "New", Open = "Open", Play = "Play", Save = "Save", SaveAs = "SaveAs", Clear = "Clear";
    public static readonly string[] Commands = [New, Open, Save, SaveAs, Clear, Play];

    /// <summary>
    /// Keeps the very delegate attached to each button, because a lambda can only be detached
    /// through the same instance.
    /// </summary>
    private readonly Dictionary<string, Action> _handlers = new();

    public Dictionary<string, Button> Buttons { get; } = new();
    public Label? LevelNameLabel { get; set; }

    public event Action<string>? ButtonClicked;

    /// <summary>
    /// Attaches to the buttons present at this moment; one added to Buttons later raises nothing.
    /// The loop variable is new in each pass, so every handler reports its own key.
    /// </summary>
    protected override void Start()
    {
        foreach (var (text, button) in Buttons)
        {
            Action handler = () => ButtonClicked?.Invoke(text);
            _handlers[text] = handler;
            button.Clicked += handler;
        }
    }

    /// <summary>
    /// Looks each button up again by its key, so entries must stay in Buttons, with the same
    /// button, from Start until here.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var (text, handler) in _handlers) Buttons[text].Clicked -= handler;
        _handlers.Clear();
    }

    public void Initialize(string path) => ChangeLevelName(path);

    public void ChangeLevelName(string path)
    {
        if (LevelNameLabel != null) LevelNameLabel.Text = string.IsNullOrEmpty(path) ? "" : path;
    }
}

/// <summary>
/// The palette: one button per item that has a picture, at most one picked; the eraser picks none.
/// </summary>
public sealed class GridItemsPanel : Component
{
    private readonly List<Toggle> _toggles = new();

    public ToggleGroup? ButtonsHolder { get; set; }
    public Button? EraseButton { get; set; }
    public Vector2 ButtonSize { get; set; } = new(44f, 44f);
    /// <summary>Names the picked item, since the pictures alone do not.</summary>
    public Label? PickedLabel { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>
    /// Carries the picked item, or null for erasing.
    /// </summary>
    public event Action<IBubbleSettings?>? ItemClicked;

    /// <summary>
    /// The label is updated before the event, so listeners already see the new name.
    /// </summary>
    private void Raise(IBubbleSettings? item)
    {
        if (PickedLabel != null) PickedLabel.Text = item == null ? "eraser" : item.Type.ToString();
        ItemClicked?.Invoke(item);
    }

    protected override void Start()
    {
        if (EraseButton != null) EraseButton.Clicked += Erase;
    }

    protected override void OnDestroy()
    {
        if (EraseButton != null) EraseButton.Clicked -= Erase;
    }

    /// <summary>
    /// Raises null once itself, then clears the toggles without notice; with notice, a toggle going
    /// off would raise null again.
    /// </summary>
    public void Erase()
    {
        Raise(null);
        foreach (var toggle in _toggles) toggle.SetIsOnWithoutNotify(false);
    }

    /// <summary>
    /// Can be called again to rebuild the palette: the old toggles leave their group and are
    /// destroyed before new ones are made. Items without a sprite get no button, and without a
    /// holder nothing happens.
    /// </summary>
    public void Initialize(IBubbleGameSettings settings)
    {
        if (ButtonsHolder == null) return;
        foreach (var toggle in _toggles)
        {
            toggle.Group = null;
            SceneObject.Destroy(toggle.SceneObject);
        }
        _toggles.Clear();
        foreach (var item in settings.Bubbles)
        {
            if (item.Sprite == null) continue;
            var button = UiKit.Panel(ButtonsHolder.Transform, item.Type.ToString(), Color.FromHex("#3A4C8C"), Color.FromHex("#26346A"), 10f, shadow: false);
            button.Rect!.SizeDelta = ButtonSize;
            var ring = UiKit.Panel(button.Transform, "Checkmark", Color.FromHex("#FFE9A8"), Color.FromHex("#FFC94D"), 10f, shadow: false);
            ring.RaycastTarget = false;
            ring.Rect!.Stretch();
            var icon = UiKit.Icon(button.Transform, "Icon", item.Sprite, ButtonSize.X - 8f);
            // Leaves a margin of 4 units on each side for the ring to show: a 44 by 44 button gets
            // a 36 by 36 icon.
            icon.Rect!.Place(new Vector2(0.5f, 0.5f), ButtonSize - new Vector2(8f, 8f));
            var toggle = button.SceneObject.AddComponent<Toggle>();
            toggle.Checkmark = ring.SceneObject;
            toggle.TargetGraphic = button;
            ring.SceneObject.SetActive(false);
            toggle.Group = ButtonsHolder;
            var settingsOfItem = item;
            // Going off reports null, the same value as the eraser, so unpicking an item means
            // erasing.
            toggle.ValueChanged += on => Raise(on ? settingsOfItem : null);
            _toggles.Add(toggle);
        }
        ButtonsHolder.GetComponent<LayoutGroup>()?.MarkDirty();
        // Sets only the label; ItemClicked is not raised during setup.
        if (PickedLabel != null) PickedLabel.Text = "eraser";
    }
}

/// <summary>
/// One toggle per layer key the grid shows, in the order of the keys; a hidden layer comes back when it gets a new
/// image. Erasing works on the highest layer still shown.
/// </summary>
public sealed class ActiveLayersPanel : Component, IDisposable
{
    private BubbleEditorLayerModel? _layers;
    private Engine.Signals.SignalBus? _signals;
    /// <summary>
    /// Sorted by layer key, which OnAdded relies on to order the rows.
    /// </summary>
    private readonly SortedDictionary<int, CustomToggle> _existing = new();

    public RectTransform? LayerToggleParent { get; set; }
    public Button? ShowAllButton { get; set; }
    public Toggle? SemiTransparentMode { get; set; }
    public Vector2 ToggleSize { get; set; } = new(128f, 26f);

    public IReadOnlyDictionary<int, CustomToggle> ExistingLayers => _existing;

    /// <summary>
    /// Detaches first, so a repeated call does not attach handlers twice. Layers already in the
    /// model are not read: toggles come only from LayerAdded, so call this before layers are added.
    /// The two optional widgets must stay the same until Unsubscribe, which detaches from whatever
    /// the properties then hold.
    /// </summary>
    public void Initialize(BubbleEditorLayerModel layers, Engine.Signals.SignalBus signals)
    {
        Unsubscribe();
        _layers = layers;
        _signals = signals;
        layers.LayerAdded += OnAdded;
        layers.LayerRemoved += OnRemoved;
        layers.LayerInteracted += OnInteracted;
        if (SemiTransparentMode != null) SemiTransparentMode.ValueChanged += OnSemiTransparent;
        if (ShowAllButton != null) ShowAllButton.Clicked += ShowAll;
    }

    public void ShowAll()
    {
        foreach (var toggle in _existing.Values) toggle.Toggle!.IsOn = true;
    }

    private void OnSemiTransparent(bool on)
    {
        if (_layers != null) _layers.IsSemiTransparent.Value = on;
    }

    /// <summary>
    /// A key that already has a toggle gets no second one, but the top layer is still chosen again.
    /// </summary>
    private void OnAdded(int key)
    {
        if (!_existing.ContainsKey(key) && LayerToggleParent != null)
        {
            var name = string.Format(CultureInfo.InvariantCulture, "Layer {0}", key);
            var toggle = CustomToggle.Create(LayerToggleParent.Transform, name, name, ToggleSize);
            // Switched on before the handler is attached, so making a toggle fires no
            // ChangeLayerStateSignal.
            toggle.Toggle!.IsOn = true;
            toggle.Toggle.ValueChanged += on =>
            {
                _signals?.Fire(new App.ChangeLayerStateSignal(key, on));
                SelectTopActiveLayer();
            };
            _existing.Add(key, toggle);
            var order = 0;
            // Renumbers all rows from the sorted keys: adding 3 to 1 and 5 gives 1, 3, 5 the
            // positions 0, 1, 2.
            foreach (var each in _existing.Values) each.SceneObject.Transform.SiblingIndex = order++;
            LayerToggleParent.GetComponent<LayoutGroup>()?.MarkDirty();
        }
        SelectTopActiveLayer();
    }

    /// <summary>
    /// Switching the toggle on runs its handler, which fires the signal and picks the top layer
    /// again. Unknown keys are ignored.
    /// </summary>
    private void OnInteracted(int key)
    {
        if (_existing.TryGetValue(key, out var toggle) && !toggle.Toggle!.IsOn) toggle.Toggle.IsOn = true;
    }

    private void OnRemoved(int key)
    {
        // Taken out before the new choice, so a removed layer cannot be selected.
        if (_existing.Remove(key, out var toggle)) SceneObject.Destroy(toggle.SceneObject);
        SelectTopActiveLayer();
    }

    /// <summary>
    /// Picks the highest key whose toggle is on: with 1, 3 and 5 present and 5 hidden it is 3. With
    /// none on it is -1.
    /// </summary>
    private void SelectTopActiveLayer()
    {
        if (_layers == null) return;
        var on = _existing.Where(e => e.Value.Toggle!.IsOn).Select(e => e.Key).ToList();
        _layers.SelectedLayer = on.Count > 0 ? on.Max() : -1;
    }

    /// <summary>
    /// Clears the toggles only; the event handlers are detached by Unsubscribe.
    /// </summary>
    public void Dispose()
    {
        foreach (var toggle in _existing.Values) SceneObject.Destroy(toggle.SceneObject);
        _existing.Clear();
    }

    /// <summary>
    /// Harmless before the first Initialize and when repeated, since detaching an absent handler
    /// does nothing in C#.
    /// </summary>
    private void Unsubscribe()
    {
        if (_layers != null)
        {
            _layers.LayerAdded -= OnAdded;
            _layers.LayerRemoved -= OnRemoved;
            _layers.LayerInteracted -= OnInteracted;
        }
        if (SemiTransparentMode != null) SemiTransparentMode.ValueChanged -= OnSemiTransparent;
        if (ShowAllButton != null) ShowAllButton.Clicked -= ShowAll;
        _layers = null;
    }

    protected override void OnDestroy() => Unsubscribe();
}

/// <summary>
/// The editor's short notice: it slides up from the bottom edge, stays a second, fades, and is ready for the next.
/// A new notice replaces the one on screen at once.
/// </summary>
public sealed class EditorLogger : Component
{
    /// <summary>
    /// Set only while a notice is running.
    /// </summary>
    private Tween? _sequence;

    public RectTransform? Rect { get; set; }
    public Image? Background { get; set; }
    public Label? Text { get; set; }
    /// <summary>Seconds the notice stays readable.</summary>
    public float HoldSeconds { get; set; } = 1f;

    /// <summary>
    /// The text stays readable here after the notice has faded, since parking it does not clear the
    /// label.
    /// </summary>
    public string Shown => Text?.Text ?? "";

    public void Show(string text) => Show(text, false);

    /// <summary>
    /// Finishes any running notice, parks the bar, then slides it from -100 to 50. With the default
    /// hold the whole run takes 0.1 + 1 + 0.1 = 1.2 seconds. Without a Rect the text and colours
    /// are set but nothing moves.
    /// </summary>
    public void Show(string text, bool isError)
    {
        Reset();
        ResetNotice();
        if (Text != null)
        {
            Text.Text = text;
            Text.Color = Text.Color with { A = 1f };
        }
        if (Background != null)
        {
            var (top, bottom) = isError ? (UiStyle.DangerTop, UiStyle.DangerBottom) : (Color.FromHex("#5FD08A"), Color.FromHex("#2E9E5B"));
            Background.GradientTop = top;
            Background.Color = bottom;
        }
        if (Rect == null) return;
        _sequence = Tweens.Sequence().SetLifetime(SceneObject)
            .Append(this.DoFloat(() => Rect.AnchoredPosition.Y, y => Rect.AnchoredPosition = Rect.AnchoredPosition with { Y = y }, 50f, 0.1f))
            .AppendInterval(HoldSeconds)
            .Append(this.DoFloat(() => Background?.Color.A ?? 0f, a => SetAlpha(a), 0f, 0.1f))
            .OnComplete(() =>
            {
                _sequence = null;
                ResetNotice();
            });
    }

    /// <summary>Ends a running notice at its end state.</summary>
    public void Reset()
    {
        if (_sequence is not { } running) return;
        // Cleared before completing, so a Reset reached from the completion callback returns at
        // once.
        _sequence = null;
        running.Complete();
    }

    private void SetAlpha(float a)
    {
        if (Background != null)
        {
            Background.Color = Background.Color with { A = a };
            // The gradient's top colour is separate and optional, so it has to fade along with the
            // bottom one.
            if (Background.GradientTop is { } top) Background.GradientTop = top with { A = a };
        }
        if (Text != null) Text.Color = Text.Color with { A = a };
    }

    // Parked below the window's edge, opaque, so the next notice starts from the same place.
    private void ResetNotice()
    {
        if (Rect != null) Rect.AnchoredPosition = new Vector2(0f, -100f);
        SetAlpha(1f);
    }
}
