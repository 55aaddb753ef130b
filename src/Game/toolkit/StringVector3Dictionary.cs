/*
 * Gives maps from string to Vector3 array a concrete dictionary and pair type: GetKeyValuePair
 * wraps a dictionary entry in a pair, and JSON reading builds a pair through the key-and-value
 * constructor.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Bubbles.Toolkit;

public class StringVector3Pair : SerializableKeyValuePair<string, Vector3[]>
{
    public StringVector3Pair()
    {
    }

    [JsonConstructor]
    public StringVector3Pair(string key, Vector3[] value) : base(key, value)
    {
    }

    public StringVector3Pair(KeyValuePair<string, Vector3[]> pair) : base(pair)
    {
    }
}

public class StringVector3Dictionary : SerializableDictionary<string, Vector3[], StringVector3Pair>
{
    protected override StringVector3Pair GetKeyValuePair(KeyValuePair<string, Vector3[]> pair) => new(pair);
}
