/*
 * Tests the casts and overlap queries of PhysicsWorld2D directly, without scene objects. Each test
 * places shapes through Circle and Box, which pass no body so that the vector given is the
 * position in the world, and compares a query's result with values worked out from the geometry.
 * Apart from the grid test no step is run, so queries have to reflect new, moved, disabled and
 * destroyed shapes by themselves. Shapes at equal distance are expected in creation order, which
 * makes the order of the setup lines part of several tests.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsAssert;

namespace Engine.Tests.Physics;

public class PhysicsQueryTests
{
    private readonly PhysicsWorld2D _world = new();

    /// <summary>
    /// The layer is an index, while the queries take a bit mask: layer 10 is selected by 1 &lt;&lt;
    /// 10 = 1024.
    /// </summary>
    private CircleShape2D Circle(float x, float y, float radius, int layer = 0)
    {
        var shape = _world.CreateCircle(null, radius, new Vector2(x, y));
        shape.Layer = layer;
        return shape;
    }

    private BoxShape2D Box(float x, float y, float w, float h, int layer = 0)
    {
        var shape = _world.CreateBox(null, new Vector2(w, h), new Vector2(x, y));
        shape.Layer = layer;
        return shape;
    }

    /// <summary>
    /// The cast circle has radius 0.5 and runs from the origin along +X. Off-centre, the centres
    /// are 1 apart at contact, so x = 5 - √(1 - 0.25) ≈ 4.134 and the normal is (-0.866, -0.5). For
    /// the corner at (4, 0.3), the centroid sits 0.4 before it: 0.4² + 0.3² = 0.5², which gives the
    /// normal (-0.8, -0.6).
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, float, float> CastCases => new()
    {
        // target, cx, cy, then expected centroid x/y, normal x/y, point x/y
        { "circle head-on", 5f, 0f, 4f, 0f, -1f, 0f, 4.5f, 0f },
        { "circle off-centre", 5f, 0.5f, 5f - MathF.Sqrt(0.75f), 0f, -MathF.Sqrt(0.75f), -0.5f, 5f - MathF.Sqrt(0.75f) * 0.5f, 0.25f },
        { "box face", 5f, 0f, 3.5f, 0f, -1f, 0f, 4f, 0f },
        { "box corner", 5f, 1.3f, 3.6f, 0f, -0.8f, -0.6f, 4f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(CastCases))]
    public void CircleCast_FirstHit_GivesCentroidNormalPointDistance(string target, float cx, float cy,
        float centroidX, float centroidY, float normalX, float normalY, float pointX, float pointY)
    {
        Shape2D shape = target.StartsWith("circle") ? Circle(cx, cy, 0.5f) : Box(cx, cy, 2f, 2f);

        // The direction has length 2 on purpose: distance must come back in world units and
        // fraction as a share of the 10 asked for, whatever the length of the vector.
        var hit = _world.CircleCast(Vector2.Zero, 0.5f, new Vector2(2f, 0f), 10f);

        Assert.Same(shape, hit.Shape);
        Near(new Vector2(centroidX, centroidY), hit.Centroid);
        Near(new Vector2(normalX, normalY), hit.Normal);
        Near(1f, hit.Normal.Length());
        Near(new Vector2(pointX, pointY), hit.Point);
        // Starting at the origin and moving along +X, the distance travelled equals the centroid's
        // x.
        Near(centroidX, hit.Distance);
        Near(centroidX / 10f, hit.Fraction);
    }

    [Theory]
    [InlineData(5f, 1.1f, 10f)]   // passes above
    [InlineData(5f, 0f, 3f)]      // too short
    [InlineData(-5f, 0f, 10f)]    // behind
    public void CircleCast_Miss_HasNoShape(float cx, float cy, float distance)
    {
        // Both radii are 0.5, so the circles meet only if their centres come within 1 of each
        // other: 1.1 above the path is clear, and a centre at 5 needs a cast of 4, more than the 3
        // given.
        Circle(cx, cy, 0.5f);
        var hit = _world.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, distance);
        Assert.Null(hit.Shape);
        Assert.False(hit.IsHit);
    }

    [Fact]
    public void CircleCast_LongCastAcrossEmptySpace_FindsFarShape()
    {
        var far = Circle(300f, 200f, 0.5f);
        // An infinite length must neither loop forever nor spoil the arithmetic. The direction (3,
        // 2) points straight at the centre, so the hit lies at √130000 - 0.75 ≈ 359.8; the
        // tolerance is wider because floats are coarser at that size.
        var hit = _world.CircleCast(Vector2.Zero, 0.25f, new Vector2(3f, 2f), float.PositiveInfinity);
        Assert.Same(far, hit.Shape);
        Near(MathF.Sqrt(300f * 300f + 200f * 200f) - 0.75f, hit.Distance, 1e-2f);
    }

    [Fact]
    public void CircleCast_FindsTheNearest_WhenABigShapeMetLaterIsSeenFirst()
    {
        // The big circle's bounds reach the path well before the point where the cast grazes it.
        Circle(10f, 4.2f, 4f);
        var small = Circle(9.5f, 0f, 0.1f);

        var hit = _world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 20f);

        Assert.Same(small, hit.Shape);
        Near(9.15f, hit.Distance);
    }

    [Theory]
    [InlineData(1024, "bubble")]
    [InlineData(512, "wall")]
    [InlineData(1536, "bubble")]
    [InlineData(1 << 3, null)]
    public void CircleCast_KeepsToTheMask(int mask, string? expected)
    {
        // The bubble stands in front of the wall, so mask 512 must look through it, and 1536,
        // which holds both layers, must return the nearer one.
        var bubble = Circle(3f, 0f, 0.5f, layer: 10);
        var wall = Box(6f, 0f, 1f, 10f, layer: 9);

        var hit = _world.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, 20f, mask);

        Assert.Same(expected switch { "bubble" => bubble, "wall" => wall, _ => null }, hit.Shape);
    }

    [Fact]
    public void Queries_SkipDisabledShapes_AndTriggersWhenAsked()
    {
        var disabled = Circle(2f, 0f, 0.5f);
        disabled.Enabled = false;
        var trigger = Circle(4f, 0f, 0.5f);
        trigger.IsTrigger = true;
        var solid = Circle(6f, 0f, 0.5f);

        // The disabled circle at x = 2 is closest yet passed over; triggers count until
        // QueriesHitTriggers is turned off, and then the solid one behind answers.
        Assert.Same(trigger, _world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 10f).Shape);
        _world.QueriesHitTriggers = false;
        Assert.Same(solid, _world.CircleCast(Vector2.Zero, 0.25f, Vector2.UnitX, 10f).Shape);
        Assert.False(_world.OverlapCircle(new Vector2(2f, 0f), 0.1f));
    }

    [Fact]
    public void CircleCast_FromTheContactPoint_LeavesTheWallItHitAndFindsTheOther()
    {
        // The aim line: cast, reflect about the normal, cast again from the centroid that touches the wall.
        var left = Box(-3.5f, 0f, 1f, 40f, layer: 9);
        var right = Box(3.5f, 0f, 1f, 40f, layer: 9);
        var dir = Vector2.Normalize(new Vector2(1f, 2f));

        // The walls' inner faces lie at ±3, so a circle of radius 0.4 stops with its centre at
        // ±2.6. The second cast starts in contact with the right wall and must not report it
        // again, or the aim line would end there.
        var first = _world.CircleCast(new Vector2(0f, -8f), 0.4f, dir, 20f, 1536);
        var second = _world.CircleCast(first.Centroid, 0.4f, Vector2.Reflect(dir, first.Normal), 20f, 1536);

        Assert.Same(right, first.Shape);
        Near(2.6f, first.Centroid.X);
        Assert.Same(left, second.Shape);
        Near(-2.6f, second.Centroid.X);
        // The path crosses 5.2 units in x and climbs 2 for each of them, so y grows by 10.4.
        Near(first.Centroid.Y + 5.2f * 2f, second.Centroid.Y, 1e-3f);
    }

    [Theory]
    [InlineData(1f, 0f, true)]    // heads into the touched circle
    [InlineData(-1f, 0f, false)]  // heads away
    [InlineData(0f, 1f, false)]   // slides along
    public void CircleCast_StartingOnAShape_MeetsItAtZeroOnlyWhenHeadingIn(float dx, float dy, bool hits)
    {
        // The centres are exactly 1 apart, the sum of the radii, so the circles touch before the
        // cast moves. Only the direction decides whether that counts as a hit.
        var touched = Circle(1f, 0f, 0.5f);

        var hit = _world.CircleCast(Vector2.Zero, 0.5f, new Vector2(dx, dy), 5f);

        Assert.Equal(hits ? touched : null, hit.Shape);
        if (hits) Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void CircleCastAll_OrdersByDistanceThenCreation_AndDropsBeyondTheBuffer()
    {
        // The farthest circle is created first, so neither creation order nor order of discovery
        // gives the expected list. The two near ones tie at 2 - √(1 - 0.36) = 1.2 and fall back on
        // creation order; the others follow at 4 and 7.
        var far = Circle(8f, 0f, 0.5f);
        var nearAbove = Circle(2f, 0.6f, 0.5f);
        var middle = Circle(5f, 0f, 0.5f);
        var nearBelow = Circle(2f, -0.6f, 0.5f);
        Circle(5f, 3f, 0.5f);   // off the path

        Span<RaycastHit2D> all = new RaycastHit2D[8];
        Span<RaycastHit2D> two = new RaycastHit2D[2];
        var count = _world.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, 20f, PhysicsWorld2D.AllLayers, all);
        // A buffer that is too small must keep the two nearest hits, not the first two found, and
        // the count reports what was written rather than all that was hit.
        var countTwo = _world.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, 20f, PhysicsWorld2D.AllLayers, two);

        Assert.Equal(4, count);
        Assert.Equal(new Shape2D[] { nearAbove, nearBelow, middle, far }, all[..count].ToArray().Select(h => h.Shape!));
        Assert.Equal(2, countTwo);
        Assert.Equal(new Shape2D[] { nearAbove, nearBelow }, two.ToArray().Select(h => h.Shape!));
    }

    [Fact]
    public void CircleCastAll_OfZeroDistance_ReportsOverlapsInCreationOrder_KeepingTheFirst30()
    {
        var created = new List<Shape2D>();
        // All 40 lie within 0.2 of the query centre, well inside the reach of 0.55 + 0.5, and
        // every hit has distance 0. Creation order alone decides which 30 fit into the buffer.
        for (var i = 0; i < 40; i++) created.Add(Circle(0.01f * i, 0f, 0.5f, layer: 10));
        Circle(0f, 0f, 0.5f, layer: 9);     // other layer
        Circle(3f, 0f, 0.5f, layer: 10);    // out of reach

        var buffer = new RaycastHit2D[30];
        // At zero distance the direction has no effect and each centroid is the query centre
        // itself.
        var count = _world.CircleCastAll(new Vector2(0.2f, 0f), 0.55f, Vector2.UnitY, 0f, 1024, buffer);

        Assert.Equal(30, count);
        Assert.Equal(created.Take(30), buffer.Select(h => h.Shape!));
        Assert.All(buffer, h => Assert.Equal(0f, h.Distance));
        Assert.All(buffer, h => Near(new Vector2(0.2f, 0f), h.Centroid));
    }

    [Theory]
    [InlineData(1.9f, true)]     // overlaps
    [InlineData(2.0f, true)]     // touches
    [InlineData(2.01f, false)]   // clear
    public void OverlapCircle_AnswersWhetherAnythingIsThere(float x, bool expected)
    {
        // Both shapes have their left edge exactly at x, so against a query radius of 2 they touch
        // at x = 2 and are clear at 2.01. Where both qualify, the one created first is returned.
        var first = Box(x + 1f, 0f, 2f, 2f, layer: 10);
        Circle(x + 0.5f, 0f, 0.5f, layer: 9);

        Assert.Equal(expected, _world.OverlapCircle(Vector2.Zero, 2f, 1536));
        Assert.Equal(expected, _world.OverlapCircle(Vector2.Zero, 2f, 1536, out var found));
        Assert.Equal(expected ? first : null, found);
        Assert.False(_world.OverlapCircle(Vector2.Zero, 2f, 1 << 3));
    }

    [Fact]
    public void OverlapCircleAll_ListsOverlapsInCreationOrder()
    {
        var a = Circle(0.5f, 0f, 0.2f);
        Circle(5f, 0f, 0.2f);
        var b = Box(-0.5f, 0f, 0.2f, 0.2f);

        // The buffer is larger than the result, so only the first count entries may be compared;
        // the rest stay null.
        var results = new Shape2D[4];
        var count = _world.OverlapCircleAll(Vector2.Zero, 0.5f, PhysicsWorld2D.AllLayers, results);

        Assert.Equal(new Shape2D[] { a, b }, results[..count]);
    }

    [Fact]
    public void BoxCastAll_OfZeroDistance_ReportsEveryShapeOverlappingTheBox()
    {
        // The query box spans -1 to 1 on both axes. The second circle reaches in to x = 0.9 from
        // outside, and the flat box covers the corner from x = -2.1 to -0.9, so neither has its
        // centre inside.
        var inside = Circle(0f, 0f, 0.3f, layer: 10);
        var acrossEdge = Circle(1.2f, 0.5f, 0.3f, layer: 10);
        var boxOverlap = Box(-1.5f, 1f, 1.2f, 0.4f, layer: 10);
        Circle(1.5f, 1.5f, 0.3f, layer: 10);     // beyond the corner
        Circle(0f, 0.5f, 0.3f, layer: 8);        // masked out

        var buffer = new RaycastHit2D[8];
        var count = _world.BoxCastAll(Vector2.Zero, new Vector2(2f, 2f), new Vector2(-1f, 0f), 0f, 1024, buffer);

        Assert.Equal(new Shape2D[] { inside, acrossEdge, boxOverlap }, buffer[..count].Select(h => h.Shape!));
    }

    [Fact]
    public void BoxCastAll_AlongADirection_OrdersHitsByDistance()
    {
        // Its lower edge at y = 0.3 is below the cast box's top at 0.5, so the box strikes it
        // although their centres are not in line. The faces meet after 5.5 - 0.5 = 5 units, behind
        // the circle at 2.5 - 0.5 = 2.
        var farBox = Box(-6f, 0.8f, 1f, 1f);
        var nearCircle = Circle(-3f, 0f, 0.5f);

        var buffer = new RaycastHit2D[4];
        var count = _world.BoxCastAll(Vector2.Zero, new Vector2(1f, 1f), new Vector2(-1f, 0f), 10f, PhysicsWorld2D.AllLayers, buffer);

        Assert.Equal(2, count);
        Assert.Same(nearCircle, buffer[0].Shape);
        Near(2f, buffer[0].Distance);
        Near(new Vector2(1f, 0f), buffer[0].Normal);
        Near(new Vector2(-2.5f, 0f), buffer[0].Point);
        Assert.Same(farBox, buffer[1].Shape);
        Near(5f, buffer[1].Distance);
        Near(new Vector2(1f, 0f), buffer[1].Normal);
        Near(new Vector2(-5f, 0f), buffer[1].Centroid);
    }

    [Fact]
    public void Raycast_HitsTheSurface()
    {
        var box = Box(0f, 5f, 2f, 2f);
        var hit = _world.Raycast(Vector2.Zero, Vector2.UnitY, 10f);
        Assert.Same(box, hit.Shape);
        Near(new Vector2(0f, 4f), hit.Point);
        Near(new Vector2(0f, -1f), hit.Normal);
    }

    [Fact]
    public void Queries_FollowShapesThatMove()
    {
        var body = _world.CreateBody(BodyType2D.Kinematic, new Vector2(50f, 0f));
        var shape = _world.CreateCircle(body, 0.5f);
        Assert.Same(shape, _world.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, 100f).Shape);

        // Setting the position has to reach the query structures without a step: the shape must be
        // gone from the old path and found on the new one.
        body.Position = new Vector2(0f, 50f);
        Assert.Null(_world.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, 100f).Shape);
        Assert.Same(shape, _world.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitY, 100f).Shape);

        // Growing the radius lowers the bottom edge from 49.5 to 48, so a probe at 48.5 hits only
        // if the new size has been taken up.
        shape.Radius = 2f;
        Assert.True(_world.OverlapCircle(new Vector2(0f, 48.5f), 0.1f));
        // Destroying the body takes its shapes with it.
        _world.DestroyBody(body);
        Assert.False(_world.OverlapCircle(new Vector2(0f, 50f), 1f));
    }

    [Fact]
    public void AimCasts_ThroughAFullGrid_HitTheLowestBubbleInLine()
    {
        // 12 columns × 60 rows of touching bubbles, the way a level lays them out.
        const float r = 0.3f;
        var rowHeight = 2f * r * MathF.Sqrt(3f) / 2f;
        CircleShape2D? target = null;
        for (var row = 0; row < 60; row++)
        for (var col = 0; col < 12; col++)
        {
            // Odd rows are shifted by one radius and rows are √3 × r apart, so each bubble touches
            // its neighbours. Column 6 of row 0 stands at x = -3.3 + 3.6 = 0.3.
            var x = -3.3f + col * 2f * r + (row % 2 == 1 ? r : 0f);
            var body = _world.CreateBody(BodyType2D.Kinematic, new Vector2(x, row * rowHeight));
            var bubble = _world.CreateCircle(body, r);
            bubble.Layer = 10;
            if (row == 0 && col == 6) target = bubble;
        }
        _world.Step(1f / 60f);
        Assert.Empty(_world.Events.ToArray());   // resting kinematic bubbles never pair up

        for (var i = 0; i < 200; i++)
        {
            // The cast is as wide as a bubble, so it grazes both neighbours of the target, whose
            // centres are exactly 2r to the side. They would be met 0.6 later than the target and
            // must not win.
            var hit = _world.CircleCast(new Vector2(target!.Centre.X, -10f), r, Vector2.UnitY, 40f, 1536);
            Assert.Same(target, hit.Shape);
        }
    }
}
