/*
 * Plays one long session through the real window and steers it by the log: the game writes where
 * its controls are, the patterns pick those lines out, `Places` turns them into named points and
 * the test clicks there. `Latest` waits until a given number of such lines exists and takes the
 * newest, so the counts passed to it follow the order of the clicks; adding or removing a step
 * that redraws the panel shifts the later ones. The steps build on each other, from picking the
 * folder and reloading the lobby to playing the first task and fast-playing to day 2.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// A writer in a development build points the lobby's story panel at a folder of their own: the lobby reloads and
/// the first task plays the writer's script; the navigation window then fast-plays to day 2's first task, which
/// plays as usual, waiting for taps. Screenshots are kept under screenshots/ next to the tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StoryDevToolsEndToEndTests
{
    private static readonly Regex Panel = new("VistasDebugPanel: shown controls=\"([^\"]*)\"");
    /// <summary>
    /// Accepts the line for the opened picker as well as the one for a newly listed folder. Group 1
    /// is the confirm button's point, group 2 the rows with theirs.
    /// </summary>
    private static readonly Regex Browser = new("FileBrowserWindow: (?:ready|listed) mode=\"Folder\", confirm=\"([^\"]*)\", name=\"[^\"]*\", rows=\"([^\"]*)\"");
    private static readonly Regex Navigation = new("StoryScriptsNavigationWindow: ready controls=\"([^\"]*)\"");
    /// <summary>
    /// Group 1 is the number of rows; groups 2 and 3 are the x and y of the first "do it" button.
    /// </summary>
    private static readonly Regex List = new(@"TaskSelectionWindow: shown rows=""(\d+)"", firstDoIt=""(\d+),(\d+)""");

    private readonly DisplayFixture _display;

    public StoryDevToolsEndToEndTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Reads "12.5,40" as (12.5, 40). The comma separates the two numbers, so parsing must not
    /// depend on a culture that uses it as the decimal sign.
    /// </summary>
    private static Vector2 At(string xy)
    {
        var p = xy.Split(',');
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Turns "a@10,20;b@;c@5,6" into points for a and c. An entry with nothing after the @ has no
    /// place to click and is left out, so looking it up later throws. A name listed twice with
    /// places throws as well.
    /// </summary>
    private static Dictionary<string, Vector2> Places(string list) =>
        list.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(c => c.Split('@')).Where(c => c[1].Length > 0).ToDictionary(c => c[0], c => At(c[1]));

    /// <summary>
    /// `count` is the total since the game started, not the number of new lines. After a click it
    /// must be one higher than before, or the wait ends at once and returns the places from before
    /// the click.
    /// </summary>
    private static Dictionary<string, Vector2> Latest(Regex regex, GameLog log, int count, string what)
    {
        Assert.True(WaitFor(() => regex.Matches(log.Text).Count >= count), $"{what}\n{log.Tail()}");
        return Places(regex.Matches(log.Text)[^1].Groups[1].Value);
    }

    private static int Count(GameLog log, string text) => Regex.Matches(log.Text, Regex.Escape(text)).Count;

    [SkippableFact]
    public void TheWritersFolderPlaysAfterTheReload_AndTheNavigationFastPlaysToDayTwo()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-storydev-");
        // A player past the intro with the first task open: no story or pointer comes on the first lobby visit.
        data.WritePreferences("""
            { "Init.TermsAndConditions.Agreed": { "int": 1 }, "Tutorials.Enabled": { "int": 0 }, "UserLevel": { "int": 3 }, "UserStars": { "int": 9 },
              "Vistas.IntroPlayed": { "int": 1 }, "Vistas.ActiveTasksCount": { "int": 1 },
              "Vistas.ActiveTask_0": { "string": "33662115-868b-56b0-8b51-9d9612135120" } }
            """);
        // The writer's folder, nested: the first task's script and day 2's first task's.
        var writer = Path.Combine(data.Path, "writer");
        Directory.CreateDirectory(Path.Combine(writer, "drafts", "day1"));
        Directory.CreateDirectory(Path.Combine(writer, "drafts", "day2"));
        File.WriteAllText(Path.Combine(writer, "drafts", "day1", "S01_T01_Pre.story"), "Nell> The path is clear at last.\n");
        File.WriteAllText(Path.Combine(writer, "drafts", "day2", "S01_T04_Post.story"), "Nell> The fountain sings again!\nNell> Listen to it.\n");
        // The picker starts where the writer picked last time.
        Directory.CreateDirectory(Path.Combine(data.Path, "DevStoryScripts"));
        File.WriteAllText(Path.Combine(data.Path, "DevStoryScripts", "DevStoryScriptsDirectoryPathContainer.txt"), writer);
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(WaitFor(() => log.Has("AppInitCommand: lobby shown") && log.Has("LobbyVistasWindow: shown level=")), $"no lobby\n{log.Tail()}");
        Thread.Sleep(1000);

        var panel = Latest(Panel, log, 1, "no story panel");
        window.Click(panel["devScripts"]);
        // The click makes the panel report itself a second time, now with the folder control among
        // its places.
        panel = Latest(Panel, log, 2, "the dev scripts controls did not show");
        window.Click(panel["folder"]);
        Assert.True(WaitFor(() => Browser.IsMatch(log.Text) && log.Has("FileBrowserWindow: ready mode=\"Folder\"")), $"no folder picker\n{log.Tail()}");
        Thread.Sleep(300);
        window.Click(Places(Browser.Matches(log.Text)[^1].Groups[2].Value)["drafts"]);
        Assert.True(log.WaitFor($"FileBrowserWindow: listing folder=\"{Path.Combine(writer, "drafts")}\""), $"the folder did not open\n{log.Tail()}");
        Thread.Sleep(300);
        ScreenGrab.Take().Save(Shot("storydev_folder_picker.png"));
        // The newest browser line is read again here, after the pause, since the confirm point
        // should come from the listing of "drafts" and not from the folder shown before.
        window.Click(At(Browser.Matches(log.Text)[^1].Groups[1].Value));
        Assert.True(log.WaitFor("DevelopmentStoryScriptsController: folder picked"), $"the folder was not picked\n{log.Tail()}");

        panel = Latest(Panel, log, 3, "no activation toggle");
        // Checked by name first, so a missing toggle fails with the list of controls instead of a
        // bare lookup error.
        Assert.Contains("useDev", panel.Keys);
        window.Click(panel["useDev"]);
        Assert.True(log.WaitFor("DevelopmentStoryScriptsController: mode switched, enabled=\"True\""), $"the mode did not switch\n{log.Tail()}");
        // Lobby to Lobby marks the reload; the first arrival came from Init and cannot satisfy
        // this wait.
        Assert.True(log.WaitFor("SceneLoaded prev_scene_name=\"Lobby\", scene_name=\"Lobby\""), $"the lobby did not reload\n{log.Tail()}");
        // The scripts lay in separate day folders below the picked one, but arrive side by side in
        // a single Scripts folder.
        Assert.True(File.Exists(Path.Combine(data.Path, "DevStoryScripts", "Scripts", "S01_T01_Pre.story")));
        Assert.True(File.Exists(Path.Combine(data.Path, "DevStoryScripts", "Scripts", "S01_T04_Post.story")));

        // The reloaded lobby: the first task plays the writer's script.
        panel = Latest(Panel, log, 4, "no panel after the reload");
        Thread.Sleep(1500);
        window.Click(panel["tasks"]);
        Assert.True(WaitFor(() => List.IsMatch(log.Text)), $"no task list\n{log.Tail()}");
        Thread.Sleep(600);
        var doIt = List.Match(log.Text);
        window.Click(new Vector2(float.Parse(doIt.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(doIt.Groups[3].Value, CultureInfo.InvariantCulture)));
        Assert.True(log.WaitFor("VistasDebugPanelPresenter: showing script=\"S01_T01_Pre\""), $"the writer's script did not play\n{log.Tail()}");
        Thread.Sleep(2500);
        ScreenGrab.Take().Save(Shot("storydev_writers_script.png"));
        // Taps until the log reports the end, at most six times, so a stuck script fails at the
        // wait below instead of looping forever.
        for (var i = 0; i < 6 && !log.Has("play finished, script=\"S01_T01_Pre\""); i++)
        {
            window.Click(new Vector2(360f, 700f));
            Thread.Sleep(700);
        }
        Assert.True(log.WaitFor("play finished, script=\"S01_T01_Pre\""), $"the writer's script did not end\n{log.Tail()}");
        // Polled because the preference may reach the file later than the log line; a key that is
        // still absent counts as 0.
        Assert.True(WaitFor(() => data.IntPreferences().GetValueOrDefault("Vistas.FinishedTasksCount") == 1), $"the first task was not done\n{log.Tail()}");
        Thread.Sleep(1500);

        // The navigation window: day 2, its first task's script, the first option for every choice.
        window.Click(Latest(Panel, log, 4, "no panel")["navigation"]);
        var nav = Latest(Navigation, log, 1, "no navigation window");
        window.Click(nav["day"]);
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("storydev_days.png"));
        // The list opens under the box: the second day is the second row.
        window.Click(nav["day"] + new Vector2(0f, 66f * 2f));
        nav = Latest(Navigation, log, 2, "the day's entries were not listed");
        Assert.Contains("entry_S01_T04_Post", nav.Keys);
        Thread.Sleep(300);
        ScreenGrab.Take().Save(Shot("storydev_navigation.png"));
        // No entry is clicked, only the day was chosen; the script that must then run is
        // `S01_T04_Post`.
        window.Click(nav["apply"]);
        Assert.True(log.WaitFor("StoryScriptsNavigationWindowPresenter: navigating"), $"apply did nothing\n{log.Tail()}");
        Assert.True(log.WaitFor("StoryScriptsNavigationWindowPresenter: fast-play ended, outcome=\"Reached\""), $"the fast-play did not reach day 2\n{log.Tail()}");
        Assert.True(log.WaitFor("StoryScriptsNavigationWindowPresenter: speed-up undone"));

        // Day 2's first task runs as usual: its script waits for the player's taps.
        Assert.True(log.WaitFor("VistasDebugPanelPresenter: showing script=\"S01_T04_Post\""), $"the chosen task did not run\n{log.Tail()}");
        // Nothing is tapped during this pause, so a script that ended by itself or was still being
        // sped through would show up in the check below.
        Thread.Sleep(3000);
        ScreenGrab.Take().Save(Shot("storydev_day_two.png"));
        Assert.False(log.Has("play finished, script=\"S01_T04_Post\""), $"the chosen task's script was skipped\n{log.Tail()}");
        for (var i = 0; i < 8 && !log.Has("play finished, script=\"S01_T04_Post\""); i++)
        {
            window.Click(new Vector2(360f, 700f));
            Thread.Sleep(700);
        }
        Assert.True(log.WaitFor("play finished, script=\"S01_T04_Post\""), $"the chosen task's script did not end\n{log.Tail()}");
        // The count stood at 1 after the first task. Reaching 4 means the fast-play completed the
        // two tasks in between and the chosen one was finished on top.
        Assert.True(WaitFor(() => data.IntPreferences().GetValueOrDefault("Vistas.FinishedTasksCount") == 4), $"day 2's first task was not done\n{log.Tail()}");
        // Stopped before the search for errors, so that those logged while closing count too.
        game.StopCleanly();
        Assert.False(log.Has("[Error]"), string.Join("\n", log.Text.Split('\n').Where(l => l.Contains("[Error]"))));
    }
}
