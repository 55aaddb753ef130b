using System.Numerics;

namespace Engine.Input;

/// <summary>
/// An input device driven by code, for tests and tools. Change the held state at any time; <see cref="BeginFrame"/>
/// turns the changes since its last call into this frame's pressed and released edges. Positions are device
/// coordinates (top-left origin, y down), as a window reports them.
/// </summary>
public sealed class ScriptedInputDevice : IInputDevice, IWindowState, IClipboard
{
    private readonly List<Finger> _fingers = new();
    private readonly System.Text.StringBuilder _pendingText = new();
    private readonly HashSet<int> _buttons = new();
    private readonly HashSet<int> _buttonsBefore = new();
    private readonly HashSet<int> _buttonsPressed = new();
    private readonly HashSet<int> _buttonsReleased = new();
    private readonly HashSet<int> _clicks = new();
    private readonly HashSet<KeyCode> _taps = new();
    private readonly HashSet<KeyCode> _keys = new();
    private readonly HashSet<KeyCode> _keysBefore = new();
    private readonly HashSet<KeyCode> _keysPressed = new();
    private readonly HashSet<KeyCode> _keysReleased = new();
    private float _pendingWheel;

    public Vector2 MousePosition { get; set; }
    public bool HasPointer { get; set; } = true;
    public bool HasFocus { get; set; } = true;
    public bool IsMinimized { get; set; }
    public float MouseWheel { get; private set; }
    public string TypedText { get; private set; } = "";
    /// <summary>The clipboard's text.</summary>
    public string Text { get; set; } = "";
    public int FingerCount => _fingers.Count;
    public Finger GetFinger(int index) => _fingers[index];

    /// <summary>Characters the next frame reports as typed (a keyboard's character queue).</summary>
    public void Type(string text) => _pendingText.Append(text);
    /// <summary>Puts a finger down, or moves it when it is down already.</summary>
    public void Touch(int id, Vector2 position)
    {
        var i = _fingers.FindIndex(f => f.Id == id);
        if (i >= 0) _fingers[i] = new Finger(id, position);
        else _fingers.Add(new Finger(id, position));
    }
    public void Lift(int id) => _fingers.RemoveAll(f => f.Id == id);

    public void MoveTo(Vector2 position) => MousePosition = position;
    public void Press(int button = 0) => _buttons.Add(button);
    public void Release(int button = 0) => _buttons.Remove(button);
    public void PressKey(KeyCode key) => _keys.Add(key);
    public void ReleaseKey(KeyCode key) => _keys.Remove(key);
    /// <summary>Wheel movement reported by the next frame.</summary>
    public void Scroll(float amount) => _pendingWheel += amount;
    /// <summary>A press and a release that both land in the next frame.</summary>
    public void Click(int button = 0) => _clicks.Add(button);
    private readonly Dictionary<int, Vector2> _clickPlaces = new();
    private readonly Dictionary<int, Vector2> _pressedAt = new();
    /// <summary>A click in the next frame that happened at <paramref name="position"/>, wherever the pointer is by then (a slow frame).</summary>
    public void ClickAt(Vector2 position, int button = 0)
    {
        _clicks.Add(button);
        _clickPlaces[button] = position;
    }
    public Vector2? PressPosition(int button) => _pressedAt.TryGetValue(button, out var p) ? p : null;
    public Vector2? ReleasePosition(int button) => _pressedAt.TryGetValue(button, out var p) ? p : null;
    /// <summary>A key press and release that both land in the next frame (a tap shorter than a frame).</summary>
    public void TapKey(KeyCode key) => _taps.Add(key);

    public void BeginFrame()
    {
        _buttonsPressed.Clear();
        _buttonsReleased.Clear();
        _buttonsPressed.UnionWith(_clicks);
        _buttonsReleased.UnionWith(_clicks);
        _clicks.Clear();
        _pressedAt.Clear();
        foreach (var (b, at) in _clickPlaces) _pressedAt[b] = at;
        _clickPlaces.Clear();
        Edges(_buttons, _buttonsBefore, _buttonsPressed, _buttonsReleased);
        _keysPressed.Clear();
        _keysReleased.Clear();
        _keysPressed.UnionWith(_taps);
        _keysReleased.UnionWith(_taps);
        _taps.Clear();
        Edges(_keys, _keysBefore, _keysPressed, _keysReleased);
        MouseWheel = _pendingWheel;
        _pendingWheel = 0f;
        TypedText = _pendingText.ToString();
        _pendingText.Clear();
    }

    private static void Edges<T>(HashSet<T> now, HashSet<T> before, HashSet<T> pressed, HashSet<T> released)
    {
        foreach (var k in now) if (!before.Contains(k)) pressed.Add(k);
        foreach (var k in before) if (!now.Contains(k)) released.Add(k);
        before.Clear();
        before.UnionWith(now);
    }

    public bool IsMouseButtonDown(int button) => _buttons.Contains(button);
    public bool IsMouseButtonPressed(int button) => _buttonsPressed.Contains(button);
    public bool IsMouseButtonReleased(int button) => _buttonsReleased.Contains(button);
    public bool IsKeyDown(KeyCode key) => _keys.Contains(key);
    public bool IsKeyPressed(KeyCode key) => _keysPressed.Contains(key);
    public bool IsKeyReleased(KeyCode key) => _keysReleased.Contains(key);
}
