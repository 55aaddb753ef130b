/*
 * Checks the component side of the 2D physics: scene objects carrying colliders and rigidbodies
 * are built in a new TestWorld, then examined through the static Physics2D queries, the collision
 * and trigger handlers, and their transforms. Wall, Bubble and Shot build the recurring objects,
 * and Recorder keeps what the handlers were told so that a test can assert on it after the loop
 * has run. Queries see transform edits at once, while motion and handler calls need _scene.Loop to
 * step. The physics system is built on the scene's World and so is disposed before it.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Scenes;
using Engine.Tests.Scenes;
using static Engine.Tests.Physics.PhysicsAssert;

namespace Engine.Tests.Physics;

public sealed class PhysicsComponentTests : IDisposable
{
    private readonly TestWorld _scene = new();
    private readonly PhysicsSystem2D _physics;

    public PhysicsComponentTests() => _physics = new PhysicsSystem2D(_scene.World);

    public void Dispose()
    {
        _physics.Dispose();
        _scene.Dispose();
    }

    /// <summary>
    /// OnHit runs inside the handler call, after the collision is stored, so a test can change the
    /// scene while other receivers are still waiting for their turn.
    /// </summary>
    private sealed class Recorder : Component, ICollisionHandler2D, ITriggerHandler2D
    {
        public readonly List<Collision2D> Collisions = new();
        public readonly List<Collider2D> Triggers = new();
        public Action<Collision2D>? OnHit;

        public void OnCollisionEnter2D(Collision2D collision)
        {
            Collisions.Add(collision);
            OnHit?.Invoke(collision);
        }

        public void OnTriggerEnter2D(Collider2D other) => Triggers.Add(other);
    }

    /// <summary>
    /// Has no rigidbody, so it stands still. With width 1, a wall at x = 3.5 has its inner face at
    /// x = 3. Restitution 1 lets a shot leave as fast as it came, and Z = -2 sets it apart from the
    /// bubbles in depth only.
    /// </summary>
    private static SceneObject Wall(float x)
    {
        var wall = new SceneObject("Wall") { Layer = 9 };
        wall.Transform.Position = new Vector3(x, 0f, -2f);
        var box = wall.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1f, 40f);
        box.Restitution = 1f;
        return wall;
    }

    /// <summary>
    /// Kinematic, so hits and gravity leave it in place until a test clears the flag. Layer 10 is
    /// bit 1024 in the query masks.
    /// </summary>
    private static CircleCollider2D Bubble(float x, float y)
    {
        var bubble = new SceneObject("Bubble") { Tag = "Bubble", Layer = 10 };
        bubble.Transform.Position = new Vector3(x, y, 0f);
        bubble.AddComponent<Rigidbody2D>().IsKinematic = true;
        var collider = bubble.AddComponent<CircleCollider2D>();
        collider.Radius = 0.3f;
        return collider;
    }

    /// <summary>
    /// Without gravity the shot flies straight, which lets a test compare its path with a cast. The
    /// recorder sits on the same object as the body and the collider, so it hears both kinds of
    /// handler call.
    /// </summary>
    private static (Rigidbody2D Body, CircleCollider2D Collider, Recorder Recorder) Shot(Vector2 at, Vector2 velocity)
    {
        var shot = new SceneObject("Shot");
        shot.Transform.Position = new Vector3(at, -1f);
        var body = shot.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.Velocity = velocity;
        var collider = shot.AddComponent<CircleCollider2D>();
        collider.Radius = 0.25f;
        return (body, collider, shot.AddComponent<Recorder>());
    }

    [Fact]
    public void Shot_FliesTheAimLine_OffTheWallIntoTheBubble()
    {
        Wall(-3.5f);
        Wall(3.5f);
        var bubble = Bubble(0.9f, 6f);
        var start = new Vector2(0f, -8f);
        var heading = Vector2.Normalize(new Vector2(1f, 3f));
        // The mask 1536 is 512 + 1024, layers 9 and 10. The wall's face at 3 less the radius 0.25
        // stops the centroid at x = 2.75, after rising 3 × 2.75 = 8.25 from -8 to y = 0.25. The
        // reflected cast starts from there.
        var toWall = Physics2D.CircleCast(start, 0.25f, heading, 30f, 1536);
        var toBubble = Physics2D.CircleCast(toWall.Centroid, 0.25f, Vector2.Reflect(heading, toWall.Normal), 30f, 1536);
        Assert.Equal("Untagged", toWall.Collider!.Tag);
        Assert.Same(bubble, toBubble.Collider);

        var (body, collider, recorder) = Shot(start, heading * 20f);
        // Sixty steps make one second, so the shot has 20 units to travel; the path by way of the
        // wall to the bubble takes about 14.
        _scene.Loop.Steps(60);

        var wallHit = recorder.Collisions[0];
        Assert.Equal("Wall", wallHit.SceneObject.Name);
        Assert.Same(collider, wallHit.OwnCollider);
        Near(new Vector2(-1f, 0f), wallHit.GetContact(0).Normal);
        // Searched by tag, not by index, because the shot may touch a wall more than once.
        var bubbleHit = recorder.Collisions.First(c => c.Collider.CompareTag("Bubble"));
        var contact = bubbleHit.GetContact(0);
        Assert.Same(bubble, contact.Collider);
        Assert.Same(collider, contact.OwnCollider);
        Assert.Same(bubble.AttachedRigidbody, bubbleHit.Rigidbody);
        // Tangent to the hit item along the normal: where the aim line's cast said the shot would meet it.
        var hitCentre = new Vector2(bubbleHit.Transform.Position.X, bubbleHit.Transform.Position.Y);
        Near(toBubble.Centroid, hitCentre + contact.Normal * (0.3f + 0.25f), 1e-3f);
        // Physics works in X and Y only: the shot keeps its own depth, and the kinematic bubble
        // has not been pushed.
        Assert.Equal(-1f, body.Transform.Position.Z);
        Assert.Equal(new Vector3(0.9f, 6f, 0f), bubble.Transform.Position);
    }

    [Fact]
    public void Colliders_OnChildren_FollowTheirTransforms_ScaleAndLayer_WithoutAStep()
    {
        var item = new SceneObject("Item");
        item.Transform.Position = new Vector3(5f, 0f, 0f);
        item.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var body = item.AddComponent<Rigidbody2D>();
        body.IsKinematic = true;
        var child = new SceneObject("Collider", item.Transform) { Layer = 10, Tag = "Bubble" };
        child.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var collider = child.AddComponent<CircleCollider2D>();
        // The parent's scale of 2 applies to the child's local position, the offset and the
        // radius. The child stands at (5, 2), the offset adds (1, 0), and the default radius
        // becomes 1, so the circle is centred on (6, 2) and a ray along y = 2 meets it at x = 5.
        collider.Offset = new Vector2(0.5f, 0f);

        var hit = Physics2D.Raycast(new Vector2(0f, 2f), Vector2.UnitX, 20f, 1024);
        Assert.Same(collider, hit.Collider);
        Assert.Same(body, collider.AttachedRigidbody);
        Assert.Equal("Bubble", hit.Collider!.Tag);
        Near(5f, hit.Distance);
        Assert.Equal(new Bounds2D(new Vector2(5f, 1f), new Vector2(7f, 3f)), collider.Bounds);

        // Only the parent moves, and no step runs: the next query must itself notice that the
        // child's collider now lies at y = 12.
        item.Transform.Position = new Vector3(5f, 10f, 0f);
        Assert.Null(Physics2D.Raycast(new Vector2(0f, 2f), Vector2.UnitX, 20f).Collider);
        Assert.Same(collider, Physics2D.Raycast(new Vector2(0f, 12f), Vector2.UnitX, 20f).Collider);

        // The layer is also read afresh: the collider leaves mask 1024 (layer 10) and answers to
        // 512 (layer 9).
        child.Layer = 9;
        Assert.Null(Physics2D.Raycast(new Vector2(0f, 12f), Vector2.UnitX, 20f, 1024).Collider);
        Assert.Same(collider, Physics2D.Raycast(new Vector2(0f, 12f), Vector2.UnitX, 20f, 512).Collider);
    }

    [Fact]
    public void StillColliders_SkipTheirSync_YetFollowAGrandparentAReparentAndANewBody()
    {
        var top = new SceneObject("Top");
        var middle = new SceneObject("Middle", top.Transform);
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(0f, 20f, 0f);
        var leaf = new SceneObject("Leaf", middle.Transform) { Layer = 10 };
        leaf.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        var collider = leaf.AddComponent<CircleCollider2D>();
        collider.Radius = 0.5f;
        // Shoots a ray along +X at height y and sees layer 10 only; the collider stays at x = 5
        // throughout, so y alone decides whether it is found.
        Collider2D? HitAt(float y) => Physics2D.Raycast(new Vector2(0f, y), Vector2.UnitX, 20f, 1024).Collider;

        // Queried again and again while nothing moves: still found where it stands.
        for (var i = 0; i < 3; i++) Assert.Same(collider, HitAt(0f));
        // The moved object is two levels above the collider, so watching just the leaf or its
        // direct parent would miss the change.
        top.Transform.Position = new Vector3(0f, 5f, 0f);
        Assert.Null(HitAt(0f));
        Assert.Same(collider, HitAt(5f));

        // With false the local position (5, 0) is kept, so the leaf jumps to the new parent's
        // height of 20.
        leaf.Transform.SetParent(other.Transform, false);
        Assert.Null(HitAt(5f));
        Assert.Same(collider, HitAt(20f));

        // The new body must adopt a collider that already exists on a child without shifting it,
        // and must then carry it along to y = 30.
        var body = other.AddComponent<Rigidbody2D>();
        body.IsKinematic = true;
        Assert.Same(collider, HitAt(20f));
        Assert.Same(body, collider.AttachedRigidbody);
        other.Transform.Position = new Vector3(0f, 30f, 0f);
        Assert.Same(collider, HitAt(30f));
    }

    [Fact]
    public void Registration_FollowsEnableDisableAndDestroy()
    {
        var obj = new SceneObject("Item");
        obj.Transform.Position = new Vector3(3f, 0f, 0f);
        var collider = obj.AddComponent<CircleCollider2D>();
        bool There() => Physics2D.OverlapCircle(new Vector2(3f, 0f), 0.1f);

        Assert.True(There());
        collider.Enabled = false;
        Assert.False(There());
        collider.Enabled = true;
        obj.SetActive(false);
        Assert.False(There());
        obj.SetActive(true);
        Assert.True(There());

        var body = obj.AddComponent<Rigidbody2D>();
        Assert.Same(body, collider.AttachedRigidbody);
        body.IsKinematic = true;
        // Disabling the body detaches the collider but does not remove it: the overlap still finds
        // it. Enabling the body again restores the link and the kinematic flag.
        body.Enabled = false;
        Assert.Null(collider.AttachedRigidbody);
        Assert.True(There());
        body.Enabled = true;
        Assert.Same(body, collider.AttachedRigidbody);
        Assert.True(body.IsKinematic);

        SceneObject.Destroy(obj);
        // The destroyed object is checked after a step; by then both its shape and its body must
        // be gone from the physics world.
        _scene.Loop.Step();
        Assert.False(There());
        Assert.Equal(0, _physics.PhysicsWorld.ShapeCount);
        Assert.Equal(0, _physics.PhysicsWorld.BodyCount);
    }

    [Fact]
    public void Handlers_OnTheBodyObjectHearChildColliders_AndAReceiverDestroyedEarlierHearsNothing()
    {
        var shot = new SceneObject("Shot");
        var body = shot.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.Velocity = new Vector2(0f, 10f);
        var shotRecorder = shot.AddComponent<Recorder>();
        // The collider sits on a child while the recorder sits on the object with the body, so the
        // message has to travel from the shape to its body's object.
        new SceneObject("Circle", shot.Transform).AddComponent<CircleCollider2D>().Radius = 0.25f;

        var marker = new SceneObject("EdgeCollider") { Tag = "Edge" };
        marker.Transform.Position = new Vector3(0f, 3f, 0f);
        marker.AddComponent<CircleCollider2D>();
        var markerRecorder = marker.AddComponent<Recorder>();
        // Destroys the marker during the shot's own callback, so the marker is gone before its
        // side of the same contact is delivered. That needs the shot to be told first, and its
        // collider is the one created first here.
        shotRecorder.OnHit = c => SceneObject.Destroy(c.SceneObject);

        _scene.Loop.Steps(30);

        var hit = Assert.Single(shotRecorder.Collisions);
        Assert.Equal("Edge", hit.Collider.Tag);
        Assert.Empty(markerRecorder.Collisions);
        Assert.False(Physics2D.OverlapCircle(new Vector2(0f, 3f), 0.1f));
    }

    [Fact]
    public void Trigger_CallsTriggerHandlersOnce_AndLetsTheShotThrough()
    {
        var marker = new SceneObject("Marker");
        marker.Transform.Position = new Vector3(0f, 3f, 0f);
        var trigger = marker.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        var markerRecorder = marker.AddComponent<Recorder>();
        var (body, collider, recorder) = Shot(Vector2.Zero, new Vector2(0f, 10f));

        // One second at 10 units per second: the shot ends at y = 10, well past the marker at 3,
        // with its velocity untouched.
        _scene.Loop.Steps(60);

        Assert.Equal(new Collider2D[] { trigger }, recorder.Triggers);
        Assert.Equal(new Collider2D[] { collider }, markerRecorder.Triggers);
        Assert.Empty(recorder.Collisions);
        Assert.Equal(new Vector2(0f, 10f), body.Velocity);
        Near(10f, body.Transform.Position.Y, 1e-3f);
    }

    [Fact]
    public void FallingBubble_KickedAndPulledByScaledGravity_MovesItsTransform()
    {
        var bubble = Bubble(1f, 2f);
        var body = bubble.AttachedRigidbody!;
        // One step while still kinematic, so that the later switch to dynamic acts on a body the
        // simulation has already handled.
        _scene.Loop.Step();

        body.IsKinematic = false;
        body.GravityScale = 2.4f;
        body.AddForce(new Vector2(-10f, 30f));
        _scene.Loop.Step(0.02f);

        // With mass 1, force and gravity add up before the time step is applied: (-10, 30 -
        // 23.544) × 0.02 = (-0.2, 0.129). The position then moves by this new velocity × 0.02.
        var v = new Vector2(-10f, 30f - 9.81f * 2.4f) * 0.02f;
        Near(v, body.Velocity);
        Near(new Vector2(1f, 2f) + v * 0.02f, new Vector2(bubble.Transform.Position.X, bubble.Transform.Position.Y));

        // Moving the transform of a dynamic body teleports it.
        bubble.Transform.Position = new Vector3(-4f, 0f, 0f);
        _scene.Loop.Step(0.02f);
        // The teleport keeps the velocity v, the force is spent, and gravity adds one more step
        // before the move.
        Near(new Vector2(-4f, 0f) + (v + new Vector2(0f, -9.81f * 2.4f * 0.02f)) * 0.02f,
            new Vector2(bubble.Transform.Position.X, bubble.Transform.Position.Y));

        // A kinematic body moving by its velocity carries its transform along.
        var relocating = Bubble(0f, -5f).AttachedRigidbody!;
        relocating.Velocity = new Vector2(5f, 0f);
        _scene.Loop.Step(0.1f);
        Near(0.5f, relocating.Transform.Position.X);
    }
}
