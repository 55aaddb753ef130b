using System.Globalization;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Prefs;

/// <summary>
/// Preferences in one JSON file, read once at construction and served from memory. <see cref="Save"/> writes
/// a temporary file in the same folder, flushes it to disk and renames it over the old file, so a kill at any
/// moment leaves either the old or the new file whole. An unreadable file is logged, kept aside as
/// "&lt;name&gt;.corrupt-&lt;timestamp&gt;" and the store starts empty.
/// </summary>
/// <remarks>File shape: <c>{ "Key": { "int": 1 }, "Other": { "float": 0.5 }, "Name": { "string": "x" } }</c>;
/// non-finite floats are written as the strings "NaN", "Infinity" and "-Infinity".</remarks>
public sealed class FilePreferences : PreferencesStore
{
    public const string DefaultFileName = "preferences.json";

    private const string IntTag = "int", FloatTag = "float", StringTag = "string";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 4,
    };

    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true };

    public FilePreferences(string directory, string fileName = DefaultFileName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        Directory.CreateDirectory(directory);
        FilePath = Path.GetFullPath(Path.Combine(directory, fileName));
        Load();
    }

    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";

    /// <summary>Test seam: called after the temporary file is on disk and before it replaces the old file.</summary>
    internal Action? BeforeReplace { get; set; }

    public override void Save()
    {
        if (!IsDirty) return;
        try
        {
            var bytes = Serialize();
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke();
            File.Move(TempPath, FilePath, overwrite: true);
            IsDirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Stays dirty: the next save tries again with everything.
            Log.Error($"FilePreferences: save failed, path=\"{FilePath}\", error=\"{e.Message}\"");
            try { File.Delete(TempPath); } catch (Exception) { /* already logged the save failure */ }
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath)) return;
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
            return;
        }
        try
        {
            Parse(bytes, Values);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Values.Clear();
            MoveAside(e.Message);
        }
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            Log.Error($"FilePreferences: unreadable file moved aside, path=\"{FilePath}\", movedTo=\"{aside}\", error=\"{reason}\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"FilePreferences: unreadable file could not be moved aside, path=\"{FilePath}\", error=\"{reason}\", moveError=\"{e.Message}\"");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, PreferenceValue> into)
    {
        using var doc = JsonDocument.Parse(bytes, ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("root is not an object");
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var holder = entry.Value;
            if (holder.ValueKind != JsonValueKind.Object) throw Bad(entry.Name);
            using var fields = holder.EnumerateObject();
            if (!fields.MoveNext()) throw Bad(entry.Name);
            var field = fields.Current;
            if (fields.MoveNext()) throw Bad(entry.Name);
            into[entry.Name] = field.Name switch
            {
                IntTag when field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out var i) => PreferenceValue.Of(i),
                FloatTag when TryReadFloat(field.Value, out var f) => PreferenceValue.Of(f),
                StringTag when field.Value.ValueKind == JsonValueKind.String => PreferenceValue.Of(field.Value.GetString()!),
                _ => throw Bad(entry.Name),
            };
        }
    }

    private static FormatException Bad(string key) => new($"bad entry key=\"{key}\"");

    private static bool TryReadFloat(JsonElement e, out float value)
    {
        value = 0f;
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out value) && float.IsFinite(value);
        if (e.ValueKind != JsonValueKind.String) return false;
        switch (e.GetString())
        {
            case "NaN": value = float.NaN; return true;
            case "Infinity": value = float.PositiveInfinity; return true;
            case "-Infinity": value = float.NegativeInfinity; return true;
            default: return false;
        }
    }

    private byte[] Serialize()
    {
        var keys = new string[Values.Count];
        Values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            foreach (var key in keys)
            {
                var v = Values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.Int: w.WriteNumber(IntTag, v.Int); break;
                    case PreferenceKind.Float when float.IsFinite(v.Float): w.WriteNumber(FloatTag, v.Float); break;
                    case PreferenceKind.Float:
                        w.WriteString(FloatTag, float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default: w.WriteString(StringTag, v.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
