using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.App.Levels;
using Bubbles.Level;
using Bubbles.Player;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;

namespace Bubbles.LevelScene;

/// <summary>
/// The one way into a level by number: reads its file from the catalogue, fills the level model, reports the start
/// and loads the Level scene. A level that cannot be read, or a start from a scene the game does not know, is logged
/// as an error and leads back to the lobby before anything is reported or filled in.
/// </summary>
public sealed class LevelSceneLoader
{
    private readonly LevelsModel _levelsModel;
    private readonly ILevelsRepository _catalogue;
    private readonly ILevelScenes _scenes;
    private readonly SignalBus _signalBus;
    private readonly Vistas.IVistasModel? _vistasModel;
    private readonly LevelFiles _files;

    public LevelSceneLoader(SignalBus signalBus, LevelsModel levelsModel, ILevelsRepository catalogue, ILevelScenes scenes,
        [InjectOptional] Vistas.IVistasModel? vistasModel = null, [InjectOptional] LevelFiles? files = null)
    {
        _vistasModel = vistasModel;
        _files = files ?? new LevelFiles(catalogue);
        _signalBus = signalBus ?? throw new ArgumentNullException(nameof(signalBus));
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _catalogue = catalogue ?? throw new ArgumentNullException(nameof(catalogue));
        _scenes = scenes ?? throw new ArgumentNullException(nameof(scenes));
    }

    /// <summary>Raised when a run has ended, with whether the Level scene is being loaded.</summary>
    public event Action<bool>? ExecutionFinished;

    public async Task<bool> ExecuteAsync(int levelId)
    {
        var success = false;
        try
        {
            success = await TryLoadAsync(levelId);
        }
        finally
        {
            ExecutionFinished?.Invoke(success);
        }
        return success;
    }

    private async Task<bool> TryLoadAsync(int levelId)
    {
        LoadedLevelFile file;
        try
        {
            file = await _files.TakeAsync(levelId);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Refused here, before the scene changes: the file never reaches the level scene.
            if (e is LevelRefusedException) _levelsModel.RefusedReason = e.Message;
            Log.Error($"LevelSceneLoader: the level cannot be loaded, going to the lobby, level=\"{levelId}\", error=\"{e.Message}\"");
            _scenes.LoadLobby();
            return false;
        }
        var active = _scenes.ActiveSceneName;
        if (!Enum.TryParse<SceneNames>(active, ignoreCase: false, out var from) || !Enum.IsDefined(from) || active != from.ToString())
        {
            Log.Error($"LevelSceneLoader: Enum SceneNames has no entry for scene name '{active}', going to the lobby, level=\"{levelId}\"");
            _scenes.LoadLobby();
            return false;
        }
        UpdateLevelsModel(levelId, file.Text, file.Level, loaded: true);
        var builder = LevelAnalytics.LevelParameters(_levelsModel, new AnalyticsEventParametersBuilder());
        if (_vistasModel != null) builder.AddOrSetParameter("tasks_available_count", _vistasModel.ActiveTaskIds.Count);
        _signalBus.Fire(new SendAnalyticsSignal(AnalyticsEvent.LevelStart, builder));
        _scenes.LoadLevel();
        return true;
    }

    /// <param name="loaded">The record was checked against its text (see <see cref="LevelFiles"/>): the scene takes it as it is.</param>
    public void UpdateLevelsModel(int levelId, string text, BubbleLevelVo level, bool loaded = false)
    {
        ArgumentNullException.ThrowIfNull(level);
        var name = _catalogue.FindLevelVoById(levelId)?.Name ?? "";
        if (loaded) _levelsModel.SetLoadedLevel(level, text, levelId, name);
        else _levelsModel.SetLevel(level, text, levelId, name);
        _levelsModel.LevelSource = null;
        _levelsModel.TutorialStep = _catalogue.TryGetTutorialStep(levelId, out var step) ? step : TutorialStep.None;
        if (_catalogue.TryGetCoinsReward(levelId, out var coins)) _levelsModel.LevelCoinsReward = coins;
    }
}
