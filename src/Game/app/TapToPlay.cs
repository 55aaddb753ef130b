using Bubbles.DevTools;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;

namespace Bubbles.App;

/// <summary>
/// Starts the first level from the title screen on a click, a tap or Enter/Space, until the lobby takes over that
/// job. The level is read from the content folder next to the executable.
/// </summary>
public sealed class TapToPlay : Component
{
    public const string FirstLevel = "content/levels/level_001.json";

    private SceneManager? _scenes;
    private LevelsModel? _levels;
    private Engine.Signals.SignalBus? _signalBus;
    private bool _pressed;
    private bool _started;

    [Inject]
    public void Construct(SceneManager scenes, LevelsModel levels, [InjectOptional] Engine.Signals.SignalBus? signalBus = null)
    {
        _scenes = scenes;
        _levels = levels;
        _signalBus = signalBus;
    }

    protected override void Update()
    {
        if (_started || _scenes == null || _levels == null) return;
        var input = GameInput.Instance;
        var held = input.GetMouseButton(0);
        var released = _pressed && !held;
        _pressed = held;
        if (!released && !input.GetKeyUp(KeyCode.Return) && !input.GetKeyUp(KeyCode.Space)) return;

        var path = Path.Combine(AppContext.BaseDirectory, FirstLevel);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"TapToPlay: cannot read the first level path=\"{path}\", error=\"{e.Message}\"");
            return;
        }
        _started = true;
        Bubbles.Sound.SoundSignals.TryFire(_signalBus, Bubbles.Sound.SoundTriggeredSignal.Play(Bubbles.Sound.GameSounds.Button, Bubbles.Sound.MixerGroups.Menu));
        DevLevel.Prepare(_levels, json, Path.GetFileNameWithoutExtension(path));
        _scenes.LoadSceneAsync(nameof(SceneNames.Level));
    }
}
