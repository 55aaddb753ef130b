using System.Text.RegularExpressions;

namespace Bubbles.Desktop.Tests;

/// <summary>The real game in a window on a collect level: a line booster takes the creatures of the lowest row to the goal.</summary>
[Collection(WindowCollection.Name)]
public sealed class CollectEndToEndTests
{
    private const string CollectLevel = "content/levels/level_025.json";

    private readonly DisplayFixture _display;

    public CollectEndToEndTests(DisplayFixture display) => _display = TestDisplay.Use(display);

    [SkippableFact]
    public void TheCreaturesOfABlastedRow_FlyToTheGoal_AndTheCounterCountsThemOnlyAfterTheyLand()
    {
        // Row 4, the lowest, holds a blue creature at (2, 4) and a green one at (6, 4).
        var run = LineBoosterShot.Play(_display, CollectLevel, "bubbles-collect-");
        var text = run.Log;
        var snapped = text.IndexOf("Snapped bubble. Type: LineBlastBooster | GridCoordinates: (5, 4)", StringComparison.Ordinal);
        Assert.True(snapped >= 0, $"the booster did not land\n{run.Tail}");

        // The goal shows 0/5 from the start, and counts each creature only once it has flown there and landed.
        var statuses = Regex.Matches(text, "CollectBubblesLevelGoalPresenter: status=\"(\\d+/\\d+)\"").ToList();
        Assert.Equal(new[] { "0/5", "1/5", "2/5" }, statuses.Select(m => m.Groups[1].Value));
        Assert.True(statuses[0].Index < snapped && statuses[1].Index > snapped);
        Assert.DoesNotContain("has no relocation animation", text);
        Assert.DoesNotContain("[Error]", text);
    }
}
