/*
 * Defines the record that serializable dictionaries store: they read Key and Value through the
 * interface when rebuilding their map, while the class fixes the JSON shape.
 */
using System.Text.Json.Serialization;

namespace Bubbles.Toolkit;

public interface ISerializableKeyValuePair<out TK, out TV>
{
    TK Key { get; }
    TV Value { get; }
}

/// <summary>One authored record of a serializable dictionary, stored as {"key": .., "value": ..}.</summary>
public class SerializableKeyValuePair<TK, TV> : ISerializableKeyValuePair<TK, TV>
{
    public SerializableKeyValuePair()
    {
        Key = default!;
        Value = default!;
    }

    /// <summary>
    /// The setters are protected, so the serializer passes both values in here; the parameter names
    /// must keep matching the property names.
    /// </summary>
    [JsonConstructor]
    public SerializableKeyValuePair(TK key, TV value)
    {
        Key = key;
        Value = value;
    }

    public SerializableKeyValuePair(KeyValuePair<TK, TV> pair) : this(pair.Key, pair.Value)
    {
    }

    [JsonPropertyName("key")]
    public virtual TK Key { get; protected set; }

    [JsonPropertyName("value")]
    public virtual TV Value { get; protected set; }

    public override string ToString() => $"key:{Key} value:{Value}";
}
