/*
 * Maps strings to float arrays, stored as a list of JSON records.
 */
using System.Text.Json.Serialization;

namespace Bubbles.Toolkit;

public class StringFloatPair : SerializableKeyValuePair<string, float[]>
{
    public StringFloatPair()
    {
    }

    /// <summary>
    /// Constructors are not inherited, so the attribute is repeated; without it the serializer
    /// would pick the parameterless one.
    /// </summary>
    [JsonConstructor]
    public StringFloatPair(string key, float[] value) : base(key, value)
    {
    }

    public StringFloatPair(KeyValuePair<string, float[]> pair) : base(pair)
    {
    }
}

public class StringFloatDictionary : SerializableDictionary<string, float[], StringFloatPair>
{
    protected override StringFloatPair GetKeyValuePair(KeyValuePair<string, float[]> pair) => new(pair);
}
