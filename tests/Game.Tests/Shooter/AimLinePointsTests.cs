/*
 * Runs the aim line calculation against colliders that AimTestScene places, with AimModel turning
 * the line's end into a target through a grid snapper. The first class checks known polylines, the
 * reflection cap and that repeated calculation allocates nothing. The second sweeps headings
 * through a walled grid and compares each accepted target with the taken cells. Each test creates
 * its scene first, because that sets the current world and the physics.
 */
using System.Numerics;
using Bubbles.Grid.Snapping;
using Bubbles.Shooter;
using Bubbles.Tests.Fixtures;
using Engine.Logging;
using Engine.Maths;

namespace Bubbles.Tests.Shooter;

public sealed class AimLinePointsTests : GridTestBase
{
    private const string FullRow = "B B B B B B B B B B";

    /// <summary>
    /// Each row gives a label, the grid picture, the heading, the reflection count (-1 sets no
    /// limit, 0 allows none), the points as flat x, y pairs, and the target cell or null. On
    /// heading (1, 1) the circle's centre stops at x 4.6 = 5 - 0.4, having risen 4.6 to y -3.4;
    /// crossing 9.2 to the left wall brings it to y 5.8.
    /// </summary>
    public static TheoryData<string, string, Vector2, int, float[], int[]?> Lines => new()
    {
        // The circle (radius 0.4) meets the two middle bubbles of row 0 (centres y 7.5) 0.9 from each.
        { "straight up into the row", FullRow, new(0, 1), -1, [0, -8, 0, 6.752f], [4, 1] },
        // Off the right wall's inner face (x 5), the left one, then into the second bubble of row 0.
        { "two walls, then the row", FullRow, new(1, 1), -1, [0, -8, 4.6f, -3.4f, -4.6f, 5.8f, -3.761f, 6.639f], [0, 1] },
        { "reflections off: ends at the first wall", FullRow, new(1, 1), 0, [0, -8, 4.6f, -3.4f], null },
        { "nothing in the way: twice the camera size", "", new(0, 1), -1, [0, -8, 0, 11.2f], null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Polyline_BouncesOffTheWalls_AndEndsAtTheTargetCell(string because, string grid, Vector2 heading, int reflections,
        float[] expected, int[]? cell)
    {
        using var scene = new AimTestScene(Settings).Walls().Grid(grid);
        var limiter = new AimLimiterModel { ReflectionsAmount = reflections };
        var model = new AimModel(new AimLinePointsCalculator(limiter), Settings, new TestGridSnapper(), scene.Dispatcher, scene.Frames.Clock);

        var proper = model.CalculateAimingPositionBasedOnTouch(AimTestScene.Shooter + heading, AimTestScene.Shooter, AimingMode.ToFreePlace);

        var points = model.Points.SelectMany(p => new[] { p.X, p.Y }).ToArray();
        // The lengths are compared first, so the loop below cannot index past the end of the
        // model's points.
        Assert.True(expected.Length == points.Length, $"{because}: {string.Join(", ", model.Points)}");
        for (var i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - points[i]) < 0.02f, $"{because}: {string.Join(", ", model.Points)}");
        // A line that ends on a wall or in the open has no cell, and must be reported as no proper
        // target.
        Assert.Equal(cell != null, proper);
        if (cell != null) Assert.Equal(new Vector2Int(cell[0], cell[1]), scene.CellAt(model.VisualEdgePosition!.Value));
        else Assert.Null(model.VisualEdgePosition);
        Assert.DoesNotContain(LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void FlatHeadingBetweenTheWalls_StopsAtTheReflectionCap()
    {
        using var scene = new AimTestScene(Settings).Walls();
        var calculator = new AimLinePointsCalculator(new AimLimiterModel { ReflectionsAmount = -1 });
        var points = new List<Vector2>();

        // A level heading meets nothing but the two walls, so with no limit set only the cap can
        // end the line.
        calculator.Calculate(AimTestScene.Shooter, AimTestScene.Shooter + Vector2.UnitX, points);

        // The start, one point per reflection, and the last wall hit, where the line ends without
        // bouncing.
        Assert.Equal(AimLinePointsCalculator.MaxReflections + 2, points.Count);
        for (var i = 1; i < points.Count; i++)
        {
            Assert.Equal(-8f, points[i].Y, 3);
            // The first leg runs right, so odd points lie on the right wall and even ones on the
            // left.
            Assert.Equal(i % 2 == 1 ? 4.6f : -4.6f, points[i].X, 2);
        }
    }

    [Fact]
    public void Polyline_OfABouncingAim_AllocatesNothing()
    {
        using var scene = new AimTestScene(Settings).Walls().Grid(FullRow);
        var calculator = new AimLinePointsCalculator(new AimLimiterModel { ReflectionsAmount = -1 });
        var points = new List<Vector2>();
        var touch = AimTestScene.Shooter + new Vector2(1f, 1f);
        // This first call lets the list grow and one-time work finish before the allocation
        // counter is read.
        calculator.Calculate(AimTestScene.Shooter, touch, points);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The touch moves a little on each call, from (1, 1) to (1.099, 1) off the shooter, so
        // each line differs from the last.
        for (var i = 0; i < 100; i++) calculator.Calculate(AimTestScene.Shooter, touch + new Vector2(0.001f * i, 0f), points);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Four points show that the measured line still bounced off both walls.
        Assert.Equal(4, points.Count);
        Assert.Equal(0, allocated);
    }
}

/// <summary>Headings that bounce off a wall into bubbles standing against it.</summary>
public sealed class AimWallBounceTests : GridTestBase
{
    // Two full rows, then a column of bubbles against each wall.
    private const string Walled = """
        B B B B B B B B B B
         B B B B B B B B B
        B . . . . . . . . B
         B . . . . . . . B
        B . . . . . . . . B
         B . . . . . . . B
        B . . . . . . . . B
         B . . . . . . . B
        """;

    [Fact]
    public void AfterAWallBounce_TheTargetIsNeverATakenCell_AndTheSearchNeverGivesUp()
    {
        using var scene = new AimTestScene(Settings).Walls().Grid(Walled);
        var taken = new HashSet<Vector2Int>();
        // The raw string takes its line ends from the source text, so a carriage return could
        // otherwise stick to a token.
        var rows = Walled.Replace("\r", "").Split('\n');
        for (var y = 0; y < rows.Length; y++)
        {
            // Trimming drops the indent of the odd rows, so x counts cells within their own row.
            var tokens = rows[y].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
            for (var x = 0; x < tokens.Length; x++) if (tokens[x] != ".") taken.Add(new Vector2Int(x, y));
        }
        var model = new AimModel(new AimLinePointsCalculator(new AimLimiterModel { ReflectionsAmount = -1 }), Settings,
            new GridAimTargetSnapper(), scene.Dispatcher, scene.Frames.Clock);

        var aimed = 0;
        // About 7000 headings, measured from the positive x axis, so 90 is straight up.
        for (var degrees = 20f; degrees <= 160f; degrees += 0.02f)
        {
            var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
            if (!model.CalculateAimingPositionBasedOnTouch(AimTestScene.Shooter + new Vector2(cos, sin), AimTestScene.Shooter, AimingMode.ToFreePlace))
                continue;
            aimed++;
            var cell = scene.CellAt(model.VisualEdgePosition!.Value);
            Assert.False(taken.Contains(cell), $"heading {degrees}°: the aim offers the taken cell {cell}");
        }
        // Refused headings are skipped above, so this floor keeps the test from passing with
        // hardly any target checked.
        Assert.True(aimed > 4000, $"aimed={aimed}");
        Assert.DoesNotContain(LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }
}
