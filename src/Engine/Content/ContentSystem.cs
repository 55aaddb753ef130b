using System.Buffers;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Content;

/// <summary>
/// The content layer: a catalogue of labelled files offered by an <see cref="IContentSource"/>, and a local cache
/// folder they are downloaded into. A file counts as cached when the cache holds it with the catalogue's size and
/// SHA-256; downloads are checked against both before they enter the cache, so a tampered or truncated file never
/// reaches the game. Requests are made on the main thread; their work runs in the background and their ends come
/// back to the thread that made them.
/// </summary>
public sealed class ContentSystem
{
    private const int BufferSize = 64 * 1024;

    private readonly object _gate = new();
    private readonly ConcurrentDictionary<string, string> _verified = new(StringComparer.Ordinal);
    private Task<ContentCatalog>? _catalog;

    public ContentSystem(IContentSource source, string cacheDirectory)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentException.ThrowIfNullOrEmpty(cacheDirectory);
        Source = source;
        CacheDirectory = Path.GetFullPath(cacheDirectory);
    }

    public IContentSource Source { get; }
    public string CacheDirectory { get; }

    /// <summary>Bytes still to download for the label <paramref name="key"/> (0 when all of it is cached).</summary>
    public ContentOperation<long> GetDownloadSizeAsync(object key)
    {
        var operation = new ContentOperation<long>(SynchronizationContext.Current);
        _ = Task.Run(async () =>
        {
            try
            {
                var missing = 0L;
                foreach (var e in await EntriesOf(key).ConfigureAwait(false))
                    if (!IsCached(e)) missing += e.Size;
                operation.Finish(missing);
            }
            catch (Exception e)
            {
                operation.Finish(Failure("size query", key, e));
            }
        });
        return operation;
    }

    /// <summary>Downloads every file of the label <paramref name="key"/> that is not cached yet.</summary>
    public ContentOperation DownloadDependenciesAsync(object key)
    {
        var operation = new ContentOperation(SynchronizationContext.Current);
        _ = Task.Run(async () =>
        {
            try
            {
                var missing = new List<ContentEntry>();
                foreach (var e in await EntriesOf(key).ConfigureAwait(false))
                    if (!IsCached(e)) missing.Add(e);
                operation.SetTotal(missing.Sum(e => e.Size));
                foreach (var e in missing) await Fetch(e, operation).ConfigureAwait(false);
                operation.Finish(null);
            }
            catch (Exception e)
            {
                operation.Finish(Failure("download", key, e));
            }
        });
        return operation;
    }

    /// <summary>The cached file of a catalogue path, for loaders; null while it is not cached.</summary>
    public string? GetCachedPath(string path)
    {
        if (!ContentPaths.IsValid(path) || !_verified.ContainsKey(path)) return null;
        return ContentPaths.Resolve(CacheDirectory, path);
    }

    private static Exception Failure(string what, object key, Exception e) =>
        new InvalidOperationException($"{what} failed key=\"{key}\", error=\"{e.Message}\"", e);

    private async Task<IReadOnlyList<ContentEntry>> EntriesOf(object key)
    {
        if (key is not string label || label.Length == 0)
            throw new ArgumentException($"a content key is a label text, key=\"{key}\"", nameof(key));
        var catalog = await Catalog().ConfigureAwait(false);
        if (!catalog.TryGetLabel(label, out var entries))
            throw new KeyNotFoundException($"no content has the label label=\"{label}\", source=\"{Source.Description}\"");
        return entries;
    }

    private Task<ContentCatalog> Catalog()
    {
        lock (_gate)
        {
            if (_catalog is { IsFaulted: true } or { IsCanceled: true }) _catalog = null; // tried again next time
            return _catalog ??= LoadCatalog();
        }
    }

    private async Task<ContentCatalog> LoadCatalog()
    {
        string text;
        await using (var stream = await Source.OpenReadAsync(ContentCatalog.FileName, CancellationToken.None).ConfigureAwait(false))
        using (var reader = new StreamReader(stream, Encoding.UTF8))
            text = await reader.ReadToEndAsync().ConfigureAwait(false);
        var catalog = ContentCatalog.Parse(text);
        SaveCatalog(catalog);
        return catalog;
    }

    /// <summary>
    /// The catalogue beside the cached files, written atomically: loaders check the cache against it before using a
    /// file, also in a later run without a connection.
    /// </summary>
    private void SaveCatalog(ContentCatalog catalog)
    {
        try
        {
            Directory.CreateDirectory(CacheDirectory);
            var final = Path.Combine(CacheDirectory, ContentCatalog.FileName);
            var temp = $"{final}.{Guid.NewGuid():N}.part";
            File.WriteAllText(temp, catalog.ToJson(), new UTF8Encoding(false));
            File.Move(temp, final, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logging.Log.Warning($"ContentSystem: the catalogue was not kept in the cache, error=\"{e.Message}\"");
        }
    }

    private bool IsCached(ContentEntry e)
    {
        if (_verified.TryGetValue(e.Path, out var hash) && string.Equals(hash, e.Sha256, StringComparison.OrdinalIgnoreCase)) return true;
        var file = new FileInfo(ContentPaths.Resolve(CacheDirectory, e.Path));
        if (!file.Exists || file.Length != e.Size) return false;
        using (var stream = file.OpenRead())
            if (!string.Equals(Convert.ToHexString(SHA256.HashData(stream)), e.Sha256, StringComparison.OrdinalIgnoreCase)) return false;
        _verified[e.Path] = e.Sha256;
        return true;
    }

    private async Task Fetch(ContentEntry e, ContentOperation operation)
    {
        var final = ContentPaths.Resolve(CacheDirectory, e.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(final)!);
        var temp = $"{final}.{Guid.NewGuid():N}.part";
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var input = await Source.OpenReadAsync(e.Path, CancellationToken.None).ConfigureAwait(false))
            await using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                var total = 0L;
                int read;
                while ((read = await input.ReadAsync(buffer.AsMemory(0, BufferSize)).ConfigureAwait(false)) > 0)
                {
                    total += read;
                    if (total > e.Size) throw new InvalidDataException($"larger than its catalogue entry path=\"{e.Path}\", size=\"{e.Size}\"");
                    hash.AppendData(buffer, 0, read);
                    await output.WriteAsync(buffer.AsMemory(0, read)).ConfigureAwait(false);
                    operation.AddDownloaded(read);
                }
                if (total != e.Size)
                    throw new InvalidDataException($"size mismatch path=\"{e.Path}\", size=\"{e.Size}\", received=\"{total}\"");
            }
            var actual = Convert.ToHexString(hash.GetHashAndReset());
            if (!string.Equals(actual, e.Sha256, StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"hash mismatch path=\"{e.Path}\", expected=\"{e.Sha256}\", actual=\"{actual}\"");
            File.Move(temp, final, overwrite: true);
            _verified[e.Path] = e.Sha256;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            try { File.Delete(temp); }
            catch (IOException) { }
        }
    }
}
