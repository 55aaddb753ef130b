/*
 * Turns the command line into an immutable set of load-test settings, or throws ArgumentException
 * with a message naming the bad input. Parse folds the arguments over the defaults one option at a
 * time, sending numbers, mixes and addresses through their own checks, and tests combinations of
 * options only at the end. The resulting mix is never empty and holds only positive weights, which
 * the code that draws operations by weight needs.
 */
using System.Globalization;

namespace Bubbles.Server.LoadTest;

/// <summary>What a client does each turn: the routes and their weights.</summary>
public enum Operation { Log, Signup, Login, Tables }

public sealed record LoadOptions
{
    public const int MaxClients = 5_000;
    public const int MaxSeconds = 120;
    public static readonly int[] Steps = [50, 200, 1_000, 2_000, 5_000];

    public const string Usage = """
        usage: Server.LoadTest [--clients N] [--mix MIX] [--seconds S] [--step]
                               [--server embedded|PATH] [--url URL [--pid PID] [--db PATH]]
          --clients N   concurrent clients, one connection each (1..5000, default 200)
          --mix MIX     log | signup | login | tables, or weights such as log=8,login=1,tables=1 (default log)
          --seconds S   length of the measured window (1..120, default 10)
          --step        runs 50, 200, 1000, 2000 and 5000 clients, a fresh server each, and says where latency turns
          --server      embedded (default: the server inside this process) or the path of Bubbles.Server.dll,
                        started on a free loopback port with a fresh database
          --url         a server already running on loopback; --pid gives its process for the resident size,
                        --db its database for reading the records back
        """;

    public int Clients { get; init; } = 200;
    public IReadOnlyList<(Operation Operation, int Weight)> Mix { get; init; } = [(Operation.Log, 1)];
    public int Seconds { get; init; } = 10;
    public bool Step { get; init; }
    /// <summary>Null for the embedded server.</summary>
    public string? ServerPath { get; init; }
    public string? Url { get; init; }
    public int? Pid { get; init; }
    public string? DatabasePath { get; init; }

    /// <summary>
    /// Takes the form ParseMix reads, so the default mix gives "log=1".
    /// </summary>
    public string MixText => string.Join(",", Mix.Select(m => $"{m.Operation.ToString().ToLowerInvariant()}={m.Weight}"));

    public static LoadOptions Parse(string[] args)
    {
        var options = new LoadOptions();
        for (var i = 0; i < args.Length; i++)
        {
            // Advances the loop's own index, so a value is not read again as an option: for
            // "--seconds 5" i goes from 0 to 1 here and the loop moves on to 2. When no value
            // follows, i stays put and the message names the option itself.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"option=\"{args[i]}\" needs a value");
            options = args[i] switch
            {
                "--clients" => options with { Clients = Int(Next(), 1, MaxClients, "clients") },
                "--mix" => options with { Mix = ParseMix(Next()) },
                "--seconds" => options with { Seconds = Int(Next(), 1, MaxSeconds, "seconds") },
                "--step" => options with { Step = true },
                "--server" => options with { ServerPath = Next() is var s && s == "embedded" ? null : Path.GetFullPath(s) },
                "--url" => options with { Url = Loopback(Next()) },
                "--pid" => options with { Pid = Int(Next(), 1, int.MaxValue, "pid") },
                "--db" => options with { DatabasePath = Path.GetFullPath(Next()) },
                _ => throw new ArgumentException($"unknown option=\"{args[i]}\""),
            };
        }
        // Tested after the loop, so the order of the options does not matter.
        if (options.Url != null && options.Step) throw new ArgumentException("--step starts its own servers; leave out --url");
        if (options.ServerPath != null && !File.Exists(options.ServerPath)) throw new ArgumentException($"no server at path=\"{options.ServerPath}\"");
        return options;
    }

    public static IReadOnlyList<(Operation, int)> ParseMix(string text)
    {
        var mix = new List<(Operation, int)>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var pieces = part.Split('=');
            // Enum.TryParse also accepts numbers, so "9" would parse; IsDefined turns away values
            // that no operation has.
            if (!Enum.TryParse<Operation>(pieces[0], ignoreCase: true, out var operation) || !Enum.IsDefined(operation))
                throw new ArgumentException($"unknown route in mix=\"{part}\"");
            // A bare name weighs 1. Zero is allowed and drops the route: "log=8,login=0" yields
            // only log with 8. The upper limit also bounds the array each client builds with one
            // slot per unit of weight.
            var weight = pieces.Length == 1 ? 1 : Int(pieces[1], 0, 1000, "mix weight");
            if (weight > 0) mix.Add((operation, weight));
        }
        // Reached by blank text and by a mix whose weights are all zero; a client could not pick
        // an operation from it.
        if (mix.Count == 0) throw new ArgumentException($"empty mix=\"{text}\"");
        return mix;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "+5", " 5" and "1,000" are refused. A number too
    /// large for an int fails to parse and gets the same range message.
    /// </summary>
    private static int Int(string text, int min, int max, string what) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw new ArgumentException($"{what} must be {min}..{max}, got \"{text}\"");

    /// <summary>Load goes to this machine only.</summary>
    private static string Loopback(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != "http" || !uri.IsLoopback)
            throw new ArgumentException($"url=\"{url}\" must be http on 127.0.0.1");
        // Clients append their own slash to form the base address, so a trailing one is removed
        // here.
        return url.TrimEnd('/');
    }
}
