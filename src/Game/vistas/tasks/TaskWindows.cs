/*
 * Draws the task list and the choice window and passes their clicks on as events, leaving the
 * decisions to whoever listens. TaskScreenTemplates builds each screen from code and fills the
 * window component's public properties, which the window then uses when its properties are set and
 * its listeners are added. The task list hands its rows to TasksScrollAdapter, which creates row
 * holders and binds them to items by index. Both task rows and choice icons get their sprites from
 * TaskIconArt, which turns an icon name into a map look, paints it and caches the result, with a
 * star shown when nothing is found.
 */
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Bubbles.Vistas.Map;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Vistas;

/// <summary>
/// The sprites of task and choice icons, drawn from the map's looks: a choice's icon names its look ("bed_roses", or
/// in the plural "beds_roses"), a task's icon the stem of its place ("gate"), shown restored.
/// </summary>
public static class TaskIconArt
{
    /// <summary>
    /// Holds null results too, so an icon that has no look or failed to paint is tried, and its
    /// failure logged, only once.
    /// </summary>
    private static readonly Dictionary<string, Sprite?> Cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Endings of looks that show a place before it is restored; a task icon must not pick one of
    /// these.
    /// </summary>
    private static readonly string[] Worn = ["broken", "bare", "empty", "overgrown", "lawn"];

    /// <summary>
    /// Tries the exact name first, then splits at the first underscore. "beds_roses" becomes stem
    /// "beds" and rest "_roses", so "bed_roses" is sought, and failing that the first look ending
    /// in "_roses". "gate" has no rest, so the first look starting with "gate_" is taken, passing
    /// over one such as "gate_broken". Null means that nothing matched.
    /// </summary>
    public static string? LookOf(string icon)
    {
        var looks = MapArt.Looks.Keys;
        if (MapArt.Looks.ContainsKey(icon)) return icon;
        var cut = icon.IndexOf('_');
        var stem = cut < 0 ? icon : icon[..cut];
        var rest = cut < 0 ? "" : icon[cut..];
        // Drops just one final "s". The bare-stem search below tries both forms, since a singular
        // name may itself end in "s".
        var single = stem.EndsWith('s') ? stem[..^1] : stem;
        if (rest.Length > 0)
            return looks.FirstOrDefault(k => k == single + rest) ?? looks.FirstOrDefault(k => k.EndsWith(rest, StringComparison.Ordinal));
        return looks.FirstOrDefault(k => (k.StartsWith(stem + "_", StringComparison.Ordinal) || k.StartsWith(single + "_", StringComparison.Ordinal))
                                         && !Worn.Any(w => k.EndsWith("_" + w, StringComparison.Ordinal)));
    }

    public static Sprite? Find(string? icon)
    {
        if (string.IsNullOrEmpty(icon)) return null;
        // Held during painting as well, so two callers asking for the same new icon do not paint
        // it twice.
        lock (Cache)
        {
            if (Cache.TryGetValue(icon, out var known)) return known;
            var look = LookOf(icon);
            Sprite? sprite = null;
            try
            {
                if (look != null) sprite = MapArt.PaintLook(look);
            }
            catch (Exception e)
            {
                Log.Warning($"TaskIconArt: icon not painted, icon=\"{icon}\", reason=\"{e.Message}\"");
            }
            Cache[icon] = sprite;
            return sprite;
        }
    }
}

/// <summary>One row of the task list: icon, title and the "Do it" button with the price.</summary>
public sealed class TaskRowHolder(RectTransform root, Image icon, Label title, Button doIt, Label price) : ViewsHolder(root)
{
    public Image Icon { get; } = icon;
    public Label Title { get; } = title;
    public Button DoIt { get; } = doIt;
    public Label Price { get; } = price;
}

/// <summary>The list's rows, made for the visible tasks and reused; a reused row answers only for its new task.</summary>
public sealed class TasksScrollAdapter : ListAdapter<TaskRowHolder>
{
    private IReadOnlyList<TaskRowData> _items = [];

    public event Action<Guid>? TaskClicked;

    public void SetItems(IReadOnlyList<TaskRowData> items)
    {
        // Stored before the reset, so that a row bound by the reset reads the new list and not the
        // old one.
        _items = items;
        ResetItems(items.Count);
    }

    /// <summary>
    /// Builds the row's fixed parts only; title, price, icon and click are filled in by
    /// UpdateViewsHolder, which runs again when the row is reused for another task.
    /// </summary>
    protected override TaskRowHolder CreateViewsHolder(int index)
    {
        var row = UiKit.Node(ScrollView!.Content!.Transform, "TaskRow");
        var back = UiKit.Panel(row.Transform, "Back", UiStyle.CardTop, UiStyle.CardBottom, 24f, shadow: false);
        back.Rect!.Stretch(6f, 6f, 6f, 6f);
        back.BorderColor = Color.FromHex("#D3DBF0");
        back.BorderWidth = 2f;
        back.RaycastTarget = false;
        var badge = UiKit.Panel(row.Transform, "IconBadge", Color.FromHex("#FFF6DF"), Color.FromHex("#F4DFAE"), 22f, shadow: false);
        badge.Rect!.Place(new Vector2(0f, 0.5f), new Vector2(96f, 96f), new Vector2(18f, 0f), new Vector2(0f, 0.5f));
        badge.BorderColor = Color.White;
        badge.BorderWidth = 3f;
        badge.RaycastTarget = false;
        var icon = UiKit.Icon(badge.Transform, "Icon", UiIcons.Star, 80f);
        icon.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(80f, 80f));
        var title = UiKit.Label(row.Transform, "Title", "", 30f, UiStyle.Ink, TextAlign.Left);
        // The insets keep the title clear of its neighbours: the badge ends at 18 + 96 = 114 from
        // the left, the button begins at 18 + 196 = 214 from the right. Change these numbers
        // together.
        title.Rect!.Stretch(132f, 8f, 226f, 8f);
        title.Bold = true;
        var doIt = UiKit.Button(row.Transform, "DoItButton", "", ButtonLook.Primary);
        doIt.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(196f, 70f), new Vector2(-18f, 0f), new Vector2(1f, 0.5f));
        // Rows are made while the window may still be hidden in its opening.
        var price = doIt.GetComponentInChildren<Label>(includeInactive: true)!;
        price.FontSize = 30f;
        price.RichText = true;
        // The price text names its star by sprite index 0, so the star must be the first inline
        // sprite, and rich text must be on for the tag to be read.
        price.InlineSprites.Add(UiIcons.Star);
        return new TaskRowHolder(row, icon, title, doIt, price);
    }

    protected override void UpdateViewsHolder(TaskRowHolder holder, int index)
    {
        // An index past the current list leaves the row untouched instead of throwing.
        if (index >= _items.Count) return;
        var item = _items[index];
        holder.Title.Text = item.Title;
        holder.Price.Text = item.PriceText;
        holder.Icon.Sprite = TaskIconArt.Find(item.Icon) ?? UiIcons.Star;
        // The handler captures the item and not the index, so a click reports the task this row
        // was bound to even if the list has been replaced since.
        holder.OnClick(holder.DoIt, () => TaskClicked?.Invoke(item.TaskId));
    }
}

public sealed class TaskSelectionWindow : WindowController<TasksWindowProps>, ITaskSelectionWindowView, ITaskRowPositions
{
    /// <summary>
    /// Optional, and used only to work out the positions written to the log.
    /// </summary>
    private UIFrame? _frame;

    [Inject]
    public void Construct([InjectOptional] UIFrame? frame = null) => _frame = frame;

    public TasksScrollAdapter? Rows { get; set; }
    public Button? BackButton { get; set; }
    public Label? EmptyText { get; set; }

    public event Action? BackButtonClicked;
    public event Action<Guid>? TaskClicked;

    protected override void OnPropertiesSet()
    {
        Rows?.SetItems(Properties.Tasks);
        // The "no task" text and the rows share the same area, so the text is active only when the
        // list is empty.
        EmptyText?.SceneObject.SetActive(Properties.Tasks.Count == 0);
    }

    protected override void AddListeners()
    {
        if (BackButton != null) BackButton.Clicked += OnBack;
        if (Rows != null) Rows.TaskClicked += OnTask;
        InTransitionFinished += OnShown;
    }

    protected override void RemoveListeners()
    {
        if (BackButton != null) BackButton.Clicked -= OnBack;
        if (Rows != null) Rows.TaskClicked -= OnTask;
        InTransitionFinished -= OnShown;
    }

    private void OnShown(UIScreenController _)
    {
        // The rows are laid out on the list's first frame, which may come after the window's.
        Rows?.Refresh();
        // Sorted by item index, so the button logged is that of the first task among the shown
        // rows; with no rows it is null.
        var first = Rows?.ShownHolders.OrderBy(h => h.ItemIndex).FirstOrDefault();
        Log.Info($"TaskSelectionWindow: shown rows=\"{Properties.Tasks.Count}\", firstDoIt=\"{CanvasPoints.Of(_frame, first?.DoIt)}\", back=\"{CanvasPoints.Of(_frame, BackButton)}\"");
    }

    /// <summary>
    /// Takes the same path as the back button: it raises the event and leaves the closing to the
    /// controller. While an activation is pending the controller has detached its handlers, so
    /// Escape does not close the window then.
    /// </summary>
    public override bool HandleEscape()
    {
        OnBack();
        return true;
    }

    private void OnBack() => BackButtonClicked?.Invoke();
    private void OnTask(Guid id) => TaskClicked?.Invoke(id);

    /// <summary>
    /// Finds the shown holder bound to the task and measures from its price label; a task whose row
    /// is not shown gives null. The offset is 12% of the label's width, multiplied by the world
    /// scale: a label 200 wide at scale 1 puts the point 24 to the right of the label's position.
    /// </summary>
    public System.Numerics.Vector2? StarIconPosition(Guid taskId)
    {
        // The holder's index is checked against the list before it is used, because a holder may
        // carry an index that has no item.
        var holder = Rows?.ShownHolders.FirstOrDefault(h => h.ItemIndex >= 0 && h.ItemIndex < Properties.Tasks.Count && Properties.Tasks[h.ItemIndex].TaskId == taskId);
        var rect = holder?.Price.Rect;
        if (rect == null) return null;
        // The star sits a little right of the button's middle, between "Do it" and the number.
        return rect.WorldPosition + new System.Numerics.Vector2(rect.Width * 0.12f, 0f) * rect.WorldScale;
    }
}

public sealed class ChoiceIconView : Component, IChoiceIconView
{
    public Toggle? Toggle { get; set; }
    public Image? Icon { get; set; }

    public event Action<bool>? ToggleClicked;

    protected override void OnEnable()
    {
        if (Toggle != null) Toggle.ValueChanged += OnValue;
    }

    protected override void OnDisable()
    {
        if (Toggle != null) Toggle.ValueChanged -= OnValue;
    }

    /// <summary>
    /// A null, empty or unknown icon name shows the star, so a choice is not left without a
    /// picture.
    /// </summary>
    public void SetIcon(string? icon)
    {
        if (Icon != null) Icon.Sprite = TaskIconArt.Find(icon) ?? UiIcons.Star;
    }

    private void OnValue(bool on) => ToggleClicked?.Invoke(on);
}

public sealed class ChoiceSelectionWindow : WindowController<TaskChoicesWindowProps>, IChoiceSelectionWindowView
{
    private UIFrame? _frame;

    [Inject]
    public void Construct([InjectOptional] UIFrame? frame = null) => _frame = frame;

    public Button? ConfirmButton { get; set; }
    public Button? DeclineButton { get; set; }
    public ToggleGroup? Group { get; set; }
    /// <summary>
    /// The position in this list is the choice index used by GetChoiceView and SetToggle; the
    /// template adds the views from left to right.
    /// </summary>
    public List<ChoiceIconView> ChoiceViews { get; } = new();

    public event Action? ConfirmButtonClicked;
    public event Action? DeclineButtonClicked;

    public int ChoiceViewsCount => ChoiceViews.Count;

    protected override void OnPropertiesSet()
    {
        DeclineButton?.SceneObject.SetActive(Properties.ShowDeclineButton);
        if (ConfirmButton != null) ConfirmButton.Interactable = true;
        // With switching off disallowed, tapping the selected icon again keeps it selected, so a
        // selection can be changed but not cleared by a tap.
        if (Group != null) Group.AllowSwitchOff = false;
    }

    protected override void AddListeners()
    {
        if (ConfirmButton != null) ConfirmButton.Clicked += OnConfirm;
        if (DeclineButton != null) DeclineButton.Clicked += OnDecline;
        InTransitionFinished += OnShown;
    }

    protected override void RemoveListeners()
    {
        if (ConfirmButton != null) ConfirmButton.Clicked -= OnConfirm;
        if (DeclineButton != null) DeclineButton.Clicked -= OnDecline;
        InTransitionFinished -= OnShown;
    }

    private void OnShown(UIScreenController _) =>
        Log.Info($"ChoiceSelectionWindow: shown choices=\"{string.Join(";", ChoiceViews.Select(v => CanvasPoints.Of(_frame, v)))}\", confirm=\"{CanvasPoints.Of(_frame, ConfirmButton)}\", decline=\"{CanvasPoints.Of(_frame, DeclineButton)}\"");

    /// <summary>
    /// Raises no event, so Escape neither confirms nor declines: the choice is answered through the
    /// two buttons.
    /// </summary>
    public override bool HandleEscape() => true;

    public IChoiceIconView? GetChoiceView(int index) => index >= 0 && index < ChoiceViews.Count ? ChoiceViews[index] : null;

    /// <summary>
    /// Clears all toggles before setting one, and does both without notifying, so a selection made
    /// by code does not come back as ToggleClicked. An index outside the list, such as -1, leaves
    /// nothing selected.
    /// </summary>
    public void SetToggle(int index)
    {
        foreach (var view in ChoiceViews) view.Toggle?.SetIsOnWithoutNotify(false);
        if (index >= 0 && index < ChoiceViews.Count) ChoiceViews[index].Toggle?.SetIsOnWithoutNotify(true);
    }

    private void OnConfirm() => ConfirmButtonClicked?.Invoke();
    private void OnDecline() => DeclineButtonClicked?.Invoke();
}

/// <summary>The task list and the choice window, drawn from code in the game's card look.</summary>
public static class TaskScreenTemplates
{
    /// <summary>
    /// The builders are passed as methods, not called here; a screen is built when its template is
    /// used.
    /// </summary>
    public static IReadOnlyList<Template> All() =>
    [
        new Template(ScreenIds.TaskSelectionWindow, BuildTaskList),
        new Template(ScreenIds.ChoiceSelectionWindow, BuildChoices),
    ];

    /// <summary>
    /// The anchor is also passed as the pivot, so "at" is measured from the matching edge: anchor
    /// (0.5, 0) with an offset of 14 puts the card's bottom edge 14 above the parent's.
    /// </summary>
    private static (SceneObject Root, Image Card) Card(string id, Vector2 size, Vector2 anchor, Vector2 at, string caption)
    {
        var root = new SceneObject(id) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(anchor, size, at, anchor);
        var (card, title) = UiKit.TitledCard(root.Transform, caption, 440f);
        return (root, card);
    }

    private static SceneObject BuildTaskList()
    {
        var (root, card) = Card(ScreenIds.TaskSelectionWindow, new Vector2(660f, 860f), new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), "Tasks");
        var window = root.AddComponent<TaskSelectionWindow>();
        var back = UiKit.CloseCross(card.Transform, "BackButton");
        // The positive offsets from the top right corner let the cross stick out of the card by 18
        // on both sides.
        back.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(72f, 72f), new Vector2(18f, 18f), new Vector2(1f, 1f));
        window.BackButton = back;
        var hint = UiKit.Label(card.Transform, "Hint", "Spend your stars to bring the cove back to life", 26f, UiStyle.InkSoft);
        hint.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(600f, 40f), new Vector2(0f, -78f), new Vector2(0.5f, 1f));
        var scroll = UiKit.ScrollArea(card.Transform, "TaskList", new Vector2(612f, 700f));
        // Starts 10 below the hint, which ends at 78 + 40 = 118, and ends at 128 + 700 = 828,
        // inside the window's height of 860.
        scroll.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(612f, 700f), new Vector2(0f, -128f), new Vector2(0.5f, 1f));
        var rows = scroll.SceneObject.AddComponent<TasksScrollAdapter>();
        // At this height five rows need 6 + 5 × 128 + 4 × 6 + 6 = 676 and fit into the 700 of the
        // list; a sixth makes it 810 and the list has to scroll.
        rows.DefaultItemSize = 128f;
        rows.Spacing = 6f;
        rows.ContentInsetStart = 6f;
        rows.ContentInsetEnd = 6f;
        window.Rows = rows;
        var empty = UiKit.Label(card.Transform, "EmptyText", "No task right now.\nWin levels and come back soon!", 30f, UiStyle.InkSoft);
        empty.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(560f, 120f));
        window.EmptyText = empty;
        return root;
    }

    private static SceneObject BuildChoices()
    {
        // Low on the screen, so the map above it shows the previewed item.
        var (root, card) = Card(ScreenIds.ChoiceSelectionWindow, new Vector2(660f, 350f), new Vector2(0.5f, 0f), new Vector2(0f, 14f), "Pick a style");
        var window = root.AddComponent<ChoiceSelectionWindow>();
        var group = card.SceneObject.AddComponent<ToggleGroup>();
        window.Group = group;
        for (var i = 0; i < 3; i++)
        {
            var slot = UiKit.Node(card.Transform, $"Choice{i + 1}");
            // The offsets are -186, 0 and 186, so slots 160 wide stand 26 apart and are centred on
            // the card.
            slot.Place(new Vector2(0.5f, 1f), new Vector2(160f, 150f), new Vector2((i - 1) * 186f, -66f), new Vector2(0.5f, 1f));
            // The back and ring panels take no raycasts, so the slot needs a touch area of its
            // own.
            slot.SceneObject.AddComponent<HitArea>();
            var back = UiKit.Panel(slot.Transform, "Back", Color.FromHex("#FFFFFF"), Color.FromHex("#E3E9F8"), 28f, shadow: false);
            back.Rect!.Stretch();
            back.BorderColor = Color.FromHex("#C9D3EE");
            back.BorderWidth = 3f;
            back.RaycastTarget = false;
            // Only the border is visible: the fill is transparent so the icon stays clear, and the
            // negative insets push the ring 8 outside the slot. As the toggle's checkmark it marks
            // the selected choice, and it starts hidden.
            var ring = UiKit.Panel(slot.Transform, "Checkmark", new Color(1f, 1f, 1f, 0f), new Color(1f, 1f, 1f, 0f), 30f, shadow: false);
            ring.Rect!.Stretch(-8f, -8f, -8f, -8f);
            ring.BorderColor = UiStyle.PrimaryBottom;
            ring.BorderWidth = 7f;
            ring.RaycastTarget = false;
            var icon = UiKit.Icon(slot.Transform, "Icon", UiIcons.Star, 132f);
            icon.Rect!.Place(new Vector2(0.5f, 0.5f), new Vector2(140f, 132f));
            var toggle = slot.SceneObject.AddComponent<Toggle>();
            toggle.Checkmark = ring.SceneObject;
            toggle.TargetGraphic = back;
            // The shared group is what makes the three toggles exclusive.
            toggle.Group = group;
            ring.SceneObject.SetActive(false);
            var view = slot.SceneObject.AddComponent<ChoiceIconView>();
            view.Toggle = toggle;
            view.Icon = icon;
            window.ChoiceViews.Add(view);
        }
        var confirm = UiKit.Button(card.Transform, "ConfirmButton", "Confirm", ButtonLook.Primary);
        // Confirm and decline mirror each other at 136 from the middle; at 250 wide that leaves 22
        // between them. Hiding decline does not move confirm, which stays on the right.
        confirm.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(250f, 78f), new Vector2(136f, 26f), new Vector2(0.5f, 0f));
        window.ConfirmButton = confirm;
        var decline = UiKit.Button(card.Transform, "DeclineButton", "Not now", ButtonLook.Danger);
        decline.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(250f, 78f), new Vector2(-136f, 26f), new Vector2(0.5f, 0f));
        window.DeclineButton = decline;
        return root;
    }
}
