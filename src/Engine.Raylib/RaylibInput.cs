using System.Numerics;
using System.Text;
using Engine.Input;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Mouse and keyboard from the window; the mouse in canvas pixels, through the letterbox. Every press and release
/// the window reports is latched until the next frame (<see cref="BeginFrame"/>): the runner calls
/// <see cref="Sample"/> after each event poll, and a button hook sees the clicks that start and end inside one poll.
/// With the hook, keys and typed characters go into the same ordered queue as the buttons, and each frame takes as
/// many as it can without losing their order (<see cref="InputEventQueue"/>); without it, key presses come from
/// raylib's key queue, so a tap shorter than a frame is not lost, but two of a key in one poll merge.
/// </summary>
public sealed class RaylibInput : IInputDevice, IWindowState, IClipboard
{
    private const int Buttons = 3;
    private static readonly KeyboardKey[] Keys = BuildKeyTable();
    private static readonly (KeyCode Code, KeyboardKey Key)[] Mapped = BuildMapped();

    private static readonly Dictionary<KeyboardKey, KeyCode> Codes = Mapped.ToDictionary(m => m.Key, m => m.Code);

    private readonly bool[] _latestDown = new bool[Buttons];
    // Events in the order the window reported them (buttons always, keys and text with the hook).
    private readonly InputEventQueue _events = new();
    // Without the hook: this frame's keys, as sets.
    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysPressed = new();
    private readonly HashSet<KeyCode> _keysReleased = new();
    private readonly HashSet<KeyCode> _pendingKeysPressed = new();
    private readonly HashSet<KeyCode> _pendingKeysReleased = new();
    private readonly HashSet<KeyCode> _queued = new();
    private readonly StringBuilder _pendingText = new();
    private float _pendingWheel;

    // The hook's setters are looked up off the main thread while the game starts; it is put in at a later poll.
    private Task<GlfwButtonHook.Setters?>? _setters;

    public RaylibInput()
    {
        _setters = Task.Run(GlfwButtonHook.FindSetters);
    }

    /// <summary>Whether button events are seen one by one; without it a click inside one poll can be missed.</summary>
    public bool Hooked { get; private set; }

    private void InstallHook()
    {
        if (_setters is not { IsCompleted: true } found) return;
        _setters = null;
        Hooked = found.IsCompletedSuccessfully && found.Result is { } setters
            && GlfwButtonHook.Install(setters, OnButton, notches => _pendingWheel += notches, OnKey, OnChar);
        if (Hooked)
        {
            // Keys held while the polled path was in use stay held until their release comes through the hook.
            foreach (var key in _keysDown) _events.SetKeyDown(key, true);
            foreach (var key in _pendingKeysPressed) _events.Key(key, true);
            foreach (var key in _pendingKeysReleased) _events.Key(key, false);
            _events.Char(_pendingText.ToString());
            _pendingKeysPressed.Clear();
            _pendingKeysReleased.Clear();
            _pendingText.Clear();
        }
        Engine.Logging.Log.Info($"RaylibInput: buttonHook=\"{Hooked}\" keyHook=\"{Hooked}\"");
    }

    /// <summary>Where the canvas is in the window this frame; set by the runner before the game's frame.</summary>
    public Letterbox Letterbox { get; set; } = new(Vector2.Zero, 1f, Vector2.One);

    public Vector2 MousePosition => Letterbox.WindowToCanvas(Raylib.GetMousePosition());
    public float MouseWheel { get; private set; }
    public string TypedText { get; private set; } = "";
    public bool HasPointer => Raylib.IsCursorOnScreen();
    public bool HasFocus => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();

    public string Text
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }

    public bool IsMouseButtonDown(int button) => _events.IsMouseButtonDown(button);
    public Vector2? PressPosition(int button) => _events.PressPosition(button);
    public Vector2? ReleasePosition(int button) => _events.ReleasePosition(button);
    public bool IsMouseButtonPressed(int button) => _events.IsMouseButtonPressed(button);
    public bool IsMouseButtonReleased(int button) => _events.IsMouseButtonReleased(button);

    public bool IsKeyDown(KeyCode key) => Hooked ? _events.IsKeyDown(key) : _keysDown.Contains(key);
    public bool IsKeyPressed(KeyCode key) => Hooked ? _events.IsKeyPressed(key) : _keysPressed.Contains(key);
    public bool IsKeyReleased(KeyCode key) => Hooked ? _events.IsKeyReleased(key) : _keysReleased.Contains(key);

    private void OnButton(int button, bool press)
    {
        if ((uint)button >= Buttons || _latestDown[button] == press) return;
        _latestDown[button] = press;
        _events.Button(button, press, MousePosition);
    }

    private void OnKey(int key, int action)
    {
        // Repeats of a held key are timed by the input state, as on the polled path.
        if (action is not (0 or 1)) return;
        _events.Key(Codes.GetValueOrDefault((KeyboardKey)key, KeyCode.None), action == 1);
    }

    private void OnChar(int c)
    {
        if (IsText(c)) _events.Char(char.ConvertFromUtf32(c));
    }

    private static bool IsText(int c) => c >= 32 && c <= 0x10FFFF && c is < 0xD800 or > 0xDFFF;

    /// <summary>Takes in what the last event poll brought; call it after every poll.</summary>
    public void Sample()
    {
        if (_setters != null) InstallHook();
        if (!Hooked) SamplePolled();
    }

    // Without the hook: buttons, keys, text and the wheel from raylib's state after the poll.
    private void SamplePolled()
    {
        for (var b = 0; b < Buttons; b++)
        {
            var now = Raylib.IsMouseButtonDown((MouseButton)b);
            if (now == _latestDown[b]) continue;
            _latestDown[b] = now;
            _events.Button(b, now, MousePosition);
        }
        _queued.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var code = FromRaylib((KeyboardKey)k);
            if (code != KeyCode.None) _queued.Add(code);
        }
        foreach (var (code, key) in Mapped)
        {
            var now = Raylib.IsKeyDown(key);
            var was = _keysDown.Contains(code);
            var tapped = _queued.Contains(code);
            if (tapped || (now && !was)) _pendingKeysPressed.Add(code);
            if ((was || tapped) && !now) _pendingKeysReleased.Add(code);
            if (now) _keysDown.Add(code);
            else _keysDown.Remove(code);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (IsText(c)) _pendingText.Append(char.ConvertFromUtf32(c));
        }
        _pendingWheel += Raylib.GetMouseWheelMove();
    }

    /// <summary>Turns what was latched since the last call into this frame's presses, releases, text and wheel.</summary>
    public void BeginFrame()
    {
        // Clicks and keys that piled up while a frame was slow come over the next frames, each where and in the order
        // it happened, instead of merging into one at the pointer's last place.
        _events.BeginFrame();
        if (Hooked)
        {
            TypedText = _events.TypedText;
            MouseWheel = _pendingWheel;
            _pendingWheel = 0f;
            return;
        }
        _keysPressed.Clear();
        _keysPressed.UnionWith(_pendingKeysPressed);
        _pendingKeysPressed.Clear();
        _keysReleased.Clear();
        _keysReleased.UnionWith(_pendingKeysReleased);
        _pendingKeysReleased.Clear();
        TypedText = _pendingText.Length == 0 ? "" : _pendingText.ToString();
        _pendingText.Clear();
        MouseWheel = _pendingWheel;
        _pendingWheel = 0f;
    }

    /// <summary>The raylib key for one of our key codes; <see cref="KeyboardKey.Null"/> when there is none.</summary>
    public static KeyboardKey ToRaylib(KeyCode key) => (uint)key < (uint)Keys.Length ? Keys[(int)key] : KeyboardKey.Null;

    private static KeyCode FromRaylib(KeyboardKey key)
    {
        foreach (var (code, k) in Mapped)
            if (k == key) return code;
        return KeyCode.None;
    }

    private static (KeyCode, KeyboardKey)[] BuildMapped() =>
        Enum.GetValues<KeyCode>().Where(c => c != KeyCode.None && ToRaylib(c) != KeyboardKey.Null).Select(c => (c, ToRaylib(c))).ToArray();

    private static KeyboardKey[] BuildKeyTable()
    {
        var table = new KeyboardKey[512];
        void Map(KeyCode from, KeyboardKey to) => table[(int)from] = to;
        Map(KeyCode.Backspace, KeyboardKey.Backspace);
        Map(KeyCode.Tab, KeyboardKey.Tab);
        Map(KeyCode.Return, KeyboardKey.Enter);
        Map(KeyCode.KeypadEnter, KeyboardKey.KpEnter);
        Map(KeyCode.Escape, KeyboardKey.Escape);
        Map(KeyCode.Space, KeyboardKey.Space);
        Map(KeyCode.Delete, KeyboardKey.Delete);
        for (var i = 0; i <= 9; i++) Map(KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
        for (var i = 0; i < 26; i++) Map(KeyCode.A + i, KeyboardKey.A + i);
        Map(KeyCode.UpArrow, KeyboardKey.Up);
        Map(KeyCode.DownArrow, KeyboardKey.Down);
        Map(KeyCode.RightArrow, KeyboardKey.Right);
        Map(KeyCode.LeftArrow, KeyboardKey.Left);
        Map(KeyCode.Insert, KeyboardKey.Insert);
        Map(KeyCode.Home, KeyboardKey.Home);
        Map(KeyCode.End, KeyboardKey.End);
        Map(KeyCode.PageUp, KeyboardKey.PageUp);
        Map(KeyCode.PageDown, KeyboardKey.PageDown);
        for (var i = 0; i < 12; i++) Map(KeyCode.F1 + i, KeyboardKey.F1 + i);
        Map(KeyCode.RightShift, KeyboardKey.RightShift);
        Map(KeyCode.LeftShift, KeyboardKey.LeftShift);
        Map(KeyCode.RightControl, KeyboardKey.RightControl);
        Map(KeyCode.LeftControl, KeyboardKey.LeftControl);
        Map(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Map(KeyCode.LeftAlt, KeyboardKey.LeftAlt);
        Map(KeyCode.RightCommand, KeyboardKey.RightSuper);
        Map(KeyCode.LeftCommand, KeyboardKey.LeftSuper);
        return table;
    }
}
