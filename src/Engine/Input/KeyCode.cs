/*
 * Identifies keys across devices, event queue and input state; InputState polls each member except
 * None every frame, so new ones are picked up through Enum.GetValues.
 */
namespace Engine.Input;

/// <summary>Key codes of the engine. The numbers are fixed: hotkey tables store them.</summary>
public enum KeyCode
{
    /// <summary>
    /// Stands for no key: InputEventQueue.Key drops it unqueued.
    /// </summary>
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Alpha0 = 48, Alpha1 = 49, Alpha2 = 50, Alpha3 = 51, Alpha4 = 52,
    Alpha5 = 53, Alpha6 = 54, Alpha7 = 55, Alpha8 = 56, Alpha9 = 57,
    /// <summary>
    /// Letters use lowercase ASCII: 'a' (97) casts to A, 'A' (65) to no member.
    /// </summary>
    A = 97, B = 98, C = 99, D = 100, E = 101, F = 102, G = 103, H = 104, I = 105, J = 106, K = 107, L = 108, M = 109,
    N = 110, O = 111, P = 112, Q = 113, R = 114, S = 115, T = 116, U = 117, V = 118, W = 119, X = 120, Y = 121, Z = 122,
    Delete = 127,
    KeypadEnter = 271,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    Insert = 277, Home = 278, End = 279, PageUp = 280, PageDown = 281,
    F1 = 282, F2 = 283, F3 = 284, F4 = 285, F5 = 286, F6 = 287, F7 = 288, F8 = 289, F9 = 290, F10 = 291, F11 = 292, F12 = 293,
    /// <summary>
    /// InputEventQueue.IsModifier names these eight modifiers itself; one added only here would
    /// count as an editing key.
    /// </summary>
    RightShift = 303, LeftShift = 304,
    RightControl = 305, LeftControl = 306,
    RightAlt = 307, LeftAlt = 308,
    RightCommand = 309, LeftCommand = 310,
}
