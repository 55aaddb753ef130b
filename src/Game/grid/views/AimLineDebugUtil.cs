using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Grid.Views;

/// <summary>Development drawing of the aim: single points and the target the aim line ends at.</summary>
public static class AimLineDebugUtil
{
    // Over the aim line (drawn at 400).
    private const int SortingOrder = 410;

    private static SceneObject? _parent;
    private static SceneObject? _targetMarker;

    /// <summary>Toggled by the development hotkeys; survives scene changes.</summary>
    public static bool DebugEnabled { get; set; }

    /// <summary>A small cross-stroke of <paramref name="width"/> at the point, destroyed after the delay unless it is 0.</summary>
    public static SceneObject DrawPoint(Vector2 position, float width, Color color, float destroyDelay)
    {
        var point = new SceneObject("Point_" + Format(position), Parent().Transform);
        var line = point.AddComponent<LineRenderer>();
        var offset = new Vector2(width / 3f, width / 3f);
        line.PositionCount = 2;
        line.SetPosition(0, new Vector3(position - offset, 0f));
        line.SetPosition(1, new Vector3(position + offset, 0f));
        line.StartWidth = width;
        line.EndWidth = width;
        line.Color = color;
        line.SortingOrder = SortingOrder;
        if (destroyDelay != 0f) SceneObject.Destroy(point, destroyDelay);
        return point;
    }

    /// <summary>Shows the shot's collider at the end of the polyline.</summary>
    public static void ShowAimTargetDebugCollider(IReadOnlyList<Vector2> points)
    {
        if (points.Count == 0) return;
        var marker = TargetMarker();
        marker.SetActive(true);
        marker.Transform.Position = new Vector3(points[^1], -1f);
    }

    public static void HideAimTargetDebugCollider()
    {
        // The target marker hides with the line, so no marker stays on screen after the gesture.
        if (SceneObject.Exists(_targetMarker)) _targetMarker.SetActive(false);
    }

    private static SceneObject TargetMarker()
    {
        if (SceneObject.Exists(_targetMarker)) return _targetMarker;
        _targetMarker = new SceneObject("AimTargetDebugCollider", Parent().Transform);
        var shape = _targetMarker.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Color = new Color(0f, 1f, 0f, 0.5f);
        shape.SortingOrder = SortingOrder;
        var scale = BubbleServices.HasSettings ? BubbleServices.Settings.ShotColliderScale : 1f;
        _targetMarker.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return _targetMarker;
    }

    private static SceneObject Parent()
    {
        if (SceneObject.Exists(_parent)) return _parent;
        _parent = new SceneObject("AimLineDebugUtil");
        return _parent;
    }

    private static string Format(Vector2 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:F2}, {v.Y:F2})");
}
