using System.Numerics;

namespace Engine.Input;

/// <summary>
/// Raw input of the platform for the current frame. Positions are logical canvas pixels with the origin at the
/// top-left corner and y running down (as the window reports them); the engine's input layer flips them to
/// the bottom-left convention the game uses.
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
}
