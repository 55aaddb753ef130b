using System.Collections.Concurrent;

namespace Bubbles.Server.Faults;

public enum FaultKind
{
    /// <summary>Answers with <see cref="Fault.StatusCode"/> and a short text.</summary>
    Status,
    /// <summary>Waits <see cref="Fault.Delay"/> before answering normally.</summary>
    Delay,
    /// <summary>Answers 200 with a body that is not JSON.</summary>
    InvalidJson,
    /// <summary>Answers 200 with no body.</summary>
    EmptyBody,
    /// <summary>Answers as the route would, with one byte of the body changed (same size, another hash).</summary>
    Tampered,
    /// <summary>Drops the connection without an answer.</summary>
    Drop,
}

public sealed record Fault(FaultKind Kind, int StatusCode = 500, TimeSpan Delay = default)
{
    public static Fault Status(int statusCode) => new(FaultKind.Status, statusCode);
    public static Fault Slow(TimeSpan delay) => new(FaultKind.Delay, Delay: delay);
    public static readonly Fault InvalidJson = new(FaultKind.InvalidJson);
    public static readonly Fault EmptyBody = new(FaultKind.EmptyBody);
    public static readonly Fault Drop = new(FaultKind.Drop);
    public static readonly Fault Tampered = new(FaultKind.Tampered);
}

/// <summary>
/// Test-only failures per route (exact request path): the next N requests of a route get the fault. Also counts
/// the requests each route received, so tests can see retries. Off unless the host was started with it.
/// </summary>
public sealed class FaultInjection
{
    private sealed class Entry(Fault fault, int remaining)
    {
        public readonly Fault Fault = fault;
        public int Remaining = remaining;
    }

    private readonly ConcurrentDictionary<string, Entry> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    /// <summary>The next <paramref name="times"/> requests of <paramref name="path"/> (all, by default) get <paramref name="fault"/>.</summary>
    public void Set(string path, Fault fault, int times = int.MaxValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(fault);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(times);
        _faults[path] = new Entry(fault, times);
    }

    public void Clear(string path) => _faults.TryRemove(path, out _);

    public void ClearAll() => _faults.Clear();

    private int _busy;

    /// <summary>Requests being answered now, those held back by a delay fault aside: tests move a fake clock only while it is 0.</summary>
    public int Busy => Volatile.Read(ref _busy);

    internal void Enter() => Interlocked.Increment(ref _busy);
    internal void Leave() => Interlocked.Decrement(ref _busy);

    /// <summary>How many requests <paramref name="path"/> received since the start (faulted ones included).</summary>
    public int RequestCount(string path) => _counts.TryGetValue(path, out var n) ? n : 0;

    internal Fault? Take(string path)
    {
        _counts.AddOrUpdate(path, 1, (_, n) => n + 1);
        if (!_faults.TryGetValue(path, out var entry)) return null;
        lock (entry)
        {
            if (entry.Remaining <= 0) return null;
            if (entry.Remaining != int.MaxValue) entry.Remaining--;
            if (entry.Remaining == 0) _faults.TryRemove(new KeyValuePair<string, Entry>(path, entry));
            return entry.Fault;
        }
    }

    /// <summary>The route's own answer with its last byte flipped.</summary>
    internal static async Task TamperAsync(HttpContext context, RequestDelegate next)
    {
        var original = context.Response.Body;
        using var buffer = new MemoryStream();
        context.Response.Body = buffer;
        try
        {
            await next(context);
        }
        finally
        {
            context.Response.Body = original;
        }
        var bytes = buffer.ToArray();
        if (bytes.Length > 0) bytes[^1] ^= 0x5A;
        context.Response.ContentLength = bytes.Length;
        await original.WriteAsync(bytes, context.RequestAborted);
    }

    internal static async Task<bool> ApplyAsync(FaultInjection faults, HttpContext context, Fault fault)
    {
        // Answering before the body is read can reset the connection under the client, which it would take for a
        // network failure; a fault must look the same every time.
        if (fault.Kind is FaultKind.Status or FaultKind.InvalidJson or FaultKind.EmptyBody)
        {
            try { await context.Request.Body.CopyToAsync(Stream.Null, context.RequestAborted); }
            catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException) { }
        }
        switch (fault.Kind)
        {
            case FaultKind.Delay:
                faults.Leave();
                try { await Task.Delay(fault.Delay, context.RequestAborted); }
                catch (OperationCanceledException) { return true; }
                finally { faults.Enter(); }
                return false;
            case FaultKind.Status:
                context.Response.StatusCode = fault.StatusCode;
                await context.Response.WriteAsync($"injected status {fault.StatusCode}");
                return true;
            case FaultKind.InvalidJson:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync("{\"accessToken\": [not json");
                return true;
            case FaultKind.EmptyBody:
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentLength = 0;
                return true;
            default:
                context.Abort();
                return true;
        }
    }
}
