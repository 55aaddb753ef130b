using Bubbles.DevTools;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;

namespace Bubbles.App;

/// <summary>
/// Leaves the title screen on a click, a tap or Enter/Space: into the lobby where there is one, else straight into
/// the first level, read from the content folder next to the executable.
/// </summary>
public sealed class TapToPlay : Component
{
    public const string FirstLevel = "content/levels/level_001.json";

    private SceneManager? _scenes;
    private LevelsModel? _levels;
    private Lobby.LobbySceneLoader? _lobby;
    private bool _pressed;
    private bool _started;

    [Inject]
    public void Construct(SceneManager scenes, LevelsModel levels, [InjectOptional] Lobby.LobbySceneLoader? lobby = null)
    {
        _lobby = lobby;
        _scenes = scenes;
        _levels = levels;
    }

    protected override void Update()
    {
        if (_started || _scenes == null || _levels == null) return;
        var input = GameInput.Instance;
        var held = input.GetMouseButton(0);
        var released = _pressed && !held;
        _pressed = held;
        if (!released && !input.GetKeyUp(KeyCode.Return) && !input.GetKeyUp(KeyCode.Space)) return;

        if (_lobby != null && _scenes.HasScene(nameof(SceneNames.Lobby)))
        {
            _started = true;
            Engine.Tasks.GameTask.Run(_lobby.LoadAsync);
            return;
        }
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
        DevLevel.Prepare(_levels, json, Path.GetFileNameWithoutExtension(path));
        _scenes.LoadSceneAsync(nameof(SceneNames.Level));
    }
}
