using Bubbles.Items;
using Bubbles.Level;
using Bubbles.Tests.LevelRun;
using Engine.Logging;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Items;

/// <summary>Collect levels played in the real level scene: the counter follows the collectables' landings.</summary>
public sealed class CollectTurnTests
{
    // Row 0: R R B B B Y <item> G G B, and one more item of the kind where the case puts it.
    // The second item of the kind at 6_0 keeps the level from being won by the shot.
    private static string Level(string item, string where)
    {
        var cells = new Dictionary<string, string>
        {
            ["0_0"] = "2", ["1_0"] = "2", ["2_0"] = "0", ["3_0"] = "0", ["4_0"] = "0", ["5_0"] = "1", ["6_0"] = item,
            ["7_0"] = "3", ["8_0"] = "3", ["9_0"] = "0", [where] = item,
        };
        var bubbles = string.Join(", ", cells.Select(c => $$"""{"id": "{{c.Key}}", "types": [{{c.Value}}]}"""));
        return $$"""{"shotsCount": 5, "bubbles": [{{bubbles}}], "goals": [{"LevelGoalType": "CollectBubbles", "gridItemTypes": [{{item}}]}]}""";
    }

    /// <summary>
    /// A blue shot at 1_1 pops the blues of row 0. A creature or fruit in their row is matched with them; a hat
    /// hanging under them falls (below).
    /// </summary>
    public static TheoryData<string, string, int, int> Kinds() => new()
    {
        { "18", "2_0", 2, 0 },  // a creature
        { "27", "2_0", 2, 0 },  // a fruit
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ACollectedItem_FliesToTheGoal_AndTheCounterChangesOnlyAfterItsLanding(string item, string where, int x, int y)
    {
        using var level = new LevelSceneHarness(Level(item, where));
        level.RunUntilPlaying();
        var presenter = level.Resolve<ICollectBubblesLevelGoalPresenter>();
        var view = ((CollectBubblesLevelGoalPresenter)presenter).View!;
        Assert.Equal("0/2", view.Status.Text);
        // The goal's icon is a picture of its kind.
        Assert.Equal(item == "18" ? "RedCreature_icon" : "RedFruit_icon", view.Icon.Sprite?.Name);

        level.Shoot(1, 1, Blue, toResult: false);
        level.RunUntil(() => level.Views.Get(new Vector2Int(x, y)).Count == 0, maxFrames: 300);
        Assert.Empty(level.Views.Get(new Vector2Int(x, y)));
        // Gone from the grid, not yet counted: the collectable is on its way.
        Assert.Equal("0/2", view.Status.Text);
        var collectables = level.Host.World.ActiveScene.FindObjectsOfType<CollectableBase>();
        Assert.Single(collectables);

        var frames = level.RunUntil(() => view.Status.Text != "0/2", maxFrames: 300);
        Assert.Equal("1/2", view.Status.Text);
        // The scale, the one-second flight and the blow.
        Assert.InRange(frames, 60, 150);
        Assert.Empty(level.Host.World.ActiveScene.FindObjectsOfType<CollectableBase>());
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AHatThatFalls_IsCountedWhenItsTurnEnds()
    {
        using var level = new LevelSceneHarness(Level("37", "2_1"));
        level.RunUntilPlaying();
        var view = ((CollectBubblesLevelGoalPresenter)level.Resolve<ICollectBubblesLevelGoalPresenter>()).View!;
        Assert.Equal("0/2", view.Status.Text);
        Assert.Equal("Hat_icon", view.Icon.Sprite?.Name);
        level.Shoot(1, 1, Blue);
        Assert.Empty(level.Views.Get(new Vector2Int(2, 1)));
        Assert.Equal("1/2", view.Status.Text);
    }

    // A red creature or fruit under the blues: not matched by the blue shot, left hanging when the blues go.
    [Theory]
    [InlineData("20")]
    [InlineData("29")]
    public void ACreatureOrFruitLeftHanging_HopsToItsNewCell_WithItsOwnAnimation(string item)
    {
        using var level = new LevelSceneHarness(Level(item, "2_1"));
        level.RunUntilPlaying();
        var hanging = level.Views.GetTop(new Vector2Int(2, 1))!;
        Assert.NotNull(hanging.SceneObject.GetComponent<Bubbles.LevelScene.RelocateFruitAnimation>());
        level.Shoot(1, 1, Blue);
        level.Step(60);
        Assert.True(level.Views.TryGetCoordinate(hanging.Id, out var now), "the item left the grid instead of moving");
        Assert.NotEqual(new Vector2Int(2, 1), now);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void CollectingTheLastCreatures_WinsTheLevel_AndTheirFlightsStillReachTheGoal()
    {
        const string json = """
            {"shotsCount": 5, "bubbles": [
              {"id": "0_0", "types": [0]}, {"id": "1_0", "types": [18]}, {"id": "2_0", "types": [0]}, {"id": "3_0", "types": [18]},
              {"id": "4_0", "types": [2]}, {"id": "5_0", "types": [1]}],
             "goals": [{"LevelGoalType": "CollectBubbles", "gridItemTypes": [18]}]}
            """;
        using var level = new LevelSceneHarness(json);
        level.RunUntilPlaying();
        var view = ((CollectBubblesLevelGoalPresenter)level.Resolve<ICollectBubblesLevelGoalPresenter>()).View!;
        level.Shoot(1, 1, Blue);
        Assert.Contains("LevelFinished:won", level.Messages);
        level.RunUntil(() => view.Status.Text == "2/2", maxFrames: 200);
        level.RunUntil(() => level.Messages.Contains("LevelSuccess"), maxFrames: 600);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }
}
