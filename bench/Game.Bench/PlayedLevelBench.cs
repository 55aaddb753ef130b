using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.Level;
using Bubbles.Player;
using Bubbles.Shooter;
using Engine.Container;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;

namespace Bubbles.Bench;

/// <summary>
/// A level of the game played headless with the real shooter and aim: frames of aiming (the aim line, its target
/// and the drawing of both), shots flying, snapping, popping and refilling. One operation is one whole frame of
/// the engine (input, update, physics, the draw list); the per-frame median and tail after the warm-up iteration,
/// and the warm-up's slowest frame, are printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: PlayedLevelBench.WarmupIterations, iterationCount: 8, invocationCount: 1)]
public class PlayedLevelBench
{
    public const int Frames = 400;
    /// <summary>
    /// Two: the shots of one warm-up iteration made no match, so the first pop of the run (and the code it
    /// compiles on first use) fell in the first measured iteration.
    /// </summary>
    public const int WarmupIterations = 2;
    private const string LevelPath = "content/levels/level_001.json";
    private const float PixelsPerUnit = 1280f / 19.2f;

    private readonly List<double> _frameMs = new();
    // The first iterations are BenchmarkDotNet's warm-up: their frames pay for JIT compilation and first-use
    // set-up, so they are reported apart from the steady frames.
    private int _iteration;
    private double _warmupMaxMs;
    private readonly DrawList _output = new();
    private ScriptedInputDevice _device = null!;
    private EngineHost _host = null!;
    private DiContainer? _level;
    private int _shots;

    /// <summary>
    /// As the game does at launch: its code compiled ahead of the first pop (here before the first frame), and a
    /// collection after each scene load.
    /// </summary>
    [GlobalSetup]
    public void WarmUpCode()
    {
        Engine.Scenes.SceneManager.CollectAfterLoad = true;
        var start = Stopwatch.GetTimestamp();
        var methods = CodeWarmup.Run(typeof(GameComposition).Assembly, typeof(EngineHost).Assembly);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// code warm-up: methods={methods} ms={Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0}"));
    }

    [IterationSetup]
    public void Setup()
    {
        _iteration++;
        _frameInIteration = 0;
        LevelScene.LevelScene.DevelopmentShooter = false;
        _level = null;
        _device = new ScriptedInputDevice();
        _host = GameComposition.CreateHost(EnginePlatform.Headless(_device), isDevBuild: true);
        _host.Loop.Register(FramePhase.Input, _ => _device.BeginFrame(), int.MinValue);
        _host.Project.Initialize();
        DevLevel.Prepare(_host.Project.Container.Resolve<LevelsModel>(), File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LevelPath)), "bench");
        _host.Scenes.SceneLoaded += scene => _level = ((SceneContainer)scene.Container!).Container;
        _host.Scenes.LoadSceneAsync(nameof(SceneNames.Level));
        for (var i = 0; i < 600 && !Playing(); i++) Step();
        if (!Playing()) throw new InvalidOperationException("PlayedLevelBench: the level did not start");
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Per shot: a press, a sweep of the aim across the grid, a release, then frames until the turn is over.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void AimAndShoot()
    {
        var frame = 0;
        while (frame < Frames)
        {
            var sweep = _shots++ % 7;
            PointAt(new Vector2(0f, -4f));
            _device.Press();
            for (var i = 0; i < 24 && frame < Frames; i++, frame++)
            {
                PointAt(new Vector2(-4f + 8f * i / 23f * (0.3f + 0.1f * sweep), 5f));
                TimedStep();
            }
            _device.Release();
            for (var i = 0; i < 240 && frame < Frames; i++, frame++)
            {
                TimedStep();
                if (i > 2 && Playing()) break;
            }
        }
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_frameMs.Count == 0) return;
        _frameMs.Sort();
        double At(double q) => _frameMs[(int)Math.Min(_frameMs.Count - 1, Math.Round(q * (_frameMs.Count - 1)))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// frame update after warm-up: frames={_frameMs.Count} median_ms={At(0.5):F3} p95_ms={At(0.95):F3} max_ms={_frameMs[^1]:F3} shots={_shots}; warm-up max_ms={_warmupMaxMs:F3}"));
        foreach (var (ms, iteration, frame, collections, at) in _slowest)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"// slow frame: ms={ms:F3} iteration={iteration} frame={frame} collections={collections} started_ns={at}"));
    }

    private bool Playing() =>
        _level != null && !_level.Resolve<BubbleLevelInteractionModel>().IsInteractionLocked && !_level.Resolve<BubbleShooterModel>().IsBubblesSwitching
        && _level.Resolve<BubbleShooterController>().Slots.Count == 2 && _level.Resolve<BubbleShooterController>().Slots.All(s => !s.IsEmpty);

    private void PointAt(Vector2 world) => _device.MoveTo(new Vector2(360f + world.X * PixelsPerUnit, 640f - world.Y * PixelsPerUnit));

    private void Step() => _host.Frame(1f / 60f, _output);

    /// <summary>Prints a line before each timed frame, to tell which frame a runtime log line (JIT) fell in.</summary>
    public static bool MarkFrames { get; set; }

    private void TimedStep()
    {
        if (MarkFrames) Console.WriteLine($"// frame iteration={_iteration} frame={_frameInIteration + 1}");
        var gcs = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
        var start = Stopwatch.GetTimestamp();
        Step();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _frameInIteration++;
        if (_iteration <= WarmupIterations)
        {
            _warmupMaxMs = Math.Max(_warmupMaxMs, ms);
            return;
        }
        _frameMs.Add(ms);
        var collected = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcs;
        _slowest.Add((ms, _iteration, _frameInIteration, collected, (long)(start * (1e9 / Stopwatch.Frequency))));
        _slowest.Sort((a, b) => b.Ms.CompareTo(a.Ms));
        if (_slowest.Count > 5) _slowest.RemoveAt(5);
    }

    // The slowest steady frames, with where they fell and whether a collection ran in them.
    // Start times are the monotonic clock in ns, to find the frame in a profile.
    private readonly List<(double Ms, int Iteration, int Frame, int Collections, long StartedNs)> _slowest = new();
    private int _frameInIteration;
}
