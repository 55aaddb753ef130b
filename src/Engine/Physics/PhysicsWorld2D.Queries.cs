using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Physics;

// Queries. Every query takes a layer mask (bit n: layer n) and sees active shapes only, triggers included unless
// QueriesHitTriggers is off. Touching counts as overlapping (a gap below Geometry2D.Slop).
//
// Casts of a positive distance report the shapes the cast shape meets while moving. A shape it already touches or
// overlaps at the origin is met at distance 0 when the cast heads into it, and not at all when the cast heads away
// from it or along it: the aim line restarts each cast from the point where the last one met a wall, touching that
// wall, and the reflected cast must leave it rather than stop on it. A cast of distance 0 (or with no direction)
// reports every shape overlapping the cast shape at the origin, at distance 0.
//
// Cast-all results are ordered by distance, then by shape creation order; hits beyond the buffer are dropped.
public sealed partial class PhysicsWorld2D
{
    // Span sorts with cached delegates: List.Sort with a comparer allocates on every call.
    private static readonly Comparison<RaycastHit2D> HitOrder = static (x, y) =>
    {
        var c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Shape!.Id.CompareTo(y.Shape!.Id);
    };

    private static readonly Comparison<Shape2D> IdOrder = static (x, y) => x.Id.CompareTo(y.Id);

    private readonly List<Shape2D> _queryCandidates = new();
    private readonly List<RaycastHit2D> _hits = new();
    private readonly List<Shape2D> _overlaps = new();

    /// <summary>The first shape a circle meets moving from <paramref name="origin"/>; a miss has no shape.</summary>
    public RaycastHit2D CircleCast(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask = AllLayers) =>
        Cast(Geom.Circle(CheckFinite(origin, nameof(origin)), CheckRadius(radius)), direction, distance, layerMask, null);

    /// <summary>A cast of a point: <see cref="CircleCast"/> with radius 0.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask = AllLayers) =>
        CircleCast(origin, 0f, direction, distance, layerMask);

    /// <summary>Every shape a circle meets, into <paramref name="results"/>; answers how many were written.</summary>
    public int CircleCastAll(Vector2 origin, float radius, Vector2 direction, float distance, int layerMask, Span<RaycastHit2D> results)
    {
        Cast(Geom.Circle(CheckFinite(origin, nameof(origin)), CheckRadius(radius)), direction, distance, layerMask, _hits);
        return CopySorted(results);
    }

    /// <summary>Every shape an axis-aligned box meets, into <paramref name="results"/>; answers how many were written.</summary>
    public int BoxCastAll(Vector2 centre, Vector2 size, Vector2 direction, float distance, int layerMask, Span<RaycastHit2D> results)
    {
        Cast(Geom.Box(CheckFinite(centre, nameof(centre)), CheckBoxSize(size) * 0.5f), direction, distance, layerMask, _hits);
        return CopySorted(results);
    }

    public bool OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers) =>
        Overlaps(Geom.Circle(CheckFinite(point, nameof(point)), CheckRadius(radius)), layerMask, null, firstOnly: false, out _);

    /// <summary>Whether any shape overlaps the circle; <paramref name="first"/> is the earliest created of them.</summary>
    public bool OverlapCircle(Vector2 point, float radius, int layerMask, out Shape2D? first) =>
        Overlaps(Geom.Circle(CheckFinite(point, nameof(point)), CheckRadius(radius)), layerMask, null, firstOnly: true, out first);

    /// <summary>Every shape overlapping the circle, in creation order, into <paramref name="results"/>.</summary>
    public int OverlapCircleAll(Vector2 point, float radius, int layerMask, Span<Shape2D> results)
    {
        _overlaps.Clear();
        Overlaps(Geom.Circle(CheckFinite(point, nameof(point)), CheckRadius(radius)), layerMask, _overlaps, firstOnly: false, out _);
        CollectionsMarshal.AsSpan(_overlaps).Sort(IdOrder);
        var n = Math.Min(_overlaps.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = _overlaps[i];
        _overlaps.Clear();
        return n;
    }

    private bool Overlaps(in Geom g, int layerMask, List<Shape2D>? all, bool firstOnly, out Shape2D? first)
    {
        FlushProxies();
        first = null;
        QueryCandidates(g.Min, g.Max, _grid.NextStamp());
        foreach (var shape in _queryCandidates)
        {
            if (!Visible(shape, layerMask)) continue;
            if (Geometry2D.Separation(g, shape.Geom, Vector2.UnitY, out _, out _) > Geometry2D.Slop) continue;
            if (all != null) all.Add(shape);
            else if (!firstOnly) return true;
            if (first == null || shape.Id < first.Id) first = shape;
        }
        return first != null;
    }

    /// <summary>The first hit, or, with <paramref name="all"/>, every hit appended to it unsorted.</summary>
    private RaycastHit2D Cast(in Geom g, Vector2 direction, float distance, int layerMask, List<RaycastHit2D>? all)
    {
        FlushProxies();
        all?.Clear();
        var best = default(RaycastHit2D);
        var lengthSq = direction.LengthSquared();
        if (!(distance > 0f) || !(lengthSq > 1e-12f) || !float.IsFinite(lengthSq))
        {
            CastAtOrigin(g, Geometry2D.FallbackNormal(direction), layerMask, all, ref best);
            return best;
        }
        var dir = direction / MathF.Sqrt(lengthSq);
        if (!ClipToOccupied(g, dir, distance, out var from, out var to)) return best;

        // Walk the cast in short chunks: the first hit usually ends it after a few cells. A shape met at distance
        // d touches the cast shape there, so it turns up no later than the chunk holding d.
        var delta = dir * to;
        var chunk = 2f * _grid.CellSize;
        var stamp = _grid.NextStamp();
        var gMin = g.Min;
        var gMax = g.Max;
        for (var a = from; a <= to; a += chunk)
        {
            var b = MathF.Min(a + chunk, to);
            QueryCandidates(Vector2.Min(gMin + dir * a, gMin + dir * b), Vector2.Max(gMax + dir * a, gMax + dir * b), stamp);
            foreach (var shape in _queryCandidates)
            {
                if (!Visible(shape, layerMask)) continue;
                if (!Geometry2D.Sweep(g, delta, shape.Geom, out var t, out var normal, out var point)) continue;
                var d = t * to;
                var hit = new RaycastHit2D
                {
                    Shape = shape, Point = point, Centroid = g.Centre + dir * d, Normal = normal,
                    Distance = d, Fraction = float.IsFinite(distance) ? d / distance : 0f,
                };
                if (all != null) all.Add(hit);
                else if (best.Shape == null || d < best.Distance || (d == best.Distance && shape.Id < best.Shape.Id)) best = hit;
            }
            if (all == null && best.Shape != null && best.Distance <= b) break;
            if (b >= to) break;
        }
        return best;
    }

    private void CastAtOrigin(in Geom g, Vector2 fallback, int layerMask, List<RaycastHit2D>? all, ref RaycastHit2D best)
    {
        QueryCandidates(g.Min, g.Max, _grid.NextStamp());
        foreach (var shape in _queryCandidates)
        {
            if (!Visible(shape, layerMask)) continue;
            if (Geometry2D.Separation(g, shape.Geom, fallback, out var normal, out var point) > Geometry2D.Slop) continue;
            var hit = new RaycastHit2D { Shape = shape, Point = point, Centroid = g.Centre, Normal = normal };
            if (all != null) all.Add(hit);
            else if (best.Shape == null || shape.Id < best.Shape.Id) best = hit;
        }
    }

    /// <summary>The stretch [from, to] of the cast in which it can meet anything inserted so far.</summary>
    private bool ClipToOccupied(in Geom g, Vector2 dir, float distance, out float from, out float to)
    {
        from = 0f;
        to = distance;
        var reach = g.Kind == GeomKind.Circle ? new Vector2(g.Radius) : g.Half;
        var lo = _grid.OccupiedMin - reach - new Vector2(Geometry2D.Slop);
        var hi = _grid.OccupiedMax + reach + new Vector2(Geometry2D.Slop);
        return Clip(g.Centre.X, dir.X, lo.X, hi.X, ref from, ref to) && Clip(g.Centre.Y, dir.Y, lo.Y, hi.Y, ref from, ref to);

        static bool Clip(float o, float d, float lo, float hi, ref float from, ref float to)
        {
            if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            from = MathF.Max(from, t1);
            to = MathF.Min(to, t2);
            return from <= to;
        }
    }

    private int CopySorted(Span<RaycastHit2D> results)
    {
        CollectionsMarshal.AsSpan(_hits).Sort(HitOrder);
        var n = Math.Min(_hits.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = _hits[i];
        _hits.Clear();
        return n;
    }

    private bool Visible(Shape2D shape, int layerMask) =>
        shape.IsActive && (layerMask & (1 << shape.Layer)) != 0 && (QueriesHitTriggers || !shape.IsTrigger);

    private void QueryCandidates(Vector2 min, Vector2 max, int stamp)
    {
        _queryCandidates.Clear();
        var slop = new Vector2(Geometry2D.Slop);
        _grid.Query(min - slop, max + slop, stamp, _queryCandidates);
    }

    private static float CheckRadius(float radius)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), $"PhysicsWorld2D: radius=\"{radius.ToString(CultureInfo.InvariantCulture)}\"");
        return radius;
    }

    private static Vector2 CheckBoxSize(Vector2 size)
    {
        if (!(size.X >= 0f) || !(size.Y >= 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
            throw new ArgumentOutOfRangeException(nameof(size), $"PhysicsWorld2D: size=\"{size.ToString(null, CultureInfo.InvariantCulture)}\"");
        return size;
    }
}
