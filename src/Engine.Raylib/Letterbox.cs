using System.Numerics;

namespace Engine.RaylibBackend;

/// <summary>Where the logical canvas sits in the window: scaled to fit, centred, bars on the spare sides.</summary>
public readonly record struct Letterbox(Vector2 Offset, float Scale, Vector2 CanvasSize)
{
    public static Letterbox Fit(Vector2 windowSize, Vector2 canvasSize)
    {
        if (canvasSize.X <= 0 || canvasSize.Y <= 0 || windowSize.X <= 0 || windowSize.Y <= 0)
            return new Letterbox(Vector2.Zero, 1f, canvasSize);
        var scale = MathF.Min(windowSize.X / canvasSize.X, windowSize.Y / canvasSize.Y);
        var offset = (windowSize - canvasSize * scale) * 0.5f;
        return new Letterbox(offset, scale, canvasSize);
    }

    /// <summary>Size of the canvas on the window, in window pixels.</summary>
    public Vector2 ScaledSize => CanvasSize * Scale;

    public Vector2 WindowToCanvas(Vector2 window) => (window - Offset) / Scale;

    public Vector2 CanvasToWindow(Vector2 canvas) => canvas * Scale + Offset;

    /// <summary>
    /// First window size: a share of the monitor height with the canvas's aspect, or a fixed size when the
    /// monitor reports something implausible (virtual displays do).
    /// </summary>
    public static (int Width, int Height) InitialWindowSize(int monitorWidth, int monitorHeight, Vector2 canvasSize)
    {
        var aspect = canvasSize.X > 0 && canvasSize.Y > 0 ? canvasSize.X / canvasSize.Y : 9f / 16f;
        if (monitorWidth < 320 || monitorHeight < 480 || monitorWidth > 16384 || monitorHeight > 16384)
            return ((int)MathF.Round(960 * aspect), 960);
        var height = monitorHeight * 0.85f;
        var width = height * aspect;
        if (width > monitorWidth * 0.95f)
        {
            width = monitorWidth * 0.95f;
            height = width / aspect;
        }
        return ((int)MathF.Round(width), (int)MathF.Round(height));
    }
}
