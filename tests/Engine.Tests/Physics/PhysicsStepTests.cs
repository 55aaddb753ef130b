/*
 * Tests what PhysicsWorld2D.Step does to bodies and which contact events it raises. A test builds
 * shapes with Shot and Wall, advances the world with Run, and then checks positions, velocities
 * and the events collected in _events. Run adds to that list on every step without emptying it, so
 * a test with several phases clears it in between. Each contact is reported once per side, which
 * is why one touch counts as two events.
 */
using System.Numerics;
using Engine.Physics;
using static Engine.Tests.Physics.PhysicsAssert;

namespace Engine.Tests.Physics;

public class PhysicsStepTests
{
    private const float Dt = 1f / 60f;
    private readonly PhysicsWorld2D _world = new();
    /// <summary>
    /// The contacts are copied out as each step ends, so assertions made after the run do not
    /// depend on what the world holds by then.
    /// </summary>
    private readonly List<(ContactEventKind Kind, Shape2D Self, Shape2D Other, ContactPoint2D[] Contacts)> _events = new();

    /// <summary>
    /// With gravity off, the shot keeps a straight path and a constant speed between contacts, so
    /// its position can be calculated exactly.
    /// </summary>
    private (Body2D Body, CircleShape2D Shape) Shot(Vector2 position, Vector2 velocity, float radius = 0.25f)
    {
        var body = _world.CreateBody(BodyType2D.Dynamic, position);
        body.GravityScale = 0f;
        body.Velocity = velocity;
        return (body, _world.CreateCircle(body, radius));
    }

    /// <summary>
    /// At 200 high it reaches from y = -100 to 100, enough for the long flights here.
    /// </summary>
    private BoxShape2D Wall(float x, float width = 1f, float restitution = 1f)
    {
        var wall = _world.CreateBox(null, new Vector2(width, 200f), new Vector2(x, 0f));
        wall.Restitution = restitution;
        return wall;
    }

    /// <summary>
    /// One second passes in 60 steps of the default length; other values of dt let a test put a
    /// whole flight into one step or let no time pass.
    /// </summary>
    private void Run(int steps, float dt = Dt)
    {
        for (var i = 0; i < steps; i++)
        {
            _world.Step(dt);
            foreach (var e in _world.Events) _events.Add((e.Kind, e.Self, e.Other, _world.GetContacts(e).ToArray()));
        }
    }

    private static float Fold(float unfolded, float half)
    {
        // Position between mirrors at ±half of a point that would have moved to `unfolded` without them.
        var period = 4f * half;
        // The second remainder is needed because % keeps the sign of its left side in C#. With
        // half = 2.75, an unfolded 3.75 gives u = 6.5, past the mirror at 5.5, and comes back as
        // 8.25 - 6.5 = 1.75; -3.75 gives -1, then 10, then -1.75.
        var u = ((unfolded + half) % period + period) % period;
        return u <= 2f * half ? u - half : 3f * half - u;
    }

    [Theory]
    [InlineData(60f, 5f, 240)]
    [InlineData(80f, 12f, 480)]
    [InlineData(30f, 40f, 60)]
    [InlineData(100f, 200f, 30)]      // several bounces in one frame
    public void Shot_BouncesOffSideWalls_WithTheMirrorAngleAndItsSpeed(float degrees, float speed, int steps)
    {
        var left = Wall(-3.5f);
        var right = Wall(3.5f);
        var v0 = Dir(degrees) * speed;
        var (body, shot) = Shot(new Vector2(0f, -8f), v0);

        Run(steps);

        var t = steps * Dt;
        // The walls' faces stand at ±3 and the shot's centre turns back one radius earlier, at
        // ±2.75. At 60° and speed 5 for 4 seconds, an unfolded x of 10 folds to -1.
        const float half = 3f - 0.25f;
        Near(Fold(v0.X * t, half), body.Position.X, 2e-3f);
        Near(-8f + v0.Y * t, body.Position.Y, 2e-3f);
        // Only the walls were given restitution 1, so one bouncy side is enough for the shot to
        // keep its full speed.
        Near(speed, body.Velocity.Length(), speed * 1e-5f);
        Near(v0.Y, body.Velocity.Y, speed * 1e-5f);
        Near(MathF.Abs(v0.X), MathF.Abs(body.Velocity.X), speed * 1e-5f);
        var hits = _events.Where(e => e.Kind == ContactEventKind.CollisionEnter && e.Self == shot).ToList();
        Assert.NotEmpty(hits);
        // The normal points from the wall towards the shot: to the left off the right wall, to the
        // right off the left one.
        Assert.All(hits, h => Near(new Vector2(h.Other == right ? -1f : 1f, 0f), h.Contacts[0].Normal));
        Assert.Same(v0.X > 0f ? right : left, hits[0].Other);
        Assert.Contains(v0.X > 0f ? left : right, hits.Select(h => h.Other));
    }

    [Fact]
    public void Shot_FollowsTheReflectedAimCasts()
    {
        Wall(-3.5f);
        Wall(3.5f);
        var dir = Dir(70f);
        var first = _world.CircleCast(new Vector2(0f, -8f), 0.25f, dir, 40f);
        var reflected = Vector2.Reflect(dir, first.Normal);
        var (body, shot) = Shot(new Vector2(0f, -8f), dir * 20f);

        // One long step holds both the flight and the bounce. The extra 0.05 seconds at speed 20
        // are 1 unit, so the shot must end one reflected direction beyond the cast's centroid:
        // time left after an impact is not lost.
        Run(1, first.Distance / 20f + 0.05f);
        Near(first.Centroid + reflected, body.Position, 1e-3f);
        var contact = Assert.Single(_events, e => e.Self == shot).Contacts[0];
        Near(first.Normal, contact.Normal);
        Near(first.Point, contact.Point, 1e-3f);

        Run(1, 0.2f);
        // Another 0.2 seconds add 4 units, making 5 in all since the wall.
        Near(first.Centroid + reflected * 5f, body.Position, 1e-3f);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(1000f)]
    [InlineData(20000f)]
    public void FastShot_NeverTunnelsThroughASmallBubble(float speed)
    {
        var bubble = _world.CreateCircle(_world.CreateBody(BodyType2D.Kinematic, new Vector2(6f, 0f)), 0.25f);
        var wallBehind = Wall(9f, width: 0.02f);
        var (body, shot) = Shot(Vector2.Zero, new Vector2(speed, 0f));

        // A thirtieth of a second at 20000 is about 667 units in a single step, far beyond both
        // bubble and wall. At 60, three steps cover 6 units, just enough to reach the contact at
        // 5.5.
        Run(3, 1f / 30f);

        // Neither shape was given any restitution, so the shot stays where it touched: 6 less the
        // two radii of 0.25.
        Near(5.5f, body.Position.X);
        var hit = _events.First(e => e.Self == shot && e.Kind == ContactEventKind.CollisionEnter);
        Assert.Same(bubble, hit.Other);
        Assert.DoesNotContain(_events, e => e.Other == wallBehind);
    }

    [Fact]
    public void Contact_NormalPointsFromTheHitItemTowardsTheShot_AndPlacesItTangent()
    {
        const float bubbleRadius = 0.3f, shooterRadius = 0.25f;
        var itemBody = _world.CreateBody(BodyType2D.Kinematic, new Vector2(0.4f, 5f));
        var item = _world.CreateCircle(itemBody, bubbleRadius);
        var (body, shot) = Shot(Vector2.Zero, new Vector2(1f, 25f), shooterRadius);

        Run(20);

        var shotSide = _events.First(e => e.Self == shot && e.Kind == ContactEventKind.CollisionEnter);
        // Both sides report the same touch, each with itself as Self and with the normal reversed.
        var itemSide = _events.First(e => e.Self == item && e.Kind == ContactEventKind.CollisionEnter);
        var contact = Assert.Single(shotSide.Contacts);
        Assert.Same(item, contact.Other);
        Assert.Same(item, shotSide.Other);
        Near(1f, contact.Normal.Length());
        Assert.True(contact.Normal.X < 0f && contact.Normal.Y < -0.8f, $"normal {contact.Normal}");
        Near(-contact.Normal, itemSide.Contacts[0].Normal);
        // The shot at the moment of contact: the item's centre plus the normal times both radii.
        var tangent = itemBody.Position + contact.Normal * (bubbleRadius + shooterRadius);
        // The shot left the origin with velocity (1, 25), so each centre on its path satisfies x =
        // y / 25, and the tangent point must lie on that line.
        Near(tangent.X, tangent.Y * (1f / 25f), 1e-4f);
        Near(itemBody.Position + contact.Normal * bubbleRadius, contact.Point);
        Assert.Equal(new Vector2(0.4f, 5f), itemBody.Position);
        // The shape with the lower Id is told first.
        Assert.True(_events.IndexOf(shotSide) < _events.IndexOf(itemSide) == (shot.Id < item.Id));
    }

    [Fact]
    public void LayersThatDoNotCollide_PassThroughWithoutContact()
    {
        var wall = Wall(3f);
        wall.Layer = 9;
        var (body, shot) = Shot(Vector2.Zero, new Vector2(10f, 0f));
        shot.Layer = 15;
        // Set as (15, 9) and read back below as (9, 15): the rule holds for the pair, whichever
        // layer is named first.
        _world.SetLayerCollision(15, 9, false);

        Run(60);

        Assert.False(_world.GetLayerCollision(9, 15));
        Assert.True(body.Position.X > 9f);
        Assert.Empty(_events);
    }

    [Fact]
    public void Trigger_ReportsEnterAndExitOnly_AndNeverStopsTheShot()
    {
        var marker = _world.CreateCircle(null, 0.5f, new Vector2(3f, 0f));
        marker.IsTrigger = true;
        // Two units per step: the shot stands at x = 2 and then at 4, while it overlaps the marker
        // only between 2.25 and 3.75. Comparing end positions would miss it, so the movement
        // itself has to be tested.
        var (body, shot) = Shot(Vector2.Zero, new Vector2(120f, 0f));   // jumps the marker within one step

        Run(3);

        Assert.Equal(new Vector2(120f, 0f), body.Velocity);
        Assert.Equal(
            new[] { ContactEventKind.TriggerEnter, ContactEventKind.TriggerEnter, ContactEventKind.TriggerExit, ContactEventKind.TriggerExit },
            _events.Select(e => e.Kind));
        Assert.All(_events, e => Assert.Empty(e.Contacts));
        // Within each pair the marker comes first because it was created first, and both enters
        // come before the exits.
        Assert.Equal(new Shape2D[] { marker, shot, marker, shot }, _events.Select(e => e.Self));
    }

    [Fact]
    public void Contact_EntersOnce_ExitsOnceAfterItEnds()
    {
        var bubble = _world.CreateCircle(null, 0.5f, new Vector2(2f, 0f));
        bubble.Restitution = 1f;
        // The shot meets the bubble at 2 - 0.75 = 1.25, after about 13 of the 30 steps, and the
        // rest of the run carries it away again.
        var (body, _) = Shot(Vector2.Zero, new Vector2(6f, 0f));

        Run(30);
        Assert.Equal(2, _events.Count(e => e.Kind == ContactEventKind.CollisionEnter));
        Assert.Equal(2, _events.Count(e => e.Kind == ContactEventKind.CollisionExit));

        // Resting against it: one enter, no exit while it stays.
        _events.Clear();
        bubble.Restitution = 0f;
        // Placed exactly in contact and pushed into the bubble. Without restitution it can't
        // leave, so the contact must last over all 30 steps instead of flickering between exit and
        // enter.
        body.Position = new Vector2(1.25f, 0f);
        body.Velocity = new Vector2(1f, 0f);
        Run(30);
        Assert.Equal(2, _events.Count(e => e.Kind == ContactEventKind.CollisionEnter));
        Assert.DoesNotContain(_events, e => e.Kind == ContactEventKind.CollisionExit);
        Near(1.25f, body.Position.X);

        _events.Clear();
        // Removing a shape in contact still owes both sides an exit, which the next step delivers.
        _world.DestroyShape(bubble);
        Run(1);
        Assert.Equal(2, _events.Count(e => e.Kind == ContactEventKind.CollisionExit));
    }

    [Fact]
    public void KinematicBody_IsNotMovedByTheSolver_ButReportsStaticContacts()
    {
        var wall = Wall(3f, restitution: 1f);
        var body = _world.CreateBody(BodyType2D.Kinematic, Vector2.Zero);
        body.Velocity = new Vector2(6f, 0f);
        var shape = _world.CreateCircle(body, 0.25f);

        Run(60);

        // Sixty steps at speed 6 take the body to x = 6, straight through the wall between 2.5 and
        // 3.5, yet the touch is still reported.
        Near(6f, body.Position.X, 1e-3f);
        Assert.Equal(new Vector2(6f, 0f), body.Velocity);
        Assert.Contains(_events, e => e.Self == shape && e.Other == wall && e.Kind == ContactEventKind.CollisionEnter);
    }

    [Fact]
    public void StaticMarkerCreatedOverGridItems_EntersOnceAndExitsWhenDestroyed()
    {
        var item = _world.CreateCircle(_world.CreateBody(BodyType2D.Kinematic, Vector2.Zero), 0.3f);
        Run(1);
        // Appears in a world that has already stepped, on top of an item that does not move: the
        // centres are 0.6 apart and the radii add up to 0.9. The new overlap has to be found
        // without either shape moving.
        var marker = _world.CreateCircle(null, 0.6f, new Vector2(0.6f, 0f));
        Run(5);
        Assert.Equal(new (ContactEventKind, Shape2D)[] { (ContactEventKind.CollisionEnter, item), (ContactEventKind.CollisionEnter, marker) },
            _events.Select(e => (e.Kind, e.Self)));

        _events.Clear();
        _world.DestroyShape(marker);
        Run(1);
        Assert.Equal(new[] { ContactEventKind.CollisionExit, ContactEventKind.CollisionExit }, _events.Select(e => e.Kind));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2.4f)]
    [InlineData(0f)]
    public void Gravity_ScalesPerBody(float scale)
    {
        var body = _world.CreateBody(BodyType2D.Dynamic, Vector2.Zero);
        body.GravityScale = scale;
        body.Velocity = new Vector2(1f, 0f);

        Run(60);

        Near(new Vector2(1f, -9.81f * scale), body.Velocity, 1e-3f);
        // Semi-implicit Euler: the velocity is updated before the move.
        Near(-9.81f * scale * Dt * Dt * (60 * 61 / 2), body.Position.Y, 1e-3f);
    }

    [Theory]
    [InlineData(ForceMode2D.Force, 1f)]
    [InlineData(ForceMode2D.Force, 2f)]
    [InlineData(ForceMode2D.Impulse, 1f)]
    [InlineData(ForceMode2D.Impulse, 2f)]
    public void AddForce_KicksOnce(ForceMode2D mode, float mass)
    {
        var body = _world.CreateBody(BodyType2D.Dynamic, Vector2.Zero);
        body.GravityScale = 2.4f;
        body.Mass = mass;
        var kick = new Vector2(-10f, 30f);

        body.AddForce(kick, mode);
        // Read before any step, because an impulse changes the velocity at once while a force
        // waits for the next step.
        var before = body.Velocity;
        Run(1);
        var afterOne = body.Velocity;
        Run(1);

        var gravityStep = new Vector2(0f, -9.81f * 2.4f * Dt);
        var push = mode == ForceMode2D.Force ? kick / mass * Dt : kick / mass;
        Assert.Equal(mode == ForceMode2D.Impulse ? push : Vector2.Zero, before);
        Near(push + gravityStep, afterOne);
        // The second step adds gravity alone: the force was used up by the first.
        Near(push + 2f * gravityStep, body.Velocity);
    }

    [Fact]
    public void Force_WaitsForAStepThatTakesTime()
    {
        var body = _world.CreateBody(BodyType2D.Dynamic, Vector2.Zero);
        body.GravityScale = 0f;
        body.AddForce(new Vector2(60f, 0f));
        // Steps of zero length must keep the force pending. The next real step turns 60 into 60 ×
        // 1/60 = 1 at mass 1.
        Run(3, 0f);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Run(1);
        Near(new Vector2(1f, 0f), body.Velocity);
    }

    [Fact]
    public void DynamicBodies_CollideWithEachOther()
    {
        var (a, _) = Shot(new Vector2(-1f, 0f), new Vector2(3f, 0f));
        var (b, _) = Shot(new Vector2(1f, 0f), new Vector2(-3f, 0f));
        foreach (var s in a.Shapes.Concat(b.Shapes)) s.Restitution = 1f;

        Run(60);

        // Equal masses in a head-on bounce swap velocities. The gap of 1.5 closes at 6 units per
        // second, so they meet after a quarter of a second and have long parted by the end.
        Assert.True(a.Velocity.X < -2.9f && b.Velocity.X > 2.9f, $"{a.Velocity} {b.Velocity}");
        Assert.True(b.Position.X - a.Position.X > 0.5f);
        // One enter and one exit, each reported to both shapes.
        Assert.Equal(4, _events.Count(e => e.Kind == ContactEventKind.CollisionEnter || e.Kind == ContactEventKind.CollisionExit));
    }

    [Fact]
    public void FallingBodyStopsOnAFloorWithoutRestitution()
    {
        _world.CreateBox(null, new Vector2(10f, 1f), new Vector2(0f, -0.5f));
        var body = _world.CreateBody(BodyType2D.Dynamic, new Vector2(0f, 3f));
        _world.CreateCircle(body, 0.5f);

        Run(120);

        // The floor's top is at y = 0, so the circle rests at its radius. Two seconds leave time
        // for the fall of 2.5 and for settling, and the velocity must not keep growing under
        // gravity.
        Near(0.5f, body.Position.Y, 1e-3f);
        Near(0f, body.Velocity.Y, 1e-3f);
    }
}
