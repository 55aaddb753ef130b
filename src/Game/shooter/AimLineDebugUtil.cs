using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Shooter;

/// <summary>The aim line's debug switch and its marks in the world (a development hotkey toggles the switch).</summary>
public static class AimLineDebugUtil
{
    public static bool DebugEnabled { get; set; }

    /// <summary>A short diagonal stroke at <paramref name="position"/>, gone after <paramref name="destroyDelay"/> seconds unless that is 0.</summary>
    public static SceneObject DrawPoint(Vector3 position, float width, Color color, float destroyDelay)
    {
        var point = new SceneObject("Point_" + string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", position.X, position.Y, position.Z));
        var line = point.AddComponent<LineRenderer>();
        var reach = new Vector3(width / 3f, width / 3f, 0f);
        line.PositionCount = 2;
        line.SetPosition(0, position - reach);
        line.SetPosition(1, position + reach);
        line.StartWidth = line.EndWidth = width;
        line.Color = color;
        line.SortingLayerName = "Effects";
        if (destroyDelay != 0f) SceneObject.Destroy(point, destroyDelay);
        return point;
    }
}
