using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Physics;

// The step.
//
// Dynamic bodies move with continuous collision against kinematic and static shapes: each shape is swept along the
// body's move, the body stops at the earliest contact, bounces (the pair's larger restitution, no friction) and
// goes on with the rest of the step, up to MaxBounces times. Nothing fast tunnels through a small shape, whatever
// the frame time. Dynamic bodies meet each other only where they overlap at the end of their moves (pushed apart
// by mass, with an impulse); kinematic bodies move by their velocity and are never moved by the solver.
//
// The flying shot is a dynamic body with gravity scale 0, and the side walls are static boxes with restitution 1:
// velocity' = velocity - 2 (velocity . n) n at the exact contact, so the speed is kept and the flight follows the
// aim line's reflected casts (the same sweep answers both). The shot controller does no reflection of its own.
//
// Pairs meet when their layers collide and at least one side is dynamic, or one is kinematic and the other
// static. A pair's events come once when it begins touching (enter) and once when it stops (exit); a contact that
// begins and ends inside one step (a bounce) still enters in that step and exits in the next.
public sealed partial class PhysicsWorld2D
{
    private const int MaxBounces = 8;

    private readonly Dictionary<long, Pair> _pairs = new();
    private readonly List<Pair> _ended = new();
    private readonly List<ContactEvent2D> _events = new();
    private readonly List<ContactPoint2D> _contacts = new();
    private readonly List<Shape2D> _stepCandidates = new();
    private readonly List<(Shape2D Self, Shape2D Other)> _triggerCandidates = new();
    private int _stepStamp;

    public void Step(float deltaTime)
    {
        if (!(deltaTime >= 0f) || !float.IsFinite(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), $"PhysicsWorld2D: deltaTime=\"{deltaTime.ToString(CultureInfo.InvariantCulture)}\"");
        _events.Clear();
        _contacts.Clear();
        var stamp = ++_stepStamp;
        Compact();

        foreach (var body in _bodies)
        {
            if (body.Alive && body.Simulated && body.Type == BodyType2D.Kinematic && body.Velocity != Vector2.Zero)
                body.Position += body.Velocity * deltaTime;
        }
        FlushProxies();

        foreach (var body in _bodies)
        {
            if (body.Alive && body.Simulated && body.Type == BodyType2D.Dynamic) MoveDynamic(body, deltaTime, stamp);
        }
        FlushProxies();

        ResolveDynamicOverlaps(stamp);
        FlushProxies();

        DetectTouching(stamp);
        EndUntouchedPairs(stamp);
    }

    private void MoveDynamic(Body2D body, float dt, int stamp)
    {
        var v = body.Velocity;
        if (dt > 0f)
        {
            v += (Gravity * body.GravityScale + body.PendingForce / body.Mass) * dt;
            body.PendingForce = Vector2.Zero;
        }
        Depenetrate(body, ref v, stamp);

        var left = 1f;
        for (var bounce = 0; bounce < MaxBounces && left > 0f; bounce++)
        {
            var delta = v * (dt * left);
            if (delta.LengthSquared() <= 1e-14f) break;
            if (!FirstHit(body, delta, out var t, out var self, out var other, out var normal, out var point))
            {
                TouchTriggersAlong(delta, stamp);
                body.Translate(delta);
                break;
            }
            var move = delta * t;
            TouchTriggersAlong(move, stamp);
            body.Translate(move);
            Touch(self, other, point, normal, 0f, stamp);
            v = Bounce(v, self, other, normal, Math.Max(self.Restitution, other.Restitution));
            left *= 1f - t;
        }
        // Past MaxBounces the rest of the move is dropped: wedged bodies stay put rather than slip through.
        body.Velocity = v;
    }

    private static Vector2 Bounce(Vector2 v, Shape2D self, Shape2D other, Vector2 normal, float restitution)
    {
        var otherVelocity = other.Motion == BodyType2D.Kinematic ? other.Body!.Velocity : Vector2.Zero;
        var vn = Vector2.Dot(v - otherVelocity, normal);
        return vn < 0f ? v - (1f + restitution) * vn * normal : v;
    }

    /// <summary>Pushes the body out of solid shapes it was put into, without bounce.</summary>
    private void Depenetrate(Body2D body, ref Vector2 v, int stamp)
    {
        foreach (var self in body.ShapeList)
        {
            if (!self.IsActive || self.IsTrigger) continue;
            var g = self.Geom;
            QueryStep(g.Min, g.Max);
            foreach (var other in _stepCandidates)
            {
                if (other.IsTrigger || other.Motion == BodyType2D.Dynamic || !Qualifies(self, other)) continue;
                var s = Geometry2D.Separation(self.Geom, other.Geom, Vector2.UnitY, out var n, out var p);
                if (s >= -Geometry2D.Slop) continue;
                Touch(self, other, p, n, s, stamp);
                body.Translate(n * -s);
                v = Bounce(v, self, other, n, 0f);
            }
        }
    }

    /// <summary>Earliest contact of the body's solid shapes along the move; collects trigger candidates on the way.</summary>
    private bool FirstHit(Body2D body, Vector2 delta, out float t, out Shape2D self, out Shape2D other, out Vector2 normal, out Vector2 point)
    {
        t = float.PositiveInfinity;
        self = other = null!;
        normal = point = default;
        _triggerCandidates.Clear();
        foreach (var shape in body.ShapeList)
        {
            if (!shape.IsActive) continue;
            var g = shape.Geom;
            QueryStep(Vector2.Min(g.Min, g.Min + delta), Vector2.Max(g.Max, g.Max + delta));
            foreach (var candidate in _stepCandidates)
            {
                if (candidate.Motion == BodyType2D.Dynamic || !Qualifies(shape, candidate)) continue;
                if (shape.IsTrigger || candidate.IsTrigger)
                {
                    _triggerCandidates.Add((shape, candidate));
                    continue;
                }
                if (!Geometry2D.Sweep(g, delta, candidate.Geom, out var tc, out var nc, out var pc)) continue;
                if (tc > t || (tc == t && candidate.Id > other.Id)) continue;
                t = tc;
                self = shape;
                other = candidate;
                normal = nc;
                point = pc;
            }
        }
        return other != null;
    }

    private void TouchTriggersAlong(Vector2 move, int stamp)
    {
        foreach (var (self, other) in _triggerCandidates)
        {
            if (Geometry2D.SweepTouches(self.Geom, move, other.Geom)) Touch(self, other, default, default, 0f, stamp);
        }
        _triggerCandidates.Clear();
    }

    private void ResolveDynamicOverlaps(int stamp)
    {
        foreach (var body in _bodies)
        {
            if (!body.Alive || !body.Simulated || body.Type != BodyType2D.Dynamic) continue;
            foreach (var self in body.ShapeList)
            {
                if (!self.IsActive || self.IsTrigger) continue;
                var g = self.Geom;
                QueryStep(g.Min, g.Max);
                foreach (var other in _stepCandidates)
                {
                    if (other.Id <= self.Id || other.IsTrigger || other.Motion != BodyType2D.Dynamic || !Qualifies(self, other)) continue;
                    var s = Geometry2D.Separation(self.Geom, other.Geom, Vector2.UnitY, out var n, out var p);
                    if (s > Geometry2D.Slop) continue;
                    Touch(self, other, p, n, s, stamp);
                    if (s < 0f) Separate(body, other.Body!, n, -s, Math.Max(self.Restitution, other.Restitution));
                }
            }
        }
    }

    private static void Separate(Body2D a, Body2D b, Vector2 normal, float depth, float restitution)
    {
        float ia = 1f / a.Mass, ib = 1f / b.Mass, sum = ia + ib;
        a.Translate(normal * (depth * ia / sum));
        b.Translate(-normal * (depth * ib / sum));
        var vn = Vector2.Dot(a.Velocity - b.Velocity, normal);
        if (vn >= 0f) return;
        var j = -(1f + restitution) * vn / sum;
        a.Velocity += normal * (j * ia);
        b.Velocity -= normal * (j * ib);
    }

    /// <summary>
    /// Touching at the end of the step. Dynamic shapes look every step; kinematic and static shapes only when they
    /// moved or changed, and their other pairs carry over untouched.
    /// </summary>
    private void DetectTouching(int stamp)
    {
        foreach (var body in _bodies)
        {
            if (!body.Alive) continue;
            if (body.Type != BodyType2D.Dynamic)
            {
                if (body.Moved) foreach (var shape in body.ShapeList) MarkPairDirty(shape);
                body.Moved = false;
                continue;
            }
            body.Moved = false;
            if (!body.Simulated) continue;
            foreach (var self in body.ShapeList)
            {
                if (!self.IsActive) continue;
                self.EvalStamp = stamp;
                var g = self.Geom;
                QueryStep(g.Min, g.Max);
                foreach (var other in _stepCandidates)
                {
                    if (!Qualifies(self, other)) continue;
                    var s = Geometry2D.Separation(g, other.Geom, Vector2.UnitY, out var n, out var p);
                    if (s <= Geometry2D.Slop) Touch(self, other, p, n, s, stamp);
                }
            }
        }

        if (_matrixChanged)
        {
            _matrixChanged = false;
            foreach (var shape in _shapes) MarkPairDirty(shape);
        }
        foreach (var self in _pairDirty)
        {
            self.PairDirty = false;
            if (!self.IsActive || self.Motion == BodyType2D.Dynamic) continue;
            self.EvalStamp = stamp;
            var wanted = self.Motion == BodyType2D.Kinematic ? BodyType2D.Static : BodyType2D.Kinematic;
            var g = self.Geom;
            QueryStep(g.Min, g.Max);
            foreach (var other in _stepCandidates)
            {
                if (other.Motion != wanted || !Qualifies(self, other)) continue;
                var s = Geometry2D.Separation(g, other.Geom, Vector2.UnitY, out var n, out var p);
                if (s <= Geometry2D.Slop) Touch(self, other, p, n, s, stamp);
            }
        }
        _pairDirty.Clear();
    }

    private void EndUntouchedPairs(int stamp)
    {
        _ended.Clear();
        foreach (var pair in _pairs.Values)
        {
            if (pair.Stamp == stamp) continue;
            // Neither side looked this step: nothing about the pair can have changed.
            if (pair.A.EvalStamp != stamp && pair.B.EvalStamp != stamp && Qualifies(pair.A, pair.B)
                && pair.Trigger == (pair.A.IsTrigger || pair.B.IsTrigger))
            {
                pair.Stamp = stamp;
                continue;
            }
            _ended.Add(pair);
        }
        if (_ended.Count == 0) return;
        CollectionsMarshal.AsSpan(_ended).Sort(static (x, y) => x.Key.CompareTo(y.Key));
        foreach (var pair in _ended)
        {
            _pairs.Remove(pair.Key);
            AddExit(pair);
        }
    }

    /// <summary>Records that two shapes touch in this step; a new pair raises its enter events now.</summary>
    private void Touch(Shape2D self, Shape2D other, Vector2 point, Vector2 normal, float separation, int stamp)
    {
        var (a, b) = self.Id < other.Id ? (self, other) : (other, self);
        var key = ((long)a.Id << 32) | (uint)b.Id;
        var trigger = a.IsTrigger || b.IsTrigger;
        if (_pairs.TryGetValue(key, out var pair))
        {
            if (pair.Stamp == stamp) return;
            pair.Stamp = stamp;
            if (pair.Trigger == trigger) return;
            AddExit(pair);
            pair.Trigger = trigger;
        }
        else
        {
            pair = new Pair(key, a, b, trigger) { Stamp = stamp };
            _pairs.Add(key, pair);
        }
        if (trigger)
        {
            _events.Add(new ContactEvent2D(ContactEventKind.TriggerEnter, a, b, 0, 0));
            _events.Add(new ContactEvent2D(ContactEventKind.TriggerEnter, b, a, 0, 0));
            return;
        }
        var normalToA = self == a ? normal : -normal;
        _events.Add(new ContactEvent2D(ContactEventKind.CollisionEnter, a, b, _contacts.Count, 1));
        _contacts.Add(new ContactPoint2D(point, normalToA, separation, b, a));
        _events.Add(new ContactEvent2D(ContactEventKind.CollisionEnter, b, a, _contacts.Count, 1));
        _contacts.Add(new ContactPoint2D(point, -normalToA, separation, a, b));
    }

    private void AddExit(Pair pair)
    {
        var kind = pair.Trigger ? ContactEventKind.TriggerExit : ContactEventKind.CollisionExit;
        _events.Add(new ContactEvent2D(kind, pair.A, pair.B, 0, 0));
        _events.Add(new ContactEvent2D(kind, pair.B, pair.A, 0, 0));
    }

    private bool Qualifies(Shape2D a, Shape2D b)
    {
        if (a == b || !a.IsActive || !b.IsActive) return false;
        if (a.Body != null && a.Body == b.Body) return false;
        if (!LayersCollide(a.Layer, b.Layer)) return false;
        var ma = a.Motion;
        var mb = b.Motion;
        if (ma == BodyType2D.Dynamic || mb == BodyType2D.Dynamic) return true;
        return (ma == BodyType2D.Kinematic && mb == BodyType2D.Static) || (ma == BodyType2D.Static && mb == BodyType2D.Kinematic);
    }

    private void QueryStep(Vector2 min, Vector2 max)
    {
        _stepCandidates.Clear();
        var slop = new Vector2(Geometry2D.Slop);
        _grid.Query(min - slop, max + slop, _grid.NextStamp(), _stepCandidates);
    }

    private sealed class Pair(long key, Shape2D a, Shape2D b, bool trigger)
    {
        public readonly long Key = key;
        public readonly Shape2D A = a;
        public readonly Shape2D B = b;
        public bool Trigger = trigger;
        public int Stamp;
    }
}
