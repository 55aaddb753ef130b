/*
 * Keeps the flags behind the tasks button's dot in the model and lets the controller feed them. A
 * task activation, a star change or a task list change makes the controller set a flag; the setter
 * stores it and raises its event, Recompute merges both flags into HaveNotification, and
 * NotificationUpdated brings the controller back to repaint the dot. Recompute is attached in the
 * model's Initialize, so a flag changed before that call is stored but does not reach
 * HaveNotification.
 */
using Bubbles.Player;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Prefs;

namespace Bubbles.Lobby;

/// <summary>
/// The two reasons for the dot on the tasks button, kept across runs: a task activated that the player has not looked
/// at yet, and enough stars for at least one active task. The dot shows while either holds.
/// </summary>
public sealed class TaskNotificationModel : IInitializable, IDisposable
{
    public const string EnoughKey = "TaskNotificationModel.EnoughStartToConductTask";
    public const string UnseenKey = "TaskNotificationModel.HasUnseenTask";

    private readonly IPreferences _prefs;
    private bool _enough;
    private bool _unseen;

    public TaskNotificationModel(IPreferences prefs)
    {
        _prefs = prefs;
        // Only a stored 1 is true: anything else (a damaged value) reads as no dot.
        _enough = prefs.GetInt(EnoughKey) == 1;
        _unseen = prefs.GetInt(UnseenKey) == 1;
        // Set directly and without an event, since nothing can have subscribed while the
        // constructor runs.
        HaveNotification = _unseen || _enough;
    }

    public event Action? EnoughUpdated;
    public event Action? UnseenUpdated;
    public event Action? NotificationUpdated;

    public bool HaveNotification { get; private set; }

    public bool EnoughStartToConductTask
    {
        get => _enough;
        set
        {
            // An equal value stops here, so repeated affordability checks neither write the
            // preference nor raise the event.
            if (_enough == value) return;
            _enough = value;
            _prefs.SetInt(EnoughKey, value ? 1 : 0);
            EnoughUpdated?.Invoke();
        }
    }

    public bool HasUnseenTask
    {
        get => _unseen;
        set
        {
            if (_unseen == value) return;
            _unseen = value;
            _prefs.SetInt(UnseenKey, value ? 1 : 0);
            UnseenUpdated?.Invoke();
        }
    }

    public void Initialize()
    {
        EnoughUpdated += Recompute;
        UnseenUpdated += Recompute;
    }

    public void Dispose()
    {
        EnoughUpdated -= Recompute;
        UnseenUpdated -= Recompute;
    }

    private void Recompute()
    {
        var value = _unseen || _enough;
        // The event follows the merged value, not the single flags: with _unseen already true,
        // _enough going from false to true leaves value at true and nobody is told.
        if (value == HaveNotification) return;
        HaveNotification = value;
        NotificationUpdated?.Invoke();
    }
}

/// <summary>Feeds the dot's flags from the module, the stars and the task list, and shows the dot on the main lobby window.</summary>
public sealed class TaskNotificationController : IInitializable, IDisposable
{
    private readonly TaskNotificationModel _model;
    private readonly TaskSelectionWindowController _window;
    private readonly IVistasModel _vistas;
    private readonly IUserModel _user;
    private readonly ISeasonsRepository _seasons;
    private readonly LobbyVistasWindowPresenter? _lobby;
    /// <summary>
    /// The handlers are held in fields because Dispose must remove the same delegate instances; a
    /// lambda written again there would not match and the subscription would stay.
    /// </summary>
    private readonly Action<Guid> _onActivated;
    private readonly Action _onSeen;
    private readonly IUserModel.UserValueChangedDelegate _onStars;

    public TaskNotificationController(TaskNotificationModel model, TaskSelectionWindowController window, IVistasModel vistas, IUserModel user,
        ISeasonsRepository seasons, [InjectOptional] LobbyVistasWindowPresenter? lobby = null)
    {
        _model = model;
        _window = window;
        _vistas = vistas;
        _user = user;
        _seasons = seasons;
        _lobby = lobby;
        _onActivated = _ => _model.HasUnseenTask = true;
        _onSeen = () => _model.HasUnseenTask = false;
        _onStars = (_, _) => CheckAffordability();
    }

    public void Initialize()
    {
        // NotificationUpdated comes only on a change, so a dot restored from the preferences is
        // painted when the window opens.
        if (_lobby != null) _lobby.Opened += ShowDot;
        _model.NotificationUpdated += ShowDot;
        _vistas.TaskActivated += _onActivated;
        _window.WindowOpened += _onSeen;
        // Clearing on close as well covers a task activated while the window was open, which sets
        // the flag again after the opening cleared it.
        _window.WindowClosed += _onSeen;
        _vistas.TasksUpdated += CheckAffordability;
        _user.UserStarsChanged += _onStars;
        // The stored flag may no longer fit the current stars and tasks, so it is worked out once
        // without waiting for an event.
        CheckAffordability();
    }

    public void Dispose()
    {
        if (_lobby != null) _lobby.Opened -= ShowDot;
        _model.NotificationUpdated -= ShowDot;
        _vistas.TaskActivated -= _onActivated;
        _window.WindowOpened -= _onSeen;
        _window.WindowClosed -= _onSeen;
        _vistas.TasksUpdated -= CheckAffordability;
        _user.UserStarsChanged -= _onStars;
    }

    private void ShowDot() => _lobby?.UpdateNotification(_model.HaveNotification);

    /// <summary>
    /// One affordable active task is enough. With 3 stars and prices 5 and 2, the first task fails,
    /// the second sets enough and ends the loop; with no active tasks the flag becomes false.
    /// </summary>
    private void CheckAffordability()
    {
        var stars = _user.UserStars;
        var enough = false;
        foreach (var id in _vistas.ActiveTaskIds)
        {
            bool found;
            ITaskConfig? task;
            try
            {
                found = _seasons.TryGetTask(id, out task);
            }
            catch (InvalidOperationException e)
            {
                // Not a task the player can pay for.
                Engine.Logging.Log.Error($"TaskNotificationController: {e.Message}");
                // One id that throws must not end the check, as a later task may still be
                // affordable.
                continue;
            }
            if (found && task != null && stars >= task.StarPrice)
            {
                enough = true;
                break;
            }
        }
        _model.EnoughStartToConductTask = enough;
    }
}
