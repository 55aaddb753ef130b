using Bubbles.Toolkit;
using Engine.Container;
using Engine.Core;
using Engine.Logging;
using Engine.Prefs;

namespace Bubbles.App;

/// <summary>
/// Tells the player when their progress could not be written (a full disk, a folder turned read-only) instead of
/// letting the game carry on as if it had been. The changes stay in memory; the save is tried again every few
/// seconds and at the window's Retry, and the window goes once a save has gone through.
/// </summary>
public sealed class ProgressSaveWatcher : ILateTickable, IDisposable
{
    public const string RetryButtonId = "retry";
    public const double RetrySeconds = 5.0;

    private readonly IPreferences _prefs;
    private readonly IWindowOpener _windows;
    private readonly IGameClock _clock;
    private IOpenedWindow? _view;
    private double _nextRetry;

    public ProgressSaveWatcher(IPreferences prefs, IWindowOpener windows, IGameClock clock)
    {
        _prefs = prefs;
        _windows = windows;
        _clock = clock;
    }

    public bool IsShowing => _view != null;

    public void LateTick()
    {
        if (!_prefs.LastSaveFailed)
        {
            if (_view != null) Close();
            return;
        }
        if (_view == null)
        {
            if (!Show()) return;
            _nextRetry = _clock.UnscaledTime + RetrySeconds;
            Log.Warning("ProgressSaveWatcher: the progress could not be saved, the player is told and the save is tried again");
            return;
        }
        // A window opened later (the next scene's) must not hide the trouble while it lasts.
        if (!_windows.IsFrontmost(ScreenIds.ProgressNotSavedWindow))
        {
            _view.Clicked -= OnClicked;
            _view = null;
            _windows.Close(ScreenIds.ProgressNotSavedWindow, animate: false);
            Show();
        }
        if (_clock.UnscaledTime < _nextRetry) return;
        _nextRetry = _clock.UnscaledTime + RetrySeconds;
        Retry();
    }

    private bool Show()
    {
        _view = _windows.Open(ScreenIds.ProgressNotSavedWindow);
        if (_view == null) return false;
        _view.Clicked += OnClicked;
        return true;
    }

    public void Dispose()
    {
        if (_view != null) _view.Clicked -= OnClicked;
    }

    private void OnClicked(string buttonId)
    {
        if (buttonId == RetryButtonId) Retry();
    }

    private void Retry()
    {
        _prefs.Save();
        if (!_prefs.LastSaveFailed) Close();
    }

    private void Close()
    {
        if (_view == null) return;
        _view.Clicked -= OnClicked;
        _view = null;
        _windows.Close(ScreenIds.ProgressNotSavedWindow, animate: true);
        Log.Info("ProgressSaveWatcher: the progress is saved again");
    }
}
