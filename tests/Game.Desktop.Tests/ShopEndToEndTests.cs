/*
 * Drives the real game process with mouse clicks and key presses, and follows its progress through
 * log lines and the preferences file. Both tests start the game on a data folder of their own,
 * wait for a window's log line before touching that window, and pause briefly before the next
 * input. The first cancels a purchase and then completes one from the lobby; the second reaches
 * the shop from an out-of-moves offer with a prepared balance. Coins are judged by the saved
 * UserCoins value, not by what is on screen.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The coin shop in the real game: the coins panel's plus button opens it, a pack bought in the test store brings
/// its coins with the thank-you popup; a level out of moves with too few coins goes through the shop and plays on.
/// </summary>
[Collection(FourthWindowCollection.Name)]
public sealed class ShopEndToEndTests
{
    // Canvas points of the controls, as laid out by their templates.
    private static readonly Vector2 LobbyPlus = new(437f, 65f);
    private static readonly Vector2 FirstPackBuy = new(504f, 572f);
    private static readonly Vector2 TestStoreBuy = new(489f, 741f);
    private static readonly Vector2 TestStoreCancel = new(229f, 741f);
    /// <summary>
    /// Seeds each data folder with the terms already agreed and tutorials turned off, so the run
    /// starts without those steps in the way of the scripted clicks.
    /// </summary>
    private const string Prefs = """{ "Init.TermsAndConditions.Agreed": { "int": 1 }, "Tutorials.Enabled": { "int": 0 }, "ZolvoLogger.LogLevel": { "int": 2 } }""";

    private readonly DisplayFixture _display;

    public ShopEndToEndTests(FourthDisplay display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void ThePlusButtonOpensTheShop_ACancelledPurchaseBringsNothing_APackBoughtBringsItsCoins_WithTheSuccessPopup()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-shop-");
        data.WritePreferences(Prefs);
        var log = data.Log;
        // The window is placed at the screen's origin, and the large frame budget keeps the game
        // running through all the waits below.
        using var game = GameRun.Start("--window-pos", "0,0", "--frames", "6000", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        // Both lines are needed before clicking: the store must have initialised and the lobby
        // must be showing.
        Assert.True(log.WaitFor("OnInitialized: PASS") && log.WaitFor("AppInitCommand: lobby shown"), $"the lobby's store did not start\n{log.Tail()}");
        Thread.Sleep(1500);
        // The starting balance is read rather than assumed, and a missing entry counts as 0. Later
        // checks compare against it, so they hold whatever the player starts with.
        var before = data.IntPreferences().GetValueOrDefault("UserCoins");

        // Cancelled in the test store: "Cancelled!", and no coins.
        window.Click(LobbyPlus);
        Assert.True(log.WaitFor("window opened id=\"PaymentPageWindow\""), $"plus opened no shop\n{log.Tail()}");
        Thread.Sleep(900);
        window.Click(FirstPackBuy);
        Assert.True(log.WaitFor("window opened id=\"TestStoreConfirmWindow\""), $"buy asked nothing\n{log.Tail()}");
        Thread.Sleep(900);
        window.Click(TestStoreCancel);
        Assert.True(log.WaitFor("window opened id=\"PurchaseFailPopup\""), $"no fail popup\n{log.Tail()}");
        Assert.True(log.WaitFor("payment_status=cancel"), $"no cancel reported\n{log.Tail()}");
        Thread.Sleep(900);
        window.Key("Return");
        Assert.True(log.WaitFor("window closed id=\"PurchaseFailPopup\""), $"the fail popup stayed\n{log.Tail()}");
        // This is read only after the fail popup has closed, when the cancelled purchase has run
        // its course.
        Assert.Equal(before, data.IntPreferences().GetValueOrDefault("UserCoins"));
        Thread.Sleep(600);

        window.Click(LobbyPlus);
        // The log still holds the line from the first opening, so the second one is recognised by
        // the count reaching two. The same goes for the confirm window below.
        Assert.True(WindowTest.WaitFor(() => Count(log, "window opened id=\"PaymentPageWindow\"") == 2), $"plus opened no shop\n{log.Tail()}");
        Thread.Sleep(900);
        ScreenGrab.Take().Save(data.File("shop.png"));
        window.Click(FirstPackBuy);
        Assert.True(WindowTest.WaitFor(() => Count(log, "window opened id=\"TestStoreConfirmWindow\"") == 2), $"buy asked nothing\n{log.Tail()}");
        Thread.Sleep(900);
        window.Click(TestStoreBuy);
        Assert.True(log.WaitFor("window opened id=\"PurchaseSuccessPopup\""), $"no success popup\n{log.Tail()}");
        Thread.Sleep(900);
        ScreenGrab.Take().Save(data.File("success.png"));
        window.Key("Return");
        // The game saves its preferences from another process, so the balance is polled until the
        // pack's 1,000 coins appear, instead of being read once.
        Assert.True(WindowTest.WaitFor(() => data.IntPreferences().GetValueOrDefault("UserCoins") == before + 1000, 10),
            $"coins before=\"{before}\", after=\"{data.IntPreferences().GetValueOrDefault("UserCoins")}\"\n{log.Tail()}");
        Assert.True(log.WaitFor("window closed id=\"PurchaseSuccessPopup\""), $"the popup stayed\n{log.Tail()}");
        Assert.Contains("payment_status=success", log.Text);
        Assert.Contains("sku_name=coins_pack_small", log.Text);
        // Covers the whole run, so an error logged during the cancelled purchase fails the test as
        // well.
        Assert.DoesNotContain("[Error]", log.Text);
    }

    private static int Count(GameLog log, string text)
    {
        var all = log.Text;
        var count = 0;
        // The search resumes one character after each match and uses ordinal comparison, so the
        // result does not depend on the culture. A text that is absent gives 0.
        for (var at = all.IndexOf(text, StringComparison.Ordinal); at >= 0; at = all.IndexOf(text, at + 1, StringComparison.Ordinal)) count++;
        return count;
    }

    [SkippableFact]
    public void OutOfMovesWithTooFewCoins_TheOfferGoesThroughTheShop_AndPlayResumesWithTheMoves()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-shop-moves-");
        data.WritePreferences(Prefs);
        // A first start signs the player up with the game's server and takes its features table (payments on).
        using (var first = GameRun.Start("--hidden", "--frames", "400", "--data-dir", data.Path)) first.AssertFinishedCleanly(TimeSpan.FromSeconds(60));
        // The file is edited only after the first run has ended, so that process cannot overwrite
        // the change. Parsing the whole file and replacing one entry keeps everything else the
        // first start saved.
        var prefs = JsonNode.Parse(File.ReadAllText(data.PreferencesFile))!.AsObject();
        Assert.Equal(1, (int)prefs["Payments.Enabled"]!["int"]!);
        // A balance of 40 cannot pay the 100 coins the moves cost, which is what forces the offer
        // through the shop.
        prefs["UserCoins"] = new JsonObject { ["int"] = 40 };
        File.WriteAllText(data.PreferencesFile, prefs.ToJsonString());
        // Lines left by the first run, such as the store's start, could otherwise satisfy the
        // waits meant for the second.
        File.Delete(data.File("game.log"));

        // The sample grid with three shots, fed three: the offer comes after the last.
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "devtools", "shooter_sample.json")))!;
        // The shot limit in the level copy matches the three shots passed on the command line, so
        // the level runs out of moves without any aiming by the test.
        level["shotsCount"] = 3;
        var levelPath = data.File("short_level.json");
        File.WriteAllText(levelPath, level.ToJsonString());
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--level", levelPath, "--shots", "3", "--window-pos", "0,0", "--frames", "6000", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("window opened id=\"OutOfMovesWindow\"", 60), $"no out-of-moves offer\n{log.Tail()}");
        Assert.True(log.WaitFor("OnInitialized: PASS"), $"the level's store did not start\n{log.Tail()}");
        Thread.Sleep(1200);
        // The offer's buy button: too few coins, so the shop opens over it.
        window.Key("Return");
        Assert.True(log.WaitFor("window opened id=\"PaymentPageWindow\""), $"the offer opened no shop\n{log.Tail()}");
        Thread.Sleep(900);
        window.Click(FirstPackBuy);
        Assert.True(log.WaitFor("window opened id=\"TestStoreConfirmWindow\""), $"buy asked nothing\n{log.Tail()}");
        Thread.Sleep(900);
        window.Click(TestStoreBuy);
        Assert.True(log.WaitFor("window opened id=\"PurchaseSuccessPopup\""), $"no success popup\n{log.Tail()}");
        Thread.Sleep(900);
        // Closing the success popup is the last input. The offer must then complete by itself: it
        // closes and grants five moves without its buy button being pressed again.
        window.Key("Return");
        Assert.True(log.WaitFor("window closed id=\"OutOfMovesWindow\""), $"the offer stayed\n{log.Tail()}");
        Assert.True(log.WaitFor("more_moves=5"), $"no moves were given\n{log.Tail()}");
        Thread.Sleep(1500);
        ScreenGrab.Take().Save(data.File("resumed.png"));
        // 40 + 1,000 bought - 100 for the moves.
        Assert.True(WindowTest.WaitFor(() => data.IntPreferences().GetValueOrDefault("UserCoins") == 940, 10),
            $"coins=\"{data.IntPreferences().GetValueOrDefault("UserCoins")}\"\n{log.Tail()}");
        // Running out of moves must not have counted as a loss at any point while the shop was
        // open over the level.
        Assert.DoesNotContain("LevelFailed", log.Text);
        Assert.DoesNotContain("[Error]", log.Text);
    }
}
