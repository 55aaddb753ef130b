/*
 * Shared helpers for the rendering tests: they build cameras and sprites with known sizes and turn
 * a DrawList into short text lines that can be compared. The objects land in the scene of the
 * TestWorld the caller has opened.
 */
using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Engine.Tests.Rendering;

internal static class RenderTestKit
{
    public static readonly Vector2 Canvas = new(720, 1280);

    /// <summary>A camera at (x, y, -10) showing 100 pixels per unit on the default canvas.</summary>
    public static Camera AddCamera(float x = 0f, float y = 0f, string name = "Main")
    {
        var o = new SceneObject(name + "Camera");
        o.Transform.Position = new Vector3(x, y, -10);
        var camera = o.AddComponent<Camera>();
        camera.Name = name;
        // Half the visible height in units: 1280 pixels / (2 * 6.4) gives the 100 pixels per unit
        // the tests count on.
        camera.OrthographicSize = 6.4f;
        camera.Screen = new Screen();
        return camera;
    }

    public static SpriteRenderer AddSprite(string name, Transform? parent = null, int order = 0, string layer = "Default", float z = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        // The sprite takes the object's name, which is what Describe prints to identify a draw.
        r.Sprite = new Sprite(name, 10, 10, 100f);
        r.SortingOrder = order;
        r.SortingLayerName = layer;
        return r;
    }

    public static List<string> Describe(DrawList list)
    {
        var lines = new List<string>();
        foreach (ref readonly var c in list.Commands)
        {
            lines.Add(c.Kind switch
            {
                DrawKind.Sprite => $"sprite {c.Sprite!.Name}",
                DrawKind.PushClip => $"clip {F(c.Position.X)},{F(c.Position.Y)} {F(c.Size.X)}x{F(c.Size.Y)}",
                DrawKind.PopClip => "pop",
                _ => c.Kind.ToString(),
            });
        }
        return lines;
    }

    /// <summary>
    /// Rounding hides float noise, and the invariant culture keeps a decimal point on any machine.
    /// </summary>
    private static string F(float v) => MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture);
}
