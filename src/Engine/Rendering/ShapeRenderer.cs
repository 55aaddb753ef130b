using System.Numerics;

namespace Engine.Rendering;

public enum ShapeKind { Circle, Rect, RoundedRect }

/// <summary>
/// A flat shape centred on the transform, sized in local units (a circle's diameter is <c>Size.X</c>), for panels and
/// debug drawing. Shapes stay axis-aligned: rotation is not applied.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rect;
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>RoundedRect corner radius in local units.</summary>
    public float CornerRadius { get; set; } = 0.1f;
    public bool Filled { get; set; } = true;
    /// <summary>Outline width in local units when not filled.</summary>
    public float OutlineWidth { get; set; } = 0.05f;

    /// <summary>An outlined circle of <paramref name="diameter"/> on <paramref name="owner"/> (markers, slots and aim edges).</summary>
    public static ShapeRenderer AddRing(Engine.Scenes.SceneObject owner, float diameter, float outlineWidth, Color color, string sortingLayer)
    {
        var ring = owner.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Circle;
        ring.Size = new Vector2(diameter, diameter);
        ring.Filled = false;
        ring.OutlineWidth = outlineWidth;
        ring.Color = color;
        ring.SortingLayerName = sortingLayer;
        return ring;
    }

    public override Bounds Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            var size = Shape == ShapeKind.Circle ? new Vector2(Size.X) : Size;
            return new Bounds(Transform.Position, new Vector3(MathF.Abs(size.X * s.X), MathF.Abs(size.Y * s.Y), 0f));
        }
    }

    protected internal override void Draw(in RenderView view, DrawList output)
    {
        if (Color.A <= 0f) return;
        var t = Transform;
        var scale = t.LossyScale;
        var centre = view.WorldToCanvas(t.Position);
        var sx = MathF.Abs(scale.X);
        var thickness = Filled ? 0f : MathF.Max(view.ToPixels(OutlineWidth * sx), 1f);
        if (Shape == ShapeKind.Circle)
        {
            var radius = view.ToPixels(Size.X * sx * 0.5f);
            if (radius <= 0f || !view.IsOnCanvas(centre, radius)) return;
            output.Circle(centre, radius, Color, thickness);
            return;
        }
        var size = new Vector2(view.ToPixels(MathF.Abs(Size.X * scale.X)), view.ToPixels(MathF.Abs(Size.Y * scale.Y)));
        if (size.X <= 0f || size.Y <= 0f || !view.IsOnCanvas(centre, size.X + size.Y)) return;
        var topLeft = centre - size * 0.5f;
        if (Shape == ShapeKind.Rect) output.Rect(topLeft, size, Color, thickness);
        else output.RoundedRect(topLeft, size, MathF.Min(view.ToPixels(CornerRadius * sx), MathF.Min(size.X, size.Y) * 0.5f), Color, thickness);
    }
}
