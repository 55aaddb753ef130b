using System.Numerics;
using Engine.Scenes;

namespace Engine.Rendering;

/// <summary>
/// A rectangle in world space (<see cref="Size"/> local units scaled by the world scale, centred on the transform plus
/// <see cref="Offset"/>) that clips the renderers of this object and its descendants whose mask interaction asks for
/// it. Drawn as a canvas clip rectangle, so rotation is ignored.
/// </summary>
public sealed class SpriteMask : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public Bounds Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            var centre = Transform.Position + new Vector3(Offset.X * s.X, Offset.Y * s.Y, 0f);
            return new Bounds(centre, new Vector3(MathF.Abs(Size.X * s.X), MathF.Abs(Size.Y * s.Y), 0f));
        }
    }
}
