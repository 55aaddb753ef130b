using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using static Bubbles.Desktop.Tests.WindowTest;

namespace Bubbles.Desktop.Tests;

/// <summary>
/// A dialog over the lobby's garden, played as a person would: the line reveals, a tap finishes it, another goes on
/// to the second speaker; the skip button ends the rest. Screenshots are kept under screenshots/ next to the tests.
/// </summary>
[Collection(FourthWindowCollection.Name)]
public sealed class StoryEndToEndTests
{
    private static readonly Regex SkipAt = new(@"SkipDialogButton: made at=""(\d+),(\d+)""");

    private readonly DisplayFixture _display;

    public StoryEndToEndTests(FourthDisplay display) => _display = TestDisplay.Use(display);

    private static string Shot(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private const string Finished = "StoryScriptPlayer: play finished, script=\"garden_dialog\"";

    [SkippableFact]
    public void ADialogPlaysOverTheGarden_TapsGoOn_SkipEndsItOnce_AndTheNextLobbyVisitPlaysItAgain()
    {
        var xdotool = RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-story-");
        // A player past the tutorial levels: Escape goes straight back from the level to the lobby.
        data.WritePreferences("""{ "Init.TermsAndConditions.Agreed": { "int": 1 }, "UserLevel": { "int": 3 } }""");
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--story", "garden_dialog", "--window-pos", "0,0", "--data-dir", data.Path);
        var window = GameWindow.Find(xdotool);

        Assert.True(log.WaitFor("window opened id=\"StoryScriptPlayerWindow\""), $"the story did not start\n{log.Tail()}");
        Assert.True(WaitFor(() => SkipAt.IsMatch(log.Text)), $"no skip button\n{log.Tail()}");
        // The portraits fade in, the first line reveals, and the lobby's counters are gone meanwhile.
        Thread.Sleep(2500);
        ScreenGrab.Take().Save(Shot("story_first_line.png"));

        // Return goes on to the second speaker; a click over the garden, away from the skip button, finishes the line.
        window.Key("Return");
        window.Click(new Vector2(380f, 580f));
        Thread.Sleep(400);
        ScreenGrab.Take().Save(Shot("story_second_speaker.png"));
        Assert.False(log.Has("play finished"), $"two taps ended the dialog\n{log.Tail()}");
        Assert.Equal(["reveal=\"False\"", "reveal=\"True\""], Regex.Matches(log.Text, @"StoryStage: tap, (reveal=""\w+"")").Select(m => m.Groups[1].Value));

        var at = SkipAt.Match(log.Text);
        var skip = new Vector2(float.Parse(at.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(at.Groups[2].Value, CultureInfo.InvariantCulture));
        window.Click(skip);
        window.Click(skip + new Vector2(6f, 2f));
        Assert.True(log.WaitFor(Finished), $"the skip did not end the dialog\n{log.Tail()}");
        Assert.True(log.WaitFor("window closed id=\"StoryScriptPlayerWindow\""), $"the story window stayed\n{log.Tail()}");
        Thread.Sleep(1200);
        ScreenGrab.Take().Save(Shot("story_after_skip.png"));

        Assert.Single(Regex.Matches(log.Text, "SkipDialogButtonPresenter: skip clicked, script=\"garden_dialog\""));
        Assert.Contains("DevStoryAutoPlay: finished script=\"garden_dialog\"", log.Text);

        // Into a level and back: the engine, asleep meanwhile, wakes with the lobby and plays the story again.
        LobbyPlay.StartNextLevel(window, log);
        Assert.True(log.WaitFor("Starting level: 3"), $"the level did not start\n{log.Tail()}");
        Thread.Sleep(1500);
        window.Key("Escape");
        Assert.True(WaitFor(() => Regex.Matches(log.Text, "window opened id=\"StoryScriptPlayerWindow\"").Count == 2), $"no story on the second visit\n{log.Tail()}");
        Assert.True(WaitFor(() => SkipAt.Matches(log.Text).Count == 2), $"no skip button on the second visit\n{log.Tail()}");
        Thread.Sleep(1500);
        window.Click(skip + new Vector2(-4f, 3f));
        Assert.True(WaitFor(() => Regex.Matches(log.Text, Regex.Escape(Finished)).Count == 2), $"the second visit's story did not end\n{log.Tail()}");
        Assert.DoesNotContain("[Error]", log.Text);
    }
}
