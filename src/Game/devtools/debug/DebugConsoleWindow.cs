/*
 * Puts the debug console on screen and keeps the window in step with the console's own shown
 * state. DebugConsoleView registers the two screens and binds the window; F1 and the corner button
 * change the console, whose Changed event leads to Apply, which opens or closes the window. Before
 * each opening Fill rebuilds the rows, and AddRow leaves a refresher per value option, so controls
 * are read again after a write or a property change. The window reports its closing back through
 * Hide. Initialize has to run before Tick, as it registers the screens that Tick shows.
 */
using System.Globalization;
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.DevTools.Debug;

/// <summary>
/// The console's card: one heading per category and a row per option, the control chosen by the option's kind
/// (toggle, number field, slider over a range, dropdown for a choice, button). Values are read again when their
/// container says they changed.
/// </summary>
public sealed class DebugConsoleWindow : WindowController
{
    /// <summary>
    /// Distance from one row to the next; PlaceRow takes 8 off for the gap.
    /// </summary>
    private const float RowHeight = 72f;
    private const float HeadingHeight = 56f;

    /// <summary>
    /// Reads an option's value back into its control, by "Category/Member". Button rows have no
    /// entry.
    /// </summary>
    private readonly Dictionary<string, Action> _refreshers = new(StringComparer.Ordinal);
    /// <summary>
    /// The models that carry this window's handler. They are remembered so that exactly these are
    /// released, even if the console's containers have changed since.
    /// </summary>
    private readonly List<BaseDebugOptionsModel> _watched = new();
    private DebugConsole? _console;

    public RectTransform? ListContent { get; set; }
    public Button? CloseButton { get; set; }

    /// <summary>The option controls by "Category/Member", for the window tests' pointer.</summary>
    public Dictionary<string, Component> Controls { get; } = new(StringComparer.Ordinal);

    private UIFrame? _frame;

    [Inject]
    public void Construct(UIFrame frame) => _frame = frame;

    /// <summary>
    /// Has to come before Fill, which builds nothing without a console.
    /// </summary>
    public void Bind(DebugConsole console) => _console = console;

    protected override void AddListeners()
    {
        if (CloseButton != null) CloseButton.Clicked += OnClose;
        InTransitionFinished += OnShown;
    }

    // Where the controls are once the card stands still, for the window tests' pointer.
    private void OnShown(UIScreenController _)
    {
        // Logs each control as its key, "@" and its point, parted by semicolons.
        if (_frame == null) return;
        Log.Info($"DebugConsoleWindow: ready close=\"{UiPoints.Of(_frame, CloseButton)}\", controls=\"{string.Join(";",
            Controls.Select(c => c.Key + "@" + UiPoints.Of(_frame, c.Value)))}\"");
    }

    protected override void RemoveListeners()
    {
        if (CloseButton != null) CloseButton.Clicked -= OnClose;
        InTransitionFinished -= OnShown;
    }

    private void OnClose() => _console?.Hide();

    /// <summary>
    /// Releases the models, so a hidden window is not refreshed, and tells the console. The last
    /// step matters when the closing did not start there, as with Escape: otherwise the console
    /// would still count as shown.
    /// </summary>
    protected override void WhileHiding()
    {
        foreach (var w in _watched) w.PropertyChanged -= OnOptionChanged;
        _watched.Clear();
        _console?.Hide();
    }

    /// <summary>Builds the rows from the console's containers as they are now.</summary>
    public void Fill()
    {
        if (ListContent == null || _console == null) return;
        // Works on a copy of the children, as destroying them may change the collection being
        // walked.
        foreach (var child in ListContent.Transform.Children.ToList()) SceneObject.Destroy(child.SceneObject);
        // The old handlers go before new ones are added, or a model would call back twice after a
        // second Fill.
        foreach (var w in _watched) w.PropertyChanged -= OnOptionChanged;
        _watched.Clear();
        _refreshers.Clear();
        Controls.Clear();
        // Containers of other types are passed over here, so their changes are not followed.
        foreach (var c in _console.Containers.OfType<BaseDebugOptionsModel>())
        {
            c.PropertyChanged += OnOptionChanged;
            _watched.Add(c);
        }
        // Running distance from the top of the list. One category with two options puts the
        // heading at 0 and the rows at 56 and 128, and ends at 200.
        var y = 0f;
        foreach (var category in _console.Categories())
        {
            var heading = UiKit.Label(ListContent.Transform, "Heading_" + category.Key, category.Key, 34f, UiStyle.RibbonBottom, TextAlign.Left);
            heading.Bold = true;
            PlaceRow(heading.Rect!, y, HeadingHeight);
            y += HeadingHeight;
            foreach (var option in category)
            {
                AddRow(option, y);
                y += RowHeight;
            }
        }
        // The content takes the summed height, so the scroll area reaches the last row; with no
        // options it still keeps the height of one row.
        ListContent.SizeDelta = ListContent.SizeDelta with { Y = Math.Max(y, RowHeight) };
        Log.Info($"DebugConsoleWindow: filled options=\"{Controls.Count}\"");
    }

    /// <summary>
    /// The event names a member but no category, so a change of "Speed" refreshes "Speed" in every
    /// category that has it. The slash in the comparison keeps "MaxSpeed" out.
    /// </summary>
    private void OnOptionChanged(object sender, string propertyName)
    {
        foreach (var (key, refresh) in _refreshers)
            if (key.EndsWith("/" + propertyName, StringComparison.Ordinal)) refresh();
    }

    /// <summary>
    /// Turns the downward distance into a negative offset and leaves 4 free above and below: y = 56
    /// with a height of 72 gives a row 64 high at -60.
    /// </summary>
    private static void PlaceRow(RectTransform rect, float y, float height) => rect.PinAlongTop(height - 8f, inset: 24f, new Vector2(0f, -y - 4f));

    /// <summary>
    /// Adds one row at y and picks the control by kind. Value rows set the stored value silently
    /// before listening for changes, so filling the list writes nothing back.
    /// </summary>
    private void AddRow(DebugOption option, float y)
    {
        var key = option.Category + "/" + option.MemberName;
        var row = UiKit.Node(ListContent!.Transform, "Row_" + option.MemberName);
        PlaceRow(row, y, RowHeight);
        // A button takes the whole row and has no value to read, so it leaves before the name
        // label and the refreshers.
        if (option.Kind == DebugOptionKind.Button)
        {
            var button = UiKit.Button(row.Transform, "Button", option.DisplayName, ButtonLook.Secondary);
            button.GetComponent<RectTransform>()!.Stretch(0f, 0f, 0f, 0f);
            button.GetComponentInChildren<Label>(true)!.FontSize = 28f;
            button.Clicked += () => Run(option);
            Controls[key] = button;
            return;
        }
        var name = UiKit.Label(row.Transform, "Name", option.DisplayName, 26f, UiStyle.Ink, TextAlign.Left);
        name.Rect!.Stretch(8f, 0f, 300f, 0f);
        name.WordWrap = false;
        var slot = new Vector2(280f, RowHeight - 14f);
        var at = new Vector2(-8f, 0f);
        switch (option.Kind)
        {
            case DebugOptionKind.Toggle:
            {
                var toggle = UiKit.Toggle(row.Transform, "Toggle", "").Pin(UiPin.Right, new Vector2(120f, slot.Y), at);
                toggle.SetIsOnWithoutNotify(option.Read() is true);
                toggle.ValueChanged += v => Write(option, v);
                _refreshers[key] = () => toggle.SetIsOnWithoutNotify(option.Read() is true);
                Controls[key] = toggle;
                break;
            }
            case DebugOptionKind.Choice:
            {
                var dropdown = UiKit.Dropdown(row.Transform, "Dropdown", slot).Pin(UiPin.Right, at);
                foreach (var choice in option.Choices) dropdown.Options.Add(new DropdownOption(choice));
                // A value that is not among the choices gives -1, which Max turns into 0, so the
                // first choice is shown for it.
                void Show() => dropdown.SetValueWithoutNotify(Math.Max(0, option.Choices.ToList().IndexOf(option.Read()?.ToString() ?? "")));
                Show();
                // Writes the text of the choice and not its position.
                dropdown.ValueChanged += i => Write(option, option.Choices[i]);
                _refreshers[key] = Show;
                Controls[key] = dropdown;
                break;
            }
            // Numbers without a range have no ends for a slider and fall to the text field below.
            case DebugOptionKind.Integer or DebugOptionKind.Number when option.Attribute.HasRange:
            {
                var slider = UiKit.Slider(row.Transform, "Slider", true, new Vector2(200f, 40f)).Pin(UiPin.Right, new Vector2(-100f, 0f));
                slider.MinValue = (float)option.Attribute.Min;
                slider.MaxValue = (float)option.Attribute.Max;
                var value = UiKit.Label(row.Transform, "Value", "", 26f, UiStyle.Ink, TextAlign.Right).Pin(UiPin.Right, new Vector2(84f, slot.Y), at);
                void Show()
                {
                    // An option that reads null is shown as 0.
                    var v = Convert.ToSingle(option.Read() ?? 0f, CultureInfo.InvariantCulture);
                    slider.SetValueWithoutNotify(v);
                    value.Text = v.ToString(option.Kind == DebugOptionKind.Integer ? "0" : "0.00", CultureInfo.InvariantCulture);
                }
                Show();
                slider.ValueChanged += v =>
                {
                    // Snaps to multiples of the step, counted from zero and not from Min: a step
                    // of 5 turns 12 into 10. A step of zero or less counts as 1, so such a number
                    // moves in whole units.
                    var step = option.Attribute.Step > 0 ? option.Attribute.Step : 1;
                    var snapped = Math.Round(v / step) * step;
                    // The cast to object keeps the integer boxed as int; without it both branches
                    // would become float.
                    Write(option, option.Kind == DebugOptionKind.Integer ? (object)(int)Math.Round(snapped) : (float)snapped);
                };
                _refreshers[key] = Show;
                Controls[key] = slider;
                break;
            }
            default:
            {
                // Takes texts, numbers without a range and any other kind. A read-only option is
                // shown but cannot be edited.
                var field = UiKit.InputField(row.Transform, "Field", "", slot).Pin(UiPin.Right, at);
                if (option.Kind == DebugOptionKind.Integer) field.ContentType = InputContentType.IntegerNumber;
                field.Interactable = !option.IsReadOnly;
                void Show() => field.SetTextWithoutNotify(Format(option.Read()));
                Show();
                // Submitting and leaving the field both commit. A second call with the stored
                // value's text stops in Commit without writing again.
                field.Submitted += text => Commit(option, text, Show);
                field.EndEdit += text => Commit(option, text, Show);
                _refreshers[key] = Show;
                Controls[key] = field;
                break;
            }
        }
    }

    /// <summary>
    /// Text for fields and logs, in the invariant culture that Commit parses with. Floats keep up
    /// to three decimals, so 0.12345 shows as "0.123"; their case must stay before IFormattable,
    /// which would match them too.
    /// </summary>
    private static string Format(object? value) => value switch
    {
        null => "",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Turns the typed text into a value and writes it, unless it equals what the field would show
    /// anyway.
    /// </summary>
    private void Commit(DebugOption option, string text, Action show)
    {
        if (option.IsReadOnly || Format(option.Read()) == text) return;
        // Text that does not parse, such as "abc" for an integer, is passed on as a string, and
        // TryWrite decides about it.
        object value = option.Kind switch
        {
            DebugOptionKind.Integer when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) => i,
            DebugOptionKind.Number when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) => f,
            DebugOptionKind.Text => text,
            _ => text,
        };
        if (!Write(option, value)) Log.Warning($"DebugConsoleWindow: refused a value option=\"{option.MemberName}\", value=\"{text}\"");
        // Runs after a refusal too, so the field returns to the stored value.
        show();
    }

    /// <summary>
    /// Refreshes the control whether or not the write succeeded, so it shows what the option now
    /// holds and not what was asked for.
    /// </summary>
    private bool Write(DebugOption option, object value)
    {
        var ok = option.TryWrite(value);
        if (ok) Log.Info($"DebugConsoleWindow: set option=\"{option.MemberName}\", value=\"{Format(option.Read())}\"");
        _refreshers.GetValueOrDefault(option.Category + "/" + option.MemberName)?.Invoke();
        return ok;
    }

    private static void Run(DebugOption option)
    {
        Log.Info($"DebugConsoleWindow: pressed option=\"{option.MemberName}\"");
        // An option that throws is logged and does not take the window down. Where the exception
        // wraps another, the inner message is used, as it names the cause.
        try { option.Press(); }
        catch (Exception e) { Log.Error($"DebugConsoleWindow: an option failed option=\"{option.MemberName}\", error=\"{e.InnerException?.Message ?? e.Message}\""); }
    }

    public static Template CreateTemplate() => new(ScreenIds.DebugConsoleWindow, Build);

    /// <summary>
    /// Builds the empty card; the rows come from Fill, which puts them into the scroll area's
    /// content stored as ListContent.
    /// </summary>
    private static SceneObject Build()
    {
        var root = new SceneObject(ScreenIds.DebugConsoleWindow) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(680f, 1180f));
        var window = root.AddComponent<DebugConsoleWindow>();
        var (card, title) = UiKit.TitledCard(root.Transform, "Debug");
        window.CloseButton = UiKit.CloseCross(card.Transform).Pin(UiPin.TopRight, new Vector2(18f, 18f));
        var well = UiKit.Panel(card.Transform, "ListWell", Color.FromHex("#DDE4F6"), Color.FromHex("#D2DBF2"), 18f, shadow: false);
        well.Rect!.Stretch(24f, 80f, 24f, 28f);
        var area = UiKit.ScrollArea(well.Transform, "Options", new Vector2(620f, 1060f));
        area.GetComponent<RectTransform>()!.Stretch(6f, 6f, 6f, 6f);
        window.ListContent = area.Content;
        PopupBuilder.AddMotion(window, PopupMotion.Scale);
        return root;
    }
}

/// <summary>The small corner button that opens the console.</summary>
public sealed class DebugConsoleButtonPanel : PanelController
{
    public Button? OpenButton { get; set; }

    /// <summary>
    /// The root is stretched over its parent so that the button can be pinned to the top left
    /// corner.
    /// </summary>
    public static Template CreateTemplate() => new(ScreenIds.DebugConsoleButtonPanel, () =>
    {
        var root = new SceneObject(ScreenIds.DebugConsoleButtonPanel) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<DebugConsoleButtonPanel>();
        var button = UiKit.Button(root.Transform, "DebugButton", "dbg", ButtonLook.Secondary)
            .Pin(UiPin.TopLeft, new Vector2(96f, 56f), new Vector2(12f, -12f));
        button.GetComponentInChildren<Label>(true)!.FontSize = 24f;
        panel.OpenButton = button;
        return root;
    });
}

/// <summary>
/// Shows and hides the console's window as the console asks, and opens it on F1 or the corner button. The two
/// screens are the app's own, registered once for the whole run.
/// </summary>
public sealed class DebugConsoleView : IInitializable, ITickable, IDisposable
{
    public const KeyCode ToggleKey = KeyCode.F1;

    private readonly DebugConsole _console;
    private readonly UIFrame _frame;
    private readonly UIFrameScreensRegistrar _screens;
    private readonly InputMediator _input;
    private DebugConsoleWindow? _window;
    private DebugConsoleButtonPanel? _button;

    /// <summary>
    /// Prepares the registrar; the screens are registered by Initialize.
    /// </summary>
    public DebugConsoleView(DebugConsole console, UIFrame frame, UIFrameRepository repository, DiContainer container, InputMediator input)
    {
        _console = console;
        _frame = frame;
        _screens = new UIFrameScreensRegistrar([DebugConsoleWindow.CreateTemplate(), DebugConsoleButtonPanel.CreateTemplate()], repository, container);
        _input = input;
    }

    /// <summary>
    /// Registers the screens first, since the lookups below find nothing before that, and then
    /// connects window, button and console.
    /// </summary>
    public void Initialize()
    {
        _screens.Initialize();
        _window = _frame.GetWindow<DebugConsoleWindow>(includeInactive: true);
        _window?.Bind(_console);
        _button = _frame.SceneObject.GetComponentInChildren<DebugConsoleButtonPanel>(true);
        if (_button?.OpenButton != null) _button.OpenButton.Clicked += _console.Show;
        _console.Changed += Apply;
    }

    /// <summary>
    /// The button's position is logged when this call has just shown the panel, not on every tick.
    /// </summary>
    public void Tick()
    {
        if (_input.GetKeyUp(ToggleKey)) _console.Toggle();
        // Scene changes close the frame's screens: the corner button comes back by itself.
        if (!_frame.IsPanelOpen(ScreenIds.DebugConsoleButtonPanel) && _frame.ShowPanel(ScreenIds.DebugConsoleButtonPanel))
            Log.Info($"DebugConsoleView: button shown at=\"{UiPoints.Of(_frame, _button?.OpenButton)}\"");
    }

    /// <summary>
    /// Compares the console's state with the window's and acts when they differ. That also ends the
    /// round trip: closing the window calls Hide, and once both say closed there is nothing left to
    /// do.
    /// </summary>
    private void Apply()
    {
        var open = _frame.IsWindowOpen(ScreenIds.DebugConsoleWindow);
        if (_console.IsShown && !open)
        {
            // The rows are built before the window opens, so they show current values from the
            // start.
            _window?.Fill();
            _frame.OpenWindow(ScreenIds.DebugConsoleWindow, new WindowProperties { IsPopup = true, CloseOnEscape = true });
            Log.Info("DebugConsoleView: opened");
        }
        // At once: most buttons load a scene next, which would stop a closing card half way.
        else if (!_console.IsShown && open) _frame.CloseWindow(ScreenIds.DebugConsoleWindow, animate: false);
    }

    /// <summary>
    /// Removes the handlers that Initialize attached; delegates to the same method of the same
    /// console compare equal, so these match.
    /// </summary>
    public void Dispose()
    {
        _console.Changed -= Apply;
        if (_button?.OpenButton != null) _button.OpenButton.Clicked -= _console.Show;
    }
}
