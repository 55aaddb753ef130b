using Engine.Scenes;

namespace Bubbles.Toolkit;

public static class SceneObjectExtensions
{
    /// <summary>
    /// The first object, in hierarchy order from <paramref name="parent"/> itself down through all its descendants
    /// (inactive ones included), that is named exactly <paramref name="childName"/> and carries a <typeparamref name="T"/>.
    /// </summary>
    public static SceneObject? GetChildSceneObjectWithComponent<T>(this SceneObject parent, string childName) where T : class
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(childName);
        return Find<T>(parent, childName);
    }

    private static SceneObject? Find<T>(SceneObject node, string childName) where T : class
    {
        if (!SceneObject.Exists(node)) return null;
        if (string.Equals(node.Name, childName, StringComparison.Ordinal) && node.GetComponent<T>() != null) return node;
        var children = node.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = Find<T>(children[i].SceneObject, childName);
            if (found != null) return found;
        }
        return null;
    }
}
