using System.Globalization;
using System.Numerics;
using Bubbles.Toolkit;
using Engine.Scenes;
using Engine.UI;

namespace Bubbles.UI;

/// <summary>Where a UI element's centre is, in canvas pixels from the top-left: what the tests click.</summary>
public static class CanvasPoints
{
    public static string Of(UIFrame? frame, Component? c)
    {
        var rect = c?.GetComponent<RectTransform>();
        if (rect == null || frame == null) return "";
        var world = rect.GetCenterWorld();
        var screen = frame.Canvas.WorldToScreen(new Vector2(world.X, world.Y));
        var height = frame.Camera.Screen.Height;
        return string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(screen.X)},{MathF.Round(height - screen.Y)}");
    }
}
