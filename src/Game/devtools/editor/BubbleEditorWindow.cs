using System.Numerics;
using Bubbles.App;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.Level;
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
    public BubbleEditorModel? BubbleEditorModel { get; init; }
    public float ScrollPosition { get; init; }
    public int ShotsCount { get; init; }
    public List<BucketVo> Buckets { get; init; } = new();
    public List<ILevelGoalVO> Goals { get; init; } = new();
    public List<string> CharacterIds { get; init; } = new();
    public List<ILevelFailConditionPayload> FailConditions { get; init; } = new();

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
    public string Text { get; private set; } = "";
    public bool IsError { get; private set; }
    public event Action? Changed;

    public void Show(string text, bool isError)
    {
        Text = text;
        IsError = isError;
        Changed?.Invoke();
    }
}

/// <summary>
/// The editor's window: the File commands along the top, the level's file and settings, a read-only picture of its
/// grid, and the notice line. Play, Save and Save As run only when the level passes the editor's and the game's checks.
/// </summary>
public sealed class BubbleEditorWindow : WindowController<BubbleEditorProps>
{
    public const string WindowId = ScreenIds.BubbleEditorWindow;
    public static readonly string[] FileCommands = ["New", "Open", "Save", "SaveAs", "Play"];

    private SignalBus? _signals;
    private ModelValidator? _validator;
    private NewEditorLevelCommand? _new;
    private OpenEditorLevelCommand? _open;
    private EditorNotice? _notice;
    private IBubbleGameSettings? _settings;
    private UIFrame? _frame;
    private BubbleEditorModel? _watched;

    public Dictionary<string, Button> Buttons { get; } = new();
    public Label? FileLabel { get; set; }
    public Label? SummaryLabel { get; set; }
    public Label? NoticeLabel { get; set; }
    public ScrollView? Preview { get; set; }
    public RectTransform? PreviewContent { get; set; }

    [Inject]
    public void Construct(SignalBus signals, ModelValidator validator, NewEditorLevelCommand newCommand, OpenEditorLevelCommand open, EditorNotice notice,
        IBubbleGameSettings settings, UIFrame frame)
    {
        _signals = signals;
        _validator = validator;
        _new = newCommand;
        _open = open;
        _notice = notice;
        _settings = settings;
        _frame = frame;
    }

    protected override void AddListeners()
    {
        foreach (var (name, button) in Buttons) button.Clicked += () => OnFileCommand(name);
        if (_notice != null) _notice.Changed += ShowNotice;
        if (_validator != null) _validator.ValidationFailed += OnValidationFailed;
        InTransitionFinished += _ => Log.Info($"BubbleEditorWindow: ready {string.Join(", ", Buttons.Select(b => $"{b.Key}=\"{UiPoints.Of(_frame!, b.Value)}\""))}");
    }

    protected override void RemoveListeners()
    {
        if (_notice != null) _notice.Changed -= ShowNotice;
        if (_validator != null) _validator.ValidationFailed -= OnValidationFailed;
        if (_watched != null) _watched.LevelConfigFilePathChanged -= OnPathChanged;
    }

    protected override void OnPropertiesSet()
    {
        var model = Properties.BubbleEditorModel;
        if (model == null) return;
        if (_watched != model)
        {
            if (_watched != null) _watched.LevelConfigFilePathChanged -= OnPathChanged;
            _watched = model;
            model.LevelConfigFilePathChanged += OnPathChanged;
        }
        DrawPreview(model);
        ShowNotice();
        var cells = model.EditorBubbles.Count;
        Log.Info($"BubbleEditorWindow: shown file=\"{model.LevelConfigFilePath}\", shots=\"{model.ShotsCount}\", cells=\"{cells}\", revision=\"{model.Revision}\"");
    }

    public void OnFileCommand(string name)
    {
        if (_signals == null || _validator == null) return;
        Log.Info($"BubbleEditorWindow: file command=\"{name}\"");
        switch (name)
        {
            case "New": _new?.Execute(); break;
            case "Open": _open?.ExecuteAsync().Forget(); break;
            case "Save": _validator.CheckAndRunIfSuccess(() => _signals.Fire(new SaveEditorLevelSignal())); break;
            case "SaveAs": _validator.CheckAndRunIfSuccess(() => _signals.Fire(new SaveAsLevelEditorSignal())); break;
            case "Play": _validator.CheckAndRunIfSuccess(() => _signals.Fire(new PlayEditorLevelSignal(Preview?.VerticalNormalizedPosition ?? 0f))); break;
        }
    }

    private void OnValidationFailed(string message)
    {
        _signals?.Fire(new ModelValidationFailedSignal(message));
        _notice?.Show(message.Replace('\n', ' '), true);
    }

    private void OnPathChanged(string _) => ShowLevel();

    // A save changes the file and the revision shown.
    private void ShowLevel()
    {
        if (Properties.BubbleEditorModel is not { } model) return;
        if (FileLabel != null) FileLabel.Text = model.LevelConfigFilePath.Length > 0 ? model.LevelConfigFilePath : "A new level, not saved yet";
        if (SummaryLabel != null) SummaryLabel.Text = Summary(model);
    }

    private void ShowNotice()
    {
        ShowLevel();
        if (NoticeLabel == null || _notice == null) return;
        NoticeLabel.Text = _notice.Text;
        NoticeLabel.Color = _notice.IsError ? UiStyle.DangerBottom : Color.FromHex("#2E8B57");
    }

    private static string Summary(BubbleEditorModel model)
    {
        var goals = model.Goals.Count == 0 ? "clear all" : string.Join(" + ", model.Goals.Select(g => g.LevelGoalType switch
        {
            LevelGoalType.CleaAllBubbles => "clear all",
            LevelGoalType.CollectBubbles => "collect",
            LevelGoalType.ClearMinBubbles => "clear some",
            LevelGoalType.LeadUp => "lead up",
            var other => other.ToString(),
        }));
        var fails = model.FailConditions.Any(f => f.LevelFailConditionType == LevelFailConditionType.SinkLevel) ? " · sinking" : "";
        var character = string.IsNullOrEmpty(model.CharacterId) ? "" : " · " + model.CharacterId;
        return $"{model.ShotsCount} shots · {goals}{fails}{character} · revision {model.Revision ?? "-"}";
    }

    private void DrawPreview(BubbleEditorModel model)
    {
        if (PreviewContent == null || _settings == null) return;
        foreach (var child in PreviewContent.Transform.Children.ToList()) SceneObject.Destroy(child.SceneObject);
        var columns = Math.Max(1, _settings.RowBubbleCount);
        var width = PreviewContent.ParentRect?.Size.X ?? 640f;
        var cell = (width - 20f) / (columns + 0.5f);
        var rowHeight = cell * 0.866f;
        var cells = model.EditorBubbles
            .Select(b => (Cell: b, At: BubbleGridUtils.TryParse(b.Coordinate, out var at) ? at : (Engine.Maths.Vector2Int?)null))
            .Where(c => c.At is { X: >= 0, Y: >= 0 and <= LevelFileValidator.MaxRow } at && at.X < columns).ToList();
        var rows = Math.Max(_settings.VisibleAmountOfRows, cells.Count == 0 ? 0 : cells.Max(c => c.At!.Value.Y) + 1);
        PreviewContent.SizeDelta = PreviewContent.SizeDelta with { Y = rows * rowHeight + cell * 0.3f + 20f };
        Vector2 Centre(int x, int y) => new(10f + cell * (x + 0.5f + (y % 2) * 0.5f), -10f - cell * 0.5f - y * rowHeight);
        var slot = BubbleArt.Ball("editor_slot", 32, (_, _) => new Color(1f, 1f, 1f, 0.08f));
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < columns - (y % 2); x++)
                Picture(slot, Centre(x, y), cell * 0.8f, "Slot");
        foreach (var (editorCell, at) in cells)
        {
            foreach (var layer in editorCell.TypesIndices.OrderBy(t => t.Index))
            {
                var sprite = _settings.GetBubbleSettingsByType(layer.Type)?.Sprite;
                if (sprite == null) continue;
                Picture(sprite, Centre(at!.Value.X, at.Value.Y), cell, editorCell.Coordinate);
            }
        }
        if (Preview != null) Preview.VerticalNormalizedPosition = Properties.ScrollPosition;
    }

    private void Picture(Sprite sprite, Vector2 centre, float size, string name)
    {
        var image = UiKit.Icon(PreviewContent!.Transform, name, sprite, size);
        image.Rect!.Place(new Vector2(0f, 1f), new Vector2(size, size), centre, new Vector2(0.5f, 0.5f));
    }

    public static Template CreateTemplate() => new(WindowId, Build);

    private static SceneObject Build()
    {
        var root = new SceneObject(WindowId) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Stretch();
        var window = root.AddComponent<BubbleEditorWindow>();
        var card = UiKit.Panel(root.Transform, "Card", Color.FromHex("#24305E"), Color.FromHex("#18204A"), 36f);
        card.BorderColor = new Color(1f, 1f, 1f, 0.25f);
        card.BorderWidth = 3f;
        card.Rect!.Stretch(16f, 16f, 16f, 16f);
        var ribbon = UiKit.Panel(card.Transform, "TitleRibbon", UiStyle.RibbonTop, UiStyle.RibbonBottom, 30f);
        ribbon.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(420f, 76f), new Vector2(0f, -16f), new Vector2(0.5f, 1f));
        var title = UiKit.Label(ribbon.Transform, "Title", "Level editor", 40f, Color.White);
        title.Rect!.Stretch(10f, 4f, 10f, 8f);
        title.Bold = true;
        title.ShadowDistance = 3f;

        (string Name, string Caption, ButtonLook Look)[] buttons =
        [
            ("New", "New", ButtonLook.Secondary), ("Open", "Open", ButtonLook.Secondary), ("Save", "Save", ButtonLook.Secondary),
            ("SaveAs", "Save As", ButtonLook.Secondary), ("Play", "Play", ButtonLook.Primary),
        ];
        const float buttonWidth = 124f, gap = 8f;
        var left = -(buttons.Length * buttonWidth + (buttons.Length - 1) * gap) * 0.5f + buttonWidth * 0.5f;
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = UiKit.Button(card.Transform, buttons[i].Name + "Button", buttons[i].Caption, buttons[i].Look);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(buttonWidth, 76f), new Vector2(left + i * (buttonWidth + gap), -150f),
                new Vector2(0.5f, 0.5f));
            b.GetComponentInChildren<Label>()!.FontSize = 28f;
            window.Buttons[buttons[i].Name] = b;
        }

        var file = UiKit.Label(card.Transform, "File", "", 22f, Color.FromHex("#C9D6FF"), TextAlign.Left);
        file.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(640f, 56f), new Vector2(0f, -224f), new Vector2(0.5f, 0.5f));
        window.FileLabel = file;
        var summary = UiKit.Label(card.Transform, "Summary", "", 26f, Color.White, TextAlign.Left);
        summary.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(640f, 40f), new Vector2(0f, -272f), new Vector2(0.5f, 0.5f));
        summary.Bold = true;
        window.SummaryLabel = summary;

        var well = UiKit.Panel(card.Transform, "Preview", Color.FromHex("#101838"), Color.FromHex("#0B1130"), 22f, shadow: false);
        well.BorderColor = new Color(1f, 1f, 1f, 0.12f);
        well.BorderWidth = 2f;
        well.Rect!.Stretch(20f, 300f, 20f, 120f);
        well.SceneObject.AddComponent<RectMask>();
        var preview = well.SceneObject.AddComponent<ScrollView>();
        var content = UiKit.Node(well.Transform, "Grid");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 100f);
        preview.Content = content;
        window.Preview = preview;
        window.PreviewContent = content;

        var notice = UiKit.Label(card.Transform, "Notice", "", 24f, Color.White);
        notice.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(640f, 90f), new Vector2(0f, 16f), new Vector2(0.5f, 0f));
        window.NoticeLabel = notice;
        return root;
    }
}
