using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.Toolkit;

/// <summary>
/// Positions for user-interface elements. An anchored position is relative to the centre of the canvas's own
/// rectangle, in canvas units; the canvas is given by the size of that rectangle.
/// </summary>
public static class CanvasExtensions
{
    public const string MainCameraName = "Main";

    /// <summary>((x - 0.5) * width, (y - 0.5) * height, 0) for a viewport position (x, y in 0..1).</summary>
    public static Vector3 ViewportToAnchoredPosition(Vector2 canvasSize, Vector3 viewportPosition) =>
        new((viewportPosition.X - 0.5f) * canvasSize.X, (viewportPosition.Y - 0.5f) * canvasSize.Y, 0f);

    /// <summary>A screen position in pixels from the bottom-left corner of <paramref name="screen"/> (the default screen when absent).</summary>
    public static Vector3 ScreenToAnchoredPosition(Vector2 canvasSize, Vector3 screenPosition, IScreen? screen = null)
    {
        screen ??= Screen.Default;
        return ViewportToAnchoredPosition(canvasSize, new Vector3(screenPosition.X / screen.Width, screenPosition.Y / screen.Height, 0f));
    }

    /// <summary>Through <paramref name="camera"/>, or the main camera when absent.</summary>
    public static Vector3 WorldToAnchoredPosition(Vector2 canvasSize, Vector3 worldPosition, Camera? camera = null) =>
        ViewportToAnchoredPosition(canvasSize, (camera ?? MainCamera()).WorldToViewportPoint(worldPosition));

    /// <summary>
    /// <see cref="WorldToAnchoredPosition"/> scaled like a canvas scaler with that reference resolution and
    /// width-or-height match (0 follows the width, 1 the height) scales the canvas on the camera's screen.
    /// </summary>
    public static Vector3 WorldToAnchoredPositionCameraScaled(Vector2 canvasSize, Vector3 worldPosition, Camera? camera,
        Vector2 referenceResolution, float matchWidthOrHeight)
    {
        camera ??= MainCamera();
        var screen = camera.Screen;
        var k = float.Lerp(referenceResolution.X / screen.Width, referenceResolution.Y / screen.Height, matchWidthOrHeight);
        return WorldToAnchoredPosition(canvasSize, worldPosition, camera) * k;
    }

    /// <summary>((x - 0.5) * width, (y - 0.5) * height, 0) with the size of the canvas's own rectangle.</summary>
    public static Vector3 ViewportToAnchoredPosition(this Canvas canvas, Vector3 viewportPosition) =>
        ViewportToAnchoredPosition(canvas.Size, viewportPosition);

    /// <summary>A screen position in pixels (bottom-left) on the canvas's screen.</summary>
    public static Vector3 ScreenToAnchoredPosition(this Canvas canvas, Vector3 screenPosition)
    {
        var screen = canvas.WorldCamera?.Screen ?? canvas.Screen;
        return ViewportToAnchoredPosition(canvas.Size, new Vector3(screenPosition.X / screen.Width, screenPosition.Y / screen.Height, 0f));
    }

    /// <summary>Through <paramref name="camera"/>, or the main camera when absent.</summary>
    public static Vector3 WorldToAnchoredPosition(this Canvas canvas, Vector3 worldPosition, Camera? camera = null) =>
        WorldToAnchoredPosition(canvas.Size, worldPosition, camera);

    /// <summary>
    /// <see cref="WorldToAnchoredPosition(Canvas, Vector3, Camera?)"/> times the scaler's factor between reference
    /// and screen size; the scaler's reference resolution and match are the canvas's own when none is given.
    /// </summary>
    public static Vector3 WorldToAnchoredPositionCameraScaled(this Canvas canvas, Vector3 worldPosition, Camera? camera = null, Canvas? scaler = null)
    {
        scaler ??= canvas;
        return WorldToAnchoredPositionCameraScaled(canvas.Size, worldPosition, camera, scaler.ReferenceResolution, scaler.MatchWidthOrHeight);
    }

    /// <summary>The enabled camera named "Main" in the current world.</summary>
    public static Camera MainCamera()
    {
        var cameras = World.Current?.FindObjectsOfType<Camera>();
        if (cameras != null)
            foreach (var camera in cameras)
                if (camera.Enabled && camera.Name == MainCameraName) return camera;
        throw new InvalidOperationException($"CanvasExtensions: no camera, name=\"{MainCameraName}\"");
    }
}

public static class RectTransformExtensions
{
    /// <summary>The midpoint of the rectangle's bottom-left and top-right world corners.</summary>
    public static Vector3 GetCenterWorld(this RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (corners[0] + corners[2]) * 0.5f;
    }
}
