using System.Security.Cryptography;
using System.Text;
using Engine.Content;
using Engine.Core;
using Engine.Logging;

namespace Bubbles.Vistas;

/// <summary>
/// The downloaded season packages in the data folder, as the content system left them: a folder per season
/// ("season_02/…") and the catalogue beside them. A file is handed out only when the catalogue lists it and its size
/// and SHA-256 match: a damaged or tampered file is refused (and its season's label counts as not downloaded, so it
/// is fetched again), never read. Paths never leave the folder.
/// </summary>
public sealed class SeasonPackageStore
{
    public const string FolderName = "Seasons";

    private readonly string _root;
    private ContentCatalog? _catalog;
    private DateTime _catalogStamp;

    public SeasonPackageStore(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.GetFullPath(root);
    }

    /// <summary>The packages of this install: "Bubbles/Seasons" in the data folder.</summary>
    public static string DefaultDirectory => Path.Combine(AppPaths.DataDirectoryPath, "Bubbles", FolderName);

    public string Root => _root;

    /// <summary>The package folder of a season file name ("season_02.json" lives in "season_02/").</summary>
    public static string PackagePath(string seasonFileName, string file) => $"{Path.GetFileNameWithoutExtension(seasonFileName)}/{file}";

    public IReadOnlyList<ContentEntry> AllEntries() => Catalog()?.Entries ?? [];

    /// <summary>The catalogue entries under <paramref name="folder"/> ("season_02").</summary>
    public IEnumerable<ContentEntry> EntriesIn(string folder)
    {
        var catalog = Catalog();
        if (catalog == null) return [];
        var prefix = folder + "/";
        return catalog.Entries.Where(e => e.Path.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>Every file the catalogue lists under <paramref name="folder"/> is there and checks out: the package is whole.</summary>
    public bool IsComplete(string folder)
    {
        var entries = EntriesIn(folder).ToList();
        return entries.Count > 0 && entries.All(e => TryReadText(e.Path) != null);
    }

    /// <summary>The text of a verified package file; null when it is not there, not listed or not what the catalogue says.</summary>
    public string? TryReadText(string path)
    {
        if (!ContentPaths.IsValid(path)) return null;
        var entry = Catalog()?.Entries.FirstOrDefault(e => e.Path == path);
        if (entry == null) return null;
        string full;
        try
        {
            full = ContentPaths.Resolve(_root, path);
        }
        catch (ArgumentException)
        {
            return null;
        }
        if (!File.Exists(full)) return null;
        try
        {
            var info = new FileInfo(full);
            if (info.Length != entry.Size || entry.Size > VistasContentLoader.MaxFileBytes)
            {
                Log.Error($"SeasonPackageStore: file refused, not the catalogue's size path=\"{path}\", size=\"{info.Length}\", expected=\"{entry.Size}\"");
                return null;
            }
            var bytes = File.ReadAllBytes(full);
            var hash = Convert.ToHexString(SHA256.HashData(bytes));
            if (!string.Equals(hash, entry.Sha256, StringComparison.OrdinalIgnoreCase))
            {
                Log.Error($"SeasonPackageStore: file refused, hash mismatch path=\"{path}\", expected=\"{entry.Sha256}\", actual=\"{hash}\"");
                return null;
            }
            return new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            Log.Error($"SeasonPackageStore: file refused path=\"{path}\", error=\"{e.Message}\"");
            return null;
        }
    }

    private ContentCatalog? Catalog()
    {
        var file = Path.Combine(_root, ContentCatalog.FileName);
        DateTime stamp;
        try
        {
            if (!File.Exists(file)) return _catalog = null;
            stamp = File.GetLastWriteTimeUtc(file);
        }
        catch (IOException)
        {
            return null;
        }
        if (_catalog != null && stamp == _catalogStamp) return _catalog;
        try
        {
            _catalog = ContentCatalog.Parse(File.ReadAllText(file));
            _catalogStamp = stamp;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Error($"SeasonPackageStore: catalogue refused file=\"{file}\", error=\"{e.Message}\"");
            _catalog = null;
        }
        return _catalog;
    }
}
