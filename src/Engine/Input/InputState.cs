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
/// corner, y up (the device's y is flipped). Mouse button 0 stands in for the single touch: Began on the press frame,
/// Moved or Stationary while held, Ended on the release frame, Canceled when the pointer leaves the window while held.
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

    public InputState(IInputDevice device, IScreen? screen = null)
    {
        _device = device;
        _screen = screen ?? Screen.Default;
    }

    /// <summary>Reads the device in the Input phase of every frame.</summary>
    public IDisposable AttachTo(IFrameLoop loop, int order = 0) => loop.Register(FramePhase.Input, _ => Update(), order);

    public Vector2 PointerPosition { get; private set; }
    public Vector3 MousePosition => new(PointerPosition, 0f);
    public bool HasPointer { get; private set; }
    /// <summary>Vertical wheel movement this frame.</summary>
    public float MouseWheel { get; private set; }
    /// <summary>True while any key or mouse button is held.</summary>
    public bool AnyKey { get; private set; }
    /// <summary>Stored for the game's checks; the mouse only ever gives one touch.</summary>
    public bool MultiTouchEnabled { get; set; }

    public int TouchCount => _touchReported ? 1 : 0;

    public Touch GetTouch(int index)
    {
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

    public void Update()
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

        UpdateTouch(position);
        PointerPosition = position;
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
            _touch = new Touch(0, position, delta, TouchPhase.Ended);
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
                _touch = new Touch(0, position, delta, TouchPhase.Ended);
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
            _touch = new Touch(0, position, Vector2.Zero, TouchPhase.Began);
            _touchReported = true;
            return;
        }
        _touchReported = false;
    }
}
