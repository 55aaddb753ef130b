using System.Numerics;
using System.Text.RegularExpressions;

namespace Bubbles.Desktop.Tests;

/// <summary>The windows showcase in a real window: a popup is opened and answered with the system's pointer through xdotool.</summary>
[Collection(FourthWindowCollection.Name)]
public sealed class WindowsEndToEndTests
{
    private const int Frames = 700;

    private readonly DisplayFixture _display;

    public WindowsEndToEndTests(FourthDisplay display) => _display = TestDisplay.Use(display);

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

    [SkippableFact]
    public void TheKitWindow_TakesPlainClicksTheWheelAndTyping_RowsDropdownAndTextField()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-kit-");
        var log = data.Log;
        var picture = data.File("kit.png");
        using var game = GameRun.Start("--dev", "--scene", "Windows", "--window-pos", "0,0", "--data-dir", data.Path, "--screenshot", picture);
        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("WindowsShowcase: window ready"), $"the window did not open\n{log.Tail()}");
        var ready = Regex.Match(log.Text, "kitButton=\"(\\d+),(\\d+)\"");
        window.Click(new Vector2(Number(ready, 1), Number(ready, 2)));
        Assert.True(log.WaitFor("WindowsShowcase: kit ready"), $"the kit did not open\n{log.Tail()}");
        var kit = Regex.Match(log.Text, "firstRow=\"(\\d+),(\\d+)\", list=\"(\\d+),(\\d+)\", dropdown=\"(\\d+),(\\d+)\", field=\"(\\d+),(\\d+)\", cards=\"(\\d+),(\\d+)\", rowHeight=\"(\\d+)\"");
        var firstRow = new Vector2(Number(kit, 1), Number(kit, 2));
        var list = new Vector2(Number(kit, 3), Number(kit, 4));
        var dropdown = new Vector2(Number(kit, 5), Number(kit, 6));
        var field = new Vector2(Number(kit, 7), Number(kit, 8));
        var cards = new Vector2(Number(kit, 9), Number(kit, 10));
        var rowHeight = Number(kit, 11);

        // A plain click on the first row's button, then on the next row's: each acts for its own row once.
        window.Click(firstRow);
        window.Click(firstRow + new Vector2(0f, rowHeight));
        Assert.True(log.WaitFor("row clicked index=\"1\""), $"the rows did not take their clicks\n{log.Tail()}");

        // Seven wheel notches of 60 scroll the list by five rows of 84: the same place holds the sixth row now.
        window.Wheel(list, -7);
        Thread.Sleep(700);
        window.Click(firstRow);
        Assert.True(log.WaitFor("row clicked index=\"5\""), $"the wheel did not scroll five rows\n{log.Tail()}");

        // The dropdown opens over the window; the third option is chosen with a click.
        window.Click(dropdown);
        Assert.True(log.WaitFor("colour list opened"), $"the dropdown did not open\n{log.Tail()}");
        var third = Regex.Match(log.Text, "colour list opened third=\"(\\d+),(\\d+)\"");
        window.Click(new Vector2(Number(third, 1), Number(third, 2)));
        Assert.True(log.WaitFor("colour chosen value=\"2\", text=\"Yellow\""), $"the dropdown did not choose\n{log.Tail()}");

        // The field takes a name with a letter beyond ASCII, typed as the keyboard sends it.
        window.Click(field);
        window.Type("Zoë");
        window.Key("Return");
        Assert.True(log.WaitFor("kit name submitted text=\"Zoë\""), $"the field did not take the name\n{log.Tail()}");
        // Keys pressed faster than a frame keep their count and order: End, two Backspaces, a letter, Return.
        window.Click(field);
        Thread.Sleep(300);
        window.KeyBurst("End", "BackSpace", "BackSpace", "a", "Return");
        Assert.True(log.WaitFor("kit name submitted text=\"Za\""), $"the field lost or reordered fast keys\n{log.Tail()}");

        // The card strip scrolls sideways with the wheel; the dropdown is left open for the picture.
        window.Wheel(cards, -3);
        Thread.Sleep(500);
        window.Click(dropdown);
        Thread.Sleep(700);
        game.StopCleanly();
        var keep = Environment.GetEnvironmentVariable("BUBBLES_KIT_PICTURE");
        if (!string.IsNullOrEmpty(keep) && File.Exists(picture)) File.Copy(picture, keep, overwrite: true);

        var text = log.Text;
        var rows = string.Join(",", Regex.Matches(text, "row clicked index=\"(\\d+)\"").Select(m => m.Groups[1].Value));
        Assert.True(rows == "0,1,5", $"rows clicked: {rows}\n{string.Join("\n", text.Split('\n').Where(l => l.Contains("WindowsShowcase: row") || l.Contains("kit ready")))}");
        Assert.DoesNotContain("[Error]", text);
        Assert.True(File.Exists(picture), "no picture of the kit");
    }

    private static int PressesOfTheScene(GameLog log) => Regex.Matches(log.Text, "WindowsShowcase: the scene took a press").Count;

    private static float Number(Match m, int group)
    {
        Assert.True(m.Success, "the showcase did not log the positions");
        return float.Parse(m.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
