using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Bubbles.Toolkit;

/// <summary>The input the game's readers (aiming, tap tracking, hotkeys) use; screen positions from the bottom-left.</summary>
public interface IGameInput
{
    Vector3 MousePosition { get; }
    int TouchCount { get; }

    /// <summary>Held this frame; button 0 is the primary one.</summary>
    bool GetMouseButton(int button);
    Touch GetTouch(int index);
    bool GetKey(KeyCode key);
    bool GetKeyUp(KeyCode keyCode);
    bool GetKeyDown(KeyCode keyCode);
}

/// <summary>Forwards to the engine's input of the current frame.</summary>
public sealed class GameInput : IGameInput
{
    private static readonly HostSlot<IGameInput> HostInput = new(() => new GameInput());
    private readonly InputState? _input;

    public GameInput(InputState input) => _input = input ?? throw new ArgumentNullException(nameof(input));

    // Before the app hands over the engine's input: nothing pressed, no touch.
    private GameInput() => _input = null;

    /// <summary>The host's input (see <see cref="HostScope"/>); the app sets it at start, tests replace it.</summary>
    public static IGameInput Instance
    {
        get => HostInput.Value;
        set => HostInput.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Vector3 MousePosition => _input?.MousePosition ?? Vector3.Zero;
    public int TouchCount => _input?.TouchCount ?? 0;
    public bool GetMouseButton(int button) => _input?.GetMouseButton(button) ?? false;

    public Touch GetTouch(int index) => _input != null
        ? _input.GetTouch(index)
        : throw new ArgumentOutOfRangeException(nameof(index), $"GameInput: no touch index=\"{index}\", count=\"0\"");

    public bool GetKey(KeyCode key) => _input?.GetKey(key) ?? false;
    public bool GetKeyUp(KeyCode keyCode) => _input?.GetKeyUp(keyCode) ?? false;
    public bool GetKeyDown(KeyCode keyCode) => _input?.GetKeyDown(keyCode) ?? false;
}
