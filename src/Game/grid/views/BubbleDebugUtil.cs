using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Grid.Views;

/// <summary>Debug views of the flying shot and of what it hit; drawn only while <see cref="DebugEnabled"/> (a development hotkey) is set.</summary>
public static class BubbleDebugUtil
{
    public const string DebugBubbleResource = "debug_bubble";

    private static SceneObject? _shotBubbleDebugView;
    private static SceneObject? _colliderBubbleDebugView;

    public static bool DebugEnabled { get; set; }

    /// <summary>The built-in "debug_bubble": an outline of a bubble with a text label.</summary>
    public static Template DebugBubble { get; } = new(DebugBubbleResource, () =>
    {
        var root = new SceneObject(DebugBubbleResource);
        var ring = root.AddComponent<ShapeRenderer>();
        ring.Shape = ShapeKind.Circle;
        ring.Size = Vector2.One;
        ring.Filled = false;
        ring.OutlineWidth = 0.03f;
        ring.Color = new Color(1f, 0.3f, 0.9f, 0.9f);
        ring.SortingLayerName = "Effects";
        var label = new SceneObject("Label", root.Transform);
        var text = label.AddComponent<TextRenderer>();
        text.FontSize = 0.18f;
        text.Color = Color.White;
        text.SortingLayerName = "Effects";
        return root;
    });

    public static SceneObject CreateBubbleDebugView(string name, float scale)
    {
        var view = DebugBubble.Instantiate();
        view.Name = name;
        view.Transform.LocalScale *= scale;
        return view;
    }

    /// <summary>Moves the view to the position (in front, at z -1) and labels it with the position.</summary>
    public static void UpdateProperties(SceneObject debugView, Vector3 position)
    {
        debugView.Transform.Position = new Vector3(position.X, position.Y, -1f);
        var label = debugView.GetComponentInChildren<TextRenderer>(includeInactive: true);
        if (label != null) label.Text = string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", position.X, position.Y);
    }

    public static SceneObject DrawShotBubbleAtSamePosition(Vector3 position)
    {
        if (!SceneObject.Exists(_shotBubbleDebugView))
            _shotBubbleDebugView = CreateBubbleDebugView("_shotBubbleDebugView", BubbleServices.Settings.ShotColliderScale);
        UpdateProperties(_shotBubbleDebugView, position);
        return _shotBubbleDebugView;
    }

    /// <summary>The scale takes effect when the view is made; later calls only move it.</summary>
    public static SceneObject DrawColliderBubbleAtSamePosition(Vector3 position, float scale)
    {
        if (!SceneObject.Exists(_colliderBubbleDebugView))
            _colliderBubbleDebugView = CreateBubbleDebugView("_colliderBubbleDebugView", scale);
        UpdateProperties(_colliderBubbleDebugView, position);
        return _colliderBubbleDebugView;
    }
}
