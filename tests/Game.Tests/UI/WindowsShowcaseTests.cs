/*
 * Drives the window showcase scene with taps at screen positions and judges it by what the scene
 * logs. Both tests start the scene, let it run for a second and read their tap targets from logged
 * key="x,y" pairs through Point. One opens and closes the popup with every listed motion, the
 * other taps list rows before and after a scroll.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Bubbles.DevTools;
using Bubbles.Toolkit;
using Bubbles.UI;
using Engine.Logging;

namespace Bubbles.Tests.UI;

public sealed class WindowsShowcaseTests
{
    private static Vector2 Point(string text, string key)
    {
        // Takes the first match in the text, so a caller that wants a later position must pass
        // narrower text; negative or fractional coordinates do not match.
        var m = Regex.Match(text, key + "=\"(\\d+),(\\d+)\"");
        Assert.True(m.Success, $"no position key=\"{key}\"");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void EveryPopupMotionOpensAndClosesThePopup_AndOnlyTheWorldTakesPressesBesideTheUi()
    {
        using var ui = new GameUiHarness().Start(WindowsShowcaseScene.SceneName);
        ui.Run(1f);
        string Log() => string.Join("\n", ui.Lines(LogLevel.Info));
        var world = Point(Log(), "world");
        ui.Tap(world);
        Assert.Single(Regex.Matches(Log(), "the scene took a press"));

        var window = ui.Frame.GetWindow<SampleWindow>(includeInactive: false)!;
        foreach (var (motion, button) in window.MotionButtons)
        {
            var centre = button.GetComponent<Engine.UI.RectTransform>()!.GetCenterWorld();
            // The two y axes run in opposite directions over a height of 1280, so a centre at y
            // 300 is tapped at 980.
            ui.Tap(new Vector2(centre.X, 1280f - centre.Y));
            ui.Run(0.6f);
            Assert.True(ui.Frame.IsWindowOpen(ScreenIds.SamplePopup), $"motion=\"{motion}\"");
            // Pressed while the popup is open: the count of scene presses after the loop must
            // still be one.
            ui.Tap(world);
            var ok = Point(ui.Lines(LogLevel.Info).Last(l => l.Contains("popup opened")), "okButton");
            ui.Tap(ok);
            ui.Run(0.6f);
            Assert.False(ui.Frame.IsWindowOpen(ScreenIds.SamplePopup), $"motion=\"{motion}\"");
        }
        Assert.Single(Regex.Matches(Log(), "the scene took a press"));
        Assert.Equal(5, Regex.Matches(Log(), "PopupClicked").Count);
        Assert.DoesNotContain(ui.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheKitsRows_EachClickForTheirOwnItem_BeforeAndAfterScrolling()
    {
        using var ui = new GameUiHarness().Start(WindowsShowcaseScene.SceneName);
        ui.Run(1f);
        string Log() => string.Join("\n", ui.Lines(LogLevel.Info));
        ui.Tap(Point(Log(), "kitButton"));
        ui.Run(1f);
        var first = Point(Log(), "firstRow");
        for (var i = 0; i < 3; i++) ui.Tap(first + new Vector2(0f, 84f * i));
        var kit = ui.Frame.GetWindow<KitWindow>(includeInactive: false)!;
        kit.Rows!.ScrollTo(40);
        ui.Run(0.1f);
        // The same three points now hit rows 40 to 42, because the scroll puts row 40 where row 0
        // was.
        for (var i = 0; i < 3; i++) ui.Tap(first + new Vector2(0f, 84f * i));
        var clicked = Regex.Matches(Log(), "row clicked index=\"(\\d+)\"").Select(m => m.Groups[1].Value);
        Assert.Equal(["0", "1", "2", "40", "41", "42"], clicked);
    }
}
