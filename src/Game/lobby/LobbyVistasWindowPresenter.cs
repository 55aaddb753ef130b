using Bubbles.Player;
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
    public const string WindowId = "LobbyVistasWindow";
    /// <summary>The lobby container's execution order of this presenter's initialize step.</summary>
    public const int ExecutionOrder = 2;

    private readonly SignalBus _bus;
    private readonly LevelsModel _levels;
    private readonly ILobbyScreens _screens;
    private readonly IVistasModel _vistas;
    private readonly ComingSoonTasksPopupPresenter _comingSoon;
    private readonly ITaskExecutor? _executor;
    private ILobbyVistasWindowView? _view;

    public LobbyVistasWindowPresenter(SignalBus bus, LevelsModel levels, ILobbyScreens screens, IVistasModel vistas,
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
        _view = _screens.OpenWindow<ILobbyVistasWindowView>(WindowId, new LobbyWindowProps(false, _levels.ShouldHideTapEdges));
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
