using Engine.Container;

namespace Engine.Scenes;

/// <summary>A loaded scene: its root objects and, for scenes loaded through the scene manager, its container.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world;
        Name = name;
        BuildIndex = buildIndex;
        IsLoaded = true;
    }

    public World World { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public ISceneContainer? Container { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => RootList;

    /// <summary>
    /// The first component of the type in hierarchy order. Without <paramref name="includeInactive"/> only objects
    /// active in the hierarchy count; a component's own enabled flag does not matter. Destroyed objects never count.
    /// </summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (var i = 0; i < RootList.Count; i++)
        {
            var root = RootList[i];
            if (root.IsDestroyed) continue;
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        FindObjectsOfType(results, includeInactive);
        return results;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var i = 0; i < RootList.Count; i++)
        {
            var root = RootList[i];
            if (!root.IsDestroyed) root.GetComponentsInChildren(results, includeInactive);
        }
    }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
