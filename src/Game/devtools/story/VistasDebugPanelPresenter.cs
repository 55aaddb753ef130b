/*
 * Connects the story panel with the engine's player, the preferences, the application, the
 * navigation window and the development-scripts controller. Initialize finds the panel, subscribes
 * to both sides, pushes the starting state in and only then shows it. After that the player's
 * start and stop events drive the script name, while the panel's events call the matching action.
 * Dispose takes the subscriptions back in the same pairs.
 */
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Hosting;
using Engine.Logging;
using Engine.Prefs;
using Engine.Signals;
using Engine.Story;
using Engine.UI;

namespace Bubbles.DevTools.Story;

/// <summary>
/// The story panel's logic: the playing script's name, the task list, wipe and quit, the navigation window and the
/// development-scripts mode. The panel is shown with the lobby and hidden when it goes.
/// </summary>
public sealed class VistasDebugPanelPresenter : IInitializable, IDisposable
{
    /// <summary>
    /// Shown as the panel's text while no script plays; the pill is hidden then as well.
    /// </summary>
    public const string NoScript = "Script ---";

    private readonly UIFrame _frame;
    private readonly SignalBus _bus;
    private readonly StoryEngine _engine;
    private readonly IPreferences _prefs;
    private readonly IApplication _app;
    private readonly StoryScriptsNavigationWindowPresenter _navigation;
    private readonly DevelopmentStoryScriptsController _devScripts;
    private VistasDebugPanel? _view;
    /// <summary>
    /// Stays false when Initialize found no panel and returned early, so Dispose knows whether
    /// there are player handlers to remove.
    /// </summary>
    private bool _playerSubscribed;

    public VistasDebugPanelPresenter(UIFrame frame, SignalBus bus, StoryEngine engine, IPreferences prefs, IApplication app,
        StoryScriptsNavigationWindowPresenter navigation, DevelopmentStoryScriptsController devScripts)
    {
        _frame = frame;
        _bus = bus;
        _engine = engine;
        _prefs = prefs;
        _app = app;
        _navigation = navigation;
        _devScripts = devScripts;
    }

    public void Initialize()
    {
        // Inactive objects are searched too, because the panel is not shown until the end of this
        // method.
        _view = _frame.SceneObject.GetComponentInChildren<VistasDebugPanel>(true);
        if (_view == null)
        {
            Log.Error("VistasDebugPanelPresenter: the lobby has no story panel");
            return;
        }
        // The engine's player exists before the engine has started, so the first lobby shows names too.
        _engine.Player.PlayStarted += OnPlayStarted;
        _engine.Player.PlayStopped += OnPlayStopped;
        _playerSubscribed = true;
        _view.TasksButtonClicked += OnTasks;
        _view.RestartButtonClicked += OnRestart;
        _view.TasksNavigationButtonClicked += _navigation.OpenWindow;
        _view.DevScriptsActivationToggleClicked += OnActivationToggle;
        _view.ReloadDevScriptsButtonClicked += OnReload;
        _view.SelectDevScriptsFolderButtonClicked += _devScripts.OpenScriptsFolderSelector;
        // Set silently because the controller already has this state; notifying would send it back
        // through OnActivationToggle as if the user had clicked.
        _view.SetDevScriptsActivationButtonSelected(_devScripts.DevelopmentScriptsEnabled, notify: false);
        _devScripts.WorkingDirectorySelected += OnWorkingDirectorySelected;
        // Covers a folder that was picked before this lobby came up; one picked later arrives
        // through the event subscribed just above.
        _view.SetDevScriptsActivationButtonEnabled(_devScripts.IsWorkingDirectorySelected);
        _view.PresentCurrentNarrativePlacement(NoScript);
        _view.SetCurrentNarrativePlacementActive(false);
        _frame.ShowPanel(ScreenIds.VistasDebugPanel);
        // Refresh calls made before the panel was visible logged nothing, so the positions are
        // reported once here.
        _view.LogPlaces();
    }

    public void Dispose()
    {
        if (_playerSubscribed)
        {
            _engine.Player.PlayStarted -= OnPlayStarted;
            _engine.Player.PlayStopped -= OnPlayStopped;
            _playerSubscribed = false;
        }
        // Runs even after an early return from Initialize; removing a handler that was never added
        // does nothing.
        _devScripts.WorkingDirectorySelected -= OnWorkingDirectorySelected;
        if (_view == null) return;
        _view.TasksButtonClicked -= OnTasks;
        _view.RestartButtonClicked -= OnRestart;
        _view.TasksNavigationButtonClicked -= _navigation.OpenWindow;
        _view.DevScriptsActivationToggleClicked -= OnActivationToggle;
        _view.ReloadDevScriptsButtonClicked -= OnReload;
        _view.SelectDevScriptsFolderButtonClicked -= _devScripts.OpenScriptsFolderSelector;
        _view = null;
    }

    private void OnPlayStarted(Engine.Story.Playlist playlist)
    {
        // The name is set before the pill is shown, so the previous text does not appear first.
        _view?.PresentCurrentNarrativePlacement("Script " + playlist.ScriptName);
        _view?.SetCurrentNarrativePlacementActive(true);
        Log.Info($"VistasDebugPanelPresenter: showing script=\"{playlist.ScriptName}\"");
    }

    private void OnPlayStopped(Engine.Story.Playlist playlist)
    {
        // Hidden first and reset afterwards, the reverse of the start, so the placeholder text is
        // not seen.
        _view?.SetCurrentNarrativePlacementActive(false);
        _view?.PresentCurrentNarrativePlacement(NoScript);
    }

    private void OnTasks() => _bus.Fire(new ShowTaskSelectionWindowSignal());

    private void OnRestart()
    {
        Log.Info("VistasDebugPanelPresenter: wiping every saved key and quitting");
        _prefs.DeleteAll();
        // Saved before quitting, so that the deletion is written out and the old keys are not
        // there at the next start.
        _prefs.Save();
        _app.Quit();
    }

    private void OnActivationToggle(bool isOn)
    {
        // The property is read back afterwards because the controller may not take the value. If
        // true is refused, the toggle is on while the property is false, and the toggle is set
        // back without notifying, so this handler does not run again.
        _devScripts.DevelopmentScriptsEnabled = isOn;
        // A refused switch turns the toggle back.
        if (_view != null && _view.DevScriptsActivationSelected != _devScripts.DevelopmentScriptsEnabled)
            _view.SetDevScriptsActivationButtonSelected(_devScripts.DevelopmentScriptsEnabled, notify: false);
    }

    private void OnReload()
    {
        // Reloading applies only while the development scripts are in use; in any other state the
        // click does nothing.
        if (_devScripts.DevelopmentScriptsEnabled) _devScripts.ReloadScripts();
    }

    /// <summary>
    /// The event only ever enables the toggle; nothing in this class disables it again after a
    /// folder has been picked.
    /// </summary>
    private void OnWorkingDirectorySelected() => _view?.SetDevScriptsActivationButtonEnabled(true);
}
