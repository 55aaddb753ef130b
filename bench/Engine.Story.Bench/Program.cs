using BenchmarkDotNet.Running;

namespace Engine.Story.Bench;

public static class Program
{
    /// <summary>"--quick" prints a fast median without the harness; anything else goes to BenchmarkDotNet.</summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--quick")
        {
            ScriptLoadBench.PrintQuick();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
