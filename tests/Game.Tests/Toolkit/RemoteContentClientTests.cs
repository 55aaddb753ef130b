/*
 * Downloads labelled content through RemoteContentClient and ContentSystem and checks sizes,
 * progress, the cache and failures. The constructor writes two files and a matching catalogue into
 * a source folder, and a test then damages the source, seeds the cache or swaps in another content
 * source before it starts an operation. Operations finish over several frames, so the tests step a
 * ManualFrameDriver through Pump until the handle reports the end. GatedSource holds bytes back to
 * make half-way progress observable, and LoopbackServer serves the same folder over real HTTP.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Bubbles.Toolkit;
using Engine.Container;
using Engine.Content;
using Engine.Logging;
using Engine.Tasks;

namespace Bubbles.Tests.Toolkit;

public sealed class RemoteContentClientTests : IDisposable
{
    private const string Season = "Vistas.Season_02";
    /// <summary>
    /// The lengths carry the expected numbers: 300 + 200 = 500 bytes for the season, 200 for the
    /// story alone. Changing one means changing the asserted sizes and fractions too.
    /// </summary>
    private static readonly byte[] Map = Encoding.UTF8.GetBytes(new string('m', 300));
    private static readonly byte[] Story = Encoding.UTF8.GetBytes(new string('s', 200));

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case works in its own
    /// folder and Dispose can delete the whole tree.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("content-").FullName;
    private string Source => Path.Combine(_root, "source");
    private string Cache => Path.Combine(_root, "cache");

    public RemoteContentClientTests()
    {
        Write(Source, "season_02/map.json", Map);
        Write(Source, "season_02/story/intro.txt", Story);
        // Both files carry the season label and only the story also carries "Stories", so the two
        // labels select 500 and 200 bytes.
        WriteCatalog(Entry("season_02/map.json", Map, Season), Entry("season_02/story/intro.txt", Story, Season, "Stories"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Size and hash come from the same bytes, so an entry matches its file when written. The
    /// failure cases create a mismatch by rewriting the file later and leaving the catalogue as it
    /// is.
    /// </summary>
    private static ContentEntry Entry(string path, byte[] bytes, params string[] labels) =>
        new(path, bytes.Length, Convert.ToHexString(SHA256.HashData(bytes)), labels);

    private void WriteCatalog(params ContentEntry[] entries) =>
        Write(Source, ContentCatalog.FileName, Encoding.UTF8.GetBytes(new ContentCatalog(entries).ToJson()));

    private static void Write(string root, string path, byte[] bytes)
    {
        var file = Path.Combine(root, path);
        // The parent folders are created here, which also lets a test seed the cache before any
        // client has made it.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Frames until the condition holds; the work runs on real IO, so this waits for it, within bounds.</summary>
    private static void Pump(ManualFrameDriver frames, Func<bool> done)
    {
        // The bound turns a stuck operation into a failed test instead of a hung run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The condition is checked before the first step, so an operation that has already ended
        // costs no frame.
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("RemoteContentClientTests: content operation still running");
            frames.Step();
            // The pause gives the IO threads time between frames, instead of spinning through
            // thousands of empty ones.
            Thread.Sleep(1);
        }
    }

    private static T Result<T>(ManualFrameDriver frames, IAsyncOperationHandle<T> handle)
    {
        // Pumping comes first because Task.Result blocks: this thread is the one that steps the
        // frames, and a pending operation would wait for them forever.
        Pump(frames, () => handle.IsDone);
        return handle.Task.Result;
    }

    [Fact]
    public void Sizes_are_known_first_then_a_download_fills_the_cache_and_nothing_is_left_to_download()
    {
        using var frames = new ManualFrameDriver();
        var client = new RemoteContentClient(new ContentSystem(new LocalFolderContentSource(Source), Cache));

        var size = client.GetDownloadSizeAsync(Season);
        // No frame has been stepped yet, so the handle must still be pending here.
        Assert.False(size.IsDone);
        Assert.Equal(500L, Result(frames, size));
        Assert.Equal(ContentOperationStatus.Succeeded, size.Status);

        var download = client.DownloadDependenciesAsync(Season);
        // This waits on the converted task rather than on IsDone, so the conversion has to
        // complete with the operation as well.
        var awaited = download.ToAsyncTask();
        Pump(frames, () => awaited.IsCompleted);

        Assert.Equal(ContentOperationStatus.Succeeded, download.Status);
        Assert.Equal(new DownloadStatus(500, 500, true), download.GetDownloadStatus());
        // Percent is a fraction: 500 of 500 bytes gives 1, not 100.
        Assert.Equal(1f, download.GetDownloadStatus().Percent);
        Assert.Equal(Story, File.ReadAllBytes(Path.Combine(Cache, "season_02/story/intro.txt")));
        Assert.Equal(0L, Result(frames, client.GetDownloadSizeAsync(Season)));
        // The story was fetched under the season label. The cache goes by file and not by label,
        // so "Stories" has nothing left either.
        Assert.Equal(0L, Result(frames, client.GetDownloadSizeAsync("Stories")));
        Assert.Empty(Directory.GetFiles(Cache, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_cached_file_counts_only_with_the_catalogue_size_and_hash()
    {
        using var frames = new ManualFrameDriver();
        Write(Cache, "season_02/map.json", Map);
        // The copy has the 200 bytes the catalogue states, so a size check alone would accept it
        // and only the hash gives it away.
        Write(Cache, "season_02/story/intro.txt", Encoding.UTF8.GetBytes(new string('x', 200))); // stale copy
        var client = new RemoteContentClient(new ContentSystem(new LocalFolderContentSource(Source), Cache));

        // The 300 bytes of the map are already valid in the cache, which leaves 500 - 300 = 200.
        Assert.Equal(200L, Result(frames, client.GetDownloadSizeAsync(Season)));
        var download = client.DownloadDependenciesAsync(Season);
        Pump(frames, () => download.IsDone);
        // The total covers what has to be fetched, 200 bytes, and not the full 500 of the label.
        Assert.Equal(new DownloadStatus(200, 200, true), download.GetDownloadStatus());
        Assert.Equal(Story, File.ReadAllBytes(Path.Combine(Cache, "season_02/story/intro.txt")));
    }

    [Fact]
    public void Progress_counts_bytes_as_they_arrive_against_a_total_known_first()
    {
        using var frames = new ManualFrameDriver();
        var gate = new GatedSource(new LocalFolderContentSource(Source));
        var client = new RemoteContentClient(new ContentSystem(gate, Cache));

        var download = client.DownloadDependenciesAsync("Stories");
        // No byte of the story has been released at this point, so a total of 200 can only come
        // from the catalogue.
        Pump(frames, () => download.GetDownloadStatus().TotalBytes == 200 && gate.Waiting);
        gate.Release(100);
        // With 100 bytes allowed the reader takes them and blocks again, so progress rests at 100
        // / 200 = 0.5 while the asserts run.
        Pump(frames, () => download.GetDownloadStatus().DownloadedBytes == 100 && gate.Waiting);
        Assert.Equal(0.5f, download.GetDownloadStatus().Percent);
        Assert.False(download.IsDone);

        // A read at the end of the stream also needs a positive allowance. Releasing just the last
        // 100 bytes would leave such a read blocked, hence the huge number.
        gate.Release(int.MaxValue);
        Pump(frames, () => download.IsDone);
        Assert.Equal(ContentOperationStatus.Succeeded, download.Status);
    }

    /// <summary>
    /// Each row names a case and a text its error log must contain. The name picks a branch of the
    /// switch in the test, where an unmatched name lands in the default branch, so a new row needs
    /// a case of its own.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "unknown label", "no content has the label" },
        { "tampered file", "hash mismatch" },
        { "truncated file", "size mismatch" },
        { "oversized file", "larger than its catalogue entry" },
        { "missing file", "intro.txt" },
        { "no catalogue", "catalog.json" },
        { "path out of the folder", "bad path" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_ends_failed_without_throwing_logs_why_and_caches_nothing_bad(string failure, string reason)
    {
        using var frames = new ManualFrameDriver();
        using var log = new LogCapture();
        var label = Season;
        switch (failure)
        {
            case "unknown label": label = "Vistas.Season_09"; break;
            // The replacement keeps the length of 200, so the size check passes and the hash has
            // to catch it.
            case "tampered file": Write(Source, "season_02/story/intro.txt", Encoding.UTF8.GetBytes(new string('t', 200))); break;
            // 150 bytes arrive where the catalogue states 200.
            case "truncated file": Write(Source, "season_02/story/intro.txt", Story[..150]); break;
            // 400 bytes arrive where the catalogue states 200.
            case "oversized file": Write(Source, "season_02/story/intro.txt", [.. Story, .. Story]); break;
            case "missing file": File.Delete(Path.Combine(Source, "season_02/story/intro.txt")); break;
            case "no catalogue": File.Delete(Path.Combine(Source, ContentCatalog.FileName)); break;
            default:
                // Only the catalogue text changes: the map's entry now climbs out of the folder
                // with "..", and the entry has to be refused for its path.
                File.WriteAllText(Path.Combine(Source, ContentCatalog.FileName),
                    File.ReadAllText(Path.Combine(Source, ContentCatalog.FileName)).Replace("season_02/map.json", "../map.json"));
                break;
        }
        var client = new RemoteContentClient(new ContentSystem(new LocalFolderContentSource(Source), Cache));

        var download = client.DownloadDependenciesAsync(label);
        var awaited = download.ToAsyncTask();
        Pump(frames, () => awaited.IsCompleted);

        Assert.Equal(ContentOperationStatus.Failed, download.Status);
        // Failure is reported through Status while the task itself completes normally, so code
        // that awaits a download must check the status and cannot rely on an exception.
        Assert.True(download.Task.IsCompletedSuccessfully);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.StartsWith("ContentSystem: download failed") && l.Contains(reason));
        // Only the story is checked, since it is the file the cases damage. An intact map may have
        // been cached before the failure.
        Assert.False(File.Exists(Path.Combine(Cache, "season_02/story/intro.txt")));
        // A download that fails early may never create the cache folder, and GetFiles throws on a
        // missing one.
        Assert.True(!Directory.Exists(Cache) || Directory.GetFiles(Cache, "*.part", SearchOption.AllDirectories).Length == 0);
        var size = client.GetDownloadSizeAsync(label);
        Pump(frames, () => size.IsDone);
        // Sizes come from the catalogue, so a damaged or missing file still has one. The query
        // fails only when the label is unknown or the catalogue is absent or refused.
        Assert.Equal(failure is "unknown label" or "no catalogue" or "path out of the folder" ? ContentOperationStatus.Failed : ContentOperationStatus.Succeeded, size.Status);
    }

    [Fact]
    public void Content_comes_over_http_from_a_loopback_server()
    {
        using var frames = new ManualFrameDriver();
        using var server = new LoopbackServer(Source);
        using var source = new HttpContentSource(server.BaseAddress);
        var client = new RemoteContentClient(new ContentSystem(source, Cache));

        Assert.Equal(500L, Result(frames, client.GetDownloadSizeAsync(Season)));
        var download = client.DownloadDependenciesAsync(Season);
        Pump(frames, () => download.IsDone);
        Assert.Equal(ContentOperationStatus.Succeeded, download.Status);
        Assert.Equal(Map, File.ReadAllBytes(Path.Combine(Cache, "season_02/map.json")));

        // With the story gone from both folders and the map still cached, the story is the only
        // file to fetch, and the server answers it with 404.
        File.Delete(Path.Combine(Source, "season_02/story/intro.txt"));
        File.Delete(Path.Combine(Cache, "season_02/story/intro.txt"));
        var missing = new RemoteContentClient(new ContentSystem(source, Cache)).DownloadDependenciesAsync(Season);
        using var log = new LogCapture();
        Pump(frames, () => missing.IsDone);
        Assert.Equal(ContentOperationStatus.Failed, missing.Status);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("404"));
    }

    [Theory]
    [InlineData("http://example.com/content/")]
    [InlineData("ftp://127.0.0.1/content/")]
    public void Remote_content_is_fetched_over_https_only(string address)
    {
        Assert.Throws<ArgumentException>(() => new HttpContentSource(new Uri(address)));
        using var secure = new HttpContentSource(new Uri("https://example.com/content"));
        // The slash is added because resolving a relative path against an address without one
        // would replace its last segment, here "content".
        Assert.Equal("https://example.com/content/", secure.Description);
    }

    [Fact]
    public void The_installer_binds_the_client_unless_one_is_bound_already()
    {
        var content = new ContentSystem(new LocalFolderContentSource(Source), Cache);
        using var plain = new DiContainer();
        plain.Install(new RemoteContentInstaller(content));
        plain.Build();
        Assert.IsType<RemoteContentClient>(plain.Resolve<IRemoteContentClient>());

        using var taken = new DiContainer();
        var own = new OwnClient();
        // The test's own binding goes in before the installer, which must then leave it in place.
        taken.BindInstance<IRemoteContentClient>(own);
        taken.Install(new RemoteContentInstaller(content));
        taken.Build();
        Assert.Same(own, taken.Resolve<IRemoteContentClient>());
    }

    /// <summary>
    /// Only the identity of this object matters, so both methods throw should anything call them.
    /// </summary>
    private sealed class OwnClient : IRemoteContentClient
    {
        public IAsyncOperationHandle DownloadDependenciesAsync(object key) => throw new NotSupportedException();
        public IAsyncOperationHandle<long> GetDownloadSizeAsync(object key) => throw new NotSupportedException();
    }

    /// <summary>Hands out the bytes of its files only as far as the test releases them.</summary>
    private sealed class GatedSource(IContentSource inner) : IContentSource
    {
        /// <summary>
        /// This only wakes a waiting reader. How much may be read is kept in _allowed, which all
        /// streams of the source share.
        /// </summary>
        private readonly SemaphoreSlim _allowance = new(0);
        private long _allowed;
        /// <summary>
        /// Set on the reader's thread and polled by the test's thread, hence volatile.
        /// </summary>
        private volatile bool _waiting;

        public string Description => "gated";
        public bool Waiting => _waiting;

        public void Release(int bytes)
        {
            // The bytes are added before the wake-up. In the other order a reader could wake, find
            // nothing allowed, wait again and have used up the signal.
            Interlocked.Add(ref _allowed, bytes);
            _allowance.Release();
        }

        public async Task<Stream> OpenReadAsync(string path, CancellationToken cancellationToken)
        {
            var stream = await inner.OpenReadAsync(path, cancellationToken);
            // The catalogue passes ungated, so the total is known before the test releases any
            // content.
            return path == ContentCatalog.FileName ? stream : new Gated(stream, this);
        }

        private sealed class Gated(Stream inner, GatedSource gate) : Stream
        {
            public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
            {
                // Waking is no proof of allowance: a Release made while nobody waits leaves a
                // permit behind, which lets a later wait return at once with the bytes already
                // spent. So the count is checked again after each wait.
                while (Interlocked.Read(ref gate._allowed) <= 0)
                {
                    gate._waiting = true;
                    await gate._allowance.WaitAsync(cancellationToken);
                    gate._waiting = false;
                }
                // The smaller of buffer and allowance: a 4096-byte buffer with 100 bytes allowed
                // reads at most 100. The buffer length is an int, so the cast cannot overflow.
                var max = (int)Math.Min(buffer.Length, Interlocked.Read(ref gate._allowed));
                var read = await inner.ReadAsync(buffer[..max], cancellationToken);
                // What was really read is charged, since a stream may return less than asked and
                // returns 0 at its end.
                Interlocked.Add(ref gate._allowed, -read);
                return read;
            }

            /// <summary>
            /// Synchronous reads throw, so no bytes get past the gate that way.
            /// </summary>
            public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
            public override bool CanRead => true;
            public override bool CanSeek => false;
            public override bool CanWrite => false;
            /// <summary>
            /// With no length to ask for, a consumer has to take the total from the catalogue.
            /// </summary>
            public override long Length => throw new NotSupportedException();
            public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
            public override void Flush() { }
            public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
            public override void SetLength(long value) => throw new NotSupportedException();
            public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

            protected override void Dispose(bool disposing)
            {
                if (disposing) inner.Dispose();
                base.Dispose(disposing);
            }
        }
    }

    /// <summary>A minimal HTTP/1.1 file server on 127.0.0.1 with a free port: GET only, one request per connection.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly string _root;

        public LoopbackServer(string root)
        {
            _root = root;
            // Port 0 lets the system choose a free port, and the chosen number can be read only
            // after Start, so BaseAddress is built after it.
            _listener.Start();
            BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/content/");
            _ = Task.Run(AcceptLoop);
        }

        public Uri BaseAddress { get; }

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Dispose ends the loop through this exception, by cancelling the token or
                // stopping the listener.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var request = new StringBuilder();
                var buffer = new byte[4096];
                // The request may arrive in several pieces. A GET has no body, so the blank line
                // ends it; a read of 0 means the client has closed the connection.
                while (!request.ToString().Contains("\r\n\r\n"))
                {
                    var read = await stream.ReadAsync(buffer, _stop.Token);
                    if (read == 0) return;
                    request.Append(Encoding.ASCII.GetString(buffer, 0, read));
                }
                // The second word of the request line is the target: "GET /content/catalog.json
                // HTTP/1.1" gives "/content/catalog.json".
                var target = request.ToString().Split(' ')[1];
                // A target outside /content/ becomes an empty path, which is answered with 404
                // below.
                var path = Uri.UnescapeDataString(target.StartsWith("/content/") ? target["/content/".Length..] : "");
                var file = Path.Combine(_root, path);
                byte[] body;
                string status;
                if (path.Length > 0 && !path.Contains("..") && File.Exists(file))
                {
                    body = await File.ReadAllBytesAsync(file);
                    status = "200 OK";
                }
                else
                {
                    body = [];
                    status = "404 Not Found";
                }
                // The exact length tells the client where the body ends, and "close" tells it not
                // to reuse a connection that serves one request.
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
        }

        public void Dispose()
        {
            // Cancelling comes first: it ends pending accepts and reads, and a disposed token
            // source can no longer be cancelled.
            _stop.Cancel();
            _listener.Stop();
            _stop.Dispose();
        }
    }
}
