using Bubbles.App.Levels;
using Bubbles.LevelScene;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Signals;

namespace Bubbles.Lobby;

public interface ILobbyWindowPresenter
{
    bool IsOpen { get; }
    event Action? Opened;
}

/// <summary>
/// Opens the main lobby window when the lobby starts and turns its buttons into requests: play starts the next
/// level, tasks opens the task list (or the coming-soon popup while no task is active). Both buttons hide while a
/// task is completing.
/// </summary>
public sealed class LobbyVistasWindowPresenter : ILobbyWindowPresenter, IInitializable, IDisposable
{
    /// <summary>The lobby container's execution order of this presenter's initialize step.</summary>
    public const int ExecutionOrder = 2;

    private readonly SignalBus _bus;
    private readonly LevelsModel _levels;
    private readonly IVistasWindows _screens;
    private readonly IVistasModel _vistas;
    private readonly ComingSoonTasksPopupPresenter _comingSoon;
    private readonly ITaskExecutor? _executor;
    private ILobbyVistasWindowView? _view;

    public LobbyVistasWindowPresenter(SignalBus bus, LevelsModel levels, IVistasWindows screens, IVistasModel vistas,
        ComingSoonTasksPopupPresenter comingSoon, [InjectOptional] ITaskExecutor? executor = null)
    {
        _bus = bus;
        _levels = levels;
        _screens = screens;
        _vistas = vistas;
        _comingSoon = comingSoon;
        _executor = executor;
    }

    public event Action? Opened;

    public bool IsOpen => _view is { IsVisible: true };

    public void Initialize()
    {
        // Tap mode is not a level setting here yet, so the window opens with tapping off.
        _view = _screens.OpenWindow<ILobbyVistasWindowView>(ScreenIds.LobbyVistasWindow, new LobbyWindowProps(false, _levels.ShouldHideTapEdges));
        if (_view != null)
        {
            _view.LaunchLevelClick += OnPlay;
            _view.TasksButtonClicked += OnTasks;
        }
        if (_executor != null)
        {
            _executor.TaskCompleting += OnCompleting;
            _executor.TaskComplete += OnCompleted;
            _executor.TaskCompleteCanceled += OnCompleted;
        }
        Opened?.Invoke();
    }

    public void Dispose()
    {
        if (_view != null)
        {
            _view.LaunchLevelClick -= OnPlay;
            _view.TasksButtonClicked -= OnTasks;
            _view = null;
        }
        if (_executor != null)
        {
            _executor.TaskCompleting -= OnCompleting;
            _executor.TaskComplete -= OnCompleted;
            _executor.TaskCompleteCanceled -= OnCompleted;
        }
    }

    public void UpdateNotification(bool visible) => _view?.SetNotification(visible);

    private void OnPlay() => _bus.Fire(new LobbyVistasWindowLaunchLevelClickedSignal());

    private void OnTasks()
    {
        if (_vistas.ActiveTaskIds.Count > 0) _bus.Fire(new ShowTaskSelectionWindowSignal());
        else _comingSoon.Show();
    }

    private void OnCompleting(Guid _) => _view?.SetActive(false);

    private void OnCompleted(Guid _) => _view?.SetActive(true);
}

/// <summary>Lets a story script start the next level ("PlayNextLevel"): a new player's first level may skip its popup.</summary>
public sealed class PlayNextLevelStoryWindowPresenter : Vistas.Story.IStoryWindowPresenter
{
    private readonly PlayNextLevelController _next;
    private readonly IFeaturesModel _features;
    private readonly LevelSceneLoader _loader;
    private readonly IUserModel _user;

    public PlayNextLevelStoryWindowPresenter(PlayNextLevelController next, IFeaturesModel features, LevelSceneLoader loader, IUserModel user)
    {
        _next = next;
        _features = features;
        _loader = loader;
        _user = user;
    }

    public bool CanShowWindow(string windowId) => windowId == ScreenIds.StoryWindows.PlayNextLevel;

    public Task ShowWindowAsync(string windowId)
    {
        var level = _user.UserLevel;
        if (level < 1)
        {
            Engine.Logging.Log.Error($"{nameof(PlayNextLevelStoryWindowPresenter)} Can't start level {level}");
            level = 1;
        }
        if (level == 1 && _features.IsFeatureEnabled(FeatureType.SkipFirstLevelPopup)) return _loader.ExecuteAsync(1);
        return _next.ShowNextLevelWindowAsync();
    }
}

/// <summary>The intro plays only while the remote "VistasIntro" switch is on; read at every lobby start.</summary>
public sealed class VistasIntroFeatureSwitch(IVistasModel model, IFeaturesModel features) : IVistasInitializable
{
    public int InitializationOrder => -1;

    public Task InitializeAsync(CancellationToken cancellationToken)
    {
        model.IsIntroMovieEnabled = features.IsFeatureEnabled(FeatureType.VistasIntro);
        return Task.CompletedTask;
    }
}
