/*
 * Plays a level in a real window by pressing the booster meter instead of shooting, and follows
 * the game through its log. Each press waits for its own log line before the next, and the booster
 * bubble is awaited last. The game ends by itself after 1100 frames, so the presses and pauses
 * must fit within them.
 */
using System.Numerics;
using static Bubbles.Desktop.Tests.Board;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window: four presses on the meter sacrifice four bubbles and a booster bubble arrives.</summary>
[Collection(FourthWindowCollection.Name)]
public sealed class ChargeableBoosterEndToEndTests
{
    private const string Level = "content/levels/level_043.json";

    // The meter stands to the right of the shooter at (0, -8).
    private static readonly Vector2 Meter = new(3.7f, -8.2f);

    private readonly DisplayFixture _display;

    public ChargeableBoosterEndToEndTests(FourthDisplay display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void FourPressesOnTheMeter_FillIt_AndABoosterBubbleFliesIntoTheShooter()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-meter-");
        data.WritePreferences(DataFolder.DebugLog);
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--level", Level, "--window-pos", "0,0", "--frames", "1100", "--data-dir", data.Path);

        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("BubbleLevelController: Initiated level"), $"the level did not start\n{log.Tail()}");
        Thread.Sleep(900);
        // The pointer stays here for all four presses. At 1280 / 19.2 pixels a unit, (3.7, -8.2)
        // becomes about (607, 1187) on the canvas.
        window.MoveTo(CanvasOf(Meter));
        for (var i = 1; i <= 4; i++)
        {
            window.Press();
            var consumed = i;
            // The count must equal the press number exactly, so a press that consumes two bubbles
            // fails like one that consumes none.
            Assert.True(WindowTest.WaitFor(() => Count(log.Text, "Consume bubble. Shots left") == consumed), $"press {i} was not taken\n{log.Tail()}");
            // The flight into the meter and the refill take about a second.
            Thread.Sleep(1300);
        }

        Assert.True(log.WaitFor("Bubble added to shooter, gridItemType=\"ChargeableBooster\""), $"no booster bubble arrived\n{log.Tail()}");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not finish its frames");
        var text = log.Text;
        Assert.Contains("Chargeable Booster OnCharged", text);
        // No bubble may have reached the grid, which shows the presses were not taken as shots.
        Assert.DoesNotContain("Snapped bubble", text);
        Assert.DoesNotContain("[Error]", text);
    }

    /// <summary>
    /// Counts matches that do not overlap, as each search resumes behind the last match: "aa"
    /// occurs twice in "aaaa". The searched text must not be empty, or the search would not
    /// advance.
    /// </summary>
    private static int Count(string text, string what)
    {
        var count = 0;
        for (var i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
