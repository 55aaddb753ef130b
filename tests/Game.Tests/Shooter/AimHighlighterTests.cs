/*
 * Checks which grid cells are marked for the line blast, radius blast, multicolour and column
 * boosters, and how those marks are shown. The first tests ask a highlighter for its cells
 * directly, some over a GridScene with placed bubbles. The last one goes through the whole path:
 * shooter messages reach AimEdgePresenter, the provider supplies the cells for the current front
 * bubble, and edge views are placed after a frame.
 */
using System.Numerics;
using Bubbles.Actions.Analysis.Rules;
using Bubbles.Grid;
using Bubbles.Grid.Snapping;
using Bubbles.Grid.Views;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Engine.Maths;
using static Bubbles.Grid.GridItemType;

namespace Bubbles.Tests.Shooter;

/// <summary>Which cells each kind of front bubble marks while the player aims.</summary>
public sealed class AimHighlighterTests : IDisposable
{
    /// <summary>
    /// Created only by the tests that need a grid. xUnit makes a new instance of the class for each
    /// case and disposes it afterwards, so scenes are not shared.
    /// </summary>
    private GridScene? _scene;

    public void Dispose() => _scene?.Dispose();

    /// <summary>
    /// Writes cells as "x_y" in the order given, so tests sort first where the order is not part of
    /// the expectation.
    /// </summary>
    private static string Cells(IEnumerable<Vector2Int> cells) => string.Join(" ", cells.Select(c => $"{c.X}_{c.Y}"));

    /// <summary>
    /// Even rows hold ten cells and odd rows nine. The aimed column, 6 here, has no effect on the
    /// result.
    /// </summary>
    [Theory]
    [InlineData(4, "0_4 1_4 2_4 3_4 4_4 5_4 6_4 7_4 8_4 9_4")]
    [InlineData(3, "0_3 1_3 2_3 3_3 4_3 5_3 6_3 7_3 8_3")]
    public void ALineBlast_MarksItsWholeRow_OneCellFewerOnAnOddRow(int row, string expected)
    {
        var highlighter = new LineBlastBoosterHighlighter(BubbleGameSettingsLoader.LoadDefault());
        Assert.Equal(expected, Cells(highlighter.GetHighlightGridPositions(new Vector2Int(6, row))));
    }

    /// <summary>
    /// A hexagonal ring n holds 6n cells. Radius 2 gives 1 + 6 + 12 = 19 with five cells in the
    /// middle row; radius 1 gives 1 + 6 = 7 with three.
    /// </summary>
    [Theory]
    [InlineData(ChargeableBooster, 19, "3_4 4_4 5_4 6_4 7_4")]
    [InlineData(CircleBlast, 7, "4_4 5_4 6_4")]
    public void ABlast_MarksTheRingsOfItsRadius(GridItemType type, int count, string middleRow)
    {
        var highlighter = new ChargeableBoosterHighlighter(new CircleBlastBubblesConfig());
        Assert.True(highlighter.IsStrategyForType(type));
        var cells = highlighter.GetHighlightGridPositions(new Vector2Int(5, 4)).ToList();
        Assert.Equal(count, cells.Count);
        Assert.Equal(middleRow, Cells(cells.Where(c => c.Y == 4)));
    }

    [Fact]
    public void AMulticolourBooster_MarksWhatItWouldPop_OrOnlyTheSnapCell()
    {
        _scene = new GridScene();
        _scene.Place("R  R  B  R\n G  G", ceiling: false);
        var highlighter = new MatchHighlighter(_scene.Settings, _scene.Repository,
            new MulticolorBoosterMatcher(new GridItemColorDeterminer(), new ExtendedSameColorConfig()));

        var onRed = Cells(highlighter.GetHighlightGridPositions(new Vector2Int(0, 0)).OrderBy(c => c.Y).ThenBy(c => c.X));
        Assert.Contains("0_0", onRed);
        Assert.Contains("1_0", onRed);
        Assert.DoesNotContain("2_0", onRed);
        // Cell 7_5 is far from any placed bubble, so nothing would pop and the snap cell alone is
        // marked.
        Assert.Equal("7_5", Cells(highlighter.GetHighlightGridPositions(new Vector2Int(7, 5))));
    }

    /// <summary>
    /// Supplies both origin and heading, so one object can be passed for both parameters. Points
    /// are shifted by the origin and not rotated.
    /// </summary>
    private sealed class FixedAim(Vector2 origin, Vector2 heading) : IAimOriginProvider, IAimHeadingProvider
    {
        public Vector2 Heading { get; set; } = heading;
        public Vector2 GetAimPosition() => origin;
        public Vector2 GetAimTransformPoint(Vector2 position) => origin + position;
    }

    /// <summary>
    /// Both points lie 0.51 from the centre. For heading (0.6, 0.8) the offsets are 0.51 * 0.8 =
    /// 0.408 along X, with opposite signs, and 0.51 * 0.6 = 0.306 along Y, with the same sign for
    /// both.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, -0.51f, 0f, 0.51f, 0f)]
    [InlineData(0.6f, 0.8f, -0.408f, 0.306f, 0.408f, 0.306f)]
    public void TheBeamsSidePoints_TakeTheSameOffsetAlongY(float hx, float hy, float x1, float y1, float x2, float y2)
    {
        var c = new Vector2(1f, 2f);
        var (first, second) = ColumnBoosterHelper.GetPerpendiculars(c, new Vector2(hx, hy));
        Assert.Equal(x1, first.X - c.X, 3);
        Assert.Equal(y1, first.Y - c.Y, 3);
        Assert.Equal(x2, second.X - c.X, 3);
        Assert.Equal(y2, second.Y - c.Y, 3);
    }

    [Fact]
    public void AStraightUpBeam_MarksTheOccupiedCellsEitherSideOfItsColumn_RecomputedEverySixthRequest()
    {
        _scene = new GridScene();
        _scene.Place("B  B  B  B  B  B  B  B  B  B\n B  B  B  B  B  B  B  B  B", ceiling: false);
        var dynamic = _scene.Container.Resolve<IBubbleDynamicUtils>();
        var start = _scene.World(4, 1);
        // Odd rows sit half a cell to the right, so 4_1 plus 0.5 is the centre of 5_0 and also the
        // border between 4_1 and 5_1. The side offset of 0.51 then just reaches the neighbours 4_0
        // and 6_0.
        var aim = new FixedAim(new Vector2(start.X + 0.5f, -8f), Vector2.UnitY);
        var helper = new ColumnBoosterHelper(new AimConfig(), dynamic, aim, aim);
        Assert.Equal(60, helper.CalculateCollisionPointsBasedOnAim(true).Count);
        var highlighter = new ColumnBoosterHighlighter(helper, _scene.Repository);

        // The first RecalculateEvery requests return the still empty result; the request after
        // them computes the cells.
        for (var i = 0; i < ColumnBoosterHighlighter.RecalculateEvery; i++) Assert.Empty(highlighter.GetHighlightGridPositions(default));
        var cells = highlighter.GetHighlightGridPositions(default).ToList();

        // The beam runs up the middle of 5_0: its side points fall in the cells either side of it.
        Assert.Equal("4_0 6_0 4_1 5_1", Cells(cells.OrderBy(c => c.Y).ThenBy(c => c.X)));
    }

    [Fact]
    public void TheEdgeMarks_FollowTheAimedCell_KeepTheirPlaceWithinACell_AndGoWhenTheAimEnds()
    {
        _scene = new GridScene();
        _scene.Place("B  B  B", ceiling: false);
        var dispatcher = _scene.Container.Resolve<Engine.Messaging.MessageDispatcher>();
        var settings = _scene.Settings;
        var provider = new AimHighlightProvider(new IAimHighlighter[] { new SnapPositionHighlighter(), new LineBlastBoosterHighlighter(settings) });
        var dynamic = _scene.Container.Resolve<IBubbleDynamicUtils>();
        using var presenter = new AimEdgePresenter(new AimEdgeView.Pool(), provider, dynamic, new IgnoreHighlightCachingConfig(), dispatcher);
        presenter.Initialize();
        dispatcher.Update();
        var booster = _scene.Container.Resolve<IBubbleCreator>().Create(LineBlastBooster);
        // The front bubble's type selects the highlighter, so a line blast booster makes the
        // presenter mark whole rows.
        dispatcher.SendMessageData(ShooterMessages.ChangedShooterBubble, new ChangedShooterBubbleMessagePayload(booster));
        _scene.Frame();

        dispatcher.SendMessageData(ShooterMessages.AimingPositionChanged, (Vector2?)GridScene.Xy(_scene.World(2, 3)));
        _scene.Frame();
        Assert.Equal(9, presenter.Highlighted.Count);
        // Views further left than -400 do not count as visible marks; the same limit is used below
        // to show that none remain.
        var marks = _scene.Host.World.ActiveScene.FindObjectsOfType<AimEdgeView>().Where(v => v.Transform.LocalPosition.X > -400f).ToList();
        Assert.Equal(9, marks.Count);
        var first = presenter.Highlighted.ToList();
        // A move of (0.1, 0.05) stays inside cell 2_3, so the marked cells and their order must
        // not change.
        dispatcher.SendMessageData(ShooterMessages.AimingPositionChanged, (Vector2?)(GridScene.Xy(_scene.World(2, 3)) + new Vector2(0.1f, 0.05f)));
        _scene.Frame();
        Assert.Equal(first, presenter.Highlighted);

        dispatcher.SendMessageData(ShooterMessages.AimingPositionChanged, (Vector2?)GridScene.Xy(_scene.World(2, 4)));
        _scene.Frame();
        // Moving from odd row 3 to even row 4 raises the marks from nine to ten, so views must be
        // added as well as moved.
        Assert.Equal(10, presenter.Highlighted.Count);
        dispatcher.SendMessageData(ShooterMessages.AimingFinished, null);
        _scene.Frame();
        Assert.Empty(presenter.Highlighted);
        Assert.DoesNotContain(_scene.Host.World.ActiveScene.FindObjectsOfType<AimEdgeView>(), v => v.Transform.LocalPosition.X > -400f);
    }
}
