/*
 * Builds the story navigation popup in code and turns what its controls report into the window's
 * own events. Build creates the object tree and stores the controls in the component's properties,
 * and AddListeners and RemoveListeners connect them to the private handlers. A presenter fills the
 * pickers and the list through SetSeasons, SetDays and AddEntry, then reads the choice back from
 * Entries, SelectedSeason, SelectedDay and SelectedAutoChoice. The pickers may raise their
 * selection events from inside SetSeasons and SetDays, so a presenter has to subscribe before it
 * fills them.
 */
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Bubbles.Vistas;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.DevTools.Story;

/// <summary>
/// The navigation window: a season and a day picker, one entry per story script of that day's tasks (one of them
/// chosen), how the fast-played choices are answered, and Apply. It only raises events and shows what it is given.
/// </summary>
public sealed class StoryScriptsNavigationWindow : WindowController
{
    /// <summary>
    /// Distance from the top of one row to the top of the next; the toggle itself is 8 units
    /// shorter, which leaves the gap between rows.
    /// </summary>
    private const float EntryHeight = 72f;

    /// <summary>
    /// List order is row order: an entry's index gives its vertical position and is what
    /// SetSelected takes. Entries are therefore added at the end and removed only all together.
    /// </summary>
    private readonly List<(Toggle Toggle, ITaskConfig Task, string Script)> _entries = new();
    /// <summary>
    /// Needed only to work out control positions for the log; LogPlaces does nothing until
    /// Construct has supplied it.
    /// </summary>
    private UIFrame? _frame;

    public Dropdown? Seasons { get; set; }
    public Dropdown? Days { get; set; }
    public RectTransform? EntriesContent { get; set; }
    public ToggleGroup? EntriesGroup { get; set; }
    /// <summary>First, second, third option, random: in <see cref="ChoicesSelectionWindowPresenter.AutoChoiceMode"/> order.</summary>
    public Toggle[] AutoChoiceToggles { get; set; } = [];
    public Button? ApplyButton { get; set; }
    public Button? CloseButton { get; set; }
    public Label? Hint { get; set; }

    public event Action? ApplyButtonClicked;
    public event Action<int>? SeasonSelected;
    public event Action<int>? DaySelected;
    public event Action? Closing;

    public override Button? DefaultButton => ApplyButton;

    /// <summary>
    /// A live view of the list, not a copy, so ClearEntries empties it for whoever still holds it.
    /// </summary>
    public IReadOnlyList<(Toggle Toggle, ITaskConfig Task, string Script)> Entries => _entries;

    [Engine.Container.Inject]
    public void Construct(UIFrame frame) => _frame = frame;

    /// <summary>
    /// The event is passed as the delegate it holds at the moment of the call, so a handler added
    /// later hears nothing of this change.
    /// </summary>
    public void SetSeasons(IReadOnlyList<string> names, int selected) => SetOptions(Seasons, names, selected, SeasonSelected);
    public void SetDays(IReadOnlyList<string> names, int selected) => SetOptions(Days, names, selected, DaySelected);

    /// <summary>
    /// A missing picker reads as 0, the same value as its first option.
    /// </summary>
    public int SelectedSeason => Seasons?.Value ?? 0;
    public int SelectedDay => Days?.Value ?? 0;

    public void SetHint(string text)
    {
        if (Hint != null) Hint.Text = text;
    }

    public void ClearEntries()
    {
        // The group outlives the entries, so each toggle leaves it before being destroyed and the
        // group is not left with a member that is going away.
        foreach (var (toggle, _, _) in _entries)
        {
            toggle.Group = null;
            SceneObject.Destroy(toggle.SceneObject);
        }
        _entries.Clear();
        // The empty list keeps the height of one row instead of the height of the rows just
        // removed.
        if (EntriesContent != null) EntriesContent.SizeDelta = EntriesContent.SizeDelta with { Y = EntryHeight };
    }

    public void AddEntry(ITaskConfig task, string script)
    {
        // Without a content area nothing is recorded either, so Entries never lists a row that was
        // not built.
        if (EntriesContent == null) return;
        var index = _entries.Count;
        // The third entry (index 2) sits at y = -2 * 72 - 6 = -150 and is 64 high, so it ends at
        // 214 and the next one starts at 222.
        var toggle = UiKit.Toggle(EntriesContent.Transform, "Entry_" + script, task.Title + " " + script)
            .PinAlongTop(EntryHeight - 8f, inset: 28f, new Vector2(0f, -index * EntryHeight - 6f));
        var caption = toggle.GetComponentInChildren<Label>(true);
        if (caption != null) caption.FontSize = 24f;
        // The icon is optional: a task whose art is not found still gets its row, only without a
        // picture.
        if (TaskIconArt.Find(task.ToastIcon) is { } sprite)
        {
            UiKit.Icon(toggle.Transform, "Icon", sprite, 44f).Pin(UiPin.Right, new Vector2(-8f, 0f));
        }
        toggle.Group = EntriesGroup;
        _entries.Add((toggle, task, script));
        // The content grows with the rows so that the last one can be scrolled into view: three
        // entries give 3 * 72 + 12 = 228, while the third row ends at 214.
        EntriesContent.SizeDelta = EntriesContent.SizeDelta with { Y = Math.Max(1, _entries.Count) * EntryHeight + 12f };
    }

    /// <summary>Sets an entry's toggle without telling anyone.</summary>
    public void SetSelected(int index, bool selected)
    {
        // An index outside the list is ignored, which includes any index while the list is empty.
        if (index >= 0 && index < _entries.Count) _entries[index].Toggle.SetIsOnWithoutNotify(selected);
    }

    /// <summary>The first auto-choice toggle that is on, in option order; none when all are off.</summary>
    public ChoicesSelectionWindowPresenter.AutoChoiceMode? SelectedAutoChoice
    {
        get
        {
            // The position in the array is cast straight to the enum, so the fourth toggle yields
            // the mode with value 3. Changing the order of the captions in Build or of the enum
            // members changes which mode a toggle means.
            for (var i = 0; i < AutoChoiceToggles.Length; i++)
                if (AutoChoiceToggles[i].IsOn) return (ChoicesSelectionWindowPresenter.AutoChoiceMode)i;
            return null;
        }
    }

    public bool ApplyInteractable
    {
        // A missing Apply button reads as not interactable, and setting the value then has no
        // effect.
        get => ApplyButton?.Interactable ?? false;
        set { if (ApplyButton != null) ApplyButton.Interactable = value; }
    }

    protected override void AddListeners()
    {
        if (ApplyButton != null)
        {
            // The presenter switches the button off when it starts a navigation; switching it on
            // with the listeners makes the window usable again.
            ApplyButton.Interactable = true;
            ApplyButton.Clicked += OnApply;
        }
        if (CloseButton != null) CloseButton.Clicked += OnClose;
        if (Seasons != null) Seasons.ValueChanged += OnSeason;
        if (Days != null) Days.ValueChanged += OnDay;
        InTransitionFinished += OnShown;
    }

    /// <summary>
    /// Mirrors AddListeners line for line. A control connected there must be disconnected here, or
    /// its handler runs twice after the listeners are added again.
    /// </summary>
    protected override void RemoveListeners()
    {
        if (ApplyButton != null) ApplyButton.Clicked -= OnApply;
        if (CloseButton != null) CloseButton.Clicked -= OnClose;
        if (Seasons != null) Seasons.ValueChanged -= OnSeason;
        if (Days != null) Days.ValueChanged -= OnDay;
        InTransitionFinished -= OnShown;
    }

    // Escape or the close button: the presenter forgets the window.
    protected override void WhileHiding() => Closing?.Invoke();

    private void OnApply() => ApplyButtonClicked?.Invoke();
    /// <summary>
    /// Only asks for the close. Closing is raised later by WhileHiding, so it must not be raised
    /// here as well.
    /// </summary>
    private void OnClose() => RequestClose();
    private void OnSeason(int index) => SeasonSelected?.Invoke(index);
    private void OnDay(int index) => DaySelected?.Invoke(index);

    /// <summary>
    /// The window opens with a scale motion, so positions are logged once that has finished and the
    /// controls are where they will stay.
    /// </summary>
    private void OnShown(UIScreenController _) => LogPlaces();

    /// <summary>Where the controls are, for the window tests' pointer.</summary>
    public void LogPlaces()
    {
        if (_frame == null) return;
        var places = new List<string>
        {
            "apply@" + UiPoints.Of(_frame, ApplyButton), "close@" + UiPoints.Of(_frame, CloseButton),
            "season@" + UiPoints.Of(_frame, Seasons), "day@" + UiPoints.Of(_frame, Days),
        };
        // Auto-choice toggles are named by index, auto0 to auto3 with the four that Build makes;
        // entries are named after their script, so two entries with the same script share a name
        // in the log.
        for (var i = 0; i < AutoChoiceToggles.Length; i++) places.Add($"auto{i}@" + UiPoints.Of(_frame, AutoChoiceToggles[i]));
        places.AddRange(_entries.Select(e => "entry_" + e.Script + "@" + UiPoints.Of(_frame, e.Toggle)));
        Log.Info($"StoryScriptsNavigationWindow: ready controls=\"{string.Join(";", places)}\"");
    }

    /// <summary>
    /// Replaces the options and selects one, raising the event only when the index really changes.
    /// With a previous value of 4, three names and 4 asked for, the value becomes 2 and the event
    /// carries 2. If the index stays the same, the event stays silent although the options are new,
    /// so the caller has to refresh what depends on them. An empty list sets 0 and raises nothing.
    /// </summary>
    private static void SetOptions(Dropdown? dropdown, IReadOnlyList<string> names, int selected, Action<int>? changed)
    {
        if (dropdown == null) return;
        dropdown.Options.Clear();
        dropdown.Options.AddRange(names.Select(n => new DropdownOption(n)));
        var previous = dropdown.Value;
        // The inner Max keeps the upper bound at 0 for an empty list; Math.Clamp throws when the
        // maximum is below the minimum.
        dropdown.SetValueWithoutNotify(Math.Clamp(selected, 0, Math.Max(0, names.Count - 1)));
        // The index can be unchanged while the text behind it is new, so the caption is refreshed
        // explicitly.
        dropdown.RefreshShownValue();
        // A different choice made from code counts like the user's own.
        if (names.Count > 0 && dropdown.Value != previous) changed?.Invoke(dropdown.Value);
    }

    public static Template CreateTemplate() => new(ScreenIds.StoryScriptsNavigationWindow, Build);

    /// <summary>
    /// Factory behind the template. It assigns every control property before returning the root,
    /// because the listener methods skip controls that are null.
    /// </summary>
    private static SceneObject Build()
    {
        var root = new SceneObject(ScreenIds.StoryScriptsNavigationWindow) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(700f, 1160f));
        var window = root.AddComponent<StoryScriptsNavigationWindow>();
        var (card, _) = UiKit.TitledCard(root.Transform, "Story navigation", 520f);
        window.CloseButton = UiKit.CloseCross(card.Transform).Pin(UiPin.TopRight, new Vector2(76f, 76f), new Vector2(-14f, -14f));

        UiKit.Label(card.Transform, "SeasonLabel", "Season", 26f, UiStyle.InkSoft, TextAlign.Left)
            .Pin(UiPin.TopLeft, new Vector2(200f, 40f), new Vector2(40f, -76f));
        window.Seasons = UiKit.Dropdown(card.Transform, "Seasons", new Vector2(620f, 76f)).Pin(UiPin.Top, new Vector2(0f, -116f));
        UiKit.Label(card.Transform, "DayLabel", "Day", 26f, UiStyle.InkSoft, TextAlign.Left)
            .Pin(UiPin.TopLeft, new Vector2(200f, 40f), new Vector2(40f, -196f));
        window.Days = UiKit.Dropdown(card.Transform, "Days", new Vector2(620f, 76f)).Pin(UiPin.Top, new Vector2(0f, -236f));

        var well = UiKit.Panel(card.Transform, "EntriesWell", Color.FromHex("#DDE4F6"), Color.FromHex("#D2DBF2"), 18f, shadow: false);
        // The well fits between the day picker, which ends at 236 + 76 = 312 from the top, and the
        // auto-choice caption, which reaches 338 + 40 = 378 from the bottom. Moving either of them
        // means changing 330 or 390.
        well.Rect!.Stretch(28f, 330f, 28f, 390f);
        var area = UiKit.ScrollArea(well.Transform, "Entries", new Vector2(620f, 420f), withBar: false);
        area.GetComponent<RectTransform>()!.Stretch(6f, 6f, 6f, 6f);
        window.EntriesContent = area.Content;
        // The entries have their own group on the content, apart from the auto-choice group on the
        // card, so choosing a script does not clear the choice mode.
        var group = area.Content!.SceneObject.AddComponent<ToggleGroup>();
        window.EntriesGroup = group;

        UiKit.Label(card.Transform, "AutoChoiceLabel", "Choices while fast-playing", 26f, UiStyle.InkSoft, TextAlign.Left)
            .Pin(UiPin.BottomLeft, new Vector2(560f, 40f), new Vector2(40f, 338f));
        var autoGroup = card.SceneObject.AddComponent<ToggleGroup>();
        string[] captions = ["Choice 1", "Choice 2", "Choice 3", "Random"];
        var toggles = new Toggle[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            // Two columns, filled row by row: i % 2 picks the column and i / 2 the row. The fourth
            // toggle (i = 3) lands at x = 40 + 320 = 360 and y = 262 - 74 = 188.
            var t = UiKit.Toggle(card.Transform, "AutoChoice" + (i + 1), captions[i])
                .Pin(UiPin.BottomLeft, new Vector2(290f, 64f), new Vector2(40f + i % 2 * 320f, 262f - i / 2 * 74f));
            t.Group = autoGroup;
            toggles[i] = t;
        }
        // Starts with the first option on, so a new window already has an answer mode and Apply
        // does not stop for lack of one.
        toggles[0].SetIsOnWithoutNotify(true);
        window.AutoChoiceToggles = toggles;

        window.Hint = UiKit.Label(card.Transform, "Hint", "", 24f, UiStyle.DangerBottom)
            .Pin(UiPin.Bottom, new Vector2(620f, 34f), new Vector2(0f, 128f));
        window.ApplyButton = UiKit.Button(card.Transform, "ApplyButton", "Apply").Pin(UiPin.Bottom, new Vector2(300f, 90f), new Vector2(0f, 30f));
        PopupBuilder.AddMotion(window, PopupMotion.Scale);
        return root;
    }
}
