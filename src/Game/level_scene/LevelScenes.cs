using Bubbles.App;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;
using Engine.Scenes;
using Engine.Tasks;

namespace Bubbles.LevelScene;

/// <summary>
/// Scene changes the level entry asks for. The lobby is the Lobby scene where the game has one, else the first
/// scene (Init), which stands in for it.
/// </summary>
public interface ILevelScenes
{
    string ActiveSceneName { get; }
    void LoadLevel();
    void LoadLobby();
}

/// <summary>
/// Goes through the app's loading queue where there is one (behind the loading view of the pair of scenes), else
/// through its scene loader, so a move into or out of a level stops the old scene's tweens, hides its windows and
/// reports "SceneLoaded" like every other change; straight to the scene manager without either.
/// </summary>
public sealed class LevelScenes : ILevelScenes
{
    private readonly SceneManager _scenes;
    private readonly App.Scenes.SceneLoader? _loader;
    private readonly LevelsModel? _levels;
    private readonly LevelLoadingRun? _run;

    public LevelScenes(SceneManager scenes, [InjectOptional] App.Scenes.SceneLoader? loader = null, [InjectOptional] LevelsModel? levels = null,
        [InjectOptional] LevelLoadingRun? run = null)
    {
        _scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));
        _loader = loader;
        _levels = levels;
        _run = run;
    }

    public string ActiveSceneName => _scenes.ActiveScene.Name;

    public void LoadLevel() => Load(SceneNames.Level);

    // A test-played level goes back to the editor; a level file given on the command line and refused to the title
    // screen, which says what was wrong with it.
    public void LoadLobby() => Load(_levels?.LeaveLevelTo ?? (_scenes.HasScene(nameof(SceneNames.Lobby)) && (_levels?.LevelSource == null || _levels.RefusedReason == null)
        ? SceneNames.Lobby
        : SceneNames.Init));

    private void Load(SceneNames scene)
    {
        Log.Info($"LevelScenes: loading scene=\"{scene}\", from=\"{_scenes.ActiveScene.Name}\"");
        if (_run != null) GameTask.Run(() => _run.RunAsync(scene));
        else if (_loader != null) GameTask.Run(() => _loader.ExecuteAsync(scene));
        else _scenes.LoadSceneAsync(scene.ToString());
    }
}
