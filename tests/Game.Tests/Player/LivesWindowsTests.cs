/*
 * Drives the refill popup, the full-lives window and the top panel without any real user
 * interface. Small fakes stand in for the window system, the coin shop and the panel, and record
 * what the presenters ask of them. The lives, their timer and the coins are the real models over
 * the rig's in-memory store, so a click can be followed from the presenter to the coins, the lives
 * and the windows left open. The rig is started before lives are spent, which lets the countdown
 * run behind the views.
 */
using Bubbles.Player;

namespace Bubbles.Tests.Player;

public sealed class LivesWindowsTests
{
    /// <summary>
    /// Keeps open windows as a set of ids, so an id can be open only once.
    /// </summary>
    private sealed class Windows : IWindowOpener
    {
        public readonly HashSet<string> Open = new();
        public readonly List<string> Log = new();

        public bool OpenWindow(string windowId, object? properties)
        {
            Log.Add("open " + windowId);
            // HashSet.Add returns false for an id that is already in the set, so a second opening
            // of the same window reports failure.
            return Open.Add(windowId);
        }

        public void CloseWindow(string windowId, bool animated)
        {
            Log.Add("close " + windowId);
            Open.Remove(windowId);
        }

        public bool IsWindowOpen(string windowId) => Open.Contains(windowId);
    }

    /// <summary>
    /// Only records the trigger. No coins arrive by themselves; a test plays the purchase by
    /// setting the coins.
    /// </summary>
    private sealed class Shop : ICoinShopOpener
    {
        public readonly List<string> Triggers = new();
        public void OpenCoinShop(string trigger) => Triggers.Add(trigger);
    }

    private sealed class Panel : ILivesTopPanel
    {
        public string Counter = "", Timer = "";
        public bool Active;
        public bool PlusButtonActive { get; set; } = true;
        public event Action? PlusLivesClicked;
        public void SetCounterText(string text) => Counter = text;
        public void SetTimerCounterText(string text) => Timer = text;
        public void SetActive(bool active) => Active = active;
        /// <summary>
        /// Raises the event as a tap would; without a subscriber it does nothing.
        /// </summary>
        public void ClickPlus() => PlusLivesClicked?.Invoke();
    }

    /// <summary>
    /// The price is 900, so 900 is just enough and 899 is one coin short. 1500 - 900 leaves 600.
    /// </summary>
    [Theory]
    // coins, shop bound -> coins after, lives after, shop opened, refill cancelled
    [InlineData(900, false, 0, 5, false, false)]
    [InlineData(1500, true, 600, 5, false, false)]
    [InlineData(899, true, 899, 2, true, false)]
    [InlineData(899, false, 899, 2, false, true)]
    public void Continue_BuysFullLivesWithCoins_OrOpensTheShop(int coins, bool shopBound, int coinsAfter, int livesAfter, bool shopOpened, bool cancelled)
    {
        using var rig = new LivesRig().Start();
        rig.Lives.UserLives = 2;
        // Coins are put straight into the store before the user model is built, so they do not
        // count as a purchase.
        rig.Prefs.SetInt(UserModel.UserCoinsKey, coins);
        var user = new UserModel(rig.Prefs);
        var windows = new Windows();
        var shop = new Shop();
        var full = new LivesFullWindowPresenter(windows);
        using var refill = new RefillLivesWindowPresenter(windows, rig.Lives, rig.Config, user, full, shopBound ? shop : null);
        var cancels = 0;
        refill.RefillCanceled += () => cancels++;

        refill.OpenRefillLives();
        // Only the length of the timer text is compared, five characters as in mm:ss; the lives
        // and the price are compared exactly.
        Assert.Equal(("10:00".Length, "2", "900"), (refill.View.TimerText.Length, refill.View.LivesAmount, refill.View.RefillButtonText));
        refill.OnContinueClicked();

        Assert.Equal((coinsAfter, livesAfter), (user.UserCoins, rig.Lives.UserLives));
        Assert.Equal(shopOpened ? new[] { "LivesButton" } : [], shop.Triggers);
        Assert.Equal(cancelled ? 1 : 0, cancels);
        var refilled = livesAfter == 5;
        // The popup closes only after a purchase. With too few coins and no shop the refill is
        // reported as cancelled, yet the popup stays open.
        Assert.Equal(!refilled, refill.IsOpen);
        Assert.Equal(refilled, full.ViewActive);
        if (refilled) Assert.Equal("5", full.MaxLivesText);
    }

    [Fact]
    public void CoinsBoughtInTheShop_ThatCoverThePrice_RefillAtOnce()
    {
        using var rig = new LivesRig().Start();
        rig.Lives.UserLives = 2;
        rig.Prefs.SetInt(UserModel.UserCoinsKey, 100);
        var user = new UserModel(rig.Prefs);
        var windows = new Windows();
        var full = new LivesFullWindowPresenter(windows);
        using var refill = new RefillLivesWindowPresenter(windows, rig.Lives, rig.Config, user, full, new Shop());
        refill.OpenRefillLives();
        // 100 coins do not cover 900, so this click buys nothing and the popup stays open for the
        // coins set next.
        refill.OnContinueClicked();

        // A pack too small leaves the popup waiting; the next one covers the price.
        user.SetCoins(600, GoodsChangeReason.Payment, GoodsChangeSubReason.None);
        // 600 is still below the price, so neither coins nor lives change.
        Assert.Equal((600, 2, true), (user.UserCoins, rig.Lives.UserLives, refill.IsOpen));
        user.SetCoins(1600, GoodsChangeReason.Payment, GoodsChangeSubReason.None);
        // No second click is needed: the coin change alone makes the popup pay, 1600 - 900 = 700,
        // fill the lives and close.
        Assert.Equal((700, 5, false), (user.UserCoins, rig.Lives.UserLives, refill.IsOpen));
        Assert.True(full.ViewActive);
    }

    [Fact]
    public void TheTimer_TicksInTheOpenPopup_AndClosingCancelsTheRefill()
    {
        using var rig = new LivesRig().Start();
        rig.Lives.UserLives = 4;
        var windows = new Windows();
        using var refill = new RefillLivesWindowPresenter(windows, rig.Lives, rig.Config, new UserModel(rig.Prefs), new LivesFullWindowPresenter(windows));
        var cancels = 0;
        refill.RefillCanceled += () => cancels++;
        refill.OpenRefillLives();
        // The text is already right on opening, before any tick has passed.
        Assert.Equal("00:10", refill.View.TimerText);
        rig.Seconds(3);
        Assert.Equal("00:07", refill.View.TimerText);
        refill.OnCloseClicked();
        Assert.Equal(1, cancels);
        Assert.False(refill.IsOpen);
        rig.Seconds(1);
        // The countdown goes on after closing, but the view must no longer follow it, so the text
        // stays at 00:07.
        Assert.Equal("00:07", refill.View.TimerText);
    }

    [Fact]
    public void ThePanel_ShowsTheCountAndTheTime_OrFull()
    {
        using var rig = new LivesRig().Start();
        var windows = new Windows();
        using var refill = new RefillLivesWindowPresenter(windows, rig.Lives, rig.Config, new UserModel(rig.Prefs), new LivesFullWindowPresenter(windows));
        using var controller = new LivesTopPanelController(rig.Lives, refill);
        // The panel is attached after Initialize and must show the current state at once, without
        // waiting for a change event.
        controller.Initialize();
        var panel = new Panel();
        controller.AttachPanel(panel);
        // At full lives the timer reads "Full" and the plus button is hidden, as there is nothing
        // to refill.
        Assert.Equal(("5", "Full", false, true), (panel.Counter, panel.Timer, panel.PlusButtonActive, panel.Active));

        rig.Lives.UserLives = 4;
        // The time left is set by hand to 1 h 5 min 30 s to show that the text has only minutes
        // and seconds: the hour is dropped.
        rig.Lives.LifeRefillTimeLeft = new TimeSpan(1, 5, 30);
        Assert.Equal(("4", "05:30", true), (panel.Counter, panel.Timer, panel.PlusButtonActive));

        // The panel is hidden for as long as a script plays and comes back when it ends.
        controller.OnScriptPlayStarted();
        Assert.False(panel.Active);
        controller.OnScriptPlayFinished();
        Assert.True(panel.Active);

        panel.ClickPlus();
        Assert.True(refill.IsOpen);
    }
}
