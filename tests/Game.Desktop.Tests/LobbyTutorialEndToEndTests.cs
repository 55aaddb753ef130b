/*
 * Plays a new player's first lobby visit in a real game window and follows it through the game's
 * log. The regexes lift button positions out of log lines, the At helpers turn them into canvas
 * points to click, and each input waits for the log line that shows the previous one took effect.
 * The test runs the game twice on one data folder, so the second run starts from the preferences
 * the first one stored. The log holds both runs, so checks on repeated events count matches or
 * take the newest one instead of asking whether a line exists.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// A new player is shown the lobby: the Play pointer on the first visit; once they have stars, the darkened screen
/// with its cut-out round the Tasks button; then "Do it" in the task list and the choice window's icons and confirm.
/// After a restart none of it comes back. Screenshots are kept under screenshots/ next to the tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LobbyTutorialEndToEndTests
{
    /// <summary>
    /// Only the coordinates are captured, not the level, so Play is groups 1 and 2 and Tasks is
    /// groups 3 and 4.
    /// </summary>
    private static readonly Regex Lobby = new(@"LobbyVistasWindow: shown level=""\d+"", playButton=""(\d+),(\d+)"", tasksButton=""(\d+),(\d+)""");
    /// <summary>
    /// Group 1 is the row count, so the position of the first "Do it" begins at group 2.
    /// </summary>
    private static readonly Regex List = new(@"TaskSelectionWindow: shown rows=""(\d+)"", firstDoIt=""(\d+),(\d+)""");
    /// <summary>
    /// Matches only a window with exactly three choices: their pairs begin at groups 1, 3 and 5,
    /// and confirm begins at group 7.
    /// </summary>
    private static readonly Regex Choices = new(@"ChoiceSelectionWindow: shown choices=""(\d+),(\d+);(\d+),(\d+);(\d+),(\d+)"", confirm=""(\d+),(\d+)""");
    /// <summary>
    /// Reports the hole (groups 1 and 2) and the button (3 and 4) separately, so the test can
    /// compare them.
    /// </summary>
    private static readonly Regex Overlay = new(@"PresentTasksButtonTutorialStepPresenter: overlay shown, cutOut=""(\d+),(\d+)"", tasksButton=""(\d+),(\d+)""");
    /// <summary>
    /// Group 2 is a list of name@x,y entries parted by semicolons, which SetStars splits. Inside
    /// this class the field hides System.Console.
    /// </summary>
    private static readonly Regex Console = new("DebugConsoleWindow: ready close=\"([^\"]*)\", controls=\"([^\"]*)\"");

    private readonly DisplayFixture _display;

    public LobbyTutorialEndToEndTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    /// <summary>
    /// The folder is created on demand, so a caller can save to the returned path straight away.
    /// </summary>
    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Takes the number of the x group and reads y from the one after it: At(lobby, 3) reads groups
    /// 3 and 4. The capture order in the regexes must therefore stay x, then y.
    /// </summary>
    private static Vector2 At(Match m, int x) =>
        new(float.Parse(m.Groups[x].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[x + 1].Value, CultureInfo.InvariantCulture));

    private static Vector2 At(string xy)
    {
        var p = xy.Split(',');
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The text is escaped, so dots and brackets in a log line count literally.
    /// </summary>
    private static int Count(GameLog log, string text) => Regex.Matches(log.Text, Regex.Escape(text)).Count;

    /// <summary>
    /// Sets the stars by typing into the debug console, as a person would. F1 is pressed at both
    /// ends, so the console has to be closed on entry.
    /// </summary>
    private static void SetStars(GameWindow window, GameLog log, int stars)
    {
        window.Key("F1");
        Assert.True(WaitFor(() => Console.IsMatch(log.Text)), $"the console did not open\n{log.Tail()}");
        Thread.Sleep(300);
        // An entry such as User/UserStars@120,45 becomes the key User/UserStars with the point
        // (120, 45). A name listed twice would throw here, and a missing one at the click below.
        var controls = Console.Match(log.Text).Groups[2].Value.Split(';').Select(c => c.Split('@')).ToDictionary(c => c[0], c => At(c[1]));
        window.Click(controls["User/UserStars"]);
        Thread.Sleep(200);
        // With the cursor at the end, six backspaces empty a field of up to six characters; a
        // longer value would keep its leading ones.
        window.Key("End");
        for (var i = 0; i < 6; i++) window.Key("BackSpace");
        window.Type(stars.ToString(CultureInfo.InvariantCulture));
        window.Key("Return");
        // The game's own report of the new value is awaited before F1 is pressed again.
        Assert.True(log.WaitFor($"DebugConsoleWindow: set option=\"UserStars\", value=\"{stars}\""), $"the stars were not set\n{log.Tail()}");
        window.Key("F1");
    }

    /// <summary>How much darker the overlay made a spot: its brightness before over its brightness now.</summary>
    private static double Darkening(ScreenGrab before, ScreenGrab after, GameWindow window, Vector2 canvas)
    {
        var p = window.ToWindow(canvas);
        int x = (int)p.X, y = (int)p.Y;
        // Compares the same 24 by 24 pixel square in both pictures: 120 before and 40 now gives 3,
        // an unchanged spot gives 1. The floor of 1.0 keeps a fully black square from dividing by
        // zero.
        return before.Brightness(x - 12, y - 12, x + 12, y + 12) / Math.Max(1.0, after.Brightness(x - 12, y - 12, x + 12, y + 12));
    }

    /// <summary>
    /// Each tutorial is finished by doing what it points at, and its "executed" line is awaited
    /// before or soon after the next step, so the order of the clicks is part of what is tested.
    /// </summary>
    [SkippableFact]
    public void ANewPlayer_IsShownPlayTasksDoItAndTheChoice_AndAfterARestartNoneRepeats()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-lobbytut-");
        data.WritePreferences(DataFolder.TermsAgreed);
        var log = data.Log;
        using (var game = GameRun.Start("--dev", "--window-pos", "0,0", "--data-dir", data.Path))
        {
            var window = GameWindow.Find(xdotool);
            // The first line supplies the button positions, the second says the start-up has
            // reached the lobby; clicking needs both.
            Assert.True(WaitFor(() => Lobby.IsMatch(log.Text) && log.Has("AppInitCommand: lobby shown")), $"the lobby did not show\n{log.Tail()}");
            Assert.True(log.WaitFor("TutorialController: started, tutorial=\"LobbyPlayButton\""), $"no Play pointer\n{log.Tail()}");
            Thread.Sleep(1200);
            var lobby = Lobby.Match(log.Text);
            var plain = ScreenGrab.Take();
            plain.Save(Shot("lobbytut_play_pointer.png"));

            // Play does what it always does, and the pointer is done with.
            window.Click(At(lobby, 1));
            Assert.True(log.WaitFor("window opened id=\"LevelIntroPopup\""), $"play opened no intro\n{log.Tail()}");
            Assert.True(log.WaitFor("TutorialController: executed, tutorial=\"LobbyPlayButton\""), $"the Play pointer was not done\n{log.Tail()}");
            Thread.Sleep(800);
            // Escape leaves the intro without starting the level, so the test stays in the lobby.
            window.Key("Escape");
            Assert.True(log.WaitFor("window closed id=\"LevelIntroPopup\""), $"the intro stayed\n{log.Tail()}");
            // Must come before the stars are set, because having them is what brings up the Tasks
            // step.
            Assert.DoesNotContain("TutorialController: started, tutorial=\"LobbyTasksButton\"", log.Text);
            Thread.Sleep(800);
            // The bright reference for Darkening, taken with the intro closed and before the
            // overlay can appear.
            var withoutOverlay = ScreenGrab.Take();

            SetStars(window, log, 3);
            Assert.True(WaitFor(() => Overlay.IsMatch(log.Text)), $"no Tasks overlay\n{log.Tail()}");
            var overlay = Overlay.Match(log.Text);
            // Logged positions are whole numbers, so a distance under 2 allows for rounding.
            Assert.True(Vector2.Distance(At(overlay, 1), At(overlay, 3)) < 2f, $"the cut-out is not on the Tasks button: {overlay.Value}");
            // Later clicks reuse the Tasks position from the first lobby line, which holds only
            // while the button stays put.
            Assert.True(Vector2.Distance(At(overlay, 3), At(lobby, 3)) < 2f, $"the Tasks button moved: {overlay.Value}");
            Thread.Sleep(1200);
            var dark = ScreenGrab.Take();
            dark.Save(Shot("lobbytut_tasks_overlay.png"));
            // Dark around, clear in the hole.
            Assert.True(Darkening(withoutOverlay, dark, window, new Vector2(360f, 300f)) > 2.0, "the overlay does not darken the map");
            Assert.True(Darkening(withoutOverlay, dark, window, At(lobby, 3)) < 1.2, "the cut-out does not show the Tasks button");

            // At another window size the letterbox moves the canvas; the hole stays on the button.
            window.Resize(700, 700);
            Thread.Sleep(1500);
            var resized = ScreenGrab.Take();
            resized.Save(Shot("lobbytut_tasks_overlay_resized.png"));
            // ToWindow is asked again because the same canvas point lies on another pixel after
            // the resize.
            var hole = window.ToWindow(At(lobby, 3));
            var map = window.ToWindow(new Vector2(360f, 300f));
            // The earlier pictures have another window size, so hole and map are compared within
            // this one picture.
            Assert.True(resized.Brightness((int)hole.X - 6, (int)hole.Y - 6, (int)hole.X + 6, (int)hole.Y + 6)
                > 2.0 * resized.Brightness((int)map.X - 6, (int)map.Y - 6, (int)map.X + 6, (int)map.Y + 6), "after a resize the hole left the button");

            window.Click(At(lobby, 3));
            Assert.True(WaitFor(() => List.IsMatch(log.Text)), $"no task list\n{log.Tail()}");
            Assert.True(log.WaitFor("TutorialController: executed, tutorial=\"LobbyTasksButton\""), $"the overlay was not done\n{log.Tail()}");
            Assert.True(log.WaitFor("TutorialController: started, tutorial=\"LobbyTaskDoIt\""), $"no Do it pointer\n{log.Tail()}");
            Thread.Sleep(1200);
            ScreenGrab.Take().Save(Shot("lobbytut_doit_pointer.png"));
            // Starting the task from the list also completes the pointer's tutorial; two story
            // scenes then have to be tapped away before the task counts as finished.
            window.Click(At(List.Match(log.Text), 2));
            Assert.True(log.WaitFor("TutorialController: executed, tutorial=\"LobbyTaskDoIt\""), $"the Do it pointer was not done\n{log.Tail()}");
            StoryTaps.TapThrough(window, log, "S01_T01_Pre");
            StoryTaps.TapThrough(window, log, "S01_T01_Post");
            Assert.True(WaitFor(() => data.IntPreferences().GetValueOrDefault("Vistas.FinishedTasksCount") == 1), $"the task was not done\n{log.Tail()}");
            Thread.Sleep(1500);

            // The gate has a choice.
            window.Click(At(lobby, 3));
            // The first list's line is still in the log, so only a second match proves that the
            // list opened again; the click below then uses the newest one.
            Assert.True(WaitFor(() => List.Matches(log.Text).Count >= 2), $"no second task list\n{log.Tail()}");
            Thread.Sleep(600);
            window.Click(At(List.Matches(log.Text)[^1], 2));
            Assert.True(WaitFor(() => Choices.IsMatch(log.Text)), $"no choice window\n{log.Tail()}");
            Assert.True(log.WaitFor("choices pointed, pointers=\"3\""), $"no choice pointers\n{log.Tail()}");
            Thread.Sleep(1000);
            ScreenGrab.Take().Save(Shot("lobbytut_choice_pointers.png"));
            var choices = Choices.Match(log.Text);
            // Picking the first choice is what moves the pointer on to confirm, whose position is
            // read from the same log line, at group 7.
            window.Click(At(choices, 1));
            Assert.True(log.WaitFor("PresentTaskChoicesSelectionButtonsTutorialStepPresenter: confirm pointed"), $"no confirm pointer\n{log.Tail()}");
            Thread.Sleep(800);
            ScreenGrab.Take().Save(Shot("lobbytut_confirm_pointer.png"));
            window.Click(At(choices, 7));
            Assert.True(log.WaitFor("TutorialController: executed, tutorial=\"LobbyTaskChoice\""), $"the choice steps were not done\n{log.Tail()}");
            StoryTaps.TapThrough(window, log, "S01_T02_Post");
            Assert.True(WaitFor(() => data.IntPreferences().GetValueOrDefault("Vistas.FinishedTasksCount") == 2), $"the gate was not done\n{log.Tail()}");
            game.StopCleanly();
        }
        // Read once the first game has ended, so these are the values a restart will find.
        var prefs = data.IntPreferences();
        // A tutorial that was never stored reads as 0 and fails the comparison.
        foreach (var name in new[] { "LobbyPlayButton", "LobbyTasksButton", "LobbyTaskDoIt", "LobbyTaskChoice" })
            Assert.Equal(1, prefs.GetValueOrDefault($"Tutorials.{name}.Executed"));

        // Both runs write to one log, so the number of starts so far is noted; any tutorial
        // beginning after the restart would raise it.
        var started = Count(log, "TutorialController: started");
        using (var again = GameRun.Start("--dev", "--window-pos", "0,0", "--data-dir", data.Path))
        {
            var window = GameWindow.Find(xdotool);
            // One match of each line is left over from the first run, so the second run is ready
            // only at two.
            Assert.True(WaitFor(() => Lobby.Matches(log.Text).Count >= 2 && Count(log, "AppInitCommand: lobby shown") >= 2), $"the lobby did not show again\n{log.Tail()}");
            Thread.Sleep(1500);
            window.Click(At(Lobby.Matches(log.Text)[^1], 3));
            // Two lists were opened before the restart, which makes this the third.
            Assert.True(WaitFor(() => List.Matches(log.Text).Count >= 3), $"no task list after the restart\n{log.Tail()}");
            Thread.Sleep(1500);
            ScreenGrab.Take().Save(Shot("lobbytut_after_restart.png"));
            // Checked only after both the lobby and the task list have been open for a while,
            // since tutorials began in each of them during the first run.
            Assert.Equal(started, Count(log, "TutorialController: started"));
            again.StopCleanly();
        }
        Assert.DoesNotContain("[Error]", log.Text);
    }
}
