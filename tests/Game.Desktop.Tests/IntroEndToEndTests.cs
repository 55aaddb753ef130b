using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using static Bubbles.Desktop.Tests.StoryTaps;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// A brand-new player's first visit: the intro with its letter and the name, the first task's toast, then the first
/// task, whose story clears the path on the map and moves the camera to the gate. Screenshots are kept under
/// screenshots/ next to the tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class IntroEndToEndTests
{
    private static readonly Regex LetterShown = new(@"LetterScreen: shown open=""(\d+),(\d+)""");
    private static readonly Regex LetterOpened = new(@"LetterScreen: opened close=""(\d+),(\d+)""");
    private static readonly Regex NameAsked = new(@"StoryStage: input asked, variable=""PlayerName"", field=""(\d+),(\d+)"", ok=""(\d+),(\d+)""");
    private static readonly Regex Lobby = new(@"LobbyVistasWindow: shown level=""\d+"", playButton=""[\d,]+"", tasksButton=""(\d+),(\d+)""");
    private static readonly Regex List = new(@"TaskSelectionWindow: shown rows=""(\d+)"", firstDoIt=""(\d+),(\d+)""");

    private const string ClearPath = "b6d624ef-4e99-5627-9d6d-dbfe915d0102";
    private const string Gate = "0afd932a-791e-57f1-baff-83d9f253a2f4";

    private readonly DisplayFixture _display;

    public IntroEndToEndTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static Vector2 At(Match m, int x) =>
        new(float.Parse(m.Groups[x].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[x + 1].Value, CultureInfo.InvariantCulture));

    [SkippableFact]
    public void ANewPlayer_HearsTheIntro_GivesTheirName_GetsTheFirstTask_AndItsStoryRestoresThePath()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.CreateNewPlayer("bubbles-intro-");
        data.WritePreferences("""
            { "Init.TermsAndConditions.Agreed": { "int": 1 }, "UserLevel": { "int": 3 }, "UserStars": { "int": 9 }, "Tutorials.Enabled": { "int": 0 } }
            """);
        var log = data.Log;
        using var game = GameRun.Start("--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);

        Assert.True(log.WaitFor("window opened id=\"StoryScriptPlayerWindow\""), $"no intro\n{log.Tail()}");
        Thread.Sleep(2500);
        ScreenGrab.Take().Save(Shot("intro_first_line.png"));
        TapUntil(window, log, () => LetterShown.IsMatch(log.Text), "the letter did not come");

        // The envelope opens on the first press, the letter goes away on the second and the story goes on.
        Thread.Sleep(600);
        window.Click(At(LetterShown.Match(log.Text), 1));
        Assert.True(WaitFor(() => LetterOpened.IsMatch(log.Text)), $"the envelope did not open\n{log.Tail()}");
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("intro_letter.png"));
        window.Click(At(LetterOpened.Match(log.Text), 1));
        Assert.True(log.WaitFor("window closed id=\"Letter\""), $"the letter stayed\n{log.Tail()}");

        TapUntil(window, log, () => NameAsked.IsMatch(log.Text), "the name was not asked");
        var asked = NameAsked.Match(log.Text);
        window.Click(At(asked, 1));
        Thread.Sleep(300);
        window.Type("Mara");
        Thread.Sleep(300);
        ScreenGrab.Take().Save(Shot("intro_name.png"));
        window.Click(At(asked, 3));
        Assert.True(log.WaitFor("PlayerNameBridge: the player's name is stored"), $"the name was not taken\n{log.Tail()}");
        Thread.Sleep(1500);
        ScreenGrab.Take().Save(Shot("intro_greeting.png"));
        TapUntil(window, log, () => log.Has(Finished("Intro")), "the intro did not end");

        // The first task's story follows at once, with its toast over the garden.
        TapUntil(window, log, () => log.Has("ToastsPresenter: toast shown, title=\"New Task\", description=\"Clear the overgrown path\""), "no toast");
        Thread.Sleep(1200);
        ScreenGrab.Take().Save(Shot("intro_new_task.png"));
        TapUntil(window, log, () => log.Has(Finished("S01_Start")), "the first task's story did not end");
        Assert.Contains("\"UserName\"", File.ReadAllText(data.PreferencesFile));
        Assert.Contains("Mara", File.ReadAllText(data.PreferencesFile));
        Assert.Equal(1, data.IntPreferences()[DataFolder.IntroPlayedKey]);

        // Doing the task: its story before, then after the path is cleared, the camera goes on to the gate.
        Assert.True(WaitFor(() => Lobby.IsMatch(log.Text)), $"no lobby window\n{log.Tail()}");
        Thread.Sleep(1200);
        window.Click(At(Lobby.Matches(log.Text)[^1], 1));
        Assert.True(WaitFor(() => List.IsMatch(log.Text)), $"no task list\n{log.Tail()}");
        Thread.Sleep(500);
        window.Click(At(List.Match(log.Text), 2));
        Assert.True(log.WaitFor("window closed id=\"TaskSelectionWindow\""), $"the list stayed\n{log.Tail()}");
        TapUntil(window, log, () => log.Has(Finished("S01_T01_Pre")), "the task's first story did not end");
        Thread.Sleep(2200);
        ScreenGrab.Take().Save(Shot("intro_path_cleared.png"));
        TapUntil(window, log, () => log.Has(Finished("S01_T01_Post")), "the task's last story did not end");
        Thread.Sleep(800);
        ScreenGrab.Take().Save(Shot("intro_gate_next.png"));

        Assert.Contains("ToastsPresenter: toast shown, title=\"New Task\", description=\"Mend the garden gate\"", log.Text);
        Assert.Equal(1, data.IntPreferences()["Vistas.FinishedTasksCount"]);
        game.StopCleanly();

        // What the story changed on the map is kept: the cleared path and the gate as the place to come back to.
        var prefs = File.ReadAllText(data.PreferencesFile);
        Assert.Contains($"TaskMapItemModel_{ClearPath}_IsVisible", prefs);
        Assert.Contains(Gate, prefs);
        Assert.DoesNotContain("[Error]", log.Text);
    }
}
