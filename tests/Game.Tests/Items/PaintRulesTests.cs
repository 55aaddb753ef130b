using Bubbles.Actions.Analysis;
using Bubbles.Grid;
using Bubbles.Items;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Items;

/// <summary>The painter's colour cycle, its colour mapping and its radius-2 repaint rule.</summary>
public sealed class PaintRulesTests
{
    // ---- the colour cycle ----

    [Theory]
    [InlineData("Blue,Red,Green", Red, "Green,Blue,Red")]
    [InlineData("Yellow,Green", Empty, "Yellow,Green,Yellow")]
    [InlineData("Blue,Yellow,Red,Green", Green, "Blue,Yellow,Red")]
    [InlineData("Red", Red, "Red,Red,Red")]
    [InlineData("Yellow,Red", Blue, "Yellow,Red,Yellow")]
    public void TheCycle_StepsBlueYellowRedGreen_SkippingAbsentColours(string present, GridItemType current, string expected)
    {
        var model = new PaintAvailableColorsModel { CurrentColor = current };
        var changes = 0;
        model.ColorChanged += () => changes++;
        model.SetCurrentColors(present.Split(',').Select(Enum.Parse<GridItemType>));
        var seen = new List<GridItemType>();
        // A set lacking the current colour picks the next one at once.
        if (model.CurrentColor != current) seen.Add(model.CurrentColor);
        while (seen.Count < 3)
        {
            model.PickNextColor();
            seen.Add(model.CurrentColor);
        }
        Assert.Equal(expected, string.Join(",", seen));
        Assert.Equal(3, changes);
    }

    [Theory]
    [InlineData(Rock)]
    [InlineData(TempName1)]
    [InlineData(BlueFruit)]
    public void OnlyThePaintingColours_AreTaken(GridItemType type)
    {
        var model = new PaintAvailableColorsModel();
        model.SetCurrentColors(new[] { Blue });
        var error = Assert.Throws<ArgumentException>(() => model.SetCurrentColors(new[] { Red, type }));
        Assert.Equal("PaintAvailableColorsModel should only have color items", error.Message);
        Assert.Equal(new[] { Blue }, model.Colors);
    }

    [Fact]
    public void NoColoursLeft_KeepsTheCurrentOne_AndPickingEndsAtOnce()
    {
        var model = new PaintAvailableColorsModel();
        model.SetCurrentColors(new[] { Green });
        model.SetCurrentColors(Array.Empty<GridItemType>());
        model.PickNextColor();
        Assert.Equal(Green, model.CurrentColor);
    }

    // ---- the mapping ----

    [Theory]
    [InlineData(Blue, Red, Red)]
    [InlineData(BlueYellow, Green, Green)]
    [InlineData(Paint, Yellow, Yellow)]
    [InlineData(Clone, Blue, Blue)]
    [InlineData(RedBoxClosed, Green, GreenBoxClosed)]
    [InlineData(BlueBoxOpened, Yellow, YellowBoxOpened)]
    [InlineData(GreenFruit, Blue, BlueFruit)]
    [InlineData(BlueButterfly, Red, RedButterfly)]
    [InlineData(EnergyBubbleBlue, Green, EnergyBubbleGreen)]
    [InlineData(YellowCreature, Red, RedCreature)]
    [InlineData(Rock, Red, Rock)]
    [InlineData(FrostPotion, Red, FrostPotion)]
    public void AnItemKeepsItsKind_AndTakesTheColour(GridItemType type, GridItemType color, GridItemType expected) =>
        Assert.Equal(expected, PaintColorsUtil.GetSameTypeDifferentColor(type, color));

    [Fact]
    public void AColouredSpecialItem_CannotTakeAColourOutsideTheFour() =>
        Assert.Equal("PaintMatcher can't get target color for BlueFruit from TempName1 ",
            Assert.Throws<InvalidOperationException>(() => PaintColorsUtil.GetSameTypeDifferentColor(BlueFruit, TempName1)).Message);

    // ---- the repaint rule ----

    private static (BubblesActionsAnalyzeContext Context, GridPicture Grid) Shoot(string picture, int x, int y, GridItemType color)
    {
        var grid = GridPicture.Parse(picture);
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        context.AddAction(new TriggerChainBubbleActionVo(new[] { grid.IdAt(x, y) }), context.Order - 1);
        var model = new PaintAvailableColorsModel();
        model.SetCurrentColors(new[] { color });
        new PaintMatcher(model).Match(context);
        return (context, grid);
    }

    private static string Repaints(BubblesActionsAnalyzeContext context, GridPicture grid)
    {
        var cells = new Dictionary<GridItemId, string>();
        foreach (var layer in grid.Layers) cells[layer.Id] = $"{layer.Coordinate.X}_{layer.Coordinate.Y}:{GridPicture.LayerCode(layer.Type)}";
        return string.Join(" ", context.GetPaintAndChangeGridItemTypeActions()
            .Select(a => $"{cells[a.GridItemIds.Single()]}>{GridPicture.LayerCode(a.ChangeToGridItemTypes.Single())}"));
    }

    /// <summary>
    /// The painter at 1_1 (odd row) and its radius-2 area; the shot at 0_1 beside it. Cells come nearest first (as a
    /// plane distance in column and row units), ties by row then column; within a cell bottom layer first.
    /// </summary>
    [Theory]
    // The painter first, then its ring; the far cell 4_1 is out of reach.
    [InlineData(". . . . .\n Y Paint Y . R", "1_1:Paint>B 0_1:Y>B 2_1:Y>B")]
    // A boxed item keeps its colour, its box takes it; a closed golem keeps its whole cell.
    [InlineData(". R+RedBoxOpened . . .\n Y Paint G+GolemClosed", "1_1:Paint>B 1_0:RedBoxOpened>BlueBoxOpened 0_1:Y>B")]
    // Under a lid: both boxes recolour, the item inside does not; a cloud is invisible to the rule.
    [InlineData(". . . . .\n Y Paint . G+GreenBoxOpened+GreenBoxClosed\n. . Cloud", "1_1:Paint>B 0_1:Y>B 3_1:GreenBoxOpened>BlueBoxOpened 3_1:GreenBoxClosed>BlueBoxClosed")]
    // Kinds the mapping leaves alone still get their (unchanged) action.
    [InlineData(". . . . .\n Y Paint Rock", "1_1:Paint>B 0_1:Y>B 2_1:Rock>Rock")]
    public void AShotBesideAPainter_RepaintsItsRadiusTwoArea_SkippingCoveredItems(string picture, string expected)
    {
        var (context, grid) = Shoot(picture, 0, 1, Blue);
        Assert.Equal(expected, Repaints(context, grid));
    }

    [Fact]
    public void TheRadius_ReachesTwoStepsAndNoFurther()
    {
        // Painter at 4_2; 2_2 and 6_2 are two steps away, 1_2 and 7_2 three.
        var (context, grid) = Shoot(". . . . . . . .\n . . . . . . .\n. R R Y Paint . R R\n . . . . . . .", 3, 2, Blue);
        var painted = Repaints(context, grid);
        Assert.Contains("2_2:R>B", painted);
        Assert.Contains("6_2:R>B", painted);
        Assert.DoesNotContain("1_2:", painted);
        Assert.DoesNotContain("7_2:", painted);
    }

    [Theory]
    [InlineData(". Paint+Cloud . .\n Y . . .")]              // clouds are invisible to the rule: it fires
    [InlineData(". Paint+GolemClosed . .\n Y . . .")]        // under a golem it does not fire
    [InlineData(". Paint . .\n LineBlastBooster . . .")]     // a booster shot does not set it off
    public void APainter_FiresOnlyOnTopOfItsCell_AndNotForABooster(string picture)
    {
        var (context, _) = Shoot(picture, 0, 1, Red);
        var fired = context.GetPaintAndChangeGridItemTypeActions().Count > 0;
        Assert.Equal(picture.Contains("Cloud", StringComparison.Ordinal), fired);
    }

    [Fact]
    public void TwoPaintersWithOverlappingAreas_RepaintEachItemOnce_TheFirstFoundWinning()
    {
        var (context, grid) = Shoot(". . . . .\n Paint Y Paint . .", 1, 1, Green);
        var ids = context.GetPaintAndChangeGridItemTypeActions().Select(a => a.GridItemIds.Single()).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        var first = grid.IdAt(0, 1);
        Assert.All(context.GetPaintAndChangeGridItemTypeActions().Where(a => a.GridItemIds.Single().Equals(grid.IdAt(1, 1))),
            a => Assert.Equal(first, a.PainterGridItemId));
        // Run again in the same step: nothing more.
        var model = new PaintAvailableColorsModel();
        model.SetCurrentColors(new[] { Green });
        var before = context.GetPaintAndChangeGridItemTypeActions().Count;
        new PaintMatcher(model).Match(context);
        Assert.Equal(before, context.GetPaintAndChangeGridItemTypeActions().Count);
    }

    [Fact]
    public void WithoutAColourYet_ThePainterWaits()
    {
        var grid = GridPicture.Parse(". Paint .\n Y . .");
        var context = new BubblesActionsAnalyzeContext(grid.Model);
        context.AddAction(new TriggerChainBubbleActionVo(new[] { grid.IdAt(0, 1) }), context.Order - 1);
        new PaintMatcher(new PaintAvailableColorsModel()).Match(context);
        Assert.Empty(context.GetPaintAndChangeGridItemTypeActions());
    }

    [Fact]
    public void ThePainterIsInItsOwnRadius() =>
        Assert.Contains(new Vector2Int(3, 3), BubbleGridUtils.GridCoordinatesInRadius(new Vector2Int(3, 3), PaintConfig.Radius));
}
