using Engine.Scenes;

namespace Bubbles.Toolkit;

public class SceneObjectBoolPair : SerializableKeyValuePair<SceneObject, bool>
{
    public SceneObjectBoolPair()
    {
    }

    public SceneObjectBoolPair(SceneObject key, bool value) : base(key, value)
    {
    }

    public SceneObjectBoolPair(KeyValuePair<SceneObject, bool> pair) : base(pair)
    {
    }
}

/// <summary>Scene objects to flags (which objects an effect switches on or off), in authored order.</summary>
public class SceneObjectBoolDictionary : SerializableDictionary<SceneObject, bool, SceneObjectBoolPair>
{
    public SceneObjectBoolDictionary()
    {
    }

    /// <summary>A copy of <paramref name="map"/>.</summary>
    public SceneObjectBoolDictionary(IDictionary<SceneObject, bool> map) : base(map)
    {
    }

    protected override SceneObjectBoolPair GetKeyValuePair(KeyValuePair<SceneObject, bool> pair) => new(pair);
}
