/*
 * Shows the level editor's single screen and passes its input on. CreateTemplate registers Build,
 * which makes the panels in code and stores them on the window; Construct then supplies the
 * services, and OnPropertiesSet fills the panels from BubbleEditorProps once. After that, panel
 * events become signals or command calls, and the window hears back through signals, the model's
 * path event, the validator and EditorNotice. The panels and services are nullable, and the
 * handlers skip what is missing.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.App;
using Bubbles.Grid;
using Bubbles.Level;
using Bubbles.Level.Characters;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Signals;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.DevTools.Editor;

/// <summary>What the editor window shows: the model, where the grid was scrolled to, and the level it was filled from.</summary>
public sealed class BubbleEditorProps : WindowProperties
{
    /// <summary>
    /// Without a model the window fills nothing: OnPropertiesSet returns at once.
    /// </summary>
    public BubbleEditorModel? BubbleEditorModel { get; init; }
    public float ScrollPosition { get; init; }
    public int ShotsCount { get; init; }
    public List<BucketVo> Buckets { get; init; } = new();
    public List<ILevelGoalVO> Goals { get; init; } = new();
    public List<string> CharacterIds { get; init; } = new();
    public List<ILevelFailConditionPayload> FailConditions { get; init; } = new();

    /// <summary>
    /// Takes the panels' starting values from the level record and keeps the model beside them for
    /// live state. Lists the record lacks become empty ones, so the panels never get null; those it
    /// has are passed on as they are, not copied here.
    /// </summary>
    public static BubbleEditorProps From(BubbleEditorModel model, float scrollPosition, BubbleLevelVo level) => new()
    {
        IsPopup = false,
        CloseOnEscape = false,
        BubbleEditorModel = model,
        ScrollPosition = scrollPosition,
        ShotsCount = level.ShotsCount,
        Buckets = level.Buckets ?? new List<BucketVo>(),
        Goals = level.Goals ?? new List<ILevelGoalVO>(),
        CharacterIds = level.CharacterIds ?? new List<string>(),
        FailConditions = level.FailConditions ?? new List<ILevelFailConditionPayload>(),
    };
}

/// <summary>The editor's notice line: what the last command did or why it did not.</summary>
public sealed class EditorNotice : IEditorNotice
{
    /// <summary>
    /// Keeps the last notice after it was raised, so a window that starts listening later can still
    /// show it.
    /// </summary>
    public string Text { get; private set; } = "";
    public bool IsError { get; private set; }
    public event Action? Changed;

    /// <summary>
    /// Both values are set before Changed is raised, because the handler reads them from here and
    /// not from arguments. The same text twice raises the event twice, so a repeated save is
    /// reported again.
    /// </summary>
    public void Show(string text, bool isError)
    {
        Text = text;
        IsError = isError;
        Changed?.Invoke();
    }
}

/// <summary>
/// The editor's one screen, laid out for a wide window: the File menu along the top, the palette and the layers on
/// the left, the 60-row grid in the middle, the level's settings and character on the right, and the notice that
/// slides up from the bottom. Play, Save and Save As run only when the level passes the editor's and the game's checks.
/// </summary>
public sealed class BubbleEditorWindow : WindowController<BubbleEditorProps>
{
    private SignalBus? _signals;
    private ModelValidator? _validator;
    private NewEditorLevelCommand? _new;
    private OpenEditorLevelCommand? _open;
    private ClearEditorLevelCommand? _clear;
    private EditorNotice? _notice;
    private IBubbleGameSettings? _settings;
    private UIFrame? _frame;
    private BubbleEditorLayerModel? _layers;
    private LevelCharactersConfig? _characters;
    private ChangeLevelCharactersCommand? _changeCharacter;
    private LevelFailConditionChangedCommand? _failChanged;
    private CharacterConfigurationWindowController? _characterWindows;
    /// <summary>
    /// The model whose path event this window listens to, remembered so the handler can be taken
    /// off that same object.
    /// </summary>
    private BubbleEditorModel? _watched;
    /// <summary>
    /// Set at the first complete OnPropertiesSet, so that setting the properties again does not
    /// initialize the panels a second time.
    /// </summary>
    private bool _built;

    /// <summary>
    /// This and the panels below are assigned by the Build methods, before any properties are set.
    /// </summary>
    public FileMenuPanel? FileMenu { get; set; }
    public GridItemsPanel? Palette { get; set; }
    public ActiveLayersPanel? LayersPanel { get; set; }
    public BubblesEditorGrid? Grid { get; set; }
    public QueuePanel? Queue { get; set; }
    public GoalsPanel? Goals { get; set; }
    public LevelFailPanel? Fails { get; set; }
    public LevelCharactersPanel? Characters { get; set; }
    public EditorLogger? Logger { get; set; }

    /// <summary>
    /// Gives an empty dictionary when there is no menu, so callers can enumerate it without a
    /// check.
    /// </summary>
    public Dictionary<string, Button> Buttons => FileMenu?.Buttons ?? new Dictionary<string, Button>();

    [Inject]
    public void Construct(SignalBus signals, ModelValidator validator, NewEditorLevelCommand newCommand, OpenEditorLevelCommand open,
        ClearEditorLevelCommand clear, EditorNotice notice, IBubbleGameSettings settings, UIFrame frame, BubbleEditorLayerModel layers,
        LevelCharactersConfig characters, ChangeLevelCharactersCommand changeCharacter, LevelFailConditionChangedCommand failChanged,
        CharacterConfigurationWindowController characterWindows)
    {
        _signals = signals;
        _validator = validator;
        _new = newCommand;
        _open = open;
        _clear = clear;
        _notice = notice;
        _settings = settings;
        _frame = frame;
        _layers = layers;
        _characters = characters;
        _changeCharacter = changeCharacter;
        _failChanged = failChanged;
        _characterWindows = characterWindows;
        // Passes on the logger as it is at this moment, so it has to be assigned before injection.
        // Build does that before it returns the root.
        characterWindows.Logger = Logger;
        // The clear command reaches the layers panel through this callback and needs no reference
        // to the window. The panel is looked up when the callback runs, not now.
        clear.DisposeLayersPanel = () => LayersPanel?.Dispose();
    }

    /// <summary>
    /// Connects the panels and services to the handlers below. An event added here needs its
    /// counterpart in RemoveListeners, or its source keeps calling a window that is gone.
    /// </summary>
    protected override void AddListeners()
    {
        if (FileMenu != null) FileMenu.ButtonClicked += OnFileCommand;
        if (Palette != null) Palette.ItemClicked += OnPaletteItem;
        if (Goals != null) Goals.ToggleClicked += OnGoal;
        if (Queue != null)
        {
            Queue.QueueUpdated += OnQueue;
            Queue.ShotsUpdatedAction += OnShots;
        }
        if (Grid != null) Grid.ButtonSelectedAction += OnCell;
        if (Fails != null) Fails.FailToggleClick += OnFail;
        if (_notice != null) _notice.Changed += ShowNotice;
        if (_validator != null) _validator.ValidationFailed += OnValidationFailed;
        if (Characters?.Dropdown != null) Characters.Dropdown.Opened += LogCharacterOptions;
        // The commands answer by signal: the grid is redrawn from these two, not directly from the
        // click or the menu.
        _signals?.Subscribe<EditorGridBubbleModifiedSignal>(OnCellModified);
        _signals?.Subscribe<ClearedEditorLevelSignal>(OnCleared);
        InTransitionFinished += _ => LogPoints();
    }

    protected override void RemoveListeners()
    {
        if (FileMenu != null) FileMenu.ButtonClicked -= OnFileCommand;
        if (Palette != null) Palette.ItemClicked -= OnPaletteItem;
        if (Goals != null) Goals.ToggleClicked -= OnGoal;
        if (Queue != null)
        {
            Queue.QueueUpdated -= OnQueue;
            Queue.ShotsUpdatedAction -= OnShots;
        }
        if (Grid != null) Grid.ButtonSelectedAction -= OnCell;
        if (Fails != null) Fails.FailToggleClick -= OnFail;
        if (_notice != null) _notice.Changed -= ShowNotice;
        if (_validator != null) _validator.ValidationFailed -= OnValidationFailed;
        if (Characters?.Dropdown != null) Characters.Dropdown.Opened -= LogCharacterOptions;
        _signals?.TryUnsubscribe<EditorGridBubbleModifiedSignal>(OnCellModified);
        _signals?.TryUnsubscribe<ClearedEditorLevelSignal>(OnCleared);
        // This subscription is made in OnPropertiesSet, because the model arrives with the
        // properties, but it ends here with the others.
        if (_watched != null) _watched.LevelConfigFilePathChanged -= OnPathChanged;
    }

    protected override void OnPropertiesSet()
    {
        var model = Properties.BubbleEditorModel;
        // Leaves before _built is set, so a later call with everything in place can still fill the
        // panels.
        if (model == null || _settings == null || _layers == null || _signals == null) return;
        // The scene opens its window once; the cells live as long as the scene.
        if (!_built)
        {
            _built = true;
            // The layers panel and the grid get the same layer model, which is how hiding a layer
            // in one can affect the other.
            LayersPanel?.Initialize(_layers, _signals);
            // Only the starting name; later changes of the path reach the menu through
            // OnPathChanged.
            FileMenu?.Initialize(model.LevelConfigFilePath);
            Grid?.Initialize(_settings, Properties.ScrollPosition, _layers, model);
            Palette?.Initialize(_settings);
            Goals?.Init(Properties.Goals);
            Fails?.Init(Properties.FailConditions);
            Queue?.Initialize(Properties.ShotsCount, Properties.Buckets, _settings);
            if (_characters != null && _changeCharacter != null && _characterWindows != null)
                Characters?.Initialize(_characters, Properties.CharacterIds, _changeCharacter, _characterWindows);
        }
        if (_watched != model)
        {
            // Moves the handler from the old model to the new one. Setting the same model again
            // skips this block, so one path change never calls the handler twice.
            if (_watched != null) _watched.LevelConfigFilePathChanged -= OnPathChanged;
            _watched = model;
            model.LevelConfigFilePathChanged += OnPathChanged;
        }
        // A notice raised before the window was listening, by the bootstrap for instance, would
        // otherwise be lost. EditorNotice still holds its text, so it is shown now.
        if (_notice is { Text.Length: > 0 }) ShowNotice();
        Log.Info($"BubbleEditorWindow: shown file=\"{model.LevelConfigFilePath}\", shots=\"{model.ShotsCount}\", cells=\"{model.EditorBubbles.Count}\", revision=\"{model.Revision}\", scroll=\"{(Grid?.ScrollPosition ?? 0f).ToString("0", CultureInfo.InvariantCulture)}\"");
    }

    /// <summary>
    /// New, Open and Clear run at once. Save, Save As and Play are handed to the validator as
    /// callbacks, and a failed check comes back through OnValidationFailed instead. A name that
    /// matches no case is only logged.
    /// </summary>
    public void OnFileCommand(string name)
    {
        if (_signals == null || _validator == null) return;
        Log.Info($"BubbleEditorWindow: file command=\"{name}\", scroll=\"{(Grid?.ScrollPosition ?? 0f).ToString("0", CultureInfo.InvariantCulture)}\"");
        switch (name)
        {
            case FileMenuPanel.New: _new?.Execute(); break;
            // Not awaited: the handler returns while the file dialog may still be open.
            case FileMenuPanel.Open: _open?.ExecuteAsync().Forget(); break;
            case FileMenuPanel.Clear: _clear?.Execute(); break;
            case FileMenuPanel.Save: _validator.CheckAndRunIfSuccess(() => _signals.Fire(new SaveEditorLevelSignal())); break;
            case FileMenuPanel.SaveAs: _validator.CheckAndRunIfSuccess(() => _signals.Fire(new SaveAsLevelEditorSignal())); break;
            // The scroll position is read inside the callback, so it is the one at the moment play
            // is fired. Without a grid it is 0.
            case FileMenuPanel.Play: _validator.CheckAndRunIfSuccess(() => _signals.Fire(new PlayEditorLevelSignal(Grid?.ScrollPosition ?? 0f))); break;
        }
    }

    /// <summary>
    /// A null item is the eraser: the signal then carries a null type, which the model reads as
    /// erasing.
    /// </summary>
    private void OnPaletteItem(IBubbleSettings? item)
    {
        _signals?.Fire(new EditorPanelBubbleClickedSignal(item?.Type));
        Log.Info($"BubbleEditorWindow: palette item=\"{item?.Type.ToString() ?? "Erase"}\"");
    }

    private void OnGoal(LevelGoalType type, bool on)
    {
        try
        {
            // The catch below counts on the command running inside Fire, so that its exception
            // comes back to this call.
            _signals?.Fire(new ChangeLevelGoalEditorSignal(type, on));
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or NotSupportedException)
        {
            // A goal that cannot be made from this grid shows as off, with the reason.
            Log.Error($"BubbleEditorWindow: goal refused type=\"{type}\", error=\"{e.Message}\"");
            // The toggle was already switched by the user, so it is set back here; the level did
            // not take the goal.
            Goals?.Refuse(type);
            Logger?.Show(e.Message, true);
        }
    }

    /// <summary>
    /// Calls its command directly, unlike the goals, which go through a signal.
    /// </summary>
    private void OnFail(LevelFailConditionType type, bool on) => _failChanged?.Execute(type, on);

    /// <summary>
    /// The command receives the panel's bucket list as it is; nothing is filtered here. Buckets
    /// without shots or positive weights are left out only when the level is written.
    /// </summary>
    private void OnQueue(IReadOnlyList<BucketVo> buckets) => _signals?.Fire(new QueuesUpdatedSignal(buckets));

    private void OnShots(int count) => _signals?.Fire(new LevelShotsCountUpdatedSignal(count));

    /// <summary>
    /// The id is the cell's "x_y" grid id, such as "1_0" for x 1 and y 0. Nothing is drawn here;
    /// the cell is redrawn when EditorGridBubbleModifiedSignal arrives.
    /// </summary>
    private void OnCell(string id) => _signals?.Fire(new GridBubbleButtonClickedSignal(id));

    /// <summary>
    /// Redraws only the one cell named by the signal, not the whole grid.
    /// </summary>
    private void OnCellModified(EditorGridBubbleModifiedSignal signal) => Grid?.UpdateBubbleButton(signal.GridItemId, signal.SelectedType);

    private void OnCleared()
    {
        // Reads the list from the model again, because BubbleEditorModel.Clear puts a new list in
        // its place. A reference kept from before would still hold the old cells.
        if (Properties.BubbleEditorModel is { } model) Grid?.SetBubbleVos(model.EditorBubbles);
    }

    /// <summary>
    /// The signal carries the message unchanged, while the notice gets it on one line:
    /// "first\nsecond" is shown as "first second".
    /// </summary>
    private void OnValidationFailed(string message)
    {
        _signals?.Fire(new ModelValidationFailedSignal(message));
        Logger?.Show(message.Replace('\n', ' '), true);
    }

    /// <summary>
    /// An empty path, which the model uses for a level without a file, is passed on too.
    /// </summary>
    private void OnPathChanged(string path) => FileMenu?.ChangeLevelName(path);

    private void ShowNotice()
    {
        // An empty notice is ignored and does not clear what the line already shows.
        if (_notice == null || _notice.Text.Length == 0) return;
        Logger?.Show(_notice.Text, _notice.IsError);
    }

    // Where the controls are on screen, for the window tests.
    private void LogPoints()
    {
        // Screen points can be worked out only with the frame; without it nothing is logged.
        if (_frame == null) return;
        // The layout groups place their children as they draw; place them now for the points.
        foreach (var group in GetComponentsInChildren<LayoutGroup>(true)) group.Rebuild();
        // Made into a list right away, since the blocks below add to it and a missing panel merely
        // leaves its entries out. An entry reads like Save="...", with the button's key as its
        // name.
        var points = Buttons.Select(b => $"{b.Key}=\"{UiPoints.Of(_frame, b.Value)}\"").ToList();
        if (Palette != null)
        {
            points.Add($"Erase=\"{UiPoints.Of(_frame, Palette.EraseButton)}\"");
            points.AddRange(Palette.Toggles.Select(t => $"Item.{t.SceneObject.Name}=\"{UiPoints.Of(_frame, t)}\""));
            var list = Palette.GetComponentInChildren<ScrollView>(true);
            // Gives how far the palette can scroll beside the place to scroll it, so a test can
            // reach items that lie below the visible part.
            if (list != null) points.Add($"PaletteMax=\"{list.MaxOffset.Y.ToString("0", CultureInfo.InvariantCulture)}\", PaletteView=\"{UiPoints.Of(_frame, list)}\"");
        }
        if (Queue != null) points.Add($"Shots=\"{UiPoints.Of(_frame, Queue.ShotsField)}\"");
        if (Goals != null) points.AddRange(Goals.Toggles.Select(t => $"Goal.{t.Key}=\"{UiPoints.Of(_frame, t.Value)}\""));
        if (Characters != null) points.Add($"Character=\"{UiPoints.Of(_frame, Characters.Dropdown)}\"");
        if (Grid != null)
        {
            // Three cells describe the layout: from 0_0 to 1_0 is the step along a row, and from
            // 0_1 comes the place of the next row, including any sideways shift.
            points.Add($"Cell.0_0=\"{UiPoints.Of(_frame, Grid.RectOf("0_0"))}\"");
            points.Add($"Cell.1_0=\"{UiPoints.Of(_frame, Grid.RectOf("1_0"))}\"");
            points.Add($"Cell.0_1=\"{UiPoints.Of(_frame, Grid.RectOf("0_1"))}\"");
            points.Add($"GridView=\"{UiPoints.Of(_frame, Grid.ScrollRect)}\"");
        }
        Log.Info("BubbleEditorWindow: ready " + string.Join(", ", points));
    }

    /// <summary>
    /// Runs when the dropdown opens, since the option buttons are read from the opened list.
    /// LogPoints logs only the closed control.
    /// </summary>
    private void LogCharacterOptions()
    {
        if (_frame == null || Characters?.Dropdown is not { } dropdown) return;
        // Starts at the canvas above the dropdown, so the list is placed wherever it hangs under
        // that canvas. With no canvas the loop has nothing to do.
        foreach (var group in dropdown.GetComponentInParent<Canvas>(true)?.GetComponentsInChildren<LayoutGroup>(true) ?? []) group.Rebuild();
        // Button i is paired with option i, so the two lists must keep the same order. The query
        // runs only in the string.Join below, after the groups were placed.
        var options = dropdown.ItemButtons.Select((b, i) => $"{dropdown.Options[i].Text}@{UiPoints.Of(_frame, b)}");
        Log.Info($"BubbleEditorWindow: characters opened options=\"{string.Join(";", options)}\", preferences=\"{UiPoints.Of(_frame, Characters.PreferencesButton)}\"");
    }

    /// <summary>
    /// Hands over Build without running it. The id must be the one BubbleEditorWindowOpener asks
    /// for.
    /// </summary>
    public static Template CreateTemplate() => new(ScreenIds.BubbleEditorWindow, Build);

    /// <summary>
    /// Makes the whole screen in code. The positions below fit the 1280 by 720 canvas: a bar of 64
    /// along the top, then three columns that start at 76 and end at 708.
    /// </summary>
    private static SceneObject Build()
    {
        var root = new SceneObject(ScreenIds.BubbleEditorWindow) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Stretch();
        // The window component comes first, because the methods below store their panels on it.
        var window = root.AddComponent<BubbleEditorWindow>();
        BuildTopBar(root.Transform, window);
        BuildLeft(root.Transform, window);
        BuildGrid(root.Transform, window);
        BuildRight(root.Transform, window);

        var notice = UiKit.Panel(root.Transform, "Notice", Color.FromHex("#5FD08A"), Color.FromHex("#2E9E5B"), 18f, shadow: true);
        // Lets clicks through, so a notice in front of the grid or a card does not block it.
        notice.RaycastTarget = false;
        notice.BorderColor = new Color(1f, 1f, 1f, 0.5f);
        notice.BorderWidth = 2f;
        // Starts out of sight: its centre lies 100 below the bottom edge and it is 52 high, so its
        // top edge is still 74 below the screen. The logger gets this rectangle to move.
        notice.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(640f, 52f), new Vector2(0f, -100f), new Vector2(0.5f, 0.5f));
        var text = UiKit.Label(notice.Transform, "Text", "", 18f, Color.White);
        text.Rect!.Stretch(14f, 4f, 14f, 4f);
        text.Bold = true;
        text.ShadowDistance = 1.5f;
        var logger = notice.SceneObject.AddComponent<EditorLogger>();
        logger.Rect = notice.Rect;
        logger.Background = notice;
        logger.Text = text;
        window.Logger = logger;
        return root;
    }

    /// <summary>
    /// Makes the bar with the title, the file buttons and the level's name.
    /// </summary>
    private static void BuildTopBar(Transform parent, BubbleEditorWindow window)
    {
        var bar = UiKit.Panel(parent, "TopBar", Color.FromHex("#3B4FA0"), Color.FromHex("#2B3B80"), 0f, shadow: true).PinAlongTop(64f);
        bar.ShadowSoftness = 12f;
        bar.ShadowOffset = new Vector2(0f, -3f);
        var title = UiKit.Label(bar.Transform, "Title", "Level editor", 26f, Color.White, TextAlign.Left)
            .Pin(UiPin.Left, new Vector2(200f, 40f), new Vector2(18f, 0f));
        title.Bold = true;
        title.ShadowDistance = 2f;
        var menu = bar.SceneObject.AddComponent<FileMenuPanel>();
        (string Name, string Caption, ButtonLook Look)[] buttons =
        [
            (FileMenuPanel.New, "New", ButtonLook.Secondary), (FileMenuPanel.Open, "Open", ButtonLook.Secondary),
            (FileMenuPanel.Save, "Save", ButtonLook.Secondary), (FileMenuPanel.SaveAs, "Save As", ButtonLook.Secondary),
            (FileMenuPanel.Clear, "Clear", ButtonLook.Danger), (FileMenuPanel.Play, "Play", ButtonLook.Primary),
        ];
        // A button is 92 wide and starts 100 after the one before, which leaves gaps of 8. The
        // sixth runs from 706 to 798, and the name label begins at 814 (1280 - 16 - 450). A
        // seventh would run into that label. The dictionary keys are the names OnFileCommand
        // switches on.
        for (var i = 0; i < buttons.Length; i++)
            menu.Buttons[buttons[i].Name] = EditorLook.Button(bar.Transform, buttons[i].Name + "Button", buttons[i].Caption, buttons[i].Look, new Vector2(92f, 42f), 19f)
                .Pin(UiPin.Left, new Vector2(206f + i * 100f, 0f));
        var path = UiKit.Label(bar.Transform, "LevelName", "", 14f, EditorLook.TextSoft, TextAlign.Right)
            .Pin(UiPin.Right, new Vector2(450f, 40f), new Vector2(-16f, 0f));
        // A long path wraps within the label's 450 instead of running back over the buttons.
        path.WordWrap = true;
        menu.LevelNameLabel = path;
        window.FileMenu = menu;
    }

    /// <summary>
    /// Stacks two cards in a column 300 wide: the items from 76 to 508 and the layers from 520 to
    /// 708. A change to one height has to be taken from the other card.
    /// </summary>
    private static void BuildLeft(Transform parent, BubbleEditorWindow window)
    {
        var items = EditorLook.Card(parent, "Items", "Items").Pin(UiPin.TopLeft, new Vector2(300f, 432f), new Vector2(12f, -76f));
        var palette = items.SceneObject.AddComponent<GridItemsPanel>();
        palette.EraseButton = EditorLook.Button(items.Transform, "EraseButton", "Eraser", ButtonLook.Danger, new Vector2(86f, 26f), 15f)
            .Pin(UiPin.TopRight, new Vector2(-10f, -6f));
        palette.PickedLabel = EditorLook.Text(items.Transform, "Picked", "", 14f, color: EditorLook.Accent)
            .Pin(UiPin.TopLeft, new Vector2(130f, 24f), new Vector2(72f, -7f));
        var scroll = UiKit.ScrollArea(items.Transform, "Palette", new Vector2(284f, 386f)).Pin(UiPin.Top, new Vector2(0f, -38f));
        scroll.WheelStep = 48f;
        var holder = scroll.Content!;
        // Five cells of 44 with four gaps of 3 take 232, and with the padding 236, which fits in
        // the 284 of the scroll area.
        EditorLook.Columns(holder, 5, new Vector2(44f, 44f), new Vector2(3f, 3f)).Padding = new RectPadding(2f, 2f, 2f, 2f);
        // Lets the content grow with its rows. The scroll range follows from the content's height,
        // so the lower items would otherwise be out of reach.
        holder.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        palette.ButtonsHolder = holder.SceneObject.AddComponent<ToggleGroup>();
        // Allows the state in which no item is picked, which erasing needs.
        palette.ButtonsHolder.AllowSwitchOff = true;
        window.Palette = palette;

        var layers = EditorLook.Card(parent, "Layers", "Layers").Pin(UiPin.TopLeft, new Vector2(300f, 188f), new Vector2(12f, -520f));
        var panel = layers.SceneObject.AddComponent<ActiveLayersPanel>();
        panel.ShowAllButton = EditorLook.Button(layers.Transform, "ShowAllButton", "Show all", ButtonLook.Secondary, new Vector2(86f, 26f), 15f)
            .Pin(UiPin.TopRight, new Vector2(-10f, -6f));
        panel.SemiTransparentMode = CustomToggle.Create(layers.Transform, "SemiTransparent", "See through upper layers", new Vector2(270f, 24f))
            .Pin(UiPin.TopLeft, new Vector2(12f, -38f)).Toggle;
        var toggles = UiKit.Node(layers.Transform, "LayerToggles");
        // The top inset of 66 clears the see-through toggle, which starts at 38 and is 24 high.
        // The remaining 282 of width holds three toggles of 90 with two gaps of 4, 278 together.
        toggles.Stretch(12f, 66f, 6f, 6f);
        EditorLook.Columns(toggles, 3, new Vector2(90f, 24f), new Vector2(4f, 4f));
        panel.LayerToggleParent = toggles;
        // Has to equal the cell size given to the columns above, as the panel makes its toggles
        // later and cannot read it from there.
        panel.ToggleSize = new Vector2(90f, 24f);
        window.LayersPanel = panel;
    }

    /// <summary>
    /// The middle card starts at 322, 10 to the right of the left column, and ends at 828. Its 632
    /// of height brings it down to 708, level with the cards beside it.
    /// </summary>
    private static void BuildGrid(Transform parent, BubbleEditorWindow window)
    {
        var card = EditorLook.Card(parent, "GridCard", "").Pin(UiPin.TopLeft, new Vector2(506f, 632f), new Vector2(322f, -76f));
        var well = UiKit.Panel(card.Transform, "Well", Color.FromHex("#1A2452"), EditorLook.Well, 12f, shadow: false);
        // The well is only a background and must not catch clicks meant for the cells.
        well.RaycastTarget = false;
        well.Rect!.Stretch(6f, 6f, 6f, 6f);
        var scroll = UiKit.ScrollArea(card.Transform, "Grid", new Vector2(494f, 620f));
        // The insets leave 494 by 620 of the card's 506 by 632, the same size the scroll area was
        // made with.
        scroll.GetComponent<RectTransform>()!.Stretch(8f, 6f, 4f, 6f);
        // A drag over the cells must not move the grid; scrolling is left to the wheel.
        scroll.DragToScroll = false;
        // Rounded before it is multiplied: 44 * 0.87 is 38.28, which becomes 38, so a wheel step
        // is 114. Rounding the product instead would give 115, which is not three whole steps of
        // 38.
        scroll.WheelStep = 3f * MathF.Round(44f * 0.87f);
        var viewport = scroll.Viewport!;
        var grid = card.SceneObject.AddComponent<BubblesEditorGrid>();
        grid.ScrollRect = scroll;
        grid.Content = scroll.Content;
        // Sits on the viewport, not on the content, so it stays in place while the cells scroll
        // under it.
        grid.Painter = viewport.SceneObject.AddComponent<BubblesGridScrollRect>();
        window.Grid = grid;
    }

    /// <summary>
    /// Used for the layout and for the toggles themselves. Two of these with a gap of 6 take 406,
    /// within the 410 a card of 430 leaves between its insets.
    /// </summary>
    private static readonly Vector2 ToggleCell = new(200f, 26f);

    /// <summary>A right-hand card whose toggles sit two to a row.</summary>
    private static TPanel ToggleCard<TPanel>(Transform parent, string name, string title, float height, float top) where TPanel : TogglesPanel, new()
    {
        var card = EditorLook.Card(parent, name, title).Pin(UiPin.TopRight, new Vector2(430f, height), new Vector2(-12f, top));
        var toggles = UiKit.Node(card.Transform, "Toggles");
        // The title and the insets take 38 of the card's height, which the height passed in must
        // allow for on top of the rows.
        toggles.Stretch(12f, 32f, 8f, 6f);
        EditorLook.Columns(toggles, 2, ToggleCell, new Vector2(6f, 4f));
        var panel = card.SceneObject.AddComponent<TPanel>();
        // Set before Create, so the panel already knows its container when it is told to make the
        // toggles. Which of them are on is decided later, by Init in OnPropertiesSet.
        panel.Container = toggles;
        panel.Create(ToggleCell);
        return panel;
    }

    /// <summary>
    /// Stacks four cards with gaps of 10: queue 76 to 368, goals 378 to 474, fail conditions 484 to
    /// 550, character 560 to 708. They start at 838, 10 to the right of the grid card.
    /// </summary>
    private static void BuildRight(Transform parent, BubbleEditorWindow window)
    {
        var queue = EditorLook.Card(parent, "Queue", "Shots and queue").Pin(UiPin.TopRight, new Vector2(430f, 292f), new Vector2(-12f, -76f));
        var panel = queue.SceneObject.AddComponent<QueuePanel>();
        EditorLook.Text(queue.Transform, "ShotsCaption", "Shots in the level", 15f, color: EditorLook.TextSoft)
            .Pin(UiPin.TopRight, new Vector2(140f, 26f), new Vector2(-70f, -8f));
        panel.ShotsField = EditorLook.WholeNumberField(queue.Transform, "ShotsField", new Vector2(56f, 30f))
            .Pin(UiPin.TopRight, new Vector2(-10f, -6f));
        EditorLook.Text(queue.Transform, "BucketsCaption", "#   shots   weight of each colour", 13f, color: EditorLook.TextSoft)
            .Pin(UiPin.TopLeft, new Vector2(300f, 20f), new Vector2(14f, -42f));
        var list = UiKit.ScrollArea(queue.Transform, "Buckets", new Vector2(414f, 222f)).Pin(UiPin.Top, new Vector2(0f, -64f));
        // One wheel step moves the list by exactly one bucket, so rows do not stop halfway.
        list.WheelStep = QueuePanel.BucketHeight;
        panel.BucketList = list.Content;
        window.Queue = panel;

        // A height of 96 leaves 58 for toggles, enough for two rows of 26 with a gap of 4. A fifth
        // goal would need a third row, 30 more height, and the cards below moved down.
        window.Goals = ToggleCard<GoalsPanel>(parent, "Goals", "Goals", 96f, -378f);
        // A height of 66 leaves 28, which is one row and so two conditions at most.
        window.Fails = ToggleCard<LevelFailPanel>(parent, "Fails", "The level is lost when", 66f, -484f);

        var character = EditorLook.Card(parent, "Character", "Character").Pin(UiPin.TopRight, new Vector2(430f, 148f), new Vector2(-12f, -560f));
        var characters = character.SceneObject.AddComponent<LevelCharactersPanel>();
        var dropdown = EditorLook.Dropdown(character.Transform, "CharacterDropdown", new Vector2(250f, 52f), 48f)
            .Pin(UiPin.TopLeft, new Vector2(14f, -38f));
        // Longer lists scroll, so the opened dropdown stays four items high however many
        // characters there are.
        dropdown.MaxVisibleItems = 4;
        characters.Dropdown = dropdown;
        characters.PreferencesButton = EditorLook.Button(character.Transform, "PreferencesButton", "Checkpoints", ButtonLook.Secondary, new Vector2(136f, 44f), 17f)
            .Pin(UiPin.TopRight, new Vector2(-14f, -42f));
        EditorLook.Text(character.Transform, "Hint", "Zez throws items after matches in a row.", 13f, color: EditorLook.TextSoft)
            .Pin(UiPin.BottomLeft, new Vector2(400f, 20f), new Vector2(14f, 12f));
        window.Characters = characters;
    }
}
