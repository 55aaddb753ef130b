using System.Text.RegularExpressions;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window: the start-up leads into the lobby, whose play button leads into the player's next level.</summary>
[Collection(ThirdWindowCollection.Name)]
public sealed class LobbyEndToEndTests
{
    private readonly DisplayFixture _display;

    public LobbyEndToEndTests(ThirdDisplay display) => _display = TestDisplay.Use(display);

    [SkippableTheory]
    [InlineData(null, "1", "Starting level: 1  level_001")]
    [InlineData(4, "4", "Starting level: 4  level_004")]
    public void APlayerReachesTheLobby_ClicksPlay_AndTheirNextLevelStarts(int? storedLevel, string shownLevel, string started)
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-lobby-");
        // The terms were agreed in an earlier run; a returning player's progress is there too.
        var level = storedLevel != null ? $$""", "UserLevel": { "int": {{storedLevel}} }""" : "";
        data.WritePreferences($$"""{ "Init.TermsAndConditions.Agreed": { "int": 1 }{{level}} }""");
        var log = data.Log;
        using var game = GameRun.Start("--window-pos", "0,0", "--frames", "3000", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);

        Assert.Equal(shownLevel, LobbyPlay.StartNextLevel(window, log));
        Assert.True(log.WaitFor(started), $"the level did not start\n{log.Tail()}");

        var text = log.Text;
        Assert.Single(Regex.Matches(text, "LobbyFirstShown: the lobby is shown for the first time"));
        Assert.DoesNotContain("[Error]", text);
    }
}
