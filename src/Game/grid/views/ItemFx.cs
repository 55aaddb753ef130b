using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Bubbles.Grid.Views;

/// <summary>World-space drawing for the item effects: positions and sizes in world units, colours with alpha.</summary>
public readonly struct FxPen
{
    private readonly RenderView _view;
    private readonly DrawList _output;

    public FxPen(in RenderView view, DrawList output)
    {
        _view = view;
        _output = output;
    }

    public void Dot(Vector3 at, float radius, Color color)
    {
        if (color.A <= 0.004f || radius <= 0f) return;
        var c = _view.WorldToCanvas(at);
        var r = MathF.Max(_view.ToPixels(radius), 0.75f);
        if (_view.IsOnCanvas(c, r)) _output.Circle(c, r, color);
    }

    /// <summary>A soft dot: a faint halo, a body and a bright core.</summary>
    public void Glow(Vector3 at, float radius, Color color, float core = 0.45f)
    {
        Dot(at, radius, color.WithAlpha(color.A * 0.22f));
        Dot(at, radius * 0.66f, color.WithAlpha(color.A * 0.45f));
        Dot(at, radius * core, Color.Lerp(color, Color.White, 0.65f).WithAlpha(color.A));
    }

    public void Ring(Vector3 at, float radius, float width, Color color)
    {
        if (color.A <= 0.004f || radius <= 0f) return;
        var c = _view.WorldToCanvas(at);
        var r = _view.ToPixels(radius);
        if (_view.IsOnCanvas(c, r)) _output.Circle(c, r, color, MathF.Max(_view.ToPixels(width), 1f));
    }

    /// <summary>A stroke; with <paramref name="endWidth"/> it tapers (or swells) to that width at <paramref name="to"/>.</summary>
    public void Line(Vector3 from, Vector3 to, float width, Color color, float endWidth = -1f)
    {
        if (color.A <= 0.004f) return;
        if (endWidth < 0f)
        {
            Segment(from, to, width, color);
            return;
        }
        // Drawn in steps of falling width: the backend strokes every line at one width.
        const int steps = 4;
        for (var i = 0; i < steps; i++)
        {
            var a = Vector3.Lerp(from, to, i / (float)steps);
            var b = Vector3.Lerp(from, to, (i + 1f) / steps);
            Segment(a, b, width + (endWidth - width) * (i + 0.5f) / steps, color);
        }
    }

    private void Segment(Vector3 from, Vector3 to, float width, Color color)
    {
        var points = _view.RentPoints(2);
        points[0] = _view.WorldToCanvas(from);
        points[1] = _view.WorldToCanvas(to);
        _output.Polyline(points, 2, MathF.Max(_view.ToPixels(width), 1f), color);
    }

    /// <summary>An arc about <paramref name="centre"/> from <paramref name="fromDegrees"/> over <paramref name="sweepDegrees"/>.</summary>
    public void Arc(Vector3 centre, float radius, float fromDegrees, float sweepDegrees, float width, Color color)
    {
        if (color.A <= 0.004f || radius <= 0f) return;
        const int segments = 14;
        var points = _view.RentPoints(segments + 1);
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDegrees + sweepDegrees * i / segments) * (MathF.PI / 180f);
            points[i] = _view.WorldToCanvas(centre + new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0f));
        }
        _output.Polyline(points, segments + 1, MathF.Max(_view.ToPixels(width), 1f), color);
    }

    /// <summary>A four-pointed twinkle.</summary>
    public void Sparkle(Vector3 at, float radius, float degrees, Color color)
    {
        var (s, k) = MathF.SinCos(degrees * (MathF.PI / 180f));
        var a = new Vector3(k, s, 0f) * radius;
        var b = new Vector3(-s, k, 0f) * radius * 0.7f;
        Line(at - a, at + a, radius * 0.28f, color);
        Line(at - b, at + b, radius * 0.22f, color);
        Dot(at, radius * 0.2f, Color.White.WithAlpha(color.A));
    }

    /// <summary>A six-armed snowflake.</summary>
    public void Snowflake(Vector3 at, float radius, float degrees, Color color)
    {
        for (var i = 0; i < 3; i++)
        {
            var (s, k) = MathF.SinCos((degrees + 60f * i) * (MathF.PI / 180f));
            var d = new Vector3(k, s, 0f) * radius;
            Line(at - d, at + d, radius * 0.18f, color);
        }
        Dot(at, radius * 0.22f, color);
    }

    /// <summary>A sprite centred on <paramref name="at"/>, <paramref name="size"/> world units across, turned counter-clockwise.</summary>
    public void Sprite(Sprite sprite, Vector3 at, Vector2 size, float degrees, Color tint)
    {
        if (tint.A <= 0.004f) return;
        var c = _view.WorldToCanvas(at);
        var px = new Vector2(MathF.Abs(_view.ToPixels(size.X)), MathF.Abs(_view.ToPixels(size.Y)));
        if (px.X < 0.5f || px.Y < 0.5f || !_view.IsOnCanvas(c, px.X + px.Y)) return;
        _output.Sprite(sprite, c, px, -degrees, tint);
    }
}

/// <summary>
/// Base of the effects special items draw over their sprites: a renderer that may also steer its view's sprites
/// each frame (after the clips have advanced) from the clip or state it reads.
/// </summary>
public abstract class ItemFx : Renderer
{
    protected const float Deg = 180f / MathF.PI;

    /// <summary>Game time now, in seconds, stepped at the ambient rate: sparks, goo and trails look the same at 30
    /// steps a second, and an item at rest then draws a new picture only every other frame.</summary>
    protected float Now => AmbientTime.Of(World?.Clock.Time ?? 0d);

    /// <summary><see cref="Now"/> on every other ambient step: for sparks a few pixels across, which flicker alike
    /// at 15 pictures a second, on the steps the slow spins take, so a level at rest redraws half as often.</summary>
    protected float SparkNow => AmbientTime.Of(World?.Clock.Time ?? 0d, AmbientTime.TinySteps);

    /// <summary>The transform's world scale on x, unsigned: effects grow with their view.</summary>
    protected float Scale => MathF.Abs(Transform.LossyScale.X);

    public override Bounds Bounds => new(Transform.Position, new Vector3(4f * Scale, 4f * Scale, 0f));

    protected sealed override void Draw(in RenderView view, DrawList output)
    {
        if (Color.A <= 0f) return;
        Paint(new FxPen(view, output));
    }

    protected abstract void Paint(FxPen pen);

    /// <summary>A stable pseudo-random number in [0, 1) for a particle index and a salt.</summary>
    protected static float Noise(int index, int salt)
    {
        unchecked
        {
            var h = (uint)(index * 374761393 + salt * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    protected static float Clamp01(float x) => Math.Clamp(x, 0f, 1f);

    /// <summary>0 below <paramref name="from"/>, 1 above <paramref name="to"/>, smooth between.</summary>
    protected static float Smooth(float from, float to, float x)
    {
        var t = Clamp01((x - from) / (to - from));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Where <paramref name="x"/> lies between <paramref name="from"/> and <paramref name="to"/>, 0..1.</summary>
    protected static float Phase(float from, float to, float x) => Clamp01((x - from) / (to - from));

    protected static float OutBack(float t)
    {
        const float c1 = 1.70158f;
        const float c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }

    protected static float OutQuad(float t) => 1f - (1f - t) * (1f - t);

    protected static Vector3 Dir(float degrees)
    {
        var (s, k) = MathF.SinCos(degrees / Deg);
        return new Vector3(k, s, 0f);
    }

    /// <summary>The progress of <paramref name="clip"/> on the player, or -1 when the player is on another clip.</summary>
    protected static float ProgressOf(ClipAnimation? player, AnimationClip? clip)
    {
        if (player == null || clip == null || !ReferenceEquals(player.CurrentClip, clip)) return -1f;
        return player.NormalizedTime;
    }

    protected static void SetAlpha(Renderer? renderer, float alpha)
    {
        if (renderer != null) renderer.Color = renderer.Color.WithAlpha(alpha);
    }
}

/// <summary>Positions kept with their time, oldest overwritten first: the trail of something that moves.</summary>
public sealed class FxTrail
{
    private readonly Vector3[] _points;
    private readonly float[] _times;
    private int _next;

    public FxTrail(int capacity)
    {
        _points = new Vector3[capacity];
        _times = new float[capacity];
        Clear();
    }

    public int Capacity => _points.Length;

    public void Clear()
    {
        Array.Fill(_times, float.NegativeInfinity);
        _next = 0;
    }

    public void Add(Vector3 point, float time)
    {
        _points[_next] = point;
        _times[_next] = time;
        _next = (_next + 1) % _points.Length;
    }

    /// <summary>The i-th entry from the newest (0) back; false when it was never written.</summary>
    public bool TryGet(int back, out Vector3 point, out float time)
    {
        var i = ((_next - 1 - back) % _points.Length + _points.Length) % _points.Length;
        point = _points[i];
        time = _times[i];
        return !float.IsNegativeInfinity(time);
    }
}
