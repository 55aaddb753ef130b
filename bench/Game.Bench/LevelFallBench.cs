/*
 * Measures frame times while 100 bubbles fall together in a headless level. For each iteration
 * Setup builds a new host, loads a generated level and steps frames until play is unlocked;
 * FullGridFalls starts the falls and times frames until they end; Cleanup disposes the host. The
 * frame times gather in _frameMs over all iterations, warm-up included, and Report sorts and
 * prints them once at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.Grid.Views;
using Bubbles.Level;
using Bubbles.LevelScene;
using Bubbles.Player;
using Engine.Container;
using Engine.Hosting;
using Engine.Rendering;

namespace Bubbles.Bench;

/// <summary>
/// A full grid of 100 bubbles falls at once in the real level scene, headless: every bubble is kicked, drops under
/// the physics and is destroyed after its fall distance. One operation is one whole frame of the engine (update,
/// physics, the draw list) until the last bubble is gone; the per-frame median and tail, and the frame rate the
/// tail allows, are printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class LevelFallBench
{
    public const int Bubbles = 100;
    /// <summary>
    /// At 1/60 s a frame this allows 15 seconds of game time.
    /// </summary>
    private const int MaxFrames = 900;

    private readonly List<double> _frameMs = new();
    private readonly DrawList _output = new();
    private EngineHost _host = null!;
    private DiContainer? _level;

    [IterationSetup]
    public void Setup()
    {
        LevelScene.LevelScene.DevelopmentShooter = true;
        // Cleared so that Playing can't read the container of the previous iteration's disposed
        // host.
        _level = null;
        _host = GameComposition.CreateHost(EnginePlatform.Headless(), isDevBuild: true);
        _host.Project.Initialize();
        DevLevel.Prepare(_host.Project.Container.Resolve<LevelsModel>(), FullGrid(), "fall bench");
        // Subscribed before the load starts, so the event can't be missed; Playing stays false
        // until it has fired.
        _host.Scenes.SceneLoaded += scene => _level = ((SceneContainer)scene.Container!).Container;
        _host.Scenes.LoadSceneAsync(nameof(SceneNames.Level));
        for (var i = 0; i < 600 && !Playing(); i++) Step();
        if (!Playing()) throw new InvalidOperationException("LevelFallBench: the level did not start");
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// The harness divides the time of a call by 100, so its own figures are per bubble; the
    /// per-frame ones come from Report.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Bubbles)]
    public void FullGridFalls()
    {
        var views = _level!.Resolve<IBubbleViewsRepository>();
        var fall = _level.Resolve<BubbleFallAnimation>();
        var falling = views.GlobalStorage.Values.SelectMany(c => c).Where(v => v.Type != Grid.GridItemType.Ceiling).ToList();
        if (falling.Count < Bubbles) throw new InvalidOperationException($"LevelFallBench: the grid holds {falling.Count} bubbles");
        // ToList starts all the falls at once, and only once: a lazy query would call PlayAsync
        // again at each check of the tasks below.
        var tasks = falling.Select(v => fall.PlayAsync(v, CancellationToken.None)).ToList();
        for (var i = 0; i < MaxFrames && tasks.Any(t => !t.IsCompleted); i++) TimedStep();
        if (tasks.Any(t => !t.IsCompleted)) throw new InvalidOperationException("LevelFallBench: bubbles were still falling");
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_frameMs.Count == 0) return;
        _frameMs.Sort();
        // Nearest-rank quantile of the sorted list: with 201 frames, 0.95 * 200 picks index 190.
        double At(double q) => _frameMs[(int)Math.Min(_frameMs.Count - 1, Math.Round(q * (_frameMs.Count - 1)))];
        var p95 = At(0.95);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// fall of {Bubbles} bubbles: frames={_frameMs.Count} median_ms={At(0.5):F3} p95_ms={p95:F3} max_ms={_frameMs[^1]:F3} fps_at_p95={1000.0 / p95:F0} holds_60fps={p95 < 1000.0 / 60.0}"));
    }

    private static string FullGrid()
    {
        var bubbles = new StringBuilder();
        var count = 0;
        // Rows of 10 and 9 alternate: rows 0 to 9 hold 95 bubbles, and row 10 stops after 5 more.
        for (var y = 0; count < Bubbles; y++)
            for (var x = 0; x < 10 - y % 2 && count < Bubbles; x++, count++)
                bubbles.Append(CultureInfo.InvariantCulture, $"{(bubbles.Length > 0 ? "," : "")}{{\"id\": \"{x}_{y}\", \"types\": [{(x / 3 + y) % 4}]}}");
        return $$"""{"shotsCount": 20, "bubbles": [{{bubbles}}], "goals": [{"LevelGoalType": "CleaAllBubbles"}]}""";
    }

    private bool Playing() => _level != null && !_level.Resolve<BubbleLevelInteractionModel>().IsInteractionLocked;

    private void Step() => _host.Frame(1f / 60f, _output);

    /// <summary>
    /// Only the benchmark calls this, so the frames spent loading the level stay out of _frameMs.
    /// </summary>
    private void TimedStep()
    {
        var start = Stopwatch.GetTimestamp();
        Step();
        _frameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
}
