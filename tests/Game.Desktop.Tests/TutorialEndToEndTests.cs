/*
 * Two tests each start the game on a fresh data folder, step through it by waiting for log lines,
 * and send input only once the expected line has come. The first goes through the lobby and ends
 * its overlay with an aim; the second opens a level file directly and ends its overlay with a
 * swap. The aim test also compares the brightness of screen regions to tell whether the overlay is
 * really drawn. After the game has stopped, both check the order of the log lines as a whole.
 */
using System.Numerics;
using static Bubbles.Desktop.Tests.Board;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// The in-level tutorial in the real game, played with xdotool: the first level of a new player from the title
/// screen (its popup holds the level's introduction, then the aim overlay waits for the first aim), and the swap
/// level (its overlay ends on a swap). Screenshots of each overlay are kept under screenshots/ next to the tests.
/// </summary>
[Collection(FourthWindowCollection.Name)]
public sealed class TutorialEndToEndTests
{
    /// <summary>
    /// Checked both ways: it must be absent while the popup is open and come in its place in the
    /// final order.
    /// </summary>
    private const string IntroFinished = "TutorialController: the introduction finished";

    private readonly DisplayFixture _display;

    public TutorialEndToEndTests(FourthDisplay display) => _display = TestDisplay.Use(display);

    private static string ShotsFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    [SkippableFact]
    public void ANewPlayersFirstLevel_ThePopupHoldsTheIntro_ThenTheAimOverlayWaitsForTheFirstAim()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-tutorial-aim-");
        var log = data.Log;
        // The start-up goes on into the lobby, whose Play starts level 1.
        data.WritePreferences(DataFolder.TermsAgreed);
        using var game = GameRun.Start("--dev", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Thread.Sleep(1500);
        // Read once and used for each brightness region below, so the window has to keep this size
        // through the test.
        var size = window.Size;
        LobbyPlay.StartNextLevel(window, log);
        Assert.True(log.WaitFor("window opened id=\"TutorialPopup\""), $"no tutorial popup\n{log.Tail()}");
        // Read for longer than a hang is reported after: reading is no hang.
        Thread.Sleep(11000);
        Assert.False(log.Has(IntroFinished), "the introduction finished under the tutorial popup");
        ScreenGrab.Take().Save(Path.Combine(ShotsFolder, "tutorial_aim_popup.png"));
        // The baseline has to be taken before Return, since the overlay then darkens this same
        // band.
        var before = GridBrightness(size);

        window.Key("Return");
        Assert.True(log.WaitFor("ShowBubbleAimTutorialPresenter: overlay shown"), $"no aim overlay\n{log.Tail()}");
        Thread.Sleep(300);
        // One grab serves all the overlay measurements, so the regions compared come from the same
        // frame.
        var overlay = ScreenGrab.Take();
        overlay.Save(Path.Combine(ShotsFolder, "tutorial_aim_overlay.png"));
        // The same band as GridBrightness, read from the grab already taken.
        var dimmed = overlay.Brightness(0, (int)(size.Y * 0.12f), (int)size.X, (int)(size.Y * 0.3f));
        // With a baseline of 100, the dimmed band must come out below 60.
        Assert.True(dimmed < before * 0.6, $"the overlay does not darken the grid, before=\"{before}\", with=\"{dimmed}\"");
        // The cut-out over the shooter stays clear.
        var shooter = WindowOf(window, new Vector2(0f, -8f));
        // A square of 24 by 24 window pixels centred on the shooter.
        var clear = overlay.Brightness((int)shooter.X - 12, (int)shooter.Y - 12, (int)shooter.X + 12, (int)shooter.Y + 12);
        Assert.True(clear > dimmed, $"the cut-out is not clear, cutout=\"{clear}\", around=\"{dimmed}\"");
        // The cut-out's corners, outside its disc, are as dark as the darkness beside them: no darker box around it.
        var scale = Engine.RaylibBackend.Letterbox.Fit(size, GameWindow.Canvas).Scale;
        // Offsets are canvas units, scaled to window pixels. This square lies 115 to 130 units
        // left of and above the centre, so its nearest point is about 163 units away; the next one
        // has the same height but starts 160 units to the left.
        var corner = overlay.Brightness((int)(shooter.X - 130 * scale), (int)(shooter.Y - 130 * scale), (int)(shooter.X - 115 * scale), (int)(shooter.Y - 115 * scale));
        var beside = overlay.Brightness((int)(shooter.X - 175 * scale), (int)(shooter.Y - 130 * scale), (int)(shooter.X - 160 * scale), (int)(shooter.Y - 115 * scale));
        Assert.True(Math.Abs(corner - beside) < 3, $"the cut-out sits in a box of its own darkness, corner=\"{corner}\", beside=\"{beside}\"");
        Thread.Sleep(1000);
        // Without input the overlay must still be up; otherwise the aim below would prove nothing.
        Assert.False(log.Has("ShowBubbleAimTutorialPresenter: overlay done"), "the overlay ended without an aim");

        window.MoveTo(CanvasOf(AimStart));
        Thread.Sleep(150);
        // The button stays down from here until the brightness has been measured, so it is the
        // aim, not the shot, that has to end the overlay.
        window.MouseDown();
        Thread.Sleep(150);
        window.MoveTo(CanvasOf(new Vector2(1.5f, 1f)));
        Thread.Sleep(150);
        Assert.True(log.WaitFor("ShowBubbleAimTutorialPresenter: overlay done"), $"the first aim did not end the overlay\n{log.Tail()}");
        Thread.Sleep(1300);
        // Measured before the release, while no shot has been fired yet.
        var after = GridBrightness(size);
        ScreenGrab.Take().Save(Path.Combine(ShotsFolder, "tutorial_aim_done.png"));
        // Releasing fires the shot, which the next wait sees land.
        window.MouseUp();
        Assert.True(log.WaitFor("Snapped bubble."), $"the shot did not land\n{log.Tail()}");
        // A dimmed value of 50 must rise above 70.
        Assert.True(after > dimmed * 1.4, $"the overlay stayed, with=\"{dimmed}\", after=\"{after}\"");
        Thread.Sleep(500);
        game.StopCleanly();

        var text = log.Text;
        // The popup's close hands the introduction on before the popup's own closing ends.
        AssertInOrder(text, "Starting level: 1  level_001 ", "window opened id=\"TutorialPopup\"", IntroFinished, "window closed id=\"TutorialPopup\"");
        // A separate chain from the one above, because where the popup's closing line falls among
        // the overlay lines is left open.
        AssertInOrder(text, IntroFinished,
            "ShowBubbleAimTutorialPresenter: overlay shown, step=\"ShootInteractive\", subStep=\"0\"",
            "ShowBubbleAimTutorialPresenter: overlay done", "Snapped bubble.");
        Assert.DoesNotContain("[Error]", text);
        Assert.DoesNotContain("State was not unlocked", text);
    }

    [SkippableFact]
    public void TheSwapLevel_ItsPopupThenTheSwapOverlay_EndsOnASwap()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-tutorial-swap-");
        var log = data.Log;
        // The level is named on the command line, so this test needs neither saved preferences nor
        // the lobby.
        using var game = GameRun.Start("--dev", "--level", "content/levels/level_002.json", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Thread.Sleep(1500);
        var size = window.Size;
        Assert.True(log.WaitFor("window opened id=\"TutorialPopup\""), $"no tutorial popup\n{log.Tail()}");
        Thread.Sleep(1200);
        // Return closes the popup, and the swap overlay may only follow that.
        window.Key("Return");
        Assert.True(log.WaitFor("ShowBubblesShooterTutorialPresenter: overlay shown"), $"no swap overlay\n{log.Tail()}");
        Thread.Sleep(300);
        ScreenGrab.Take().Save(Path.Combine(ShotsFolder, "tutorial_swap_overlay.png"));
        Thread.Sleep(700);
        // About a second has passed since the overlay's line without input, so a swap is what must
        // end it.
        Assert.False(log.Has("ShowBubblesShooterTutorialPresenter: overlay done"), "the overlay ended without a swap");

        // Space makes the swap, with no mouse input in this test.
        window.Key("space");
        Assert.True(log.WaitFor("ShowBubblesShooterTutorialPresenter: overlay done"), $"the swap did not end the overlay\n{log.Tail()}");
        Thread.Sleep(1300);
        ScreenGrab.Take().Save(Path.Combine(ShotsFolder, "tutorial_swap_done.png"));
        game.StopCleanly();

        var text = log.Text;
        AssertInOrder(text, "window opened id=\"TutorialPopup\"", IntroFinished,
            "ShowBubblesShooterTutorialPresenter: overlay shown, step=\"ShooterBubblesSwitch\", subStep=\"1\"",
            "ShowBubblesShooterTutorialPresenter: overlay done");
        Assert.DoesNotContain("[Error]", text);
        Assert.True(size.X > 0);
    }

    /// <summary>
    /// Takes a new grab on each call, so the result is the screen at that moment. The band runs
    /// over the full width from 12% to 30% of the height: about 120 to 300 in a window 1000 high.
    /// </summary>
    private static double GridBrightness(Vector2 size) => ScreenGrab.Take().Brightness(0, (int)(size.Y * 0.12f), (int)size.X, (int)(size.Y * 0.3f));

    /// <summary>
    /// Goes from world to canvas to window pixels, which reading a screenshot needs; MoveTo is
    /// given canvas points instead.
    /// </summary>
    private static Vector2 WindowOf(GameWindow window, Vector2 world) => window.ToWindow(CanvasOf(world));
}
