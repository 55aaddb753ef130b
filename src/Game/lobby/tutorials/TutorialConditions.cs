/*
 * Evaluates the tutorial conditions while the lobby runs, one controller per condition record.
 * Initialize starts the watching, by polling for windows and by event subscription for level,
 * stars and tasks, and Dispose ends it. ConditionStateChanged is raised when the answer flips, not
 * on every update, and listeners read the answer from IsConditionReached. Level and stars compute
 * that answer from the user model on each read, while windows and tasks store it. The level
 * controller also saves the level through its model, to compare with on the next start.
 */
using Bubbles.Player;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Prefs;
using Engine.Scenes;
using Engine.Tasks;
using Engine.UI;

namespace Bubbles.Lobby.Tutorials;

/// <summary>
/// Holds while a window view of <typeparamref name="TWindow"/> under the UI frame is active and enabled. It polls
/// every <see cref="StatusUpdatePeriodMs"/> rather than listening to window events, so its first answer comes half a
/// second after it starts.
/// </summary>
public sealed class GenericActiveWindowConditionController<TWindow> : IConditionController, IInitializable, IDisposable where TWindow : Component
{
    public const double StatusUpdatePeriodMs = 500.0;

    private readonly UIFrame? _frame;
    /// <summary>
    /// Non-null while polling runs; Initialize uses it to avoid starting a second loop.
    /// </summary>
    private CancellationTokenSource? _lifetime;

    public GenericActiveWindowConditionController([InjectOptional] ICondition? condition = null, [InjectOptional] UIFrame? frame = null) => _frame = frame;

    public bool IsConditionReached { get; private set; }
    public event Action<IConditionController>? ConditionStateChanged;

    public void Initialize()
    {
        if (_lifetime != null) return;
        _lifetime = new CancellationTokenSource();
        PollAsync(_lifetime.Token).Forget();
    }

    private async Task PollAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            // A true result means the delay was cancelled, so the loop ends without touching the
            // state or raising the event.
            if (await GameTask.DelayMsQuiet((int)StatusUpdatePeriodMs, token, unscaled: true)) return;
            var was = IsConditionReached;
            // Inactive windows are included in the search and judged on the next line. A missing
            // or destroyed frame counts as no window, so a condition that held turns false.
            var window = _frame != null && SceneObject.Exists(_frame) ? _frame.GetComponentInChildren<TWindow>(includeInactive: true) : null;
            IsConditionReached = window != null && window.IsActiveAndEnabled;
            // A window open over three polls raises the event once, at the first. One that opens
            // and closes between two polls goes unnoticed.
            if (was != IsConditionReached) ConditionStateChanged?.Invoke(this);
        }
    }

    public void Dispose()
    {
        // The field is cleared before cancelling, so a second Dispose finds nothing to do and a
        // later Initialize can start a new loop.
        var lifetime = _lifetime;
        _lifetime = null;
        lifetime?.Cancel();
        lifetime?.Dispose();
    }
}

/// <summary>The player's level at the end of the last lobby visit, so a level reached elsewhere counts as a change.</summary>
public sealed class CurrentUserLevelConditionModel
{
    /// <summary>
    /// Names the saved value; under a changed key the stored level would no longer be found.
    /// </summary>
    public const string PrevSessionUserLevelKey = "CurrentUserLevelConditionModel.PrevSessionUserLevel";

    private readonly IPreferences _prefs;
    private readonly IUserModel _user;

    public CurrentUserLevelConditionModel(IPreferences prefs, IUserModel user)
    {
        _prefs = prefs;
        _user = user;
    }

    public int PrevSessionUserLevel
    {
        // With nothing saved the current level is the default, so a first visit sees no change.
        get => _prefs.GetInt(PrevSessionUserLevelKey, _user.UserLevel);
        set => _prefs.SetInt(PrevSessionUserLevelKey, value);
    }
}

public sealed class CurrentUserLevelConditionController : IConditionController, IInitializable, IDisposable
{
    private readonly CurrentUserLevelCondition _condition;
    private readonly CurrentUserLevelConditionModel _model;
    private readonly IUserModel _user;
    private bool _subscribed;

    public CurrentUserLevelConditionController(CurrentUserLevelCondition condition, CurrentUserLevelConditionModel model, IUserModel user)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
        _model = model;
        _user = user;
    }

    /// <summary>
    /// Read live from the user model, so it is right even before Initialize.
    /// </summary>
    public bool IsConditionReached => _condition.Levels.Contains(_user.UserLevel);
    public event Action<IConditionController>? ConditionStateChanged;

    public void Initialize()
    {
        if (_subscribed) return;
        var previous = _model.PrevSessionUserLevel;
        // Reports a change made since the last visit. With Levels [5], saved 4 and current 5, the
        // event is raised; with saved 3 and current 4 it is not. Listeners must be attached before
        // Initialize to hear it.
        if (previous != _user.UserLevel) OnLevelChanged(_user.UserLevel, previous);
        _user.UserLevelChanged += OnLevelChanged;
        _subscribed = true;
    }

    private void OnLevelChanged(int value, int prevValue)
    {
        // Compares the answer for the old level with the answer now, so moving from 5 to 6 with
        // Levels [5, 6] raises nothing. IsConditionReached reads the user model, not value, so the
        // model must already hold the new level when its event fires.
        if (_condition.Levels.Contains(prevValue) != IsConditionReached) ConditionStateChanged?.Invoke(this);
    }

    public void Dispose()
    {
        // Without a prior Initialize nothing is saved, so the stored level is not overwritten
        // before it has been compared.
        if (!_subscribed) return;
        _subscribed = false;
        _user.UserLevelChanged -= OnLevelChanged;
        _model.PrevSessionUserLevel = _user.UserLevel;
    }
}

public sealed class RequireStarsCountConditionController : IConditionController, IInitializable, IDisposable
{
    private readonly RequireStarsCountCondition _condition;
    private readonly IUserModel _user;
    private bool _subscribed;

    public RequireStarsCountConditionController(RequireStarsCountCondition condition, IUserModel user)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
        _user = user;
    }

    public bool IsConditionReached => _user.UserStars >= _condition.StarsCount;
    public event Action<IConditionController>? ConditionStateChanged;

    /// <summary>
    /// Raises nothing for a count that is already high enough; that shows only in
    /// IsConditionReached.
    /// </summary>
    public void Initialize()
    {
        if (_subscribed) return;
        _subscribed = true;
        _user.UserStarsChanged += OnStarsChanged;
    }

    private void OnStarsChanged(int value, int prevValue)
    {
        // The comparison with StarsCount binds before the inequality: did it hold before, and does
        // that differ from now? With StarsCount 3, going 2 to 3 or 3 to 2 raises the event, 3 to 5
        // does not.
        if (prevValue >= _condition.StarsCount != IsConditionReached) ConditionStateChanged?.Invoke(this);
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _user.UserStarsChanged -= OnStarsChanged;
    }
}

/// <summary>Reached by the task's completion during this lobby visit only; an earlier completion does not count.</summary>
public sealed class TaskCompleteConditionController : IConditionController, IInitializable, IDisposable
{
    private readonly TaskCompleteCondition _condition;
    private readonly ITaskExecutor _executor;
    private bool _subscribed;

    public TaskCompleteConditionController(TaskCompleteCondition condition, ITaskExecutor executor, [InjectOptional] ITasksRepository? tasks = null)
    {
        _condition = condition ?? throw new ArgumentNullException(nameof(condition));
        _executor = executor;
        // A tutorial waiting for a task the season does not have would wait for ever: say so.
        if (tasks != null && !tasks.Tasks.Any(t => t.ID == condition.TaskId))
            Engine.Logging.Log.Error($"TaskCompleteConditionController: no such task, task=\"{condition.TaskId:D}\"");
    }

    /// <summary>
    /// Once true it stays true for this controller's life; Dispose does not reset it.
    /// </summary>
    public bool IsConditionReached { get; private set; }
    public event Action<IConditionController>? ConditionStateChanged;

    /// <summary>
    /// Completions are heard only from here on, so one that comes before this call is missed.
    /// </summary>
    public void Initialize()
    {
        if (_subscribed) return;
        _subscribed = true;
        _executor.TaskComplete += OnTaskComplete;
    }

    private void OnTaskComplete(Guid taskId)
    {
        // Other tasks are ignored, and so is a repeated completion, so the event is raised at most
        // once.
        if (taskId != _condition.TaskId || IsConditionReached) return;
        IsConditionReached = true;
        ConditionStateChanged?.Invoke(this);
    }

    public void Dispose()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _executor.TaskComplete -= OnTaskComplete;
    }
}
