using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Physics;

/// <summary>
/// The physics of one scene <see cref="Scenes.World"/>: a <see cref="PhysicsWorld2D"/> holding the enabled rigid
/// bodies and colliders, stepped in the frame's physics phase with the scaled delta. A step syncs the transforms
/// into the bodies and colliders, steps, writes moved bodies back to their transforms, then calls the handlers of
/// the contacts that began, in the order the contacts began. Queries through <see cref="Physics2D"/> sync first, so
/// they see transforms moved earlier in the frame.
/// </summary>
public sealed class PhysicsSystem2D : IDisposable
{
    private static readonly ConditionalWeakTable<Scenes.World, PhysicsSystem2D> Systems = new();

    private readonly Scenes.World _sceneWorld;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<ContactEvent2D> _dispatch = new();
    private readonly List<Collider2D> _detached = new();
    private readonly IDisposable _registration;
    private int _syncedStamp;
    private bool _synced;
    private Shape2D[] _shapeScratch = new Shape2D[32];

    public PhysicsSystem2D(Scenes.World sceneWorld, float cellSize = 1f)
    {
        ArgumentNullException.ThrowIfNull(sceneWorld);
        _sceneWorld = sceneWorld;
        PhysicsWorld = new PhysicsWorld2D(cellSize);
        Systems.AddOrUpdate(sceneWorld, this);
        _registration = sceneWorld.Loop.Register(FramePhase.Physics, clock => Step(clock.DeltaTime));
    }

    public PhysicsWorld2D PhysicsWorld { get; }

    /// <summary>The physics of <see cref="Scenes.World.Current"/>.</summary>
    public static PhysicsSystem2D? Current => Of(Scenes.World.Current);

    public static PhysicsSystem2D? Of(Scenes.World? world) =>
        world != null && Systems.TryGetValue(world, out var system) ? system : null;

    public void Step(float deltaTime)
    {
        SyncTransforms();
        PhysicsWorld.Step(deltaTime);
        WriteBack();
        Dispatch();
    }

    /// <summary>Brings bodies and colliders up to date with their transforms; nearly free when nothing moved.</summary>
    public void SyncTransforms()
    {
        var stamp = Transform.ChangeStamp;
        if (_synced && stamp == _syncedStamp) return;
        _synced = true;
        _syncedStamp = stamp;
        foreach (var rb in _bodies)
        {
            var p = rb.Transform.Position;
            var xy = new Vector2(p.X, p.Y);
            if (xy == rb.LastSynced) continue;
            rb.LastSynced = xy;
            rb.Body!.Position = xy;
            rb.LastBody = xy;
        }
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var shape = c.Shape;
            // Unmoved and not reparented (that moves it too); a body that comes or goes attaches its colliders itself.
            if (shape != null && c.InSync(shape)) continue;
            var moved = c.Attached != null ? !c.Transform.IsChildOf(c.Attached.Transform) : NearestBody(c) != null;
            if (shape == null || moved) Attach(c);
            else c.Sync(shape);
        }
    }

    public void Dispose()
    {
        _registration.Dispose();
        if (Of(_sceneWorld) == this) Systems.Remove(_sceneWorld);
    }

    internal void Add(Rigidbody2D rb)
    {
        if (rb.Body != null) return;
        var p = rb.Transform.Position;
        var xy = new Vector2(p.X, p.Y);
        var body = PhysicsWorld.CreateBody(rb.StoredType, xy);
        rb.Apply(body);
        rb.Body = body;
        rb.System = this;
        rb.LastSynced = rb.LastBody = xy;
        _bodies.Add(rb);
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider2D>())
            if (c.System == this) Attach(c);
    }

    internal void Remove(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.Keep(body);
        _detached.Clear();
        _detached.AddRange(rb.AttachedColliders);
        rb.AttachedColliders.Clear();
        PhysicsWorld.DestroyBody(body);
        rb.Body = null;
        rb.System = null;
        _bodies.Remove(rb);
        foreach (var c in _detached)
        {
            c.ShapeRef = null;
            c.Attached = null;
            // Colliders left behind turn static or hang from a body further up; a dying tree just lets go.
            if (c.System == this && !c.IsDestroyed) Attach(c);
        }
        _detached.Clear();
    }

    internal void Add(Collider2D c)
    {
        if (c.System != null) return;
        c.System = this;
        _colliders.Add(c);
        Attach(c);
    }

    internal void Remove(Collider2D c)
    {
        if (c.System != this) return;
        Detach(c);
        c.System = null;
        _colliders.Remove(c);
    }

    private void Attach(Collider2D c)
    {
        var rb = NearestBody(c);
        if (c.Shape != null && c.Attached == rb)
        {
            c.Sync(c.Shape);
            return;
        }
        Detach(c);
        var shape = c.CreateShape(PhysicsWorld, rb?.Body);
        c.Configure(shape);
        c.ShapeRef = shape;
        c.Attached = rb;
        rb?.AttachedColliders.Add(c);
        c.Sync(shape);
    }

    private void Detach(Collider2D c)
    {
        if (c.Shape is { } shape) PhysicsWorld.DestroyShape(shape);
        c.ShapeRef = null;
        c.Attached?.AttachedColliders.Remove(c);
        c.Attached = null;
    }

    private Rigidbody2D? NearestBody(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody2D { Body: not null } rb && rb.System == this) return rb;
        }
        return null;
    }

    private void WriteBack()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            // Dynamic bodies, and kinematic ones moving by their velocity; a body the sync just placed is equal.
            if (body.Type == BodyType2D.Static || !body.Simulated || body.Position == rb.LastBody) continue;
            var t = rb.Transform;
            t.Position = new Vector3(body.Position, t.Position.Z);
            var p = t.Position;
            rb.LastSynced = new Vector2(p.X, p.Y);
            rb.LastBody = body.Position;
        }
    }

    private void Dispatch()
    {
        _dispatch.Clear();
        foreach (var e in PhysicsWorld.Events)
            if (e.Kind is ContactEventKind.CollisionEnter or ContactEventKind.TriggerEnter) _dispatch.Add(e);
        foreach (var e in _dispatch)
        {
            if (e.Self.Owner is not Collider2D self || e.Other.Owner is not Collider2D other) continue;
            // A handler earlier in this dispatch may have destroyed or disabled the receiver.
            if (!self.IsActiveAndEnabled) continue;
            if (e.Kind == ContactEventKind.CollisionEnter)
            {
                var collision = new Collision2D(other, self, PhysicsWorld.GetContacts(e).ToArray());
                Deliver(self.SceneObject, collision, other);
                if (self.Attached is { } rb && rb.SceneObject != self.SceneObject) Deliver(rb.SceneObject, collision, other);
            }
            else
            {
                Deliver(self.SceneObject, null, other);
                if (self.Attached is { } rb && rb.SceneObject != self.SceneObject) Deliver(rb.SceneObject, null, other);
            }
        }
        _dispatch.Clear();
    }

    private static void Deliver(SceneObject receiver, Collision2D? collision, Collider2D other)
    {
        var components = receiver.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (collision != null) (c as ICollisionHandler2D)?.OnCollisionEnter2D(collision);
                else (c as ITriggerHandler2D)?.OnTriggerEnter2D(other);
            }
            catch (Exception e)
            {
                var hook = collision != null ? nameof(ICollisionHandler2D.OnCollisionEnter2D) : nameof(ITriggerHandler2D.OnTriggerEnter2D);
                Log.Write(LogLevel.Error, $"PhysicsSystem2D: {hook} failed type=\"{c.GetType().Name}\", object=\"{receiver.Name}\", error=\"{e.Message}\"", c, e);
            }
        }
    }

    internal Span<Shape2D> ShapeScratch(int length)
    {
        if (_shapeScratch.Length < length) _shapeScratch = new Shape2D[length];
        return _shapeScratch.AsSpan(0, length);
    }
}
