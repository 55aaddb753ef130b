/*
 * Builds the camera, canvas and stacked layers of the UI in code, then acts as the front door
 * through which screens are registered, opened and closed by id. Create runs first: it builds the
 * object tree and subscribes the frame to the world's event system. RegisterScreen then hands a
 * controller to the window or panel layer, which does the opening and closing, while the frame
 * listens for the controller's close requests and destruction. Keyboard events arrive from the
 * event system and go to the window layer's current window. The camera is refitted in LateUpdate
 * when the screen size changes.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>
/// The app's one UI frame: a UI camera ("UI"), a 720 × 1280 reference canvas, a window layer between the ordinary
/// panels and the priority panels, and the keyboard's shortcuts: Escape goes to the current window, Return presses
/// its default button. Screens are registered by id; a second registration of an id fails.
/// </summary>
public sealed class UIFrame : Component
{
    public const string UICameraName = "UI";

    /// <summary>
    /// Null until Create has set it, which OnDestroy allows for.
    /// </summary>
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
        // An event system already made for this world is reused, and then the input argument plays
        // no part; a new one is made only when For finds none.
        frame._events = UIEventSystem.For(world) ?? new UIEventSystem(world, input);
        frame._events.EscapePressed += frame.OnEscape;
        frame._events.SubmitPressed += frame.OnSubmit;
        return frame;
    }

    private static UIFrame Build(Scene scene, IScreen screen)
    {
        var root = new SceneObject("UIFrame", scene) { Layer = Canvas.UILayer };
        var frame = root.AddComponent<UIFrame>();
        // Must be set before FitCamera runs below, which reads the size from this field and not
        // from the parameter.
        frame._screen = screen;

        var cameraObject = new SceneObject("UI Camera", root.Transform) { Layer = Canvas.UILayer };
        var camera = cameraObject.AddComponent<Camera>();
        camera.Name = UICameraName;
        camera.Screen = screen;
        camera.Depth = 100f;
        camera.ClearMode = CameraClear.Nothing;
        // A mask with the single bit of the UI layer, so this camera draws only objects on that
        // layer. That is why each object built here sets Layer; one left on another layer would
        // not be drawn by it.
        camera.CullingMask = 1 << Canvas.UILayer;
        frame.Camera = camera;
        frame.FitCamera();

        var canvasObject = new SceneObject("Canvas", root.Transform) { Layer = Canvas.UILayer };
        canvasObject.AddComponent<RectTransform>();
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.WorldCamera = camera;
        // The event system asks canvases with a higher order first within a sorting layer; on
        // equal orders the deeper camera wins, where this one counts with its depth of 100.
        canvas.SortingOrder = 100;
        frame.Canvas = canvas;

        // Creation order is the stacking order: the event system walks children in order and
        // reverses the hits, so a later sibling is hit first. From bottom to top this gives
        // ordinary panels, windows, then the Prioritary, Tutorial and Blocker panels. Moving the
        // WindowLayer line would change which panels lie above windows.
        var panels = Layer(canvasObject, "PanelLayer");
        var panelLayer = panels.AddComponent<PanelLayer>();
        panelLayer.SetLayer(PanelPriority.None, Layer(panels, "Panels").Transform);
        var windows = Layer(canvasObject, "WindowLayer");
        var windowLayer = windows.AddComponent<WindowLayer>();
        panelLayer.SetLayer(PanelPriority.Prioritary, Layer(canvasObject, "PrioritaryPanels").Transform);
        panelLayer.SetLayer(PanelPriority.Tutorial, Layer(canvasObject, "TutorialPanels").Transform);
        panelLayer.SetLayer(PanelPriority.Blocker, Layer(canvasObject, "BlockerPanels").Transform);

        // A child of the window layer, so it dims the ordinary panels beneath but stays under the
        // three upper panel groups.
        var backdrop = Layer(windows, "Backdrop");
        var dim = backdrop.AddComponent<Image>();
        dim.Color = new Color(0.03f, 0.04f, 0.09f, 0.62f);
        windowLayer.Backdrop = backdrop;
        windowLayer.BackdropGroup = backdrop.AddComponent<CanvasGroup>();
        // Starts inactive, and the raycast skips inactive children, so it takes no presses until
        // it is activated.
        backdrop.SetActive(false);

        frame.WindowLayer = windowLayer;
        frame.PanelLayer = panelLayer;
        return frame;
    }

    /// <summary>
    /// Makes a child that fills its parent and carries the UI layer.
    /// </summary>
    private static SceneObject Layer(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Transform) { Layer = Canvas.UILayer };
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>
    /// Puts the world origin at the screen's bottom-left corner. On a 1080 × 1920 screen the half
    /// height is 960 and the camera sits at (540, 960), so the view spans 0 to 1080 across and 0 to
    /// 1920 up.
    /// </summary>
    private void FitCamera()
    {
        // World units are screen pixels: the canvas scale alone maps the reference layout onto the screen.
        Camera.OrthographicSize = _screen.Height * 0.5f;
        Camera.Transform.Position = new Vector3(_screen.Width * 0.5f, _screen.Height * 0.5f, -10f);
    }

    protected override void LateUpdate()
    {
        // Both sizes are tested because a change of width alone leaves the orthographic size as it
        // was: going from 1080 to 1200 at the same height only moves the wanted X from 540 to 600.
        if (Math.Abs(Camera.OrthographicSize - _screen.Height * 0.5f) > 0.01f || Camera.Transform.Position.X != _screen.Width * 0.5f) FitCamera();
    }

    // ---- registration --------------------------------------------------------------------------------

    /// <summary>Puts a screen into its layer under <paramref name="id"/>; a second registration of an id throws.</summary>
    public void RegisterScreen(string id, UIScreenController controller, Transform screenTransform)
    {
        ArgumentNullException.ThrowIfNull(controller);
        if (string.IsNullOrEmpty(id)) throw new ArgumentException("UIFrame: a screen needs an id", nameof(id));
        // Ids are shared between windows and panels, so both layers are asked whichever kind the
        // controller is.
        if (WindowLayer.IsRegistered(id) || PanelLayer.IsRegistered(id))
            throw new ArgumentException($"UIFrame: screen already registered id=\"{id}\"", nameof(id));
        // Close requests and destruction later find the screen by this id, so it has to equal the
        // key used in the layer.
        controller.ScreenId = id;
        switch (controller)
        {
            // Tested before the panel case, so a controller that is both counts as a window;
            // OnCloseRequested tests in the same order.
            case IWindowController window: WindowLayer.Register(id, window); break;
            case IPanelController panel: PanelLayer.Register(id, panel); break;
            default: throw new ArgumentException($"UIFrame: neither a window nor a panel id=\"{id}\", type=\"{controller.GetType().Name}\"", nameof(controller));
        }
        // Runs after the layer's Register, so it sees the controller's parent as registration left
        // it. A separate screen transform becomes the controller's sibling; one that is the
        // controller's own, or already beside it, is left alone.
        if (screenTransform != controller.Transform && screenTransform.Parent != controller.Transform.Parent)
            screenTransform.SetParent(controller.Transform.Parent, false);
        if (!controller.IsVisible) controller.SceneObject.SetActive(false);
        controller.CloseRequested += OnCloseRequested;
        controller.ScreenDestroyed += OnScreenDestroyed;
        // Comes last, so the controller is told only once its id, layer, parent and subscriptions
        // are in place.
        controller.Registered();
    }

    public void UnregisterWindow(string id, UIScreenController controller)
    {
        // The handlers are removed only when the layer reports that it dropped the screen; a panel
        // passed here fails the type test and nothing happens.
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
        // Both are called without knowing the kind, since each ignores a controller of the other
        // type.
        UnregisterWindow(controller.ScreenId, controller);
        UnregisterPanel(controller.ScreenId, controller);
    }

    private void OnCloseRequested(UIScreenController controller)
    {
        // Listeners run while the screen is still registered and not yet closed by the frame; an
        // exception from one would keep the close below from happening.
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
        // False when there is no current window, otherwise whatever the layer answers.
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
        // The pattern also fails on null, so Escape does nothing without a current window or while
        // its screen is not visible.
        if (current is { Screen.IsVisible: true }) current.HandleEscape();
    }

    private void OnSubmit()
    {
        var current = WindowLayer.CurrentWindow;
        // A window without a default button ignores Return.
        if (current is { Screen.IsVisible: true }) current.DefaultButton?.Press();
    }

    protected override void OnDestroy()
    {
        if (_events == null) return;
        // The event system belongs to the world and can outlive the frame; left subscribed, it
        // would keep the destroyed frame alive and go on calling it.
        _events.EscapePressed -= OnEscape;
        _events.SubmitPressed -= OnSubmit;
    }
}
