using BenchmarkDotNet.Running;

namespace Bubbles.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // "alloc": a quick print of the bytes one shot's analysis allocates, without a full benchmark run.
        if (args.Length > 0 && args[0] == "alloc")
        {
            AnalysisBench.PrintAllocations();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
