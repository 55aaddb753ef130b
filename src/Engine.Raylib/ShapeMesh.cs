using System.Numerics;

namespace Engine.RaylibBackend;

internal struct MeshVertex
{
    public Vector2 Position;
    /// <summary>Coverage 0..1; multiplied into the shape colour's alpha.</summary>
    public float Alpha;
}

/// <summary>
/// Turns shapes into triangles with a one-pixel feathered rim, so edges come out smooth without multisampling
/// (render textures have none). Edges on whole pixels stay crisp: the rim runs from half a pixel inside to half
/// a pixel outside the true edge. Coordinates are logical; a pixel is <see cref="PixelSize"/> of them (more than
/// one on a canvas holding fewer pixels), so rims and curve steps follow the pixels drawn. Buffers are reused
/// from shape to shape.
/// </summary>
internal sealed class ShapeMesh
{
    // One side of a band: a point on the true edge and the outward direction, scaled so that moving by
    // half of it shifts the edge by half a pixel (a miter at sharp corners).
    private struct Station
    {
        public Vector2 A, MA, B, MB;
    }

    private const float MaxError = 0.15f;

    private MeshVertex[] _vertices = new MeshVertex[2048];
    private Station[] _stations = new Station[128];
    private Vector2[] _points = new Vector2[64];
    private Vector2[] _normals = new Vector2[64];
    private int _stationCount;
    private float _pixel = 1f;
    private float _half = 0.5f;

    /// <summary>Logical units to a drawn pixel (at least 1): the rim's width, and the yardstick of curve steps.</summary>
    public float PixelSize
    {
        get => _pixel;
        set
        {
            _pixel = float.IsFinite(value) ? Math.Clamp(value, 1f, 8f) : 1f;
            _half = _pixel * 0.5f;
        }
    }

    // Curve steps for a radius in logical units, measured in drawn pixels.
    private int Segments(float radius, float angle) => ArcSegments(radius / _pixel, angle);

    public int Count { get; private set; }
    /// <summary>Extra alpha for shapes thinner than a pixel, which are drawn one pixel wide but fainter.</summary>
    public float AlphaScale { get; private set; } = 1f;
    public ReadOnlySpan<MeshVertex> Vertices => _vertices.AsSpan(0, Count);

    public void Clear()
    {
        Count = 0;
        AlphaScale = 1f;
        _stationCount = 0;
    }

    /// <summary>Segments for an arc of <paramref name="angle"/> radians so that the chord error stays small.</summary>
    internal static int ArcSegments(float radius, float angle)
    {
        if (radius <= MaxError * 2f) return 1;
        var step = 2f * MathF.Acos(1f - MaxError / radius);
        return Math.Clamp((int)MathF.Ceiling(angle / step), 1, 512);
    }

    /// <summary>A disc, or a ring of <paramref name="thickness"/> pixels inside the radius.</summary>
    public void Circle(Vector2 centre, float radius, float thickness)
    {
        if (!(radius > 0f) || !float.IsFinite(radius) || !IsFinite(centre)) return;
        if (thickness > 0f && thickness < radius)
        {
            var t = MathF.Max(thickness, _pixel);
            var inner = radius - t;
            if (inner >= _half)
            {
                AlphaScale = MathF.Min(1f, thickness / _pixel);
                var n = Math.Max(12, Segments(radius, MathF.Tau));
                _stationCount = 0;
                for (var k = 0; k < n; k++)
                {
                    var u = Unit(MathF.Tau * k / n);
                    AddStation(centre + u * radius, u, centre + u * inner, -u);
                }
                EmitBand(closed: true);
                return;
            }
        }
        FillDisc(centre, radius);
    }

    private void FillDisc(Vector2 centre, float radius)
    {
        if (radius < _half)
        {
            AlphaScale *= radius * radius / (_half * _half);
            radius = _half;
        }
        var n = Math.Max(12, Segments(radius, MathF.Tau));
        // Push the polygon out a little so its area matches the true circle's.
        var r = radius * MathF.Sqrt(MathF.Tau / (n * MathF.Sin(MathF.Tau / n)));
        EnsurePoints(n);
        for (var k = 0; k < n; k++)
        {
            var u = Unit(MathF.Tau * k / n);
            _points[k] = centre + u * r;
            _normals[k] = u;
        }
        FillFan(centre, n);
    }

    /// <summary>A rectangle with optional round corners; filled, or an outline of <paramref name="thickness"/> inside it.</summary>
    public void Rect(Vector2 topLeft, Vector2 size, float radius, float thickness)
    {
        var x = topLeft.X;
        var y = topLeft.Y;
        var w = size.X;
        var h = size.Y;
        if (w < 0) { x += w; w = -w; }
        if (h < 0) { y += h; h = -h; }
        if (!(w > 0f) || !(h > 0f) || !float.IsFinite(w + h + x + y)) return;
        var half = MathF.Min(w, h) * 0.5f;
        var r = float.IsFinite(radius) ? Math.Clamp(radius, 0f, half) : 0f;
        var k = r >= _half ? Segments(r, MathF.PI / 2f) : 0;
        var perCorner = k + 1;
        if (thickness > 0f && thickness < half)
        {
            var t = MathF.Max(thickness, _pixel);
            if (t < half)
            {
                AlphaScale = MathF.Min(1f, thickness / _pixel);
                EnsurePoints(perCorner * 8);
                var n = Corners(0, x, y, w, h, r, k);
                Corners(n, x + t, y + t, w - 2f * t, h - 2f * t, MathF.Max(0f, r - t), k);
                _stationCount = 0;
                for (var i = 0; i < n; i++) AddStation(_points[i], _normals[i], _points[n + i], -_normals[n + i]);
                EmitBand(closed: true);
                return;
            }
        }
        if (w < _pixel) AlphaScale *= w / _pixel;
        if (h < _pixel) AlphaScale *= h / _pixel;
        EnsurePoints(perCorner * 4);
        var count = Corners(0, x, y, w, h, r, k);
        FillFan(new Vector2(x + w * 0.5f, y + h * 0.5f), count);
    }

    // Writes the outline of a rounded rectangle clockwise on screen, k+1 points per corner; a corner whose
    // radius is under half a pixel repeats its sharp point with the corner's miter.
    private int Corners(int start, float x, float y, float w, float h, float r, int k)
    {
        var i = start;
        Corner(ref i, new Vector2(x + r, y + r), r, k, MathF.PI, new Vector2(-1, -1));
        Corner(ref i, new Vector2(x + w - r, y + r), r, k, MathF.PI * 1.5f, new Vector2(1, -1));
        Corner(ref i, new Vector2(x + w - r, y + h - r), r, k, 0f, new Vector2(1, 1));
        Corner(ref i, new Vector2(x + r, y + h - r), r, k, MathF.PI * 0.5f, new Vector2(-1, 1));
        return i - start;
    }

    private void Corner(ref int i, Vector2 centre, float r, int k, float startAngle, Vector2 miter)
    {
        for (var s = 0; s <= k; s++)
        {
            if (r < _half)
            {
                _points[i] = centre;
                _normals[i] = miter;
            }
            else
            {
                var u = Unit(startAngle + MathF.PI * 0.5f * s / k);
                _points[i] = centre + u * r;
                _normals[i] = u;
            }
            i++;
        }
    }

    /// <summary>A thick line through the first points with round joins and round ends.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float width)
    {
        if (points.Length < 2 || !(width > 0f) || !float.IsFinite(width)) return;
        var hw = MathF.Max(width * 0.5f, _half);
        AlphaScale = MathF.Min(1f, width / _pixel);

        // Drop repeated points: a zero-length segment has no direction.
        EnsurePoints(points.Length);
        var n = 0;
        foreach (var p in points)
        {
            if (!IsFinite(p)) continue;
            if (n > 0 && Vector2.DistanceSquared(p, _points[n - 1]) < 1e-6f) continue;
            _points[n++] = p;
        }
        if (n == 0) return;
        if (n == 1)
        {
            FillDisc(_points[0], hw);
            return;
        }

        _stationCount = 0;
        var d1 = Vector2.Normalize(_points[1] - _points[0]);
        var len1 = Vector2.Distance(_points[1], _points[0]);
        StartCap(_points[0], d1, hw);
        for (var j = 1; j < n - 1; j++)
        {
            var d2 = Vector2.Normalize(_points[j + 1] - _points[j]);
            var len2 = Vector2.Distance(_points[j + 1], _points[j]);
            Joint(_points[j], d1, len1, d2, len2, hw);
            d1 = d2;
            len1 = len2;
        }
        EndCap(_points[n - 1], d1, hw);
        EmitBand(closed: false);
    }

    private static Vector2 Normal(Vector2 d) => new(-d.Y, d.X);

    private void StartCap(Vector2 p, Vector2 d, float hw)
    {
        var n = Normal(d);
        var k = Segments(hw, MathF.PI / 2f);
        for (var s = 0; s <= k; s++)
        {
            var phi = MathF.PI * 0.5f * s / k;
            var (sin, cos) = MathF.SinCos(phi);
            var ua = -d * cos + n * sin;
            var ub = -d * cos - n * sin;
            AddStation(p + ua * hw, ua, p + ub * hw, ub);
        }
    }

    private void EndCap(Vector2 p, Vector2 d, float hw)
    {
        var n = Normal(d);
        var k = Segments(hw, MathF.PI / 2f);
        for (var s = 0; s <= k; s++)
        {
            var phi = MathF.PI * 0.5f * s / k;
            var (sin, cos) = MathF.SinCos(phi);
            var ua = n * cos + d * sin;
            var ub = -n * cos + d * sin;
            AddStation(p + ua * hw, ua, p + ub * hw, ub);
        }
    }

    private void Joint(Vector2 p, Vector2 d1, float len1, Vector2 d2, float len2, float hw)
    {
        var n1 = Normal(d1);
        var n2 = Normal(d2);
        var cross = d1.X * d2.Y - d1.Y * d2.X;
        var sum = n1 + n2;
        var sumLength = sum.Length();
        if (sumLength > 1e-3f)
        {
            var mdir = sum / sumLength;
            var cosHalf = Vector2.Dot(mdir, n1);
            var tanHalf = MathF.Sqrt(MathF.Max(0f, 1f - cosHalf * cosHalf)) / cosHalf;
            // The inner corner is where both offset edges meet; it must not run past either segment.
            if (hw * tanHalf <= 0.5f * MathF.Min(len1, len2))
            {
                var miter = mdir / cosHalf;
                var angle = MathF.Acos(Math.Clamp(Vector2.Dot(n1, n2), -1f, 1f));
                var steps = angle > 1e-4f ? Segments(hw, angle) : 1;
                var sign = cross >= 0f ? 1f : -1f;
                if (cross >= 0f)
                {
                    var inner = p + miter * hw;
                    for (var s = 0; s <= steps; s++)
                    {
                        var u = Rotate(-n1, sign * angle * s / steps);
                        AddStation(inner, miter, p + u * hw, u);
                    }
                }
                else
                {
                    var inner = p - miter * hw;
                    for (var s = 0; s <= steps; s++)
                    {
                        var u = Rotate(n1, sign * angle * s / steps);
                        AddStation(p + u * hw, u, inner, -miter);
                    }
                }
                return;
            }
        }
        // Too sharp for a clean join (a reversal or very short segments): close this piece and start another.
        EndCap(p, d1, hw);
        EmitBand(closed: false);
        _stationCount = 0;
        StartCap(p, d2, hw);
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
    }

    private static Vector2 Unit(float angle)
    {
        var (sin, cos) = MathF.SinCos(angle);
        return new Vector2(cos, sin);
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private void AddStation(Vector2 a, Vector2 ma, Vector2 b, Vector2 mb)
    {
        if (_stationCount == _stations.Length) Array.Resize(ref _stations, _stations.Length * 2);
        _stations[_stationCount++] = new Station { A = a, MA = ma, B = b, MB = mb };
    }

    private void EnsurePoints(int count)
    {
        if (_points.Length >= count) return;
        var size = Math.Max(count, _points.Length * 2);
        Array.Resize(ref _points, size);
        Array.Resize(ref _normals, size);
    }

    // Fan from the centre to the inner rim, then the feathered rim; the points are _points/_normals[0..n).
    private void FillFan(Vector2 centre, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var j = i + 1 == n ? 0 : i + 1;
            var innerI = _points[i] - _normals[i] * _half;
            var innerJ = _points[j] - _normals[j] * _half;
            Triangle(centre, 1f, innerI, 1f, innerJ, 1f);
            Quad(innerI, 1f, innerJ, 1f, _points[j] + _normals[j] * _half, 0f, _points[i] + _normals[i] * _half, 0f);
        }
    }

    // Between consecutive stations: rim on side A, solid body, rim on side B.
    private void EmitBand(bool closed)
    {
        var last = closed ? _stationCount : _stationCount - 1;
        for (var i = 0; i < last; i++)
        {
            ref readonly var s0 = ref _stations[i];
            ref readonly var s1 = ref _stations[i + 1 == _stationCount ? 0 : i + 1];
            var a0o = s0.A + s0.MA * _half;
            var a0i = s0.A - s0.MA * _half;
            var b0i = s0.B - s0.MB * _half;
            var b0o = s0.B + s0.MB * _half;
            var a1o = s1.A + s1.MA * _half;
            var a1i = s1.A - s1.MA * _half;
            var b1i = s1.B - s1.MB * _half;
            var b1o = s1.B + s1.MB * _half;
            Quad(a0o, 0f, a0i, 1f, a1i, 1f, a1o, 0f);
            Quad(a0i, 1f, b0i, 1f, b1i, 1f, a1i, 1f);
            Quad(b0i, 1f, b0o, 0f, b1o, 0f, b1i, 1f);
        }
    }

    private void Quad(Vector2 p0, float a0, Vector2 p1, float a1, Vector2 p2, float a2, Vector2 p3, float a3)
    {
        Triangle(p0, a0, p1, a1, p2, a2);
        Triangle(p0, a0, p2, a2, p3, a3);
    }

    private void Triangle(Vector2 p0, float a0, Vector2 p1, float a1, Vector2 p2, float a2)
    {
        var area2 = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        if (MathF.Abs(area2) < 1e-6f) return;
        if (Count + 3 > _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[Count++] = new MeshVertex { Position = p0, Alpha = a0 };
        _vertices[Count++] = new MeshVertex { Position = p1, Alpha = a1 };
        _vertices[Count++] = new MeshVertex { Position = p2, Alpha = a2 };
    }
}
