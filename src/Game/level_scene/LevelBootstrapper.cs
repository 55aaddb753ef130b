/*
 * Decides at scene start whether the level can run, and either starts it or asks for the lobby.
 * InitializeAsync checks cancellation, then the level text, then the controller's own state, and
 * only after that opens the window and launches the run. The lobby, the window and the top panel
 * are optional, so a scene without them still gets through the same path.
 */
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Logging;
using Engine.UI;
using Bubbles.UI;

namespace Bubbles.LevelScene;

/// <summary>
/// Starts the level once the scene is up: opens the level window, hands its back button to the top panel and starts
/// the level run. A scene entered without a level, or with a level file that was refused, goes back to the lobby.
/// </summary>
public sealed class LevelBootstrapper : IAsyncInitializable, IDisposable
{
    private readonly LevelsModel _levelsModel;
    private readonly IBubbleLevelController _levelController;
    private readonly ILevelScenes? _scenes;
    private readonly UIFrame? _uiFrame;
    private readonly IUserModel? _userModel;
    private readonly LevelTopPanelPresenter? _topPanel;
    private CancellationTokenSource? _lifetimeCts;

    public LevelBootstrapper(LevelsModel levelsModel, IBubbleLevelController levelController, [InjectOptional] ILevelScenes? scenes = null,
        [InjectOptional] UIFrame? uiFrame = null, [InjectOptional] IUserModel? userModel = null, [InjectOptional] LevelTopPanelPresenter? topPanel = null)
    {
        _levelsModel = levelsModel ?? throw new ArgumentNullException(nameof(levelsModel));
        _levelController = levelController ?? throw new ArgumentNullException(nameof(levelController));
        _scenes = scenes;
        _uiFrame = uiFrame;
        _userModel = userModel;
        _topPanel = topPanel;
    }

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        _lifetimeCts = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (_lifetimeCts.IsCancellationRequested) return Task.CompletedTask;
        // Checked before the controller's state, so that a scene entered with no level is logged
        // as a warning and not as a refused file.
        if (string.IsNullOrEmpty(_levelsModel.LevelJsonData))
        {
            Log.Warning("Going to  Lobby. Initiated level without bubble data");
            _scenes?.LoadLobby();
            return Task.CompletedTask;
        }
        if (!_levelController.IsInitialized)
        {
            Log.Error($"LevelBootstrapper: the level file was refused, going to the lobby, level=\"{_levelsModel.LevelName}\"");
            _scenes?.LoadLobby();
            return Task.CompletedTask;
        }
        // The window comes before the run, so the top panel already has its view when the level
        // starts.
        OpenLevelWindow();
        Log.Info($"Starting level: {_levelsModel.LevelId}  {_levelsModel.LevelName} ");
        // The run is launched without being awaited, so scene initialization finishes now instead
        // of lasting as long as the level.
        Engine.Tasks.GameTask.Run(_levelController.StartLevelAsync);
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        var cts = _lifetimeCts;
        // Clearing the field first makes a second Dispose do nothing; a Dispose before
        // InitializeAsync also returns early.
        _lifetimeCts = null;
        if (cts == null) return;
        cts.Cancel();
        cts.Dispose();
    }

    private void OpenLevelWindow()
    {
        // Without a UI frame or a registered level window this returns quietly, and the level
        // still starts.
        if (_uiFrame == null || !_uiFrame.WindowLayer.IsRegistered(ScreenIds.LevelWindow)) return;
        // Without a user model the window gets an empty id and level 0, while ShownLevel still
        // comes from the level being played.
        _uiFrame.OpenWindow(ScreenIds.LevelWindow, new LevelWindowProps(_userModel?.UserId ?? "", _userModel?.UserLevel ?? 0) { ShownLevel = _levelsModel.LevelId });
        var window = _uiFrame.GetWindow<LevelWindow>(includeInactive: false);
        if (window != null) _topPanel?.AttachView(window);
    }
}
