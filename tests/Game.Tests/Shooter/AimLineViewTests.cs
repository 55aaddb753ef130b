/*
 * Checks how an aim line is shown: the cut at the grid's top, the main and effect lines, the
 * sparks, the target marker and the front bubble's colours. Some tests feed AimLineView directly;
 * others go through AimLinePresenter, which follows the model's aiming state and the bubble
 * messages, and is ticked to bring the model's line into the view. FixedLine and FixedTarget stand
 * in for calculation and snapping, so positions are known beforehand. Two tests also collect draw
 * commands, to count allocations and changed frames.
 */
using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Grid;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Tests.Shooter;

public sealed class AimLineViewTests : GridTestBase
{
    private static List<Vector2> Points(params float[] xy) =>
        Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToList();

    /// <summary>
    /// The cut keeps the segment's slope: from (0, -8) to (4, 2) the top at 0 is reached after 8 of
    /// 10 units of height, so x is 4 * 0.8 = 3.2. In the last row a quarter of the way from (1, -1)
    /// to (2, 3) gives x 1.25.
    /// </summary>
    public static TheoryData<string, float[], float[]> Clips => new()
    {
        { "below the top: unchanged", [0, -8, 4, -1], [0, -8, 4, -1] },
        { "the last segment crosses: it ends on the top", [0, -8, 4, 2], [0, -8, 3.2f, 0] },
        { "the last point on the top stays", [0, -8, 4, 0], [0, -8, 4, 0] },
        { "two points above: the last and its copies go, then the cut", [0, -8, 1, -1, 2, 3, 3, 4, 3, 4], [0, -8, 1, -1, 1.25f, 0] },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipAtTop_CutsTheLineAtTheGridsTop(string because, float[] line, float[] expected)
    {
        var points = Points(line);

        // The list is cut in place, so the same list is compared afterwards.
        AimLineView.ClipAtTop(points, 0f);

        // Zip stops at the shorter list, so the count has to be checked as well.
        Assert.True(Points(expected).Zip(points).All(p => Vector2.Distance(p.First, p.Second) < 1e-4f) && points.Count == expected.Length / 2,
            $"{because}: {string.Join(", ", points)}");
    }

    [Fact]
    public void Presenter_ShowsTheModelsLineWhileAiming_ClippedInTheModel_WithSparksAtTheBends()
    {
        using var scene = new AimTestScene(Settings);
        var view = AimLineView.Create(null, 4f, Settings);
        var model = new AimModel(new FixedLine(), Settings, new FixedTarget(), scene.Dispatcher, scene.Frames.Clock);
        var presenter = new AimLinePresenter(view, model, scene.Dispatcher);
        presenter.Initialize();
        Assert.False(view.SceneObject.ActiveSelf);

        model.IsAiming = true;
        // Both positions may be zero because FixedLine and FixedTarget ignore what they are given.
        model.CalculateAimingPositionBasedOnTouch(Vector2.Zero, Vector2.Zero, AimingMode.ToFreePlace);
        presenter.Tick();

        Assert.True(view.SceneObject.ActiveSelf);
        // The last leg starts at (4.6, -3.4) and climbs at 45 degrees; reaching y 4 takes 7.4
        // units, so x is 4.6 - 7.4 = -2.8.
        Assert.Equal(-2.8f, model.Points[^1].X, 4);
        Assert.Equal(4f, model.Points[^1].Y, 4);
        Assert.Equal(3, view.Line.PositionCount);
        Assert.Equal(3, view.SubLine.PositionCount);
        Assert.Equal(new Vector3(model.Points[^1], 0f), view.SubLine.GetPosition(2));
        Assert.True(view.Particles[1].SceneObject.ActiveSelf);
        // The first spark faces along the line, up and right; the last one faces back down its own
        // segment, which gives -45.
        Assert.Equal(45f, view.Particles[0].Facing, 2);
        Assert.Equal(new Vector3(4.6f, -3.4f, 0f), view.Particles[1].Transform.Position);
        Assert.Equal(-45f, view.Particles[2].Facing, 2);
        Assert.True(view.TargetMarker.SceneObject.ActiveSelf);
        // The marker sits on the snapped target, not on the end of the clipped line.
        Assert.Equal(new Vector3(1.5f, 2f, 0f), view.TargetMarker.Transform.Position);

        model.IsAiming = false;
        // No Tick comes between, so ending the aim must itself hide the view and empty both lines.
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.Equal(0, view.Line.PositionCount);
        Assert.Equal(0, view.SubLine.PositionCount);
        presenter.Dispose();
    }

    [Fact]
    public void TwoPoints_ShowTwoSparks_FacingEachOther()
    {
        using var scene = new AimTestScene(Settings);
        var view = AimLineView.Create(null, 20f, Settings);
        view.Show();

        view.SetPoints(Points(0, -8, 0, 6));

        // The middle spark belongs to a bend, and a line of two points has none.
        Assert.False(view.Particles[1].SceneObject.ActiveSelf);
        Assert.Equal(90f, view.Particles[0].Facing, 2);
        Assert.Equal(new Vector3(0f, 6f, 0f), view.Particles[2].Transform.Position);
        Assert.Equal(-90f, view.Particles[2].Facing, 2);
    }

    [Theory]
    [InlineData(GridItemType.Red, GridItemType.Red)]
    [InlineData(GridItemType.ColumnBlastBooster, GridItemType.ColumnBlastBooster)]
    [InlineData(GridItemType.Cloud, GridItemType.Empty)]
    [InlineData(null, GridItemType.Empty)]
    public void FrontBubbleChange_TakesItsTypesColours_OrTheFirstEntrys(GridItemType? front, GridItemType entryType)
    {
        using var scene = new AimTestScene(Settings);
        var config = AimLineConfig.CreateDefault();
        var view = AimLineView.Create(null, 4f, Settings, config);
        var presenter = new AimLinePresenter(view, new AimModel(new FixedLine(), Settings, new FixedTarget(), scene.Dispatcher, scene.Frames.Clock), scene.Dispatcher);
        presenter.Initialize();
        // Green comes first so that the fallback has to replace a colour; a view left untouched
        // would not pass.
        view.SetColor(GridItemType.Green);

        scene.Dispatcher.SendMessageData(ShooterMessages.ChangedShooterBubble, new FrontBubbleChanged(front));
        // The same message without data must leave the colours just set as they are.
        scene.Dispatcher.SendMessage(ShooterMessages.ChangedShooterBubble);

        var entry = config.GridItemTypeConfigs.First(e => e.GridItemType == entryType);
        Assert.Equal(entry.AimLineColor, view.Line.Color);
        Assert.Equal(entry.EffectLineColor, view.SubLine.Color);
        // The curve must be the config's own instance, not an equal copy.
        Assert.Same(entry.AimWidth, view.SubLine.WidthCurve);
        Assert.All(view.Particles, p => Assert.Equal(entry.AimLineParticlesColorTheme, p.Theme));
    }

    // A shown line under a camera, aimed at one target; the scene must be up.
    private AimLineView ShownLine()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.OrthographicSize = 12.8f;
        var view = AimLineView.Create(null, 7f, Settings);
        view.Show();
        view.SetTarget(new Vector2(1.5f, 6f));
        return view;
    }

    [Fact]
    public void AimingFrames_SetAndDrawTheLine_WithoutAllocating()
    {
        using var scene = new AimTestScene(Settings);
        var view = ShownLine();
        var line = Points(0, -8, 4.6f, -3.4f, -4.6f, 5.8f, -3.76f, 6.64f);
        var collector = new RenderCollector();
        var output = new DrawList();
        // One aiming frame in playing order: new points, a loop step, then collecting into the
        // cleared list.
        void Frame()
        {
            view.SetPoints(line);
            scene.Frames.Step();
            output.Clear();
            collector.Collect(scene.World.LoadedScenes, output, new Vector2(720, 1280));
        }
        // Warm-up frames let the buffers reach their size, so the 60 measured ones show only the
        // steady cost.
        for (var i = 0; i < 3; i++) Frame();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++) Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The effect line alone is dozens of dots, one quad each.
        var dots = 0;
        foreach (ref readonly var c in output.Commands) if (c.Kind == DrawKind.Sprite) dots++;
        // Without this check a view that draws nothing would pass the allocation test.
        Assert.True(dots > 40, $"dots=\"{dots}\", commands=\"{output.Count}\"");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void AStillLine_MovesItsDotsAndSparksEveryOtherFrameOnly()
    {
        // The decoration steps at 30 Hz: the frames between show the same picture, so nothing new is presented.
        using var scene = new AimTestScene(Settings);
        var view = ShownLine();
        // Set once, outside the loop, so only the decoration can change the picture.
        view.SetPoints(Points(0, -8, 4.6f, -3.4f, -4.6f, 5.8f));
        var collector = new RenderCollector();
        var changes = new DrawListChanges();
        var output = new DrawList();
        var changed = 0;
        for (var i = 0; i < 61; i++)
        {
            scene.Frames.Step();
            output.Clear();
            collector.Collect(scene.World.LoadedScenes, output, new Vector2(720, 1280));
            // Update stands first in the condition so that it also runs on frame 0, whose picture
            // becomes the baseline. That leaves 60 counted frames, about 30 of them with a change;
            // the range allows for where the steps fall.
            if (!changes.Update(output, new Vector2(720, 1280)).IsEmpty && i > 0) changed++;
        }
        Assert.InRange(changed, 25, 31);
    }

    /// <summary>Up to the right wall, across to the left one, and on above the view's top at y 4.</summary>
    private sealed class FixedLine : IAimLinePointsCalculator
    {
        public void Calculate(Vector2 startPosition, Vector2 touchPosition, List<Vector2> resultsPoints)
        {
            // The list is refilled on each call, which matters because the model's line is cut
            // after it has been calculated.
            resultsPoints.Clear();
            resultsPoints.AddRange([new(0f, -8f), new(4.6f, -3.4f), new(-4.6f, 5.8f)]);
        }
    }

    private sealed class FixedTarget : IAimTargetSnapper
    {
        public Vector2? AdjustToGrid(Vector2 point, AimingMode aimingMode) => new Vector2(1.5f, 2f);
    }
}
