using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Bubbles.Desktop.Tests;

/// <summary>The way from the lobby into the player's next level, as a player takes it.</summary>
internal static class LobbyPlay
{
    private static readonly Regex Shown = new(@"LobbyVistasWindow: shown level=""(\d+)"", playButton=""(\d+),(\d+)""");

    /// <summary>
    /// Waits for the lobby, clicks its Play where the lobby reports the button, then the level intro's play (Return).
    /// Returns the level the lobby offered.
    /// </summary>
    public static string StartNextLevel(GameWindow window, GameLog log, Action? atIntro = null)
    {
        // Play answers once the loading screen has gone.
        Assert.True(WindowTest.WaitFor(() => Shown.IsMatch(log.Text) && log.Has("AppInitCommand: lobby shown")), $"the lobby did not show\n{log.Tail()}");
        var shown = Shown.Match(log.Text);
        window.Click(new Vector2(float.Parse(shown.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(shown.Groups[3].Value, CultureInfo.InvariantCulture)));
        Assert.True(log.WaitFor("window opened id=\"LevelIntroPopup\""), $"play opened no intro\n{log.Tail()}");
        Thread.Sleep(800);
        atIntro?.Invoke();
        // Return presses the intro's play button.
        window.Key("Return");
        return shown.Groups[1].Value;
    }
}
