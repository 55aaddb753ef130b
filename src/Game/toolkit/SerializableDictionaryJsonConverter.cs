/*
 * Plugs the dictionaries into System.Text.Json through a factory: CanConvert accepts a type,
 * CreateConverter closes the nested generic converter over it, and the serializer then calls that
 * converter's Read and Write. Both directions go through SerializedList, so a change made only to
 * the run-time map is not written. OnBeforeSerialize and OnAfterDeserialize run around these
 * passes, and a subclass can override them to hook in.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Bubbles.Toolkit;

/// <summary>
/// Reads and writes every serializable dictionary as its authored record list, a JSON array of
/// {"key": .., "value": ..}, and rebuilds the run-time map after reading. Add it to the options of data files.
/// </summary>
public sealed class SerializableDictionaryJsonConverter : JsonConverterFactory
{
    public override bool CanConvert(Type typeToConvert) => FindDictionaryBase(typeToConvert) != null;

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options)
    {
        // The arguments come from the generic base, not the type itself: StringFloatDictionary has
        // none of its own but yields string, float[] and StringFloatPair.
        var args = FindDictionaryBase(typeToConvert)!.GetGenericArguments();
        // Tested before MakeGenericType, whose new() constraint would otherwise reject the type
        // with a less telling error.
        if (typeToConvert.IsAbstract || typeToConvert.GetConstructor(Type.EmptyTypes) == null)
            throw new NotSupportedException($"SerializableDictionaryJsonConverter: no parameterless constructor, type=\"{typeToConvert}\"");
        var converterType = typeof(Converter<,,,>).MakeGenericType(typeToConvert, args[0], args[1], args[2]);
        return (JsonConverter)Activator.CreateInstance(converterType)!;
    }

    private static Type? FindDictionaryBase(Type? type)
    {
        for (; type != null; type = type.BaseType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SerializableDictionary<,,>)) return type;
        }
        return null;
    }

    private sealed class Converter<TDictionary, TKey, TValue, TPair> : JsonConverter<TDictionary>
        where TDictionary : SerializableDictionary<TKey, TValue, TPair>, new()
        where TKey : notnull
        where TPair : class, ISerializableKeyValuePair<TKey, TValue>
    {
        public override TDictionary Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray)
                throw new JsonException($"SerializableDictionaryJsonConverter: expected a list of records, type=\"{typeToConvert.Name}\", token=\"{reader.TokenType}\"");
            var list = JsonSerializer.Deserialize<List<TPair?>>(ref reader, options) ?? new List<TPair?>();
            // The list must be set before OnAfterDeserialize, which fills the map from it; a null
            // element stays in the list but is skipped there.
            var dictionary = new TDictionary { SerializedList = list };
            dictionary.OnAfterDeserialize();
            return dictionary;
        }

        public override void Write(Utf8JsonWriter writer, TDictionary value, JsonSerializerOptions options)
        {
            value.OnBeforeSerialize();
            JsonSerializer.Serialize(writer, value.SerializedList, options);
        }
    }
}
