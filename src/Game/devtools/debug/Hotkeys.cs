using Bubbles.App;
using Bubbles.App.Loading;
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
/// the editor's level. Each of the three groups takes its first released key only. A letter pressed with the
/// modifier counts at its release even when the modifier was let go first. A scene key taken while a scene loads
/// (or the loading screen runs) is held and acts once the load has ended; a later scene key replaces it.
/// </summary>
public sealed class HotkeysController : ITickable
{
    private static readonly KeyCode[] AllowCheatsKeys = [KeyCode.LeftControl, KeyCode.RightControl, KeyCode.LeftCommand, KeyCode.RightCommand];
    private static readonly KeyCode[] Letters = [KeyCode.E, KeyCode.L, KeyCode.R, KeyCode.D, KeyCode.A, KeyCode.S, KeyCode.T];

    private readonly InputMediator _input;
    private readonly SceneLoader _sceneLoader;
    private readonly SceneReloader _sceneReloader;
    private readonly SignalBus _bus;
    private readonly LoadingController? _loading;
    private bool _chord;
    private SceneKey? _held;

    public HotkeysController(InputMediator input, SceneLoader sceneLoader, SceneReloader sceneReloader, SignalBus bus,
        [InjectOptional] LoadingController? loading = null)
    {
        _input = input;
        _sceneLoader = sceneLoader;
        _sceneReloader = sceneReloader;
        _bus = bus;
        _loading = loading;
    }

    private enum SceneKey { Editor, Lobby, Reload }

    /// <summary>True while a scene key waits for the current load to end.</summary>
    public bool IsHoldingSceneKey => _held != null;

    private bool SceneBusy => _sceneLoader.IsLoading || _loading?.IsLoading == true;

    public void Tick()
    {
        // A quick chord lets the modifier go in the same frame as the letter, or even a frame before the letter's
        // release: a letter that went down with the modifier still counts.
        var modifier = AllowCheatsKeys.Any(k => _input.GetKey(k) || _input.GetKeyUp(k));
        var chord = modifier || _chord;
        _chord = chord && Letters.Any(_input.GetKey);
        if (chord) Keys();
        if (_held is { } key && !SceneBusy)
        {
            _held = null;
            Log.Info($"HotkeysController: the held scene key acts now that the load has ended key=\"{key}\"");
            Load(key);
        }
    }

    private void Keys()
    {
        if (_input.GetKeyUp(KeyCode.E)) Scene(SceneKey.Editor);
        else if (_input.GetKeyUp(KeyCode.L)) Scene(SceneKey.Lobby);
        else if (_input.GetKeyUp(KeyCode.R)) Scene(SceneKey.Reload);
        if (_input.GetKeyUp(KeyCode.D)) BubbleDebugUtil.DebugEnabled = !BubbleDebugUtil.DebugEnabled;
        else if (_input.GetKeyUp(KeyCode.A)) AimLineDebugUtil.DebugEnabled = !AimLineDebugUtil.DebugEnabled;
        if (_input.GetKeyUp(KeyCode.S)) _bus.Fire(new SaveEditorLevelSignal());
        else if (_input.GetKeyUp(KeyCode.T)) _bus.Fire(new SaveEditorLevelToDesktopSignal());
    }

    private void Scene(SceneKey key)
    {
        if (!SceneBusy)
        {
            Load(key);
            return;
        }
        // Two scene changes at once would fight over the loading screen: this one waits its turn.
        _held = key;
        Log.Info($"HotkeysController: a scene is loading, the key is held until it is up key=\"{key}\"");
    }

    private void Load(SceneKey key) => Await(key switch
    {
        SceneKey.Editor => _sceneLoader.ExecuteAsync(SceneNames.BubbleEditor),
        SceneKey.Lobby => _sceneLoader.ExecuteAsync(SceneNames.Lobby),
        _ => _sceneReloader.ExecuteAsync(),
    });

    private static async void Await(Task load)
    {
        try { await load; }
        catch (Exception e) { Log.Error($"HotkeysController: the scene did not load error=\"{e.Message}\""); }
    }
}
