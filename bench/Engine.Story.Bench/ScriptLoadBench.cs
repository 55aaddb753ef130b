using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;

namespace Engine.Story.Bench;

/// <summary>
/// Parsing a 2,000-line script of every statement kind, and loading it by name through the script manager (provider
/// lookup, parse, keep). The target for a load is under 5 ms.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ScriptLoadBench
{
    public const int Lines = 2000;

    private ScriptParser _parser = null!;
    private ScriptManager _manager = null!;
    private string _source = "";

    [GlobalSetup]
    public void Setup()
    {
        var registry = CommandRegistry.WithBuiltIns();
        _parser = new ScriptParser(registry);
        _source = MakeScript(Lines);
        _manager = new ScriptManager(registry, new MemoryScriptProvider().Add("big", _source));
    }

    [Benchmark]
    public int Parse() => _parser.Parse("big", _source).Commands.Count;

    [Benchmark]
    public int LoadByName()
    {
        _manager.UnloadAll();
        return _manager.Load("big")!.Commands.Count;
    }

    /// <summary>A script that cycles through labels, printed lines, commands with named values and conditions.</summary>
    public static string MakeScript(int lines)
    {
        var sb = new StringBuilder();
        string[] kinds =
        [
            "= scene_{0}",
            "Anna> Line {0}: the tide is coming in, and the pier creaks under our feet.",
            "> The gulls cry over the empty harbour ({0}).",
            "/char Anna appearance=smile visible=true duration=0.35",
            "/set CurrentDay to=\"{0}\"",
            "[g_UserABGroup == B] /wait 0.25 wait=false",
            "/print \"A quoted \\\"text\\\" number {0}\" author=Bo",
            "# a comment line",
            "/hideUI duration=0.2",
            "[CurrentDay >= 3] Bo> Tomorrow we mend the nets.",
        ];
        for (var i = 0; i < lines; i++) sb.AppendFormat(kinds[i % kinds.Length], i).Append('\n');
        return sb.ToString();
    }

    /// <summary>A quick measurement without the harness: the median of many runs, printed in milliseconds.</summary>
    public static void PrintQuick()
    {
        var bench = new ScriptLoadBench();
        bench.Setup();
        foreach (var (name, run) in new (string, Func<int>)[] { ("parse", bench.Parse), ("load by name", bench.LoadByName) })
        {
            for (var i = 0; i < 200; i++) run();
            var times = new double[101];
            for (var i = 0; i < times.Length; i++)
            {
                var sw = Stopwatch.StartNew();
                run();
                times[i] = sw.Elapsed.TotalMilliseconds;
            }
            Array.Sort(times);
            Console.WriteLine($"{name} of a {Lines}-line script: median {times[50]:0.000} ms (target under 5 ms)");
        }
    }
}
