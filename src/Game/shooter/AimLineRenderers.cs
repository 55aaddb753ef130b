using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Bubbles.Shooter;

/// <summary>
/// The aim line's effect line: soft glowing dots running along the polyline towards its end, sized by the width
/// curve and twinkling slightly. Drawn without allocating.
/// </summary>
public sealed class AimLineEffectRenderer : Renderer
{
    /// <summary>World distance between two dots.</summary>
    public const float DotSpacing = 0.36f;

    private const int MaxDots = 400;
    private const float FadeInLength = 0.55f;
    private const float FadeOutLength = 0.35f;

    private Vector3[] _positions = new Vector3[16];
    private int _count;

    public AnimationCurve WidthCurve { get; set; } = AnimationCurve.Constant(0f, 1f, 0.14f);

    /// <summary>x: dot speed along the line (world units per second); y: twinkle speed.</summary>
    public Vector3 EffectSpeed { get; set; } = new(2.5f, 5f, 0f);

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), $"AimLineEffectRenderer: negative count count=\"{value}\"");
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            _count = value;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"AimLineEffectRenderer: index out of range index=\"{index}\", count=\"{_count}\"");
        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"AimLineEffectRenderer: index out of range index=\"{index}\", count=\"{_count}\"");
        return _positions[index];
    }

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = _positions[0];
            var max = _positions[0];
            for (var i = 1; i < _count; i++)
            {
                min = Vector3.Min(min, _positions[i]);
                max = Vector3.Max(max, _positions[i]);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Total length of the polyline in world units.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 1; i < _count; i++) length += Vector3.Distance(_positions[i - 1], _positions[i]);
            return length;
        }
    }

    protected override void Draw(in RenderView view, DrawList output)
    {
        if (_count < 2 || Color.A <= 0f) return;
        var total = Length;
        if (!(total > 1e-4f)) return;
        var time = AmbientTime.Of(World?.Clock.Time ?? 0d);
        var phase = Fraction(time * EffectSpeed.X / DotSpacing) * DotSpacing;
        var sprite = AimDotSprites.For(Color);

        // Walk the segments once while the dots advance along the line.
        var segment = 1;
        var segmentStart = 0f;
        var segmentLength = Vector3.Distance(_positions[0], _positions[1]);
        var dots = 0;
        for (var s = phase; s <= total && dots < MaxDots; s += DotSpacing, dots++)
        {
            while (s > segmentStart + segmentLength && segment < _count - 1)
            {
                segmentStart += segmentLength;
                segment++;
                segmentLength = Vector3.Distance(_positions[segment - 1], _positions[segment]);
            }
            var t = segmentLength > 0f ? Math.Clamp((s - segmentStart) / segmentLength, 0f, 1f) : 0f;
            var p = Vector3.Lerp(_positions[segment - 1], _positions[segment], t);

            var width = MathF.Max(0f, WidthCurve.Evaluate(s / total));
            var fade = MathF.Min(SmoothStep(s / FadeInLength), SmoothStep((total - s) / FadeOutLength));
            var twinkle = 0.8f + 0.2f * MathF.Sin(time * EffectSpeed.Y - s * 2.1f);
            var alpha = Color.A * fade * twinkle;
            if (alpha <= 0.01f || width <= 0f) continue;

            var centre = view.WorldToCanvas(p);
            var glowRadius = view.ToPixels(width * 0.95f);
            if (!view.IsOnCanvas(centre, glowRadius)) continue;
            // One pre-painted quad per dot: a pixel-exact glow of shapes would cost the rasterizer far more.
            var size = 2f * glowRadius * AimDotSprites.SizeToGlow;
            output.Sprite(sprite, centre, new Vector2(size), 0f, Color.White.WithAlpha(alpha));
        }
    }

    private static float Fraction(float x) => x - MathF.Floor(x);

    private static float SmoothStep(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }
}

/// <summary>
/// A spark on the aim line: a pulsing glow with a bright core and small sparks flying out along its facing (the
/// object's rotation about z, 0 along +x).
/// </summary>
public sealed class AimLineParticlesContainer : Renderer
{
    private AimLineParticlesColorTheme _theme = new(Color.White, Color.White, Color.White.WithAlpha(0.5f), Color.White.WithAlpha(0.3f));

    /// <summary>Degrees added to the facing.</summary>
    public float Offset { get; set; }

    /// <summary>World radius of the glow.</summary>
    public float Size { get; set; } = 0.32f;

    public AimLineParticlesColorTheme Theme => _theme;

    public void SetColors(AimLineParticlesColorTheme theme) => _theme = theme;

    /// <summary>Faces <paramref name="target"/>: <see cref="Offset"/> plus the angle of (target - own position) from the x axis.</summary>
    public void SetRotation(Vector3 target)
    {
        var d = target - Transform.Position;
        var angle = Offset + MathF.Atan2(d.Y, d.X) * 57.29578f;
        Transform.Rotation = Engine.Scenes.Transform.FromEuler(new Vector3(0f, 0f, angle));
    }

    /// <summary>The facing in degrees about z.</summary>
    public float Facing => WorldAngleZ(Transform);

    public override Bounds Bounds => new(Transform.Position, new Vector3(Size * 2f, Size * 2f, 0f));

    protected override void Draw(in RenderView view, DrawList output)
    {
        if (Color.A <= 0f) return;
        var time = AmbientTime.Of(World?.Clock.Time ?? 0d);
        var position = Transform.Position;
        var centre = view.WorldToCanvas(position);
        var pulse = 0.5f + 0.5f * MathF.Sin(time * 5.2f);
        if (!view.IsOnCanvas(centre, view.ToPixels(Size * 2f))) return;

        var glow = Color.Lerp(_theme.GlowColor, _theme.GlowColor2, pulse);
        output.Circle(centre, view.ToPixels(Size * (0.95f + 0.15f * pulse)), glow.WithAlpha(glow.A * 0.18f * Color.A));
        output.Circle(centre, view.ToPixels(Size * 0.62f), glow.WithAlpha(glow.A * 0.35f * Color.A));
        output.Circle(centre, view.ToPixels(Size * 0.38f), glow.WithAlpha(glow.A * Color.A));

        var angle = Facing * (MathF.PI / 180f);
        var facing = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
        for (var k = 0; k < 3; k++)
        {
            var t = Fraction(time * 1.4f + k / 3f);
            var spark = position + facing * (Size * (0.2f + 1.5f * t));
            var c = Color.Lerp(_theme.MainColor, _theme.MainColor2, k * 0.5f);
            output.Circle(view.WorldToCanvas(spark), MathF.Max(view.ToPixels(Size * 0.16f * (1f - t)), 0.5f), c.WithAlpha(c.A * (1f - t) * Color.A));
        }
        var main = Color.Lerp(_theme.MainColor, _theme.MainColor2, 1f - pulse);
        output.Circle(centre, view.ToPixels(Size * 0.2f), main.WithAlpha(main.A * Color.A));
    }

    private static float Fraction(float x) => x - MathF.Floor(x);
}

/// <summary>A soft ring around the cell the shot will take.</summary>
public sealed class AimTargetMarker : Renderer
{
    /// <summary>World radius of the ring.</summary>
    public float Radius { get; set; } = 0.5f;

    public override Bounds Bounds => new(Transform.Position, new Vector3(Radius * 2.2f, Radius * 2.2f, 0f));

    protected override void Draw(in RenderView view, DrawList output)
    {
        if (Color.A <= 0f) return;
        var time = AmbientTime.Of(World?.Clock.Time ?? 0d);
        var centre = view.WorldToCanvas(Transform.Position);
        var pulse = 0.5f + 0.5f * MathF.Sin(time * 6f);
        var radius = view.ToPixels(Radius * (0.94f + 0.04f * pulse));
        if (!view.IsOnCanvas(centre, radius * 1.2f)) return;
        output.Circle(centre, radius, Color.WithAlpha(Color.A * 0.1f));
        output.Circle(centre, radius * 0.55f, Color.WithAlpha(Color.A * 0.12f));
        output.Circle(centre, radius * 1.06f, Color.WithAlpha(Color.A * 0.25f), MathF.Max(view.ToPixels(Radius * 0.16f), 1.5f));
        output.Circle(centre, radius, Color.Lerp(Color, Color.White, 0.4f).WithAlpha(Color.A * (0.7f + 0.3f * pulse)), MathF.Max(view.ToPixels(Radius * 0.07f), 1f));
    }
}

/// <summary>
/// The aim line's dot, painted once per colour: a soft outer glow, an inner glow, the dot and a lighter core, as
/// rings of one sprite. Drawn at <see cref="SizeToGlow"/> times the glow's diameter, tinted only in alpha.
/// </summary>
public static class AimDotSprites
{
    /// <summary>Texels across the sprite.</summary>
    public const int Size = 40;

    // The glow's edge sits a little inside the sprite so its soft rim is not cut by the quad.
    private const float GlowRadius = Size * 0.5f - 2f;

    /// <summary>Sprite size over the glow's diameter.</summary>
    public const float SizeToGlow = Size * 0.5f / GlowRadius;

    private static readonly Dictionary<(byte, byte, byte), Sprite> Cache = new();

    /// <summary>The dot for <paramref name="color"/> (its alpha is ignored; tint with it).</summary>
    public static Sprite For(Color color)
    {
        var key = (Byte(color.R), Byte(color.G), Byte(color.B));
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var sprite)) return sprite;
            sprite = Paint(color.WithAlpha(1f));
            Cache[key] = sprite;
            return sprite;
        }
    }

    private static Sprite Paint(Color color)
    {
        var canvas = new SpriteCanvas(Size, Size);
        var centre = new Vector2(Size * 0.5f);
        // Shown at about a fifth of its texels per pixel, so edges of a couple of texels look like one pixel.
        const float edge = 2f;
        canvas.FillCircle(centre, GlowRadius, color.WithAlpha(0.16f), edge);
        canvas.FillCircle(centre, GlowRadius * 0.68f, color.WithAlpha(0.3f), edge);
        canvas.FillCircle(centre, GlowRadius * 0.42f / 0.95f, color, edge);
        canvas.FillCircle(centre, GlowRadius * 0.2f / 0.95f, Color.Lerp(color, Color.White, 0.6f), edge);
        return canvas.ToSprite($"aim_dot_{Byte(color.R):X2}{Byte(color.G):X2}{Byte(color.B):X2}");
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
