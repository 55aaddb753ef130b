/*
 * Runs the composed app frame by frame from its start to the lobby, into a level, or to the
 * start-up error window. StartedApp owns the host and its draw list; RunUntil steps frames until a
 * condition holds, and Press works a button of an open window. The tests wait on scene, window and
 * loading state together, because the lobby scene becomes active while loading is still going on.
 * Each test starts its own app.
 */
using Bubbles.App;
using Bubbles.App.Loading;
using Bubbles.Lobby;
using Bubbles.Player;
using Bubbles.Toolkit;
using Engine.Logging;
using Engine.UI;

namespace Bubbles.Tests.App;

/// <summary>
/// The real app composed headless; only the server's two start-up steps are stood in for (the desktop tests run
/// them against the real server).
/// </summary>
public class GameCompositionTests
{
    [Fact]
    public void A_first_start_shows_the_loading_view_asks_for_the_terms_and_reaches_the_lobby()
    {
        using var log = new LogCapture();
        using var app = new StartedApps.StartedApp(termsAgreed: false);
        var presenter = app.Resolve<LoadingPresenter>();
        Assert.True(app.RunUntil(() => app.Frame.IsWindowOpen(ScreenIds.TermsAndConditionsPopup)));
        Assert.Equal(nameof(SceneNames.Init), app.Scene);
        var view = Assert.IsType<SimpleLoadingView>(presenter.CurrentView);
        Assert.True(view.SceneObject.ActiveInHierarchy);
        // The terms popup is still waiting for an answer, so no progress has been made yet.
        Assert.Equal(0f, app.Resolve<LoadingController>().Progress01);

        app.Press(ScreenIds.TermsAndConditionsPopup, "OkButton");
        // The same view stays up from Init into the lobby while the meta-game starts, and goes only at the end.
        Assert.True(app.RunUntil(() => app.Scene == nameof(SceneNames.Lobby)));
        Assert.Same(view, presenter.CurrentView);
        Assert.True(view.SceneObject.ActiveInHierarchy);
        // Both conditions are needed: the view must be gone and the controller must have ended its
        // run.
        Assert.True(app.RunUntil(() => presenter.CurrentView == null && !app.Resolve<LoadingController>().IsLoading));

        Assert.Equal(nameof(SceneNames.Lobby), app.Scene);
        // The agreement is stored as 1 in the preferences.
        Assert.Equal(1, app.Preferences.GetInt(InitModel.TermsAgreedKey));
        Assert.True(app.Frame.IsWindowOpen(ScreenIds.LobbyVistasWindow));
        Assert.False(view.SceneObject.ActiveInHierarchy);
        var infos = log.Lines(LogLevel.Info).ToList();
        // The lines are joined so that this searches for a part of the text; on the list itself it
        // would have to equal a whole line.
        Assert.Contains("SceneLoader: SceneLoaded prev_scene_name=\"Init\", scene_name=\"Lobby\"", string.Join("\n", infos));
        Assert.Contains(infos, l => l.StartsWith("AppInitCommand: lobby shown", StringComparison.Ordinal));
        // The predicate accepts any line, so a single logged error fails the test.
        Assert.DoesNotContain(log.Lines(LogLevel.Error), l => true);
    }

    [Fact]
    public void The_loading_view_draws_the_very_bodies_baked_ahead_at_launch()
    {
        using var app = new StartedApps.StartedApp(termsAgreed: false);
        var presenter = app.Resolve<LoadingPresenter>();
        Assert.True(app.RunUntil(() => presenter.CurrentView is { } v && v.RootObject.ActiveInHierarchy));
        // Gives the draw list a frame made while the view is active.
        app.Step();

        // A look computed apart from the view's layout would be baked for nothing, and the first frame would bake again.
        var ahead = SimpleLoadingView.Bodies(app.Host.CanvasSize).Select(b => PanelArt.Bake(b.Name, b.Look)).ToHashSet();
        var drawn = new List<Engine.Rendering.Sprite>();
        // Picks out the two kinds of panel body by sprite name; other sprites on the screen do not
        // matter here.
        foreach (var command in app.List.Commands)
            if (command.Sprite is { Name: "panel_Backdrop" or "panel_Bubble" } sprite) drawn.Add(sprite);
        // Assert.All passes on an empty list, so this makes sure that there is something to
        // compare.
        Assert.True(drawn.Count >= 8, $"drawn=\"{drawn.Count}\"");
        Assert.All(drawn, sprite => Assert.Contains(sprite, ahead));
    }

    [Fact]
    public void Play_in_the_lobby_starts_the_players_next_level()
    {
        using var app = new StartedApps.StartedApp(termsAgreed: true);
        // Set before the first frame is run, so that the lobby shows level 2 and Play asks for it.
        app.Resolve<IUserModel>().UserLevel = 2;
        Assert.True(app.RunUntil(() => app.Scene == nameof(SceneNames.Lobby) && app.Frame.IsWindowOpen(ScreenIds.LobbyVistasWindow)));
        var window = (LobbyVistasWindow)app.Frame.WindowLayer.Get(ScreenIds.LobbyVistasWindow)!.Screen;
        // Behind the loading screen, while the lobby still starts, Play does nothing.
        Assert.True(app.Resolve<LoadingController>().IsLoading);
        window.LaunchLevelButton!.Press();
        // Three frames give a popup that was wrongly asked for the time to open.
        app.Step(3);
        Assert.NotEqual(ScreenIds.LevelIntroPopup, app.Frame.CurrentWindowId);
        Assert.True(app.RunUntil(() => !app.Resolve<LoadingController>().IsLoading));

        Assert.Equal("2", window.CurrentLevelLabel!.Text);
        window.LaunchLevelButton!.Press();
        // Play asks for the next level: its intro popup opens; its play button starts the level.
        Assert.True(app.RunUntil(() => app.Frame.CurrentWindowId == ScreenIds.LevelIntroPopup, 120, seconds: 10));
        var popup = Bubbles.UI.UIFrameExtensions.GetWindow<Bubbles.LevelScene.LevelIntroPopup>(app.Frame, includeInactive: false)!;
        Assert.Equal("Level 2", popup.LevelIdTitle!.Text);
        Assert.True(popup.OkButton!.Press());
        // The level file is read off the main thread: frames wait a little for it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The limit is wall-clock time and not a number of frames, since frames run here much
        // faster than a file read may take. The short sleep leaves the reading thread room to
        // work.
        while (app.Scene != nameof(SceneNames.Level) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            app.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(nameof(SceneNames.Level), app.Scene);
        // Level 2 becomes the file name with three digits, level_002.
        Assert.Equal("level_002", app.Resolve<LevelsModel>().LevelName);
    }

    [Theory]
    [InlineData("broken table")]
    [InlineData("sign-in refused")]
    public void A_failing_start_up_step_ends_in_the_error_window_and_its_retry_starts_again(string failure)
    {
        using var log = new LogCapture();
        // Counts sign-ins: the first makes 1 > 1, which is false and fails the start-up; the retry
        // makes 2 > 1, which is true.
        var attempts = 0;
        using var app = failure == "broken table"
            ? new StartedApps.StartedApp(termsAgreed: true, features: new StartedApps.BrokenTable())
            : new StartedApps.StartedApp(termsAgreed: true, signIn: () => ++attempts > 1);
        Assert.True(app.RunUntil(() => app.Frame.IsWindowOpen(ScreenIds.StartupErrorWindow)));
        // The loading view has to go as well, or it would stay up along with the error window.
        Assert.True(app.RunUntil(() => app.Resolve<LoadingPresenter>().CurrentView == null, 60));
        Assert.Equal(nameof(SceneNames.Init), app.Scene);
        Assert.True(app.Resolve<LoadingController>().Progress01 < 1f);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("AppInitCommand: the start-up failed", StringComparison.Ordinal));

        // The broken table has no second outcome to offer, so the retry is followed for the
        // refused sign-in alone.
        if (failure != "sign-in refused") return;
        app.Press(ScreenIds.StartupErrorWindow, "OkButton");
        Assert.True(app.RunUntil(() => app.Scene == nameof(SceneNames.Lobby) && !app.Resolve<LoadingController>().IsLoading));
        // A successful retry must also take the error window away.
        Assert.False(app.Frame.IsWindowOpen(ScreenIds.StartupErrorWindow));
    }
}
