using System.Numerics;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window on a lead-up level: one shot pops the plug of a channel, the marker climbs it and wins.</summary>
[Collection(WindowCollection.Name)]
public sealed class LeadUpEndToEndTests
{
    // Reds plug a channel to the top in row 3; the level's first shots are red.
    private const string LeadUpLevel = "content/devtools/leadup_sample.json";
    private const int Frames = 900;

    private readonly DisplayFixture _display;

    public LeadUpEndToEndTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void AShotPopsThePlug_TheMarkerClimbsTheChannel_AndTheLevelIsWon()
    {
        var xdotool = WindowTest.RequireXdotool(_display);
        using var data = DataFolder.Create("bubbles-leadup-");
        data.WritePreferences(DataFolder.DebugLog);
        var log = data.Log;
        using var game = GameRun.Start("--dev", "--level", LeadUpLevel, "--window-pos", "0,0", "--frames", Frames.ToString(), "--data-dir", data.Path);

        var window = GameWindow.Find(xdotool);
        Assert.True(log.WaitFor("LeadUpController: placed"), $"no marker\n{log.Tail()}");
        Assert.True(log.WaitFor("BubbleLevelController: Initiated level"), $"the level did not start\n{log.Tail()}");
        Thread.Sleep(900);
        // Straight up at the middle red of row 3.
        window.Shoot(new Vector2(0.05f, 3.6f));

        Assert.True(log.WaitFor("LeadUpController: climbing"), $"the marker did not climb\n{log.Tail()}");
        game.AssertFinishedCleanly(TimeSpan.FromSeconds(60));
        var text = log.Text;
        Assert.Contains("LeadUpController: placed start=\"(0, 4)\", position=\"(0, 4)\"", text);
        Assert.Matches("LeadUpController: climbing from=\"\\(0, 4\\)\", to=\"\\(4, 0\\)\"", text);
        Assert.Contains("LeadUpController: the marker reached the top", text);
        Assert.DoesNotContain("[Error]", text);
    }
}
