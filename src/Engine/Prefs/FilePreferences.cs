using System.Globalization;
using System.Text.Json;
using Engine.Core;
using Engine.Logging;

namespace Engine.Prefs;

/// <summary>
/// Preferences in one JSON file, read once at construction and served from memory. <see cref="Save"/> writes
/// a temporary file in the same folder, flushes it to disk and renames it over the old file, so a kill at any
/// moment leaves either the old or the new file whole, and the folder is synced so the rename itself survives a
/// power cut. A corrupt file is logged and kept aside as "&lt;name&gt;.corrupt-&lt;timestamp&gt;"; the entries of
/// it that still read are kept. A file that cannot be read at all (permissions, an I/O error) is a different
/// matter: it may hold good progress, so it is left alone and the store runs without saving.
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

    /// <summary>Far above any real store; a larger file is taken for garbage.</summary>
    public const int MaxFileBytes = 8 << 20;

    private readonly Func<string, byte[]> _read;
    private bool _saveRefusalLogged;

    public FilePreferences(string directory, string fileName = DefaultFileName) : this(directory, fileName, File.ReadAllBytes) { }

    /// <summary>Test seam: <paramref name="read"/> stands in for reading the file (root reads any file, whatever its permissions).</summary>
    internal FilePreferences(string directory, string fileName, Func<string, byte[]> read)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        _read = read;
        Directory.CreateDirectory(directory);
        FilePath = Path.GetFullPath(Path.Combine(directory, fileName));
        Load();
    }

    public string FilePath { get; }

    /// <summary>False when the file on disk could not be read: saving would overwrite what it holds.</summary>
    public bool CanSave { get; private set; } = true;
    public string TempPath => FilePath + ".tmp";

    /// <summary>Test seam: called after the temporary file is on disk and before it replaces the old file.</summary>
    internal Action? BeforeReplace { get; set; }

    public override void Save()
    {
        if (!IsDirty) return;
        if (!CanSave)
        {
            if (!_saveRefusalLogged) Log.Error($"FilePreferences: not saving, the unreadable file is kept as it is path=\"{FilePath}\"");
            _saveRefusalLogged = true;
            return;
        }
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
            if (LastSaveFailed) Log.Info($"FilePreferences: saved again after failures path=\"{FilePath}\"");
            LastSaveFailed = false;
            DirectorySync.Flush(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Stays dirty: the next save tries again with everything. Logged once per run of failures, not per retry.
            if (!LastSaveFailed) Log.Error($"FilePreferences: save failed, path=\"{FilePath}\", error=\"{e.Message}\"");
            LastSaveFailed = true;
            try { File.Delete(TempPath); } catch (Exception) { /* already logged the save failure */ }
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        // A pipe or device in the file's place would block or never end: garbage, like an oversized file.
        if (BoundedFile.TryStat(FilePath, out var kind, out var size) && (kind != 0x8000 || size > MaxFileBytes))
        {
            MoveAside(kind != 0x8000 ? "not a regular file" : $"larger than {MaxFileBytes} bytes");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = _read(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CanSave = false;
            Log.Error($"FilePreferences: the file cannot be read, it is left alone and nothing will be saved path=\"{FilePath}\", error=\"{e.Message}\"");
            return;
        }
        var bad = new List<string>();
        try
        {
            Parse(bytes, Values, bad);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentException)
        {
            Values.Clear();
            MoveAside(e.Message);
            return;
        }
        if (bad.Count == 0) return;
        MoveAside($"bad entries keys=\"{string.Join(", ", bad)}\", kept=\"{Values.Count}\"");
        // The good entries are written back at once, so the store on disk never loses them.
        if (Values.Count == 0) return;
        IsDirty = true;
        Save();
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

    /// <summary>Reads every entry that reads; the names of the others go to <paramref name="bad"/>. Throws when the text is no JSON object.</summary>
    private static void Parse(byte[] bytes, Dictionary<string, PreferenceValue> into, List<string> bad)
    {
        using var doc = JsonDocument.Parse(bytes, ReadOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("root is not an object");
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (TryReadEntry(entry.Value, out var value)) into[entry.Name] = value;
            else bad.Add(entry.Name);
        }
    }

    private static bool TryReadEntry(JsonElement holder, out PreferenceValue value)
    {
        value = default;
        if (holder.ValueKind != JsonValueKind.Object) return false;
        using var fields = holder.EnumerateObject();
        if (!fields.MoveNext()) return false;
        var field = fields.Current;
        if (fields.MoveNext()) return false;
        switch (field.Name)
        {
            case IntTag when field.Value.ValueKind == JsonValueKind.Number && field.Value.TryGetInt32(out var i):
                value = PreferenceValue.Of(i);
                return true;
            case FloatTag when TryReadFloat(field.Value, out var f):
                value = PreferenceValue.Of(f);
                return true;
            case StringTag when field.Value.ValueKind == JsonValueKind.String:
                value = PreferenceValue.Of(field.Value.GetString()!);
                return true;
            default:
                return false;
        }
    }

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
