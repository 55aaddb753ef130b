/*
 * Runs the game as a process of its own, steers it with simulated keys and clicks, and judges it
 * by what it writes to its log and preferences file. The log also tells where to click: the
 * console reports its controls' positions when it opens, OpenConsole turns that line into a map,
 * and Enter and the tests click the points. Each step waits for its log line before the next
 * input. The short sleeps around them give the window time to settle before a click or a
 * screenshot.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The debug console and hotkeys in a real window: a development build opens the console, its edits reach the
/// lobby, and Control+E opens the editor; a release build answers the same keys with nothing.
/// </summary>
[Collection(ThirdWindowCollection.Name)]
public sealed class DebugConsoleEndToEndTests
{
    /// <summary>
    /// Group 2 holds the controls as name@x,y entries joined by semicolons.
    /// </summary>
    private static readonly Regex Ready = new("DebugConsoleWindow: ready close=\"([^\"]*)\", controls=\"([^\"]*)\"");

    private readonly DisplayFixture _display;

    /// <summary>
    /// Choosing the display here, before the test body runs, makes the game's start, xdotool and
    /// the screenshots use this collection's display.
    /// </summary>
    public DebugConsoleEndToEndTests(ThirdDisplay display) => _display = TestDisplay.Use(display);

    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Splits at the comma, so "120,45" gives (120, 45); the invariant culture keeps the parsing
    /// independent of the machine's locale.
    /// </summary>
    private static Vector2 At(string xy)
    {
        var p = xy.Split(',');
        return new Vector2(float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The log keeps the lines of earlier openings, so times is the running number of this opening:
    /// with 2 it waits for a second ready line and reads the match at index 1.
    /// </summary>
    private static Dictionary<string, Vector2> OpenConsole(GameWindow window, GameLog log, int times)
    {
        window.Key("F1");
        Assert.True(WindowTest.WaitFor(() => Ready.Matches(log.Text).Count >= times), $"the console did not open\n{log.Tail()}");
        Thread.Sleep(300);
        var ready = Ready.Matches(log.Text)[times - 1];
        return ready.Groups[2].Value.Split(';').Select(c => c.Split('@')).ToDictionary(c => c[0], c => At(c[1]));
    }

    /// <summary>
    /// End puts the caret behind the old value and ten BackSpaces clear it; a value of more than
    /// ten characters would keep its beginning.
    /// </summary>
    private static void Enter(GameWindow window, GameLog log, Vector2 field, string value, string option)
    {
        window.Click(field);
        Thread.Sleep(200);
        window.Key("End");
        for (var i = 0; i < 10; i++) window.Key("BackSpace");
        window.Type(value);
        window.Key("Return");
        Assert.True(log.WaitFor($"DebugConsoleWindow: set option=\"{option}\", value=\"{value}\""), $"{option} was not set\n{log.Tail()}");
    }

    [SkippableFact]
    public void ADevelopmentBuildsConsoleSetsCoinsAndTheLevel_AndControlEOpensTheEditor()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-debug-");
        data.WritePreferences(DataFolder.TermsAgreed);
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(WindowTest.WaitFor(() => log.Has("AppInitCommand: lobby shown") && log.Has("LobbyVistasWindow: shown level=")), $"no lobby\n{log.Tail()}");
        Thread.Sleep(800);

        var controls = OpenConsole(window, log, 1);
        ScreenGrab.Take().Save(Shot("debug_console.png"));
        Enter(window, log, controls["User/Coins"], "5000", "Coins");
        Enter(window, log, controls["User/UserLevel"], "30", "UserLevel");
        // F1 also closes the console, so the next OpenConsole can open it a second time.
        window.Key("F1");
        Thread.Sleep(800);
        ScreenGrab.Take().Save(Shot("debug_console_coins_in_lobby.png"));

        controls = OpenConsole(window, log, 2);
        window.Click(controls["Lobby/ReloadLobby"]);
        Assert.True(log.WaitFor("LobbyVistasWindow: shown level=\"30\""), $"the lobby did not offer level 30\n{log.Tail()}");
        Thread.Sleep(800);
        ScreenGrab.Take().Save(Shot("debug_console_level_30.png"));

        window.Key("ctrl+e");
        Assert.True(log.WaitFor("BubbleEditorWindow: ready"), $"Control+E opened no editor\n{log.Tail()}");
        // The game is stopped first, so the coins are read from what it left on disk.
        game.StopCleanly();
        Assert.Equal(5000, data.IntPreferences()["UserCoins"]);
        Assert.DoesNotContain("[Error]", log.Text);
    }

    [SkippableFact]
    public void AReleaseBuildAnswersTheSameKeysWithNothing()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-debug-release-");
        data.WritePreferences(DataFolder.TermsAgreed);
        var log = data.Log;
        using var game = GameRun.Start("--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(WindowTest.WaitFor(() => log.Has("AppInitCommand: lobby shown") && log.Has("LobbyVistasWindow: shown level=")), $"no lobby\n{log.Tail()}");
        Thread.Sleep(800);
        window.Key("F1");
        window.Key("ctrl+e");
        window.Key("ctrl+l");
        // Silence has no log line to wait for, so a fixed pause gives an unwanted reaction time to
        // appear.
        Thread.Sleep(3000);
        ScreenGrab.Take().Save(Shot("debug_release_lobby.png"));
        game.StopCleanly();
        var text = log.Text;
        Assert.DoesNotContain("DebugConsole", text);
        Assert.DoesNotContain("BubbleEditor", text);
        // Exactly one lobby line shows that no key made the lobby load again.
        Assert.Single(Regex.Matches(text, "LobbyVistasWindow: shown level="));
    }
}
