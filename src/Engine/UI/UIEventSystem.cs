using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>One graphic under the pointer: topmost first in <see cref="UIEventSystem.RaycastAll"/>.</summary>
public readonly record struct UIRaycastHit(Graphic Graphic, Canvas Canvas)
{
    public SceneObject SceneObject => Graphic.SceneObject;
    public string Tag => Graphic.SceneObject.Tag;
    public int Layer => Graphic.SceneObject.Layer;
}

/// <summary>
/// Takes a drag that starts on it or below it: once the pointer has moved <see cref="UIEventSystem.DragThreshold"/>
/// from the press, the drag is this handler's, and a button pressed below it is let go without a click.
/// </summary>
public interface IDragHandler
{
    /// <summary>A press landed on this element or below it; a drag may follow (a gliding list stops).</summary>
    void OnPotentialDrag(in PointerEvent e) { }
    /// <summary>Whether this handler takes a drag that set off this way (screen pixels, y up); when not, the next one above is asked.</summary>
    bool WantsDrag(Vector2 direction) => true;
    /// <summary>The drag begins; the event is at the press's point.</summary>
    void OnBeginDrag(in PointerEvent e);
    void OnDrag(in PointerEvent e);
    void OnEndDrag(in PointerEvent e);
}

/// <summary>
/// Routes the pointer and the keyboard to the UI, once per frame right after the input is read. A press goes to the
/// nearest pointer handler above the topmost graphic hit (canvases by sorting layer and order, inside a canvas the
/// later drawn first); a canvas group that does not block raycasts lets the pointer through, a mask clips it (an
/// element wholly outside its mask is skipped with everything below it). A move past the drag threshold hands the
/// press to the nearest drag handler above the hit (a list's scroll view), so a drag that starts on a row's button
/// scrolls and a press that stays still clicks. While a
/// press that began over the UI is held, the UI owns the pointer. Game input asks <see cref="BlocksPointer"/> so a
/// press on a window never reaches the world below it. The focused input field reads the keys first; Escape and
/// Return that no field used are raised as <see cref="EscapePressed"/> and <see cref="SubmitPressed"/>.
/// </summary>
public sealed class UIEventSystem : IDisposable
{
    private static readonly ConditionalWeakTable<World, UIEventSystem> ByWorld = new();

    private readonly World _world;
    private readonly InputState _input;
    private readonly IDisposable _registration;
    private readonly List<UIRaycastHit> _hits = new();
    private readonly List<Canvas> _sorted = new();
    private IPointerHandler? _pressed;
    private bool _pressOverUi;
    private bool _pressedOverUiThisFrame;
    private Vector2 _lastPointer;
    private Vector2 _pressPoint;
    private IDragHandler? _dragTarget;
    private SceneObject? _pressedObject;
    private bool _dragging;
    private readonly List<Action> _escapeTakers = new();

    public UIEventSystem(World world, InputState input, int order = 100)
    {
        _world = world;
        _input = input;
        _registration = world.Loop.Register(FramePhase.Input, _ => Process(), order);
        ByWorld.AddOrUpdate(world, this);
    }

    /// <summary>The event system of a world, when one was made for it.</summary>
    public static UIEventSystem? For(World? world) => world != null && ByWorld.TryGetValue(world, out var s) ? s : null;

    public InputField? Focused { get; private set; }
    /// <summary>True while a press that began over the UI is held.</summary>
    public bool PointerCaptured => _pressOverUi;
    /// <summary>The handler that got the last click, for tests and tools.</summary>
    public IPointerHandler? LastClicked { get; private set; }

    /// <summary>Screen pixels the pointer moves from its press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>True while a drag handler has the pointer.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Until disposed, Escape calls <paramref name="onEscape"/> before any field or window sees it (the latest taker first).</summary>
    public IDisposable TakeEscape(Action onEscape)
    {
        _escapeTakers.Add(onEscape);
        return new Undo(() => _escapeTakers.Remove(onEscape));
    }

    private sealed class Undo(Action undo) : IDisposable
    {
        private Action? _undo = undo;
        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }

    public event Action? EscapePressed;
    public event Action? SubmitPressed;

    /// <summary>True when a blocking UI element lies under the screen point (pixels, bottom-left).</summary>
    public bool IsPointerOverBlockingElement(Vector2 screen) => RaycastAll(screen, _hits) > 0;

    /// <summary>True in the frame a press began over the UI, even when it was released (and its window closed) at once.</summary>
    public bool PressedOverUiThisFrame => _pressedOverUiThisFrame;

    /// <summary>The pointer is over the UI now, a press began there this frame, or a press that began there is still held.</summary>
    public bool BlocksPointer => _pressOverUi || _pressedOverUiThisFrame || IsPointerOverBlockingElement(_input.PointerPosition);

    /// <summary>Every raycast-target graphic under the screen point, topmost first; answers the count.</summary>
    public int RaycastAll(Vector2 screen, List<UIRaycastHit> results)
    {
        results.Clear();
        SortCanvases();
        foreach (var canvas in _sorted)
        {
            var start = results.Count;
            var world = canvas.ScreenToWorld(screen);
            Collect(canvas.SceneObject, canvas, world, results);
            results.Reverse(start, results.Count - start);
        }
        return results.Count;
    }

    public void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        old?.Unfocused();
        if (field != null) field.IsFocused = true;
    }

    private void SortCanvases()
    {
        _sorted.Clear();
        foreach (var c in CanvasRegistry.For(_world))
            if (c.IsActiveAndEnabled) _sorted.Add(c);
        // Topmost first: later layer, higher order, deeper camera.
        _sorted.Sort(static (a, b) =>
        {
            var la = a.SortingLayerIndex(SortingLayers.Default);
            var lb = b.SortingLayerIndex(SortingLayers.Default);
            if (la != lb) return lb.CompareTo(la);
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            return (b.WorldCamera?.Depth ?? float.MaxValue).CompareTo(a.WorldCamera?.Depth ?? float.MaxValue);
        });
    }

    private static void Collect(SceneObject obj, Canvas canvas, Vector2 world, List<UIRaycastHit> results) =>
        Collect(obj, canvas, world, results, null, null);

    private static void Collect(SceneObject obj, Canvas canvas, Vector2 world, List<UIRaycastHit> results, RectTransform.LayoutResult? layout, RectTransform.LayoutResult? mask)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup { Enabled: true, BlocksRaycasts: false }:
                    return;
                case RectMask { Enabled: true } m:
                    var rect = RectTransform.Of(m.SceneObject);
                    if (rect == null) break;
                    var l = layout ?? rect.Layout();
                    layout = l;
                    if (!l.Contains(world)) return;
                    mask = mask is { } outer ? outer.Intersect(l) : l;
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } g && !g.IsDestroyed && g.HitTest(world))
                results.Add(new UIRaycastHit(g, canvas));
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            RectTransform.LayoutResult? childLayout = null;
            if (mask is { } clip && RectTransform.Of(child) is { } childRect)
            {
                var cl = layout is { } pl ? childRect.LayoutIn(pl) : childRect.Layout();
                if (!cl.Overlaps(clip)) continue;
                childLayout = cl;
            }
            Collect(child, canvas, world, results, childLayout, mask);
        }
    }

    private static IDragHandler? DragHandlerOf(SceneObject obj, Vector2? direction = null)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not IDragHandler h || !components[i].Enabled) continue;
                // A control that cannot be used (a progress bar) leaves the drag to what lies above it.
                if (components[i] is Selectable s && !s.IsInteractable()) continue;
                if (direction is { } d && !h.WantsDrag(d)) continue;
                return h;
            }
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    private static IPointerHandler? HandlerOf(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is IPointerHandler h && components[i].Enabled) return h;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>One frame of routing; called by the frame loop.</summary>
    public void Process()
    {
        var screen = _input.PointerPosition;
        _pressedOverUiThisFrame = false;
        // A press and a release count where they happened: after a slow frame the pointer may be elsewhere by now.
        if (_input.GetMouseButtonDown(0)) Press(_input.PressPosition);
        else if (_pressOverUi && _input.GetMouseButton(0) && screen != _lastPointer) Move(screen);
        if (_input.GetMouseButtonUp(0)) Release(_input.ReleasePosition);
        else if (_pressOverUi && !_input.GetMouseButton(0) && !_input.GetMouseButtonDown(0)) Release(screen);
        _lastPointer = screen;
        if (_input.MouseWheel != 0f) Scroll(screen, _input.MouseWheel);
        Keys();
    }

    private delegate void Dispatch<in T>(T handler, in PointerEvent e);

    private static void Send<T>(T handler, Vector2 screen, Dispatch<T> dispatch) where T : class
    {
        var canvas = (handler as Component)?.GetComponentInParent<Canvas>(true);
        if (canvas == null) return;
        dispatch(handler, new PointerEvent(screen, canvas.ScreenToWorld(screen), canvas));
    }

    private void Press(Vector2 screen)
    {
        var count = RaycastAll(screen, _hits);
        _pressOverUi = count > 0;
        _pressedOverUiThisFrame = _pressOverUi;
        _pressed = count > 0 ? HandlerOf(_hits[0].SceneObject) : null;
        _pressedObject = count > 0 ? _hits[0].SceneObject : null;
        _dragTarget = count > 0 ? DragHandlerOf(_hits[0].SceneObject) : null;
        _dragging = false;
        _pressPoint = screen;
        if (Focused != null && _pressed != Focused) SetFocus(null);
        if (_pressed != null) Send(_pressed, screen, static (h, in e) => h.OnPointerDown(e));
        if (_dragTarget != null) Send(_dragTarget, screen, static (h, in e) => h.OnPotentialDrag(e));
    }

    private void Move(Vector2 screen)
    {
        if (!_dragging && _dragTarget != null && Vector2.Distance(screen, _pressPoint) >= DragThreshold)
        {
            // The way the pointer set off picks the handler: a sideways strip inside a vertical list leaves an
            // upward drag to the list.
            var chosen = _pressedObject != null && !_pressedObject.IsDestroyed ? DragHandlerOf(_pressedObject, screen - _pressPoint) : null;
            if (chosen == null)
            {
                _dragTarget = null;
                if (_pressed != null) Send(_pressed, screen, static (h, in e) => h.OnDrag(e));
                return;
            }
            _dragTarget = chosen;
            _dragging = true;
            // The drag is the handler's from now on: a button pressed below it lets go without a click.
            if (_pressed != null && !ReferenceEquals(_pressed, _dragTarget))
            {
                Send(_pressed, screen, static (h, in e) => h.OnPointerUp(e));
                _pressed = null;
            }
            Send(_dragTarget, _pressPoint, static (h, in e) => h.OnBeginDrag(e));
        }
        if (_dragging && _dragTarget != null) Send(_dragTarget, screen, static (h, in e) => h.OnDrag(e));
        else if (_pressed != null) Send(_pressed, screen, static (h, in e) => h.OnDrag(e));
    }

    private void Release(Vector2 screen)
    {
        var pressed = _pressed;
        var dragged = _dragging ? _dragTarget : null;
        _pressed = null;
        _pressedObject = null;
        _dragTarget = null;
        _dragging = false;
        _pressOverUi = false;
        if (dragged != null) Send(dragged, screen, static (h, in e) => h.OnEndDrag(e));
        if (pressed == null) return;
        Send(pressed, screen, static (h, in e) => h.OnPointerUp(e));
        var count = RaycastAll(screen, _hits);
        if (count > 0 && HandlerOf(_hits[0].SceneObject) == pressed && (pressed as Component)?.IsActiveAndEnabled == true)
        {
            LastClicked = pressed;
            Send(pressed, screen, static (h, in e) => h.OnPointerClick(e));
        }
    }

    private void Scroll(Vector2 screen, float amount)
    {
        if (RaycastAll(screen, _hits) == 0) return;
        for (var t = _hits[0].SceneObject.Transform; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
            {
                if (c is not IScrollHandler h || !c.Enabled) continue;
                h.OnScroll(amount);
                return;
            }
            if (t.SceneObject.GetComponent<Canvas>() != null) return;
        }
    }

    private void Keys()
    {
        if (_escapeTakers.Count > 0 && _input.GetKeyDown(KeyCode.Escape))
        {
            _escapeTakers[^1]();
            return;
        }
        if (Focused != null && (!Focused.IsActiveAndEnabled || !Focused.IsInteractable())) SetFocus(null);
        if (Focused != null && Focused.HandleKeys(_input)) return;
        if (_input.GetKeyDown(KeyCode.Escape)) EscapePressed?.Invoke();
        else if (_input.GetKeyDown(KeyCode.Return) || _input.GetKeyDown(KeyCode.KeypadEnter)) SubmitPressed?.Invoke();
    }

    public void Dispose()
    {
        _registration.Dispose();
        if (ByWorld.TryGetValue(_world, out var s) && s == this) ByWorld.Remove(_world);
    }
}
