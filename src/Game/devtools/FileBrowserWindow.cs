/*
 * Draws the file dialog as a popup and hands its answer back through a task.
 * FileBrowserWindowDialog finds the scene's window, calls Begin to load the request and create the
 * task, and only then opens the window. Clicks change the listing or the selection and lead to
 * Fill, which rebuilds all rows from the current FileBrowserListing. Confirming, cancelling,
 * hiding and destroying all end in Finish, which answers the pending task at most once.
 * FileBrowser keeps its model marked as opened until that task completes, so each way out of the
 * window has to reach Finish.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.DevTools;

/// <summary>
/// The file dialog drawn in the game: a card over the current scene listing one folder of the allowed roots. A
/// folder row opens it, a file row selects it (in the save dialog it fills the name field); the confirm button
/// answers the selected file, the typed name or, in the load dialog with nothing selected, the shown folder.
/// </summary>
public sealed class FileBrowserWindow : WindowController
{
    /// <summary>
    /// The distance from one row's top to the next. A row itself is 58 high with 3 free above and
    /// below, and the content's height is this times the number of rows, so placing and scrolling
    /// must both use it.
    /// </summary>
    private const float RowHeight = 64f;

    /// <summary>
    /// The answer the caller is waiting for; null before the first request and again as soon as it
    /// has been answered.
    /// </summary>
    private TaskCompletionSource<FileBrowserResult>? _pending;
    private FileDialogRequest? _request;
    private FileBrowserListing? _listing;
    /// <summary>
    /// Full path of the selected file, never of a folder. Moving to another folder clears it, so a
    /// file that is no longer listed can't be confirmed.
    /// </summary>
    private string? _selected;
    /// <summary>
    /// The path the user was last asked about replacing. Only a second press for exactly this path
    /// goes through: after the question about "a.txt", changing the name to an existing "b.txt"
    /// asks again.
    /// </summary>
    private string? _replacing;

    public Label? Title { get; set; }
    public Label? FolderLabel { get; set; }
    public Label? Hint { get; set; }
    public Button? UpButton { get; set; }
    public Button? CancelButton { get; set; }
    public Button? ConfirmButton { get; set; }
    public Label? ConfirmCaption { get; set; }
    public InputField? NameField { get; set; }
    public RectTransform? ListContent { get; set; }
    public ScrollView? List { get; set; }
    public RectTransform? ListWell { get; set; }

    public override Button? DefaultButton => ConfirmButton;

    private UIFrame? _frame;

    /// <summary>
    /// The frame serves only to work out the positions for the log. Without it LogPlaces stays
    /// silent and the dialog still works.
    /// </summary>
    [Engine.Container.Inject]
    public void Construct(UIFrame frame) => _frame = frame;

    /// <summary>The rows shown, for the window tests' pointer.</summary>
    public IReadOnlyDictionary<string, Button> Rows => _rows;

    /// <summary>
    /// Keyed by entry name, which is unique within a folder. While the roots are listed the name is
    /// the full path, so two roots that end in the same folder name stay apart.
    /// </summary>
    private readonly Dictionary<string, Button> _rows = new(StringComparer.Ordinal);

    public Task<FileBrowserResult> Begin(FileDialogRequest request)
    {
        // A caller still waiting for an earlier request would otherwise wait forever, since its
        // task source is replaced on the next line.
        _pending?.TrySetResult(FileBrowserResult.Cancelled);
        _pending = new TaskCompletionSource<FileBrowserResult>();
        _request = request;
        // Folder mode lists no files at all, so nothing can be selected there and confirming
        // answers the folder shown.
        _listing = new FileBrowserListing(request.Roots, request.InitialPath, request.Mode == FileDialogMode.Folder);
        _selected = null;
        _replacing = null;
        if (Title != null) Title.Text = request.Title;
        if (ConfirmCaption != null) ConfirmCaption.Text = request.ButtonText;
        if (NameField != null)
        {
            NameField.SceneObject.SetActive(request.Mode == FileDialogMode.Save);
            NameField.SetTextWithoutNotify(request.InitialFilename ?? "");
        }
        // The load dialog has no name field: its list takes the room.
        ListWell?.Stretch(28f, 160f, 28f, request.Mode == FileDialogMode.Save ? 260f : 170f);
        SetHint("");
        // Fill reads the listing and the selection, so it comes after both are set. The window is
        // usually still hidden now, in which case the positions are logged only when its opening
        // transition has finished.
        Fill();
        return _pending.Task;
    }

    protected override void AddListeners()
    {
        if (UpButton != null) UpButton.Clicked += OnUp;
        if (CancelButton != null) CancelButton.Clicked += OnCancel;
        if (ConfirmButton != null) ConfirmButton.Clicked += OnConfirm;
        InTransitionFinished += _ => LogPlaces("ready");
    }

    // Where the rows and the confirm button are, once they stand still.
    private void LogPlaces(string what)
    {
        // Positions mean nothing without a frame to convert them or a request to describe.
        if (_frame == null || _request == null) return;
        Log.Info($"FileBrowserWindow: {what} mode=\"{_request.Mode}\", confirm=\"{UiPoints.Of(_frame, ConfirmButton)}\", name=\"{UiPoints.Of(_frame, NameField)}\", rows=\"{string.Join(";",
            _rows.Select(r => r.Key + "@" + UiPoints.Of(_frame, r.Value)))}\"");
    }

    protected override void RemoveListeners()
    {
        if (UpButton != null) UpButton.Clicked -= OnUp;
        if (CancelButton != null) CancelButton.Clicked -= OnCancel;
        if (ConfirmButton != null) ConfirmButton.Clicked -= OnConfirm;
    }

    // Escape, or the scene going away, answers like Cancel.
    protected override void WhileHiding() => Finish(FileBrowserResult.Cancelled);

    protected override void OnDestroy()
    {
        // Covers a window destroyed without being hidden first. If the answer has already been
        // given, this does nothing.
        Finish(FileBrowserResult.Cancelled);
        base.OnDestroy();
    }

    private void OnUp()
    {
        // Covers both a missing listing and one that is already at the top. In either case the
        // rows and the selection stay as they are.
        if (_listing?.Up() != true) return;
        _selected = null;
        Fill();
    }

    private void OnCancel() => Close(FileBrowserResult.Cancelled);

    private void OnConfirm()
    {
        if (_listing == null || _request == null) return;
        if (_request.Mode == FileDialogMode.Save)
        {
            // The listing accepts only a plain name in the shown folder, adds the default
            // extension to a name without a point, and supplies the text of the hint when it
            // refuses. With "level" and ".json" the path ends in "level.json".
            if (!_listing.TryNameInFolder(NameField?.Text, out var path, out var error, _request.DefaultExtension))
            {
                SetHint(error);
                return;
            }
            // Checked before the question about replacing, because a folder can't be overwritten
            // and a second press must not get past this.
            if (Directory.Exists(path))
            {
                SetHint("A folder has that name");
                return;
            }
            // An existing file is replaced only on a second press.
            if (File.Exists(path) && _replacing != path)
            {
                _replacing = path;
                SetHint($"{Path.GetFileName(path)} exists: press {_request.ButtonText} again to replace it");
                return;
            }
            Close(new FileBrowserResult(true, [path]));
            return;
        }
        // A selected file wins over the shown folder. Both are missing only while several roots
        // are listed and none has been opened; then the dialog stays open with a hint.
        var chosen = _selected ?? _listing.CurrentFolder;
        if (chosen == null)
        {
            SetHint("Choose a file");
            return;
        }
        Close(new FileBrowserResult(true, [chosen]));
    }

    private void Close(FileBrowserResult result)
    {
        // The answer goes out before the window is asked to close. Hiding calls Finish with
        // Cancelled, which would win if it came first.
        Finish(result);
        RequestClose();
    }

    private void Finish(FileBrowserResult result)
    {
        var pending = _pending;
        // Cleared before the result is set, because code waiting on the task may run inside
        // TrySetResult. Any later Finish, such as the one from hiding, then finds nothing to
        // answer.
        _pending = null;
        pending?.TrySetResult(result);
    }

    private void SetHint(string text)
    {
        if (Hint != null) Hint.Text = text;
    }

    private void Fill()
    {
        if (_listing == null || ListContent == null) return;
        // Walks a copy, so that destroying the rows can't disturb the list being read.
        foreach (var child in ListContent.Transform.Children.ToList()) SceneObject.Destroy(child.SceneObject);
        _rows.Clear();
        if (FolderLabel != null) FolderLabel.Text = _listing.CurrentFolder ?? "Folders";
        if (UpButton != null) UpButton.Interactable = _listing.CanGoUp;
        var entries = _listing.Entries;
        // Counts at least one row, which keeps room for the "Nothing here yet" line in an empty
        // folder.
        ListContent.SizeDelta = ListContent.SizeDelta with { Y = Math.Max(1, entries.Count) * RowHeight };
        for (var i = 0; i < entries.Count; i++) AddRow(entries[i], i);
        if (entries.Count == 0)
        {
            var empty = UiKit.Label(ListContent.Transform, "Empty", "Nothing here yet", 28f, UiStyle.InkSoft);
            empty.Rect!.Place(new Vector2(0.5f, 1f), new Vector2(560f, RowHeight), Vector2.Zero, new Vector2(0.5f, 1f));
        }
        if (List != null) List.VerticalNormalizedPosition = 0f;
        Log.Info($"FileBrowserWindow: listing folder=\"{_listing.CurrentFolder}\", entries=\"{entries.Count}\"");
        // Only for a window already on screen, when the user changes folder or selects a file. On
        // opening, the "ready" entry takes over.
        if (IsVisible) LogPlaces("listed");
    }

    private void AddRow(FileBrowserEntry entry, int index)
    {
        // Rows are not recoloured in place. A click stores the path and Fill builds every row
        // again, and this comparison then picks the highlighted one.
        var selected = entry.FullPath == _selected;
        var (top, bottom) = entry.IsFolder ? (Color.FromHex("#E4ECFF"), Color.FromHex("#CCDAFB"))
            : selected ? (UiStyle.SecondaryTop, UiStyle.SecondaryBottom) : (Color.FromHex("#FFFFFF"), Color.FromHex("#F1F4FC"));
        var row = UiKit.Panel(ListContent!.Transform, "Row_" + entry.Name, top, bottom, 14f, shadow: false);
        row.Rect!.AnchorMin = new Vector2(0f, 1f);
        row.Rect.AnchorMax = new Vector2(1f, 1f);
        row.Rect.Pivot = new Vector2(0.5f, 1f);
        row.Rect.SizeDelta = new Vector2(-12f, RowHeight - 6f);
        // Rows hang from the top edge of the content, so y runs downwards: index 0 sits at -3,
        // index 2 at -131.
        row.Rect.AnchoredPosition = new Vector2(0f, -index * RowHeight - 3f);
        var icon = UiKit.Panel(row.Transform, "Icon", entry.IsFolder ? Color.FromHex("#FFD36B") : Color.FromHex("#9FB3E8"),
            entry.IsFolder ? Color.FromHex("#F0A830") : Color.FromHex("#6C83C8"), entry.IsFolder ? 6f : 4f, shadow: false);
        // Lets a press on the icon go through to the row, which carries the button.
        icon.RaycastTarget = false;
        icon.Rect!.Place(new Vector2(0f, 0.5f), entry.IsFolder ? new Vector2(38f, 28f) : new Vector2(26f, 34f), new Vector2(20f, 0f), new Vector2(0f, 0.5f));
        var label = UiKit.Label(row.Transform, "Name", entry.IsFolder ? entry.Name + "/" : entry.Name, 28f,
            selected && !entry.IsFolder ? Color.White : UiStyle.Ink, TextAlign.Left);
        label.Rect!.Stretch(76f, 4f, 16f, 4f);
        label.WordWrap = false;
        label.Bold = entry.IsFolder;
        var button = row.SceneObject.AddComponent<Button>();
        button.TargetGraphic = row;
        button.PressedScale = 1f;
        button.Clicked += () => OnRow(entry);
        _rows[entry.Name] = button;
    }

    /// <summary>
    /// Any row click ends in a full refill. A folder click drops the selection even if the folder
    /// has vanished and Enter refuses it, in which case the same listing is shown again.
    /// </summary>
    private void OnRow(FileBrowserEntry entry)
    {
        if (_listing == null) return;
        if (entry.IsFolder)
        {
            _listing.Enter(entry);
            _selected = null;
        }
        else
        {
            _selected = entry.FullPath;
            // Only fills in the name. Confirming reads the field and not the selection, so the
            // user can still edit it, and a name that already exists leads to the question about
            // replacing.
            if (_request?.Mode == FileDialogMode.Save) NameField?.SetTextWithoutNotify(entry.Name);
        }
        Fill();
    }

    public static Template CreateTemplate() => new(ScreenIds.FileBrowserWindow, Build);

    /// <summary>
    /// Creates the window and links each control to its property. The texts set here are
    /// placeholders that Begin and Fill overwrite, apart from the captions of Up and Cancel and the
    /// prompt of the name field.
    /// </summary>
    private static SceneObject Build()
    {
        var root = new SceneObject(ScreenIds.FileBrowserWindow) { Layer = Canvas.UILayer };
        // As tall as the canvas allows: the editor's canvas is wide and low.
        var box = root.AddComponent<RectTransform>();
        box.AnchorMin = new Vector2(0.5f, 0f);
        box.AnchorMax = new Vector2(0.5f, 1f);
        // With the anchors at the bottom and top of the parent, the negative height is a margin:
        // the card is 56 lower than the canvas, whatever its height, and always 680 wide.
        box.SizeDelta = new Vector2(680f, -56f);
        box.AnchoredPosition = new Vector2(0f, -12f);
        var window = root.AddComponent<FileBrowserWindow>();
        var (card, title) = UiKit.TitledCard(root.Transform, "Load");
        window.Title = title;

        var up = UiKit.Button(card.Transform, "UpButton", "Up", ButtonLook.Secondary);
        up.GetComponent<RectTransform>()!.Place(new Vector2(0f, 1f), new Vector2(110f, 64f), new Vector2(28f, -80f), new Vector2(0f, 1f));
        up.GetComponentInChildren<Label>()!.FontSize = 30f;
        window.UpButton = up;
        var folder = UiKit.Label(card.Transform, "Folder", "", 24f, UiStyle.InkSoft, TextAlign.Left);
        folder.Rect!.Place(new Vector2(0f, 1f), new Vector2(500f, 64f), new Vector2(154f, -80f), new Vector2(0f, 1f));
        folder.WordWrap = true;
        window.FolderLabel = folder;

        var well = UiKit.Panel(card.Transform, "ListWell", Color.FromHex("#DDE4F6"), Color.FromHex("#D2DBF2"), 18f, shadow: false);
        // The insets follow the controls around the list. Up ends 80 + 64 = 144 below the top, so
        // 160 clears it. The name field ends 170 + 72 = 242 above the bottom, so 260 clears that.
        // Begin lowers the last inset to 170 when the field is hidden, just above the hint, which
        // ends at 128 + 36 = 164.
        well.Rect!.Stretch(28f, 160f, 28f, 260f);
        well.SceneObject.AddComponent<RectMask>();
        var list = well.SceneObject.AddComponent<ScrollView>();
        var content = UiKit.Node(well.Transform, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, RowHeight);
        list.Content = content;
        window.List = list;
        window.ListContent = content;
        window.ListWell = well.Rect;

        var name = UiKit.InputField(card.Transform, "NameField", "File name", new Vector2(624f, 72f));
        name.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(624f, 72f), new Vector2(0f, 170f), new Vector2(0.5f, 0f));
        name.CharacterLimit = 64;
        window.NameField = name;
        var hint = UiKit.Label(card.Transform, "Hint", "", 26f, UiStyle.DangerBottom);
        hint.Rect!.Place(new Vector2(0.5f, 0f), new Vector2(624f, 36f), new Vector2(0f, 128f), new Vector2(0.5f, 0f));
        window.Hint = hint;

        var cancel = UiKit.Button(card.Transform, "CancelButton", "Cancel", ButtonLook.Danger);
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(260f, 90f), new Vector2(-150f, 30f), new Vector2(0.5f, 0f));
        window.CancelButton = cancel;
        var confirm = UiKit.Button(card.Transform, "ConfirmButton", "Select", ButtonLook.Primary);
        confirm.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0f), new Vector2(260f, 90f), new Vector2(150f, 30f), new Vector2(0.5f, 0f));
        window.ConfirmButton = confirm;
        window.ConfirmCaption = confirm.GetComponentInChildren<Label>();
        PopupBuilder.AddMotion(window, PopupMotion.Scale);
        return root;
    }
}

/// <summary>Shows requests in the scene's file browser window.</summary>
public sealed class FileBrowserWindowDialog : IFileDialog
{
    private readonly UIFrame _frame;

    public FileBrowserWindowDialog(UIFrame frame) => _frame = frame ?? throw new ArgumentNullException(nameof(frame));

    public Task<FileBrowserResult> ShowAsync(FileDialogRequest request)
    {
        // The window is inactive between dialogs, so a search among active ones alone would miss
        // it.
        var window = _frame.GetWindow<FileBrowserWindow>(includeInactive: true);
        if (window == null)
        {
            Log.Error("FileBrowserWindowDialog: the scene has no file browser window");
            // Answers at once like a cancelled dialog, so the caller carries on instead of waiting
            // for a window that can't open.
            return Task.FromResult(FileBrowserResult.Cancelled);
        }
        // Comes before opening, so the window appears with its rows in place and the request is
        // known when the transition ends.
        var answer = window.Begin(request);
        _frame.OpenWindow(ScreenIds.FileBrowserWindow, new WindowProperties { IsPopup = true, CloseOnEscape = true });
        return answer;
    }
}

/// <summary>Where an element sits in canvas pixels from the top left, as the window tests point at it.</summary>
public static class UiPoints
{
    /// <summary>
    /// Gives the element's centre as "x,y" in whole pixels, or an empty text if there is no element
    /// or it has no RectTransform.
    /// </summary>
    public static string Of(UIFrame frame, Component? c)
    {
        var rect = c?.GetComponent<RectTransform>();
        if (rect == null) return "";
        var world = rect.GetCenterWorld();
        var screen = frame.Canvas.WorldToScreen(new Vector2(world.X, world.Y));
        var height = frame.Camera.Screen.Height;
        // Canvas y is counted from the bottom and is flipped here: at a height of 720, a y of 700
        // becomes 20. The invariant culture keeps the number format the same on every machine.
        return string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(screen.X)},{MathF.Round(height - screen.Y)}");
    }
}
