using Bubbles.Grid;
using Bubbles.Items;
using Bubbles.Level;
using Bubbles.Tests.LevelRun;
using Engine.Logging;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Items;

/// <summary>A turn next to each holding, covering or painting item, played in the real level scene.</summary>
public sealed class ItemTurnTests
{
    /// <summary>What the item's cell holds once the turn has played out.</summary>
    public static TheoryData<string, string, string> Items() => new()
    {
        { "an open red box with a red", "2, 43", "Red" },
        { "a lidded red box with a red", "2, 43, 42", "Red,RedBoxOpened" },
        { "half ice over a red", "2, 62", "Red" },
        { "double ice over a red", "2, 62, 63", "Red,IceHalf" },
        { "a painter (it becomes a bubble of its colour)", "65", "Blue" },
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void AShotBesideTheItem_EndsItsTurnPromptly_AndTheItemPlaysItsPart(string name, string item, string left)
    {
        using var level = new LevelSceneHarness(SmallLevels.BesideTwoReds(item));
        level.RunUntilPlaying();
        var itemCell = new Vector2Int(2, 0);
        Assert.NotEmpty(level.Views.Get(itemCell));

        Assert.True(level.Feeder.Shoot(new Vector2Int(1, 1), Red), name);
        var frames = level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1, maxFrames: 900);
        Assert.True(frames < 360, $"{name}: the turn took {frames} frames");
        level.Step(120);
        // The covers go and what they held stays: small while still in its open box, at full size once out.
        Assert.Equal(left, string.Join(",", level.Views.Get(itemCell).Select(v => v.Type.ToText())));
        var scale = left.Contains("Box", StringComparison.Ordinal) ? 0.7f : 1f;
        Assert.Equal(scale, level.Views.Get(itemCell)[0].SceneObject.Transform.LocalScale.X, 3);
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AShotBesideAPainter_RepaintsItsArea_AndThePainterBecomesAPlainBubble()
    {
        using var level = new LevelSceneHarness(SmallLevels.BesideTwoReds("65"));
        level.RunUntilPlaying();
        var painter = level.Views.GetTop(new Vector2Int(2, 0))!;
        var colours = level.Resolve<PaintAvailableColorsModel>();
        Assert.Equal(Blue, colours.CurrentColor);
        // While the player aims the colour moves on every two to three seconds.
        level.Step(200);
        Assert.Equal(Yellow, colours.CurrentColor);
        level.Step(220);
        Assert.Contains(colours.CurrentColor, new[] { Red, Green });
        var current = colours.CurrentColor;
        // A yellow shot at 2_1 (beside the painter, not matching the reds).
        Assert.True(level.Feeder.Shoot(new Vector2Int(2, 1), Yellow));
        level.RunUntil(() => level.Count(LevelMessages.ReactionsFinished) == 1, maxFrames: 600);
        Assert.Equal(current, painter.Type);
        Assert.Same(painter, level.Views.Get(painter.Id));
        Assert.DoesNotContain(level.LogEntries, e => e.Level >= LogLevel.Warning);
    }
}
