using System.Numerics;

namespace Engine.Rendering;

public enum DrawKind
{
    Sprite,
    Circle,
    Rect,
    RoundedRect,
    Polyline,
    Text,
    PushClip,
    PopClip,
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// One flat, already sorted draw call in canvas pixels (origin top-left, y down). Produced by the engine's
/// renderer from the scene; a backend only executes them in order.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    /// <summary>Sprite: centre of the pivot. Circle: centre. Rect/RoundedRect/Clip: top-left. Text: anchor point (top).</summary>
    public Vector2 Position;
    /// <summary>Sprite/Rect/Clip: size in pixels. Circle: X is the radius.</summary>
    public Vector2 Size;
    /// <summary>Sprite/Rect: pivot in pixels from the top-left of the quad.</summary>
    public Vector2 Origin;
    /// <summary>Clockwise degrees on screen.</summary>
    public float Rotation;
    public Color Color;
    public Sprite? Sprite;
    /// <summary>Outline or line width in pixels; 0 means filled for shapes.</summary>
    public float Thickness;
    /// <summary>Polyline: width at the last point, interpolated along the line; 0 means the same as <see cref="Thickness"/>.</summary>
    public float EndThickness;
    /// <summary>RoundedRect: corner radius in pixels.</summary>
    public float Radius;
    public string? Text;
    public float FontSize;
    public TextAlign Align;
    /// <summary>Polyline points in pixels; the backend reads the first <see cref="PointCount"/>.</summary>
    public Vector2[]? Points;
    public int PointCount;
    /// <summary>Sprite: mirror horizontally / vertically.</summary>
    public bool FlipX, FlipY;
}

/// <summary>A reusable list of draw commands for one frame.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }
    public Color ClearColor { get; set; } = new(0.08f, 0.1f, 0.16f, 1f);

    public ref DrawCommand this[int index] => ref _items[index];

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }

    public void Sprite(Sprite sprite, Vector2 position, Vector2 size, float rotation, Color tint, bool flipX = false, bool flipY = false) =>
        Add(new DrawCommand
        {
            Kind = DrawKind.Sprite, Sprite = sprite, Position = position, Size = size,
            Origin = new Vector2(sprite.Pivot.X * size.X, (1f - sprite.Pivot.Y) * size.Y),
            Rotation = rotation, Color = tint, FlipX = flipX, FlipY = flipY,
        });

    public void Circle(Vector2 centre, float radius, Color color, float thickness = 0f) =>
        Add(new DrawCommand { Kind = DrawKind.Circle, Position = centre, Size = new Vector2(radius, radius), Color = color, Thickness = thickness });

    public void Rect(Vector2 topLeft, Vector2 size, Color color, float thickness = 0f) =>
        Add(new DrawCommand { Kind = DrawKind.Rect, Position = topLeft, Size = size, Color = color, Thickness = thickness });

    public void RoundedRect(Vector2 topLeft, Vector2 size, float radius, Color color, float thickness = 0f) =>
        Add(new DrawCommand { Kind = DrawKind.RoundedRect, Position = topLeft, Size = size, Radius = radius, Color = color, Thickness = thickness });

    public void Polyline(Vector2[] points, int count, float width, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Polyline, Points = points, PointCount = count, Thickness = width, Color = color });

    public void Text(string text, Vector2 anchor, float fontSize, Color color, TextAlign align = TextAlign.Left) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Position = anchor, FontSize = fontSize, Color = color, Align = align });

    public void PushClip(Vector2 topLeft, Vector2 size) =>
        Add(new DrawCommand { Kind = DrawKind.PushClip, Position = topLeft, Size = size });

    public void PopClip() => Add(new DrawCommand { Kind = DrawKind.PopClip });
}
