/*
 * Turns the catalogue's JSON into a list of entries and an index from label to entries, and back
 * into JSON. Parse reads into nullable mirror types, fills gaps with values that Validate can
 * judge, and passes the result to the constructor. The constructor checks each entry before
 * indexing it, so a bad one throws and no half-filled catalogue is returned. After construction
 * the index is only read.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine.Content;

/// <summary>One file of the content: where it lives, its size and SHA-256, and the labels that pull it in.</summary>
public sealed record ContentEntry(string Path, long Size, string Sha256, IReadOnlyList<string> Labels);

/// <summary>
/// The list of content files a source offers, read from its "catalog.json":
/// <c>{"entries": [{"path": "season_02/map.json", "size": 1234, "sha256": "…", "labels": ["Vistas.Season_02"]}]}</c>.
/// A label maps to every entry that names it. A catalogue with any malformed entry is refused as a whole.
/// </summary>
public sealed class ContentCatalog
{
    public const string FileName = "catalog.json";

    /// <summary>
    /// Shared by Parse and ToJson; comments in the text are skipped on reading instead of failing
    /// the parse.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private readonly Dictionary<string, List<ContentEntry>> _byLabel = new(StringComparer.Ordinal);

    public ContentCatalog(IEnumerable<ContentEntry> entries)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<ContentEntry>();
        foreach (var e in entries)
        {
            Validate(e);
            if (!paths.Add(e.Path)) throw new FormatException($"ContentCatalog: an entry is listed twice path=\"{e.Path}\"");
            list.Add(e);
            foreach (var label in e.Labels)
            {
                // The first entry with a label creates its group and later ones join it, so a
                // group keeps the input order.
                if (!_byLabel.TryGetValue(label, out var group)) _byLabel[label] = group = new List<ContentEntry>();
                group.Add(e);
            }
        }
        Entries = list;
    }

    public IReadOnlyList<ContentEntry> Entries { get; }

    public bool TryGetLabel(string label, out IReadOnlyList<ContentEntry> entries)
    {
        var found = _byLabel.TryGetValue(label, out var group);
        // An unknown label yields false and an empty list, not null.
        entries = group ?? (IReadOnlyList<ContentEntry>)Array.Empty<ContentEntry>();
        return found;
    }

    public static ContentCatalog Parse(string json)
    {
        Document? doc;
        try { doc = JsonSerializer.Deserialize<Document>(json, Options); }
        catch (JsonException e) { throw new FormatException($"ContentCatalog: not a catalogue, error=\"{e.Message}\"", e); }
        // The text "null" gives a null document and "{}" a null list; both stop here, while an
        // empty array makes a valid, empty catalogue.
        if (doc?.Entries == null) throw new FormatException("ContentCatalog: not a catalogue, no \"entries\"");
        // A missing path or hash becomes "", which Validate refuses with a FormatException.
        // Missing labels become an empty list: the entry is listed but no label finds it.
        return new ContentCatalog(doc.Entries.Select(e => e == null
            ? throw new FormatException("ContentCatalog: an entry is null")
            : new ContentEntry(e.Path ?? "", e.Size, e.Sha256 ?? "", e.Labels ?? new List<string>())));
    }

    /// <summary>
    /// Uses the same mirror types as Parse, which can therefore read the text back.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(new Document
    {
        Entries = Entries.Select(e => (EntryDocument?)new EntryDocument { Path = e.Path, Size = e.Size, Sha256 = e.Sha256, Labels = e.Labels.ToList() }).ToList(),
    }, Options);

    private static void Validate(ContentEntry e)
    {
        if (!ContentPaths.IsValid(e.Path)) throw new FormatException($"ContentCatalog: bad path path=\"{e.Path}\"");
        // The cache keeps the catalogue under this name: no entry may overwrite it.
        if (string.Equals(e.Path, FileName, StringComparison.OrdinalIgnoreCase)) throw new FormatException($"ContentCatalog: an entry takes the catalogue's name path=\"{e.Path}\"");
        // Zero is allowed: an empty file is a legal entry.
        if (e.Size < 0) throw new FormatException($"ContentCatalog: negative size path=\"{e.Path}\", size=\"{e.Size}\"");
        // SHA-256 is 32 bytes, hence 64 hex digits; either letter case passes.
        if (e.Sha256.Length != 64 || !e.Sha256.All(char.IsAsciiHexDigit))
            throw new FormatException($"ContentCatalog: bad hash path=\"{e.Path}\", sha256=\"{e.Sha256}\"");
        foreach (var label in e.Labels)
            if (string.IsNullOrEmpty(label)) throw new FormatException($"ContentCatalog: empty label path=\"{e.Path}\"");
    }

    /// <summary>
    /// Members are nullable because the JSON may omit them or hold null.
    /// </summary>
    private sealed class Document
    {
        [JsonPropertyName("entries")] public List<EntryDocument?>? Entries { get; set; }
    }

    private sealed class EntryDocument
    {
        [JsonPropertyName("path")] public string? Path { get; set; }
        [JsonPropertyName("size")] public long Size { get; set; }
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
        [JsonPropertyName("labels")] public List<string>? Labels { get; set; }
    }
}
