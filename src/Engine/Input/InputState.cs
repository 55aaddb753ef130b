using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Input;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// This frame's input, read from the device in the Input phase. Positions are screen pixels from the bottom-left
/// corner, y up (the device's y is flipped). The device's fingers are the touches when it has any; otherwise mouse
/// button 0 stands in for the single touch: Began on the press frame, Moved or Stationary while held, Ended on the
/// release frame, Canceled when the pointer leaves the window while held.
/// </summary>
public sealed class InputState
{
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();
    private const int Buttons = 3;

    private readonly IInputDevice _device;
    private readonly IScreen _screen;
    private readonly bool[] _held = new bool[Buttons];
    private readonly bool[] _pressed = new bool[Buttons];
    private readonly bool[] _released = new bool[Buttons];
    private Touch _touch;
    private bool _touchActive;
    private bool _touchReported;
    private bool _endNextFrame;
    private Vector2 _endAt;
    private readonly List<Touch> _fingers = new();
    private readonly Dictionary<int, Vector2> _fingersBefore = new();
    private readonly HashSet<int> _fingersSeen = new();
    private readonly Dictionary<KeyCode, float> _heldFor = new();
    private readonly HashSet<KeyCode> _repeats = new();
    private readonly IClipboard _clipboard;

    public InputState(IInputDevice device, IScreen? screen = null)
    {
        _device = device;
        _screen = screen ?? Screen.Default;
        _clipboard = device as IClipboard ?? new MemoryClipboard();
    }

    /// <summary>Held this long, a key starts repeating (seconds).</summary>
    public const float RepeatDelay = 0.45f;
    /// <summary>Seconds between repeats of a held key.</summary>
    public const float RepeatInterval = 1f / 28f;

    /// <summary>Reads the device in the Input phase of every frame.</summary>
    public IDisposable AttachTo(IFrameLoop loop, int order = 0) => loop.Register(FramePhase.Input, clock => Update(clock.UnscaledDeltaTime), order);

    public Vector2 PointerPosition { get; private set; }
    public Vector3 MousePosition => new(PointerPosition, 0f);
    public bool HasPointer { get; private set; }
    /// <summary>Vertical wheel movement this frame.</summary>
    public float MouseWheel { get; private set; }
    /// <summary>True while any key or mouse button is held.</summary>
    public bool AnyKey { get; private set; }
    /// <summary>Stored for the game's checks; the mouse only ever gives one touch.</summary>
    public bool MultiTouchEnabled { get; set; }

    /// <summary>Where this frame's press of button 0 happened (screen pixels, y up); the pointer's place when the device does not say.</summary>
    public Vector2 PressPosition { get; private set; }
    /// <summary>Where this frame's release of button 0 happened; the pointer's place when the device does not say.</summary>
    public Vector2 ReleasePosition { get; private set; }
    /// <summary>The characters typed this frame.</summary>
    public string TypedText { get; private set; } = "";
    /// <summary>The device's clipboard, or one of this process when the device has none.</summary>
    public IClipboard Clipboard => _clipboard;

    public int TouchCount => _fingers.Count > 0 ? _fingers.Count : _touchReported ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (_fingers.Count > 0 && (uint)index < (uint)_fingers.Count) return _fingers[index];
        if (index != 0 || !_touchReported)
            throw new ArgumentOutOfRangeException(nameof(index), $"InputState: no touch index=\"{index}\", count=\"{TouchCount}\"");
        return _touch;
    }

    public bool GetMouseButton(int button) => (uint)button < Buttons && _held[button];
    public bool GetMouseButtonDown(int button) => (uint)button < Buttons && _pressed[button];
    public bool GetMouseButtonUp(int button) => (uint)button < Buttons && _released[button];

    public bool GetKey(KeyCode key) => _device.IsKeyDown(key);
    public bool GetKeyDown(KeyCode key) => _device.IsKeyPressed(key);
    public bool GetKeyUp(KeyCode key) => _device.IsKeyReleased(key);
    /// <summary>True on the frame the key goes down and then, while it is held, at the repeat rate.</summary>
    public bool GetKeyRepeat(KeyCode key) => _device.IsKeyPressed(key) || _repeats.Contains(key);

    public void Update() => Update(0f);

    public void Update(float deltaTime)
    {
        var raw = _device.MousePosition;
        var position = new Vector2(raw.X, _screen.Height - raw.Y);
        HasPointer = _device.HasPointer;
        MouseWheel = _device.MouseWheel;

        var any = false;
        for (var b = 0; b < Buttons; b++)
        {
            _held[b] = _device.IsMouseButtonDown(b);
            _pressed[b] = _device.IsMouseButtonPressed(b);
            _released[b] = _device.IsMouseButtonReleased(b);
            any |= _held[b];
        }
        if (!any)
        {
            foreach (var k in AllKeys)
            {
                if (!_device.IsKeyDown(k)) continue;
                any = true;
                break;
            }
        }
        AnyKey = any;
        PressPosition = Flip(_device.PressPosition(0)) ?? position;
        ReleasePosition = Flip(_device.ReleasePosition(0)) ?? position;
        TypedText = _device.TypedText;
        Repeat(deltaTime);

        UpdateFingers();
        UpdateTouch(position);
        PointerPosition = position;
    }

    private Vector2? Flip(Vector2? device) => device is { } d ? new Vector2(d.X, _screen.Height - d.Y) : null;

    private void Repeat(float dt)
    {
        _repeats.Clear();
        foreach (var k in AllKeys)
        {
            if (!_device.IsKeyDown(k) || _device.IsKeyPressed(k))
            {
                if (_device.IsKeyPressed(k)) _heldFor[k] = 0f;
                else _heldFor.Remove(k);
                continue;
            }
            var before = _heldFor.GetValueOrDefault(k);
            var now = before + dt;
            _heldFor[k] = now;
            if (now < RepeatDelay) continue;
            // A repeat each time the held time passes another interval after the delay.
            var a = before < RepeatDelay ? -1 : (int)((before - RepeatDelay) / RepeatInterval);
            var b = (int)((now - RepeatDelay) / RepeatInterval);
            if (b > a) _repeats.Add(k);
        }
    }

    private void UpdateFingers()
    {
        _fingers.Clear();
        _fingersSeen.Clear();
        var count = _device.FingerCount;
        for (var i = 0; i < count; i++)
        {
            var f = _device.GetFinger(i);
            var p = new Vector2(f.Position.X, _screen.Height - f.Position.Y);
            _fingersSeen.Add(f.Id);
            if (_fingersBefore.TryGetValue(f.Id, out var was))
                _fingers.Add(new Touch(f.Id, p, p - was, p == was ? TouchPhase.Stationary : TouchPhase.Moved));
            else
                _fingers.Add(new Touch(f.Id, p, Vector2.Zero, TouchPhase.Began));
            _fingersBefore[f.Id] = p;
        }
        foreach (var (id, was) in _fingersBefore)
            if (!_fingersSeen.Contains(id)) _fingers.Add(new Touch(id, was, Vector2.Zero, TouchPhase.Ended));
        foreach (var t in _fingers)
            if (t.Phase == TouchPhase.Ended) _fingersBefore.Remove(t.FingerId);
    }

    private void UpdateTouch(Vector2 position)
    {
        var previous = _touchActive ? _touch.Position : position;
        var delta = position - previous;

        if (_endNextFrame)
        {
            // Pressed and released within one frame: Began was reported last frame, Ended now.
            _endNextFrame = false;
            _touchActive = false;
            _touch = new Touch(0, _endAt, _endAt - previous, TouchPhase.Ended);
            _touchReported = true;
            return;
        }

        if (_touchActive)
        {
            if (!HasPointer)
            {
                _touchActive = false;
                _touch = new Touch(0, position, delta, TouchPhase.Canceled);
                _touchReported = true;
                return;
            }
            if (_released[0] || !_held[0])
            {
                _touchActive = false;
                var at = _released[0] ? ReleasePosition : position;
                _touch = new Touch(0, at, at - previous, TouchPhase.Ended);
                _touchReported = true;
                return;
            }
            _touch = new Touch(0, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            _touchReported = true;
            return;
        }

        if (_pressed[0] && HasPointer)
        {
            _touchActive = true;
            _endNextFrame = !_held[0];
            _endAt = ReleasePosition;
            _touch = new Touch(0, PressPosition, Vector2.Zero, TouchPhase.Began);
            _touchReported = true;
            return;
        }
        _touchReported = false;
    }
}
