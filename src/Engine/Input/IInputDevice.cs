using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Raw input of the platform for the current frame. Positions are logical canvas pixels with the origin at the
/// top-left corner and y running down (as the window reports them); the engine's input layer flips them to
/// the bottom-left convention the game uses. A press or a release that happened since the last frame is reported
/// by this frame even when both fell between two frames (a quick click, a key tap).
/// </summary>
public interface IInputDevice
{
    Vector2 MousePosition { get; }
    bool IsMouseButtonDown(int button);
    bool IsMouseButtonPressed(int button);
    bool IsMouseButtonReleased(int button);
    float MouseWheel { get; }
    bool IsKeyDown(KeyCode key);
    bool IsKeyPressed(KeyCode key);
    bool IsKeyReleased(KeyCode key);
    /// <summary>True while the pointer is over the window.</summary>
    bool HasPointer { get; }
    /// <summary>Where the pointer was when this frame's press of the button happened (null: where it is now).</summary>
    Vector2? PressPosition(int button) => null;
    /// <summary>Where the pointer was when this frame's release of the button happened (null: where it is now).</summary>
    Vector2? ReleasePosition(int button) => null;
    /// <summary>The characters typed since the last frame, in the order typed (the window's character queue).</summary>
    string TypedText => "";
    /// <summary>Fingers on a touch screen now; a desktop without one reports none (the mouse is its pointer).</summary>
    int FingerCount => 0;
    Finger GetFinger(int index) => throw new ArgumentOutOfRangeException(nameof(index), $"IInputDevice: no finger index=\"{index}\"");
}

/// <summary>One finger on the screen: its id stays the same while it touches. Device coordinates, like the mouse.</summary>
public readonly record struct Finger(int Id, Vector2 Position);

/// <summary>The system's clipboard, for text.</summary>
public interface IClipboard
{
    string Text { get; set; }
}

/// <summary>A clipboard of the process alone, for devices that have none.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}
