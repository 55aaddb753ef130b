/*
 * Starts the real game with two line boosters in its preferences and works the booster bar with
 * the mouse, as a player would. Each press waits for the log line that shows the one before it
 * took effect, then a little longer before the mouse moves again. The game runs out its own frame
 * count, and only then are the log and the saved preferences checked for the fired booster and its
 * cost.
 */
using System.Numerics;
using static Bubbles.Desktop.Tests.Board;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window: a player holding a line booster arms it from the bar, puts it back, arms it again and fires it.</summary>
[Collection(WindowCollection.Name)]
public sealed class InventoryBarEndToEndTests
{
    private const string RocketLevel = "content/levels/level_015.json";
    // The bar's top slot; the armed booster's cancel cross takes the same place.
    private static readonly Vector2 TopSlot = new(64f, 1012f);

    private readonly DisplayFixture _display;

    public InventoryBarEndToEndTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void A_line_booster_from_the_bar_is_put_back_for_free_and_costs_one_when_fired()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-inventory-");
        // Written before the start, so the game finds the bar switched on and two boosters in
        // stock.
        data.WritePreferences("""
            { "ZolvoLogger.LogLevel": { "int": 2 }, "Inventory.Enabled": { "int": 1 }, "Tutorials.Enabled": { "int": 0 },
              "Inventory.ItemTypes": { "string": "70" }, "Inventory.ItemType.LineBlastBooster": { "int": 2 } }
            """);
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--level", RocketLevel, "--window-pos", "0,0", "--frames", "900", "--data-dir", data.Path);

        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("the booster bar is built, slots=\"LineBlastBooster:2"), $"no bar\n{log.Tail()}");
        Thread.Sleep(1000);
        window.MoveTo(TopSlot);
        window.Press();
        Assert.True(log.WaitFor("a booster is armed, gridItemType=\"LineBlastBooster\""), $"not armed\n{log.Tail()}");
        Thread.Sleep(700);
        window.MoveTo(TopSlot);
        window.Press();
        Assert.True(log.WaitFor("the armed booster is put back"), $"not put back\n{log.Tail()}");
        Thread.Sleep(700);
        window.MoveTo(TopSlot);
        window.Press();
        // The first arming is still in the log, so waiting for the text alone would pass at once.
        // Splitting gives one piece more than there are matches: three pieces mean two armings.
        Assert.True(WindowTest.WaitFor(() => log.Text.Split("a booster is armed").Length == 3, 20), $"not armed again\n{log.Tail()}");
        Thread.Sleep(700);
        window.Shoot(WorldOfCell(5, 4));

        game.AssertFinishedCleanly(TimeSpan.FromSeconds(60));
        Assert.Contains("Snapped bubble. Type: LineBlastBooster", log.Text);
        // Two at the start, armed twice, fired once: 2 - 1 = 1. A charge for the arming that was
        // put back would leave 0.
        Assert.Equal(1, data.IntPreferences()["Inventory.ItemType.LineBlastBooster"]);
    }
}
