/*
 * Sends the app's HTTP requests, retries the ones marked retryable and announces those that fail
 * for good. Get and Post build a RequestOptions, SendAsync keeps a marker in _activeRequests while
 * the request runs, RunWithPolicyAsync wraps the attempts in a Polly pipeline, and SendOnceAsync
 * makes one attempt. The generic overloads parse the JSON only after that, so a parse error
 * reaches the caller without OnRequestFailed. RequestException.IsTransient helps decide on a
 * retry, so the status and inner exception given to a throw change how the request behaves.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Engine.Logging;
using Polly;
using Polly.Retry;
using Polly.Timeout;

namespace Bubbles.App.Network;

/// <summary>
/// <see cref="IRequestClient"/> over <see cref="HttpClient"/>. Retryable requests get 15 s per attempt, 3 retries and
/// a delay of 1 or 2 whole seconds drawn once per request; they retry no reply, time-outs, 408, 429 and 5xx, never
/// other 4xx. Continuations come back to the caller's context (the main thread's frame context in the game).
/// </summary>
public sealed class RequestClient : IRequestClient, IDisposable
{
    /// <summary>
    /// Limits one attempt, not the whole call: with 3 retries and a drawn delay of 2 s, a request
    /// can take about 4 × 15 + 3 × 2 = 66 s before it fails.
    /// </summary>
    public static readonly TimeSpan RetryableTimeout = TimeSpan.FromSeconds(15);
    public const int RetryableRetries = 3;
    /// <summary>Time-out of requests that keep the defaults (log posts).</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    private readonly HttpClient _http;
    private readonly TimeProvider _time;
    private readonly Random _random;
    /// <summary>
    /// Holds one marker object per request, told apart by reference. The list has no lock, so
    /// requests must be started and cancelled on the thread their continuations return to.
    /// </summary>
    private readonly List<object> _activeRequests = new();

    public RequestClient(HttpMessageHandler? handler = null, TimeProvider? timeProvider = null, Random? random = null)
    {
        _http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }, disposeHandler: true)
        {
            // The pipeline times each attempt; HttpClient's own default of 100 s would cut off a
            // request whose modifier asks for longer.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _time = timeProvider ?? TimeProvider.System;
        _random = random ?? new Random();
    }

    public event Action<Exception, int>? OnRetryRequest;
    public event Action<Exception, bool>? OnRequestFailed;

    /// <summary>Requests in flight that would still announce their failure.</summary>
    public int ActiveRequestCount => _activeRequests.Count;

    public async Task<T> Get<T>(string url, bool retryable, bool showNetworkIssuesErrorOnFail, Action<RequestOptions>? modifier = null) =>
        ParseJson<T>(await Get(url, retryable, showNetworkIssuesErrorOnFail, modifier));

    public async Task<T> Post<T>(string url, string bodyString, bool retryable, bool showNetworkIssuesErrorOnFail, Action<RequestOptions>? modifier = null) =>
        ParseJson<T>(await Post(url, bodyString, retryable, showNetworkIssuesErrorOnFail, modifier));

    public Task<IRequestResponse> Get(string url, bool retryable, bool showNetworkIssuesErrorOnFail, Action<RequestOptions>? modifier = null) =>
        SendAsync(BuildOptions(url, HttpMethod.Get, retryable, modifier), showNetworkIssuesErrorOnFail);

    public Task<IRequestResponse> Post(string url, string bodyString, bool retryable, bool showNetworkIssuesErrorOnFail, Action<RequestOptions>? modifier = null)
    {
        var options = BuildOptions(url, HttpMethod.Post, retryable, modifier);
        // Set after the modifier has run, so a Body the modifier put there is overwritten.
        options.Body = bodyString;
        return SendAsync(options, showNetworkIssuesErrorOnFail);
    }

    /// <summary>
    /// Emptying the list is enough: SendAsync announces a failure only while its marker is still
    /// listed, and its later Remove of a missing marker does nothing.
    /// </summary>
    public void CancelActiveRequests() => _activeRequests.Clear();

    public void Dispose() => _http.Dispose();

    private RequestOptions BuildOptions(string url, HttpMethod method, bool retryable, Action<RequestOptions>? modifier)
    {
        ArgumentNullException.ThrowIfNull(url);
        var options = new RequestOptions { Url = url, Method = method };
        if (retryable)
        {
            options.Timeout = RetryableTimeout;
            options.Retries = RetryableRetries;
            options.RetryDelay = TimeSpan.FromSeconds(_random.Next(1, 3));
            options.OnRetry = (error, n) => OnRetryRequest?.Invoke(error, n);
        }
        // Runs last so that it can override the retry values; a modifier that replaces OnRetry
        // also silences OnRetryRequest for this request.
        modifier?.Invoke(options);
        return options;
    }

    private async Task<IRequestResponse> SendAsync(RequestOptions options, bool showNetworkIssuesErrorOnFail)
    {
        var request = new object();
        _activeRequests.Add(request);
        try
        {
            return await RunWithPolicyAsync(options);
        }
        catch (Exception failure)
        {
            if (_activeRequests.Contains(request)) Announce(failure, showNetworkIssuesErrorOnFail);
            throw;
        }
        finally
        {
            _activeRequests.Remove(request);
        }
    }

    private void Announce(Exception failure, bool show)
    {
        try
        {
            OnRequestFailed?.Invoke(failure, show);
        }
        catch (Exception e)
        {
            // The caller must still see its own failure; a warning, so the error reporter does not post it again.
            Log.Warning($"RequestClient: failure listener threw error=\"{e.Message}\"");
        }
    }

    private async Task<IRequestResponse> RunWithPolicyAsync(RequestOptions options)
    {
        // Checked inside the task, so SendAsync announces a refusal like other failures, and
        // before the pipeline, so no attempt is made.
        if (!ServerAddress.IsAllowed(options.Url, out var reason))
            throw new RequestException($"RequestClient: address refused url=\"{options.Url}\", reason=\"{reason}\"", options.Url);

        var builder = new ResiliencePipelineBuilder { TimeProvider = _time };
        if (options.Retries > 0)
        {
            // Added before the time-out and so wraps it: each attempt gets a fresh time-out, and
            // an expired one reaches ShouldHandle. In the other order a single time-out would
            // cover all attempts and their delays.
            builder.AddRetry(new RetryStrategyOptions
            {
                MaxRetryAttempts = options.Retries,
                Delay = options.RetryDelay,
                BackoffType = DelayBackoffType.Constant,
                UseJitter = false,
                ShouldHandle = args => ValueTask.FromResult(args.Outcome.Exception is RequestException { IsTransient: true } or TimeoutRejectedException),
                OnRetry = args =>
                {
                    // AttemptNumber counts from 0, so the first retry is reported as 1. An attempt
                    // that timed out arrives here as TimeoutRejectedException, since it is
                    // translated only after the pipeline ends.
                    options.OnRetry?.Invoke(args.Outcome.Exception!, args.AttemptNumber + 1);
                    return default;
                },
            });
        }
        builder.AddTimeout(options.Timeout ?? DefaultTimeout);
        var pipeline = builder.Build();

        var context = ResilienceContextPool.Shared.Get(continueOnCapturedContext: true);
        try
        {
            return await pipeline.ExecuteAsync(static async (ctx, state) => await state.Self.SendOnceAsync(state.Options, ctx.CancellationToken),
                context, (Self: this, Options: options));
        }
        catch (TimeoutRejectedException e)
        {
            // Status 0 with an inner exception marks this as transient, and
            // NetworkTrouble.Describe then treats it as a network fault.
            throw new RequestException($"RequestClient: timed out url=\"{options.Url}\", timeout=\"{e.Timeout.TotalSeconds}s\"", options.Url, 0, null, e);
        }
        finally
        {
            ResilienceContextPool.Shared.Return(context);
        }
    }

    private async Task<IRequestResponse> SendOnceAsync(RequestOptions options, CancellationToken cancellationToken)
    {
        using var message = new HttpRequestMessage(options.Method, options.Url);
        foreach (var (name, value) in options.Headers) message.Headers.TryAddWithoutValidation(name, value);
        if (options.Body != null)
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(options.Body));
            if (options.ContentType != null) content.Headers.ContentType = new MediaTypeHeaderValue(options.ContentType) { CharSet = "utf-8" };
            message.Content = content;
        }

        HttpResponseMessage response;
        try
        {
            // Returns once the headers are in and leaves the body to ReadBoundedAsync; the default
            // option would buffer the body before that limit could be applied.
            response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancellationToken);
        }
        catch (HttpRequestException e)
        {
            // The inner exception is what makes status 0 transient, so dropping it would stop the
            // retries. An expired attempt raises a cancellation instead, which passes through for
            // Polly to translate.
            throw new RequestException($"RequestClient: no reply url=\"{options.Url}\", error=\"{e.Message}\"", options.Url, 0, null, e);
        }
        using (response)
        {
            byte[] data;
            try
            {
                // Read before the status is looked at, so the limit covers error replies too and
                // their text can go into the exception.
                data = await ReadBoundedAsync(response.Content, options, cancellationToken);
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
            {
                throw new RequestException($"RequestClient: reply cut off url=\"{options.Url}\", error=\"{e.Message}\"", options.Url, 0, null, e);
            }
            var status = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                var text = Encoding.UTF8.GetString(data);
                throw new RequestException($"RequestClient: error reply url=\"{options.Url}\", status=\"{status}\"", options.Url, status, text);
            }
            var headers = response.Headers.Concat(response.Content.Headers).Select(h => new KeyValuePair<string, string>(h.Key, string.Join(",", h.Value)));
            return new RequestResponse(status, data, headers);
        }
    }

    /// <summary>The body, or a failure as soon as it is known to exceed the route's limit (announced length or bytes read).</summary>
    private static async Task<byte[]> ReadBoundedAsync(HttpContent content, RequestOptions options, CancellationToken cancellationToken)
    {
        var limit = options.MaxReplyBytes;
        if (content.Headers.ContentLength is { } announced && announced > limit) throw TooLarge(options, announced);
        await using var stream = await content.ReadAsStreamAsync(cancellationToken);
        // The cast cannot overflow: a length above the limit, itself an int, was thrown out just
        // before.
        using var buffer = new MemoryStream(content.Headers.ContentLength is { } length ? (int)length : 0);
        var chunk = new byte[16 << 10];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, cancellationToken);
            if (read == 0) return buffer.ToArray();
            // Tested before the write, so the buffer stays within the limit even when no length
            // was announced: at the default of 4,194,304 bytes, a full buffer and 1 more byte
            // throw.
            if (buffer.Length + read > limit) throw TooLarge(options, buffer.Length + read);
            buffer.Write(chunk, 0, read);
        }
    }

    /// <summary>
    /// Has status 0 but no inner exception, so it is not transient and not retried.
    /// NetworkTrouble.Describe looks for the words "reply too large" in this message, so the two
    /// must change together.
    /// </summary>
    private static RequestException TooLarge(RequestOptions options, long bytes) =>
        new($"RequestClient: reply too large url=\"{options.Url}\", bytes=\"{bytes}\", limit=\"{options.MaxReplyBytes}\"", options.Url);

    /// <summary>
    /// Deserialize returns null for the JSON literal null; the throw makes that a failure, so
    /// callers of the generic overloads get a value or an exception.
    /// </summary>
    private static T ParseJson<T>(IRequestResponse response) =>
        JsonSerializer.Deserialize<T>(response.Text, ClientJson.Options)
        ?? throw new JsonException($"RequestClient: reply is null, type=\"{typeof(T).Name}\"");
}

/// <summary>The one set of JSON options of the client's wire records; nothing process-wide.</summary>
public static class ClientJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        WriteIndented = false,
    };
}
