using System.Numerics;
using System.Text;

namespace Engine.Input;

/// <summary>
/// Keyboard, character and mouse-button events in the order the window reported them, handed out a frame at a time
/// (<see cref="BeginFrame"/>). A frame takes events in order and leaves the rest for the next frames at the first one
/// that would make it ambiguous: a second press of a key or a second press/release of a button, a second editing
/// key, typed text next to an editing key, or keys next to a click. The game reads a frame's keys, text and buttons
/// in whatever order it likes, so without this a slow frame would merge two Backspaces into one or apply an End
/// after the text typed behind it. Modifiers go with anything; a key press followed at once by its character is
/// typing and goes with other typing.
/// </summary>
public sealed class InputEventQueue
{
    public const int Buttons = 3;
    // A frame stalled this long has lost the person's intent anyway; the queue must not grow without end.
    private const int Limit = 4096;

    private enum Kind : byte { Key, Char, Button }

    private readonly record struct Event(Kind Kind, int Code, bool Press, Vector2 At, string? Text);

    private readonly List<Event> _events = new();
    private int _head;
    private bool _lastIsBarePress;

    private readonly HashSet<KeyCode> _keysDown = new();
    private readonly HashSet<KeyCode> _keysPressed = new();
    private readonly HashSet<KeyCode> _keysReleased = new();
    private readonly bool[] _down = new bool[Buttons];
    private readonly bool[] _pressed = new bool[Buttons];
    private readonly bool[] _released = new bool[Buttons];
    private readonly Vector2?[] _pressedAt = new Vector2?[Buttons];
    private readonly Vector2?[] _releasedAt = new Vector2?[Buttons];
    private readonly StringBuilder _text = new();

    /// <summary>Events not handed out yet.</summary>
    public int Pending => _events.Count - _head;

    /// <summary>A key went down (<paramref name="press"/>) or up; <see cref="KeyCode.None"/> for a key the game has no code for.</summary>
    public void Key(KeyCode key, bool press)
    {
        _lastIsBarePress = false;
        if (key == KeyCode.None) return;
        if (!Add(new Event(Kind.Key, (int)key, press, default, null))) return;
        _lastIsBarePress = press && !IsModifier(key);
    }

    /// <summary>A character typed; one that follows its key's press directly travels with that press.</summary>
    public void Char(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (_lastIsBarePress && Pending > 0)
        {
            var last = _events[^1];
            _events[^1] = last with { Text = text };
            _lastIsBarePress = false;
            return;
        }
        _lastIsBarePress = false;
        Add(new Event(Kind.Char, 0, false, default, text));
    }

    /// <summary>A mouse button went down or up at <paramref name="at"/>.</summary>
    public void Button(int button, bool press, Vector2 at)
    {
        _lastIsBarePress = false;
        if ((uint)button >= Buttons) return;
        Add(new Event(Kind.Button, button, press, at, null));
    }

    /// <summary>Sets a key's held state without an event (when the keys came from elsewhere until now).</summary>
    public void SetKeyDown(KeyCode key, bool down)
    {
        if (down) _keysDown.Add(key);
        else _keysDown.Remove(key);
    }

    public bool IsKeyDown(KeyCode key) => _keysDown.Contains(key);
    public bool IsKeyPressed(KeyCode key) => _keysPressed.Contains(key);
    public bool IsKeyReleased(KeyCode key) => _keysReleased.Contains(key);
    public IReadOnlyCollection<KeyCode> KeysPressed => _keysPressed;
    public string TypedText { get; private set; } = "";
    public bool IsMouseButtonDown(int button) => (uint)button < Buttons && _down[button];
    public bool IsMouseButtonPressed(int button) => (uint)button < Buttons && _pressed[button];
    public bool IsMouseButtonReleased(int button) => (uint)button < Buttons && _released[button];
    public Vector2? PressPosition(int button) => (uint)button < Buttons ? _pressedAt[button] : null;
    public Vector2? ReleasePosition(int button) => (uint)button < Buttons ? _releasedAt[button] : null;

    /// <summary>Makes the next events this frame's presses, releases and text, as many as fit without ambiguity.</summary>
    public void BeginFrame()
    {
        _keysPressed.Clear();
        _keysReleased.Clear();
        _text.Clear();
        for (var b = 0; b < Buttons; b++)
        {
            _pressed[b] = _released[b] = false;
            _pressedAt[b] = _releasedAt[b] = null;
        }
        bool typing = false, editing = false, clicking = false;
        for (; _head < _events.Count; _head++)
        {
            var e = _events[_head];
            if (e.Kind == Kind.Button)
            {
                var b = e.Code;
                if ((e.Press ? _pressed[b] : _released[b]) || typing || editing) break;
                clicking = true;
                if (e.Press) (_pressed[b], _pressedAt[b]) = (true, e.At);
                else (_released[b], _releasedAt[b]) = (true, e.At);
                _down[b] = e.Press;
            }
            else if (e.Kind == Kind.Char)
            {
                if (editing || clicking) break;
                typing = true;
                _text.Append(e.Text);
            }
            else if (!e.Press)
            {
                var key = (KeyCode)e.Code;
                if (_keysReleased.Contains(key)) break;
                _keysReleased.Add(key);
                _keysDown.Remove(key);
            }
            else
            {
                var key = (KeyCode)e.Code;
                if (_keysPressed.Contains(key) || _keysReleased.Contains(key)) break;
                if (e.Text != null)
                {
                    if (editing || clicking) break;
                    typing = true;
                    _text.Append(e.Text);
                }
                else if (!IsModifier(key))
                {
                    if (editing || typing || clicking) break;
                    editing = true;
                }
                _keysPressed.Add(key);
                _keysDown.Add(key);
            }
        }
        if (_head == _events.Count)
        {
            _events.Clear();
            _head = 0;
            _lastIsBarePress = false;
        }
        TypedText = _text.Length == 0 ? "" : _text.ToString();
    }

    /// <summary>Keys held with others to change what they do; they never split a frame.</summary>
    public static bool IsModifier(KeyCode key) => key is KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl
        or KeyCode.RightControl or KeyCode.LeftAlt or KeyCode.RightAlt or KeyCode.LeftCommand or KeyCode.RightCommand;

    private bool Add(Event e)
    {
        if (Pending >= Limit) return false;
        _events.Add(e);
        return true;
    }
}
