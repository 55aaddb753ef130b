/*
 * Runs the composed game headless and checks the lobby from the outside, through screens, stored
 * preferences, log lines and analytics signals. A test seeds the preferences, calls Start, and
 * then pumps frames by hand, because loading, animations and async steps advance as frames run.
 * Run pumps a fixed stretch of game time, while RunUntil waits for work whose real duration
 * varies. Screens and services are looked up only after enough frames have passed for the scene to
 * exist. Scene-level services come from the active scene's container, app-level ones from the
 * project container.
 */
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.Toolkit;
using Bubbles.Vistas;
using Engine.Container;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Prefs;
using Engine.Rendering;
using Engine.Signals;
using Engine.UI;

namespace Bubbles.Tests.Lobby;

/// <summary>The real Lobby scene, headless: what it shows, where play leads, and how it copes with a stuck module.</summary>
public sealed class LobbySceneTests : IDisposable
{
    /// <summary>
    /// Shared with the host, so a test can seed values before Start and later read back what the
    /// game stored.
    /// </summary>
    private readonly MemoryPreferences _prefs = new();
    private readonly DrawList _output = new();
    private readonly LogCapture _log = new();
    private readonly List<SendAnalyticsSignal> _analytics = new();
    private EngineHost? _host;

    // A returning player: the intro would hold the lobby in its story.
    public LobbySceneTests() => _prefs.SetInt(Bubbles.Vistas.VistasModel.IntroPlayedKey, 1);

    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, so no host,
    /// preferences or log lines carry over. The host goes first, while the log capture is still in
    /// place.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Valid only once a test has created the host; earlier use fails with a null reference.
    /// </summary>
    private EngineHost Host => _host!;
    private UIFrame Frame => Host.Project.Container.Resolve<UIFrame>();

    /// <summary>
    /// The beforeStart callback runs between creating and starting the host, which is the moment to
    /// register extra scenes or installers.
    /// </summary>
    private void Start(string scene, Action<EngineHost>? beforeStart = null)
    {
        _host = GameComposition.CreateHost(EnginePlatform.Headless() with { Preferences = _prefs }, isDevBuild: false);
        beforeStart?.Invoke(_host);
        _host.Start(scene);
        // Subscribed after Start returns, so the list holds signals fired from then on, in
        // practice those raised while frames are pumped.
        _host.Project.Container.Resolve<SignalBus>().Subscribe<SendAnalyticsSignal>(_analytics.Add);
    }

    private void Run(float seconds)
    {
        // Time is counted in frames of 1/60 s and rounded up: 1.5 s is 90 frames. It is game time,
        // not clock time, so a long wait in the game can pass quickly in the test.
        for (var i = 0; i < (int)MathF.Ceiling(seconds * 60f); i++) Host.Frame(1f / 60f, _output);
    }

    /// <summary>Frames until the condition holds; the level file is read off the main thread, so the frames wait a little for it.</summary>
    private void RunUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 20-second limit is real time and running out is silent, so callers assert the
        // condition again afterwards. The short sleep gives background file reading a chance to
        // finish.
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Host.Frame(1f / 60f, _output);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Searches the window layer, then the panel layer. An unknown id and a screen of another type
    /// both end in the same exception, so a result is never null.
    /// </summary>
    private T Screen<T>(string id) where T : class =>
        (Frame.WindowLayer.Get(id)?.Screen ?? Frame.PanelLayer.Get(id)?.Screen) as T ?? throw new Xunit.Sdk.XunitException($"no screen {id}");

    /// <summary>
    /// A stored level of 0 is shown as "1". Stars stay ungrouped ("1234") while coins are grouped
    /// ("12,345"), and the last case turns lives on.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false, "1", "0", "0")]
    [InlineData(3, 1234, 12345, false, "3", "1234", "12,345")]
    [InlineData(14, 7, 999, true, "14", "7", "999")]
    public void TheLobbyShowsTheNextLevelStarsAndCoinsInTheirFormats_AndTheLivesPanelWhenLivesAreOn(int level, int stars, int coins, bool lives,
        string levelText, string starsText, string coinsText)
    {
        _prefs.SetInt(UserModel.UserLevelKey, level);
        _prefs.SetInt("UserStars", stars);
        _prefs.SetInt("UserCoins", coins);
        // The key is written only in the lives case, so the other cases also check that lives are
        // off by default.
        if (lives) _prefs.SetInt("Lives.Enabled", 1);
        Start(nameof(SceneNames.Lobby));
        Run(1.5f);

        Assert.True(Frame.IsWindowOpen(ScreenIds.LobbyVistasWindow));
        var window = Screen<LobbyVistasWindow>(ScreenIds.LobbyVistasWindow);
        Assert.Equal(levelText, window.CurrentLevelLabel!.Text);
        Assert.True(window.LaunchLevelButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(starsText, Screen<StarsTopPanel>(ScreenIds.StarsTopPanel).CounterText);
        Assert.Equal(coinsText, Screen<CoinsTopPanel>(ScreenIds.CoinsTopPanel).CounterText);
        Assert.True(Frame.IsPanelOpen(ScreenIds.StarsTopPanel) && Frame.IsPanelOpen(ScreenIds.CoinsTopPanel));
        Assert.Equal(lives, Frame.IsPanelOpen(ScreenIds.LivesTopPanel));
        if (lives) Assert.Equal("Full", Screen<LivesTopPanel>(ScreenIds.LivesTopPanel).TimerCounterText);
        Assert.Empty(_log.Lines(LogLevel.Error));
    }

    [Fact]
    public void WhileAStoryPlaysTheCountersAndTheLivesPanelAreHidden_AndACancelledPlayBringsThemBackAndClosesItsWindow()
    {
        _prefs.SetInt("Lives.Enabled", 1);
        Start(nameof(SceneNames.Lobby));
        Run(1.5f);
        // The player belongs to the lobby scene, so it is taken from the most recently registered
        // container, after the frames that load the scene.
        var player = Host.Project.Registry.Last!.Container.Resolve<Bubbles.Vistas.Story.IStoryScriptPlayer>();
        string[] panels = [ScreenIds.StarsTopPanel, ScreenIds.CoinsTopPanel, ScreenIds.LivesTopPanel];
        // A local function, so each call reads the current state; the flags come back in the order
        // of the panels array.
        bool[] Shown() => panels.Select(id => Frame.PanelLayer.Get(id)!.Screen.SceneObject.ActiveInHierarchy).ToArray();
        Assert.Equal([true, true, true], Shown());

        using var cancel = new CancellationTokenSource();
        // The task is kept, not awaited: it moves on only while this test pumps frames, and
        // awaiting it here would stop them.
        var play = player.PlayAsync("garden_dialog", cancel.Token);
        Run(1f);
        Assert.True(Frame.IsWindowOpen(ScreenIds.StoryScriptPlayerWindow));
        Assert.Equal([false, false, false], Shown());

        cancel.Cancel();
        // Cancelling only requests the stop; these frames let the player close its window and
        // bring the panels back before the checks.
        Run(0.5f);
        Assert.True(play.IsCanceled);
        Assert.False(player.IsPlaying || Frame.IsWindowOpen(ScreenIds.StoryScriptPlayerWindow));
        Assert.Equal([true, true, true], Shown());
        Assert.Empty(_log.Lines(LogLevel.Error));
    }

    [Fact]
    public void LobbyShownIsReportedOnTheFirstVisitOfTheRunOnly()
    {
        Start(nameof(SceneNames.Lobby));
        Run(1f);
        // Loads the lobby a second time in the same host. The frames that follow carry the load
        // out, and the single report expected below covers both visits.
        Host.Scenes.LoadSceneAsync(nameof(SceneNames.Lobby));
        Run(1f);

        Assert.True(Frame.IsWindowOpen(ScreenIds.LobbyVistasWindow));
        Assert.Single(_analytics, a => a.AnalyticsEvent == AnalyticsEvent.LobbyShown);
        // The return has no listener for the lobby's ready signal, and that is normal.
        Assert.Empty(_log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// A stored 0 and a stored 1 both lead to level_001, since the level number is never below 1; a
    /// stored 5 leads to level_005.
    /// </summary>
    [Theory]
    [InlineData(0, "level_001")]
    [InlineData(1, "level_001")]
    [InlineData(5, "level_005")]
    public void PlayStartsThePlayersNextLevel(int storedLevel, string expectedFile)
    {
        _prefs.SetInt(UserModel.UserLevelKey, storedLevel);
        Start(nameof(SceneNames.Lobby));
        Run(1f);

        Screen<LobbyVistasWindow>(ScreenIds.LobbyVistasWindow).LaunchLevelButton!.Press();
        RunUntil(() => Frame.CurrentWindowId == ScreenIds.LevelIntroPopup);
        // Gives the intro half a second to settle, and shows that it stays the current window
        // before its button is pressed.
        Run(0.5f);
        // The level's intro comes first; its play button loads the level.
        Assert.Equal(ScreenIds.LevelIntroPopup, Frame.CurrentWindowId);
        Assert.True(Screen<LevelScene.LevelIntroPopup>(ScreenIds.LevelIntroPopup).OkButton!.Press());
        RunUntil(() => Host.World.ActiveScene.Name == nameof(SceneNames.Level));

        Assert.Equal(nameof(SceneNames.Level), Host.World.ActiveScene.Name);
        var levels = Host.Project.Container.Resolve<LevelsModel>();
        Assert.Equal(expectedFile, levels.LevelName);
        Assert.Equal(Math.Max(1, storedLevel), levels.LevelId);
        // Into the level through the app's scene loader: the change is reported like every other.
        Assert.Contains(_log.Lines(LogLevel.Info), l => l.Contains("SceneLoaded prev_scene_name=\"Lobby\", scene_name=\"Level\""));
        Assert.Contains(_analytics, a => a.AnalyticsEvent == AnalyticsEvent.SceneLoaded);
    }

    // Taps shorter than a frame, the second while the intro is still coming in; the keypad's Enter does the same.
    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    public void Enter_InTheLobbyOpensTheIntro_AndOnTheIntroStartsTheLevel(KeyCode enter)
    {
        // The host is built here instead of through Start because it needs the scripted device.
        // Analytics signals are therefore not collected in this test.
        var device = new ScriptedInputDevice();
        _host = GameComposition.CreateHost(EnginePlatform.Headless(device) with { Preferences = _prefs }, isDevBuild: false);
        _host.Start(nameof(SceneNames.Lobby));
        // Replaces Run for this test: the scripted device must begin its own frame before each
        // host frame, which Run and RunUntil do not do.
        void Step(float seconds)
        {
            for (var i = 0; i < (int)MathF.Ceiling(seconds * 60f); i++)
            {
                device.BeginFrame();
                Host.Frame(1f / 60f, _output);
            }
        }
        Step(1f);

        device.TapKey(enter);
        // One clock serves both waits, so opening the intro and reaching the level share a single
        // 20-second allowance.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Frame.CurrentWindowId != ScreenIds.LevelIntroPopup && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.Equal(ScreenIds.LevelIntroPopup, Frame.CurrentWindowId);
        // Six frames only, so the second tap lands while the intro is still arriving and must
        // still count.
        Step(0.1f);
        device.TapKey(enter);
        while (Host.World.ActiveScene.Name != nameof(SceneNames.Level) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.Equal(nameof(SceneNames.Level), Host.World.ActiveScene.Name);
    }

    [Fact]
    public void PastTheLastLevelPlayShowsTheComingSoonPopupAndStaysInTheLobby()
    {
        // A level number beyond the last level that exists, so there is nothing to load and play
        // has to answer with the popup.
        _prefs.SetInt(UserModel.UserLevelKey, 999);
        Start(nameof(SceneNames.Lobby));
        Run(1f);

        Screen<LobbyVistasWindow>(ScreenIds.LobbyVistasWindow).LaunchLevelButton!.Press();
        RunUntil(() => Frame.IsWindowOpen(ScreenIds.ComingSoonLevelsPopup));
        Run(0.5f);

        Assert.Equal(nameof(SceneNames.Lobby), Host.World.ActiveScene.Name);
        Assert.True(Frame.IsWindowOpen(ScreenIds.ComingSoonLevelsPopup));
        Screen<ComingSoonLevelsPopup>(ScreenIds.ComingSoonLevelsPopup).OkButton!.Press();
        Run(0.5f);
        Assert.False(Frame.IsWindowOpen(ScreenIds.ComingSoonLevelsPopup));
    }

    [Fact]
    public void ThePlusOnTheLivesPanelOpensTheRefill_TheCoinsComeForward_AndARefillEndsInTheLivesFullPopup()
    {
        _prefs.SetInt("Lives.Enabled", 1);
        _prefs.SetInt("UserCoins", 1000);
        Start(nameof(SceneNames.Lobby));
        // Set on the model after Start and before the first pumped frame, so the lobby comes up
        // with lives missing, the timer running and the plus button on.
        Host.Project.Container.Resolve<ILivesModel>().UserLives = 2;
        Run(1.5f);

        var panel = Screen<LivesTopPanel>(ScreenIds.LivesTopPanel);
        Assert.Equal("2", panel.CounterText);
        // Only the shape is compared, because the time left changes as the frames run.
        Assert.Matches(@"^\d\d:\d\d$", panel.TimerCounterText);
        Assert.True(panel.PlusButtonActive);
        panel.PlusLivesButton!.Press();
        Run(0.6f);

        Assert.True(Frame.IsWindowOpen(ScreenIds.RefillLivesPopup));
        var refill = Screen<RefillLivesPopup>(ScreenIds.RefillLivesPopup);
        Assert.Equal(("2", "900"), (refill.LivesAmount!.Text, refill.RefillButtonText!.Text));
        Assert.Matches(@"^\d\d:\d\d$", refill.Timer!.Text);
        var coins = Screen<CoinsTopPanel>(ScreenIds.CoinsTopPanel);
        // While the refill is open the coins panel has the Tutorial priority; the checks after the
        // purchase expect it back at None.
        Assert.Equal(PanelPriority.Tutorial, coins.PanelProperties.Priority);

        refill.OkButton!.Press();
        Run(0.6f);

        // The refill costs the 900 shown on its button: 1000 coins become 100, and lives go from 2
        // to the maximum of 5.
        Assert.Equal((100, 5), (Host.Project.Container.Resolve<IUserModel>().UserCoins, Host.Project.Container.Resolve<ILivesModel>().UserLives));
        Assert.False(Frame.IsWindowOpen(ScreenIds.RefillLivesPopup));
        Assert.True(Frame.IsWindowOpen(ScreenIds.LivesFullPopup));
        Assert.Equal("5", Screen<LivesFullPopup>(ScreenIds.LivesFullPopup).MaxLives!.Text);
        Assert.Equal(("100", PanelPriority.None), (coins.CounterText, coins.PanelProperties.Priority));
        Assert.Equal(("5", "Full", false), (panel.CounterText, panel.TimerCounterText, panel.PlusButtonActive));
        Screen<LivesFullPopup>(ScreenIds.LivesFullPopup).OkButton!.Press();
        Run(0.5f);
        Assert.False(Frame.IsWindowOpen(ScreenIds.LivesFullPopup));
    }

    [Fact]
    public void AMissingPlacementOfTheCoinsCounterIsLoggedAndTheCounterStaysWhereItIs()
    {
        Start(nameof(SceneNames.Lobby));
        Run(1f);
        var coins = Screen<CoinsTopPanel>(ScreenIds.CoinsTopPanel);
        var rect = coins.GetComponent<RectTransform>()!;
        var before = (rect.AnchorMin, rect.AnchoredPosition);
        // Takes away the placement data for one location so that the next call finds none. The
        // anchor and position were saved above to prove that the panel did not move.
        coins.Locations.Remove(CoinsPanelLocation.LeftTop);

        coins.SetLocation(CoinsPanelLocation.LeftTop);

        Assert.Contains("CoinsTopPanel: Missing data for LeftTop location", _log.Lines(LogLevel.Error));
        Assert.Equal(before, (rect.AnchorMin, rect.AnchoredPosition));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTasksButtonAlwaysAnswers_WithATaskOrWithout(bool activeTask)
    {
        Start(nameof(SceneNames.Lobby));
        Run(1f);
        // Tasks and the vistas model are resolved from the active scene's container, which exists
        // only once the lobby has loaded.
        var scene = ((SceneContainer)Host.World.ActiveScene.Container!).Container;
        var model = scene.Resolve<IVistasModel>();
        // Taking a task from the repository gives the model an id that the content knows, which
        // the selection window needs to show it.
        model.ActiveTaskIds = activeTask ? [scene.Resolve<ITasksRepository>().Tasks[0].ID] : [];

        Screen<LobbyVistasWindow>(ScreenIds.LobbyVistasWindow).TasksButton!.Press();
        Run(0.6f);

        Assert.Equal(!activeTask, Frame.IsWindowOpen(ScreenIds.ComingSoonTasksPopup));
        Assert.Equal(activeTask, Frame.IsWindowOpen(ScreenIds.TaskSelectionWindow));
        // A signal fired with nobody listening is logged as a warning; its absence shows that the
        // press was received in both cases.
        Assert.DoesNotContain(_log.Lines(LogLevel.Warning), l => l.Contains("fired without subscribers"));
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(0, false)]
    public void DoingTheFirstTask_ChargesItsStarsOnce_OrOpensTheNotEnoughStarsWindow(int stars, bool done)
    {
        Start(nameof(SceneNames.Lobby));
        Run(1f);
        var scene = ((SceneContainer)Host.World.ActiveScene.Container!).Container;
        var model = scene.Resolve<IVistasModel>();
        var tasks = scene.Resolve<ITasksRepository>().Tasks;
        // Activated in the reverse of content order, so row 0 is tasks[1] and row 1 is tasks[0];
        // the checks below would fail if rows followed the content.
        model.ActiveTaskIds = [tasks[1].ID, tasks[0].ID];
        var user = Host.Project.Container.Resolve<Bubbles.Player.IUserModel>();
        user.UserStars = stars;
        // The task's story is passed over: this is about the price.
        using var skip = scene.Resolve<Bubbles.Vistas.Story.SkipDialogButtonPresenter>().SetAlwaysSkip();
        Screen<LobbyVistasWindow>(ScreenIds.LobbyVistasWindow).TasksButton!.Press();
        Run(0.6f);
        var window = Screen<TaskSelectionWindow>(ScreenIds.TaskSelectionWindow);
        // Sorted by item index because the order of the holders need not match the rows on screen.
        var rows = window.Rows!.ShownHolders.OrderBy(h => h.ItemIndex).ToList();
        // Activation order, not content order; the price through the task model.
        Assert.Equal([tasks[1].ToastTitle, tasks[0].ToastTitle], rows.Select(r => r.Title.Text));
        Assert.Equal($"Do it <sprite index=[0]> {tasks[1].StarPrice}", rows[0].Price.Text);

        rows[1].DoIt.Press();
        // A second press before any frame runs must not start the task again: 10 stars may drop by
        // one price only. With 0 stars nothing is charged and the task stays unfinished.
        rows[1].DoIt.Press();
        Run(1f);

        Assert.False(Frame.IsWindowOpen(ScreenIds.TaskSelectionWindow));
        Assert.Equal(done, model.FinishedTaskIds.Contains(tasks[0].ID));
        Assert.Equal(done ? stars - tasks[0].StarPrice : stars, user.UserStars);
        Assert.Equal(!done, Frame.IsWindowOpen(ScreenIds.NotEnoughStarsWindow));
    }

    /// <summary>
    /// Its task can end only through cancellation, which makes it a start-up step that never
    /// completes by itself.
    /// </summary>
    private sealed class NeverEndingStep : IVistasInitializable
    {
        public int InitializationOrder => 0;
        public Task InitializeAsync(CancellationToken cancellationToken) => Task.Delay(Timeout.Infinite, cancellationToken);
    }

    /// <summary>
    /// Binding by interface is what puts the step among the module's IVistasInitializable steps.
    /// </summary>
    private sealed class StuckModuleInstaller : Installer
    {
        public override void InstallBindings(DiContainer container) => container.BindInterfacesTo<NeverEndingStep>().AsSingle();
    }

    [Fact]
    public void AModuleThatNeverStartsEndsTheLobbyStepAfterItsTimeLimit_WithTheLobbyUp()
    {
        // A bare scene to come from: a release host has no showcase scenes.
        Start("Bare", host =>
        {
            host.Project.Scenes.Register("Bare", () => []);
            host.Scenes.RegisterScene("Bare", 99, (_, _) => { });
            // Adds the stuck step to the lobby scene alone, so the host itself still starts
            // normally in the bare scene.
            host.Project.Scenes.Register(nameof(SceneNames.Lobby), () => [new StuckModuleInstaller()]);
        });
        Run(0.2f);
        var step = Host.Project.Container.Resolve<LobbySceneLoader>().GetLoadLobbySceneTask(CancellationToken.None);
        // The loading step is expected to return false, meaning that it gave up waiting. The
        // assertion runs inside the wrapped task, so a wrong result makes that task fail.
        var entering = RunTask(async () => Assert.False(await step.StartLoadingAsync(CancellationToken.None)));

        // Stops one second short of the limit, where the step must still be pending although the
        // lobby is already the active scene. The two seconds that follow end about one second past
        // the limit.
        Run(LobbySceneLoader.ModuleTimeoutSeconds - 1f);
        Assert.False(entering.IsCompleted);
        Assert.Equal(nameof(SceneNames.Lobby), Host.World.ActiveScene.Name);
        Run(2f);

        Assert.True(entering.IsCompletedSuccessfully);
        // Compares only the beginning of the message, so details after it may differ.
        Assert.Contains(_log.Lines(LogLevel.Error), l => l.StartsWith("VistasInitializationWaiter: the module did not finish its start-up in time", StringComparison.Ordinal));
        Assert.True(Frame.IsWindowOpen(ScreenIds.LobbyVistasWindow));
    }

    /// <summary>
    /// Runs async code as a game task and mirrors its outcome in an ordinary Task, which the test
    /// can inspect between frames without blocking them. Exceptions, including failed assertions,
    /// are passed on rather than lost.
    /// </summary>
    private static Task RunTask(Func<Task> start)
    {
        var done = new TaskCompletionSource();
        Engine.Tasks.GameTask.Run(async () =>
        {
            try
            {
                await start();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task;
    }

    [Fact]
    public void ANewPlayersLobbyPointsAtPlay_ThenWithAStarAtTasksAndDoIt_EachNeverBlockingItsButton()
    {
        // Signed up: a new player's level is 1.
        _prefs.SetInt("UserLevel", 1);
        Start(nameof(SceneNames.Lobby));
        // One second brings the lobby window up but may not reach the tutorials, hence the
        // separate wait for the pointer below.
        Run(1f);
        var lobby = Screen<LobbyVistasWindow>(ScreenIds.LobbyVistasWindow);
        var play = lobby.LaunchLevelButton!;
        // The tutorials are the module's last start-up step.
        RunUntil(() => play.GetComponentInChildren<Bubbles.Lobby.Tutorials.TutorialPointer>() != null);
        Assert.NotNull(play.GetComponentInChildren<Bubbles.Lobby.Tutorials.TutorialPointer>());
        Assert.Null(lobby.TasksButton!.GetComponentInChildren<Bubbles.Lobby.Tutorials.TutorialPointer>());

        // Play still opens the level's intro, and the pointer is done with.
        play.Press();
        // The level file is read off the main thread: on a busy machine that takes more than a few frames.
        RunUntil(() => Frame.IsWindowOpen(ScreenIds.LevelIntroPopup));
        Assert.True(Frame.IsWindowOpen(ScreenIds.LevelIntroPopup));
        Assert.Null(play.GetComponentInChildren<Bubbles.Lobby.Tutorials.TutorialPointer>());
        // A finished tutorial is stored as 1 under its own key, so completion can be checked in
        // the preferences apart from the visible pointer.
        Assert.Equal(1, _prefs.GetInt("Tutorials.LobbyPlayButton.Executed"));

        // A star while the intro is over the lobby: the darkness waits for the lobby to be in front again.
        var scene = ((SceneContainer)Host.World.ActiveScene.Container!).Container;
        // The tasks tutorial needs both an active task and a star, so both are given while the
        // intro still covers the lobby.
        scene.Resolve<IVistasModel>().ActiveTaskIds = [scene.Resolve<ITasksRepository>().Tasks[0].ID];
        Host.Project.Container.Resolve<IUserModel>().UserStars = 1;
        Run(1.5f);
        Assert.Null(Frame.Canvas.GetComponentInChildren<Bubbles.Lobby.Tutorials.TutorialView>());
        // Closed without animation, so the lobby is in front again at once and the next wait is
        // spent on the tutorial alone.
        Frame.CloseWindow(ScreenIds.LevelIntroPopup, animate: false);
        Run(1.5f);
        Assert.NotNull(Frame.Canvas.GetComponentInChildren<Bubbles.Lobby.Tutorials.TutorialView>());
        lobby.TasksButton.Press();
        // The overlay fades out; the list's window condition is polled twice a second.
        Run(1.6f);
        // Inactive objects are included, so the overlay must be gone from the canvas, not merely
        // hidden.
        Assert.Null(Frame.Canvas.GetComponentInChildren<Bubbles.Lobby.Tutorials.TutorialView>(includeInactive: true));
        // The lowest item index is the top row, the one whose button the next pointer must mark.
        var doIt = Screen<TaskSelectionWindow>(ScreenIds.TaskSelectionWindow).Rows!.ShownHolders.OrderBy(h => h.ItemIndex).First().DoIt;
        Assert.NotNull(doIt.GetComponentInChildren<Bubbles.Lobby.Tutorials.TutorialPointer>());
        Assert.Equal(1, _prefs.GetInt("Tutorials.LobbyTasksButton.Executed"));

        doIt.Press();
        Run(0.5f);
        Assert.Null(doIt.GetComponentInChildren<Bubbles.Lobby.Tutorials.TutorialPointer>());
        Assert.Equal(1, _prefs.GetInt("Tutorials.LobbyTaskDoIt.Executed"));
        // Only one task is active, and the choice tutorial has not been marked as done along the
        // way.
        Assert.Equal(0, _prefs.GetInt("Tutorials.LobbyTaskChoice.Executed"));
        Assert.Empty(_log.Lines(LogLevel.Error));
    }
}
