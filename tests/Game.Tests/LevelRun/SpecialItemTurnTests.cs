/*
 * Puts each special item at cell (2, 0) of the same small level, lands one red shot beside it and
 * watches the turn through the harness. A case passes when the turn ends within its frame limit,
 * the item has left its cell and nothing was logged at warning level or above.
 */
using Bubbles.Level;
using Engine.Logging;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.LevelRun;

/// <summary>A turn next to each special item, played in the real level scene: it ends promptly and the item has done its part.</summary>
public sealed class SpecialItemTurnTests
{
    /// <summary>
    /// The second string goes unquoted into the level's types array, so "2, 7" gives the cell two
    /// types.
    /// </summary>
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
        using var level = new LevelSceneHarness(SmallLevels.BesideTwoReds(item));
        level.RunUntilPlaying();
        var itemCell = new Vector2Int(2, 0);
        Assert.NotEmpty(level.Views.Get(itemCell));
        Assert.Equal(item == "61" ? 1 : 0, level.Resolve<Bubbles.Actions.Playback.CannonController>().Cannons.Count);

        Assert.True(level.Feeder.Shoot(new Vector2Int(1, 1), Red), name);
        // The wait allows 900 frames although a turn must take fewer than 360, so a slow turn is
        // reported with its frame count.
        var frames = level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1, maxFrames: 900);

        Assert.True(level.Count(LevelMessages.ReactionsFinished) == 1, $"{name}: the turn did not end in {frames} frames");
        Assert.True(frames < 360, $"{name}: the turn took {frames} frames");
        level.RunUntil(() => level.Views.Get(itemCell).All(v => v.Type is Blue or Yellow or Green), maxFrames: 600);
        Assert.DoesNotContain(level.Views.Get(itemCell), v => v.Type is Cloud or RocketRight or RedButterfly or Cannon or Egg);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }
}
