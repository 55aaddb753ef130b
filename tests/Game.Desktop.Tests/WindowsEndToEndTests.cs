using System.Numerics;
using System.Text.RegularExpressions;

namespace Bubbles.Desktop.Tests;

/// <summary>The windows showcase in a real window: a popup is opened and answered with the system's pointer through xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowsEndToEndTests
{
    private const int Frames = 700;

    private readonly DisplayFixture _display;

    public WindowsEndToEndTests(DisplayFixture display) => _display = display;

    [SkippableFact]
    public void APopupTakesItsClicks_ReportsTheClickAndTheClose_AndTheSceneBelowGetsNone()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-windows-");
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--scene", "Windows", "--window-pos", "0,0", "--frames", Frames.ToString(), "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("WindowsShowcase: window ready"), $"the window did not open\n{log.Tail()}");
        var ready = Regex.Match(log.Text, "window ready popButton=\"(\\d+),(\\d+)\", world=\"(\\d+),(\\d+)\"");
        void Click(float x, float y)
        {
            window.Click(new Vector2(x, y));
            Thread.Sleep(150);
        }

        // The world between the panel and the window takes a press: the probe works.
        Click(Number(ready, 3), Number(ready, 4));
        Assert.True(WindowTest.WaitFor(() => PressesOfTheScene(log) == 1), $"the scene did not see its press\n{log.Tail()}");

        Click(Number(ready, 1), Number(ready, 2));
        Assert.True(log.WaitFor("WindowsShowcase: popup opened"), $"the popup did not open\n{log.Tail()}");
        var opened = Regex.Match(log.Text, "popup opened okButton=\"(\\d+),(\\d+)\"");
        var okX = Number(opened, 1);
        var okY = Number(opened, 2);

        // On the popup's card, then on the dimmed world beside it: neither reaches the scene nor closes the popup.
        Click(okX, okY - 160f);
        Click(Number(ready, 3), Number(ready, 4));
        Click(okX, okY);
        Assert.True(log.WaitFor("UIFrame: window closed id=\"SamplePopup\""), $"the popup did not close\n{log.Tail()}");

        game.AssertFinishedCleanly(TimeSpan.FromSeconds(90), "the game", diagnostics: log.Tail);
        var text = log.Text;
        Assert.Contains("WindowsShowcase: button clicked name=\"Scale\"", text);
        // The popup's own parameters come first; the analytics pipeline adds the player's and the session's after them.
        Assert.Matches("analytics event=\"PopupOpened\", parameters=\"popup_name=sample_popup, popup_type=none, trigger=unknown(\"|, log_type=)", text);
        Assert.Matches("analytics event=\"PopupClicked\", parameters=\"popup_name=sample_popup, popup_type=none, trigger=unknown, button_clicked=ok_button(\"|, log_type=)", text);
        Assert.Contains("UIFrame: window closed id=\"SamplePopup\", animate=\"True\"", text);
        Assert.Single(Regex.Matches(text, "UIFrame: window closed id=\"SamplePopup\""));
        Assert.Equal(1, PressesOfTheScene(log));
        Assert.DoesNotContain("[Error]", text);
    }

    private static int PressesOfTheScene(GameLog log) => Regex.Matches(log.Text, "WindowsShowcase: the scene took a press").Count;

    private static float Number(Match m, int group)
    {
        Assert.True(m.Success, "the showcase did not log the positions");
        return float.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
