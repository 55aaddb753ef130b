/*
 * Lets the level editor change a level's shots, shooter's queue, goals, fail conditions and
 * character. Each panel is filled from the values it is handed; the queue and toggle panels then
 * report edits through events, while the character panel calls its command directly. In the queue,
 * a row writes the typed shots into its own bucket and raises an event, and the panel then lays
 * out the rows again and publishes the whole list. The toggle panels need Create before Init,
 * because Init can switch on just the toggles that Create has registered. The character faces are
 * painted on first use and kept in static fields.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Bubbles.UI;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.DevTools.Editor;

/// <summary>
/// The level's shots and the shooter's queue: one row per bucket with its shots, a weight per colour and buttons to
/// insert a bucket before it or delete it. A level always shows at least one bucket.
/// </summary>
public sealed class QueuePanel : Component
{
    /// <summary>
    /// Vertical step between rows. A row is built 5 units shorter than this, which leaves the gap
    /// to the next one.
    /// </summary>
    public const float BucketHeight = 45f;

    /// <summary>
    /// Rows in queue order. A row's place in this list gives its number, its position on screen and
    /// its bucket's place in the published list.
    /// </summary>
    private readonly List<BubbleQueueBucket> _buckets = new();
    private IBubbleGameSettings? _settings;

    public InputField? ShotsField { get; set; }
    public RectTransform? BucketList { get; set; }
    public IReadOnlyList<BubbleQueueBucket> Buckets => _buckets;
    /// <summary>False after text that is not a whole number; the level keeps its last good count.</summary>
    public bool ShotsValid { get; private set; } = true;

    public event Action<int>? ShotsUpdatedAction;
    public event Action<IReadOnlyList<BucketVo>>? QueueUpdated;

    /// <summary>
    /// Can be called again for another level: old rows are destroyed first, and the shots handler
    /// is taken off before it is added, so it runs once per edit. Filling the panel raises neither
    /// event, so a bucket added by EnsureOne reaches listeners with the next queue change.
    /// </summary>
    public void Initialize(int shotsCount, IEnumerable<BucketVo> buckets, IBubbleGameSettings settings)
    {
        // Set before any Insert, which does nothing while the settings are null.
        _settings = settings;
        for (var i = _buckets.Count - 1; i >= 0; i--) SceneObject.Destroy(_buckets[i].SceneObject);
        _buckets.Clear();
        if (ShotsField != null)
        {
            ShotsField.ValueChanged -= OnShots;
            ShotsField.SetTextWithoutNotify(shotsCount.ToString(CultureInfo.InvariantCulture));
            ShotsField.ValueChanged += OnShots;
        }
        foreach (var bucket in buckets) Insert(_buckets.Count, bucket);
        EnsureOne();
        Place();
    }

    /// <summary>
    /// Reports the count when the text parses, and otherwise just marks the field: "12" raises the
    /// event with 12, while "12a" or an empty field turns the border to the invalid colour and
    /// raises nothing.
    /// </summary>
    private void OnShots(string text)
    {
        ShotsValid = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count);
        if (ShotsField?.GetComponent<Image>() is { } box) box.BorderColor = ShotsValid ? EditorLook.FieldBorder : EditorLook.Invalid;
        if (ShotsValid) ShotsUpdatedAction?.Invoke(count);
    }

    /// <summary>
    /// Keeps the rule of at least one row after a fill from an empty queue and after the last row
    /// is deleted. The caller still has to run Place afterwards.
    /// </summary>
    private void EnsureOne()
    {
        if (_buckets.Count == 0) Insert(0, new BucketVo());
    }

    /// <summary>
    /// Makes the row and hooks it up, but neither positions it nor tells listeners; callers follow
    /// with Place or UpdateQueue. The view is initialized before it joins the list, so each listed
    /// row has a bucket, which UpdateQueue relies on.
    /// </summary>
    private void Insert(int position, BucketVo bucket)
    {
        if (BucketList == null || _settings == null) return;
        var view = BubbleQueueBucket.Create(BucketList.Transform, _settings);
        view.Initialize(bucket, _settings);
        view.BucketUpdatedAction += UpdateQueue;
        view.InsertButtonAction += OnInsert;
        view.DeleteButtonAction += OnDelete;
        _buckets.Insert(position, view);
    }

    /// <summary>
    /// The new bucket takes the clicked row's position and pushes that row down: inserting at row 2
    /// of 3 makes the new one row 2 and the old one row 3. A row that is not in the list puts the
    /// new bucket first.
    /// </summary>
    public void OnInsert(BubbleQueueBucket at)
    {
        var position = _buckets.IndexOf(at);
        Insert(position < 0 ? 0 : position, new BucketVo());
        UpdateQueue();
    }

    /// <summary>
    /// A row that has already left the list is ignored, so it is destroyed and reported once.
    /// Deleting the sole row leaves a fresh bucket in its place.
    /// </summary>
    public void OnDelete(BubbleQueueBucket view)
    {
        if (!_buckets.Remove(view)) return;
        SceneObject.Destroy(view.SceneObject);
        EnsureOne();
        UpdateQueue();
    }

    /// <summary>
    /// Brings sibling order, shown number and offset in line with the list. With three rows the
    /// list is 135 high and the rows sit at 0, -45 and -90.
    /// </summary>
    private void Place()
    {
        if (BucketList == null) return;
        BucketList.SizeDelta = new Vector2(0f, BucketHeight * _buckets.Count);
        for (var i = 0; i < _buckets.Count; i++)
        {
            _buckets[i].SceneObject.Transform.SiblingIndex = i;
            _buckets[i].Index = i;
            _buckets[i].GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -i * BucketHeight);
        }
    }

    /// <summary>
    /// Runs after every row edit, insert and delete. Listeners get a new list each time, but it
    /// holds the same bucket objects that the rows go on editing.
    /// </summary>
    private void UpdateQueue()
    {
        Place();
        QueueUpdated?.Invoke(_buckets.Select(b => b.Bucket!).ToList());
    }
}

/// <summary>One bucket of the queue: its shots (never below 1) and one weight per colour the level can show.</summary>
public sealed class BubbleQueueBucket : Component
{
    /// <summary>
    /// One item per shown colour, so an index here can differ from the colour's index in the
    /// bucket's weights.
    /// </summary>
    private readonly List<BubbleColorsPanelItem> _weights = new();

    public BucketVo? Bucket { get; private set; }
    public InputField? ShotsField { get; set; }
    public Button? InsertButton { get; set; }
    public Button? DeleteButton { get; set; }
    public Label? NumberLabel { get; set; }
    public RectTransform? WeightContainer { get; set; }
    public IReadOnlyList<BubbleColorsPanelItem> Weights => _weights;

    /// <summary>
    /// Takes the position counted from zero and shows it counted from one.
    /// </summary>
    public int Index
    {
        set
        {
            if (NumberLabel != null) NumberLabel.Text = (value + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public event Action? BucketUpdatedAction;
    public event Action<BubbleQueueBucket>? InsertButtonAction;
    public event Action<BubbleQueueBucket>? DeleteButtonAction;

    /// <summary>
    /// Call once per view: the button handlers are lambdas that are not taken off again, so a
    /// second call would raise each event twice and add a second set of weights.
    /// </summary>
    public void Initialize(BucketVo bucket, IBubbleGameSettings settings)
    {
        Bucket = bucket;
        CreateWeights(settings);
        if (ShotsField != null)
        {
            ShotsField.SetTextWithoutNotify(bucket.shotsCount.ToString(CultureInfo.InvariantCulture));
            ShotsField.ValueChanged += OnShots;
        }
        if (InsertButton != null) InsertButton.Clicked += () => InsertButtonAction?.Invoke(this);
        if (DeleteButton != null) DeleteButton.Clicked += () => DeleteButtonAction?.Invoke(this);
    }

    /// <summary>
    /// Writes straight into the bucket before raising the event, so listeners read the new value.
    /// "7" gives 7, while "0", "-3" and text that is no number give 1.
    /// </summary>
    private void OnShots(string text)
    {
        if (Bucket == null) return;
        var typed = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 1;
        Bucket.shotsCount = Math.Max(1, typed);
        BucketUpdatedAction?.Invoke();
    }

    // A weight sits at its colour's place in the plain colour list, which is how the level file reads it, whether
    // or not the colours before it are shown.
    private void CreateWeights(IBubbleGameSettings settings)
    {
        if (Bucket == null || WeightContainer == null) return;
        // A bucket without weights gets a zero for each plain colour; a list that is too short is
        // padded below, just far enough for index i to exist.
        Bucket.weights ??= GridItemTypes.Colors.Select(_ => 0).ToList();
        for (var i = 0; i < GridItemTypes.Colors.Count; i++)
        {
            var colour = settings.Bubbles.FirstOrDefault(b => b.Type == GridItemTypes.Colors[i]);
            // A colour without a sprite in the settings gets no field, and a weight it already has
            // stays in the list untouched.
            if (colour?.Sprite == null) continue;
            while (Bucket.weights.Count < i + 1) Bucket.weights.Add(0);
            var field = EditorLook.Field(WeightContainer.Transform, "Weight " + colour.Type, new Vector2(34f, 30f));
            UiKit.Icon(field.Transform, "Colour", colour.Sprite, 12f).Pin(UiPin.TopRight, new Vector2(4f, 4f));
            var item = field.SceneObject.AddComponent<BubbleColorsPanelItem>();
            item.ColorLabel = field.TextLabel;
            // The item is handed the bucket's own list and the colour's index, not a copied
            // weight. Its event is forwarded from the next line on, so filling it does not count
            // as an edit.
            item.Initialize(Bucket.weights, i, Darker(colour.BaseColor));
            item.BucketUpdatedAction += () => BucketUpdatedAction?.Invoke();
            _weights.Add(item);
        }
        WeightContainer.GetComponent<LayoutGroup>()?.MarkDirty();
    }

    /// <summary>
    /// Scales each channel to 70 percent and makes the result opaque: (1, 0.5, 0) becomes (0.7,
    /// 0.35, 0).
    /// </summary>
    private static Color Darker(Color c) => new(c.R * 0.7f, c.G * 0.7f, c.B * 0.7f, 1f);

    /// <summary>
    /// Builds the row's controls without a bucket; Initialize must follow to fill them and attach
    /// their handlers.
    /// </summary>
    public static BubbleQueueBucket Create(Transform parent, IBubbleGameSettings settings)
    {
        var row = UiKit.Panel(parent, "Bucket", Color.FromHex("#34458A"), Color.FromHex("#2A3A78"), 10f, shadow: false)
            .PinAlongTop(QueuePanel.BucketHeight - 5f, inset: 4f);
        var view = row.SceneObject.AddComponent<BubbleQueueBucket>();
        view.NumberLabel = EditorLook.Text(row.Transform, "Number", "1", 15f, TextAlign.Center, EditorLook.TextSoft)
            .Pin(UiPin.Left, new Vector2(22f, 30f), new Vector2(4f, 0f));
        view.ShotsField = EditorLook.WholeNumberField(row.Transform, "Shots", new Vector2(44f, 30f)).Pin(UiPin.Left, new Vector2(28f, 0f));
        var weights = UiKit.Node(row.Transform, "Weights");
        // Keeps the weights clear of the fixed controls: the shots field ends at 28 + 44 = 72 from
        // the left, and the insert button begins 38 + 30 = 68 from the right.
        weights.Stretch(82f, 5f, 74f, 5f);
        var layout = weights.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 4f;
        layout.ChildAlignment = LayoutAlign.MiddleLeft;
        view.WeightContainer = weights;
        view.InsertButton = EditorLook.Button(row.Transform, "Insert", "+", ButtonLook.Primary, new Vector2(30f, 30f), 20f)
            .Pin(UiPin.Right, new Vector2(-38f, 0f));
        view.DeleteButton = EditorLook.Button(row.Transform, "Delete", "×", ButtonLook.Danger, new Vector2(30f, 30f), 20f)
            .Pin(UiPin.Right, new Vector2(-4f, 0f));
        return view;
    }
}

/// <summary>Labelled toggles made into the container it is given, each at one size.</summary>
public abstract class TogglesPanel : Component
{
    public RectTransform? Container { get; set; }

    public abstract void Create(Vector2 size);
}

/// <summary>A column of labelled toggles, one per value of an enum; a change raises the value and the new state.</summary>
public abstract class EnumTogglesPanel<T> : TogglesPanel where T : struct, Enum
{
    private readonly Dictionary<T, CustomToggle> _toggles = new();

    public IReadOnlyDictionary<T, CustomToggle> Toggles => _toggles;

    /// <summary>
    /// Run once per panel: a second run would throw when it adds a value that is already in the
    /// dictionary. Without a container no toggles are made, and later lookups find nothing.
    /// </summary>
    protected void Build(Func<T, string> caption, Vector2 size)
    {
        if (Container == null) return;
        foreach (var value in Enum.GetValues<T>())
        {
            var toggle = CustomToggle.Create(Container.Transform, value.ToString(), caption(value), size);
            var each = value;
            toggle.Toggle!.ValueChanged += on => Raise(each, on);
            _toggles.Add(value, toggle);
        }
        Container.GetComponent<LayoutGroup>()?.MarkDirty();
    }

    protected abstract void Raise(T value, bool on);

    /// <summary>
    /// Turns toggles on and leaves the others as they are. It sets IsOn rather than using the
    /// silent setter, so a toggle that changes here goes through Raise like a click; values without
    /// a toggle are skipped.
    /// </summary>
    protected void SwitchOn(IEnumerable<T> values)
    {
        foreach (var value in values)
            if (_toggles.TryGetValue(value, out var toggle)) toggle.Toggle!.IsOn = true;
    }
}

/// <summary>
/// Toggles for the level's goals. A toggle is made for each enum value, including ClearMinBubbles,
/// for which the goal command throws.
/// </summary>
public sealed class GoalsPanel : EnumTogglesPanel<LevelGoalType>
{
    public event Action<LevelGoalType, bool>? ToggleClicked;

    public static string Caption(LevelGoalType type) => type switch
    {
        LevelGoalType.CleaAllBubbles => "Clear all bubbles",
        LevelGoalType.CollectBubbles => "Collect items",
        LevelGoalType.ClearMinBubbles => "Clear some bubbles",
        LevelGoalType.LeadUp => "Lead up",
        _ => type.ToString(),
    };

    public override void Create(Vector2 size) => Build(Caption, size);

    /// <summary>
    /// The types are copied to a list first, because switching a toggle on can make a listener
    /// change the very collection that is being read.
    /// </summary>
    public void Init(IEnumerable<ILevelGoalVO> goals) => SwitchOn(goals.Select(g => g.LevelGoalType).ToList());

    /// <summary>A goal the command refused shows as off again.</summary>
    public void Refuse(LevelGoalType type)
    {
        // Set silently, so putting the toggle back does not raise a second change for a goal that
        // was not added.
        if (Toggles.TryGetValue(type, out var toggle)) toggle.Toggle!.SetIsOnWithoutNotify(false);
    }

    protected override void Raise(LevelGoalType value, bool on) => ToggleClicked?.Invoke(value, on);
}

/// <summary>The fail conditions; running out of shots always ends a level, so that one is locked on.</summary>
public sealed class LevelFailPanel : EnumTogglesPanel<LevelFailConditionType>
{
    public event Action<LevelFailConditionType, bool>? FailToggleClick;

    public override void Create(Vector2 size)
    {
        Build(t => t switch
        {
            LevelFailConditionType.SinkLevel => "Grid sinks to the shooter",
            LevelFailConditionType.OutOfShots => "Out of shots",
            _ => t.ToString(),
        }, size);
        // Switching this toggle on goes through the notifying setter, so a listener has to
        // subscribe before Create to hear of it.
        if (Toggles.TryGetValue(LevelFailConditionType.OutOfShots, out var shots))
        {
            shots.Toggle!.Interactable = false;
            shots.Toggle.IsOn = true;
        }
    }

    public void Init(IEnumerable<ILevelFailConditionPayload> conditions) => SwitchOn(conditions.Select(c => c.LevelFailConditionType).ToList());

    protected override void Raise(LevelFailConditionType value, bool on) => FailToggleClick?.Invoke(value, on);
}

/// <summary>The level's character, picked in a dropdown with its face; a character with settings opens them.</summary>
public sealed class LevelCharactersPanel : Component
{
    private LevelCharactersConfig? _config;
    private ChangeLevelCharactersCommand? _change;
    private CharacterConfigurationWindowController? _windows;

    public Dropdown? Dropdown { get; set; }
    public Button? PreferencesButton { get; set; }

    /// <summary>
    /// Needs both controls, otherwise nothing is set up. Handlers are taken off before they are
    /// added, so the panel can be filled again without running them twice.
    /// </summary>
    public void Initialize(LevelCharactersConfig config, IReadOnlyList<string> characterNames, ChangeLevelCharactersCommand change,
        CharacterConfigurationWindowController windows)
    {
        if (Dropdown == null || PreferencesButton == null) return;
        PreferencesButton.SceneObject.SetActive(false);
        // These three are stored before the options are filled, because choosing the current
        // character below can already run OnChanged, which uses them.
        _config = config;
        _change = change;
        _windows = windows;
        Dropdown.ValueChanged -= OnChanged;
        Dropdown.ValueChanged += OnChanged;
        PreferencesButton.Clicked -= OnPreferences;
        PreferencesButton.Clicked += OnPreferences;
        Dropdown.Options.Clear();
        Dropdown.Options.Add(new DropdownOption("None"));
        // Starts at "None" silently, so a level without a character does not run the change
        // command while the panel is filled.
        Dropdown.SetValueWithoutNotify(0);
        foreach (var character in config.AllCharacters)
        {
            Dropdown.Options.Add(new DropdownOption(character.ToString(), CharacterFaces.Of(character)));
            // The option is added first, so its index is Count - 1. This assignment notifies,
            // which shows the preferences button; if several names match, the last one in the
            // configuration's order stays chosen.
            if (characterNames.Contains(character.ToString())) Dropdown.Value = Dropdown.Options.Count - 1;
        }
        Dropdown.RefreshShownValue();
    }

    /// <summary>
    /// Option 0 is "None", so option n stands for character n - 1: value 2 gives AllCharacters[1].
    /// "None" and a value past the end give null.
    /// </summary>
    private CharacterId? Selected => _config != null && Dropdown is { Value: > 0 } d && d.Value - 1 < _config.AllCharacters.Count
        ? _config.AllCharacters[d.Value - 1] : null;

    /// <summary>
    /// Reads the choice through Selected rather than from the position. Null hides the preferences
    /// button and clears the model's character.
    /// </summary>
    private void OnChanged(int position)
    {
        var character = Selected;
        PreferencesButton?.SceneObject.SetActive(character != null);
        _change?.Execute(character);
    }

    private void OnPreferences()
    {
        if (Selected is { } character) _windows?.ShowWindow(character);
    }

    protected override void OnDestroy()
    {
        if (Dropdown != null) Dropdown.ValueChanged -= OnChanged;
        if (PreferencesButton != null) PreferencesButton.Clicked -= OnPreferences;
    }
}

/// <summary>Small round faces of the level characters in their own colours, for the editor's lists.</summary>
public static class CharacterFaces
{
    /// <summary>
    /// Each face is painted once and then shared by every list that asks for it.
    /// </summary>
    private static Sprite? _duzed, _dore, _zez;

    /// <summary>
    /// An id other than Duzed and Dore gets Zez's face.
    /// </summary>
    public static Sprite Of(CharacterId character) => character switch
    {
        CharacterId.Duzed => _duzed ??= Paint(character, CharacterTemplates.DuzedLook),
        CharacterId.Dore => _dore ??= Paint(character, CharacterTemplates.DoreLook),
        _ => _zez ??= Paint(CharacterId.Zez, CharacterTemplates.ZezLook),
    };

    /// <summary>
    /// The first matching test colours the point, so the order matters: two dark spots, then two
    /// cheeks, then the belly below the 0.38 line, then the body.
    /// </summary>
    private static Sprite Paint(CharacterId character, CharacterLook look) => BubbleArt.Ball("editor_face_" + character, 64, (x, y) =>
    {
        if (Near(x, y, -0.32f, -0.12f, 0.13f) || Near(x, y, 0.32f, -0.12f, 0.13f)) return Color.FromHex("#2B2140");
        if (Near(x, y, -0.52f, 0.22f, 0.14f) || Near(x, y, 0.52f, 0.22f, 0.14f)) return look.Cheek;
        return y > 0.38f ? look.Belly : look.Body;
    });

    /// <summary>
    /// Compares squared distances, which avoids a root. For the spot at (0.32, -0.12) with radius
    /// 0.13, the point (0.40, -0.12) gives 0.0064 &lt; 0.0169 and lies inside.
    /// </summary>
    private static bool Near(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) < r * r;
}
