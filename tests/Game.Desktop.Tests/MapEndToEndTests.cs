/*
 * Drives the restoration map with a real mouse and keyboard and checks it through the game's log,
 * saving pictures along the way. The two tests are independent, each with its own data folder. The
 * first pans, drags from a button and zooms within one run, reading the camera from the newest
 * "settled" line, so each step starts where the last one left the camera. The second restores two
 * places, starts the game again on the same folder and examines only the log text added by that
 * second run.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Bubbles.Desktop.Tests;

/// <summary>The restoration map in a real window: a player drags and zooms it; a restart shows the same garden.</summary>
[Collection(ThirdWindowCollection.Name)]
public sealed class MapEndToEndTests
{
    /// <summary>
    /// The position may be negative, the size may not.
    /// </summary>
    private static readonly Regex Settled = new("MapGestures: camera settled x=\"(-?[\\d.]+)\", y=\"(-?[\\d.]+)\", size=\"([\\d.]+)\"");

    private readonly DisplayFixture _display;

    public MapEndToEndTests(ThirdDisplay display) => _display = TestDisplay.Use(display);

    /// <summary>Pictures a person can look at after the run.</summary>
    private static string Shot(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "bubbles-map-shots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    /// <summary>
    /// Returns the newest camera position. It throws when nothing has settled yet, so a first line
    /// has to be awaited before calling it.
    /// </summary>
    private static (float X, float Y, float Size) LastSettled(GameLog log)
    {
        var m = Settled.Matches(log.Text)[^1];
        float F(int i) => float.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        return (F(1), F(2), F(3));
    }

    [SkippableFact]
    public void A_drag_pans_the_map_within_its_bounds_and_the_wheel_zooms_about_the_cursor()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-map-");
        data.WritePreferences(DataFolder.TermsAgreed);
        var log = data.Log;
        // The game ends by itself after 2400 frames, so all the input below has to fit into that
        // time; the closing check relies on this ending.
        using var game = GameRun.Start("--window-pos", "0,0", "--frames", "2400", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("AppInitCommand: lobby shown"), $"the lobby did not show\n{log.Tail()}");
        // Nine of the 27 items are visible, one for each place in its unrestored state.
        Assert.Matches("map ready, items=\"27\", shown=\"path_overgrown,gate_broken,beds_empty,fountain_broken,bench_broken,lantern_posts_bare,greenhouse_broken,pier_broken,party_lawn\"", log.Text);
        Thread.Sleep(1500);
        var before = ScreenGrab.Take();
        before.Save(Shot("map-start.png"));

        // Up and to the left across the garden: the camera goes right and down, and stops at the bottom edge.
        window.Drag(new Vector2(500f, 700f), new Vector2(300f, 300f));
        Assert.True(WindowTest.WaitFor(() => Settled.IsMatch(log.Text)), $"the drag did not move the map\n{log.Tail()}");
        var panned = LastSettled(log);
        Assert.Equal(2f, panned.X, 2);
        Assert.Equal(-4.1f, panned.Y, 2);
        // The size is the same before the zoom steps below, which start from 6.4.
        Assert.Equal(6.4f, panned.Size, 2);
        Thread.Sleep(500);
        ScreenGrab.Take().Save(Shot("map-panned.png"));

        // A drag that begins on a button of the lobby is the button's, not the map's.
        var tasks = Regex.Match(log.Text, "tasksButton=\"(\\d+),(\\d+)\"");
        // A pan would add another settled line, so an unchanged count after the drag shows the map
        // did not move.
        var settledSoFar = Settled.Matches(log.Text).Count;
        window.Drag(new Vector2(float.Parse(tasks.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(tasks.Groups[2].Value, CultureInfo.InvariantCulture)), new Vector2(360f, 500f));
        Thread.Sleep(500);
        Assert.Equal(settledSoFar, Settled.Matches(log.Text).Count);

        // Two steps of the wheel over the fountain zoom in towards it.
        window.MoveTo(new Vector2(360f, 560f));
        Thread.Sleep(200);
        // Button 4 is the wheel turned up in X11.
        WindowTest.Run(xdotool, "click", "4");
        Thread.Sleep(200);
        WindowTest.Run(xdotool, "click", "4");
        // One step gives 6.4 / 1.25 = 5.12 and two give 4.096, so the limit of 4.2 is passed only
        // when both have counted.
        Assert.True(WindowTest.WaitFor(() => LastSettled(log).Size < 4.2f), $"the wheel did not zoom\n{log.Tail()}");
        var zoomed = LastSettled(log);
        Assert.Equal(6.4f / 1.25f / 1.25f, zoomed.Size, 2);
        Thread.Sleep(500);
        var after = ScreenGrab.Take();
        after.Save(Shot("map-zoomed.png"));
        // Compares rows 300 to 900 over the full width, leaving out the top of the window, to show
        // that the picture changed and not just the logged numbers.
        Assert.NotEqual(before.Brightness(0, 300, before.Width, 900), after.Brightness(0, 300, after.Width, 900));

        // Waiting for the end first means the error check below reads the log of the complete run.
        game.AssertFinishedCleanly(TimeSpan.FromSeconds(90), "the game", diagnostics: log.Tail);
        Assert.DoesNotContain("[Error]", log.Text);
    }

    [SkippableFact]
    public void Restored_places_and_the_camera_s_location_are_there_again_after_a_restart()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-map-restart-");
        data.WritePreferences(DataFolder.TermsAgreed);
        var log = data.Log;
        using (var game = GameRun.Start("--dev", "--window-pos", "0,0", "--frames", "1500", "--data-dir", data.Path))
        {
            var window = GameWindow.Find(xdotool);
            Assert.True(log.WaitFor("AppInitCommand: lobby shown"), $"the lobby did not show\n{log.Tail()}");
            // The first press restores the path. Pressing 2 before the second one leads to the
            // wrought iron gate that the restarted game is expected to show.
            window.Key("r");
            Assert.True(log.WaitFor("MapDevRestorer: restored task=\"S001_D001_T01_ClearPath\""), $"the path was not restored\n{log.Tail()}");
            window.Key("2");
            window.Key("r");
            // The picture is taken before the log reports the gate as restored, so it can catch
            // the change under way.
            Thread.Sleep(700);
            ScreenGrab.Take().Save(Shot("map-restoring.png"));
            Assert.True(log.WaitFor("MapDevRestorer: restored task=\"S001_D001_T02_Gate\""), $"the gate was not restored\n{log.Tail()}");
            Thread.Sleep(800);
            ScreenGrab.Take().Save(Shot("map-restored-gate.png"));
            game.AssertFinishedCleanly(TimeSpan.FromSeconds(90), "the first run", diagnostics: log.Tail);
        }
        // Taken after the first game has ended; its length marks where the second run's text
        // begins.
        var firstRun = log.Text;
        // Without a match the group is empty, and the comparison below fails instead of this line
        // throwing.
        var iron = Regex.Match(firstRun, "restored task=\"S001_D001_T02_Gate\", item=\"([0-9a-f-]+)\"").Groups[1].Value;
        Assert.Equal("77c695d5-fa16-5618-9477-0893a5795713", iron);

        using (var game = GameRun.Start("--window-pos", "0,0", "--frames", "400", "--data-dir", data.Path))
        {
            GameWindow.Find(xdotool);
            // The first run already logged this line, so only the text after its end is searched.
            Assert.True(WindowTest.WaitFor(() => log.Text.Length > firstRun.Length && log.Text[firstRun.Length..].Contains("AppInitCommand: lobby shown")),
                $"the lobby did not show again\n{log.Tail()}");
            Thread.Sleep(1200);
            ScreenGrab.Take().Save(Shot("map-after-restart.png"));
            game.AssertFinishedCleanly(TimeSpan.FromSeconds(90), "the second run", diagnostics: log.Tail);
        }
        var secondRun = log.Text[firstRun.Length..];
        // Only the first two places differ from a fresh garden: path_overgrown became path_clear
        // and gate_broken became gate_wrought_iron.
        Assert.Contains("shown=\"path_clear,gate_wrought_iron,beds_empty,fountain_broken,bench_broken,lantern_posts_bare,greenhouse_broken,pier_broken,party_lawn\"", secondRun);
        // The saved location is the item restored last, the gate, and not the path restored before
        // it.
        Assert.Contains($"ActiveLocationRestorer: looking at the saved location, id=\"{iron}\", size=\"0.4\"", secondRun);
        Assert.DoesNotContain("[Error]", log.Text);
    }
}
