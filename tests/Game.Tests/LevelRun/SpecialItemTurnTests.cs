using Bubbles.Grid;
using Bubbles.Level;
using Engine.Logging;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.LevelRun;

/// <summary>A turn next to each special item, played in the real level scene: it ends promptly and the item has done its part.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class SpecialItemTurnTests
{
    // Row 0: R R at 0_0 1_0; the item at 2_0; blues fill the rest so the level is not won by the shot.
    private static string Level(string item) => $$"""
        {"shotsCount": 5, "bubbles": [
          {"id": "0_0", "types": [2]}, {"id": "1_0", "types": [2]}, {"id": "2_0", "types": [{{item}}]},
          {"id": "3_0", "types": [0]}, {"id": "4_0", "types": [0]}, {"id": "5_0", "types": [1]}, {"id": "6_0", "types": [1]},
          {"id": "7_0", "types": [3]}, {"id": "8_0", "types": [3]}, {"id": "9_0", "types": [0]},
          {"id": "3_1", "types": [0]}, {"id": "6_1", "types": [2]}],
         "goals": [{"LevelGoalType": "CleaAllBubbles"}]}
        """;

    public static TheoryData<string, string> Items() => new()
    {
        { "cloud over a red", "2, 7" },
        { "rocket to the right", "55" },
        { "red butterfly", "24" },
        { "cannon", "61" },
        { "egg", "68" },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void AShotBesideTheItem_EndsItsTurnPromptly_AndTheItemIsGone(string name, string item)
    {
        using var level = new LevelSceneHarness(Level(item));
        level.RunUntilPlaying();
        var itemCell = new Vector2Int(2, 0);
        Assert.NotEmpty(level.Views.Get(itemCell));
        Assert.Equal(item == "61" ? 1 : 0, level.Resolve<Bubbles.Actions.Playback.CannonController>().Cannons.Count);

        Assert.True(level.Feeder.Shoot(new Vector2Int(1, 1), Red), name);
        var frames = level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1, maxFrames: 900);

        Assert.True(level.Count(LevelMessages.ReactionsFinished) == 1, $"{name}: the turn did not end in {frames} frames");
        Assert.True(frames < 360, $"{name}: the turn took {frames} frames");
        level.RunUntil(() => level.Views.Get(itemCell).All(v => v.Type is Blue or Yellow or Green), maxFrames: 600);
        Assert.DoesNotContain(level.Views.Get(itemCell), v => v.Type is Cloud or RocketRight or RedButterfly or Cannon or Egg);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }
}
