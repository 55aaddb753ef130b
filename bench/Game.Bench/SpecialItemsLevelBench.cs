using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bubbles.App;
using Bubbles.DevTools;
using Bubbles.Grid;
using Bubbles.Grid.Views;
using Bubbles.LevelScene;
using Bubbles.Player;
using Engine.Hosting;
using Engine.Maths;
using Engine.Rendering;
using Engine.Scenes;

namespace Bubbles.Bench;

/// <summary>
/// The special-items level played headless with scripted shots: a rocket is set off, then a butterfly. One operation is
/// one whole engine frame; only frames in which a rocket or a butterfly is in the air are timed, and their median and
/// tail are printed at the end.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class SpecialItemsLevelBench
{
    public const int Frames = 600;
    private const string LevelPath = "content/levels/level_020.json";

    // Beside the rocket of the lowest row, then beside the butterfly the rocket's flight uncovers.
    private static readonly (Vector2Int, GridItemType)[] Shots = [(new Vector2Int(7, 6), GridItemType.Red), (new Vector2Int(6, 5), GridItemType.Blue)];

    private readonly List<double> _flyingFrameMs = new();
    private readonly DrawList _output = new();
    private EngineHost _host = null!;
    private int _flyingFramesInIteration;

    [IterationSetup]
    public void Setup()
    {
        LevelScene.LevelScene.DevelopmentShooter = true;
        DevShotFeeder.AutoShots = 0;
        DevShotFeeder.Script = Shots;
        _host = GameComposition.CreateHost(EnginePlatform.Headless(), isDevBuild: true);
        _host.Project.Initialize();
        DevLevel.Prepare(_host.Project.Container.Resolve<LevelsModel>(), File.ReadAllText(Path.Combine(AppContext.BaseDirectory, LevelPath)), "bench");
        _host.Scenes.LoadSceneAsync(nameof(SceneNames.Level));
        _flyingFramesInIteration = 0;
    }

    [IterationCleanup]
    public void Cleanup()
    {
        if (_flyingFramesInIteration == 0) throw new InvalidOperationException("SpecialItemsLevelBench: nothing flew");
        _host.Dispose();
        DevShotFeeder.Script = Array.Empty<(Vector2Int, GridItemType)>();
        LevelScene.LevelScene.DevelopmentShooter = false;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RocketsAndButterfliesFly()
    {
        for (var frame = 0; frame < Frames; frame++)
        {
            var flying = Flying();
            var start = Stopwatch.GetTimestamp();
            _host.Frame(1f / 60f, _output);
            if (!flying) continue;
            _flyingFrameMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            _flyingFramesInIteration++;
        }
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_flyingFrameMs.Count == 0) return;
        _flyingFrameMs.Sort();
        double At(double q) => _flyingFrameMs[(int)Math.Min(_flyingFrameMs.Count - 1, Math.Round(q * (_flyingFrameMs.Count - 1)))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// frame update while rockets and butterflies fly: frames={_flyingFrameMs.Count} median_ms={At(0.5):F3} p95_ms={At(0.95):F3} max_ms={_flyingFrameMs[^1]:F3}"));
    }

    private bool Flying()
    {
        var scene = _host.World.ActiveScene;
        return scene.FindObjectOfType<ButterflyView>() != null
               || scene.FindObjectsOfType<RocketView>().Any(r => r.IsFlying && SceneObject.Exists(r));
    }
}
