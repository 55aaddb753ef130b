/*
 * Opens content files by catalogue path, from a local folder or over HTTP, as streams that the
 * caller reads and disposes. Both sources put the path through ContentPaths before touching disk
 * or network, and a path that breaks its rules ends in an ArgumentException. Size and hash are not
 * checked here; ContentSystem does that while it copies the stream into its cache.
 */
namespace Engine.Content;

/// <summary>Where content packages come from: files addressed by catalogue paths ("folder/file.ext").</summary>
public interface IContentSource
{
    /// <summary>For log lines.</summary>
    string Description { get; }

    /// <summary>Opens one file for reading; fails when it cannot be had.</summary>
    Task<Stream> OpenReadAsync(string path, CancellationToken cancellationToken);
}

/// <summary>Content in a local folder: a download simulated by copying.</summary>
public sealed class LocalFolderContentSource : IContentSource
{
    public LocalFolderContentSource(string rootDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootDirectory);
        // Made absolute once, so a later change of the working directory does not move the root.
        Root = Path.GetFullPath(rootDirectory);
    }

    public string Root { get; }
    public string Description => Root;

    /// <summary>
    /// Not an async method: a cancelled token, a bad path or a missing file throws from the call
    /// itself, not through the returned task.
    /// </summary>
    public Task<Stream> OpenReadAsync(string path, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        var full = ContentPaths.Resolve(Root, path);
        Stream stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
        return Task.FromResult(stream);
    }
}

/// <summary>
/// Content served over HTTPS below a base address (plain HTTP only on the loopback interface, for local servers and
/// tests). Paths are escaped segment by segment.
/// </summary>
public sealed class HttpContentSource : IContentSource, IDisposable
{
    private readonly HttpClient _client;
    private readonly bool _ownsClient;

    /// <summary>
    /// A client passed in stays the caller's to dispose; one created here is released by Dispose.
    /// </summary>
    public HttpContentSource(Uri baseAddress, HttpClient? client = null)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        if (!baseAddress.IsAbsoluteUri)
            throw new ArgumentException($"HttpContentSource: the base address must be absolute, address=\"{baseAddress}\"", nameof(baseAddress));
        var secure = baseAddress.Scheme == Uri.UriSchemeHttps;
        var local = baseAddress.Scheme == Uri.UriSchemeHttp && baseAddress.IsLoopback;
        if (!secure && !local)
            throw new ArgumentException($"HttpContentSource: content is fetched over https only, address=\"{baseAddress}\"", nameof(baseAddress));
        // Resolving a relative address replaces whatever follows the last slash of the base. With
        // a base path of "/content", "map.json" would become "/map.json"; with "/content/" it
        // becomes "/content/map.json".
        BaseAddress = baseAddress.AbsoluteUri.EndsWith('/') ? baseAddress : new Uri(baseAddress.AbsoluteUri + "/");
        _ownsClient = client == null;
        _client = client ?? new HttpClient();
    }

    public Uri BaseAddress { get; }
    public string Description => BaseAddress.AbsoluteUri;

    public async Task<Stream> OpenReadAsync(string path, CancellationToken cancellationToken)
    {
        ContentPaths.Check(path);
        // Escaping by segment keeps the slashes as separators: "maps/my map.json" becomes
        // "maps/my%20map.json".
        var uri = new Uri(BaseAddress, string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));
        // Returns once the headers are in, so a large body is streamed, not buffered whole. The
        // response must then outlive this method, which is why ResponseStream holds it.
        var response = await _client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        try
        {
            response.EnsureSuccessStatusCode();
            return new ResponseStream(await response.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false), response);
        }
        catch
        {
            // No stream has taken over the response on this path, so it is released here.
            response.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (_ownsClient) _client.Dispose();
    }

    /// <summary>The body; disposing it releases the response too.</summary>
    private sealed class ResponseStream(Stream inner, HttpResponseMessage response) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        /// <summary>
        /// Passes asynchronous reads to the inner stream's own; the base version would fall back on
        /// Read.
        /// </summary>
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        /// <summary>
        /// The base DisposeAsync ends up here as well, so "await using" also releases the response.
        /// </summary>
        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                inner.Dispose();
                response.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}

/// <summary>Catalogue paths: relative, "/"-separated, plain names only, so they stay inside a folder.</summary>
public static class ContentPaths
{
    public static bool IsValid(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 260) return false;
        // A leading, trailing or doubled slash gives an empty segment, so "/a", "a/" and "a//b"
        // are refused, as is "a/../b".
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
            // Backslash and colon are not in the set, which rules out Windows separators and drive
            // prefixes.
            foreach (var c in segment)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ')) return false;
        }
        return true;
    }

    public static void Check(string path)
    {
        if (!IsValid(path)) throw new ArgumentException($"ContentPaths: not a content path, path=\"{path}\"", nameof(path));
    }

    /// <summary>The full file name of <paramref name="path"/> under <paramref name="root"/>; refuses anything that would leave it.</summary>
    public static string Resolve(string root, string path)
    {
        Check(path);
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, path.Replace('/', Path.DirectorySeparatorChar)));
        // The prefix ends in a separator so that a sibling sharing the root's name does not match:
        // "/data/cache2/x" starts with "/data/cache" but not with "/data/cache/".
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"ContentPaths: path leaves its folder, path=\"{path}\", root=\"{root}\"", nameof(path));
        return full;
    }
}
