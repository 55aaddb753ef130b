/*
 * Plays small levels in the real level scene through LevelSceneHarness and follows what comes
 * after the last shot or a quit. The tests press the actual windows' buttons and compare three
 * things: what the windows show, what the preferences hold, and which analytics and log entries
 * appeared. The usual path is RunUntilPlaying, one shot, a wait for a window, then a wait for the
 * scene to change. Lives are switched on through the harness's host callback where a test needs
 * them. The last two tests leave the scene out and check the goal descriptions built by the view
 * factory.
 */
using Bubbles.Analytics;
using Bubbles.App;
using Bubbles.Level;
using Bubbles.LevelScene;
using Bubbles.Player;
using Bubbles.Tests.LevelRun;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Logging;
using Engine.Prefs;
using Engine.Signals;
using Engine.UI;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.LevelEntry;

/// <summary>The real level scene to its end: the completed window with the held reward, the failed window, the way out.</summary>
public sealed class LevelResultFlowTests
{
    // Row 0: B B . Y Y R R, a blue creature under the Blues: one blue shot collects it.
    private const string Collect = """
        {"shotsCount": 4, "bubbles": [
          {"id": "0_0", "types": [0]}, {"id": "1_0", "types": [0]}, {"id": "3_0", "types": [1]}, {"id": "4_0", "types": [1]},
          {"id": "5_0", "types": [2]}, {"id": "6_0", "types": [2]}, {"id": "0_1", "types": [18]}],
         "goals": [{"LevelGoalType": "CollectBubbles", "gridItemTypes": [18]}]}
        """;

    /// <summary>
    /// Two reds and two blues with a single shot: a yellow bubble matches none of them, so one
    /// yellow shot loses the level.
    /// </summary>
    private const string OneShotClearAll = """
        {"shotsCount": 1, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [0]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    // A little more game time than the lock's hang report waits for.
    private static readonly int HangReportFrames = (int)(Bubbles.Toolkit.Locker<object>.HandDurationMs / 1000f * 60f) + 60;

    private static UIFrame Frame(LevelSceneHarness level) => level.Host.Project.Container.Resolve<UIFrame>();
    private static IUserModel User(LevelSceneHarness level) => level.Host.Project.Container.Resolve<IUserModel>();
    private static IPreferences Prefs(LevelSceneHarness level) => level.Host.Project.Container.Resolve<IPreferences>();

    /// <summary>
    /// Reads the preferences and not the user model, so a value that was changed in memory but not
    /// yet written shows up as a difference.
    /// </summary>
    private static int Saved(LevelSceneHarness level, string key) => Prefs(level).GetInt(key);

    [Fact]
    public void AWin_OpensTheCompletedWindow_TheStarLandsWithTheReward_ThenTheLobby()
    {
        using var level = new LevelSceneHarness(Collect);
        var user = User(level);
        // Start values that differ from a fresh player's make the change visible: level 3 becomes
        // 4, stars 4 become 5, and coins go from 0 to the reward of 15.
        user.UserLevel = 3;
        user.UserStars = 4;
        var levels = level.Host.Project.Container.Resolve<LevelsModel>();
        levels.LevelCoinsReward = 15;
        level.RunUntilPlaying();
        var analytics = new List<string>();
        // Subscribed once play has begun, so the events of the level's start are not in the list.
        level.Host.Project.Container.Resolve<SignalBus>().Subscribe<SendAnalyticsSignal>(s => analytics.Add(s.AnalyticsEvent.ToString()));

        // Cell 2_0 is the gap beside the two blues. The shot completes a group of three, and the
        // creature below is collected.
        level.Shoot(2, 0, Blue);
        level.RunUntil(() => Frame(level).IsWindowOpen(ScreenIds.LevelCompletedVistasWindow));
        var window = Frame(level).GetWindow<LevelCompletedVistasWindow>(includeInactive: false)!;
        var toast = Frame(level).GetWindow<StarsBalanceToastPopup>(includeInactive: false)!;
        Assert.Equal("Level Passed", window.LevelTitle!.Text);
        Assert.Equal("15", window.CoinsCounterText!.Text);
        // The toast still shows 4 stars and the panel 0 coins, although the preferences checked
        // below already hold 5 and 15.
        Assert.Equal("4", toast.BalanceLabel!.Text);
        var coins = Frame(level).GetWindow<CoinsTopPanel>(includeInactive: false)!;
        Assert.Equal("0", coins.BalanceLabel!.Text);
        // The whole reward is written with the win, in one save; the window only shows it landing.
        Assert.Equal((4, 5, 15), (Saved(level, "UserLevel"), Saved(level, "UserStars"), Saved(level, "UserCoins")));
        Assert.Contains("LevelSuccess", analytics);

        // Longer than the interaction lock's hang report: the finished level holds its input on purpose.
        level.Step(HangReportFrames);
        // Both buttons accept a press after the long wait, so the finished level's held input does
        // not block its own completed window.
        Assert.True(window.PlayButton!.Press());
        Assert.True(window.CloseButton!.Press());
        level.Step(30);
        // Thirty frames after the presses both counters still show the old balances.
        Assert.Equal(("4", "0"), (toast.BalanceLabel.Text, coins.BalanceLabel.Text));
        // Waits for the star to land. The coins are checked in the same frame without a further
        // wait, so they must have arrived no later than the star.
        level.RunUntil(() => toast.BalanceLabel.Text == "5", 120);
        Assert.Equal("15", coins.BalanceLabel.Text);

        level.RunUntil(() => level.ActiveSceneName != nameof(SceneNames.Level), 240);
        Assert.Equal(nameof(SceneNames.Lobby), level.ActiveSceneName);
        // Back in the lobby, the play button shows the level that comes next.
        level.Step(60);
        var lobby = (Bubbles.Lobby.LobbyVistasWindow)Frame(level).WindowLayer.Get(ScreenIds.LobbyVistasWindow)!.Screen;
        Assert.Equal(4, Prefs(level).GetInt("UserLevel"));
        Assert.Equal("4", lobby.CurrentLevelLabel!.Text);
        // Covers the whole run, including the long wait above, so a hang report logged as a
        // warning would fail here as well.
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheRewardIsWrittenWithTheWin_BeforeTheWindowShowsIt_AndLeavingEarlyWritesNothingTwice()
    {
        using var level = new LevelSceneHarness(Collect);
        var user = User(level);
        level.Host.Project.Container.Resolve<LevelsModel>().LevelCoinsReward = 15;
        var written = new List<string>();
        // The handlers are attached before the shot and record each committed change, so a reward
        // granted twice would appear as extra entries.
        user.UserStarsChanged += (v, _) => written.Add($"stars {v}");
        user.UserCoinsChanged += (v, _) => written.Add($"coins {v}");
        level.RunUntilPlaying();
        level.Shoot(2, 0, Blue);
        level.RunUntil(() => Frame(level).IsWindowOpen(ScreenIds.LevelCompletedVistasWindow));
        Assert.Equal(["stars 1", "coins 15"], written);
        // A fresh player starts at level 1 with no stars or coins, so one win gives level 2, 1
        // star and 15 coins.
        Assert.Equal((2, 1, 15), (Saved(level, "UserLevel"), Saved(level, "UserStars"), Saved(level, "UserCoins")));

        // Leaves while the completed window is still open, before its counters have landed. The
        // win is already saved, so tearing the scene down must neither lose the reward nor add it
        // again.
        level.Host.Scenes.LoadSceneAsync(nameof(SceneNames.Init));
        level.RunUntil(() => level.ActiveSceneName == nameof(SceneNames.Init), 60);
        Assert.Equal(["stars 1", "coins 15"], written);
        Assert.Equal((2, 1, 15), (Prefs(level).GetInt("UserLevel"), Prefs(level).GetInt("UserStars"), Prefs(level).GetInt("UserCoins")));
    }

    /// <summary>
    /// Both choices share the path up to the failed window and split at the button that is pressed.
    /// </summary>
    [Theory]
    [InlineData("retry")]
    [InlineData("lobby")]
    public void ALoss_OpensTheFailedWindowWithTheGoal_RetryOrLobby(string choice)
    {
        using var level = new LevelSceneHarness(OneShotClearAll);
        level.RunUntilPlaying();

        level.Shoot(5, 1, Yellow);
        level.RunUntil(() => Frame(level).IsWindowOpen(ScreenIds.LevelFailedWindow));
        var window = Frame(level).GetWindow<LevelFailedWindow>(includeInactive: false)!;
        Assert.Equal(LevelInfoSettings.ClearAllText, window.GoalText!.Text);
        // Lives are not switched on in this test, so the window must not show their icon.
        Assert.False(window.IsLivesIconActive);
        Assert.Contains("Failed level: 0  test level", level.LogEntries.Select(e => e.Message));
        // Too few coins and no coin shop: no offer, the attempt still counts.
        Assert.Contains(OutOfMovesWindowController.PaymentsOffLog, level.LogEntries.Select(e => e.Message));
        Assert.Equal(1, level.Resolve<OutOfMovesWindowModel>().AttemptNumber);
        // Stays on the failed window longer than the lock's report time. The lock is meant to be
        // held here, so no report about it may be logged.
        level.Step(HangReportFrames);
        Assert.DoesNotContain(level.LogEntries, e => e.Message.Contains("State was not unlocked"));

        var sceneLoads = 0;
        // Counts loads from this point, because a retry goes from the level scene to the level
        // scene and the scene's name alone would not show that anything happened.
        level.Host.Scenes.SceneLoaded += _ => sceneLoads++;
        if (choice == "retry") Assert.True(window.RetryLevelButton!.Press());
        else Assert.True(window.CloseButton!.Press());
        // The window takes one choice: once a button has been accepted, a further press is
        // refused, so two scene changes cannot be started.
        Assert.False(window.CloseButton!.Press());
        level.RunUntil(() => sceneLoads > 0, 240, seconds: 10);
        // A retry loads the player's current level again (a fresh player's is the first); the other button goes to the lobby.
        Assert.Equal(choice == "retry" ? nameof(SceneNames.Level) : nameof(SceneNames.Lobby), level.ActiveSceneName);
        // The harness's own level had the id 0, as the log line above shows. Id 1 and level_001
        // therefore prove that the retry loaded from the level list and did not reuse the played
        // text.
        if (choice == "retry") Assert.Equal((1, "level_001"), (level.Host.Project.Container.Resolve<LevelsModel>().LevelId,
            level.Host.Project.Container.Resolve<LevelsModel>().LevelName));
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void WithLives_ARetryWithoutALife_BringsTheFailedWindowBack_InsteadOfReloading()
    {
        using var level = new LevelSceneHarness(host => host.Project.Container.Resolve<IFeaturesModel>().SetFeatureEnabled(FeatureType.Lives, true),
            OneShotClearAll);
        level.RunUntilPlaying();
        // The lives are set to zero after play has begun, so the level itself starts with the
        // player's usual lives and just the retry finds none.
        level.Host.Project.Container.Resolve<ILivesModel>().UserLives = 0;
        level.Shoot(5, 1, Yellow);
        level.RunUntil(() => Frame(level).IsWindowOpen(ScreenIds.LevelFailedWindow));
        var window = Frame(level).GetWindow<LevelFailedWindow>(includeInactive: false)!;
        Assert.True(window.IsLivesIconActive);
        level.Step(40);

        Assert.True(window.RetryLevelButton!.Press());
        // Two waits are needed. The first sees the window close, or the scene change if the retry
        // went wrong; without it the second would be satisfied at once by the window that is still
        // open.
        level.RunUntil(() => !Frame(level).IsWindowOpen(ScreenIds.LevelFailedWindow) || level.ActiveSceneName != nameof(SceneNames.Level), 60);
        level.RunUntil(() => Frame(level).IsWindowOpen(ScreenIds.LevelFailedWindow), 60);
        Assert.Equal(nameof(SceneNames.Level), level.ActiveSceneName);
        // The returned window must be usable again, so the press that closed it may not leave its
        // button disabled.
        Assert.True(window.RetryLevelButton.Interactable);
    }

    [Fact]
    public void TheBackButtonAndEscape_QuitToTheLobby_AndReportTheQuit()
    {
        using var level = new LevelSceneHarness(Collect);
        level.RunUntilPlaying();
        var analytics = new List<string>();
        level.Host.Project.Container.Resolve<SignalBus>().Subscribe<SendAnalyticsSignal>(s => analytics.Add(s.AnalyticsEvent.ToString()));
        Assert.Equal(ScreenIds.LevelWindow, Frame(level).CurrentWindowId);

        // What Escape does: the frame hands it to the current window.
        Assert.True(Frame(level).WindowLayer.CurrentWindow!.HandleEscape());
        level.RunUntil(() => level.ActiveSceneName != nameof(SceneNames.Level), 60);

        // The way out is a scene change like any other: it is reported once it is done.
        Assert.Equal(["LevelQuit", "SceneLoaded"], analytics);
        Assert.Equal(nameof(SceneNames.Lobby), level.ActiveSceneName);
        Assert.Contains(level.LogEntries, e => e.Message.Contains("SceneLoaded prev_scene_name=\"Level\", scene_name=\"Lobby\""));
    }

    [Fact]
    public void WithLives_QuittingAfterTheFirstShot_AsksFirst_StayGoesOn_LeaveSpendsTheLife()
    {
        using var level = new LevelSceneHarness(host =>
            host.Project.Container.Resolve<IFeaturesModel>().SetFeatureEnabled(FeatureType.Lives, true), Collect);
        level.RunUntilPlaying();
        var lives = level.Host.Project.Container.Resolve<ILivesModel>();
        // The count is remembered and compared relatively, so the test does not depend on how many
        // lives a player begins with.
        var before = lives.UserLives;
        var analytics = new List<string>();
        level.Host.Project.Container.Resolve<SignalBus>().Subscribe<SendAnalyticsSignal>(s => analytics.Add(s.AnalyticsEvent.ToString()));
        var back = Frame(level).GetWindow<LevelWindow>(includeInactive: false)!.BackButton!;

        // The shot's result does not matter as long as it does not win the level. It puts the
        // level past its first shot, which is what makes a quit cost a life.
        level.Shoot(3, 1, Red);
        Assert.True(back.Press());
        Assert.True(Frame(level).IsWindowOpen(ScreenIds.LevelQuitPopup));
        // The question locks the board, so no bubble can be fired behind the popup.
        Assert.True(level.Interaction.IsInteractionLocked);
        // A second press while the question is out asks nothing more.
        back.Press();
        Assert.DoesNotContain("LevelQuit", analytics);
        level.Step(40);

        // An open question may stay for as long as the player likes, so waiting past the lock's
        // report time must log nothing.
        level.Step(HangReportFrames);
        Assert.DoesNotContain(level.LogEntries, e => e.Message.Contains("State was not unlocked"));
        var popup = Frame(level).GetWindow<LevelQuitWindow>(includeInactive: false)!;
        Assert.True(popup.NoButton!.Press());
        // Two frames after the answer the lock must be free again. A lock left behind would stop
        // the player from shooting in a level they chose to stay in.
        level.Step(2);
        Assert.False(level.Interaction.IsInteractionLocked);
        Assert.Equal(nameof(SceneNames.Level), level.ActiveSceneName);
        Assert.DoesNotContain("LevelQuit", analytics);

        Assert.True(back.Press());
        level.Step(40);
        Assert.True(popup.OkButton!.Press());
        level.RunUntil(() => level.ActiveSceneName != nameof(SceneNames.Level), 60);
        // The two PopupOpened entries belong to the first press and to the press after staying, so
        // the repeated press in between opened nothing. One PopupClicked stands before LevelQuit,
        // which shows that the No answer reports no click. The shot's own events are filtered out
        // because they are not part of the quit.
        Assert.Equal(["PopupOpened", "PopupOpened", "PopupClicked", "LevelQuit", "SceneLoaded"], analytics.Where(a => a != "FiringBubble" && a != "FiredBubble"));
        Assert.Equal(before - 1, lives.UserLives);
    }

    [Fact]
    public void WithLives_QuittingBeforeAnyShot_AsksNothing_AndCostsNoLife()
    {
        using var level = new LevelSceneHarness(host =>
            host.Project.Container.Resolve<IFeaturesModel>().SetFeatureEnabled(FeatureType.Lives, true), Collect);
        level.RunUntilPlaying();
        var lives = level.Host.Project.Container.Resolve<ILivesModel>();
        var before = lives.UserLives;
        // No popup button is pressed after this, so the scene can change within the 60 frames only
        // if no question was asked.
        Assert.True(Frame(level).GetWindow<LevelWindow>(includeInactive: false)!.BackButton!.Press());
        level.RunUntil(() => level.ActiveSceneName != nameof(SceneNames.Level), 60);
        Assert.Equal(before, lives.UserLives);
    }

    /// <summary>The shots the window test plays through the development feeder: one per colour band.</summary>
    public const string FirstLevelWinningShots = "0_4:0,4_4:1,8_4:2";

    [Fact]
    public void TheFirstLevel_IsWonByOneShotPerColourBand()
    {
        // Reads the level from the content folder beside the test assembly, so the shot script is
        // checked against the real first level and has to change along with it.
        var json = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "levels", "level_001.json"));
        using var level = new LevelSceneHarness(json);
        level.RunUntilPlaying();
        // Each entry reads as column, row and item type: 4_4:1 is a shot of type 1 to cell 4, 4.
        // The three entries make three shots.
        foreach (var (cell, type) in Bubbles.LevelScene.DevShotFeeder.ParseScript(FirstLevelWinningShots))
            level.Shoot(cell.X, cell.Y, type);
        Assert.Contains("LevelFinished:won", level.Messages);
    }

    [Fact]
    public void ALevelSceneWithoutALevel_GoesBackToTheLobby_WithoutOpeningTheLevelWindow()
    {
        using var level = new LevelSceneHarness("");
        // Nothing is pressed here: the scene has to leave by itself within 60 frames.
        level.RunUntil(() => level.ActiveSceneName != nameof(SceneNames.Level), 60);
        Assert.Equal(nameof(SceneNames.Lobby), level.ActiveSceneName);
        Assert.Contains("Going to  Lobby. Initiated level without bubble data", level.LogEntries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        // The log is searched because it also shows a window that opened briefly and closed again,
        // which a look at the final state would miss.
        Assert.DoesNotContain(level.LogEntries, e => e.Message.Contains("window opened id=\"LevelWindow\"") || e.Message.StartsWith("Starting level"));
    }

    /// <summary>
    /// The expected names follow the view's own order, not that of the input: Red Blue Rock Yellow
    /// gives blue, yellow, red. Rock and RedFruit add no picture, since just the plain colours
    /// count.
    /// </summary>
    [Theory]
    [InlineData("Red Blue Rock Yellow", "info_Blue info_Yellow info_Red")]
    [InlineData("Green RedFruit", "info_Green")]
    // No plain colour: the general picture stays.
    [InlineData("RedFruit Rock", "info_Blue info_Yellow info_Red info_Green")]
    public void AClearAllDescription_ShowsTheLevelsOwnColours(string levelItems, string expected)
    {
        var factory = new LevelInfoView.Factory(LevelInfoSettings.CreateDefault());
        var items = levelItems.Split(' ').Select(Enum.Parse<Bubbles.Grid.GridItemType>).ToHashSet();

        var view = factory.Create(new ClearAllBubblesLevelGoalVO(), items);

        // Removed pictures are destroyed objects and are left out, so the list holds the pictures
        // that stay, in child order.
        var shown = view.Transform.Children.Where(c => !c.SceneObject.IsDestroyed && c.SceneObject.Name.StartsWith(LevelInfoSettings.ItemPrefix, StringComparison.Ordinal))
            .Select(c => c.SceneObject.GetComponent<Engine.UI.Image>()!.Sprite!.Name);
        Assert.Equal(expected, string.Join(' ', shown));
    }

    [Fact]
    public void AMinimumClearLevel_GetsTheClearAllDescription_WithAWarning()
    {
        using var log = new LogCapture();
        var factory = new LevelInfoView.Factory(LevelInfoSettings.CreateDefault());
        var view = factory.Create(new ClearMinBubblesLevelGoalVO(10));
        Assert.Equal(LevelInfoSettings.ClearAllText, view.Text);
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("type=\"ClearMinBubbles\""));
        // The fruit text needs every collected type to be a fruit. BlueFruit with RedFruit gets
        // it, while BlueFruit with Hat falls back to the clear-all text.
        Assert.Equal(LevelInfoSettings.FruitsText, factory.Create(new CollectBubblesLevelGoalVO([BlueFruit, RedFruit])).Text);
        Assert.Equal(LevelInfoSettings.ClearAllText, factory.Create(new CollectBubblesLevelGoalVO([BlueFruit, Hat])).Text);
    }
}
