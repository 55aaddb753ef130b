using System.Numerics;
using Engine.Scenes;

namespace Engine.Rendering;

public enum CameraClear
{
    /// <summary>Fills the canvas with the background colour before drawing.</summary>
    SolidColor,
    /// <summary>Draws over what earlier cameras drew.</summary>
    Nothing,
}

/// <summary>
/// An orthographic camera looking down +z from its transform's position (its rotation is ignored). Screen points
/// are canvas pixels from the bottom-left corner, y up; viewport points run 0..1 the same way. The z of a screen or
/// viewport point is the distance along the view axis from the camera.
/// </summary>
public sealed class Camera : Component
{
    private float _orthographicSize = 5f;

    /// <summary>The name the game binds the camera by ("Main", "UI").</summary>
    public string Name { get; set; } = "Main";

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), $"Camera: orthographic size must be positive camera=\"{Name}\", size=\"{value}\"");
            _orthographicSize = value;
        }
    }

    /// <summary>Cameras draw in increasing depth: a higher one draws over a lower one.</summary>
    public float Depth { get; set; }
    /// <summary>Bit per scene-object layer that this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;
    public CameraClear ClearMode { get; set; } = CameraClear.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.08f, 0.1f, 0.16f, 1f);
    public IScreen Screen { get; set; } = Rendering.Screen.Default;

    public float Aspect => Screen.Width / (float)Screen.Height;
    public float PixelsPerUnit => Screen.Height / (2f * _orthographicSize);

    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((world.X - c.X) * ppu + Screen.Width * 0.5f, (world.Y - c.Y) * ppu + Screen.Height * 0.5f, world.Z - c.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var c = Transform.Position;
        var ppu = PixelsPerUnit;
        return new Vector3((screen.X - Screen.Width * 0.5f) / ppu + c.X, (screen.Y - Screen.Height * 0.5f) / ppu + c.Y, c.Z + screen.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / Screen.Width, s.Y / Screen.Height, s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        ScreenToWorldPoint(new Vector3(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / Screen.Width, screen.Y / Screen.Height, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * Screen.Width, viewport.Y * Screen.Height, viewport.Z);

    internal RenderView CreateView(Vector2 canvasSize, ITextMeasurer measurer, PointPool pool) =>
        new(canvasSize, Transform.Position, canvasSize.Y / (2f * _orthographicSize), measurer, pool, this);
}
