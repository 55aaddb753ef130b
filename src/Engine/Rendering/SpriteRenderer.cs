using System.Numerics;

namespace Engine.Rendering;

/// <summary>Draws a sprite with its pivot at the transform's position, rotated about z and scaled by the world scale.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    /// <summary>Size in local units instead of the sprite's own; null uses the sprite's.</summary>
    public Vector2? Size { get; set; }

    /// <summary>Size in local units (before the transform's scale).</summary>
    public Vector2 LocalSize => Size ?? Sprite?.WorldSize ?? Vector2.Zero;

    public override Bounds Bounds
    {
        get
        {
            var size = LocalSize;
            var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
            var min = -pivot * size;
            var max = min + size;
            var m = Transform.LocalToWorldMatrix;
            var a = Vector3.Transform(new Vector3(min.X, min.Y, 0f), m);
            var b = Vector3.Transform(new Vector3(max.X, min.Y, 0f), m);
            var c = Vector3.Transform(new Vector3(min.X, max.Y, 0f), m);
            var d = Vector3.Transform(new Vector3(max.X, max.Y, 0f), m);
            return Bounds.FromMinMax(Vector3.Min(Vector3.Min(a, b), Vector3.Min(c, d)), Vector3.Max(Vector3.Max(a, b), Vector3.Max(c, d)));
        }
    }

    protected internal override void Draw(in RenderView view, DrawList output)
    {
        var sprite = Sprite;
        var color = Color;
        if (sprite == null || color.A <= 0f) return;
        var t = Transform;
        var scale = t.LossyScale;
        var local = LocalSize;
        var size = new Vector2(MathF.Abs(local.X * scale.X), MathF.Abs(local.Y * scale.Y)) * view.PixelsPerUnit;
        if (size.X <= 0f || size.Y <= 0f) return;
        var position = view.WorldToCanvas(t.Position);
        if (!view.IsOnCanvas(position, size.X + size.Y)) return;
        var flipX = FlipX ^ (scale.X < 0f);
        var flipY = FlipY ^ (scale.Y < 0f);
        output.Sprite(sprite, position, size, -WorldAngleZ(t), color, flipX, flipY);
        // Mirror about the pivot, not about the quad's centre.
        ref var cmd = ref output[output.Count - 1];
        if (flipX) cmd.Origin.X = size.X - cmd.Origin.X;
        if (flipY) cmd.Origin.Y = size.Y - cmd.Origin.Y;
    }
}
