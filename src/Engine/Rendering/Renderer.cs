using System.Numerics;
using Engine.Scenes;

namespace Engine.Rendering;

public enum MaskInteraction
{
    None,
    /// <summary>Drawn only inside the nearest sprite mask on the object or its ancestors; hidden when there is none.</summary>
    VisibleInsideMask,
    /// <summary>Drawn only outside that mask; drawn normally when there is none.</summary>
    VisibleOutsideMask,
}

/// <summary>
/// Base of everything the render collector draws. Sorting: sorting layer, then order, then depth (greater world z
/// first, as it is farther from the camera), then hierarchy order.
/// </summary>
public abstract class Renderer : Component
{
    private SortingLayerSlot _layer = new();

    public string SortingLayerName { get => _layer.Name; set => _layer.Name = value; }
    public int SortingOrder { get; set; }
    public MaskInteraction MaskInteraction { get; set; }
    /// <summary>Tint including alpha; alpha 0 draws nothing.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    internal int SortingLayerIndex(SortingLayers layers) => _layer.IndexIn(layers);

    /// <summary>Adds this renderer's commands for one camera, in canvas pixels.</summary>
    protected internal abstract void Draw(in RenderView view, DrawList output);

    /// <summary>Rotation about z in degrees, counter-clockwise in world space.</summary>
    protected static float WorldAngleZ(Transform t)
    {
        var q = t.Rotation;
        return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
    }
}

/// <summary>How one camera maps world space onto the canvas (origin top-left, y down) while collecting.</summary>
public readonly struct RenderView
{
    private readonly PointPool? _pool;

    internal RenderView(Vector2 canvasSize, Vector3 cameraPosition, float pixelsPerUnit, ITextMeasurer measurer, PointPool? pool, Camera? camera = null)
    {
        Camera = camera;
        CanvasSize = canvasSize;
        CameraPosition = cameraPosition;
        PixelsPerUnit = pixelsPerUnit;
        TextMeasurer = measurer;
        _pool = pool;
    }

    /// <summary>The camera being collected for; a renderer that belongs to one camera (a UI canvas) skips the others.</summary>
    public Camera? Camera { get; }
    public Vector2 CanvasSize { get; }
    public Vector3 CameraPosition { get; }
    public float PixelsPerUnit { get; }
    public ITextMeasurer TextMeasurer { get; }

    public Vector2 WorldToCanvas(Vector3 world) => new(
        (world.X - CameraPosition.X) * PixelsPerUnit + CanvasSize.X * 0.5f,
        CanvasSize.Y * 0.5f - (world.Y - CameraPosition.Y) * PixelsPerUnit);

    public float ToPixels(float worldLength) => worldLength * PixelsPerUnit;

    /// <summary>A point buffer that stays valid until the next collection (draw commands keep a reference to it).</summary>
    public Vector2[] RentPoints(int count) => _pool != null ? _pool.Rent(count) : new Vector2[count];

    /// <summary>True when a circle in canvas pixels touches the canvas.</summary>
    public bool IsOnCanvas(Vector2 centre, float radius) =>
        centre.X + radius >= 0f && centre.Y + radius >= 0f && centre.X - radius <= CanvasSize.X && centre.Y - radius <= CanvasSize.Y;
}

/// <summary>Point arrays handed out during one collection and reused by the next.</summary>
internal sealed class PointPool
{
    private readonly List<Vector2[]> _arrays = new();
    private int _used;

    public void Reset() => _used = 0;

    public Vector2[] Rent(int count)
    {
        if (_used < _arrays.Count)
        {
            var a = _arrays[_used];
            if (a.Length < count) _arrays[_used] = a = new Vector2[Math.Max(count, a.Length * 2)];
            _used++;
            return a;
        }
        var n = new Vector2[Math.Max(count, 8)];
        _arrays.Add(n);
        _used++;
        return n;
    }
}
