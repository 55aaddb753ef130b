namespace Engine.Input;

/// <summary>Whether the game's window has the input focus and whether it is minimised; an input device may offer it.</summary>
public interface IWindowState
{
    bool HasFocus { get; }
    bool IsMinimized { get; }
}
