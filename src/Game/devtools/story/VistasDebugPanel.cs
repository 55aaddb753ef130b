/*
 * Lays out the developers' story controls and decides which of the development-scripts controls
 * can be seen. Clicks and toggles are passed on as the panel's own events, and a presenter pushes
 * state in through the Set and Present methods. Visibility is worked out only in Refresh, from the
 * two toggles and _activationToggleEnabled, so code that changes one of these has to lead to a
 * Refresh. Refresh in turn logs where the visible controls are.
 */
using System.Numerics;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.DevTools.Story;

/// <summary>
/// The lobby's story panel for developers, down the left edge: the playing script's name, the task list, wipe and
/// quit, the navigation window, and the development-scripts controls behind their own toggle. It only raises events
/// and shows states.
/// </summary>
public sealed class VistasDebugPanel : PanelController
{
    private UIFrame? _frame;
    /// <summary>
    /// Kept apart from the toggle's own on or off state: false hides the activation toggle but does
    /// not switch it off.
    /// </summary>
    private bool _activationToggleEnabled = true;

    public Button? TasksButton { get; set; }
    public Button? RestartButton { get; set; }
    public Button? NavigationButton { get; set; }
    public Label? ScriptName { get; set; }
    public Toggle? DevScriptsVisibilityToggle { get; set; }
    public Toggle? DevScriptsActivationToggle { get; set; }
    public Button? ReloadDevScriptsButton { get; set; }
    public Button? SelectFolderButton { get; set; }

    public event Action? TasksButtonClicked;
    public event Action? RestartButtonClicked;
    public event Action? TasksNavigationButtonClicked;
    public event Action<bool>? DevScriptsActivationToggleClicked;
    public event Action? ReloadDevScriptsButtonClicked;
    public event Action? SelectDevScriptsFolderButtonClicked;

    [Engine.Container.Inject]
    public void Construct(UIFrame frame) => _frame = frame;

    protected override void AddListeners()
    {
        if (TasksButton != null) TasksButton.Clicked += OnTasks;
        if (RestartButton != null) RestartButton.Clicked += OnRestart;
        if (NavigationButton != null) NavigationButton.Clicked += OnNavigation;
        if (ReloadDevScriptsButton != null) ReloadDevScriptsButton.Clicked += OnReload;
        if (SelectFolderButton != null) SelectFolderButton.Clicked += OnFolder;
        if (DevScriptsVisibilityToggle != null) DevScriptsVisibilityToggle.ValueChanged += OnVisibility;
        if (DevScriptsActivationToggle != null) DevScriptsActivationToggle.ValueChanged += OnActivation;
        // Brings the controls in line with toggle states that were set before the handlers were
        // attached.
        Refresh();
    }

    /// <summary>
    /// Every handler added in AddListeners is removed here; a control added to one method needs its
    /// line in the other.
    /// </summary>
    protected override void RemoveListeners()
    {
        if (TasksButton != null) TasksButton.Clicked -= OnTasks;
        if (RestartButton != null) RestartButton.Clicked -= OnRestart;
        if (NavigationButton != null) NavigationButton.Clicked -= OnNavigation;
        if (ReloadDevScriptsButton != null) ReloadDevScriptsButton.Clicked -= OnReload;
        if (SelectFolderButton != null) SelectFolderButton.Clicked -= OnFolder;
        if (DevScriptsVisibilityToggle != null) DevScriptsVisibilityToggle.ValueChanged -= OnVisibility;
        if (DevScriptsActivationToggle != null) DevScriptsActivationToggle.ValueChanged -= OnActivation;
    }

    private void OnTasks() => TasksButtonClicked?.Invoke();
    private void OnRestart() => RestartButtonClicked?.Invoke();
    private void OnNavigation() => TasksNavigationButtonClicked?.Invoke();
    private void OnReload() => ReloadDevScriptsButtonClicked?.Invoke();
    private void OnFolder() => SelectDevScriptsFolderButtonClicked?.Invoke();
    /// <summary>
    /// The new value is ignored because Refresh reads the toggle itself.
    /// </summary>
    private void OnVisibility(bool _) => Refresh();

    private void OnActivation(bool isOn)
    {
        // Refresh runs before the event, because a subscriber may answer by turning the toggle
        // back silently, and that call refreshes again with the final state.
        Refresh();
        DevScriptsActivationToggleClicked?.Invoke(isOn);
    }

    public bool DevScriptsActivationSelected => DevScriptsActivationToggle?.IsOn ?? false;

    /// <summary>
    /// Switches the label's parent, so the pill behind the text disappears together with it; a
    /// label without a parent is switched itself.
    /// </summary>
    public void SetCurrentNarrativePlacementActive(bool active) => (ScriptName?.Transform.Parent?.SceneObject ?? ScriptName?.SceneObject)?.SetActive(active);

    public void PresentCurrentNarrativePlacement(string text)
    {
        if (ScriptName != null) ScriptName.Text = text;
    }

    /// <summary>
    /// With notify the change goes through the toggle's ValueChanged and so through OnActivation,
    /// which refreshes and raises the panel's event. The silent way bypasses that handler and
    /// therefore has to call Refresh itself.
    /// </summary>
    public void SetDevScriptsActivationButtonSelected(bool isOn, bool notify)
    {
        if (DevScriptsActivationToggle == null) return;
        if (notify) DevScriptsActivationToggle.IsOn = isOn;
        else
        {
            DevScriptsActivationToggle.SetIsOnWithoutNotify(isOn);
            Refresh();
        }
    }

    public void SetDevScriptsActivationButtonEnabled(bool enabled)
    {
        _activationToggleEnabled = enabled;
        Refresh();
    }

    /// <summary>The activation toggle needs a picked folder, the reload button the mode on; all three hide with the visibility toggle.</summary>
    public void Refresh()
    {
        // With the visibility toggle on and no folder picked, only the folder button shows. Once a
        // folder is picked the activation toggle joins it, and the reload button follows when that
        // toggle is on. A missing visibility toggle counts as off and hides all three.
        var visible = DevScriptsVisibilityToggle?.IsOn ?? false;
        DevScriptsActivationToggle?.SceneObject.SetActive(visible && _activationToggleEnabled);
        ReloadDevScriptsButton?.SceneObject.SetActive(visible && _activationToggleEnabled && DevScriptsActivationSelected);
        SelectFolderButton?.SceneObject.SetActive(visible);
        LogPlaces();
    }

    /// <summary>Where the shown controls are, for the window tests' pointer.</summary>
    public void LogPlaces()
    {
        // Refresh also runs while the panel is still hidden; nothing is logged then, so the log
        // holds only positions that can be clicked.
        if (_frame == null || !IsVisible) return;
        // Missing controls and those hidden by themselves or by a parent are filtered out, so a
        // name absent from the log line means that the control cannot be used at the moment.
        var shown = new (string, Component?)[]
        {
            ("tasks", TasksButton), ("restart", RestartButton), ("navigation", NavigationButton), ("devScripts", DevScriptsVisibilityToggle),
            ("folder", SelectFolderButton), ("useDev", DevScriptsActivationToggle), ("reload", ReloadDevScriptsButton),
        }.Where(c => c.Item2 != null && c.Item2.SceneObject.ActiveInHierarchy).Select(c => c.Item1 + "@" + UiPoints.Of(_frame, c.Item2));
        Log.Info($"VistasDebugPanel: shown controls=\"{string.Join(";", shown)}\"");
    }

    public static Template CreateTemplate() => new(ScreenIds.VistasDebugPanel, Build);

    /// <summary>
    /// Factory behind the template. The controls are assigned to the component here, and both the
    /// listener methods and Refresh pass over those that are null.
    /// </summary>
    private static SceneObject Build()
    {
        var root = new SceneObject(ScreenIds.VistasDebugPanel) { Layer = Canvas.UILayer };
        root.AddComponent<RectTransform>().Stretch();
        var panel = root.AddComponent<VistasDebugPanel>();
        // The column hangs from the top right corner, and the controls inside it are placed
        // downwards from its top.
        var column = UiKit.Node(root.Transform, "Column").Pin(UiPin.TopRight, new Vector2(190f, 520f), new Vector2(-10f, -330f));
        // Running offset shared by the two local functions below, so the order of the calls is the
        // order on screen.
        var y = 0f;
        Button Add(string name, string caption, ButtonLook look)
        {
            // A button is 48 high and moves the offset by 56, which leaves a gap of 8.
            var b = UiKit.Button(column.Transform, name, caption, look).Pin(UiPin.TopRight, new Vector2(150f, 48f), new Vector2(0f, -y));
            b.GetComponentInChildren<Label>(true)!.FontSize = 22f;
            y += 56f;
            return b;
        }
        Toggle AddToggle(string name, string caption)
        {
            var t = UiKit.Toggle(column.Transform, name, caption);
            // A dark backing, behind the box, keeps the white caption readable over the bright sand; it hides with the toggle.
            var backing = UiKit.Panel(t.Transform, "Backing", UiStyle.PillTop with { A = 0.78f }, UiStyle.PillBottom with { A = 0.78f }, 18f, shadow: false);
            // The backing lies over the toggle's area and must not take the pointer away from it.
            backing.RaycastTarget = false;
            // Negative insets let the backing reach a little beyond the toggle's edges.
            backing.Rect!.Stretch(-4f, -2f, -2f, -2f);
            // As the first sibling it is drawn before the box and the caption, and so lies behind
            // them.
            backing.Transform.SiblingIndex = 0;
            t.Pin(UiPin.TopRight, new Vector2(186f, 56f), new Vector2(0f, -y));
            var label = t.GetComponentInChildren<Label>(true)!;
            label.FontSize = 22f;
            label.Color = Color.White;
            label.ShadowDistance = 2f;
            // A toggle is 56 high, so a step of 60 leaves a gap of 4.
            y += 60f;
            return t;
        }
        // The offsets come out as 0, 56, 112, 168, 228, 284 and 344, and the last button ends at
        // 392, inside the column's 520. Positions are fixed here, so a control hidden by Refresh
        // leaves its place empty and the others do not move up.
        panel.TasksButton = Add("TasksButton", "Tasks", ButtonLook.Secondary);
        panel.NavigationButton = Add("NavigationButton", "Navigate", ButtonLook.Secondary);
        panel.RestartButton = Add("RestartButton", "Wipe+quit", ButtonLook.Danger);
        panel.DevScriptsVisibilityToggle = AddToggle("DevScriptsToggle", "Dev scripts");
        panel.SelectFolderButton = Add("FolderButton", "Folder", ButtonLook.Secondary);
        panel.DevScriptsActivationToggle = AddToggle("UseDevScriptsToggle", "Use dev");
        panel.ReloadDevScriptsButton = Add("ReloadButton", "Reload", ButtonLook.Primary);

        var pill = UiKit.Panel(root.Transform, "ScriptPill", UiStyle.PillTop, UiStyle.PillBottom, 22f, shadow: false);
        pill.Pin(UiPin.Top, new Vector2(340f, 44f), new Vector2(-20f, -212f));
        // The pill only displays text, so it lets the pointer through to whatever lies under it.
        pill.RaycastTarget = false;
        var name = UiKit.Label(pill.Transform, "ScriptName", "Script ---", 22f, Color.White);
        name.Rect!.Stretch(12f, 4f, 12f, 4f);
        // The label has only 44 - 8 = 36 units of height, so a long script name has to stay on one
        // line.
        name.WordWrap = false;
        // The label sits directly under the pill, which SetCurrentNarrativePlacementActive relies
        // on when it switches the label's parent.
        panel.ScriptName = name;
        return root;
    }
}
