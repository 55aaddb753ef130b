/*
 * Plays the game twice over one data folder with real clicks and keys, judging progress by the
 * game's log and its saved preferences. The log also supplies the click positions: the patterns
 * capture coordinates the game writes, At turns a captured pair into a point, and OpenTasks gets
 * from the lobby to the task list. Log matches are counted over both runs, and the second run
 * builds on the finished task saved by the first, so the two halves can't be swapped or split.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// A player with stars opens the task list, does the first task and picks its look on the map; after a restart the
/// task is done and the next one is listed. Screenshots are kept under screenshots/ next to the tests.
/// </summary>
[Collection(FourthWindowCollection.Name)]
public sealed class TasksEndToEndTests
{
    /// <summary>
    /// Only the tasks button is captured, as groups 1 and 2; the level and the play button must be
    /// present but take no group.
    /// </summary>
    private static readonly Regex Lobby = new(@"LobbyVistasWindow: shown level=""\d+"", playButton=""[\d,]+"", tasksButton=""(\d+),(\d+)""");
    /// <summary>
    /// Group 1 is the row count, groups 2 and 3 the first row's button, hence At(list, 2).
    /// </summary>
    private static readonly Regex List = new(@"TaskSelectionWindow: shown rows=""(\d+)"", firstDoIt=""(\d+),(\d+)""");

    /// <summary>
    /// Groups 1 to 6 are three x,y pairs and 7 and 8 the confirm button; a line listing another
    /// number of choices would not match.
    /// </summary>
    private static readonly Regex Choices = new(@"ChoiceSelectionWindow: shown choices=""(\d+),(\d+);(\d+),(\d+);(\d+),(\d+)"", confirm=""(\d+),(\d+)""");

    private readonly DisplayFixture _display;

    public TasksEndToEndTests(FourthDisplay display) => _display = TestDisplay.Use(display);

    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Here x is a group number, not a coordinate: At(m, 7) reads groups 7 and 8.
    /// </summary>
    private static Vector2 At(Match m, int x) =>
        new(float.Parse(m.Groups[x].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[x + 1].Value, CultureInfo.InvariantCulture));

    /// <summary>
    /// The listing argument is how many lobby and list lines the whole log must hold: 1 in the
    /// first run, 2 after the restart. The last match is used because earlier ones belong to the
    /// earlier run.
    /// </summary>
    private static Match OpenTasks(GameWindow window, GameLog log, int listing)
    {
        Assert.True(WaitFor(() => Lobby.Matches(log.Text).Count >= listing && log.Has("AppInitCommand: lobby shown")), $"the lobby did not show\n{log.Tail()}");
        Thread.Sleep(1500);
        window.Click(At(Lobby.Matches(log.Text)[^1], 1));
        Assert.True(WaitFor(() => List.Matches(log.Text).Count >= listing), $"no task list\n{log.Tail()}");
        return List.Matches(log.Text)[^1];
    }

    [SkippableFact]
    public void APlayerWithStars_DoesTheFirstTask_AndAfterARestartTheNextOneIsListed()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-tasks-");
        data.WritePreferences("""{ "Init.TermsAndConditions.Agreed": { "int": 1 }, "UserLevel": { "int": 3 }, "UserStars": { "int": 9 } }""");
        var log = data.Log;
        using (var game = GameRun.Start("--window-pos", "0,0", "--data-dir", data.Path))
        {
            var window = GameWindow.Find(xdotool);
            var list = OpenTasks(window, log, 1);
            Assert.Equal("1", list.Groups[1].Value);
            Thread.Sleep(300);
            ScreenGrab.Take().Save(Shot("tasks_list.png"));

            window.Click(At(list, 2));
            Assert.True(log.WaitFor("window closed id=\"TaskSelectionWindow\""), $"the list stayed\n{log.Tail()}");
            // The task's story before and after it.
            StoryTaps.TapThrough(window, log, "S01_T01_Pre");
            StoryTaps.TapThrough(window, log, "S01_T01_Post");
            // The key may be absent until a task is saved; GetValueOrDefault then lets the poll go
            // on instead of throwing.
            Assert.True(WaitFor(() => data.IntPreferences().GetValueOrDefault("Vistas.FinishedTasksCount") == 1), $"the task was not done\n{log.Tail()}");
            Thread.Sleep(1500);
            ScreenGrab.Take().Save(Shot("tasks_done.png"));
            // One task costs one star here: 9 at the start, 8 now.
            Assert.Equal(8, data.IntPreferences()["UserStars"]);
            // The first run must have ended before the next one starts on the same data folder.
            game.StopCleanly();
        }

        using (var again = GameRun.Start("--window-pos", "0,0", "--data-dir", data.Path))
        {
            var window = GameWindow.Find(xdotool);
            var list = OpenTasks(window, log, 2);
            Assert.Equal("1", list.Groups[1].Value);
            Thread.Sleep(300);
            ScreenGrab.Take().Save(Shot("tasks_next.png"));

            // The gate offers three looks: the second is previewed; picking the first swaps it on the map.
            window.Click(At(list, 2));
            Assert.True(WaitFor(() => Choices.IsMatch(log.Text)), $"no choice window\n{log.Tail()}");
            var choices = Choices.Match(log.Text);
            Thread.Sleep(800);
            ScreenGrab.Take().Save(Shot("tasks_choice_second.png"));
            window.Click(At(choices, 1));
            Thread.Sleep(800);
            ScreenGrab.Take().Save(Shot("tasks_choice_first.png"));
            window.Click(At(choices, 7));
            Assert.True(log.WaitFor("window closed id=\"ChoiceSelectionWindow\""), $"confirm did not close the window\n{log.Tail()}");
            // The count carries over from the first run, so this second task brings it to 2.
            Assert.True(WaitFor(() => data.IntPreferences().GetValueOrDefault("Vistas.FinishedTasksCount") == 2), $"the gate was not done\n{log.Tail()}");
            Thread.Sleep(1000);
            ScreenGrab.Take().Save(Shot("tasks_choice_confirmed.png"));
            again.StopCleanly();
        }
        Assert.DoesNotContain("[Error]", log.Text);
    }
}
