using System.Globalization;

namespace Bubbles.Server.LoadTest;

/// <summary>
/// Load test of the game server on 127.0.0.1: N clients, one connection each, send a mix of requests for a fixed
/// window; prints requests per second, p50/p99 latency, failures and the server's resident size, then reads every
/// answered "/log" record back. Exit 1 when a request failed or a record is missing or damaged. Bounded in clients
/// and time.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        LoadOptions options;
        try
        {
            options = LoadOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"Server.LoadTest: {e.Message}");
            Console.Error.WriteLine(LoadOptions.Usage);
            return 2;
        }

        Console.WriteLine($"machine: cores={Environment.ProcessorCount} load_average=\"{LoadAverage()}\"");
        var results = new List<RunResult>();
        foreach (var clients in options.Step ? LoadOptions.Steps : [options.Clients])
        {
            await using var server = await ServerUnderTest.StartAsync(options);
            var result = await LoadRun.RunAsync(server, clients, options.Mix, options.Seconds);
            Console.WriteLine(result.Line(options.MixText, server.Kind));
            foreach (var sample in result.FailureSamples) Console.Error.WriteLine(sample);
            results.Add(result);
        }
        if (options.Step) Console.WriteLine(Turn(results));
        Console.WriteLine($"machine: load_average=\"{LoadAverage()}\"");
        var ok = results.All(r => r.Ok);
        Console.WriteLine(ok ? "load test: ok" : "load test: FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Latency turns where more clients stop buying throughput: from one step to the next p99 at least doubles while
    /// requests per second grow by less than half.
    /// </summary>
    public static string Turn(IReadOnlyList<RunResult> steps)
    {
        for (var i = 1; i < steps.Count; i++)
        {
            var (before, after) = (steps[i - 1], steps[i]);
            if (after.P99 >= 2 * Math.Max(before.P99, 1.0) && after.RequestsPerSecond < 1.5 * before.RequestsPerSecond)
                return string.Create(CultureInfo.InvariantCulture,
                    $"latency turns between {before.Clients} and {after.Clients} clients: p99 {before.P99:F1} -> {after.P99:F1} ms, requests/s {before.RequestsPerSecond:F0} -> {after.RequestsPerSecond:F0}");
        }
        return $"latency does not turn up to {steps[^1].Clients} clients";
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }
}
