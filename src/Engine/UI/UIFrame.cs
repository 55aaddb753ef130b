using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// Holds the windows: registered by id, opened with properties, closed with or without the out-transition. The
/// open windows form a history; the last opened is current, and closing it makes the one before current again. A
/// dark backdrop lies just under the topmost open popup and takes the touches outside it.
/// </summary>
public sealed class WindowLayer : Component
{
    private readonly Dictionary<string, IWindowController> _windows = new(StringComparer.Ordinal);
    private readonly List<IWindowController> _history = new();

    internal SceneObject? Backdrop { get; set; }
    internal CanvasGroup? BackdropGroup { get; set; }

    public IReadOnlyCollection<string> RegisteredIds => _windows.Keys;
    /// <summary>Open windows, oldest first.</summary>
    public IReadOnlyList<IWindowController> History => _history;
    public IWindowController? CurrentWindow => _history.Count > 0 ? _history[^1] : null;

    public bool IsRegistered(string id) => _windows.ContainsKey(id);
    public bool IsOpen(string id) => _windows.TryGetValue(id, out var w) && _history.Contains(w);
    public IWindowController? Get(string id) => _windows.GetValueOrDefault(id);

    internal void Register(string id, IWindowController window)
    {
        _windows.Add(id, window);
        window.Screen.Transform.SetParent(Transform, false);
    }

    internal bool Unregister(string id, IWindowController window)
    {
        if (!_windows.TryGetValue(id, out var known) || known != window) return false;
        _windows.Remove(id);
        _history.Remove(window);
        UpdateBackdrop();
        return true;
    }

    internal bool Open(string id, WindowProperties? properties)
    {
        if (!_windows.TryGetValue(id, out var window))
        {
            Log.Error($"UIFrame: no window registered id=\"{id}\"");
            return false;
        }
        if (_history.Remove(window)) Log.Warning($"UIFrame: window already open, brought to the front id=\"{id}\"");
        _history.Add(window);
        window.Screen.Transform.SiblingIndex = Transform.ChildCount - 1;
        window.Screen.Show(properties);
        UpdateBackdrop();
        Log.Info($"UIFrame: window opened id=\"{id}\"");
        return true;
    }

    internal bool Close(string id, bool animate)
    {
        if (!_windows.TryGetValue(id, out var window)) return false;
        if (!_history.Remove(window)) return false;
        UpdateBackdrop();
        window.Screen.Hide(animate);
        Log.Info($"UIFrame: window closed id=\"{id}\", animate=\"{animate}\"");
        return true;
    }

    internal void HideAll()
    {
        for (var i = _history.Count - 1; i >= 0; i--)
        {
            var w = _history[i];
            _history.RemoveAt(i);
            w.Screen.Hide(false);
        }
        UpdateBackdrop();
    }

    /// <summary>Puts the backdrop just under the topmost open popup, or hides it.</summary>
    internal void UpdateBackdrop()
    {
        if (Backdrop == null) return;
        IWindowController? top = null;
        for (var i = _history.Count - 1; i >= 0; i--)
        {
            if (!_history[i].WindowProperties.IsPopup) continue;
            top = _history[i];
            break;
        }
        if (top == null)
        {
            Backdrop.SetActive(false);
            return;
        }
        if (!Backdrop.ActiveSelf)
        {
            Backdrop.SetActive(true);
            if (BackdropGroup != null) BackdropGroup.Alpha = 0f;
        }
        var index = top.Screen.Transform.SiblingIndex;
        var own = Backdrop.Transform.SiblingIndex;
        Backdrop.Transform.SiblingIndex = own < index ? index - 1 : index;
    }

    protected override void Update()
    {
        if (BackdropGroup == null || Backdrop is not { ActiveSelf: true }) return;
        var dt = World?.Clock.UnscaledDeltaTime ?? 0f;
        BackdropGroup.Alpha = Math.Min(1f, BackdropGroup.Alpha + dt * 5f);
    }
}

/// <summary>Holds the panels, each shown in the sub-layer of its priority.</summary>
public sealed class PanelLayer : Component
{
    private readonly Dictionary<string, IPanelController> _panels = new(StringComparer.Ordinal);
    private readonly Dictionary<PanelPriority, Transform> _layers = new();

    internal void SetLayer(PanelPriority priority, Transform layer) => _layers[priority] = layer;

    public bool IsRegistered(string id) => _panels.ContainsKey(id);
    public bool IsOpen(string id) => _panels.TryGetValue(id, out var p) && p.Screen.IsVisible;
    public IPanelController? Get(string id) => _panels.GetValueOrDefault(id);

    internal void Register(string id, IPanelController panel)
    {
        _panels.Add(id, panel);
        panel.Screen.Transform.SetParent(LayerOf(panel.PanelProperties.Priority), false);
    }

    internal bool Unregister(string id, IPanelController panel)
    {
        if (!_panels.TryGetValue(id, out var known) || known != panel) return false;
        _panels.Remove(id);
        return true;
    }

    internal bool Show(string id, PanelProperties? properties, PanelPriority? priority)
    {
        if (!_panels.TryGetValue(id, out var panel))
        {
            Log.Error($"UIFrame: no panel registered id=\"{id}\"");
            return false;
        }
        if (priority is { } p)
        {
            properties ??= panel.PanelProperties;
            properties.Priority = p;
        }
        var layer = LayerOf((properties ?? panel.PanelProperties).Priority);
        if (panel.Screen.Transform.Parent != layer) panel.Screen.Transform.SetParent(layer, false);
        panel.Screen.Show(properties);
        return true;
    }

    internal bool Hide(string id, bool animate)
    {
        if (!_panels.TryGetValue(id, out var panel) || !panel.Screen.IsVisible) return false;
        panel.Screen.Hide(animate);
        return true;
    }

    internal void HideAll()
    {
        foreach (var p in _panels.Values) p.Screen.Hide(false);
    }

    private Transform LayerOf(PanelPriority priority) => _layers.TryGetValue(priority, out var t) ? t : _layers[PanelPriority.None];
}

/// <summary>
/// The app's one UI frame: a UI camera ("UI"), a 720 × 1280 reference canvas, a window layer between the ordinary
/// panels and the priority panels, and the keyboard's shortcuts: Escape goes to the current window, Return presses
/// its default button. Screens are registered by id; a second registration of an id fails.
/// </summary>
public sealed class UIFrame : Component
{
    public const string UICameraName = "UI";

    private UIEventSystem? _events;
    private IScreen _screen = Rendering.Screen.Default;

    public Camera Camera { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;
    public WindowLayer WindowLayer { get; private set; } = null!;
    public PanelLayer PanelLayer { get; private set; } = null!;
    public UIEventSystem? Events => _events;

    /// <summary>Raised before the frame answers a screen's close request by closing it.</summary>
    public event Action<UIScreenController>? ScreenCloseRequested;

    /// <summary>Builds the frame in the world's persistent scene, with its own event system reading <paramref name="input"/>.</summary>
    public static UIFrame Create(World world, InputState input, IScreen? screen = null)
    {
        var frame = Build(world.PersistentScene, screen ?? Rendering.Screen.Default);
        frame._events = UIEventSystem.For(world) ?? new UIEventSystem(world, input);
        frame._events.EscapePressed += frame.OnEscape;
        frame._events.SubmitPressed += frame.OnSubmit;
        return frame;
    }

    private static UIFrame Build(Scene scene, IScreen screen)
    {
        var root = new SceneObject("UIFrame", scene) { Layer = Canvas.UILayer };
        var frame = root.AddComponent<UIFrame>();
        frame._screen = screen;

        var cameraObject = new SceneObject("UI Camera", root.Transform) { Layer = Canvas.UILayer };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Name = UICameraName;
        camera.Screen = screen;
        camera.Depth = 100f;
        camera.ClearMode = CameraClear.Nothing;
        camera.CullingMask = 1 << Canvas.UILayer;
        frame.Camera = camera;
        frame.FitCamera();

        var canvasObject = new SceneObject("Canvas", root.Transform) { Layer = Canvas.UILayer };
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.WorldCamera = camera;
        canvas.SortingOrder = 100;
        frame.Canvas = canvas;

        var panels = Layer(canvasObject, "PanelLayer");
        var panelLayer = panels.AddComponent<PanelLayer>();
        panelLayer.SetLayer(PanelPriority.None, Layer(panels, "Panels").Transform);
        var windows = Layer(canvasObject, "WindowLayer");
        var windowLayer = windows.AddComponent<WindowLayer>();
        panelLayer.SetLayer(PanelPriority.Prioritary, Layer(canvasObject, "PrioritaryPanels").Transform);
        panelLayer.SetLayer(PanelPriority.Tutorial, Layer(canvasObject, "TutorialPanels").Transform);
        panelLayer.SetLayer(PanelPriority.Blocker, Layer(canvasObject, "BlockerPanels").Transform);

        var backdrop = Layer(windows, "Backdrop");
        var dim = backdrop.AddComponent<Image>();
        dim.Color = new Color(0.03f, 0.04f, 0.09f, 0.62f);
        windowLayer.Backdrop = backdrop;
        windowLayer.BackdropGroup = backdrop.AddComponent<CanvasGroup>();
        backdrop.SetActive(false);

        frame.WindowLayer = windowLayer;
        frame.PanelLayer = panelLayer;
        return frame;
    }

    private static SceneObject Layer(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Transform) { Layer = Canvas.UILayer };
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    private void FitCamera()
    {
        // World units are screen pixels: the canvas scale alone maps the reference layout onto the screen.
        Camera.OrthographicSize = _screen.Height * 0.5f;
        Camera.Transform.Position = new Vector3(_screen.Width * 0.5f, _screen.Height * 0.5f, -10f);
    }

    protected override void LateUpdate()
    {
        if (Math.Abs(Camera.OrthographicSize - _screen.Height * 0.5f) > 0.01f || Camera.Transform.Position.X != _screen.Width * 0.5f) FitCamera();
    }

    // ---- registration --------------------------------------------------------------------------------

    /// <summary>Puts a screen into its layer under <paramref name="id"/>; a second registration of an id throws.</summary>
    public void RegisterScreen(string id, UIScreenController controller, Transform screenTransform)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("UIFrame: a screen needs an id", nameof(id));
        if (WindowLayer.IsRegistered(id) || PanelLayer.IsRegistered(id))
            throw new ArgumentException($"UIFrame: screen already registered id=\"{id}\"", nameof(id));
        controller.ScreenId = id;
        switch (controller)
        {
            case IWindowController window: WindowLayer.Register(id, window); break;
            case IPanelController panel: PanelLayer.Register(id, panel); break;
            default: throw new ArgumentException($"UIFrame: neither a window nor a panel id=\"{id}\", type=\"{controller.GetType().Name}\"", nameof(controller));
        }
        if (screenTransform != controller.Transform && screenTransform.Parent != controller.Transform.Parent)
            screenTransform.SetParent(controller.Transform.Parent, false);
        if (!controller.IsVisible) controller.SceneObject.SetActive(false);
        controller.CloseRequested += OnCloseRequested;
        controller.ScreenDestroyed += OnScreenDestroyed;
        controller.Registered();
    }

    public void UnregisterWindow(string id, UIScreenController controller)
    {
        if (controller is IWindowController w && WindowLayer.Unregister(id, w)) Detach(controller);
    }

    public void UnregisterPanel(string id, UIScreenController controller)
    {
        if (controller is IPanelController p && PanelLayer.Unregister(id, p)) Detach(controller);
    }

    private void Detach(UIScreenController controller)
    {
        controller.CloseRequested -= OnCloseRequested;
        controller.ScreenDestroyed -= OnScreenDestroyed;
    }

    private void OnScreenDestroyed(UIScreenController controller)
    {
        UnregisterWindow(controller.ScreenId, controller);
        UnregisterPanel(controller.ScreenId, controller);
    }

    private void OnCloseRequested(UIScreenController controller)
    {
        ScreenCloseRequested?.Invoke(controller);
        if (controller is IWindowController) CloseWindow(controller.ScreenId);
        else HidePanel(controller.ScreenId);
    }

    // ---- windows and panels --------------------------------------------------------------------------

    public bool OpenWindow(string id, WindowProperties? properties = null) => WindowLayer.Open(id, properties);
    public bool CloseWindow(string id, bool animate = true) => WindowLayer.Close(id, animate);

    public bool CloseCurrentWindow(bool animate = true)
    {
        var current = WindowLayer.CurrentWindow;
        return current != null && CloseWindow(current.Screen.ScreenId, animate);
    }

    public bool ShowPanel(string id, PanelProperties? properties = null, PanelPriority? priority = null) => PanelLayer.Show(id, properties, priority);
    public bool HidePanel(string id, bool animate = true) => PanelLayer.Hide(id, animate);

    /// <summary>Hides every window and panel at once, without transitions.</summary>
    public void HideAll()
    {
        WindowLayer.HideAll();
        PanelLayer.HideAll();
    }

    public bool IsWindowOpen(string id) => WindowLayer.IsOpen(id);
    public bool IsPanelOpen(string id) => PanelLayer.IsOpen(id);
    public string? CurrentWindowId => WindowLayer.CurrentWindow?.Screen.ScreenId;

    // ---- keyboard ------------------------------------------------------------------------------------

    private void OnEscape()
    {
        var current = WindowLayer.CurrentWindow;
        if (current is { Screen.IsVisible: true }) current.HandleEscape();
    }

    private void OnSubmit()
    {
        var current = WindowLayer.CurrentWindow;
        if (current is { Screen.IsVisible: true }) current.DefaultButton?.Press();
    }

    protected override void OnDestroy()
    {
        if (_events == null) return;
        _events.EscapePressed -= OnEscape;
        _events.SubmitPressed -= OnSubmit;
    }
}
