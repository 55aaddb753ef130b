/*
 * Lets the editor set Zez's checkpoints in a window. A request for a character's settings goes to
 * Zez's controller, which opens the window with the model's current configuration and the item
 * sprites. The window turns each checkpoint into a row, and the rows hold the edits as control
 * values. OK builds a new configuration from the rows and hands it to the controller, which stores
 * it in the model and closes; cancel and escape close without storing. The controller is
 * subscribed to the window just while it is showing it.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.DevTools.Editor;

/// <summary>Opens a character's settings; only Zez has any.</summary>
public sealed class CharacterConfigurationWindowController(ZezCharacterConfigurationWindowController zez, EditorLogger? logger = null)
{
    /// <summary>
    /// Can be set after construction; while it is null, the message about a character without
    /// settings is dropped.
    /// </summary>
    public EditorLogger? Logger { get; set; } = logger;

    public void ShowWindow(CharacterId character)
    {
        if (character == CharacterId.Zez)
        {
            zez.Show();
            return;
        }
        Logger?.Show(string.Format(CultureInfo.InvariantCulture, "Character do not have configuration, {0}=\"{1}\"", "characterId", character));
    }
}

/// <summary>
/// What the window needs to build its rows. A null configuration means none was made yet and gives
/// one default row, unlike a configuration with an empty list, which gives no rows.
/// </summary>
public sealed class ZezCharacterConfigurationWindowProps : WindowProperties
{
    public ZezCharacterProgressionConfig? PropertiesZezCharacterProgressionConfig { get; init; }
    public IReadOnlyDictionary<GridItemType, Sprite?> GritItemTypeToSpriteMapping { get; init; } = new Dictionary<GridItemType, Sprite?>();
}

/// <summary>Edits Zez's checkpoints in a window; the model gets a new configuration only on OK.</summary>
public sealed class ZezCharacterConfigurationWindowController(UIFrame frame, BubbleEditorModel model, IBubbleGameSettings settings)
{
    /// <summary>
    /// The window this controller is subscribed to, or null when there is none.
    /// </summary>
    private ZezCharacterConfigurationWindow? _window;

    /// <summary>
    /// Starts by dropping an earlier subscription, so showing the window twice without closing it
    /// does not make one OK run OnOk twice.
    /// </summary>
    public void Show()
    {
        Unsubscribe();
        var sprites = new Dictionary<GridItemType, Sprite?>();
        // Assigning by key lets a later entry of the same type replace an earlier one, where Add
        // would throw.
        foreach (var item in settings.Bubbles) sprites[item.Type] = item.Sprite;
        frame.OpenWindow(ScreenIds.ZezCharacterConfigurationWindow, new ZezCharacterConfigurationWindowProps
        {
            PropertiesZezCharacterProgressionConfig = model.ZezCharacterProgressionConfig,
            GritItemTypeToSpriteMapping = sprites,
        });
        _window = frame.WindowLayer.Get(ScreenIds.ZezCharacterConfigurationWindow) as ZezCharacterConfigurationWindow;
        if (_window == null) return;
        _window.OkButtonClicked += OnOk;
        _window.CancelButtonClicked += Close;
    }

    /// <summary>
    /// Replaces the model's configuration as a whole; the old object is not edited.
    /// </summary>
    private void OnOk(ZezCharacterProgressionConfig config)
    {
        model.ZezCharacterProgressionConfig = config;
        Close();
    }

    /// <summary>
    /// Unsubscribes before closing, so an event the window raises while it closes does not come
    /// back here.
    /// </summary>
    private void Close()
    {
        Unsubscribe();
        frame.CloseWindow(ScreenIds.ZezCharacterConfigurationWindow);
    }

    private void Unsubscribe()
    {
        if (_window == null) return;
        _window.OkButtonClicked -= OnOk;
        _window.CancelButtonClicked -= Close;
        _window = null;
    }
}

/// <summary>One checkpoint: how many matches in a row, which item Zez throws and how many; inputs stay in range.</summary>
public sealed class ZezCharacterCheckpointView : Component
{
    /// <summary>
    /// Caption of option 0, which stands for no item; a row left on it is skipped on OK.
    /// </summary>
    public const string NoType = "-----";
    /// <summary>
    /// The order here fixes the dropdown's indices: option n is entry n - 1, because NoType comes
    /// first. Option 3, for example, is Soap.
    /// </summary>
    public static readonly Grid.GridItemType[] OfferedTypes =
    [
        Grid.GridItemType.RowBlast, Grid.GridItemType.CircleBlast, Grid.GridItemType.Soap, Grid.GridItemType.Rock, Grid.GridItemType.Cloud,
        Grid.GridItemType.BlueCreature, Grid.GridItemType.YellowCreature, Grid.GridItemType.RedCreature, Grid.GridItemType.GreenCreature,
    ];

    public Dropdown? TypeDropdown { get; set; }
    public Button? DeleteButton { get; set; }
    public InputField? MatchesInput { get; set; }
    public InputField? AmountInput { get; set; }
    /// <summary>
    /// Each minimum must not exceed its maximum, since Math.Clamp throws on a reversed range.
    /// </summary>
    public int MatchesMinValue { get; set; } = 1;
    public int MatchesMaxValue { get; set; } = 20;
    public int GridItemTypeAmountMinValue { get; set; } = 1;
    public int GridItemTypeAmountMaxValue { get; set; } = 10;

    public event Action<ZezCharacterCheckpointView>? DeleteButtonClicked;

    /// <summary>
    /// Parsed from the text at each read and clamped there, so the value is in range even before
    /// Clamp has rewritten the input.
    /// </summary>
    public int ConsecutiveMatches => Read(MatchesInput, MatchesMinValue, MatchesMaxValue);
    public int GridItemTypeAmount => Read(AmountInput, GridItemTypeAmountMinValue, GridItemTypeAmountMaxValue);
    public Grid.GridItemType? GridItemType => TypeDropdown is { Value: > 0 } d && d.Value - 1 < OfferedTypes.Length ? OfferedTypes[d.Value - 1] : null;

    /// <summary>
    /// Call once per row, because the delete handler is a lambda that is not taken off again.
    /// Values out of range are corrected on the way in: 25 matches show as 20.
    /// </summary>
    public void Initialize(int matches, GridItemType? type, int amount, IReadOnlyDictionary<GridItemType, Sprite?> sprites)
    {
        if (TypeDropdown != null)
        {
            TypeDropdown.Options.Clear();
            TypeDropdown.Options.Add(new DropdownOption(NoType));
            foreach (var offered in OfferedTypes) TypeDropdown.Options.Add(new DropdownOption(offered.ToString(), sprites.GetValueOrDefault(offered)));
            // A type that is not offered gives -1 + 1 = 0, so it shows as NoType, just like null.
            var index = type is { } t ? Array.IndexOf(OfferedTypes, t) + 1 : 0;
            TypeDropdown.SetValueWithoutNotify(index);
            TypeDropdown.RefreshShownValue();
        }
        MatchesInput?.SetTextWithoutNotify(matches.ToString(CultureInfo.InvariantCulture));
        AmountInput?.SetTextWithoutNotify(amount.ToString(CultureInfo.InvariantCulture));
        Clamp();
        if (DeleteButton != null) DeleteButton.Clicked += () => DeleteButtonClicked?.Invoke(this);
    }

    /// <summary>
    /// Corrects typing while the window is in use, so leaving a field is not needed for its value
    /// to be put in range.
    /// </summary>
    protected override void Update() => Clamp();

    /// <summary>Writes each input back as its value in range; an emptied input shows its minimum.</summary>
    public void Clamp()
    {
        Rewrite(MatchesInput, MatchesMinValue, MatchesMaxValue);
        Rewrite(AmountInput, GridItemTypeAmountMinValue, GridItemTypeAmountMaxValue);
    }

    private static void Rewrite(InputField? input, int min, int max)
    {
        if (input == null) return;
        var text = Read(input, min, max).ToString(CultureInfo.InvariantCulture);
        // Writes just on a difference, so a correct input is not set again at every Update. "007"
        // is in range but is still rewritten, as "7".
        if (input.Text != text) input.Text = text;
    }

    /// <summary>
    /// With a range of 1 to 20, "" and "0" give 1, "12" gives 12 and "25" gives 20. "-3" gives 1,
    /// because signs are not accepted, and twenty nines overflow a long and give 20.
    /// </summary>
    private static int Read(InputField? input, int min, int max)
    {
        var text = input?.Text ?? "";
        if (text.Length == 0) return min;
        // Digits only; a run of digits too long for a number is as big as it gets.
        if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return text.All(char.IsAsciiDigit) ? max : min;
        // Clamped while still a long, so the cast to int cannot overflow.
        return (int)Math.Clamp(n, min, max);
    }
}

/// <summary>The window of Zez's checkpoints: a row each, an add button, OK and close.</summary>
public sealed class ZezCharacterConfigurationWindow : WindowController<ZezCharacterConfigurationWindowProps>
{
    /// <summary>
    /// Rows in display order, which is also the order of the checkpoints that OK hands over.
    /// </summary>
    private readonly List<ZezCharacterCheckpointView> _rows = new();
    private UIFrame? _frame;
    private IReadOnlyDictionary<GridItemType, Sprite?> _sprites = new Dictionary<GridItemType, Sprite?>();

    public RectTransform? RowsContainer { get; set; }
    public Button? AddButton { get; set; }
    public Button? OkButton { get; set; }
    public Button? CloseButton { get; set; }
    /// <summary>
    /// The three defaults fill a row made by the add button, and the first row when there is no
    /// configuration yet.
    /// </summary>
    public int DefaultMatches { get; set; } = 3;
    public int DefaultGridItemTypeAmount { get; set; } = 2;
    public GridItemType DefaultGridItemType { get; set; } = GridItemType.RowBlast;
    public IReadOnlyList<ZezCharacterCheckpointView> Rows => _rows;

    public event Action<ZezCharacterProgressionConfig>? OkButtonClicked;
    public event Action? CancelButtonClicked;

    [Inject]
    public void Construct(UIFrame frame) => _frame = frame;

    protected override void AddListeners()
    {
        if (AddButton != null) AddButton.Clicked += AddDefault;
        if (OkButton != null) OkButton.Clicked += Ok;
        if (CloseButton != null) CloseButton.Clicked += Cancel;
        InTransitionFinished += _ => Engine.Logging.Log.Info($"ZezCharacterConfigurationWindow: ready rows=\"{_rows.Count}\", " +
            (_frame == null ? "" : $"add=\"{UiPoints.Of(_frame, AddButton)}\", ok=\"{UiPoints.Of(_frame, OkButton)}\""));
    }

    /// <summary>
    /// Takes off the same named handlers that AddListeners puts on the buttons; keep the two in
    /// step when a button is added.
    /// </summary>
    protected override void RemoveListeners()
    {
        if (AddButton != null) AddButton.Clicked -= AddDefault;
        if (OkButton != null) OkButton.Clicked -= Ok;
        if (CloseButton != null) CloseButton.Clicked -= Cancel;
    }

    /// <summary>
    /// Escape acts as the close button does, and true reports the key as handled.
    /// </summary>
    public override bool HandleEscape()
    {
        Cancel();
        return true;
    }

    /// <summary>
    /// Rebuilds the rows from the properties, so edits left over from an earlier showing are gone.
    /// </summary>
    protected override void OnPropertiesSet()
    {
        // Runs backwards because Remove shortens the list during the loop.
        for (var i = _rows.Count - 1; i >= 0; i--) Remove(_rows[i]);
        // Set before any row is added, since Add passes the sprites on to the row's dropdown.
        _sprites = Properties.GritItemTypeToSpriteMapping;
        if (Properties.PropertiesZezCharacterProgressionConfig is { } config)
            foreach (var checkpoint in config.CheckpointConfigs) Add(checkpoint.ConsecutiveMatches, checkpoint.GridItemType, checkpoint.GridItemTypeAmount);
        else AddDefault();
    }

    public void AddDefault() => Add(DefaultMatches, DefaultGridItemType, DefaultGridItemTypeAmount);

    /// <summary>
    /// Does nothing without a container. The layout is marked dirty so that the new row gets its
    /// place.
    /// </summary>
    private void Add(int matches, GridItemType? type, int amount)
    {
        if (RowsContainer == null) return;
        var row = CreateRow(RowsContainer.Transform);
        row.Initialize(matches, type, amount, _sprites);
        row.DeleteButtonClicked += Remove;
        _rows.Add(row);
        RowsContainer.GetComponent<LayoutGroup>()?.MarkDirty();
    }

    /// <summary>
    /// Serves both the row's delete button and the rebuild. A row no longer in the list is ignored,
    /// so it is destroyed once.
    /// </summary>
    private void Remove(ZezCharacterCheckpointView row)
    {
        if (!_rows.Remove(row)) return;
        row.DeleteButtonClicked -= Remove;
        SceneObject.Destroy(row.SceneObject);
        RowsContainer?.GetComponent<LayoutGroup>()?.MarkDirty();
    }

    /// <summary>
    /// Rows without an item are left out, so three rows with one on NoType give two checkpoints. If
    /// none remain, the configuration is empty, and the level rule for Zez then fails. Closing is
    /// left to the subscriber.
    /// </summary>
    public void Ok()
    {
        var checkpoints = _rows.Where(r => r.GridItemType != null)
            .Select(r => new ZezCharacterProgressionCheckpointConfig(r.ConsecutiveMatches, r.GridItemType!.Value, r.GridItemTypeAmount)).ToList();
        OkButtonClicked?.Invoke(new ZezCharacterProgressionConfig(checkpoints));
    }

    public void Cancel() => CancelButtonClicked?.Invoke();

    /// <summary>
    /// Builds the controls alone; Initialize fills them. The left offsets 14, 150 and 418 are
    /// repeated for the headings in Build, so move a column in both places.
    /// </summary>
    private static ZezCharacterCheckpointView CreateRow(Transform parent)
    {
        var row = UiKit.Panel(parent, "Checkpoint", Color.FromHex("#FFFFFF"), Color.FromHex("#EEF2FC"), 14f, shadow: false);
        row.BorderColor = Color.FromHex("#C9D3EE");
        row.BorderWidth = 2f;
        row.Rect!.SizeDelta = new Vector2(600f, 64f);
        var view = row.SceneObject.AddComponent<ZezCharacterCheckpointView>();
        view.MatchesInput = EditorLook.WholeNumberField(row.Transform, "Matches", new Vector2(80f, 44f)).Pin(UiPin.Left, new Vector2(14f, 0f));
        view.TypeDropdown = EditorLook.Dropdown(row.Transform, "Type", new Vector2(250f, 48f), 46f).Pin(UiPin.Left, new Vector2(150f, 0f));
        view.AmountInput = EditorLook.WholeNumberField(row.Transform, "Amount", new Vector2(80f, 44f)).Pin(UiPin.Left, new Vector2(418f, 0f));
        view.DeleteButton = EditorLook.Button(row.Transform, "Delete", "×", ButtonLook.Danger, new Vector2(44f, 44f), 26f)
            .Pin(UiPin.Right, new Vector2(-14f, 0f));
        return view;
    }

    /// <summary>
    /// Registers the window under the same id that the controller uses to open, find and close it.
    /// </summary>
    public static Template CreateTemplate() => new(ScreenIds.ZezCharacterConfigurationWindow, Build);

    /// <summary>
    /// Creates the window and assigns its controls; their click handlers are attached later by
    /// AddListeners.
    /// </summary>
    private static SceneObject Build()
    {
        var root = new SceneObject(ScreenIds.ZezCharacterConfigurationWindow) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(680f, 560f));
        var window = root.AddComponent<ZezCharacterConfigurationWindow>();
        var (card, _) = UiKit.TitledCard(root.Transform, "Zez checkpoints", 380f);
        window.CloseButton = UiKit.CloseCross(card.Transform).Pin(UiPin.TopRight, new Vector2(60f, 60f), new Vector2(18f, 18f));
        string[] headings = ["Matches in a row", "Zez throws", "How many"];
        // The columns' offsets within a row; 30 is added below because headings are placed from
        // the card's edge, which gives 44, 180 and 448.
        float[] at = [14f, 150f, 418f];
        for (var i = 0; i < headings.Length; i++)
        {
            UiKit.Label(card.Transform, "Heading" + i, headings[i], 18f, UiStyle.InkSoft, TextAlign.Left)
                .Pin(UiPin.TopLeft, new Vector2(240f, 24f), new Vector2(30f + at[i], -56f)).Bold = true;
        }
        var scroll = UiKit.ScrollArea(card.Transform, "Rows", new Vector2(640f, 330f)).Pin(UiPin.Top, new Vector2(0f, -86f));
        var content = scroll.Content!;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8f;
        layout.Padding = new RectPadding(8f, 6f, 8f, 6f);
        // Lets the content grow with its rows so that it can scroll. Four rows take 4 * 64 + 3 * 8
        // = 280 before padding and fit into the 330 high area, while five take 352 and do not.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        // Without this container Add returns at once and no rows appear, so it has to be set
        // before the properties arrive.
        window.RowsContainer = content;
        window.AddButton = EditorLook.Button(card.Transform, "AddButton", "Add checkpoint", ButtonLook.Secondary, new Vector2(220f, 60f), 24f)
            .Pin(UiPin.Bottom, new Vector2(-130f, 26f));
        window.OkButton = EditorLook.Button(card.Transform, "OkButton", "OK", ButtonLook.Primary, new Vector2(200f, 60f), 26f)
            .Pin(UiPin.Bottom, new Vector2(130f, 26f));
        return root;
    }
}
