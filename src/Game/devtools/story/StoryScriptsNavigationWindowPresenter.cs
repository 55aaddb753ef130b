/*
 * Takes a developer from the navigation window to a chosen story task across a lobby reload.
 * OpenWindow hooks the window's events and fills it from the season config and the model's current
 * position, and each picker change rebuilds the entries. OnApply leaves the target in the shared
 * StoryNavigationRequest before it asks for the reload, since that object is what the next
 * presenter reads. When VistasInitialized arrives, OnVistasInitialized takes the target out of the
 * request and starts the fast-play under this presenter's cancellation token. Forget detaches from
 * the window, both when it closes and on Dispose.
 */
using Bubbles.DevTools.Debug;
using Bubbles.Toolkit;
using Bubbles.UI;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Logging;
using Engine.Signals;
using Engine.UI;
using AutoChoiceMode = Bubbles.Vistas.ChoicesSelectionWindowPresenter.AutoChoiceMode;

namespace Bubbles.DevTools.Story;

/// <summary>The navigation asked for before the lobby reload, kept for the whole run (not saved).</summary>
public sealed class StoryNavigationRequest
{
    /// <summary>
    /// Null means that no navigation is waiting; it is set by Apply and cleared as soon as the next
    /// VistasInitialized picks it up.
    /// </summary>
    public Guid? TaskToNavigate { get; set; }
    /// <summary>
    /// Has a meaning only together with a task; it keeps its last value after the task has been
    /// cleared.
    /// </summary>
    public AutoChoiceMode AutoChoiceMode { get; set; }
}

/// <summary>
/// Owns the navigation window, the reset and the fast-play: Apply resets the progress (the intro kept), activates
/// the first task and reloads the lobby; the next lobby's presenter fast-plays up to the chosen task once the module
/// has started.
/// </summary>
public sealed class StoryScriptsNavigationWindowPresenter : IInitializable, IDisposable
{
    private const string Name = StoryFastPlay.Name;

    private readonly UIFrame _frame;
    private readonly SignalBus _bus;
    private readonly ISeasonsConfig _seasons;
    private readonly IVistasModel _model;
    private readonly ITasksModel _tasks;
    private readonly TasksActivator _activator;
    private readonly ISceneReloader _reloader;
    private readonly StoryNavigationRequest _request;
    private readonly StoryFastPlay _fastPlay;
    /// <summary>
    /// Exists only between Initialize and Dispose; its token stops a running fast-play when the
    /// lobby goes.
    /// </summary>
    private CancellationTokenSource? _lifetime;
    /// <summary>
    /// Set only while the window is in use, and so also serves as the check against opening it
    /// twice.
    /// </summary>
    private StoryScriptsNavigationWindow? _window;

    public StoryScriptsNavigationWindowPresenter(UIFrame frame, SignalBus bus, ISeasonsConfig seasons, IVistasModel model, ITasksModel tasks,
        TasksActivator activator, ISceneReloader reloader, StoryNavigationRequest request, StoryFastPlay fastPlay)
    {
        _frame = frame;
        _bus = bus;
        _seasons = seasons;
        _model = model;
        _tasks = tasks;
        _activator = activator;
        _reloader = reloader;
        _request = request;
        _fastPlay = fastPlay;
    }

    /// <summary>The fast-play of this lobby, once started.</summary>
    public Task<FastPlayOutcome>? FastPlay { get; private set; }

    public void Initialize()
    {
        _lifetime = new CancellationTokenSource();
        _bus.Subscribe<VistasInitialized>(OnVistasInitialized);
    }

    public void Dispose()
    {
        // Unsubscribing comes first, so a late signal cannot start a fast-play while the rest is
        // being taken down.
        _bus.TryUnsubscribe<VistasInitialized>(OnVistasInitialized);
        Forget();
        var lifetime = _lifetime;
        // The field is cleared before the source is cancelled and disposed, so a second Dispose
        // returns early instead of cancelling a disposed source.
        _lifetime = null;
        if (lifetime == null) return;
        lifetime.Cancel();
        lifetime.Dispose();
    }

    public void OpenWindow()
    {
        if (_window != null)
        {
            Log.Info($"{Name}: Window already opened");
            return;
        }
        var window = _frame.GetWindow<StoryScriptsNavigationWindow>(includeInactive: true);
        if (window == null)
        {
            Log.Error($"{Name}: the lobby has no navigation window");
            return;
        }
        // Both the field and the handlers are set before filling, because SetSeasons and SetDays
        // can raise their events at once and OnSeasonSelected ignores them while _window is null.
        _window = window;
        window.ApplyButtonClicked += OnApply;
        window.SeasonSelected += OnSeasonSelected;
        window.DaySelected += OnDaySelected;
        window.Closing += Forget;
        window.SetHint("");
        window.ClearEntries();
        // Empty lists put both pickers back to 0 without raising events, so nothing from an
        // earlier opening remains if Fill stops early.
        window.SetSeasons([], 0);
        window.SetDays([], 0);
        Fill(window);
        _frame.OpenWindow(ScreenIds.StoryScriptsNavigationWindow, new WindowProperties { IsPopup = true, CloseOnEscape = true });
    }

    private void Fill(StoryScriptsNavigationWindow window)
    {
        var seasons = _seasons.Seasons;
        if (seasons.Count == 0)
        {
            Log.Warning($"{Name} There are no Seasons to show");
            return;
        }
        // A season ID that is not in the config gives -1, which Max turns into the first season;
        // the day below is handled the same way.
        var seasonIndex = Math.Max(0, IndexOf(seasons, s => s.ID == _model.SeasonId));
        // With the current season at index 1, the picker moves from 0 to 1 and OnSeasonSelected
        // already fills the days with the first one chosen. The SetDays call below then replaces
        // that with the day from the model.
        window.SetSeasons(seasons.Select(s => s.Name).ToList(), seasonIndex);
        var days = seasons[seasonIndex].Days;
        if (days.Count == 0)
        {
            Log.Warning($"{Name} There are no Days to show");
            return;
        }
        var dayIndex = Math.Max(0, IndexOf(days, d => d.ID == _model.DayId));
        window.SetDays(days.Select(d => d.Name).ToList(), dayIndex);
        // SetDays raises no event when the day stays at index 0, so the entries are rebuilt here
        // in any case.
        RebuildEntries(window);
    }

    private void OnSeasonSelected(int index)
    {
        if (_window == null || index < 0 || index >= _seasons.Seasons.Count) return;
        // A new season starts at its first day. This raises DaySelected only if another day was
        // chosen before, so the rebuild below covers the case where the index stays 0.
        _window.SetDays(_seasons.Seasons[index].Days.Select(d => d.Name).ToList(), 0);
        RebuildEntries(_window);
    }

    private void OnDaySelected(int index)
    {
        if (_window != null) RebuildEntries(_window);
    }

    /// <summary>The selected day's tasks, one entry per script they play (pre first), the first chosen; finished ones are not marked.</summary>
    private void RebuildEntries(StoryScriptsNavigationWindow window)
    {
        window.ClearEntries();
        // Picker indexes start at 0 while the tasks' season and day numbers are matched from 1:
        // the first season and third day look for tasks with season 1 and day 3. The match goes by
        // position in the config, not by ID.
        var season = window.SelectedSeason + 1;
        var day = window.SelectedDay + 1;
        foreach (var task in TasksOf(season, day))
        {
            if (!string.IsNullOrEmpty(task.PreExecuteScriptName)) window.AddEntry(task, task.PreExecuteScriptName);
            if (!string.IsNullOrEmpty(task.PostExecuteScriptName)) window.AddEntry(task, task.PostExecuteScriptName);
        }
        if (window.Entries.Count > 0) window.SetSelected(0, true);
        // The first fill happens before the window is opened; its positions are logged once the
        // opening transition has finished.
        if (window.IsVisible) window.LogPlaces();
    }

    private IEnumerable<ITaskConfig> TasksOf(int season, int day)
    {
        foreach (var task in _tasks.Tasks)
        {
            // Declared outside the try because C# does not allow yield return inside a try block
            // that has a catch.
            int s, d;
            try
            {
                s = task.GetSeason();
                d = task.GetDay();
            }
            catch (FormatException)
            {
                // A task whose season or day cannot be read as a number belongs to no day and is
                // left out of the list.
                continue;
            }
            if (s == season && d == day) yield return task;
        }
    }

    private void OnApply()
    {
        var window = _window;
        if (window == null) return;
        // Both are checked before anything is reset.
        var entry = window.Entries.FirstOrDefault(e => e.Toggle.IsOn);
        // With no toggle on, FirstOrDefault returns a default tuple, which shows by its null
        // Toggle.
        if (entry.Toggle == null)
        {
            window.SetHint("Choose a script first");
            return;
        }
        if (window.SelectedAutoChoice is not { } auto)
        {
            window.SetHint("Choose how choices are answered");
            return;
        }
        // Switched off so that a second click cannot reset the progress again while the reload is
        // under way.
        window.ApplyInteractable = false;
        _request.TaskToNavigate = entry.Task.ID;
        _request.AutoChoiceMode = auto;
        Log.Info($"{Name}: navigating, taskId=\"{entry.Task.ID:D}\", script=\"{entry.Script}\", autoChoice=\"{auto}\"");
        // The order matters: the reset clears the progress, the first task is activated on top of
        // that, and the reload comes last so that the new lobby starts from both.
        _model.Reset(keepIntro: true);
        _activator.ActivateFirstTask();
        _reloader.ReloadScene();
    }

    private void OnVistasInitialized()
    {
        if (_request.TaskToNavigate is not { } target) return;
        // Cleared before the fast-play starts, so a later lobby reload does not repeat the
        // navigation.
        _request.TaskToNavigate = null;
        // The task is not awaited here; FastPlay keeps it so that others can follow its outcome.
        FastPlay = _fastPlay.ExecuteAllTasksAsync(target, _request.AutoChoiceMode, _lifetime?.Token ?? CancellationToken.None);
    }

    /// <summary>
    /// Runs from the window's Closing event and from Dispose. Whichever comes second finds _window
    /// null and does nothing.
    /// </summary>
    private void Forget()
    {
        var window = _window;
        _window = null;
        if (window == null) return;
        window.ApplyButtonClicked -= OnApply;
        window.SeasonSelected -= OnSeasonSelected;
        window.DaySelected -= OnDaySelected;
        window.Closing -= Forget;
    }

    private static int IndexOf<T>(IReadOnlyList<T> items, Func<T, bool> match)
    {
        for (var i = 0; i < items.Count; i++)
            if (match(items[i])) return i;
        return -1;
    }
}
