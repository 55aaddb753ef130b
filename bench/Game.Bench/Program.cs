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
        // "uiprof CASE": twenty seconds of one of those cases, for a profiler.
        if (args.Length > 0 && args[0] == "uiprof")
        {
            UiListBench.Spin(args.Length > 1 ? args[1] : "Grid60Flat", 20);
            return;
        }
        // "ui": the frame cost of long lists and grids in a mask next to their visible rows alone.
        if (args.Length > 0 && args[0] == "ui")
        {
            UiListBench.Print();
            return;
        }
        // "frames": the played level's iterations in this process, without BenchmarkDotNet, for a profiler.
        if (args.Length > 0 && args[0] == "frames")
        {
            PlayedLevelBench.MarkFrames = args.Length > 1 && args[1] == "marks";
            var bench = new PlayedLevelBench();
            bench.WarmUpCode();
            for (var i = 0; i < PlayedLevelBench.WarmupIterations + 8; i++)
            {
                Console.WriteLine($"// iteration {i + 1}");
                bench.Setup();
                bench.AimAndShoot();
                bench.Cleanup();
            }
            bench.Report();
            return;
        }
        // The game runs without profile-guided re-compilation and tiers methods up after 100 calls (Game.Desktop's
        // project sets both); the benchmark processes inherit this, so they compile the way the game does.
        Environment.SetEnvironmentVariable("DOTNET_TieredPGO", "0");
        Environment.SetEnvironmentVariable("DOTNET_TC_CallCountThreshold", "0x64"); // the runtime reads hex here: 100
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
