using Engine.Container;
using Engine.Input;
using Engine.Logging;

namespace Bubbles.Player;

/// <summary>The app's focus, pause and quit as events and flags.</summary>
public interface IAppLifeCycleNotifier
{
    bool HasFocus { get; }
    bool IsPaused { get; }
    bool IsAppQuitRequested { get; }
    event Action<bool> ApplicationFocusChanged;
    event Action<bool> ApplicationPauseStateChanged;
    event Action ApplicationQuitting;
}

/// <summary>
/// On the desktop the app counts as paused while its window is minimised or has lost the focus. The window's state
/// is read once per frame; the first frame only records it, so a window that starts focused raises nothing.
/// </summary>
public sealed class AppLifeCycleNotifier : IAppLifeCycleNotifier, ITickable, IDisposable
{
    private readonly IWindowState? _window;
    private bool _started;
    private bool _hadFocus = true;

    public AppLifeCycleNotifier([InjectOptional] IWindowState? window = null) => _window = window;

    public bool HasFocus => _window?.HasFocus ?? true;
    public bool IsPaused { get; private set; }
    public bool IsAppQuitRequested { get; private set; }

    public event Action<bool>? ApplicationFocusChanged;
    public event Action<bool>? ApplicationPauseStateChanged;
    public event Action? ApplicationQuitting;

    public void Tick()
    {
        if (_window == null || IsAppQuitRequested) return;
        var focus = _window.HasFocus;
        var paused = !focus || _window.IsMinimized;
        if (!_started)
        {
            _started = true;
            _hadFocus = true;
        }
        if (focus != _hadFocus) OnApplicationFocus(focus);
        if (paused != IsPaused) OnApplicationPause(paused);
    }

    public void OnApplicationFocus(bool hasFocus)
    {
        _hadFocus = hasFocus;
        Log.Info($"AppLifeCycleNotifier: Received OnApplicationFocus, hasFocus={hasFocus}");
        ApplicationFocusChanged?.Invoke(hasFocus);
    }

    public void OnApplicationPause(bool pauseStatus)
    {
        IsPaused = pauseStatus;
        Log.Info($"AppLifeCycleNotifier: Received OnApplicationPause, pauseStatus={pauseStatus}");
        ApplicationPauseStateChanged?.Invoke(pauseStatus);
    }

    public void OnApplicationQuit()
    {
        if (IsAppQuitRequested) return;
        IsAppQuitRequested = true;
        Log.Info("AppLifeCycleNotifier: Received OnApplicationQuit");
        ApplicationQuitting?.Invoke();
    }

    public void Dispose() => OnApplicationQuit();
}
