using Bubbles.App;
using Bubbles.App.Scenes;
using Bubbles.Grid.Views;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.DevTools.Debug;

/// <summary>
/// Key states from the keyboard combined with states set by code, so tests and tools can press keys. A code set
/// stays until set again or cleared.
/// </summary>
public sealed class InputMediator
{
    public const int KeyCount = 509;

    private readonly InputState? _input;

    public InputMediator([InjectOptional] InputState? input = null) => _input = input;

    public bool[] MediatedKeys { get; } = new bool[KeyCount];
    public bool[] MediatedKeysUp { get; } = new bool[KeyCount];

    public bool GetKey(KeyCode key) => (_input?.GetKey(key) ?? false) || (InRange(key) && MediatedKeys[(int)key]);

    public bool GetKeyUp(KeyCode key) => (_input?.GetKeyUp(key) ?? false) || (InRange(key) && MediatedKeysUp[(int)key]);

    public void SetKey(KeyCode key, bool isKey)
    {
        if (InRange(key)) MediatedKeys[(int)key] = isKey;
    }

    public void SetKeyUp(KeyCode key, bool isKeyUp)
    {
        if (InRange(key)) MediatedKeysUp[(int)key] = isKeyUp;
    }

    public void Clear()
    {
        Array.Clear(MediatedKeys);
        Array.Clear(MediatedKeysUp);
    }

    private static bool InRange(KeyCode key) => (uint)key < KeyCount;
}

/// <summary>
/// Control (or Command) with a letter: E editor, L lobby, R reload, D bubble and A aim debug drawing, S and T save
/// the editor's level. Each of the three groups takes its first released key only.
/// </summary>
public sealed class HotkeysController : ITickable
{
    private static readonly KeyCode[] AllowCheatsKeys = [KeyCode.LeftControl, KeyCode.RightControl, KeyCode.LeftCommand, KeyCode.RightCommand];

    private readonly InputMediator _input;
    private readonly SceneLoader _sceneLoader;
    private readonly SceneReloader _sceneReloader;
    private readonly SignalBus _bus;

    public HotkeysController(InputMediator input, SceneLoader sceneLoader, SceneReloader sceneReloader, SignalBus bus)
    {
        _input = input;
        _sceneLoader = sceneLoader;
        _sceneReloader = sceneReloader;
        _bus = bus;
    }

    public void Tick()
    {
        // A quick chord lets the modifier go in the same frame as the letter: that still counts as held.
        if (!AllowCheatsKeys.Any(k => _input.GetKey(k) || _input.GetKeyUp(k))) return;
        if (_input.GetKeyUp(KeyCode.E)) Load(_sceneLoader.ExecuteAsync(SceneNames.BubbleEditor));
        else if (_input.GetKeyUp(KeyCode.L)) Load(_sceneLoader.ExecuteAsync(SceneNames.Lobby));
        else if (_input.GetKeyUp(KeyCode.R)) Load(_sceneReloader.ExecuteAsync());
        if (_input.GetKeyUp(KeyCode.D)) BubbleDebugUtil.DebugEnabled = !BubbleDebugUtil.DebugEnabled;
        else if (_input.GetKeyUp(KeyCode.A)) AimLineDebugUtil.DebugEnabled = !AimLineDebugUtil.DebugEnabled;
        if (_input.GetKeyUp(KeyCode.S)) _bus.Fire(new SaveEditorLevelSignal());
        else if (_input.GetKeyUp(KeyCode.T)) _bus.Fire(new SaveEditorLevelToDesktopSignal());
    }

    private static async void Load(Task load)
    {
        try { await load; }
        catch (Exception e) { Log.Error($"HotkeysController: the scene did not load error=\"{e.Message}\""); }
    }
}
