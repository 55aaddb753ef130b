/*
 * Pins down the two sides of SerializableDictionary: the map used at run time and the stored list
 * of records that is read from and written to JSON. Loading builds the map from the list; after
 * that, map changes leave the list alone and list operations leave the map alone. The tests read
 * the map through Content and the list through Collection, and _log collects the warnings of a
 * single test case.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Bubbles.Toolkit;
using Engine.Logging;

namespace Bubbles.Tests.Toolkit;

using IntPair = SerializableKeyValuePair<string, int>;
using IntDictionary = SerializableDictionary<string, int, SerializableKeyValuePair<string, int>>;

public sealed class SerializableDictionaryTests : IDisposable
{
    /// <summary>
    /// The converter maps a dictionary to and from a JSON array of key and value records.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        Converters = { new SerializableDictionaryJsonConverter() },
    };

    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Entries appear in the order the map yields them, so the expected strings check order as well
    /// as content.
    /// </summary>
    private static string Content<TValue>(IEnumerable<KeyValuePair<string, TValue>> map) =>
        string.Join(' ', map.Select(p => $"{p.Key}={p.Value}"));

    public sealed class Asset
    {
        [JsonPropertyName("name")]
        public string Name { get; set; } = "";

        [JsonPropertyName("effects")]
        public IntDictionary Effects { get; set; } = new();
    }

    /// <summary>A dictionary that makes its own records, as the concrete dictionaries do.</summary>
    public sealed class RecordingDictionary : IntDictionary
    {
        public RecordingDictionary()
        {
        }

        public RecordingDictionary(IDictionary<string, int> map) : base(map)
        {
        }

        /// <summary>
        /// Supplies the record for a map entry, so that a dictionary built from a map has a list to
        /// write.
        /// </summary>
        protected override IntPair GetKeyValuePair(KeyValuePair<string, int> pair) => new(pair);
    }

    /// <summary>
    /// In the second row the later "a" replaces the value but keeps the first one's place, giving
    /// "a=3 b=2". In the third a missing key, a null record and a null key make three warnings.
    /// </summary>
    [Theory]
    [InlineData("[]", "", 0)]
    [InlineData("""[{"key":"a","value":1},{"key":"b","value":2},{"key":"a","value":3}]""", "a=3 b=2", 0)]
    [InlineData("""[{"value":1},{"key":"b","value":2},null,{"key":null,"value":4}]""", "b=2", 3)]
    public void Load_RebuildsTheMapFromTheRecords_LaterRecordsWin_KeylessOnesSkipped(string records, string expected,
        int warnings)
    {
        var asset = JsonSerializer.Deserialize<Asset>($$"""{"name":"n","effects":{{records}}}""", Options)!;

        Assert.Equal(expected, Content(asset.Effects));
        var skipped = _log.Lines(LogLevel.Warning).Where(l => l.StartsWith("SerializableDictionary: record without a key")).ToList();
        Assert.Equal(warnings, skipped.Count);
        if (warnings > 0) Assert.Contains("index=\"0\"", skipped[0]);
    }

    [Fact]
    public void RunTimeChanges_NeverReachTheStoredList_AndAReloadDropsThem()
    {
        const string json = """{"name":"n","effects":[{"key":"a","value":1},{"key":"b","value":2},{"key":"a","value":3}]}""";
        var asset = JsonSerializer.Deserialize<Asset>(json, Options)!;

        asset.Effects.Add("c", 4);
        asset.Effects.Remove("b");
        asset.Effects["a"] = 9;
        var written = JsonSerializer.Serialize(asset, Options);
        var reloaded = JsonSerializer.Deserialize<Asset>(written, Options)!;

        // The list is written back as it was read, even with both "a" records, although the map
        // holds one.
        Assert.Equal(json, written);
        Assert.Equal("a=9 c=4", Content(asset.Effects));
        Assert.Equal("a=3 b=2", Content(reloaded.Effects));
    }

    [Fact]
    public void BuiltFromAMap_HoldsOneRecordPerEntry_WhichIsWhatGetsWritten()
    {
        var source = new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 };
        var dictionary = new RecordingDictionary(source);
        // The entries were copied at construction, so this late addition must not show up.
        source["z"] = 3;

        Assert.Equal("x=1 y=2", Content(dictionary));
        Assert.Equal(["key:x value:1", "key:y value:2"], dictionary.Collection!.Cast<object>().Select(r => r.ToString()));
        var reloaded = JsonSerializer.Deserialize<RecordingDictionary>(JsonSerializer.Serialize(dictionary, Options), Options)!;
        Assert.Equal("x=1 y=2", Content(reloaded));
    }

    [Fact]
    public void ConcreteDictionaries_LoadTheirOwnRecordClasses()
    {
        var floats = JsonSerializer.Deserialize<StringFloatDictionary>("""[{"key":"s","value":[1.5,2]}]""", Options)!;
        // The components of Vector3 are fields, which System.Text.Json ignores unless
        // IncludeFields is set; the vector would load as zeros.
        var vectorOptions = new JsonSerializerOptions(Options) { IncludeFields = true };
        var vectors = JsonSerializer.Deserialize<StringVector3Dictionary>(
            """[{"key":"p","value":[{"X":1,"Y":2,"Z":3}]}]""", vectorOptions)!;

        Assert.Equal([1.5f, 2f], floats["s"]);
        // The records must be of the dictionary's own class, not the generic pair.
        Assert.IsType<StringFloatPair>(floats.Collection![0]);
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(vectors["p"]));
    }

    [Fact]
    public void ListOperations_ChangeOnlyTheStoredList()
    {
        var dictionary = JsonSerializer.Deserialize<IntDictionary>(
            """[{"key":"a","value":1},{"key":"b","value":2},{"key":"c","value":3}]""", Options)!;
        var list = dictionary.Collection!;

        // Deleting index 0 removes "a", which moves "b" to index 0 for the next call, so only "c"
        // remains in the list. The map keeps all three.
        dictionary.DeletePairAt(0);
        dictionary.DeletePair(list[0]);
        dictionary.AddPair(); // the plain record class has no factory: nothing to add

        Assert.Equal(["key:c value:3"], list.Cast<object>().Select(r => r.ToString()));
        Assert.Equal("a=1 b=2 c=3", Content(dictionary));
    }

    [Fact]
    public void PairOperations_MatchKeyAndValue()
    {
        var dictionary = new RecordingDictionary(new Dictionary<string, int> { ["a"] = 1 });

        bool[] contains = [dictionary.Contains(new("a", 2)), dictionary.Contains(new("a", 1))];
        // The order matters: the first call has the wrong value and must leave the entry in place,
        // or the second could not return true.
        bool[] removed = [dictionary.Remove(new KeyValuePair<string, int>("a", 2)), dictionary.Remove(new KeyValuePair<string, int>("a", 1))];

        Assert.Equal([false, true], contains);
        Assert.Equal([false, true], removed);
        Assert.Empty(dictionary);
    }

    /// <summary>
    /// The rows hold delegates, so nothing throws while the table is built. In the comparer row "a"
    /// and "A" are distinct in the source but collide once case is ignored.
    /// </summary>
    public static TheoryData<string, Action, Type> Failures => new()
    {
        { "Add of a present key", () => new RecordingDictionary(new Dictionary<string, int> { ["a"] = 1 }).Add("a", 2), typeof(ArgumentException) },
        { "Add of a present pair", () => new RecordingDictionary(new Dictionary<string, int> { ["a"] = 1 }).Add(new KeyValuePair<string, int>("a", 2)), typeof(ArgumentException) },
        { "keys equal under the comparer", () => _ = new IntDictionary(StringComparer.OrdinalIgnoreCase, new Dictionary<string, int> { ["a"] = 1, ["A"] = 2 }), typeof(ArgumentException) },
        { "read of an absent key", () => _ = new IntDictionary()["a"], typeof(KeyNotFoundException) },
        { "delete of a foreign object", () => new IntDictionary().DeletePair("a"), typeof(InvalidCastException) },
        { "delete outside the list", () => new IntDictionary().DeletePairAt(0), typeof(ArgumentOutOfRangeException) },
        { "a file value that is not a list", () => JsonSerializer.Deserialize<IntDictionary>("""{"a":1}""", Options), typeof(JsonException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void BrokenPreconditions_FailWithTheStandardErrors(string because, Action act, Type expected)
    {
        var error = Record.Exception(act);

        // The exact type is compared, so a subclass does not pass: ArgumentOutOfRangeException
        // would not satisfy a row that expects ArgumentException.
        Assert.True(error?.GetType() == expected, $"{because}: {error?.GetType().Name ?? "no error"}");
    }
}
