/*
 * Exercises RequestClient over in-memory handlers: its retries, time-outs, reply size limits,
 * failure events, address rules and JSON handling. ScriptedHandler plays a list of answers and
 * records each request, while EndlessHandler returns an EndlessContent whose bytes are made only
 * as they are read. A test starts a request, then pumps frames until the task completes, and only
 * then looks at the task, the handler's records and the events. Tests about time hand the same
 * FakeTimeProvider to the client and to the pump, so waits of many seconds pass quickly.
 */
using System.Net;
using Bubbles.App.Network;
using Engine.Tasks;
using Microsoft.Extensions.Time.Testing;

namespace Bubbles.Server.Tests;

/// <summary>A transport that answers from a script: a status code, or "hang" (never answers), or "drop" (no connection).</summary>
public sealed class ScriptedHandler(params string[] script) : HttpMessageHandler
{
    /// <summary>
    /// Counts calls that reached the transport, including those that hang or drop; it is also the
    /// index of the next script step.
    /// </summary>
    public int Attempts { get; private set; }
    public List<HttpRequestMessage> Requests { get; } = new();
    public List<string?> Bodies { get; } = new();
    public List<string?> ContentTypes { get; } = new();
    public List<string?> Authorization { get; } = new();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The last step repeats once the script runs out. With "500,200" the first attempt gets
        // 500 and later ones 200; with "500" alone each attempt gets 500.
        var step = script[Math.Min(Attempts, script.Length - 1)];
        Attempts++;
        Requests.Add(request);
        // The body is kept as text at the time of sending, so a test can compare it after the
        // request has finished. Requests without content add null, which keeps the lists aligned
        // by attempt.
        Bodies.Add(request.Content == null ? null : await request.Content.ReadAsStringAsync(cancellationToken));
        ContentTypes.Add(request.Content?.Headers.ContentType?.MediaType);
        Authorization.Add(request.Headers.Authorization?.ToString());
        switch (step)
        {
            case "hang":
                // Only cancellation ends this wait, by throwing from the await, so the exception
                // below just satisfies the compiler.
                await Task.Delay(Timeout.Infinite, cancellationToken);
                throw new InvalidOperationException();
            case "drop":
                throw new HttpRequestException("connection refused");
            case "garbage":
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>") };
            default:
                // Error statuses carry the same JSON body as a success, so the status code alone
                // decides the outcome.
                return new HttpResponseMessage((HttpStatusCode)int.Parse(step)) { Content = new StringContent("{\"userId\":\"u\"}") };
        }
    }
}

/// <summary>A reply body made as it is read, counting what the client took of it.</summary>
internal sealed class EndlessContent(long length, bool announce) : HttpContent
{
    public long Length { get; } = length;
    /// <summary>
    /// The count sits on the content and not on the stream, so a second stream carries on where the
    /// first stopped and the total covers every read of this reply.
    /// </summary>
    public long Served { get; set; }

    protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) => new Pipe(this).CopyToAsync(stream);

    protected override Task<Stream> CreateContentReadStreamAsync() => Task.FromResult<Stream>(new Pipe(this));

    /// <summary>
    /// Returning false leaves the reply without a Content-Length header, so the client cannot know
    /// the size before reading. The out value is ignored in that case.
    /// </summary>
    protected override bool TryComputeLength(out long l)
    {
        l = Length;
        return announce;
    }

    private sealed class Pipe(EndlessContent owner) : Stream
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            // The minimum is taken as long and cannot exceed count, so the cast to int holds even
            // for lengths beyond int. Once everything is served it gives 0, which a reader takes
            // as the end of the stream.
            var n = (int)Math.Min(count, owner.Length - owner.Served);
            buffer.AsSpan(offset, n).Fill((byte)'x');
            owner.Served += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>
/// Every call returns the same content object, so bytes read by a retry would add to the same
/// Served total.
/// </summary>
internal sealed class EndlessHandler(EndlessContent content) : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
}

public sealed class RequestClientTests
{
    /// <summary>
    /// The property name matches the "userId" key in the JSON that ScriptedHandler sends.
    /// </summary>
    private sealed record Reply(string? userId);

    // script, retryable: attempts made, retries announced, success
    [Theory]
    [InlineData("200", true, 1, 0, true)]
    [InlineData("500,200", true, 2, 1, true)]
    [InlineData("503,502,500,200", true, 4, 3, true)]
    [InlineData("500", true, 4, 3, false)]
    [InlineData("drop,drop,200", true, 3, 2, true)]
    [InlineData("hang,200", true, 2, 1, true)]
    [InlineData("hang", true, 4, 3, false)]
    [InlineData("429,408,200", true, 3, 2, true)]
    [InlineData("404", true, 1, 0, false)]
    [InlineData("401", true, 1, 0, false)]
    [InlineData("400", true, 1, 0, false)]
    [InlineData("500", false, 1, 0, false)]
    [InlineData("drop", false, 1, 0, false)]
    public void RetryPolicy(string script, bool retryable, int attempts, int retries, bool succeeds)
    {
        using var frames = new ManualFrameDriver();
        var time = new FakeTimeProvider();
        // Steps are played one per attempt: "503,502,500,200" takes four attempts, of which three
        // are retries. "500" alone uses up those four attempts and then fails.
        var handler = new ScriptedHandler(script.Split(','));
        using var client = new RequestClient(handler, time, new Random(7));
        var retryNumbers = new List<int>();
        var failures = new List<bool>();
        client.OnRetryRequest += (_, n) => retryNumbers.Add(n);
        client.OnRequestFailed += (_, show) => failures.Add(show);

        var task = client.Get("http://127.0.0.1:9/x", retryable, showNetworkIssuesErrorOnFail: true);
        Pump.Until(frames, () => task.IsCompleted, time);

        Assert.Equal(attempts, handler.Attempts);
        // Retry numbers start at 1 and rise by one, so three retries must announce 1, 2, 3 and
        // none must announce an empty list.
        Assert.Equal(Enumerable.Range(1, retries), retryNumbers);
        Assert.Equal(succeeds, task.IsCompletedSuccessfully);
        // A failure is announced once for the whole request, however many attempts were made.
        Assert.Equal(succeeds ? 0 : 1, failures.Count);
        Assert.Equal(0, client.ActiveRequestCount);
        // Callers see one exception type whether the last attempt got a bad status, a dropped
        // connection or a time-out.
        if (!succeeds) Assert.IsType<RequestException>(task.Exception!.InnerException);
    }

    [Theory]
    // reply bytes, length announced, the route's limit: read whole?
    [InlineData(3_000_000L, true, RequestOptions.DefaultMaxReplyBytes, true)]
    [InlineData(1_500_000_000L, true, RequestOptions.DefaultMaxReplyBytes, false)]
    [InlineData(1_500_000_000L, false, RequestOptions.DefaultMaxReplyBytes, false)]
    [InlineData(12_000L, false, RequestOptions.AuthMaxReplyBytes, true)]
    [InlineData(300_000_000L, false, RequestOptions.AuthMaxReplyBytes, false)]
    public void AReply_IsReadUpToItsRoutesLimit_NeverBufferedPastIt(long bytes, bool announced, int limit, bool whole)
    {
        using var frames = new ManualFrameDriver();
        var content = new EndlessContent(bytes, announced);
        using var client = new RequestClient(new EndlessHandler(content));
        // The limit is set per request through the options callback, and retries are allowed so
        // that the check on bytes served also covers them.
        var task = client.Get("http://127.0.0.1:9/x", retryable: true, showNetworkIssuesErrorOnFail: false, o => o.MaxReplyBytes = limit);
        Pump.Until(frames, () => task.IsCompleted);
        Assert.Equal(whole, task.IsCompletedSuccessfully);
        if (whole) Assert.Equal(bytes, Pump.Result(frames, task).Data.LongLength);
        else
        {
            Assert.Contains("reply too large", task.Exception!.InnerException!.Message);
            // The margin of 64 KB leaves room for the read that crosses the limit. Zero is
            // accepted too, since an announced length can be refused before any byte is read.
            Assert.InRange(content.Served, 0, limit + 64 * 1024);
        }
    }

    [Fact]
    public void RetryDelay_IsOneOrTwoWholeSeconds_DrawnOncePerRequest_AndTheTimeoutIsFifteenSeconds()
    {
        using var frames = new ManualFrameDriver();
        var time = new FakeTimeProvider();
        var delays = new HashSet<TimeSpan>();
        // Twenty seeds are tried because a single draw shows only one delay; the set must end up
        // holding both 1 s and 2 s and nothing else.
        for (var seed = 0; seed < 20; seed++)
        {
            // Filled by the options callback with a copy, which keeps the values as they were when
            // the callback ran.
            RequestOptions? seen = null;
            using var client = new RequestClient(new ScriptedHandler("200"), time, new Random(seed));
            Pump.Wait(frames, client.Get("http://127.0.0.1:9/x", true, true, o => seen = new RequestOptions
            {
                Url = o.Url, Timeout = o.Timeout, Retries = o.Retries, RetryDelay = o.RetryDelay,
            }));
            Assert.Equal(TimeSpan.FromSeconds(15), seen!.Timeout);
            Assert.Equal(3, seen.Retries);
            delays.Add(seen.RetryDelay);
        }
        Assert.Equal(new HashSet<TimeSpan> { TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2) }, delays);

        // One hung attempt then success: no retry before 15 s on the clock, and at least one delay after them.
        var start = time.GetUtcNow();
        RequestOptions? options = null;
        var handler = new ScriptedHandler("hang", "200");
        using var hung = new RequestClient(handler, time, new Random(1));
        var task = hung.Get("http://127.0.0.1:9/x", true, true, o => options = o);
        // Real sleeps between frames let the request reach the handler and start waiting before
        // the fake clock moves. If the clock jumped first, the 15 seconds would be counted from a
        // later moment and the check below would prove little.
        for (var i = 0; i < 20; i++) { frames.Step(); Thread.Sleep(1); }
        // Stops just short of the 15 s time-out, and the frames that follow give a retry that came
        // too early the chance to show up as a second attempt.
        time.Advance(TimeSpan.FromSeconds(14.9));
        for (var i = 0; i < 20; i++) { frames.Step(); Thread.Sleep(1); }
        Assert.Equal(1, handler.Attempts);
        Pump.Until(frames, () => task.IsCompleted, time);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(2, handler.Attempts);
        // A lower bound is used because the pump may move the clock further than needed. With a 1
        // s delay at least 16 s must have passed, with 2 s at least 17 s.
        Assert.True(time.GetUtcNow() - start >= TimeSpan.FromSeconds(15) + options!.RetryDelay);
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]
    [InlineData(false, false, 1)]
    public void OnRequestFailed_OnlyForRequestsStillInFlight_WithTheCallersFlag(bool cancelInFlight, bool show, int announcements)
    {
        using var frames = new ManualFrameDriver();
        var time = new FakeTimeProvider();
        using var client = new RequestClient(new ScriptedHandler("500"), time, new Random(1));
        var flags = new List<bool>();
        client.OnRequestFailed += (_, f) => flags.Add(f);

        // Both requests share the one-step script, so each gets 500 on every attempt and fails in
        // the end unless it is cancelled sooner.
        var first = client.Get("http://127.0.0.1:9/a", true, show);
        var second = client.Get("http://127.0.0.1:9/b", true, show);
        frames.Step();
        Assert.Equal(2, client.ActiveRequestCount);
        // Cancelling must come while both are still active: it silences the event but still fails
        // both tasks.
        if (cancelInFlight) client.CancelActiveRequests();
        Pump.Until(frames, () => first.IsCompleted && second.IsCompleted, time);

        Assert.True(first.IsFaulted && second.IsFaulted, "callers still get their failures");
        // Two requests give two flags when failures are announced, each equal to the caller's show
        // value. After a cancel the expected list is empty.
        Assert.Equal(Enumerable.Repeat(show, announcements * 2), flags);
    }

    [Fact]
    public void AFailureListenerThatThrows_DoesNotHideTheCallersFailure()
    {
        using var frames = new ManualFrameDriver();
        using var client = new RequestClient(new ScriptedHandler("404"));
        client.OnRequestFailed += (_, _) => throw new InvalidOperationException("listener");
        var task = client.Get("http://127.0.0.1:9/x", false, true);
        Pump.Until(frames, () => task.IsCompleted);
        // The caller must get the 404, not the InvalidOperationException thrown by the listener.
        Assert.Equal(404, Assert.IsType<RequestException>(task.Exception!.InnerException).StatusCode);
    }

    [Theory]
    [InlineData("https://games.example/api", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://games.example/api", false)]
    [InlineData("http://10.0.0.5/api", false)]
    [InlineData("ftp://games.example/x", false)]
    [InlineData("/relative/path", false)]
    public void Addresses_HttpsOrLoopbackOnly(string url, bool allowed)
    {
        Assert.Equal(allowed, ServerAddress.IsAllowed(url, out _));
        using var frames = new ManualFrameDriver();
        var handler = new ScriptedHandler("200");
        using var client = new RequestClient(handler);
        var task = client.Get(url, false, false);
        Pump.Until(frames, () => task.IsCompleted);
        Assert.Equal(allowed, task.IsCompletedSuccessfully);
        // Zero attempts shows that a refused address fails before anything is handed to the
        // transport.
        Assert.Equal(allowed ? 1 : 0, handler.Attempts);
    }

    [Fact]
    public void TypedPost_SendsJson_ParsesTheReply_AndAReplyThatIsNotJsonFailsTheCaller()
    {
        using var frames = new ManualFrameDriver();
        var handler = new ScriptedHandler("200");
        using var client = new RequestClient(handler);
        var reply = Pump.Result(frames, client.Post<Reply>("http://127.0.0.1:9/x", "{\"a\":1}", false, false));
        Assert.Equal("u", reply.userId);
        Assert.Equal("{\"a\":1}", handler.Bodies[0]);
        Assert.Equal("application/json", handler.ContentTypes[0]);

        // No content type when the modifier drops it (remote tables).
        Pump.Wait(frames, client.Post("http://127.0.0.1:9/x", "x", false, false, o => o.ContentType = null));
        // Index 1 is the second request sent through this handler; the typed post above was index
        // 0.
        Assert.Null(handler.ContentTypes[1]);

        using var bad = new RequestClient(new ScriptedHandler("garbage"));
        var failed = bad.Get<Reply>("http://127.0.0.1:9/x", false, false);
        Pump.Until(frames, () => failed.IsCompleted);
        // The parse error reaches the caller as a JsonException and is not wrapped in a
        // RequestException. Derived types are accepted, since the parser throws one of its own.
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(failed.Exception!.InnerException);
    }
}
