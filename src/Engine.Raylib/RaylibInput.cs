using System.Numerics;
using Engine.Input;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>Mouse and keyboard from the window; the mouse in canvas pixels, through the letterbox.</summary>
public sealed class RaylibInput : IInputDevice, IWindowState
{
    private static readonly KeyboardKey[] Keys = BuildKeyTable();

    /// <summary>Where the canvas is in the window this frame; set by the runner before the game's frame.</summary>
    public Letterbox Letterbox { get; set; } = new(Vector2.Zero, 1f, Vector2.One);

    public Vector2 MousePosition => Letterbox.WindowToCanvas(Raylib.GetMousePosition());
    public float MouseWheel => Raylib.GetMouseWheelMove();
    public bool HasPointer => Raylib.IsCursorOnScreen();
    public bool HasFocus => Raylib.IsWindowFocused();
    public bool IsMinimized => Raylib.IsWindowMinimized();

    public bool IsMouseButtonDown(int button) => IsButton(button) && Raylib.IsMouseButtonDown((MouseButton)button);
    public bool IsMouseButtonPressed(int button) => IsButton(button) && Raylib.IsMouseButtonPressed((MouseButton)button);
    public bool IsMouseButtonReleased(int button) => IsButton(button) && Raylib.IsMouseButtonReleased((MouseButton)button);

    public bool IsKeyDown(KeyCode key) => ToRaylib(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyDown(k);
    public bool IsKeyPressed(KeyCode key) => ToRaylib(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyPressed(k);
    public bool IsKeyReleased(KeyCode key) => ToRaylib(key) is var k && k != KeyboardKey.Null && Raylib.IsKeyReleased(k);

    private static bool IsButton(int button) => button >= 0 && button <= (int)MouseButton.Back;

    /// <summary>The raylib key for one of our key codes; <see cref="KeyboardKey.Null"/> when there is none.</summary>
    public static KeyboardKey ToRaylib(KeyCode key) => (uint)key < (uint)Keys.Length ? Keys[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] BuildKeyTable()
    {
        var table = new KeyboardKey[512];
        void Map(KeyCode from, KeyboardKey to) => table[(int)from] = to;
        Map(KeyCode.Backspace, KeyboardKey.Backspace);
        Map(KeyCode.Tab, KeyboardKey.Tab);
        Map(KeyCode.Return, KeyboardKey.Enter);
        Map(KeyCode.Escape, KeyboardKey.Escape);
        Map(KeyCode.Space, KeyboardKey.Space);
        Map(KeyCode.Delete, KeyboardKey.Delete);
        for (var i = 0; i <= 9; i++) Map(KeyCode.Alpha0 + i, KeyboardKey.Zero + i);
        for (var i = 0; i < 26; i++) Map(KeyCode.A + i, KeyboardKey.A + i);
        Map(KeyCode.UpArrow, KeyboardKey.Up);
        Map(KeyCode.DownArrow, KeyboardKey.Down);
        Map(KeyCode.RightArrow, KeyboardKey.Right);
        Map(KeyCode.LeftArrow, KeyboardKey.Left);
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
