/*
 * Opens and closes the lobby's simple popups and defines the signals behind its play buttons. Each
 * presenter opens its window by id through IVistasWindows, keeps the returned view and hooks its
 * button events, then unhooks them before closing. The not-enough-stars window also turns a play
 * click into a signal, while the coming-soon popups only close. The installers at the end bind the
 * presenters and declare the signals, which share IPlayNextLevelSignal so that one subscription
 * covers both buttons.
 */
using Bubbles.App;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Signals;

namespace Bubbles.Lobby;

/// <summary>The not-enough-stars window's play button asks for the next level, like the lobby's play button.</summary>
public sealed class NotEnoughStarsWindowSignalToPlayButtonClickedSignal : IPlayNextLevelSignal;

/// <summary>The lobby's play button.</summary>
public sealed class LobbyVistasWindowLaunchLevelClickedSignal : IPlayNextLevelSignal;

public interface INotEnoughStarsWindowController
{
    bool IsWindowOpen { get; }
    void OpenWindow();
    void CloseWindow();
}

/// <summary>Opened when a task's star price cannot be paid; its play button starts the next level and leaves it open.</summary>
public sealed class NotEnoughStarsWindowController : INotEnoughStarsWindowController
{
    private readonly IVistasWindows _screens;
    private readonly SignalBus _bus;
    private INotEnoughStarsWindowView? _view;

    public NotEnoughStarsWindowController(IVistasWindows screens, SignalBus bus)
    {
        _screens = screens;
        _bus = bus;
    }

    public bool IsWindowOpen { get; private set; }

    public void OpenWindow()
    {
        // A second call while open would hook the handlers twice, and one play click would then
        // fire two signals.
        if (IsWindowOpen) return;
        _view = _screens.OpenWindow<INotEnoughStarsWindowView>(ScreenIds.NotEnoughStarsWindow);
        // Set before the null check: even without a view the window counts as open, so CloseWindow
        // still passes the close on and resets the state.
        IsWindowOpen = true;
        if (_view == null) return;
        _view.CloseButtonClicked += CloseWindow;
        _view.PlayButtonClicked += OnPlay;
    }

    public void CloseWindow()
    {
        if (!IsWindowOpen) return;
        // Handlers come off before the animated close, so a click during the animation neither
        // closes again nor asks for a level.
        if (_view != null)
        {
            _view.CloseButtonClicked -= CloseWindow;
            _view.PlayButtonClicked -= OnPlay;
            _view = null;
        }
        _screens.CloseWindow(ScreenIds.NotEnoughStarsWindow, animate: true);
        IsWindowOpen = false;
    }

    private void OnPlay() => _bus.Fire(new NotEnoughStarsWindowSignalToPlayButtonClickedSignal());
}

/// <summary>A popup whose continue and close buttons both just close it.</summary>
public abstract class ComingSoonPopupPresenter
{
    private readonly IVistasWindows _screens;
    private IPopupView? _view;

    protected ComingSoonPopupPresenter(IVistasWindows screens) => _screens = screens;

    /// <summary>
    /// Read again on opening and on closing, so an implementation must return the same id each time
    /// or the wrong window is closed.
    /// </summary>
    protected abstract string WindowId { get; }
    /// <summary>
    /// Handed to the window on each Show; null means there is nothing to pass.
    /// </summary>
    protected abstract object? Properties { get; }

    public bool IsOpen { get; private set; }

    public void Show()
    {
        // Show has no open check, so it first lets go of the view from an earlier Show; otherwise
        // that view would keep its handlers, and a reused one would run OnButton twice per click.
        Detach();
        _view = _screens.OpenWindow<IPopupView>(WindowId, Properties);
        IsOpen = true;
        if (_view == null) return;
        _view.ContinueClicked += OnButton;
        _view.CloseClicked += OnButton;
    }

    private void OnButton()
    {
        Detach();
        _screens.CloseWindow(WindowId, animate: true);
        IsOpen = false;
    }

    /// <summary>
    /// Does nothing without a view, so Show can call it the first time and after a close alike.
    /// </summary>
    private void Detach()
    {
        if (_view == null) return;
        _view.ContinueClicked -= OnButton;
        _view.CloseClicked -= OnButton;
        _view = null;
    }
}

public sealed class ComingSoonLevelsPopupPresenter(IVistasWindows screens) : ComingSoonPopupPresenter(screens)
{
    protected override string WindowId => ScreenIds.ComingSoonLevelsPopup;
    protected override object? Properties => new ComingSoonPopupProps();
}

public sealed class ComingSoonTasksPopupPresenter(IVistasWindows screens) : ComingSoonPopupPresenter(screens)
{
    protected override string WindowId => ScreenIds.ComingSoonTasksPopup;
    protected override object? Properties => null;
}

/// <summary>The lobby's popups.</summary>
public sealed class LobbyUIInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        // Single instances, so everything in the container that shows a popup shares its view and
        // IsOpen state; LobbyNextLevelStarter and LobbyNextLevelWindows both take this one.
        container.Bind<ComingSoonLevelsPopupPresenter>().AsSingle();
        container.Bind<ComingSoonTasksPopupPresenter>().AsSingle();
        // Bound by its interface only, so other classes must ask for
        // INotEnoughStarsWindowController and not the concrete type.
        container.BindInterfacesTo<NotEnoughStarsWindowController>().AsSingle();
    }
}

/// <summary>Declares the lobby's next-level requests; every one also reaches the subscribers of <see cref="IPlayNextLevelSignal"/>.</summary>
public sealed class LobbySignalsInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        // The shared interface is declared as a signal in its own right because
        // LobbyNextLevelStarter subscribes to it and counts its subscribers.
        container.DeclareSignal<IPlayNextLevelSignal>();
        container.DeclareSignal<LobbyVistasWindowLaunchLevelClickedSignal>();
        container.DeclareSignal<NotEnoughStarsWindowSignalToPlayButtonClickedSignal>();
    }
}
