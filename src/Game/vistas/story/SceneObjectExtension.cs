using Engine.Scenes;

namespace Bubbles.Vistas.Story;

public static class SceneObjectExtension
{
    /// <summary>The object's name with up to <paramref name="depth"/> - 1 of its parents' before it, joined by "_".</summary>
    public static string HierarchyPath(this SceneObject sceneObject, int depth)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var path = sceneObject.Name;
        var joined = 1;
        for (var parent = sceneObject.Transform.Parent; parent != null && joined < depth; parent = parent.Parent, joined++)
            path = parent.SceneObject.Name + "_" + path;
        return path;
    }
}
