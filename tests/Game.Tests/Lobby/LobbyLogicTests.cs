/*
 * Checks the lobby's presenters, popups and counter formats without an engine host, driving them
 * through hand-written fakes. A Rig builds the lobby presenter over those fakes; a test then
 * raises view or executor events and reads the outcome from the window journal, the list of
 * received signals and the fake view's own state. Assertions follow the events directly, with no
 * frames to run in between. Order matters in the Rig: signals are declared before they are
 * subscribed to, and views are registered before the presenter is initialized. The last test
 * resolves the popups from a container filled by the real installers instead.
 */
using Bubbles.App;
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Prefs;
using Engine.Signals;

namespace Bubbles.Tests.Lobby;

public class LobbyLogicTests
{
    private sealed class FakeScreens : IVistasWindows
    {
        public readonly Dictionary<string, object> Views = new();
        public readonly List<string> Journal = new();

        /// <summary>
        /// The call is journaled before the lookup, so an id without a registered view still leaves
        /// an entry and yields null. A registered view has to implement the requested TView,
        /// otherwise the cast throws.
        /// </summary>
        public TView? OpenWindow<TView>(string windowId, object? properties = null) where TView : class
        {
            Journal.Add("open:" + windowId);
            return Views.TryGetValue(windowId, out var v) ? (TView)v : null;
        }

        public void CloseWindow(string windowId, bool animate = true) => Journal.Add("close:" + windowId);
    }

    /// <summary>
    /// ButtonsShown starts as true and keeps the last SetActive value, so a test that expects true
    /// proves something only after the value has been false.
    /// </summary>
    private sealed class LobbyView : ILobbyVistasWindowView
    {
        public event Action? LaunchLevelClick;
        public event Action? TasksButtonClicked;
        public bool ButtonsShown = true;
        public bool IsVisible => true;
        public void SetActive(bool active) => ButtonsShown = active;
        public void SetNotification(bool visible) { }
        public void Play() => LaunchLevelClick?.Invoke();
        public void Tasks() => TasksButtonClicked?.Invoke();
    }

    /// <summary>
    /// Implements both popup interfaces, which lets one instance be registered under several window
    /// ids and driven the same way whichever presenter has attached to it.
    /// </summary>
    private sealed class PopupView : IPopupView, INotEnoughStarsWindowView
    {
        public event Action? ContinueClicked;
        public event Action? CloseClicked;
        public event Action? PlayButtonClicked;
        public event Action? CloseButtonClicked;
        public void Continue() => ContinueClicked?.Invoke();
        /// <summary>
        /// The two interfaces name their close event differently, so both are raised and the
        /// attached presenter hears the one it knows.
        /// </summary>
        public void Close() { CloseClicked?.Invoke(); CloseButtonClicked?.Invoke(); }
        public void Play() => PlayButtonClicked?.Invoke();
        /// <summary>
        /// Adds up the handlers on the four events; an event nobody listens to is null and counts
        /// as 0. A total of 0 after closing shows that a presenter removed each handler it had
        /// added.
        /// </summary>
        public int Listeners => (ContinueClicked?.GetInvocationList().Length ?? 0) + (CloseClicked?.GetInvocationList().Length ?? 0) +
                                (PlayButtonClicked?.GetInvocationList().Length ?? 0) + (CloseButtonClicked?.GetInvocationList().Length ?? 0);
    }

    /// <summary>
    /// ExecuteAsync succeeds at once and raises no event. Tests move a task through its stages by
    /// calling Completing, Complete or Canceled themselves.
    /// </summary>
    private sealed class FakeExecutor : ITaskExecutor
    {
        public Guid? CompletingTaskId => null;
        public event TaskCompletionDelegate? TaskCompleting;
        public event TaskCompletionDelegate? TaskComplete;
        public event TaskCompletionDelegate? TaskCompleteCanceled;
        public Task<bool> ExecuteAsync(Guid taskId) => Task.FromResult(true);
        public void Completing() => TaskCompleting?.Invoke(Guid.Empty);
        public void Complete() => TaskComplete?.Invoke(Guid.Empty);
        public void Canceled() => TaskCompleteCanceled?.Invoke(Guid.Empty);
    }

    private sealed class Rig
    {
        public readonly SignalBus Bus = new();
        public readonly FakeScreens Screens = new();
        public readonly LobbyView View = new();
        public readonly PopupView Popup = new();
        public readonly FakeExecutor Executor = new();
        public readonly VistasModel Vistas;
        public readonly List<string> Requests = new();
        public readonly LobbyVistasWindowPresenter Presenter;

        public Rig()
        {
            Bus.DeclareSignal<IPlayNextLevelSignal>();
            Bus.DeclareSignal<LobbyVistasWindowLaunchLevelClickedSignal>();
            Bus.DeclareSignal<NotEnoughStarsWindowSignalToPlayButtonClickedSignal>();
            Bus.DeclareSignal<ShowTaskSelectionWindowSignal>();
            // Subscribing through the interface catches the concrete play signals, and recording
            // the runtime type name tells a test which window asked, for example
            // "play:LobbyVistasWindowLaunchLevelClickedSignal".
            Bus.Subscribe<IPlayNextLevelSignal>(s => Requests.Add("play:" + s.GetType().Name));
            Bus.Subscribe<ShowTaskSelectionWindowSignal>(() => Requests.Add("tasks"));
            Screens.Views[ScreenIds.LobbyVistasWindow] = View;
            Screens.Views[ScreenIds.ComingSoonTasksPopup] = Popup;
            Screens.Views[ScreenIds.NotEnoughStarsWindow] = Popup;
            var content = VistasContent.Empty();
            var tasks = new TasksModel(content.Tasks);
            // The repository and the model are given the same TasksModel, so both work on one set
            // of task state.
            Vistas = new VistasModel(new MemoryPreferences(), content.Seasons, new SeasonsRepository(content.Seasons, tasks), tasks);
            Presenter = new LobbyVistasWindowPresenter(Bus, new LevelsModel(), Screens, Vistas, new ComingSoonTasksPopupPresenter(Screens), Executor);
            // Initialize opens the lobby window straight away, so a fresh Rig already has one
            // journal entry.
            Presenter.Initialize();
        }
    }

    /// <summary>
    /// The same number goes through both formats: 12345 gives "12,345" as coins but "12345" as
    /// stars. Below 1000 there is nothing to group and the two agree.
    /// </summary>
    [Theory]
    [InlineData(12345, "12,345", "12345")]
    [InlineData(0, "0", "0")]
    [InlineData(1234567, "1,234,567", "1234567")]
    [InlineData(999, "999", "999")]
    public void Counters_write_coins_grouped_and_stars_as_plain_digits(int value, string coins, string stars)
    {
        Assert.Equal(coins, TopPanelFormats.Coins(value));
        Assert.Equal(stars, TopPanelFormats.Stars(value));
    }

    [Fact]
    public void Play_asks_for_the_next_level_and_tasks_open_the_list_only_while_a_task_is_active()
    {
        var rig = new Rig();
        Assert.Equal(["open:LobbyVistasWindow"], rig.Screens.Journal);

        rig.View.Play();
        rig.View.Tasks();
        Assert.Equal(["play:LobbyVistasWindowLaunchLevelClickedSignal"], rig.Requests);
        Assert.Equal("open:ComingSoonTasksPopup", rig.Screens.Journal[^1]);

        // With an active task the same button sends a signal instead of opening the coming-soon
        // popup; the presenter is not rebuilt, so it must read the model at the time of the click.
        rig.Vistas.ActiveTaskIds = [Guid.NewGuid()];
        rig.View.Tasks();
        Assert.Equal("tasks", rig.Requests[^1]);
    }

    [Fact]
    public void Buttons_hide_while_a_task_completes_and_come_back_when_it_ends_or_is_declined()
    {
        var rig = new Rig();
        // Completing is raised a second time so that Canceled also starts from hidden buttons;
        // without it the last check would pass even if Canceled did nothing.
        var steps = new (Action Event, bool Shown)[]
        {
            (rig.Executor.Completing, false), (rig.Executor.Complete, true),
            (rig.Executor.Completing, false), (rig.Executor.Canceled, true),
        };
        foreach (var (raise, shown) in steps)
        {
            raise();
            Assert.Equal(shown, rig.View.ButtonsShown);
        }
        // The loop leaves the buttons shown. A handler that survived Dispose would hide them on
        // the next event and fail the final check.
        rig.Presenter.Dispose();
        rig.Executor.Completing(); // the window is gone: nothing happens
        Assert.True(rig.View.ButtonsShown);
    }

    [Fact]
    public void The_not_enough_stars_window_opens_once_its_play_asks_each_time_and_close_detaches_it()
    {
        var rig = new Rig();
        var window = new NotEnoughStarsWindowController(rig.Screens, rig.Bus);
        // Drops the lobby window's own opening entry, leaving only what this controller does.
        rig.Screens.Journal.Clear();

        window.OpenWindow();
        // The repeated open must add neither a journal entry nor a second set of handlers: with
        // doubled handlers the two plays below would count as four requests.
        window.OpenWindow();
        rig.Popup.Play();
        rig.Popup.Play();
        Assert.True(window.IsWindowOpen);
        rig.Popup.Close();
        // The popup's close event has already closed the window, so this call must not journal a
        // second close.
        window.CloseWindow();

        Assert.Equal(["open:NotEnoughStarsWindow", "close:NotEnoughStarsWindow"], rig.Screens.Journal);
        Assert.Equal(2, rig.Requests.Count(r => r == "play:NotEnoughStarsWindowSignalToPlayButtonClickedSignal"));
        Assert.False(window.IsWindowOpen);
        Assert.Equal(0, rig.Popup.Listeners);
    }

    [Fact]
    public void A_coming_soon_popup_closes_on_either_button_once()
    {
        var screens = new FakeScreens();
        var view = new PopupView();
        screens.Views[ScreenIds.ComingSoonLevelsPopup] = view;
        var popup = new ComingSoonLevelsPopupPresenter(screens);

        popup.Show();
        view.Continue();
        // Continue has already closed the popup and detached its handlers, so this press reaches
        // nobody and the journal keeps a single close entry.
        view.Close();

        Assert.Equal(["open:ComingSoonLevelsPopup", "close:ComingSoonLevelsPopup"], screens.Journal);
        Assert.Equal(0, view.Listeners);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void The_lobby_popups_compose_from_their_installers()
    {
        var container = new DiContainer();
        container.Install(new SignalBusInstaller());
        container.Install(new LobbySignalsInstaller());
        // The window system is the one dependency supplied by hand; it is bound before Initialize
        // so that the popups can be built on it.
        container.BindInstance<IVistasWindows>(new FakeScreens());
        container.Install(new LobbyUIInstaller());
        container.Initialize();
        using var _ = container;

        Assert.NotNull(container.Resolve<INotEnoughStarsWindowController>());
        Assert.NotNull(container.Resolve<ComingSoonLevelsPopupPresenter>());
        Assert.True(container.Resolve<SignalBus>().IsDeclared<IPlayNextLevelSignal>());
    }
}
